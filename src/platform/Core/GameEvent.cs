using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Core;

/// <summary>
/// Shared machinery of the game events: handlers are kept in an array that is replaced on every
/// change, so a raise walks a snapshot and handlers can come and go during it without garbage per raise.
/// A handler whose target is a destroyed object or component is skipped; a failing handler is logged
/// and the others still run.
/// </summary>
public abstract class GameEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _handlers = Array.Empty<TDelegate>();

    public int Count => _handlers.Length;

    public void Add(TDelegate handler)
    {
        if (handler == null) return;
        var old = _handlers;
        var next = new TDelegate[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = handler;
        _handlers = next;
    }

    /// <summary>Removes the last matching handler; false when there is none.</summary>
    public bool Remove(TDelegate handler)
    {
        if (handler == null) return false;
        var old = _handlers;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!old[i].Equals(handler)) continue;
            var next = new TDelegate[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            _handlers = next;
            return true;
        }
        return false;
    }

    public void Clear() => _handlers = Array.Empty<TDelegate>();

    private protected TDelegate[] Snapshot => _handlers;

    private protected static bool Skip(TDelegate handler) => handler.Target is EngineObject o && !o.IsAlive;

    private protected static void Failed(TDelegate handler, Exception e)
    {
        Log.Error($"event handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} failed", e);
    }
}

/// <summary>A multicast event without arguments. Use Add/Remove or += / -= (the field must not be readonly).</summary>
public sealed class GameEvent : GameEventBase<Action>
{
    public void Raise()
    {
        foreach (var h in Snapshot)
        {
            if (Skip(h)) continue;
            try { h(); }
            catch (Exception e) { Failed(h, e); }
        }
    }

    public static GameEvent operator +(GameEvent? e, Action handler)
    {
        e ??= new GameEvent();
        e.Add(handler);
        return e;
    }

    public static GameEvent? operator -(GameEvent? e, Action handler)
    {
        e?.Remove(handler);
        return e;
    }
}

public sealed class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Raise(T value)
    {
        foreach (var h in Snapshot)
        {
            if (Skip(h)) continue;
            try { h(value); }
            catch (Exception e) { Failed(h, e); }
        }
    }

    public static GameEvent<T> operator +(GameEvent<T>? e, Action<T> handler)
    {
        e ??= new GameEvent<T>();
        e.Add(handler);
        return e;
    }

    public static GameEvent<T>? operator -(GameEvent<T>? e, Action<T> handler)
    {
        e?.Remove(handler);
        return e;
    }
}

public sealed class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b)
    {
        foreach (var h in Snapshot)
        {
            if (Skip(h)) continue;
            try { h(a, b); }
            catch (Exception e) { Failed(h, e); }
        }
    }

    public static GameEvent<T1, T2> operator +(GameEvent<T1, T2>? e, Action<T1, T2> handler)
    {
        e ??= new GameEvent<T1, T2>();
        e.Add(handler);
        return e;
    }

    public static GameEvent<T1, T2>? operator -(GameEvent<T1, T2>? e, Action<T1, T2> handler)
    {
        e?.Remove(handler);
        return e;
    }
}
