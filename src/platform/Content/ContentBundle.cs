using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Content;

/// <summary>
/// One content bundle: the folder content/&lt;name&gt;/ with its files, read-only. An asset bundle
/// has a catalogue (catalogue.json) and is searched by path; a scenes bundle holds scene documents
/// (&lt;SceneName&gt;.json at its top) and is opened for its scenes only.
/// </summary>
public sealed class ContentBundle
{
    private readonly HashSet<string> _files;
    private readonly Dictionary<string, string> _byStem = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);

    private ContentBundle(string name, string directory, List<string> files)
    {
        Name = name;
        Directory = directory;
        files.Sort(StringComparer.Ordinal);
        Files = files;
        _files = new HashSet<string>(files, StringComparer.Ordinal);
        foreach (var f in files) _byStem.TryAdd(ContentPaths.WithoutExtension(f), f);
    }

    public string Name { get; }

    /// <summary>The bundle's folder on disk.</summary>
    public string Directory { get; }

    /// <summary>Every file, bundle-relative with '/', in ordinal order.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>True for a scenes bundle: its catalogue is not read and it is not searched for assets.</summary>
    public bool HoldsScenes => _scenes.Count > 0;

    /// <summary>The catalogue of an asset bundle; null when it has none (or holds scenes).</summary>
    public ContentCatalogue? Catalogue { get; internal set; }

    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    public bool Contains(string path) => path != null && _files.Contains(path);

    /// <summary>The file of a path given without its extension ("text/localisation"), or null.</summary>
    public string? FindByStem(string pathWithoutExtension) =>
        _files.Contains(pathWithoutExtension) ? pathWithoutExtension : _byStem.GetValueOrDefault(pathWithoutExtension);

    public string GetFullPath(string path) => System.IO.Path.Combine(Directory, path.Replace('/', System.IO.Path.DirectorySeparatorChar));

    public string? GetScenePath(string sceneName) => _scenes.GetValueOrDefault(sceneName);

    internal void AddScene(string name, string path) => _scenes[name] = path;

    /// <summary>The top-level .json files other than the catalogue: where scene documents live.</summary>
    internal IEnumerable<string> TopLevelDocuments =>
        Files.Where(f => f.IndexOf('/') < 0 && ContentPaths.Extension(f) == ".json" && f != ContentCatalogue.FileName);

    /// <summary>Lists a bundle folder; null (logged at information level) when it is not there.</summary>
    internal static ContentBundle? Open(string root, string name)
    {
        if (!ContentPaths.IsValidBundleName(name))
        {
            Log.Warning($"content: \"{name}\" is not a bundle name (one folder name of letters, digits, '.', '_', '-'); not opened");
            return null;
        }
        var directory = System.IO.Path.Combine(root, name);
        if (!System.IO.Directory.Exists(directory))
        {
            Log.Info($"content: bundle {name} failed to load: no folder {directory}");
            return null;
        }
        var files = new List<string>();
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
            foreach (var full in System.IO.Directory.EnumerateFiles(directory, "*", options))
            {
                var relative = System.IO.Path.GetRelativePath(directory, full).Replace(System.IO.Path.DirectorySeparatorChar, '/');
                if (relative.Split('/').Any(part => part.StartsWith('.'))) continue;
                if (ContentPaths.TryNormalize(relative, out var clean, out _)) files.Add(clean);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"content: bundle {name} failed to load: {e.Message}");
            return null;
        }
        return new ContentBundle(name, directory, files);
    }

    public override string ToString() => $"bundle {Name} ({Files.Count} files{(HoldsScenes ? ", scenes" : "")})";
}
