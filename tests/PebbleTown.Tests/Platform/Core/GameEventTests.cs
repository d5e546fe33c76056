/*
 * Checks how GameEvent treats its handlers: changes made during a raise, subscribers whose
 * component is destroyed, handlers that throw, and duplicates. Each test subscribes through Add or
 * the += operator, raises the event and compares what was collected in a list or counter. CoreTest
 * provides the host that the component subscribers need.
 */
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Core;

public class GameEventTests : CoreTest
{
    [Fact]
    public void RemovingDuringARaiseTakesEffectFromTheNextRaise()
    {
        var evt = new GameEvent<int>();
        var calls = new List<string>();
        // Declared before First because First refers to it; the real handler is assigned below,
        // before the first raise.
        Action<int>? second = null;
        void First(int v)
        {
            calls.Add($"first {v}");
            evt.Remove(First);
            evt.Remove(second!);
            // Adds a handler in mid-raise; it must not hear the value now being raised.
            evt.Add(v2 => calls.Add($"late {v2}"));
        }
        second = v => calls.Add($"second {v}");
        evt.Add(First);
        evt.Add(second);

        evt.Raise(1);
        evt.Raise(2);
        // Raise(1) calls the handlers present when it began, so second still runs though First has
        // removed it. Raise(2) finds only the late handler.
        Assert.Equal(new[] { "first 1", "second 1", "late 2" }, calls);
    }

    /// <summary>
    /// Inside this class the name means this nested type, not the Listener that the message tests
    /// use.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int Heard;
        public void Hear() => Heard++;
    }

    [Fact]
    public void ADestroyedComponentSubscriberIsSkipped()
    {
        var evt = new GameEvent();
        var alive = new GameObject("a").AddComponent<Listener>();
        var gone = new GameObject("b").AddComponent<Listener>();
        evt += alive.Hear;
        evt += gone.Hear;
        evt.Raise();
        // The event is not told to drop the handler, so the second raise has to notice by itself
        // that the subscriber is gone: alive hears 2, gone stays at 1.
        Obj.DestroyImmediate(gone.GameObject);
        evt.Raise();
        Assert.Equal(2, alive.Heard);
        Assert.Equal(1, gone.Heard);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var capture = Log.Capture();
        // Starts as null on purpose: += must create the event on first use, as it does for a plain
        // delegate.
        GameEvent<string, int>? evt = null;
        var got = new List<string>();
        // Subscribed first, so the later handler gets its turn only if the exception is contained.
        evt += (_, _) => throw new InvalidOperationException("handler broke");
        evt += (s, n) => got.Add($"{s}{n}");
        evt!.Raise("x", 3);
        Assert.Equal(new[] { "x3" }, got);
        Assert.True(capture.Contains("handler broke"));
    }

    [Fact]
    public void RemoveTakesTheLastMatchingHandlerOnly()
    {
        var evt = new GameEvent();
        int n = 0;
        void Count() => n++;
        evt.Add(Count);
        evt.Add(Count);
        Assert.True(evt.Remove(Count));
        evt.Raise();
        // Two subscriptions less one leave a single call, so n is 1 and not 0 or 2.
        Assert.Equal(1, n);
        Assert.True(evt.Remove(Count));
        Assert.False(evt.Remove(Count));
        Assert.Equal(0, evt.Count);
    }
}
