/*
 * Checks the store that ties services and other objects to a GameHost: entries are made on first
 * use, kept apart between hosts and let go with their host. Entries are reached through
 * HostServices by type or by key object, and the engine services through their own For methods or
 * Camera.AllCameras. Tests build their own hosts, so no entry passes from one to another.
 */
using System.Runtime.CompilerServices;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Tests.Platform.Hosting;

public class HostServicesTests
{
    /// <summary>
    /// Private to this class, so no other code can ask for an entry of this type and hold on to it.
    /// </summary>
    private sealed class Entry
    {
    }

    public static TheoryData<string> EngineServices() => new() { "event system", "UI system", "physics world", "render registry", "overlay registry", "camera list" };

    /// <summary>
    /// Must have an arm for each name in EngineServices, or that row fails with the
    /// ArgumentException.
    /// </summary>
    private static object ServiceOf(string name, GameHost host) => name switch
    {
        "event system" => EventSystem.For(host),
        "UI system" => UISystem.For(host),
        "physics world" => PhysicsWorld2D.For(host),
        "render registry" => RenderRegistry.For(host),
        "overlay registry" => OverlayRegistry.For(host),
        "camera list" => Camera.AllCameras(host),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(EngineServices))]
    public void EachHostHasItsOwnServiceAndKeepsIt(string name)
    {
        var a = new GameHost(1);
        var b = new GameHost(2);
        var first = ServiceOf(name, a);
        Assert.Same(first, ServiceOf(name, a));
        Assert.NotSame(first, ServiceOf(name, b));
    }

    [Fact]
    public void TheEventAndUISystemsJoinTheirHostOnce()
    {
        var host = new GameHost(1);
        var events = EventSystem.For(host);
        var ui = UISystem.For(host);
        EventSystem.For(host);
        UISystem.For(host);
        Assert.Same(events, host.GetSystem<EventSystem>());
        Assert.Same(ui, host.GetSystem<UISystem>());
        // Removing once and then finding nothing shows that the repeated For calls above added no
        // second copy, which GetSystem would still return.
        Assert.True(host.RemoveSystem(events));
        Assert.True(host.RemoveSystem(ui));
        Assert.Null(host.GetSystem<EventSystem>());
        Assert.Null(host.GetSystem<UISystem>());
    }

    [Fact]
    public void KeysCompareByReferenceAndApartFromTypeKeys()
    {
        var host = new GameHost(1);
        object keyA = new(), keyB = new();
        var byType = HostServices.Get<List<int>>(host);
        var a = HostServices.GetOrAdd(host, keyA, static _ => new List<int>());
        var b = HostServices.GetOrAdd(host, keyB, static _ => new List<int>());
        // The lists are all empty and of one type, so only a comparison by reference can tell the
        // entries apart.
        Assert.NotSame(a, b);
        Assert.NotSame(byType, a);
        Assert.Same(a, HostServices.GetOrAdd(host, keyA, static _ => new List<int>()));
    }

    [Fact]
    public void TryGetNeverMakesAnEntry()
    {
        var host = new GameHost(1);
        var key = new object();
        Assert.False(HostServices.TryGet<List<int>>(host, key, out _));
        Assert.False(HostServices.TryGet<List<int>>(null, key, out _));
        // Asking a second time shows that the failed lookup left nothing behind; the null host in
        // between simply counts as not found.
        Assert.False(HostServices.TryGet<List<int>>(host, key, out _));
        var made = HostServices.GetOrAdd(host, key, static _ => new List<int>());
        Assert.True(HostServices.TryGet<List<int>>(host, key, out var found));
        Assert.Same(made, found);
    }

    [Fact]
    public void AFactoryMayAskForAnotherEntryOfTheSameHost()
    {
        var host = new GameHost(1);
        // The factory calls back into the store while its own entry is still being made, so
        // creation must not block or fail on a nested request from the same thread.
        var outer = HostServices.GetOrAdd(host, new object(), h => new object[] { PhysicsWorld2D.For(h) });
        Assert.Same(PhysicsWorld2D.For(host), outer[0]);
    }

    [Fact]
    public void FirstUseFromManyThreadsAtOnceMakesOneEntry()
    {
        var host = new GameHost(1);
        var key = new object();
        int made = 0;
        const int threads = 8;
        using var start = new Barrier(threads);
        var seen = new object[threads];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            // Holds each caller until all eight have arrived, so that they reach GetOrAdd
            // together.
            start.SignalAndWait();
            seen[i] = HostServices.GetOrAdd(host, key, _ =>
            {
                Interlocked.Increment(ref made);
                // Keeps the first factory call running long enough for the others to arrive while
                // the entry is unfinished; a store without locking would then run the factory
                // again and raise the count.
                Thread.Sleep(20);
                return new object();
            });
        });
        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void EntriesGoWithTheirHost()
    {
        var entry = MakeHostWithEntry();
        // A host is the current one of the thread it was built on until another takes its place.
        var next = new GameHost(2);
        for (int i = 0; i < 5 && entry.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(entry.IsAlive, "a dropped host's services are not kept alive by the store");
        // Keeps the second host reachable through the loop, so it is still there as the
        // replacement while the first is collected.
        GC.KeepAlive(next);
    }

    /// <summary>
    /// The host lives only in this method's frame. Inlined into the test, its local could stay
    /// reachable during the collections, so the method must remain separate and hand out nothing
    /// but a weak reference.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeHostWithEntry()
    {
        var host = new GameHost(1);
        return new WeakReference(HostServices.Get<Entry>(host));
    }
}
