using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace PebbleTown.Platform.Hosting;

/// <summary>
/// The one place for things a host owns beside its systems: the event and UI systems, the physics
/// world, the render and overlay registries, the camera list, the game's per-host values. Entries are
/// made on first use and go with the host (it is held weakly), so two hosts on two threads (parallel
/// tests) never see each other's. Lookups are lock-free; making an entry is locked per host, so its
/// factory runs once.
/// </summary>
public static class HostServices
{
    private sealed class Bag
    {
        public readonly ConcurrentDictionary<object, object> Entries = new(ReferenceEqualityComparer.Instance);
    }

    private static readonly ConditionalWeakTable<GameHost, Bag> Bags = new();

    /// <summary>The host's one <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public static T Get<T>(GameHost host) where T : class, new() => GetOrAdd(host, typeof(T), static _ => new T());

    /// <summary>The host's one <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public static T Get<T>(GameHost host, Func<GameHost, T> create) where T : class => GetOrAdd(host, typeof(T), create);

    /// <summary>
    /// The host's entry under <paramref name="key"/> (compared by reference), made by
    /// <paramref name="create"/> on first use. The factory may itself ask for other entries.
    /// </summary>
    public static T GetOrAdd<T>(GameHost host, object key, Func<GameHost, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(key);
        var bag = Bags.GetOrCreateValue(host);
        if (bag.Entries.TryGetValue(key, out var found)) return Cast<T>(found, key);
        lock (bag)
        {
            if (bag.Entries.TryGetValue(key, out found)) return Cast<T>(found, key);
            var made = create(host) ?? throw new InvalidOperationException($"the host service factory for {Describe(key)} returned null");
            bag.Entries[key] = made;
            return made;
        }
    }

    /// <summary>The host's entry under <paramref name="key"/> when one was made; never makes one.</summary>
    public static bool TryGet<T>(GameHost? host, object key, [NotNullWhen(true)] out T? value) where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        value = null;
        if (host == null || !Bags.TryGetValue(host, out var bag) || !bag.Entries.TryGetValue(key, out var found)) return false;
        value = Cast<T>(found, key);
        return true;
    }

    private static T Cast<T>(object found, object key) where T : class =>
        found as T ?? throw new InvalidOperationException(
            $"the host service under {Describe(key)} is a {found.GetType().Name}, not a {typeof(T).Name}");

    private static string Describe(object key) => key is Type t ? t.Name : key.GetType().Name;
}
