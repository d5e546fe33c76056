/*
 * Supplies the test screens and the world that the navigation tests share. `NavigationWorld`
 * writes a small content bundle to a temporary folder, opens it as a library, and builds a
 * `FlowWorld` whose game manager gets a screen registry pointing at that bundle by GUID. The
 * bundle's prefabs name the screen classes declared here, so opening "A" or "B" creates a
 * `RecordingScreen` whose calls can be read back from `Journal` in order. Opened links end up in
 * `Opened` and photos in the `Pictures` folder, so nothing leaves the test.
 */
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>A screen that writes its calls to the host's journal.</summary>
public sealed class RecordingScreen : UIScreen
{
    /// <summary>
    /// Filled from the prefab's fields, "A" or "B"; a "?" in the journal means the screen was not
    /// built from its prefab.
    /// </summary>
    public string label = "?";

    public override void Init() => FlowJournal.Add(Host, $"{label} init");

    public override void UIUpdate() => FlowJournal.Add(Host, $"{label} update");

    /// <summary>
    /// Writes "none" both for no previous screen and for one of another class, such as
    /// `StrayScreen`.
    /// </summary>
    public override void OnEnter(UIScreen? prev) => FlowJournal.Add(Host, $"{label} enter after {(prev as RecordingScreen)?.label ?? "none"}");

    public override void OnExit(UIScreen? exit)
    {
        // Written before the base call, so this entry comes ahead of anything the base class sets
        // off.
        FlowJournal.Add(Host, $"{label} exit to {(exit as RecordingScreen)?.label ?? "none"}");
        base.OnExit(exit);
    }
}

/// <summary>A screen of a class no opener expects.</summary>
public sealed class StrayScreen : UIScreen
{
    public override void Init()
    {
    }

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev)
    {
    }
}

/// <summary>
/// The flow world with a screen registry: "A" and "B" (recording screens), "Stray" (another class)
/// and "Lost" (a GUID no catalogue knows), on a canvas under the game manager; links and photos go
/// to recorders and a gallery in a temporary folder.
/// </summary>
public sealed class NavigationWorld : IDisposable
{
    /// <summary>
    /// Used by the registry and by the catalogue in `WriteBundle`; the two have to agree or the
    /// screen cannot be found.
    /// </summary>
    public const string GuidA = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    public const string GuidB = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
    public const string GuidStray = "cccccccccccccccccccccccccccccccc";

    private readonly TempFolder _temp = new();

    /// <summary>
    /// The bundle must be on disk before `OpenBundle`, and this assembly is added so that the type
    /// names in the prefabs can be resolved.
    /// </summary>
    public NavigationWorld(Action<FlowWorld>? beforeLoad = null)
    {
        var root = _temp["content"];
        WriteBundle(Path.Combine(root, "screens"));
        var library = new ContentLibrary(root);
        library.AddAssembly(typeof(RecordingScreen).Assembly);
        library.OpenBundle("screens");
        // Set before the `FlowWorld` is made, because the callback passed to it reads this
        // property.
        Pictures = _temp["pictures"];
        // `World` is assigned only once this constructor returns, so both callbacks work on the
        // argument they are given.
        World = new FlowWorld(onManager: manager =>
        {
            var ui = new GameObject("UI");
            ui.Transform.SetParent(manager.Transform);
            Canvas = ui.AddComponent<Canvas>();
            var gm = manager.GetComponent<GameManager>()!;
            gm.screenManager = new ScreenManager
            {
                screens =
                {
                    new ScreenTuple { name = "A", guid = GuidA },
                    new ScreenTuple { name = "B", guid = GuidB },
                    new ScreenTuple { name = "Stray", guid = GuidStray },
                    new ScreenTuple { name = "Lost", guid = "dddddddddddddddddddddddddddddddd" },
                },
            };
            gm.screenManager.Init(Canvas);
        }, beforeLoad: world =>
        {
            (world.Context with
            {
                Content = library,
                Urls = new UrlOpener(uri => Opened.Add(uri.ToString())),
                Photos = new PhotoGallery(Pictures),
            }).Install();
            // Runs after the context is installed, so a test's own set-up already meets the
            // recorder and the gallery.
            beforeLoad?.Invoke(world);
        });
    }

    public FlowWorld World { get; }
    public Canvas? Canvas { get; private set; }
    public List<string> Opened { get; } = new();
    public string Pictures { get; }

    public List<string> Journal => World.Journal;

    public static void WriteBundle(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "prefabs"));
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value.
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), $$"""
            {
              "templateHandler": { "type": "template", "assetContainers": [
                {"name": "a", "guid": "{{GuidA}}", "path": "prefabs/a.json"},
                {"name": "b", "guid": "{{GuidB}}", "path": "prefabs/b.json"},
                {"name": "stray", "guid": "{{GuidStray}}", "path": "prefabs/stray.json"} ] },
              "sceneHandler": { "type": "scene", "assetContainers": [] },
              "spriteHandler": { "type": "sprite", "assetContainers": [] },
              "soundHandler": { "type": "sound", "assetContainers": [] }
            }
            """);
        foreach (var label in new[] { "a", "b" })
        {
            // Three dollar signs are needed here because the JSON itself closes with two braces in
            // a row. Label "a" gives a.json with the object "ScreenA" and the label "A".
            File.WriteAllText(Path.Combine(folder, "prefabs", label + ".json"), $$$"""
                {"kind": "template", "objects": [{"id": 1, "name": "Screen{{{label.ToUpperInvariant()}}}",
                  "components": [{"id": 2, "type": "RecordingScreen", "fields": {"label": "{{{label.ToUpperInvariant()}}}"}}]}]}
                """);
        }
        File.WriteAllText(Path.Combine(folder, "prefabs", "stray.json"), """
            {"kind": "template", "objects": [{"id": 1, "name": "StrayScreen", "components": [{"id": 2, "type": "StrayScreen"}]}]}
            """);
    }

    public void Dispose()
    {
        // The world is shut down before the folder its library and gallery point to is deleted.
        World.Dispose();
        _temp.Dispose();
    }
}
