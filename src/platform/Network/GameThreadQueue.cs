using System.Collections.Concurrent;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Network;

/// <summary>
/// Hands work from any thread to the game thread. Background work (downloads, file reads)
/// Posts its continuation; the host calls <see cref="Drain"/> once per frame, before the
/// components' Update, so results arrive at a frame boundary like any other game event.
/// Host wiring: one queue per host, drained at the start of <c>Step</c>.
/// </summary>
public sealed class GameThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    /// <summary>Actions waiting for the next drain.</summary>
    public int Pending => _actions.Count;

    /// <summary>Queues an action for the game thread. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued before this call, oldest first, and returns how many ran. Actions
    /// posted while draining wait for the next frame, so a callback that posts again cannot spin
    /// the frame forever. A throwing action is logged and the rest still run.
    /// </summary>
    public int Drain()
    {
        var count = _actions.Count;
        var ran = 0;
        while (ran < count && _actions.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("Game thread callback failed", e);
            }
        }
        return ran;
    }
}

/// <summary>
/// Runs, at the start of each frame (before input reaches the game), what other threads handed to
/// the game thread through the queue.
/// </summary>
public sealed class GameThreadPump(GameThreadQueue queue) : PebbleTown.Platform.Hosting.IHostSystem
{
    public PebbleTown.Platform.Hosting.HostPhase Phase => PebbleTown.Platform.Hosting.HostPhase.Input;
    public int Order => -1000;
    public void Run(PebbleTown.Platform.Hosting.GameHost host) => queue.Drain();
}
