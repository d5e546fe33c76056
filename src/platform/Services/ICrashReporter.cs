using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Services;

/// <summary>Crash reporting: breadcrumbs and exceptions, tagged with a user id.</summary>
public interface ICrashReporter
{
    void SetUserId(string? userId);

    /// <summary>A breadcrumb kept with the next report.</summary>
    void Log(string message);

    void RecordException(Exception exception, bool fatal = false);
}

/// <summary>The stand-in: everything goes to the game log.</summary>
public sealed class LogCrashReporter : ICrashReporter
{
    private string? _userId;

    public string? UserId => _userId;

    public void SetUserId(string? userId) => _userId = userId;

    public void Log(string message) => Diagnostics.Log.Info($"Crash log{Tag()}: {message}");

    public void RecordException(Exception exception, bool fatal = false) =>
        Diagnostics.Log.Error($"{(fatal ? "Fatal" : "Recorded")} exception{Tag()}", exception);

    /// <summary>
    /// Records unhandled exceptions (fatal) and unobserved task exceptions until disposed.
    /// Process-wide: only the app calls this, once.
    /// </summary>
    public IDisposable AttachToProcess()
    {
        UnhandledExceptionEventHandler unhandled = (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) RecordException(ex, fatal: true);
            else Diagnostics.Log.Error($"Fatal non-exception error{Tag()}: {e.ExceptionObject}");
        };
        EventHandler<UnobservedTaskExceptionEventArgs> unobserved = (_, e) => RecordException(e.Exception);
        AppDomain.CurrentDomain.UnhandledException += unhandled;
        TaskScheduler.UnobservedTaskException += unobserved;
        return new Detach(() =>
        {
            AppDomain.CurrentDomain.UnhandledException -= unhandled;
            TaskScheduler.UnobservedTaskException -= unobserved;
        });
    }

    private string Tag() => _userId == null ? "" : $" (user {_userId})";

    private sealed class Detach : IDisposable
    {
        private Action? _undo;

        public Detach(Action undo) => _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
