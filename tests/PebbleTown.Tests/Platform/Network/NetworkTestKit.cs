using PebbleTown.Platform.Network;

namespace PebbleTown.Tests.Platform.Network;

internal static class NetworkTestKit
{
    /// <summary>Drains the queue like the host's frames would, until the condition holds (or fails the test after a while).</summary>
    public static void PumpUntil(GameThreadQueue queue, Func<bool> done, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the request did not finish in time");
            queue.Drain();
            Thread.Sleep(2);
        }
    }
}
