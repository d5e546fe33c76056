/*
 * Checks how a portal moves figures between the records of rooms, and that scene signs catch taps.
 * A figure going in passes from its room's tab to the shared `Portal.PortalTab`, and one coming
 * out passes from there to the tab of the room it enters. The tests look up these tabs through
 * `ISystemTab` and also check the palette's own list of figures, because both have to agree. The
 * larger tests run real scene loads in a `FlowWorld`, where timing matters; the others use a
 * single `Location`.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>Portals carry figures from one scene's record to another's; the scene signs only take taps.</summary>
public sealed class PortalTests
{
    /// <summary>
    /// Keeps the object inactive until its parent, collider and GUID are set, so the figure wakes
    /// complete. The GUID is the key under which the records store it.
    /// </summary>
    private static PaletteObject Figure(Transform parent, string guid)
    {
        var go = new GameObject("Figure " + guid);
        go.SetActive(false);
        go.Transform.SetParent(parent);
        go.AddComponent<BoxCollider2D>();
        var figure = go.AddComponent<PebbleTown.Tests.Game.Characters.TestFigure>();
        figure.templateGuid = guid;
        go.SetActive(true);
        return figure;
    }

    [Fact]
    public void ATapTakesTheFiguresInsideIntoThePortalRecordAndOpensTheOtherRoom()
    {
        // Filled in by the scene builder below, so these variables are usable only after the
        // garden has been opened.
        Portal portal = null!;
        PaletteObject inside = null!;
        using var world = new FlowWorld(beforeLoad: w =>
        {
            w.Host.Scenes.Register("Garden", _ =>
            {
                var root = new GameObject("GardenRoot");
                var go = new GameObject("Portal");
                go.SetActive(false);
                go.Transform.SetParent(root.Transform);
                // With the figure placed 0.5 to the right inside the portal, its world position is
                // (4.5, -2, 0). That is the position the portal record must hold, not the local
                // one.
                go.Transform.Position = new Vector3(4, -2, 0);
                go.AddComponent<BoxCollider2D>();
                portal = go.AddComponent<Portal>();
                portal.sceneName = "Sandbox";
                portal.sceneID = "premade_rooms/Sandbox";
                portal.islanName = IslandNames.Sandbox;
                go.SetActive(true);
                inside = Figure(go.Transform, "fig-in");
                inside.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
                // Added last, so the room's root comes up with the portal and the figure already
                // beneath it.
                root.AddComponent<RecordingRoot>();
            });
            w.Host.Scenes.Register("Sandbox", _ => new GameObject("SandboxRoot").AddComponent<RecordingRoot>());
        });
        world.Manager.historyS.Push("Home", null);
        world.Open("Garden", sceneId: "premade_rooms/Garden");
        var garden = ISystemTab.GetSystemTab("premade_rooms/Garden");
        // The figure is entered in the room's record and, below, in the palette's list, so the
        // test can see it leave both.
        ISystemTab.AddObjectTo(inside, garden);
        var palette = CharacterPalette.Instance!;
        palette.CurrentGameSystem.paletteObjects.Add(inside);

        Assert.True(portal.OnTap(Vector2.Zero, 0));

        // Everything up to `Settle` is checked right after the tap: the records must change in the
        // tap itself, before the other room has loaded.
        var tab = ISystemTab.GetSystemTab(Portal.PortalTab);
        Assert.True(tab.Holds(inside));
        Assert.Equal(new[] { 4.5f, -2f, 0f }, tab.characters["fig-in"]["pos"].AsArray!.Select(n => n.AsFloat));
        Assert.False(garden.Holds(inside));
        Assert.DoesNotContain(inside, palette.CurrentGameSystem.paletteObjects);
        Assert.True(palette.database.characterStatesData.HasKey("fig-in"));
        world.Settle();
        Assert.Equal("Sandbox", world.Host.Scenes.ActiveScene.Name);
        Assert.Equal("premade_rooms/Sandbox", FZ_JSONHelper.GetSceneIDName(world.Builder.currentConfigData));
    }

    /// <summary>
    /// Two different reasons for a refusal: the first scene was never registered, while the second
    /// exists but another load is already running.
    /// </summary>
    [Theory]
    [InlineData("NoSuchScene", false)]
    [InlineData("Sandbox", true)]
    public void APortalWhoseLoadWouldBeRefusedKeepsItsFiguresInThisRoom(string target, bool duringALoad)
    {
        Portal portal = null!;
        PaletteObject inside = null!;
        using var world = new FlowWorld(beforeLoad: w =>
        {
            w.Host.Scenes.Register("Garden", _ =>
            {
                var root = new GameObject("GardenRoot");
                var go = new GameObject("Portal");
                go.SetActive(false);
                go.Transform.SetParent(root.Transform);
                go.AddComponent<BoxCollider2D>();
                portal = go.AddComponent<Portal>();
                portal.sceneName = target;
                portal.sceneID = "premade_rooms/" + target;
                go.SetActive(true);
                inside = Figure(go.Transform, "fig-p");
                root.AddComponent<RecordingRoot>();
            });
            w.Host.Scenes.Register("Sandbox", _ => new GameObject("SandboxRoot").AddComponent<RecordingRoot>());
            w.Host.Scenes.Register("Kitchen", _ => new GameObject("KitchenRoot").AddComponent<RecordingRoot>());
        });
        world.Manager.historyS.Push("Home", null);
        world.Open("Garden", sceneId: "premade_rooms/Garden");
        var here = ISystemTab.GetSystemTab("premade_rooms/Garden");
        ISystemTab.AddObjectTo(inside, here);
        var palette = CharacterPalette.Instance!;
        palette.CurrentGameSystem.paletteObjects.Add(inside);
        if (duringALoad)
        {
            // Deliberately not settled, so the kitchen is still loading when the portal is tapped.
            GameManager.LoadScene("Kitchen", new PebbleTown.Platform.Json.JSONObject());
            Assert.True(SceneBuilder.IsLoading);
        }

        // The tap's result is not checked here; what counts is that the room's tab, the portal tab
        // and the palette list stay as they were.
        portal.OnTap(Vector2.Zero, 0);

        Assert.True(here.Holds(inside), "figure left this room's record though no scene opened for it");
        Assert.False(ISystemTab.GetSystemTab(Portal.PortalTab).Holds(inside));
        Assert.Contains(inside, palette.CurrentGameSystem.paletteObjects);
    }

    /// <summary>
    /// Follows two figures let out while the room is still loading. The first is placed at the
    /// portal at once but changes records only when the load is over; the second stays hidden under
    /// the portal and keeps its place in the portal's record.
    /// </summary>
    [Fact]
    public void AFigureLetOutDuringTheLoadJoinsThisRoomsRecordOnceAndAnotherWaitsHidden()
    {
        using var world = new FlowWorld(beforeLoad: w => w.Host.Scenes.Register("Sandbox", _ =>
        {
            var root = new GameObject("SandboxRoot");
            var go = new GameObject("Portal");
            go.SetActive(false);
            go.Transform.SetParent(root.Transform);
            go.Transform.Position = new Vector3(3, 1, -2);
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<Portal>();
            go.SetActive(true);
            root.AddComponent<RecordingRoot>();
        }));
        var parked = new GameObject("Parked");
        // The figures have to outlive the change of scene, so their parent is kept out of the
        // scene that gets unloaded.
        Obj.DontDestroyOnLoad(parked);
        var first = Figure(parked.Transform, "fig-a");
        var second = Figure(parked.Transform, "fig-b");
        var portalTab = ISystemTab.GetSystemTab(Portal.PortalTab);
        ISystemTab.AddObjectTo(first, portalTab);
        ISystemTab.AddObjectTo(second, portalTab);
        var palette = CharacterPalette.Instance!;
        // Only the first figure is listed in advance. The `Assert.Single` at the end then shows
        // that its arrival does not list it a second time.
        palette.CurrentGameSystem.paletteObjects.Add(first);

        world.Open("Home");
        GameManager.LoadScene("Sandbox", FlowWorld.Record(GameManager.SceneType.GAME_SCENE, "premade_rooms/Sandbox"));
        Portal? portal = null;
        // Steps frame by frame to catch the moment when the sandbox is active but its load is not
        // finished. Calling `Settle` here would run past that moment.
        for (int i = 0; i < 600 && portal == null; i++)
        {
            world.Step();
            if (world.Host.Scenes.ActiveScene.Name == "Sandbox") portal = world.Host.Scenes.FindFirstObjectByType<Portal>();
        }
        Assert.True(SceneBuilder.IsLoading);
        portal!.PortalOut(first, null);
        portal.PortalOut(second, null);
        // The pending coroutine stands for the first figure's postponed arrival; it is null again
        // once the world has settled.
        Assert.NotNull(portal.loadCoroutine);
        Assert.Same(portal.Transform, second.Transform.Parent);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(3, 1, -2), first.Transform.Position);
        Assert.NotSame(portal.Transform, first.Transform.Parent);
        Assert.True(portalTab.Holds(first));

        world.Settle();
        var here = ISystemTab.GetSystemTab("premade_rooms/Sandbox");
        Assert.True(here.Holds(first));
        Assert.False(portalTab.Holds(first));
        Assert.True(portalTab.Holds(second));
        Assert.False(here.Holds(second));
        Assert.Single(palette.CurrentGameSystem.paletteObjects, f => ReferenceEquals(f, first));
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Null(portal.loadCoroutine);
    }

    /// <summary>
    /// No frame is stepped between the two calls, so the first arrival must be finished when its
    /// call returns, or the second figure would be held back.
    /// </summary>
    [Fact]
    public void OutsideALoadAFigureArrivesAtOnceAndTheNextMayFollow()
    {
        using var room = new Location(record: """{"playMode": true, "sceneId": "custom_rooms/Garden"}""");
        var portal = room.Add<Portal>("Portal", new Vector2(-2, 0));
        var first = Figure(room.Root.Transform, "fig-a");
        var second = Figure(room.Root.Transform, "fig-b");
        portal.PortalOut(first, null);
        portal.PortalOut(second, null);
        var here = ISystemTab.GetSystemTab("custom_rooms/Garden");
        Assert.True(here.Holds(first));
        Assert.True(here.Holds(second));
        Assert.Equal(2, CharacterPalette.Instance!.CurrentGameSystem.paletteObjects.Count);
    }

    [Fact]
    public void AFigureLetGoOverThePortalWaitsInItsDoorwayDrawnInFrontAndAPlaceholderIsRefused()
    {
        using var room = new Location(record: """{"playMode": true, "sceneId": "custom_rooms/Garden"}""");
        var portal = room.Add<Portal>("Portal", new Vector2(-2, 0), z: 0.5f);
        // The figure's group must be drawn one step above this, so 2 here leads to the 3 checked
        // below.
        portal.GameObject.AddComponent<PebbleTown.Platform.Rendering.SpriteRenderer>().SortingOrder = 2;
        var figure = room.Add<PebbleTown.Tests.Game.Characters.TestFigure>("Figure", new Vector2(3, 0), setup: f =>
        {
            f.templateGuid = "fig-d";
            f.GameObject.AddComponent<PebbleTown.Platform.Rendering.SortingGroup>();
        });
        var placeholder = room.Add<PalettePlaceHolder>("Slot", new Vector2(4, 0));

        // Offered first, to show that the refused placeholder neither changes parent nor keeps the
        // figure from being taken afterwards.
        Assert.False(portal.OnHandleInteractee(placeholder));
        Assert.True(portal.OnHandleInteractee(figure));

        Assert.Same(portal.Transform, figure.Transform.Parent);
        Assert.Equal(Portal.Doorway, figure.Transform.LocalPosition);
        Assert.Equal(3, figure.SortingGroup!.SortingOrder);
        Assert.NotSame(portal.Transform, placeholder.Transform.Parent);

        // Leaving the portal must also undo the raised drawing order, which returns from 3 to 0.
        figure.SetParent(null, null);
        Assert.Equal(0, figure.SortingGroup.SortingOrder);
    }

    /// <summary>
    /// The row without a sign is the control: it shows that the toy does hear a tap at this spot,
    /// so the zeros are the signs' doing.
    /// </summary>
    [Theory]
    [InlineData(typeof(IONextScene), 0)]
    [InlineData(typeof(IOPreviousScene), 0)]
    [InlineData(null, 1)]
    public void ASceneSignTakesTheTapSoTheToyBeneathNeverHearsIt(Type? sign, int toyTaps)
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(1, 1), z: 1f, setup: t => t.takesTaps = true);
        if (sign != null)
        {
            // The sign's type is known only at run time, so the generic method is closed by
            // reflection. `Invoke` does not fill in optional arguments, so the array must match
            // the parameters of `Location.Add` in number and order.
            var add = typeof(Location).GetMethod(nameof(Location.Add))!.MakeGenericMethod(sign);
            add.Invoke(room, ["Sign", new Vector2(1, 1), -1f, new Vector2(2, 2), null, null, true]);
        }

        // Press and release fall in separate frames, so the input code sees a whole tap.
        room.Fingers.Press(0, new Vector2(1, 1));
        room.Step();
        room.Fingers.Release(0);
        room.Step();
        Assert.Equal(toyTaps, toy.taps);
        Assert.Equal("Room", room.Host.Scenes.ActiveScene.Name);
    }
}
