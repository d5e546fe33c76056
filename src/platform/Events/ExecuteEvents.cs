using System.Buffers;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Events;

/// <summary>
/// Finding and calling event handlers. A handler is a component implementing the interface that is
/// alive and running: an enabled behaviour on an active object (OnEnable has run), or any other
/// component on an active object. The receiving object of an event is the hit object or its nearest
/// ancestor with such a handler; every handler component on that object is called, in component order.
/// A failing handler is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public static bool IsRunningHandler(Component c) =>
        c.IsAlive && (c is Behaviour b ? b.IsActiveAndEnabled : c.GameObject.ActiveInHierarchy);

    /// <summary>True when the object itself has a running handler of the type.</summary>
    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || !go.IsAlive || !go.ActiveInHierarchy) return false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && IsRunningHandler(comps[i])) return true;
        }
        return false;
    }

    /// <summary>The object or its nearest ancestor that handles T; null when none does.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || !go.IsAlive) return null;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every running T handler on the object; false when it has none.</summary>
    public static bool Execute<T, TData>(GameObject? go, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        if (go == null || !go.IsAlive || !go.ActiveInHierarchy) return false;
        var comps = go._components;
        int n = comps.Count;
        // Handlers may add or remove components while they run: walk a copy.
        var snapshot = ArrayPool<Component>.Shared.Rent(n);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (comps[i] is T) snapshot[count++] = comps[i];
        }
        bool any = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (!IsRunningHandler(c)) continue;
                any = true;
                try
                {
                    call((c as T)!, data);
                }
                catch (Exception e)
                {
                    Log.Error($"{typeof(T).Name} on {c.GetType().Name} of '{go.Name}' failed", e);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        return any;
    }

    /// <summary>Finds the receiving object up the chain and calls its handlers; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T, TData>(GameObject? go, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        var target = GetEventHandler<T>(go);
        if (target == null) return null;
        Execute(target, data, call);
        return target;
    }

    // Calls shared by the event system and components, without a closure per call.
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
}
