using System.Runtime.CompilerServices;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Core;

/// <summary>
/// One value per running host. The game's "static" registrations (the single instances, the store)
/// live here, so two hosts on two threads (parallel tests) never see each other's.
/// </summary>
internal sealed class HostLocal<T> where T : class
{
    private sealed class Box
    {
        public T? Value;
    }

    private readonly ConditionalWeakTable<GameHost, Box> _values = new();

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

    public T? Get(GameHost? host) => host != null && _values.TryGetValue(host, out var box) ? box.Value : null;

    public void Set(GameHost host, T? value) => _values.GetOrCreateValue(host).Value = value;
}
