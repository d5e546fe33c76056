using PebbleTown.Core;
using PebbleTown.Core.Location;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Rendering.Headless;

namespace PebbleTown.Bench;

/// <summary>
/// A shipped room opened headless with every engine module on its own host, with a store folder of
/// its own (optionally holding a saved file for the room), the way --scene opens it.
/// </summary>
public sealed class BenchRoom : IDisposable
{
    public readonly GameHost Host;
    public readonly RenderSystem Render;
    public readonly ContentLibrary Content;
    public readonly string Store;
    public InteractiveSystem Root = null!;

    public BenchRoom(SpriteCache? sprites = null, ContentLibrary? content = null)
    {
        Store = Path.Combine(Path.GetTempPath(), "pebbletown-bench-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(21);
        Render = EngineSetup.Install(Host, null, new CpuRenderBackend(), null).Render;
        StorageManager.Init(Store);
        Content = content ?? new ContentLibrary(sprites: sprites);
        Content.OpenAll();
        Content.RegisterScenes(Host.Scenes);
        AssetLoader.Library = Content;
    }

    /// <summary>Writes the room's saved file (what the child left there last time).</summary>
    public void Save(string scene, string file)
    {
        Directory.CreateDirectory(Path.Combine(Store, "premade_rooms"));
        File.WriteAllText(Path.Combine(Store, "premade_rooms", scene + ".json"), file);
    }

    /// <summary>Loads the scene; the room sets itself up from its own record. False when it has no root.</summary>
    public bool Load(string scene)
    {
        Host.Scenes.LoadScene(scene);
        Host.Step(1 / 60.0);
        var root = Host.Scenes.FindFirstObjectByType<InteractiveSystem>();
        if (root == null) return false;
        Root = root;
        return true;
    }

    /// <summary>Steps frames until the room is rebuilt; false when it is not within the limit.</summary>
    public bool StepUntilReady(int limit)
    {
        for (int i = 0; i < limit && !Root.locationReady; i++) Host.Step(1 / 60.0);
        return Root.locationReady;
    }

    public void Dispose()
    {
        Host.Quit();
        try { Directory.Delete(Store, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Where the benchmarks read the game's content from.</summary>
public static class BenchContent
{
    /// <summary>The repository's content folder above the built benchmark, else the game's default.</summary>
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes.json"))) return candidate;
        }
        return ContentLibrary.DefaultRoot;
    }
}

/// <summary>A figure beside its budget, in one line.</summary>
public static class Figures
{
    public static string Line(string what, string figure, string budget) => $"  {what,-66} {figure,12}   budget {budget}";
}
