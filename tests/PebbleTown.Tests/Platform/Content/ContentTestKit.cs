using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Content;

/// <summary>Fixture roots, fresh content roots written by a test, and libraries that see the test types.</summary>
internal static class ContentTestKit
{
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content", name);

    public static string BaseContent(string relative) => Path.Combine(ContentLibrary.DefaultRoot, "base", relative);

    /// <summary>A library over the root that may name the test types, with every bundle open.</summary>
    public static ContentLibrary Open(string root, params string[] order)
    {
        var library = new ContentLibrary(root);
        library.AddAssembly(typeof(KindsProbe).Assembly);
        if (order.Length > 0) library.OpenBundles(order);
        else library.OpenAll();
        return library;
    }

    public static string Lines(this Log.LogCapture log) => string.Join("\n", log.Entries.Select(e => $"[{e.Level}] {e.Message}"));
}

/// <summary>A content root in a fresh temporary folder, removed afterwards.</summary>
internal sealed class TempContentRoot : IDisposable
{
    public TempContentRoot()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pebbletown-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Writes a file under the root ("base/prefabs/box.json"); returns this for chaining.</summary>
    public TempContentRoot Write(string relative, string text)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public TempContentRoot Copy(string source, string relative)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.Copy(source, full, overwrite: true);
        return this;
    }

    /// <summary>A catalogue in the handlers form; entries are (handler, name, guid, path).</summary>
    public TempContentRoot Catalogue(string bundle, params (string Handler, string Name, string Guid, string Path)[] entries)
    {
        var handlers = new[] { "templateHandler", "sceneHandler", "spriteHandler", "soundHandler", "miscHandler" };
        var parts = handlers.Select(h =>
        {
            var containers = entries.Where(e => e.Handler + "Handler" == h)
                .Select(e => $"{{\"name\":\"{e.Name}\",\"guid\":\"{e.Guid}\",\"path\":\"{e.Path}\"}}");
            return $"\"{h}\":{{\"type\":\"{h[..^7]}\",\"assetContainers\":[{string.Join(",", containers)}]}}";
        });
        return Write($"{bundle}/catalogue.json", "{" + string.Join(",", parts) + "}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
