/*
 * Steps C# iterators and timed calls for one host. Start runs a routine at once up to its first
 * wait; Advance records that wait in the Routine, and RunFrame, RunFixed and RunEndOfFrame later
 * resume the routines whose wait is over. Parent and Child link a routine to the one it waits on,
 * so that Finish can stop the child and resume the parent. Ended routines and cancelled timers are
 * only marked, and leave their lists after the loops, because user code may start or stop others
 * while a loop is indexing.
 */
using System.Collections;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Core;

/// <summary>
/// Handle of a running routine (a C# iterator stepped by the host). Yield null for the next frame,
/// a <see cref="YieldInstruction"/>, another IEnumerator or Routine (the parent resumes when it ends;
/// stopping the parent stops it), or an <see cref="AsyncOperation"/>. Unknown values wait one frame.
/// </summary>
public sealed class Routine
{
    /// <summary>A handle for routines that could not start.</summary>
    internal static readonly Routine Finished = new();

    /// <summary>
    /// Null only in Finished, where Stop then does nothing.
    /// </summary>
    internal readonly RoutineRunner? Runner;
    internal readonly Behaviour? Owner;
    internal IEnumerator? Enumerator;
    internal Routine? Parent;
    internal Routine? Child;
    internal RoutineWait Wait;
    /// <summary>
    /// Due time in seconds, on the scaled or unscaled clock as Wait says.
    /// </summary>
    internal double Until;
    internal Func<bool>? Predicate;
    internal AsyncOperation? Operation;
    internal int StepFrame;
    /// <summary>
    /// Renewed at each yield from the runner's counter, so RunTicketed can tell which waits began
    /// during its own pass.
    /// </summary>
    internal long Ticket;
    /// <summary>
    /// True while the iterator's own code runs; keeps the routine from being stepped again or
    /// disposed from inside that step.
    /// </summary>
    internal bool Stepping;
    internal bool Done;

    private Routine()
    {
        Done = true;
    }

    internal Routine(RoutineRunner runner, Behaviour owner, IEnumerator enumerator)
    {
        Runner = runner;
        Owner = owner;
        Enumerator = enumerator;
    }

    public bool IsRunning => !Done;
    public bool IsDone => Done;

    /// <summary>Stops the routine and the routine it waits on; a parent waiting on it resumes.</summary>
    public void Stop() => Runner?.Stop(this, resumeParent: true);
}

/// <summary>
/// Decides what resumes the routine: RunFixed for FixedStep, RunEndOfFrame for EndOfFrame, the
/// child's Finish for Child, and RunFrame for the other waits.
/// </summary>
internal enum RoutineWait : byte
{
    None,
    NextFrame,
    ScaledTime,
    UnscaledTime,
    Until,
    While,
    EndOfFrame,
    FixedStep,
    Child,
    Operation,
}

internal sealed class InvokeTimer
{
    public Behaviour Owner = null!;
    public Action Action = null!;
    public double Due;
    /// <summary>
    /// Negative for a single call; zero repeats in each later frame.
    /// </summary>
    public double Interval;
    /// <summary>
    /// Frame of creation or of the last call; the timer runs only in a later one.
    /// </summary>
    public int Frame;
    public bool Cancelled;
}

/// <summary>Steps every routine and timed call of one host.</summary>
internal sealed class RoutineRunner
{
    private readonly Hosting.GameHost _host;
    private readonly List<Routine> _routines = new();
    private readonly List<InvokeTimer> _invokes = new();
    private long _ticket;
    private int _invokesCancelled;

    public RoutineRunner(Hosting.GameHost host) => _host = host;

    /// <summary>
    /// Includes ended routines until the next Compact.
    /// </summary>
    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator enumerator, Routine? parent)
    {
        var r = new Routine(this, owner, enumerator) { Parent = parent };
        // Both lists must hold the routine before Advance runs user code, so that a StopAll from
        // its first step finds it. The routine may already be done when it is returned.
        _routines.Add(r);
        (owner._routines ??= new List<Routine>(2)).Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Runs the routine until it waits or ends.</summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            // A nested routine run further down may have stopped this one before the loop comes
            // round again.
            if (r.Done) return;
            bool more;
            object? current;
            var enumerator = r.Enumerator!;
            r.Stepping = true;
            r.Wait = RoutineWait.None;
            try
            {
                more = enumerator.MoveNext();
                current = more ? enumerator.Current : null;
            }
            catch (Exception e)
            {
                // Cleared before Finish, which disposes only iterators that are not in mid-step.
                // The failure ends this routine alone; a parent waiting on it goes on.
                r.Stepping = false;
                Log.Error($"routine of {r.Owner!.GetType().Name} on '{r.Owner.Name}' failed and ends", e);
                Finish(r, resumeParent: true);
                return;
            }
            r.Stepping = false;
            // The routine was stopped during its own step, so Finish has already run and the
            // yielded value is dropped.
            if (r.Done) return;
            if (!more)
            {
                Finish(r, resumeParent: true);
                return;
            }
            r.StepFrame = _host.Time.FrameCount;
            r.Ticket = ++_ticket;
            switch (current)
            {
                case null:
                    r.Wait = RoutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = RoutineWait.ScaledTime;
                    // At time 10.0 a wait of 0.5 gives 10.5, met by the first frame at or past it.
                    // A wait of zero still lasts until a later frame because of StepFrame.
                    r.Until = _host.Time.TimeSinceStartAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = RoutineWait.UnscaledTime;
                    r.Until = _host.Time.UnscaledTimeSinceStartAsDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Wait = RoutineWait.Until;
                    r.Predicate = w.Predicate;
                    return;
                case WaitWhile w:
                    r.Wait = RoutineWait.While;
                    r.Predicate = w.Predicate;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = RoutineWait.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    r.Wait = RoutineWait.FixedStep;
                    return;
                case AsyncOperation op:
                    r.Wait = RoutineWait.Operation;
                    r.Operation = op;
                    return;
                case Routine child:
                    // Nothing to wait for, so the routine takes its next step at once; waiting on
                    // itself would never end.
                    if (child.Done || child == r) continue;
                    WaitOnChild(r, child);
                    return;
                case IEnumerator nested:
                    // The nested iterator runs here up to its first wait. Meanwhile r.Wait is
                    // None, so the nested Finish does not advance r; if it has already ended, this
                    // loop carries on in the same frame.
                    var started = Start(r.Owner!, nested, r);
                    if (started.Done) continue;
                    WaitOnChild(r, started);
                    return;
                default:
                    r.Wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    /// <summary>
    /// Child lets Finish stop the awaited routine together with r; Parent lets the end of that
    /// routine resume r.
    /// </summary>
    private static void WaitOnChild(Routine r, Routine child)
    {
        r.Wait = RoutineWait.Child;
        r.Child = child;
        child.Parent ??= r;
    }

    /// <summary>
    /// Common exit for routines that end, fail or are stopped. Done is set first, so a stop called
    /// from the iterator's finally blocks during Dispose returns at once.
    /// </summary>
    private void Finish(Routine r, bool resumeParent)
    {
        if (r.Done) return;
        r.Done = true;
        if (!r.Stepping && r.Enumerator is IDisposable disposable)
        {
            try { disposable.Dispose(); }
            catch (Exception e) { Log.Error($"routine of {r.Owner!.GetType().Name} on '{r.Owner.Name}' failed while stopping", e); }
        }
        r.Enumerator = null;
        r.Predicate = null;
        r.Operation = null;
        r.Owner!._routines?.Remove(r);
        var child = r.Child;
        r.Child = null;
        // The parent is ending too, so the child must not resume it.
        if (child != null && !child.Done) Finish(child, resumeParent: false);
        var parent = r.Parent;
        r.Parent = null;
        // Resumes the parent only if it still waits on this very routine and its owner is alive,
        // running and not in StopAll. The parent's next step runs inside this call, so stopping a
        // routine can run user code before it returns.
        if (resumeParent && parent != null && !parent.Done && !parent.Stepping && parent.Wait == RoutineWait.Child && parent.Child == r
            && !parent.Owner!._stoppingRoutines && parent.Owner.IsAlive && parent.Owner._gameObject._running)
        {
            parent.Child = null;
            Advance(parent);
        }
    }

    public void Stop(Routine r, bool resumeParent) => Finish(r, resumeParent);

    /// <summary>
    /// The flag makes a nested call return and keeps Finish from resuming this owner's parents,
    /// while a parent with another owner may still resume. Finish shrinks the list, so the loop
    /// takes the last entry and rereads Count, which also catches routines started meanwhile.
    /// </summary>
    public void StopAll(Behaviour owner)
    {
        var list = owner._routines;
        if (list == null || owner._stoppingRoutines) return;
        owner._stoppingRoutines = true;
        try
        {
            while (list.Count > 0)
            {
                var r = list[^1];
                if (r.Done) list.RemoveAt(list.Count - 1);
                else Finish(r, resumeParent: true);
            }
        }
        finally
        {
            owner._stoppingRoutines = false;
        }
    }

    /// <summary>The routine phase of a frame: next-frame, time, predicate, child and operation waits.</summary>
    public void RunFrame()
    {
        int frame = _host.Time.FrameCount;
        double time = _host.Time.TimeSinceStartAsDouble;
        double unscaled = _host.Time.UnscaledTimeSinceStartAsDouble;
        // Routines started during the pass lie beyond n and are left for a later frame.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Done || r.Stepping || r.StepFrame >= frame) continue;
            bool resume;
            switch (r.Wait)
            {
                case RoutineWait.NextFrame: resume = true; break;
                case RoutineWait.ScaledTime: resume = time >= r.Until; break;
                case RoutineWait.UnscaledTime: resume = unscaled >= r.Until; break;
                case RoutineWait.Until: resume = Test(r, expected: true); break;
                case RoutineWait.While: resume = Test(r, expected: false); break;
                case RoutineWait.Operation: resume = r.Operation!.IsDone; break;
                default: resume = false; break;
            }
            // Test runs user code and may have ended the routine, hence the second look at Done.
            if (resume && !r.Done) Advance(r);
        }
        RunInvokes(frame, time);
        Compact();
    }

    /// <summary>
    /// WaitUntil passes true and WaitWhile false. A condition that throws ends the routine, since
    /// it would otherwise fail again each frame.
    /// </summary>
    private bool Test(Routine r, bool expected)
    {
        try
        {
            return r.Predicate!() == expected;
        }
        catch (Exception e)
        {
            Log.Error($"wait condition of a routine of {r.Owner!.GetType().Name} on '{r.Owner.Name}' failed; the routine ends", e);
            Finish(r, resumeParent: true);
            return false;
        }
    }

    /// <summary>Resumes routines that waited for a fixed step (run after each step's FixedUpdate calls).</summary>
    public void RunFixed() => RunTicketed(RoutineWait.FixedStep);

    /// <summary>Resumes routines that waited for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        RunTicketed(RoutineWait.EndOfFrame);
        Compact();
    }

    /// <summary>
    /// Resumes waits that began before the pass. With a limit of 40, a parent resumed by its
    /// child's end that yields the same wait gets ticket 41 and is left for the next pass.
    /// StepFrame is not tested, so a routine can resume here in the frame it last stepped in.
    /// </summary>
    private void RunTicketed(RoutineWait wait)
    {
        long limit = _ticket;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Done || r.Stepping || r.Wait != wait || r.Ticket > limit) continue;
            Advance(r);
        }
    }

    /// <summary>
    /// Keeps the start order; must not run while a loop indexes _routines, as entries move.
    /// </summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r.Done) continue;
            if (write != read) _routines[write] = r;
            write++;
        }
        if (write < _routines.Count) _routines.RemoveRange(write, _routines.Count - write);
    }

    /// <summary>
    /// A negative delay counts as zero, and even then the first call comes in a later frame.
    /// </summary>
    public void AddInvoke(Behaviour owner, Action action, float delay, float interval)
    {
        _invokes.Add(new InvokeTimer
        {
            Owner = owner,
            Action = action,
            Due = _host.Time.TimeSinceStartAsDouble + Math.Max(0, delay),
            Interval = interval,
            Frame = _host.Time.FrameCount,
        });
    }

    private void RunInvokes(int frame, double time)
    {
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _invokes[i];
            if (t.Cancelled || t.Frame >= frame || time < t.Due) continue;
            if (!t.Owner.IsAlive)
            {
                Cancel(t);
                continue;
            }
            // The timer is updated before its action runs, so a single call no longer shows in
            // IsInvoking and a cancel made by the action holds.
            t.Frame = frame;
            // With Due 2.0 and Interval 0.5, a call at 2.1 sets 2.5, keeping the rhythm; a call at
            // 3.2 sets 3.2, so missed calls are not made up one by one.
            if (t.Interval < 0) Cancel(t);
            else t.Due = Math.Max(t.Due + t.Interval, time);
            try
            {
                t.Action();
            }
            catch (Exception e)
            {
                Log.Error($"timed call of {t.Owner.GetType().Name} on '{t.Owner.Name}' failed", e);
            }
        }
        if (_invokesCancelled > 0)
        {
            _invokes.RemoveAll(static t => t.Cancelled);
            _invokesCancelled = 0;
        }
    }

    /// <summary>
    /// Counts each timer once; the entry stays in the list until RunInvokes has finished its loop.
    /// </summary>
    private void Cancel(InvokeTimer t)
    {
        if (t.Cancelled) return;
        t.Cancelled = true;
        _invokesCancelled++;
    }

    /// <summary>
    /// A null action matches all timers of the owner. Delegates compare by target and method, so a
    /// newly made delegate for the same method matches too. Marking instead of removing lets a
    /// timed action call this.
    /// </summary>
    public void CancelInvokes(Behaviour owner, Action? action)
    {
        foreach (var t in _invokes)
        {
            if (!t.Cancelled && t.Owner == owner && (action == null || t.Action == action)) Cancel(t);
        }
    }

    public bool IsInvoking(Behaviour owner, Action? action)
    {
        foreach (var t in _invokes)
        {
            if (!t.Cancelled && t.Owner == owner && (action == null || t.Action == action)) return true;
        }
        return false;
    }
}
