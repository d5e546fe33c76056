using System.Globalization;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.UI;

/// <summary>What a stored call passes to its method.</summary>
public enum PersistentArgument
{
    /// <summary>No argument (or the method's only parameter gets its default when it is a reference).</summary>
    None,
    /// <summary>The value the event was raised with.</summary>
    EventValue,
    Int,
    Float,
    String,
    Bool,
}

/// <summary>
/// A call stored in content: a method by name on an object (every component of a GameObject that
/// has it, as SendMessage does) or on one component, with an optional fixed argument (written with
/// the invariant culture).
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    [SerializeField] private EngineObject? target;
    [SerializeField] private string methodName = "";
    [SerializeField] private PersistentArgument argument;
    [SerializeField] private string value = "";

    public PersistentCall()
    {
    }

    public PersistentCall(EngineObject? target, string methodName, PersistentArgument argument = PersistentArgument.None, string? value = null)
    {
        this.target = target;
        this.methodName = methodName ?? "";
        this.argument = argument;
        this.value = value ?? "";
    }

    public EngineObject? Target { get => target; set => target = value; }
    public string MethodName { get => methodName; set => methodName = value ?? ""; }
    public PersistentArgument Argument { get => argument; set => argument = value; }
    public string Value { get => value; set => this.value = value ?? ""; }

    internal void Invoke(object? eventValue)
    {
        if (string.IsNullOrEmpty(methodName))
        {
            Log.Warning("a stored UI call has no method name; skipped");
            return;
        }
        if (!Obj.IsAlive(target))
        {
            Log.Warning($"the stored UI call {methodName} has no live target; skipped");
            return;
        }
        if (!TryArgument(eventValue, out var arg)) return;
        switch (target)
        {
            case GameObject go:
                if (!Messages.Deliver(go, methodName, arg)) Log.Warning($"the stored UI call {methodName} found no receiver on '{go.Name}'");
                break;
            case Component c:
                var found = c._info.GetMessageTarget(methodName);
                bool pass = false;
                var method = found.Exists ? found.Choose(arg, out pass) : null;
                if (method == null)
                {
                    Log.Warning($"the stored UI call {methodName}: {c.GetType().Name} on '{c.Name}' has no such method taking {arg?.GetType().Name ?? "nothing"}");
                    return;
                }
                try
                {
                    method.Invoke(c, pass ? new[] { arg } : null);
                }
                catch (System.Reflection.TargetInvocationException e)
                {
                    Log.Error($"the stored UI call {c.GetType().Name}.{methodName} on '{c.Name}' failed", e.InnerException ?? e);
                }
                break;
            default:
                Log.Warning($"the stored UI call {methodName} targets a {target!.GetType().Name}, neither an object nor a component; skipped");
                break;
        }
    }

    private bool TryArgument(object? eventValue, out object? arg)
    {
        var inv = CultureInfo.InvariantCulture;
        arg = null;
        switch (argument)
        {
            case PersistentArgument.None:
                return true;
            case PersistentArgument.EventValue:
                arg = eventValue;
                return true;
            case PersistentArgument.String:
                arg = value;
                return true;
            case PersistentArgument.Int when int.TryParse(value, NumberStyles.Integer, inv, out var i):
                arg = i;
                return true;
            case PersistentArgument.Float when float.TryParse(value, NumberStyles.Float, inv, out var f):
                arg = f;
                return true;
            case PersistentArgument.Bool when bool.TryParse(value, out var b):
                arg = b;
                return true;
        }
        Log.Warning($"the stored UI call {methodName}: '{value}' is not a {argument} argument; skipped");
        return false;
    }
}

/// <summary>
/// Listener machinery shared by the UI events: stored calls (from content, copied by Instantiate)
/// run first, then run-time listeners in the order they were added. Listeners added or removed
/// while the event runs take effect from the next raise. A listener whose target object is destroyed
/// is skipped; a failing listener is logged and the rest still run.
/// Subclasses that are stored in content must be marked [Serializable] themselves.
/// </summary>
[Serializable]
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    [SerializeField] private List<PersistentCall> persistentCalls = new();
    [NonSerialized] private TDelegate[]? _listeners;

    public IReadOnlyList<PersistentCall> PersistentCalls => persistentCalls ??= new();

    public int PersistentCallCount => PersistentCalls.Count;

    /// <summary>Run-time listeners.</summary>
    public int ListenerCount => _listeners?.Length ?? 0;

    public void AddPersistentCall(PersistentCall call)
    {
        if (call != null) (persistentCalls ??= new()).Add(call);
    }

    public void RemoveAllPersistentCalls() => persistentCalls?.Clear();

    public void AddListener(TDelegate listener)
    {
        if (listener == null) return;
        var old = _listeners ?? Array.Empty<TDelegate>();
        var next = new TDelegate[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last matching listener.</summary>
    public void RemoveListener(TDelegate listener)
    {
        var old = _listeners;
        if (listener == null || old == null) return;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!old[i].Equals(listener)) continue;
            var next = new TDelegate[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            _listeners = next;
            return;
        }
    }

    /// <summary>Removes every run-time listener; stored calls stay.</summary>
    public void RemoveAllListeners() => _listeners = null;

    private protected void InvokeStored(object? eventValue)
    {
        var calls = persistentCalls;
        if (calls == null || calls.Count == 0) return;
        foreach (var call in calls.ToArray()) call?.Invoke(eventValue);
    }

    private protected TDelegate[] Snapshot => _listeners ?? Array.Empty<TDelegate>();

    private protected static bool Skip(TDelegate d) => d.Target is EngineObject o && !o.IsAlive;

    private protected static void Failed(TDelegate d, Exception e) =>
        Log.Error($"UI listener {d.Method.DeclaringType?.Name}.{d.Method.Name} failed", e);
}

/// <summary>An event without a value (a button's click).</summary>
[Serializable]
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        InvokeStored(null);
        foreach (var d in Snapshot)
        {
            if (Skip(d)) continue;
            try { d(); }
            catch (Exception e) { Failed(d, e); }
        }
    }
}

/// <summary>An event with a value (a toggle's new state, a slider's value, a field's text).</summary>
[Serializable]
public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        InvokeStored(value);
        foreach (var d in Snapshot)
        {
            if (Skip(d)) continue;
            try { d(value); }
            catch (Exception e) { Failed(d, e); }
        }
    }
}
