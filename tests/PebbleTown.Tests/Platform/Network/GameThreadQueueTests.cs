/*
 * Checks that GameThreadQueue takes actions from many threads and runs them on the thread that
 * calls Drain. Post stores an action, and Drain runs what was waiting when it began and returns
 * how many that was.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;

namespace PebbleTown.Tests.Platform.Network;

public class GameThreadQueueTests
{
    [Fact]
    public async Task ActionsFromManyThreadsRunInOrderPerThreadOnTheDrainingThread()
    {
        var queue = new GameThreadQueue();
        var seen = new List<(int Producer, int Index, int Thread)>();
        var producers = Enumerable.Range(0, 4).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // A for loop has one i shared by its closures, so each action needs its own copy
                // to record the index it was posted with.
                var index = i;
                queue.Post(() => seen.Add((p, index, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        await Task.WhenAll(producers);

        Assert.Equal(1000, queue.Drain());
        Assert.Equal(1000, seen.Count);
        // No await lies between Drain and this check, so the current thread is still the one that
        // drained. That is also why a plain List is enough for seen.
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        foreach (var group in seen.GroupBy(s => s.Producer))
            Assert.Equal(Enumerable.Range(0, 250), group.Select(s => s.Index));
    }

    [Fact]
    public void PostsMadeWhileDrainingWaitForTheNextFrameAndAThrowDoesNotStopTheRest()
    {
        using var log = Log.Capture();
        var queue = new GameThreadQueue();
        var ran = new List<string>();
        queue.Post(() =>
        {
            ran.Add("first");
            queue.Post(() => ran.Add("posted while draining"));
        });
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add("after the throw"));

        // The throwing action is counted; the one posted during the drain is not, and it waits for
        // the second call.
        Assert.Equal(3, queue.Drain());
        Assert.Equal(new[] { "first", "after the throw" }, ran);
        Assert.Contains(log.Problems, e => e.Message.Contains("boom"));

        Assert.Equal(1, queue.Drain());
        Assert.Equal("posted while draining", ran[^1]);
    }
}
