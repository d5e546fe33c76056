/*
 * Checks that scenes load, unload and hand over the active role in step with the frame loop, and
 * that objects are found across them. The constructor registers four scenes whose builders create
 * a small object tree, so a test only requests a scene by name or index and calls Step. Requests
 * are queued: the returned operation stays unfinished until the next Step has carried it out.
 * Journal holds the lifecycle calls of the Recorder on a scene's root.
 */
using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Core;

public interface IService
{
}

public class Service : Behaviour, IService
{
}

public class SceneTests : CoreTest
{
    /// <summary>
    /// Registration order sets the build index, from Splash at 0 to Park at 3. Objects made inside
    /// the builder land in the scene being loaded, even when another scene is active. The second
    /// object is parented, so a scene has one root.
    /// </summary>
    public SceneTests()
    {
        foreach (var name in new[] { "Splash", "Intro", "Home", "Park" })
        {
            Host.Scenes.Register(name, scene =>
            {
                var root = new GameObject($"{scene.Name}Root");
                root.AddComponent<Recorder>();
                new GameObject($"{scene.Name}Other").Transform.SetParent(root.Transform);
            });
        }
    }

    [Fact]
    public void RegisteredScenesHaveBuildPositionsAndUnknownOnesAreNotInTheGame()
    {
        Assert.True(Host.Scenes.IsInBuild("Home"));
        Assert.False(Host.Scenes.IsInBuild("Attic"));
        Assert.Equal(0, Host.Scenes.GetBuildIndex("Splash"));
        Assert.Equal(3, Host.Scenes.GetBuildIndex("Park"));
        Assert.Equal("Intro", Host.Scenes.GetSceneNameAt(1));
        Assert.Equal(4, Host.Scenes.BuildSceneCount);
    }

    /// <summary>
    /// The flag starts as true so that the test fails if SceneLoaded is never raised. Inside that
    /// event the operation is still unfinished; it is done once the step ends. The journal shows
    /// the new root going from Awake to LateUpdate within the step that loads it.
    /// </summary>
    [Fact]
    public void LoadingIsCarriedOutOnTheNextStepAndCompletesAtItsEnd()
    {
        var op = Host.Scenes.LoadScene(1);
        bool doneInUpdate = true;
        Host.Scenes.SceneLoaded += (_, _) => doneInUpdate = op.IsDone;
        Assert.False(op.IsDone);
        Assert.Equal("Untitled", Host.Scenes.ActiveScene.Name);

        Step();
        Assert.False(doneInUpdate);
        Assert.True(op.IsDone);
        Assert.True(op.Succeeded);
        Assert.Equal(1f, op.Progress);
        var scene = Host.Scenes.ActiveScene;
        Assert.Equal("Intro", scene.Name);
        Assert.Equal(1, scene.BuildIndex);
        Assert.Equal(new[] { "IntroRoot" }, scene.RootObjects.Select(o => o.Name));
        Assert.Equal(new[] { "IntroRoot.Awake", "IntroRoot.OnEnable", "IntroRoot.Start", "IntroRoot.Update", "IntroRoot.LateUpdate" }, Journal.Lines);
    }

    /// <summary>
    /// Both loads are queued together and one Step carries them out, replacing Untitled. The keeper
    /// moves to the persistent scene, which SceneCount leaves out, and is listed ahead of the Intro
    /// objects in the final search.
    /// </summary>
    [Fact]
    public void ASingleLoadUnloadsEveryOtherSceneButNotPersistentObjects()
    {
        Host.Scenes.LoadScene("Home");
        Host.Scenes.LoadSceneAsync("Park", additive: true);
        Step();
        var keeper = new GameObject("GameManager");
        keeper.AddComponent<Recorder>();
        Obj.DontDestroyOnLoad(keeper);
        var homeRoot = Host.Scenes.GetSceneByName("Home")!.RootObjects[0];
        var parkRoot = Host.Scenes.GetSceneByName("Park")!.RootObjects[0];
        Assert.Equal(2, Host.Scenes.SceneCount);
        // Cleared here so that the later OnDestroy and Update entries can only come from the step
        // that loads Intro.
        Journal.Reset();

        Host.Scenes.LoadScene("Intro");
        Step();
        Assert.Equal(new[] { "Intro" }, Host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.False(homeRoot.IsAlive);
        Assert.False(parkRoot.IsAlive);
        Assert.Contains("HomeRoot.OnDestroy", Journal.Lines);
        Assert.True(keeper.IsAlive);
        Assert.Same(Host.Scenes.PersistentScene, keeper.Scene);
        Assert.Contains("GameManager.Update", Journal.Lines);
        Assert.Equal(new[] { "GameManager", "IntroRoot" }, Host.Scenes.FindObjectsByType<Recorder>().Select(r => r.Name));
    }

    [Fact]
    public void AdditiveLoadAndUnloadLeaveTheActiveSceneAlone()
    {
        Host.Scenes.LoadScene("Home");
        Step();
        var op = Host.Scenes.LoadSceneAsync("Park", additive: true);
        Step();
        Assert.True(op.Succeeded);
        Assert.Equal(new[] { "Home", "Park" }, Host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Home", Host.Scenes.ActiveScene.Name);
        var park = Host.Scenes.GetSceneByName("Park")!;
        var parkRoot = park.RootObjects[0];

        // New objects go to the active scene, so Park is made active for one creation. Home is
        // restored before the unload, which keeps this test apart from the handover of an active
        // scene.
        Assert.True(Host.Scenes.SetActiveScene(park));
        Assert.Same(park, new GameObject("made in park").Scene);
        Assert.True(Host.Scenes.SetActiveScene(Host.Scenes.GetSceneByName("Home")!));

        var unload = Host.Scenes.UnloadSceneAsync("Park");
        Assert.True(park.IsLoaded);
        Step();
        Assert.True(unload.Succeeded);
        Assert.False(park.IsLoaded);
        Assert.False(parkRoot.IsAlive);
        Assert.Equal(new[] { "Home" }, Host.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void UnloadingTheActiveSceneHandsActivityToAnotherLoadedScene()
    {
        Host.Scenes.LoadScene("Home");
        Host.Scenes.LoadSceneAsync("Park", additive: true);
        Step();
        Host.Scenes.UnloadSceneAsync(Host.Scenes.ActiveScene);
        Step();
        Assert.Equal("Park", Host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The cases are an unregistered name, an index past 3, a registered scene that is not loaded,
    /// and the only loaded scene, which must stay. A failed operation still becomes done, so code
    /// waiting for it does not hang.
    /// </summary>
    [Theory]
    [InlineData("load name")]
    [InlineData("load index")]
    [InlineData("unload not loaded")]
    [InlineData("unload last")]
    public void BadScenesAreLoggedAndFailWithoutThrowing(string kind)
    {
        using var capture = Log.Capture();
        var op = kind switch
        {
            "load name" => Host.Scenes.LoadSceneAsync("Attic", additive: true),
            "load index" => Host.Scenes.LoadScene(42),
            "unload not loaded" => Host.Scenes.UnloadSceneAsync("Park"),
            _ => Host.Scenes.UnloadSceneAsync("Untitled"),
        };
        Step();
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.False(string.IsNullOrEmpty(op.Error));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(new[] { "Untitled" }, Host.Scenes.LoadedScenes.Select(s => s.Name));
        bool called = false;
        // A handler added after completion is called during the subscription itself.
        op.Completed += _ => called = true;
        Assert.True(called);
    }

    /// <summary>
    /// The routine queues the load in frame 1, the step of frame 2 carries it out and completes it
    /// at its end, and the routine resumes in frame 3.
    /// </summary>
    [Fact]
    public void ARoutineCanWaitForASceneLoad()
    {
        var runner = new GameObject("Loader").AddComponent<RoutineRunnerBehaviour>();
        Obj.DontDestroyOnLoad(runner);
        runner.Body = b => Load(b);
        IEnumerator Load(RoutineRunnerBehaviour b)
        {
            yield return b.Host.Scenes.LoadSceneAsync("Park", additive: true);
            Journal.Add($"park loaded@{b.Host.Time.FrameCount}");
        }

        Step(3);
        Assert.Contains("park loaded@3", Journal.Lines);
    }

    /// <summary>
    /// The hidden object is created first, yet the single lookup prefers the active one even when
    /// inactive objects are included. The list lookup has no such preference and returns hidden
    /// before shown.
    /// </summary>
    [Fact]
    public void FindFirstObjectByTypePrefersActiveObjectsAndSeesInactiveOnRequest()
    {
        var hidden = new GameObject("Hidden").AddComponent<Service>();
        hidden.GameObject.SetActive(false);
        Assert.Null(Host.Scenes.FindFirstObjectByType<IService>());
        Assert.Same(hidden, Host.Scenes.FindFirstObjectByType<IService>(includeInactive: true));

        var shown = new GameObject("Shown").AddComponent<Service>();
        Assert.Same(shown, Host.Scenes.FindFirstObjectByType<Service>(includeInactive: true));
        Assert.Same(shown, Obj.FindFirstObjectByType<Service>());
        Assert.Equal(new[] { hidden, shown }, Host.Scenes.FindObjectsByType<Service>(includeInactive: true));
    }
}
