using PebbleTown.Platform.Hosting;

namespace PebbleTown.Core;

/// <summary>
/// One value per running host. The game's "static" registrations (the single instances, the store)
/// live here, so two hosts on two threads (parallel tests) never see each other's. Each field is
/// its own entry in the host's services, keyed by this instance.
/// </summary>
internal sealed class HostLocal<T> where T : class
{
    private sealed class Box
    {
        public T? Value;
    }

    /// <summary>The value of the current host; null when there is none or nothing was set.</summary>
    public T? Value
    {
        get => Get(GameHost.Current);
        set
        {
            var host = GameHost.Current;
            if (host != null) Set(host, value);
        }
    }

    public T? Get(GameHost? host) => HostServices.TryGet<Box>(host, this, out var box) ? box.Value : null;

    public void Set(GameHost host, T? value) => HostServices.GetOrAdd(host, this, static _ => new Box()).Value = value;
}
