using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Store;

/// <summary>
/// A content bundle's catalogue: which assets it holds, by GUID and path, grouped by kind. The
/// content layer reads each bundle's catalogue.json once (<see cref="ContentCatalogue"/>); the
/// loader makes its catalogue from that with <see cref="FromCatalogue"/> instead of reading the file
/// a second time.
/// </summary>
public class WorldAssetManager : DataAsset
{
    public TemplateAssetHandler templateHandler = new() { type = "template" };
    public AssetHandler sceneHandler = new() { type = "scene" };
    public AssetHandler spriteHandler = new() { type = "sprite" };
    public AssetHandler soundHandler = new() { type = "sound" };

    /// <summary>Everything else; may be absent.</summary>
    public AssetHandler? miscHandler;

    // For the tools that build the bundles; nothing reads these while the game runs.
    public List<WorldAssetManager> worldAssetManagers = new();
    public List<DataAssetWithPreBuild> preBuildForExports = new();
    public DataAssetWithPreBuild? soundDataScriptable;

    // The content layer logged this catalogue's duplicate GUIDs when it read it; say so once only.
    [NonSerialized]
    private bool _duplicatesReported;

    /// <summary>The catalogue of a bundle as the content layer read it, named after the bundle.</summary>
    public static WorldAssetManager FromCatalogue(ContentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var manager = new WorldAssetManager { Name = catalogue.Bundle, miscHandler = new AssetHandler { type = "misc" }, _duplicatesReported = true };
        foreach (var entry in catalogue.AllAssetContainers)
        {
            var handler = entry.Kind switch
            {
                AssetKind.Template => manager.templateHandler,
                AssetKind.Scene => manager.sceneHandler,
                AssetKind.Sprite => manager.spriteHandler,
                AssetKind.Sound => manager.soundHandler,
                _ => manager.miscHandler,
            };
            handler.assetContainers.Add(new AssetContainer { name = entry.Name, guid = entry.Guid, path = entry.Path });
        }

        return manager;
    }

    public void Init()
    {
    }

    /// <summary>
    /// Every container: templates, scenes, sprites, sounds, then misc, each in list order. A missing
    /// handler or list is skipped.
    /// </summary>
    public IEnumerable<AssetContainer> AllAssetContainers()
    {
        foreach (var handler in new AssetHandler?[] { templateHandler, sceneHandler, spriteHandler, soundHandler, miscHandler })
        {
            if (handler?.assetContainers == null) continue;
            foreach (var container in handler.assetContainers)
            {
                if (container != null) yield return container;
            }
        }
    }

    /// <summary>
    /// GUID to path for this catalogue. Of two containers with one GUID the first (in the order of
    /// <see cref="AllAssetContainers"/>) counts and the second is logged.
    /// </summary>
    public Dictionary<string, string> GetGuidToPathLookDictionary()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var container in AllAssetContainers())
        {
            if (string.IsNullOrEmpty(container.guid))
            {
                Log.Warning($"WorldAssetManager {Name}: the asset container \"{container.name}\" ({container.path}) has no GUID; it can only be loaded by path");
                continue;
            }

            if (map.TryAdd(container.guid, container.path ?? "")) continue;
            var message = $"Duplicate key : {container.guid} (in {Name}; \"{map[container.guid]}\" counts, \"{container.path}\" is dropped)";
            if (_duplicatesReported) Log.Debug(message);
            else Log.Warning(message);
        }

        return map;
    }

    public override string ToString() => $"WorldAssetManager '{Name}'";
}

/// <summary>One content kind of a catalogue: its label and its assets.</summary>
[Serializable]
public class AssetHandler
{
    public string type = "";
    public List<AssetContainer> assetContainers = new();
}

/// <summary>The catalogue's template objects.</summary>
[Serializable]
public class TemplateAssetHandler : AssetHandler
{
}

/// <summary>One listed asset: its name, GUID and path inside its bundle.</summary>
[Serializable]
public class AssetContainer
{
    public string name = "";
    public string guid = "";
    public string path = "";

    public override string ToString() => $"{name} {guid} {path}";
}
