namespace PebbleTown.Platform.Services;

/// <summary>The outcome of a fetch: whether it worked, and whether new values became active.</summary>
public sealed record RemoteConfigFetchResult(bool Succeeded, bool Activated, string? Error)
{
    public static readonly RemoteConfigFetchResult NothingNew = new(true, false, null);
}

public enum RemoteConfigValueSource
{
    /// <summary>Neither a default nor a fetched value: the type's zero.</summary>
    Static,
    Default,
    Remote,
}

/// <summary>
/// Remote configuration: defaults set by the game, replaced key by key by fetched values once
/// activated. Values are kept as text and read as the type asked for (invariant culture).
/// Game thread; the fetch callback comes on a later frame.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Values may be bool, string, int, long, float, double or decimal.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object?> defaults);

    void FetchAndActivate(Action<RemoteConfigFetchResult> completed);

    bool GetBool(string key);

    string GetString(string key);

    long GetLong(string key);

    double GetDouble(string key);

    RemoteConfigValueSource GetSource(string key);
}
