using System.Collections;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Core;

/// <summary>
/// A component that can be switched on and off and that hosts routines and timed calls.
/// Only enabled behaviours on active objects get Start/Update/FixedUpdate/LateUpdate.
/// Routines end when the object is deactivated or destroyed (disabling the behaviour alone does
/// not stop them); timed calls (Invoke) keep running while inactive and end when destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal List<Routine>? _routines;
    internal bool _stoppingRoutines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            LifeCycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in a running scene, and OnEnable has run.</summary>
    public bool IsActiveAndEnabled => _enabledCalled;

    internal override bool WantsEnabled => _enabled;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>
    /// Starts a routine; its first step runs inside this call. Fails (logged, a finished handle) when
    /// the object is not active in a running scene.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var host = _gameObject?.Host;
        if (routine == null)
        {
            Log.Error($"{GetType().Name} on '{Name}': StartRoutine was given no routine");
            return Routine.Finished;
        }
        if (host == null || !IsAlive || !_gameObject!._running)
        {
            Log.Error($"{GetType().Name} on '{Name}': a routine cannot start because the object is not active in a running scene");
            return Routine.Finished;
        }
        return host.Routines.Start(this, routine, null);
    }

    /// <summary>Same as <see cref="StartRoutine"/>.</summary>
    public Routine StartCoroutine(IEnumerator routine) => StartRoutine(routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.IsDone) return;
        if (routine.Owner != this)
        {
            Log.Warning($"{GetType().Name} on '{Name}': StopRoutine was given a routine of another component; stopped anyway");
        }
        routine.Stop();
    }

    public void StopCoroutine(Routine? routine) => StopRoutine(routine);

    public void StopAllRoutines()
    {
        _gameObject?.Host?.Routines.StopAll(this);
    }

    public void StopAllCoroutines() => StopAllRoutines();

    /// <summary>Calls the action after a delay in scaled seconds (at the earliest on the next frame).</summary>
    public void Invoke(Action action, float delaySeconds)
    {
        var host = _gameObject?.Host;
        if (action == null || host == null || !IsAlive)
        {
            Log.Error($"{GetType().Name} on '{Name}': Invoke needs an action on a live component of a running host");
            return;
        }
        host.Routines.AddInvoke(this, action, delaySeconds, -1);
    }

    /// <summary>Calls the action after the first delay and then every interval (scaled seconds), at most once a frame.</summary>
    public void InvokeRepeating(Action action, float firstDelay, float interval)
    {
        var host = _gameObject?.Host;
        if (action == null || host == null || !IsAlive)
        {
            Log.Error($"{GetType().Name} on '{Name}': InvokeRepeating needs an action on a live component of a running host");
            return;
        }
        if (!(interval > 0))
        {
            Log.Warning($"{GetType().Name} on '{Name}': InvokeRepeating interval {interval} is not positive; calling every frame");
            interval = 0;
        }
        host.Routines.AddInvoke(this, action, firstDelay, interval);
    }

    /// <summary>Cancels every pending timed call of this behaviour.</summary>
    public void CancelInvoke() => _gameObject?.Host?.Routines.CancelInvokes(this, null);

    /// <summary>Cancels the pending timed calls of this behaviour made with this action.</summary>
    public void CancelInvoke(Action action) => _gameObject?.Host?.Routines.CancelInvokes(this, action);

    public bool IsInvoking() => _gameObject?.Host?.Routines.IsInvoking(this, null) ?? false;

    public bool IsInvoking(Action action) => _gameObject?.Host?.Routines.IsInvoking(this, action) ?? false;

    internal override void OnObjectStopped()
    {
        if (_routines is { Count: > 0 }) _gameObject.Host?.Routines.StopAll(this);
    }

    internal override void OnDestroyedInternal()
    {
        var host = _gameObject?.Host;
        if (host == null) return;
        if (_routines is { Count: > 0 }) host.Routines.StopAll(this);
        host.Routines.CancelInvokes(this, null);
    }
}
