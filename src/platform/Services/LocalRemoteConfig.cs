/*
 * Answers typed configuration reads from two tables of text, fetched values first and the game's
 * defaults second. SetDefaults fills one table; FetchAndActivate queues a job on the game thread
 * that reads the override file, and Fetch swaps in a new table only after the whole file has been
 * read. The getters parse the text at each read and fall back to false, 0 or "" with a warning
 * logged once per key. Nothing is locked, so reads, defaults and fetches all belong on the game
 * thread.
 */
using System.Globalization;
using System.Text.Json;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Platform.Services;

/// <summary>
/// The remote-configuration stand-in: the game's defaults, overridden by an optional local JSON
/// file (an object of key to string, number or boolean) read at each fetch. No file means the
/// defaults hold; a bad file (any read error, bad UTF-8 included, or a pipe or device in its place)
/// is logged, the fetch fails and the values in force stay, so a start-up waiting for the fetch
/// always hears back.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly GameThreadQueue _gameThread;
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole and not edited in place, so a key gone from the file at the next
    /// successful fetch falls back to its default.
    /// </summary>
    private Dictionary<string, string> _remote = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys already warned about, whatever the reason; emptied when new values become active, so
    /// those can be reported afresh.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <param name="overrideFile">The local file; null for defaults only.</param>
    public LocalRemoteConfig(GameThreadQueue gameThread, string? overrideFile = null)
    {
        _gameThread = gameThread ?? throw new ArgumentNullException(nameof(gameThread));
        OverrideFile = overrideFile;
    }

    public string? OverrideFile { get; }

    /// <summary>When set, every fetch fails with this reason (to test the game's failure paths).</summary>
    public string? SimulatedFailure { get; set; }

    /// <summary>
    /// Merges into the defaults already held: a repeated key is overwritten, and an unsupported
    /// value leaves that key's earlier default in place.
    /// </summary>
    public void SetDefaults(IReadOnlyDictionary<string, object?> defaults)
    {
        foreach (var (key, value) in defaults)
        {
            // Numbers are turned into text with the invariant culture to match the parsing in the
            // getters, so 1.5 is "1.5" under any locale. "R" lets float and double read back
            // exactly.
            var text = value switch
            {
                null => null,
                bool b => b ? "true" : "false",
                string s => s,
                IFormattable f when value is int or long or short or byte or float or double or decimal => f.ToString(value is float or double ? "R" : null, CultureInfo.InvariantCulture),
                _ => null,
            };
            if (text == null)
            {
                Log.Warning($"Remote config: default '{key}' has an unsupported value ({value?.GetType().Name ?? "null"}); ignored");
                continue;
            }
            _defaults[key] = text;
        }
    }

    public void FetchAndActivate(Action<RemoteConfigFetchResult> completed)
    {
        // The file and SimulatedFailure are read when the queue runs this job, so changes made
        // after the call but before then still count.
        _gameThread.Post(() =>
        {
            var result = Fetch();
            ServiceEvents.Call(completed, result, "Remote config fetch");
        });
    }

    /// <summary>
    /// Reads the tables directly and not through Lookup, so asking about an unknown key logs no
    /// warning.
    /// </summary>
    public RemoteConfigValueSource GetSource(string key) =>
        _remote.ContainsKey(key) ? RemoteConfigValueSource.Remote
        : _defaults.ContainsKey(key) ? RemoteConfigValueSource.Default
        : RemoteConfigValueSource.Static;

    public string GetString(string key) => Lookup(key) ?? "";

    public bool GetBool(string key)
    {
        var text = Lookup(key);
        if (text == null) return false;
        // Case and outer spaces are ignored, so " Yes " reads as true. Empty text is false without
        // a warning.
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "y" or "on":
                return true;
            case "false" or "0" or "no" or "n" or "off" or "":
                return false;
            default:
                WarnOnce(key, $"Remote config: '{key}' = '{text}' is not a boolean; reading false");
                return false;
        }
    }

    public long GetLong(string key)
    {
        var text = Lookup(key);
        if (text == null) return 0;
        if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        // Accepts whole numbers written as reals: "1e3" gives 1000, while "2.5" warns and gives 0.
        // The bound lies just under 2^53 (about 9.007e15), below which a double holds every whole
        // number exactly. Plain digits were handled by the long parse above, so they are not held
        // to it.
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && real == Math.Floor(real) && Math.Abs(real) < 9e15)
            return (long)real;
        WarnOnce(key, $"Remote config: '{key}' = '{text}' is not an integer; reading 0");
        return 0;
    }

    public double GetDouble(string key)
    {
        var text = Lookup(key);
        if (text == null) return 0;
        // TryParse accepts "NaN" and "Infinity", and the finite check turns them away.
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)) return value;
        WarnOnce(key, $"Remote config: '{key}' = '{text}' is not a number; reading 0");
        return 0;
    }

    private RemoteConfigFetchResult Fetch()
    {
        if (SimulatedFailure != null)
        {
            Log.Warning($"Remote config: fetch failed ({SimulatedFailure})");
            return new RemoteConfigFetchResult(false, false, SimulatedFailure);
        }
        if (OverrideFile == null) return RemoteConfigFetchResult.NothingNew;
        switch (FileNodes.KindOf(OverrideFile, out var what))
        {
            // Succeeds with nothing activated; values from an earlier fetch stay active.
            case FileNodeKind.Missing: return RemoteConfigFetchResult.NothingNew;
            case FileNodeKind.Folder: return Bad("it is a folder");
            case FileNodeKind.Special: return Bad($"it is {what}, not a regular file");
        }

        Dictionary<string, string> values;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(OverrideFile), JsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return Bad($"the file holds a {document.RootElement.ValueKind}, not an object");
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                // Numbers keep their spelling in the file, so 1.50 reads as "1.50" from GetString.
                // Objects and arrays are kept as raw JSON text. A null entry is left out, so the
                // default applies to that key.
                string? text = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Number => value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Object or JsonValueKind.Array => value.GetRawText(),
                    _ => null,
                };
                if (text == null)
                {
                    Log.Warning($"Remote config: '{property.Name}' in {OverrideFile} is null; ignored");
                    continue;
                }
                // The indexer lets the last of several equal keys win, where Add would throw and
                // fail the fetch.
                values[property.Name] = text;
            }
        }
        catch (Exception e)
        {
            // Also reached when the file vanishes or is locked after the KindOf check. Since
            // _remote is assigned only after the try, a failure partway through activates nothing.
            return Bad(e.Message);
        }
        // An empty object gets here too: it counts as activated and drops all earlier fetched
        // values.
        _remote = values;
        _warned.Clear();
        Log.Info($"Remote config: {values.Count} value(s) from {OverrideFile} active");
        return new RemoteConfigFetchResult(true, true, null);
    }

    private RemoteConfigFetchResult Bad(string why)
    {
        Log.Warning($"Remote config: {OverrideFile} is not usable ({why}); keeping the values in force");
        return new RemoteConfigFetchResult(false, false, why);
    }

    /// <summary>
    /// A fetched value hides the default even if it does not parse: with "abc" fetched over a
    /// default of 5, GetLong gives 0. Null means that neither table has the key.
    /// </summary>
    private string? Lookup(string key)
    {
        if (_remote.TryGetValue(key, out var remote)) return remote;
        if (_defaults.TryGetValue(key, out var fallback)) return fallback;
        WarnOnce(key, $"Remote config: no value or default for '{key}'");
        return null;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }
}
