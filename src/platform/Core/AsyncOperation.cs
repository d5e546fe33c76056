using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Core;

/// <summary>
/// Work that finishes on a later frame (scene loads and unloads, asset loads). A routine can yield
/// it to wait. Completed is raised once; handlers added after completion run at once.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; private set; }

    /// <summary>True when done without failure.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why it failed, when it did.</summary>
    public string? Error { get; private set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) Call(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void ReportProgress(float progress)
    {
        if (!IsDone) Progress = Math.Clamp(progress, 0f, 0.99f);
    }

    public void Complete() => Finish(true, null);

    public void Fail(string error) => Finish(false, error);

    private void Finish(bool success, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Succeeded = success;
        Error = error;
        Progress = 1;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList()) Call((Action<AsyncOperation>)d);
    }

    private void Call(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Error("a completion handler failed", e);
        }
    }

    /// <summary>An operation that has already failed (logged by the caller).</summary>
    public static AsyncOperation Failed(string error)
    {
        var op = new AsyncOperation();
        op.Fail(error);
        return op;
    }
}
