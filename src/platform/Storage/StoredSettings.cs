using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Storage;

/// <summary>
/// The game's small key-value store of strings, ints and floats, kept in "settings.json" in the
/// data folder (beside "Storage/").
/// <para>
/// Keys are case-sensitive ("USERID" and "userID" are two keys). Each key holds one type; reading
/// it as another type (GetInt on a string, GetFloat on an int) gives the default. Setting a key to
/// another type replaces it.
/// </para>
/// <para>
/// Changes live in memory until <see cref="Save"/>, which writes the file atomically; there is no
/// save on every set, because a flushed write per set would be far from free. Call Save after a
/// change that must survive (the host also saves at pause and quit). A settings file that does not
/// parse is logged and kept aside as "settings.json.corrupt", and the defaults are used.
/// </para>
/// Safe to use from several threads.
/// </summary>
public sealed class StoredSettings
{
    private enum Kind : byte { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);

    private const string StringsSection = "strings";
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";

    private readonly DataFiles _files;
    private readonly string _path;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;

    /// <summary>Opens the settings of a data folder, reading what was saved there before.</summary>
    public StoredSettings(DataFolder folder) : this(folder.Files, DataFolder.SettingsFileName)
    {
    }

    /// <summary>Opens the settings kept in fileName under files' root.</summary>
    public StoredSettings(DataFiles files, string fileName)
    {
        _files = files;
        _path = fileName;
        Reload();
    }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate) return _dirty;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, value ?? "", 0, 0f));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, "", value, 0f));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Settings: {value} cannot be stored for \"{key}\"; stored 0");
            value = 0f;
        }

        Set(key, new Entry(Kind.Float, "", 0, value));
    }

    public bool HasKey(string key)
    {
        lock (_gate) return key != null && _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (key != null && _entries.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0) _dirty = true;
            _entries.Clear();
        }
    }

    /// <summary>Writes the settings atomically when they changed; false (logged) when the write failed.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty) return true;
            var strings = new JSONObject();
            var ints = new JSONObject();
            var floats = new JSONObject();
            var keys = _entries.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal); // a stable file, whatever order keys were set in
            foreach (var key in keys)
            {
                var e = _entries[key];
                switch (e.Kind)
                {
                    case Kind.String: strings[key] = e.Text; break;
                    case Kind.Int: ints[key] = e.Int; break;
                    default: floats[key] = e.Float; break;
                }
            }

            var root = new JSONObject { [StringsSection] = strings, [IntsSection] = ints, [FloatsSection] = floats };
            if (!_files.WriteJson(_path, root, pretty: true)) return false;
            _dirty = false;
            return true;
        }
    }

    /// <summary>Drops unsaved changes and reads the file again.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            _entries.Clear();
            _dirty = false;
            var root = _files.ReadJson(_path, out var status);
            if (status != JsonFileStatus.Loaded) return; // missing, or kept aside and logged: defaults
            if (root is not JSONObject)
            {
                _files.KeepAside(_path, $"it holds a JSON {root.Kind.ToString().ToLowerInvariant()}, not the settings object");
                return;
            }

            foreach (var key in root.Keys)
            {
                if (key is not (StringsSection or IntsSection or FloatsSection))
                    Log.Warning($"Settings: unknown section \"{key}\" in {_path} ignored");
            }

            foreach (var (key, node) in Section(root, StringsSection))
            {
                if (node is JSONString s) _entries[key] = new Entry(Kind.String, s.Text, 0, 0f);
                else Skip(key, node, "a string");
            }

            foreach (var (key, node) in Section(root, IntsSection))
            {
                if (node is JSONNumber { IsWhole: true } n && n.Number is >= int.MinValue and <= int.MaxValue)
                    _entries[key] = new Entry(Kind.Int, "", (int)n.AsLong, 0f);
                else Skip(key, node, "a whole number");
            }

            foreach (var (key, node) in Section(root, FloatsSection))
            {
                if (node is JSONNumber n && float.IsFinite((float)n.Number))
                    _entries[key] = new Entry(Kind.Float, "", 0, (float)n.Number);
                else Skip(key, node, "a number");
            }
        }
    }

    private IEnumerable<KeyValuePair<string, JSONNode>> Section(JSONNode root, string name)
    {
        var section = root[name];
        if (section is JSONObject o) return o;
        if (section.HasValue) Log.Warning($"Settings: section \"{name}\" in {_path} is not an object; ignored");
        return [];
    }

    private void Skip(string key, JSONNode node, string expected) =>
        Log.Warning($"Settings: \"{key}\" in {_path} should be {expected} but is {JSON.Describe(node)}; ignored");

    private void Set(string key, Entry entry)
    {
        if (key == null)
        {
            Log.Warning("Settings: a setting needs a key; ignored");
            return;
        }

        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old == entry) return;
            _entries[key] = entry;
            _dirty = true;
        }
    }
}
