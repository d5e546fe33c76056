using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Content;

/// <summary>What a content check found: every problem line, and how much it looked at.</summary>
public sealed record ContentCheckReport(IReadOnlyList<string> Problems, int Documents, int Files, int Scenes)
{
    public bool Passed => Problems.Count == 0;

    public override string ToString() =>
        $"{Documents} documents, {Files} files, {Scenes} scenes: " + (Passed ? "no problems" : $"{Problems.Count} problems:\n" + string.Join("\n", Problems));
}

/// <summary>
/// Loads everything under a content root (documents, art, sounds, and the files a module loads:
/// clips, controllers, videos) with a fresh host and collects every warning and error:
/// unknown types, fields and keys, bad values, missing references and assets, broken art, GUIDs that
/// catalogues list with different paths, scenes the scene list names but nobody holds. Scene
/// documents are built as never-running copies, so no game code runs. This is what keeps content
/// from rotting; the test suite runs it over content/.
/// </summary>
public static class ContentCheck
{
    /// <param name="configure">Adds test assemblies, loaders or layer names before anything is opened.</param>
    public static ContentCheckReport Run(string rootDirectory, Action<ContentLibrary>? configure = null)
    {
        var previousHost = GameHost.Current;
        using var capture = Log.Capture();
        var host = new GameHost(1);
        int documents = 0, files = 0, scenes = 0;
        try
        {
            var library = new ContentLibrary(rootDirectory);
            configure?.Invoke(library);
            library.OpenAll();

            foreach (var c in library.Conflicts)
            {
                Log.Warning($"content: the GUID {c.Guid} is listed by {c.Bundle} as \"{c.Path}\" and by {c.OtherBundle} as \"{c.OtherPath}\"; a GUID names one asset");
            }

            // Loads by path take the first bundle holding it, so a second bundle's file of the same path is never seen.
            var heldBy = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var bundle in library.Bundles)
            {
                foreach (var file in bundle.Files)
                {
                    if (file == ContentCatalogue.FileName) continue;
                    if (heldBy.TryGetValue(file, out var first))
                        Log.Warning($"content {bundle.Name}/{file}: the bundle {first} holds the same path, and a load by path finds only the first; give one of them another name");
                    else heldBy[file] = bundle.Name;
                }
            }

            foreach (var bundle in library.Bundles)
            {
                CheckCatalogue(library, bundle);
                foreach (var file in bundle.Files)
                {
                    if (file == ContentCatalogue.FileName) continue;
                    files++;
                    if (CheckFile(library, bundle, file)) documents++;
                }
            }

            foreach (var bundle in library.SceneBundles)
            {
                foreach (var file in bundle.Files)
                {
                    files++;
                    var sceneName = ContentPaths.Stem(file);
                    if (file.IndexOf('/') >= 0 || bundle.GetScenePath(sceneName) != file)
                    {
                        if (file != ContentCatalogue.FileName)
                            Log.Warning($"content {bundle.Name}/{file}: a scenes bundle holds only <SceneName>.json scene documents; this file is never loaded");
                        continue;
                    }
                    documents++;
                    var document = library.GetDocument(bundle, file);
                    if (document == null) continue;
                    scenes++;
                    foreach (var root in library.Documents.BuildDetached(document)) Obj.DestroyImmediate(root);
                }
            }

            foreach (var name in library.ReadSceneList())
            {
                if (name.Length > 0 && !library.HasScene(name))
                    Log.Warning($"content {ContentLibrary.SceneListFileName}: missing asset: the scene {name} is listed but no scenes bundle holds {name}.json");
            }
            library.Release();
        }
        catch (Exception e)
        {
            Log.Error("content check: the check itself failed", e);
        }
        finally
        {
            host.Quit();
            previousHost?.MakeCurrent();
        }
        var problems = capture.Problems.Select(p => $"[{p.Level}] {p.Message}").ToList();
        return new ContentCheckReport(problems, documents, files, scenes);
    }

    private static void CheckCatalogue(ContentLibrary library, ContentBundle bundle)
    {
        if (bundle.Catalogue == null)
        {
            if (!bundle.Contains(ContentCatalogue.FileName))
                Log.Warning($"content {bundle.Name}: an asset bundle without {ContentCatalogue.FileName}: none of its assets can be found by GUID");
            return;
        }
        foreach (var entry in bundle.Catalogue.AllAssetContainers)
        {
            var where = $"content {bundle.Catalogue.DisplayPath}: {entry.Kind.ToString().ToLowerInvariant()} \"{entry.Name}\"";
            if (!ContentPaths.IsCatalogueGuid(entry.Guid))
                Log.Warning($"{where}: bad value: the GUID \"{entry.Guid}\" is not 32 lower-case hex digits");
            if (!bundle.Contains(entry.Path))
            {
                Log.Warning($"{where}: missing asset: the bundle has no file \"{entry.Path}\"");
                continue;
            }
            var type = entry.Kind switch
            {
                AssetKind.Template => typeof(GameObject),
                AssetKind.Sprite => typeof(Sprite),
                AssetKind.Sound => typeof(AudioClip),
                _ => null,
            };
            if (type != null) library.LoadFromBundle(type, bundle, entry.Path);
            else if (entry.Kind == AssetKind.Scene && library.GetDocument(bundle, entry.Path) is { Kind: not DocumentKind.Scene } doc)
                Log.Warning($"{where}: missing asset: \"{entry.Path}\" is a {doc.Kind.ToString().ToLowerInvariant()} document, not a scene");
        }
    }

    /// <summary>Loads one file of an asset bundle the way the game would; true when it is a document.</summary>
    private static bool CheckFile(ContentLibrary library, ContentBundle bundle, string file)
    {
        var extension = ContentPaths.Extension(file);
        var top = file.IndexOf('/') < 0 ? "" : file[..file.IndexOf('/')];
        if (extension == ".json" && top is "text" or "Storage")
        {
            // Packed texts that hold JSON (default room files...): they must at least parse.
            var text = DocumentLoader.ReadText(bundle.GetFullPath(file), bundle.Name + "/" + file);
            if (text != null && !JSON.TryParse(text, out _, out var error))
                Log.Warning($"content {bundle.Name}/{file}: bad value: a packed JSON text that does not parse ({error})");
            return false;
        }
        if (extension == ".json")
        {
            var document = library.GetDocument(bundle, file);
            switch (document?.Kind)
            {
                case DocumentKind.Template:
                    library.LoadFromBundle(typeof(GameObject), bundle, file);
                    break;
                case DocumentKind.Data:
                    library.LoadFromBundle(typeof(object), bundle, file);
                    break;
                case DocumentKind.Scene:
                    Log.Warning($"content {bundle.Name}/{file}: a scene document outside a scenes bundle's top level is never loaded");
                    break;
            }
            return true;
        }
        if (ImageFiles.IsImage(file)) library.LoadFromBundle(typeof(Sprite), bundle, file);
        else if (extension == ".wav") library.LoadFromBundle(typeof(AudioClip), bundle, file);
        else if (library.ModuleAssetType(file) is { } moduleType)
        {
            // Clips, controllers, videos: read with the library's types, so a component name that
            // does not resolve is a problem here rather than when something first plays it.
            library.LoadFromBundle(moduleType, bundle, file);
            return true;
        }
        return false;
    }
}
