using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Audio;

/// <summary>
/// Clips by id and by file path. Files are decoded once; a file that fails to decode is
/// remembered as missing so it is not decoded (and logged) again every time it is asked for.
/// </summary>
public sealed class AudioClipLibrary
{
    private readonly Dictionary<string, AudioClip> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _byPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public int Count => _byId.Count;

    /// <summary>Registers a clip under its id; a later clip with the same id replaces it (logged).</summary>
    public void Add(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_byId.TryGetValue(clip.Id, out var existing) && !ReferenceEquals(existing, clip))
            Log.Warning($"Audio clips: id '{clip.Id}' registered twice; the later clip wins");
        _byId[clip.Id] = clip;
    }

    public bool Contains(string id) => _byId.ContainsKey(id);

    /// <summary>The clip with this id, or null (logged once per id).</summary>
    public AudioClip? Get(string id)
    {
        if (_byId.TryGetValue(id, out var clip)) return clip;
        if (_reportedMissing.Add(id)) Log.Warning($"Audio clips: no clip with id '{id}'");
        return null;
    }

    /// <summary>
    /// Decodes a WAV file (once per full path) and registers it under <paramref name="id"/>
    /// (default: the file name without extension); a second id for the same file is an alias of
    /// the same clip. Null when the file is missing or bad.
    /// </summary>
    public AudioClip? LoadFile(string path, string? id = null)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Audio clips: bad path '{path}' ({e.Message})");
            return null;
        }
        if (!_byPath.TryGetValue(full, out var clip))
        {
            clip = File.Exists(full) ? WavDecoder.DecodeFile(full, id) : null;
            if (clip == null && !File.Exists(full)) Log.Warning($"Audio clips: no file {full}");
            _byPath[full] = clip;
        }
        if (clip == null) return null;
        var key = id ?? clip.Id;
        if (_byId.TryGetValue(key, out var other) && !ReferenceEquals(other, clip))
            Log.Warning($"Audio clips: id '{key}' already names another clip; {full} is not registered under it");
        else
            _byId[key] = clip;
        return clip;
    }
}
