using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Tweening;

/// <summary>How a tween with several loops plays each one after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate: forward, backward, forward...</summary>
    Yoyo,
    /// <summary>Each loop starts where the last one ended and moves by the same change again.</summary>
    Incremental,
}

/// <summary>
/// Something that changes over time, stepped by the host's <see cref="TweenSystem"/> in the Tween
/// phase (after the animators, before LateUpdate). A tween starts playing when it is made: its first
/// step is in the same frame's Tween phase. After its delay it reads its start value (OnStart), then
/// moves every frame (OnUpdate), finishes each loop (OnStepComplete) and ends (OnComplete), after which
/// it is killed (OnKill) and no longer active. Set it up with the fluent extensions in
/// <see cref="TweenSettings"/>.
/// <para>
/// Kill(false) stops it where it is (OnKill only). Complete() and Kill(true) jump to the end value and
/// run OnComplete then OnKill; an endless tween completes the loop it is in. A tween whose target (a
/// component or object) has been destroyed ends quietly: it writes nothing more and runs no callback.
/// </para>
/// </summary>
public abstract class Tween
{
    internal readonly TweenSystem? System;
    internal Sequence? Parent;

    internal object? _target;
    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType = LoopType.Restart;
    internal Ease _ease = Tweens.DefaultEase;
    internal AnimationCurve? _easeCurve;
    internal bool _unscaled;
    internal bool _relative;
    internal Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    private bool _active;
    private bool _paused;
    internal bool _started;
    private bool _complete;
    private int _completedLoops;
    internal double _elapsed;

    private protected Tween(TweenSystem? system, float duration)
    {
        System = system;
        _duration = SafeDuration(duration);
        _active = system != null;
        system?.Add(this);
    }

    public object? Target => _target;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => _duration;

    public float Delay => _delay;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    /// <summary>Until it completes or is killed.</summary>
    public bool IsActive => _active;

    /// <summary>Active and not paused (also while waiting out its delay).</summary>
    public bool IsPlaying => _active && !_paused;

    public bool IsComplete => _complete;

    /// <summary>Whether it has read its start value (its delay is over).</summary>
    public bool HasStarted => _started;

    public int CompletedLoops => _completedLoops;

    /// <summary>Seconds played, the delay included.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Delay plus every loop; infinite for endless tweens.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : _delay + _duration * _loops;

    /// <summary>True inside a sequence: the sequence drives it.</summary>
    public bool IsNested => Parent != null;

    internal bool TargetGone => _target is EngineObject e && !e.IsAlive;

    public void Pause()
    {
        if (Nested("Pause")) return;
        _paused = true;
    }

    public void Play()
    {
        if (Nested("Play")) return;
        _paused = false;
    }

    public void TogglePause()
    {
        if (Nested("TogglePause")) return;
        _paused = !_paused;
    }

    /// <summary>Stops the tween; with complete, first jumps to its end (running OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        if (complete)
        {
            Complete();
            if (!_active) return;
        }
        End(fireKill: true);
    }

    /// <summary>Jumps to the end value and ends (OnComplete, then OnKill). An endless tween completes its current loop.</summary>
    public void Complete()
    {
        if (!_active || Nested("Complete")) return;
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        if (_loops < 0)
        {
            int loop = _duration > 0 ? (int)Math.Floor(Math.Max(0, _elapsed - _delay) / _duration) : 0;
            if (!Begin(callbacks: true)) return;
            ApplyLoop(loop, _loopType == LoopType.Yoyo && (loop & 1) == 1 ? 0f : 1f);
            _completedLoops = loop + 1;
            Fire(_onStepComplete);
            if (!_active) return;
            Finish(callbacks: true);
            return;
        }
        // At most one step-complete for the loop being cut short, not one per loop never played.
        _completedLoops = Math.Max(_completedLoops, _loops - 1);
        Goto(FullDuration, callbacks: true);
    }

    /// <summary>For a routine: <c>yield return tween.WaitForCompletion();</c> resumes once it is no longer active.</summary>
    public YieldInstruction WaitForCompletion() => new WaitUntil(() => !_active);

    // ---- what kinds of tween do ----

    /// <summary>Reads the start values when the delay is over. False when it cannot run (ends quietly).</summary>
    private protected abstract bool Startup();

    /// <summary>Shows the state at progress t (0..1, yoyo already mirrored) of a loop.</summary>
    private protected abstract void ApplyLoop(int loop, float t);

    /// <summary>The eased value of progress t (0..1).</summary>
    private protected float EaseOf(float t)
    {
        if (_easeCurve != null) return t <= 0f ? 0f : t >= 1f ? 1f : _easeCurve.Evaluate(t);
        return Easing.Evaluate(_ease, t);
    }

    // ---- stepping ----

    /// <summary>One frame of dt seconds (top-level tweens, from the system).</summary>
    internal void Advance(float dt)
    {
        if (!_active || _paused) return;
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        double next = _elapsed + Math.Max(0f, dt);
        // Endless tweens would lose precision after hours; keep the clock inside a few loops.
        if (_loops < 0 && _duration > 0 && next - _delay > 1000 * _duration)
        {
            double span = _loopType == LoopType.Yoyo ? 2 * _duration : _duration;
            if (_loopType != LoopType.Incremental)
            {
                double back = Math.Floor((next - _delay) / span) * span - span;
                next -= back;
                _elapsed -= back;
                _completedLoops -= (int)Math.Round(back / _duration);
            }
        }
        Goto(next, callbacks: true);
    }

    /// <summary>Moves to a time (delay included), running callbacks only when asked (a sequence moving backward does not).</summary>
    internal void Goto(double elapsed, bool callbacks)
    {
        if (!_active) return;
        double full = FullDuration;
        if (elapsed < 0) elapsed = 0;
        if (elapsed > full) elapsed = full;
        bool forward = elapsed >= _elapsed;
        _elapsed = elapsed;
        double played = elapsed - _delay;
        if (played < 0 || (played == 0 && _delay > 0 && !_started))
        {
            // Before the start: only a sequence rewinding comes here; show the start value again.
            if (_started && !forward) ApplyLoop(0, 0f);
            if (!forward) _complete = false;
            return;
        }
        if (!Begin(callbacks)) return;

        int loop;
        float t;
        int done;
        if (_duration <= 0)
        {
            loop = Math.Max(_loops, 1) - 1;
            t = 1f;
            done = Math.Max(_loops, 1);
        }
        else
        {
            double passes = played / _duration;
            loop = (int)Math.Floor(passes);
            t = (float)(passes - loop);
            done = loop;
            if (_loops >= 0 && loop >= _loops)
            {
                loop = _loops - 1;
                t = 1f;
                done = _loops;
            }
        }
        ApplyLoop(loop, _loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - t : t);
        if (callbacks) Fire(_onUpdate);
        if (!_active) return;

        if (!forward)
        {
            _completedLoops = Math.Min(_completedLoops, done);
            _complete = false;
            return;
        }
        while (_completedLoops < done)
        {
            _completedLoops++;
            if (callbacks) Fire(_onStepComplete);
            if (!_active) return;
        }
        if (_loops >= 0 && elapsed >= full && !_complete) Finish(callbacks);
    }

    private bool Begin(bool callbacks)
    {
        if (_started) return true;
        _started = true;
        bool ok;
        try
        {
            ok = Startup();
        }
        catch (Exception e)
        {
            Log.Error($"tween on {Describe()} could not read its start value; it ends", e);
            ok = false;
        }
        if (!ok)
        {
            KillQuietly();
            return false;
        }
        if (callbacks) Fire(_onStart);
        return _active;
    }

    private void Finish(bool callbacks)
    {
        _complete = true;
        if (callbacks) Fire(_onComplete);
        // A finished top-level tween is done for good; a nested one may be replayed by its sequence.
        if (Parent == null && _active) End(fireKill: true);
    }

    private protected void Fire(Action? callback)
    {
        if (callback == null || !_active) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"a callback of the tween on {Describe()} failed", e);
        }
    }

    private void End(bool fireKill)
    {
        if (!_active) return;
        _active = false;
        OnEnded(quietly: !fireKill);
        if (fireKill)
        {
            var onKill = _onKill;
            _onKill = null;
            if (onKill != null)
            {
                try
                {
                    onKill();
                }
                catch (Exception e)
                {
                    Log.Error($"the kill callback of the tween on {Describe()} failed", e);
                }
            }
        }
    }

    /// <summary>Ends without any callback (destroyed target, nested tweens of a killed sequence).</summary>
    internal void KillQuietly() => End(fireKill: false);

    private protected virtual void OnEnded(bool quietly)
    {
    }

    /// <summary>Forgets that it ran, so a restarting sequence plays it (and its callbacks) again.</summary>
    internal void ResetForReplay()
    {
        _started = false;
        _complete = false;
        _completedLoops = 0;
        _elapsed = 0;
    }

    internal bool Locked(string what)
    {
        if (!_started && Parent?._started != true) return false;
        Log.Warning($"tween on {Describe()}: {what} after it started is ignored");
        return true;
    }

    private bool Nested(string what)
    {
        if (Parent == null) return false;
        Log.Warning($"tween on {Describe()}: {what} on a tween inside a sequence is ignored; use the sequence");
        return true;
    }

    internal string Describe() => _target switch
    {
        null => "nothing",
        EngineObject o => $"'{o.Name}' ({o.GetType().Name})",
        var other => other.GetType().Name,
    };

    private static float SafeDuration(float duration)
    {
        if (float.IsFinite(duration) && duration >= 0) return duration;
        Log.Warning($"tween duration {duration} is not a non-negative number; using 0");
        return 0f;
    }
}
