using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core.Store;

/// <summary>
/// Saves, loads and deletes customised items: each is one compact JSON file in the store, named by
/// its customised GUID, holding "PrefabGuid" (the template the item is built on in a location),
/// "MannequinGuid" for creator items (the template that edits it in its creator) and the item's own
/// keys. Loading builds a copy of the named template and hands it the whole file.
/// <para>
/// One live copy per host is registered as <see cref="instance"/>: the first one wins, a later copy
/// removes its object.
/// </para>
/// </summary>
public class CustomAssetManager : Behaviour
{
    public const string PrefabGuidKey = "PrefabGuid";
    public const string MannequinGuidKey = "MannequinGuid";

    // A template chain longer than this is taken as broken, even without an exact loop.
    private const int MaxChainDepth = 8;

    private static readonly HostLocal<CustomAssetManager> Registered = new();
    private static readonly HostLocal<IGuidAssetLoader> Loaders = new();

    // GUIDs whose files are being built right now (a template chain goes through here again).
    private readonly List<string> _loading = new();

    // Copies built for an outer load's template; the outer load removes them once copied.
    private readonly HashSet<Component> _intermediates = new(ReferenceEqualityComparer.Instance);

    // True while a build looks up its template: only a load made for that lookup is an intermediate,
    // not one an item makes while taking its data (a character's garment).
    private bool _lookingUpTemplate;

    /// <summary>The registered live manager of the current host, or null.</summary>
    public static CustomAssetManager? instance
    {
        get
        {
            var registered = Registered.Value;
            return Obj.IsAlive(registered) ? registered : null;
        }
    }

    /// <summary>The content loader templates are found through; the content loader sets itself here.</summary>
    public static IGuidAssetLoader? ContentLoader
    {
        get => Loaders.Value;
        set => Loaders.Value = value;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Log.Info($"CustomAssetManager: another manager is registered already; '{Name}' removes itself");
            Obj.Destroy(GameObject);
            return;
        }

        Registered.Set(Host, this);
    }

    protected override void OnDestroy()
    {
        if (Registered.Get(GameObject.Host) == this) Registered.Set(Host, null);
    }

    public void Init()
    {
    }

    /// <summary>
    /// Writes the item's file under its customised GUID, with "PrefabGuid" set to its template GUID.
    /// False (logged) when the item gives no usable GUID or the write fails; nothing for no item.
    /// </summary>
    public bool SaveCustomizable(ICustomizable? customizable)
    {
        if (customizable == null) return false;
        string templateGuid, customizedGuid;
        JSONObject? state;
        try
        {
            (templateGuid, customizedGuid, state) = customizable.GetCustomizableData();
        }
        catch (Exception e)
        {
            Log.Error($"CustomAssetManager: {customizable.GetType().Name} could not give its data; nothing saved", e);
            return false;
        }

        if (!CustomizedGuid.Check(customizedGuid, "save " + customizable.GetType().Name)) return false;
        state ??= new JSONObject();
        state[PrefabGuidKey] = templateGuid ?? "";
        return StorageManager.Write(customizedGuid, state.ToString(pretty: false));
    }

    /// <summary>
    /// Builds the item saved under guid: a copy of the template its file names ("MannequinGuid" with
    /// loadMannequin, else "PrefabGuid"), in the current scene, given the whole file. Null when the GUID
    /// is refused, the file is missing, empty or unreadable (kept aside), the base key is missing, the
    /// template is not found or is not customisable, or the chain of templates leads back to itself.
    /// </summary>
    public T? LoadCustomAsset<T>(string guid, bool loadMannequin) where T : class
    {
        if (string.IsNullOrEmpty(guid) || !CustomizedGuid.Check(guid, "load it")) return null;
        if (!Enter(guid)) return null;
        try
        {
            var node = ReadFile(guid);
            return node == null ? null : Build<T>(guid, node, loadMannequin ? MannequinGuidKey : PrefabGuidKey, strict: true);
        }
        finally
        {
            Leave();
        }
    }

    /// <summary>
    /// The same load (always by "PrefabGuid") as a routine on this manager that reads the file through
    /// the store's frame-stepped read; onAssetLoaded gets the item (customisable or not) or null.
    /// </summary>
    public void LoadCustomAssetAsync<T>(string guid, Action<T?> onAssetLoaded) where T : class
    {
        StartRoutine(LoadAsync(guid, onAssetLoaded));
    }

    /// <summary>Deletes the item's file; a missing file is no error.</summary>
    public void DestroyCustomizable(string customizedGuid)
    {
        if (!CustomizedGuid.Check(customizedGuid, "delete it")) return;
        StorageManager.Delete(customizedGuid);
    }

    private IEnumerator LoadAsync<T>(string guid, Action<T?> onAssetLoaded) where T : class
    {
        T? result = null;
        if (!string.IsNullOrEmpty(guid) && CustomizedGuid.Check(guid, "load it"))
        {
            var read = StorageManager.Read(guid);
            yield return read.Read();
            if (!string.IsNullOrEmpty(read.data) && Enter(guid))
            {
                try
                {
                    var node = Parse(guid, read.data);
                    if (node != null) result = Build<T>(guid, node, PrefabGuidKey, strict: false);
                }
                finally
                {
                    Leave();
                }
            }
        }

        try
        {
            onAssetLoaded?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Error($"CustomAssetManager: the callback for {guid} failed", e);
        }
    }

    /// <summary>Marks guid as being built; false (logged) when it already is, or the chain is too long.</summary>
    private bool Enter(string guid)
    {
        if (_loading.Contains(guid))
        {
            Log.Warning($"CustomAssetManager: {guid} is built on itself ({string.Join(" -> ", _loading)} -> {guid}); stopped, treated as missing");
            return false;
        }

        if (_loading.Count >= MaxChainDepth)
        {
            Log.Warning($"CustomAssetManager: {guid} is more than {MaxChainDepth} customised files deep ({string.Join(" -> ", _loading)}); stopped, treated as missing");
            return false;
        }

        _loading.Add(guid);
        return true;
    }

    private void Leave()
    {
        _loading.RemoveAt(_loading.Count - 1);
        if (_loading.Count > 0 || _intermediates.Count == 0) return;
        // Built for an outer load that never copied them (it failed on the way): they were never wanted.
        foreach (var leftover in _intermediates)
        {
            if (Obj.IsAlive(leftover)) Obj.DestroyImmediate(leftover.GameObject);
        }

        _intermediates.Clear();
    }

    private static JSONObject? ReadFile(string guid)
    {
        var text = StorageManager.ReadNow(guid);
        return string.IsNullOrEmpty(text) ? null : Parse(guid, text);
    }

    private static JSONObject? Parse(string guid, string text)
    {
        if (JSON.TryParse(text, out var node, out var error) && node is JSONObject file) return file;
        var reason = error.Length > 0 ? "it is not valid JSON (" + error + ")" : $"it holds a JSON {node.Kind.ToString().ToLowerInvariant()}, not an object";
        // Kept aside so the next save does not bury the evidence; a packed copy cannot be moved.
        if (StorageManager.KeepAside(guid, reason) == null) Log.Warning($"CustomAssetManager: {guid} cannot be used: {reason}");
        return null;
    }

    private T? Build<T>(string guid, JSONObject node, string baseKey, bool strict) where T : class
    {
        var baseGuid = node[baseKey].Value;
        if (strict && baseGuid.Length == 0) return null;

        var loader = ContentLoader;
        if (loader == null)
        {
            Log.Warning($"CustomAssetManager: no content loader is registered; {guid} cannot be built");
            return null;
        }

        bool forOuterTemplate = _lookingUpTemplate;
        T? template;
        try
        {
            _lookingUpTemplate = true;
            template = loader.LoadAssetByGUID<T>(baseGuid);
        }
        catch (Exception e)
        {
            Log.Error($"CustomAssetManager: loading the template {baseGuid} of {guid} failed", e);
            return null;
        }
        finally
        {
            _lookingUpTemplate = false;
        }

        // Only a template's component can be copied; any other asset kind is never a customised item.
        if (template is not Component source || !Obj.IsAlive(source)) return null;
        var copy = Obj.Instantiate(source);
        if (_intermediates.Remove(source)) Obj.DestroyImmediate(source.GameObject);

        if (copy is not ICustomizable customizable)
        {
            if (!strict) return copy as T;
            Log.Warning($"CustomAssetManager: the template {baseGuid} of {guid} is not customisable; its copy is removed");
            Obj.DestroyImmediate(copy.GameObject);
            return null;
        }

        try
        {
            customizable.SetCustomizableData(guid, node);
        }
        catch (Exception e)
        {
            Log.Error($"CustomAssetManager: {copy.GetType().Name} could not take the data of {guid}", e);
        }
        finally
        {
            _lookingUpTemplate = forOuterTemplate;
        }

        // Built as the template of an outer load: that load copies it and then removes it.
        if (forOuterTemplate && _loading.Count > 1) _intermediates.Add(copy);
        return copy as T;
    }
}
