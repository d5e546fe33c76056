using System.Runtime.InteropServices;

namespace PebbleTown.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (log out, shut down, Ctrl+C) end the game the way a window close does:
/// the signal only asks, and the window's own end runs the pause save and the quit on the game thread.
/// A second signal of any of them ends the process at once, for a game that no longer answers.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _received;
    private volatile PosixSignal _first;

    public static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    public bool Requested => _received > 0;

    /// <summary>The first signal received; meaningful once <see cref="Requested"/>.</summary>
    public PosixSignal First => _first;

    /// <summary>The listener of this process, once <see cref="Listen"/> has run.</summary>
    public static QuitSignals? Current { get; private set; }

    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        Current = signals;
        foreach (var signal in Handled)
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException or InvalidOperationException)
            {
                Console.Error.WriteLine($"PebbleTown: {signal} cannot be caught here ({e.Message}); it ends the game without a save");
            }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) == 1)
        {
            _first = context.Signal;
            // Handled: the game saves and quits through its window.
            context.Cancel = true;
        }
    }

    public void Dispose()
    {
        if (Current == this) Current = null;
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
