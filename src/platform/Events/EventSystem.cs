using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;

namespace PebbleTown.Platform.Events;

/// <summary>
/// Routes pointer events to objects, one per host (an Input-phase host system).
/// <para>
/// Each frame it drains its <see cref="Source"/> and handles the events in order. A press is hit-tested
/// against every raycaster (UI first, then the world, see <see cref="IRaycaster"/>). Going down the
/// hits, the first object with a press, click or drag handler (on itself or an ancestor) takes the
/// press, unless its OnPointerDown calls <see cref="PointerEventData.DeclinePress"/>. A UI graphic
/// without any handler blocks the press (a panel swallows presses meant for the room below it); a
/// world hit without a handler does not. A press nothing took and no UI blocked goes to the fallback
/// receivers in the order they were added, and when none takes it <see cref="UnhandledPress"/> is raised.
/// </para>
/// <para>
/// The press holder receives the release, and the drag holder (the nearest drag handler of the hit)
/// receives the drags, wherever the pointer goes. The drag begins once the pointer has moved
/// <see cref="DragThreshold"/> pixels from the press; when the drag holder is another object than the
/// press holder, the press holder gets its release then and no click follows. A release over the
/// object that took the press clicks it (fallback receivers are never under the pointer, so they
/// get no clicks: the room recognises its own taps). Enter and exit are sent while a pointer is
/// down (our input has no hover), and every hovered object is exited at the release.
/// </para>
/// </summary>
public sealed class EventSystem : IHostSystem
{
    private readonly SortedDictionary<int, PointerEventData> _pointers = new();
    private readonly List<PointerEvent> _events = new();
    private readonly List<IRaycaster> _raycasters = new();
    private readonly List<IRaycaster> _sortedRaycasters = new();
    private readonly List<RaycastResult> _moduleResults = new();
    private readonly List<GameObject> _fallbacks = new();
    private readonly List<PointerEventData> _releaseWork = new();
    private readonly Stack<List<RaycastResult>> _resultPool = new();
    private readonly Stack<List<GameObject>> _hoverPool = new();
    private GameObject? _selected;
    private bool _selecting;
    private bool _wasPaused;

    private EventSystem(GameHost host)
    {
        Host = host;
    }

    /// <summary>The host's event system, made and added to the host on first use.</summary>
    public static EventSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return HostServices.Get(host, static h =>
        {
            var system = new EventSystem(h);
            h.AddSystem(system);
            return system;
        });
    }

    /// <summary>The event system of the current thread's host, or null without a host.</summary>
    public static EventSystem? Current => GameHost.Current is { } host ? For(host) : null;

    /// <summary>The host's event system reading this input source.</summary>
    public static EventSystem Install(GameHost host, IInputSource? source)
    {
        var system = For(host);
        system.Source = source;
        return system;
    }

    public GameHost Host { get; }

    public IInputSource? Source { get; set; }

    public HostPhase Phase => HostPhase.Input;
    public int Order => 0;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds between presses that still count as one more click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>True in a frame in which the back key (Escape) was pressed.</summary>
    public bool BackPressedThisFrame { get; private set; }

    /// <summary>A press that no handler and no fallback receiver took (and no UI blocked).</summary>
    public readonly GameEvent<PointerEventData> UnhandledPress = new();

    public IReadOnlyList<IRaycaster> Raycasters => _raycasters;

    public GameObject? CurrentSelectedGameObject => Obj.IsAlive(_selected) ? _selected : null;

    /// <summary>Every pointer seen so far, by id; their records stay after the release.</summary>
    public IEnumerable<PointerEventData> Pointers => _pointers.Values;

    public int PressedPointerCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pointers.Values)
            {
                if (p.IsPressed) n++;
            }
            return n;
        }
    }

    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    // ---- raycasters and fallbacks ----

    public void AddRaycaster(IRaycaster raycaster)
    {
        if (raycaster == null || _raycasters.Contains(raycaster)) return;
        _raycasters.Add(raycaster);
    }

    public bool RemoveRaycaster(IRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>An object offered the presses that nothing under the pointer took (the room's input root).</summary>
    public void AddFallbackReceiver(GameObject receiver)
    {
        if (receiver == null || _fallbacks.Contains(receiver)) return;
        _fallbacks.Add(receiver);
    }

    public bool RemoveFallbackReceiver(GameObject receiver) => _fallbacks.Remove(receiver);

    /// <summary>Every hit under the pointer's position, in routing order.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        _sortedRaycasters.Clear();
        _sortedRaycasters.AddRange(_raycasters);
        // Stable: raycasters of equal priority keep the order they were added in.
        for (int i = 1; i < _sortedRaycasters.Count; i++)
        {
            var r = _sortedRaycasters[i];
            int p = SafePriority(r);
            int j = i - 1;
            while (j >= 0 && SafePriority(_sortedRaycasters[j]) < p)
            {
                _sortedRaycasters[j + 1] = _sortedRaycasters[j];
                j--;
            }
            _sortedRaycasters[j + 1] = r;
        }
        foreach (var r in _sortedRaycasters)
        {
            _moduleResults.Clear();
            try
            {
                r.Raycast(eventData, _moduleResults);
            }
            catch (Exception e)
            {
                Log.Error($"raycaster {r.GetType().Name} failed", e);
                continue;
            }
            foreach (var hit in _moduleResults)
            {
                if (hit.GameObject != null && hit.GameObject.IsAlive) results.Add(hit);
            }
        }
    }

    private static int SafePriority(IRaycaster r)
    {
        try { return r.SortOrderPriority; }
        catch (Exception e)
        {
            Log.Error($"raycaster {r.GetType().Name} has no priority", e);
            return int.MinValue;
        }
    }

    /// <summary>True when a UI graphic lies under the pointer's latest position.</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        var p = GetPointer(pointerId);
        return p != null && IsPointerOverUI(p.Position);
    }

    /// <summary>True when a UI graphic lies under this screen position.</summary>
    public bool IsPointerOverUI(Vector2 screenPosition)
    {
        var probe = new PointerEventData(this, int.MinValue) { Position = screenPosition };
        foreach (var r in _raycasters)
        {
            if (!r.IsUserInterface) continue;
            _moduleResults.Clear();
            try { r.Raycast(probe, _moduleResults); }
            catch (Exception e)
            {
                Log.Error($"raycaster {r.GetType().Name} failed", e);
                continue;
            }
            if (_moduleResults.Count > 0) return true;
        }
        return false;
    }

    // ---- selection ----

    /// <summary>Makes an object the selected one: the old one gets OnDeselect, the new one OnSelect.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Log.Warning($"SetSelectedGameObject('{selected?.Name}') called while a selection is changing; ignored");
            return;
        }
        var current = CurrentSelectedGameObject;
        if (current == selected) return;
        _selecting = true;
        try
        {
            eventData ??= new BaseEventData(this);
            if (current != null) ExecuteEvents.Execute(current, eventData, ExecuteEvents.Deselect);
            _selected = selected;
            if (selected != null) ExecuteEvents.Execute(selected, eventData, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    // ---- the frame ----

    public void Run(GameHost host)
    {
        BackPressedThisFrame = Source?.TakeBackKey() ?? false;
        // A host paused between frames (focus lost) lets go of every pointer.
        if (host.IsPaused && !_wasPaused) ReleaseAll();
        _wasPaused = host.IsPaused;

        _events.Clear();
        if (Source == null) return;
        try
        {
            Source.Drain(_events);
        }
        catch (Exception e)
        {
            Log.Error("the input source failed to deliver its events", e);
            return;
        }
        foreach (var e in _events) Process(e);
    }

    /// <summary>Handles one pointer event now (the frame does this for every event of its source).</summary>
    public void Process(PointerEvent e)
    {
        if (!float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y))
        {
            Log.Warning($"pointer {e.PointerId}: {e.Phase} at {e.Position} is not a screen position; ignored");
            return;
        }
        var delta = float.IsFinite(e.Delta.X) && float.IsFinite(e.Delta.Y) ? e.Delta : Vector2.Zero;
        switch (e.Phase)
        {
            case PointerPhase.Press:
                HandlePress(e.PointerId, e.Position, delta);
                break;
            case PointerPhase.Drag:
                HandleDrag(e.PointerId, e.Position, delta);
                break;
            case PointerPhase.Release:
                HandleRelease(e.PointerId, e.Position, delta);
                break;
            default:
                Log.Warning($"pointer {e.PointerId}: unknown phase {(int)e.Phase}; ignored");
                break;
        }
    }

    private PointerEventData GetOrCreate(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var data))
        {
            data = new PointerEventData(this, pointerId);
            _pointers.Add(pointerId, data);
        }
        return data;
    }

    // A handler may raycast again (or cause another event) while results are walked: pool the lists.
    private List<RaycastResult> RentResults() => _resultPool.Count > 0 ? _resultPool.Pop() : new List<RaycastResult>();

    private void ReturnResults(List<RaycastResult> list)
    {
        list.Clear();
        _resultPool.Push(list);
    }

    private void HandlePress(int pointerId, Vector2 position, Vector2 delta)
    {
        var data = GetOrCreate(pointerId);
        if (data.IsPressed)
        {
            Log.Debug($"pointer {pointerId} pressed again without a release; releasing the old press first");
            ReleaseHeld(data);
        }
        data.BeginPress(position, delta);
        int gen = data.Generation;

        var results = RentResults();
        try
        {
            RaycastAll(data, results);
            data.PointerCurrentRaycast = results.Count > 0 ? results[0] : default;
            UpdateHover(data, data.PointerCurrentRaycast.GameObject);
            if (data.Generation != gen) return;

            bool blockedByUI = false;
            foreach (var hit in results)
            {
                var go = hit.GameObject;
                if (go == null || !go.IsAlive) continue;
                var downGo = ExecuteEvents.GetEventHandler<IPointerDownHandler>(go);
                var clickGo = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
                var dragGo = ExecuteEvents.GetEventHandler<IDragHandler>(go);
                if (downGo == null && clickGo == null && dragGo == null)
                {
                    if (hit.Module?.IsUserInterface == true)
                    {
                        blockedByUI = true;
                        break;
                    }
                    continue;
                }
                switch (TryTake(data, gen, hit, go, downGo, clickGo, dragGo))
                {
                    case TakeResult.Taken:
                    case TakeResult.Interrupted:
                        return;
                }
            }

            if (!blockedByUI)
            {
                _fallbacks.RemoveAll(f => !f.IsAlive);
                foreach (var receiver in _fallbacks.ToArray())
                {
                    if (!receiver.IsAlive || !receiver.ActiveInHierarchy) continue;
                    var downGo = ExecuteEvents.CanHandle<IPointerDownHandler>(receiver) ? receiver : null;
                    var clickGo = ExecuteEvents.CanHandle<IPointerClickHandler>(receiver) ? receiver : null;
                    var dragGo = ExecuteEvents.CanHandle<IDragHandler>(receiver) ? receiver : null;
                    if (downGo == null && clickGo == null && dragGo == null) continue;
                    var hit = new RaycastResult { GameObject = receiver, ScreenPosition = position, WorldPosition = data.WorldPosition };
                    switch (TryTake(data, gen, hit, receiver, downGo, clickGo, dragGo))
                    {
                        case TakeResult.Taken:
                        case TakeResult.Interrupted:
                            return;
                    }
                }
            }

            if (CurrentSelectedGameObject != null) SetSelectedGameObject(null, data);
            if (data.Generation != gen) return;
            if (!blockedByUI) UnhandledPress.Raise(data);
        }
        finally
        {
            ReturnResults(results);
        }
    }

    private enum TakeResult { Taken, Declined, Interrupted }

    private TakeResult TryTake(PointerEventData data, int gen, RaycastResult hit, GameObject go, GameObject? downGo, GameObject? clickGo, GameObject? dragGo)
    {
        data.PointerPressRaycast = hit;
        // Pressing something else than the selected object deselects it.
        var selectGo = ExecuteEvents.GetEventHandler<ISelectHandler>(go);
        if (selectGo != CurrentSelectedGameObject) SetSelectedGameObject(null, data);
        if (data.Generation != gen) return TakeResult.Interrupted;

        if (downGo != null)
        {
            data.PressDeclined = false;
            ExecuteEvents.Execute(downGo, data, ExecuteEvents.PointerDown);
            if (data.Generation != gen) return TakeResult.Interrupted;
            if (data.PressDeclined)
            {
                data.PressDeclined = false;
                return TakeResult.Declined;
            }
        }

        var press = downGo ?? clickGo;
        float now = Host.Time.UnscaledTimeSinceStart;
        if (press != null && press == data.LastPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = press;
        data.RawPointerPress = go;
        data.PointerDrag = dragGo;
        if (dragGo != null) ExecuteEvents.Execute(dragGo, data, ExecuteEvents.InitializePotentialDrag);
        return data.Generation != gen ? TakeResult.Interrupted : TakeResult.Taken;
    }

    private void HandleDrag(int pointerId, Vector2 position, Vector2 delta)
    {
        var data = GetPointer(pointerId);
        if (data == null || !data.IsPressed)
        {
            Log.Debug($"pointer {pointerId} moved while not pressed; ignored");
            if (data != null)
            {
                data.Position = position;
                data.Delta = delta;
            }
            return;
        }
        data.Position = position;
        data.Delta = delta;
        int gen = data.Generation;

        var results = RentResults();
        try
        {
            RaycastAll(data, results);
            data.PointerCurrentRaycast = results.Count > 0 ? results[0] : default;
        }
        finally
        {
            ReturnResults(results);
        }
        UpdateHover(data, data.PointerCurrentRaycast.GameObject);
        if (data.Generation != gen) return;

        var drag = data.PointerDrag;
        if (drag == null) return;
        if (!drag.IsAlive)
        {
            data.PointerDrag = null;
            return;
        }
        if (!data.Dragging)
        {
            bool passed = !data.UseDragThreshold
                || (data.Position - data.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!passed) return;
            ExecuteEvents.Execute(drag, data, ExecuteEvents.BeginDrag);
            if (data.Generation != gen) return;
            data.Dragging = true;
        }

        var press = data.PointerPress;
        if (press != null && press != drag)
        {
            // The drag went to another object (a list under a button): the button lets go, no click.
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            ExecuteEvents.Execute(press, data, ExecuteEvents.PointerUp);
            if (data.Generation != gen) return;
        }
        ExecuteEvents.Execute(drag, data, ExecuteEvents.Drag);
    }

    private void HandleRelease(int pointerId, Vector2 position, Vector2 delta)
    {
        var data = GetPointer(pointerId);
        if (data == null || !data.IsPressed)
        {
            Log.Debug($"pointer {pointerId} released while not pressed; ignored");
            return;
        }
        data.Position = position;
        data.Delta = delta;
        int gen = data.Generation;

        var results = RentResults();
        try
        {
            RaycastAll(data, results);
            data.PointerCurrentRaycast = results.Count > 0 ? results[0] : default;
            FinishRelease(data, gen, results);
        }
        finally
        {
            ReturnResults(results);
        }
    }

    private void FinishRelease(PointerEventData data, int gen, List<RaycastResult> results)
    {
        var press = data.PointerPress;
        if (press != null && press.IsAlive)
        {
            ExecuteEvents.Execute(press, data, ExecuteEvents.PointerUp);
            if (data.Generation != gen) return;
            if (data.EligibleForClick && IsOverClickHandler(results, press))
            {
                ExecuteEvents.Execute(press, data, ExecuteEvents.PointerClick);
                if (data.Generation != gen) return;
            }
        }
        if (data.Dragging && data.PointerDrag != null && data.PointerDrag.IsAlive)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
            if (data.Generation != gen) return;
        }
        data.EndPress();
        UpdateHover(data, null);
    }

    /// <summary>
    /// Whether the release point is over the press holder: the top hit's click handler, or, going
    /// down through world hits (which a press can pass through), a lower one's. UI hits are opaque.
    /// </summary>
    private static bool IsOverClickHandler(List<RaycastResult> results, GameObject press)
    {
        foreach (var hit in results)
        {
            if (ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.GameObject) == press) return true;
            if (hit.Module?.IsUserInterface == true) return false;
        }
        return false;
    }

    /// <summary>Lets go of a held pointer: release to the press holder, end of drag, no click.</summary>
    private void ReleaseHeld(PointerEventData data)
    {
        int gen = data.Generation;
        var press = data.PointerPress;
        var drag = data.Dragging ? data.PointerDrag : null;
        data.EligibleForClick = false;
        if (press != null && press.IsAlive)
        {
            ExecuteEvents.Execute(press, data, ExecuteEvents.PointerUp);
            if (data.Generation != gen) return;
        }
        if (drag != null && drag.IsAlive)
        {
            ExecuteEvents.Execute(drag, data, ExecuteEvents.EndDrag);
            if (data.Generation != gen) return;
        }
        data.EndPress();
        UpdateHover(data, null);
    }

    /// <summary>
    /// Releases every held pointer (release and end of drag to the holders, no click). Call it when
    /// the window loses focus; a host that is found paused at the start of a frame does it by itself,
    /// and <see cref="ReleasePointersOnPause"/> does it at the pause itself.
    /// </summary>
    public void ReleaseAll()
    {
        _releaseWork.Clear();
        foreach (var p in _pointers.Values)
        {
            if (p.IsPressed) _releaseWork.Add(p);
        }
        foreach (var p in _releaseWork)
        {
            if (p.IsPressed) ReleaseHeld(p);
        }
        _releaseWork.Clear();
    }

    /// <summary>
    /// Hands a pointer to an object in the middle of a gesture (a UI list that turns a drag into a
    /// room object): the pointer's current holders get their release and end of drag (no click), then
    /// the target (or its nearest ancestor with a handler) gets a press at the screen position and
    /// holds the pointer; its drag begins with the next movement. False when nothing on the target
    /// handles pointers or it declined.
    /// </summary>
    public bool InjectPress(int pointerId, Vector2 screenPosition, GameObject target)
    {
        if (target == null || !target.IsAlive || !target.ActiveInHierarchy)
        {
            Log.Warning($"InjectPress for pointer {pointerId}: the target '{target?.Name}' is not an active object; ignored");
            return false;
        }
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y))
        {
            Log.Warning($"InjectPress for pointer {pointerId}: {screenPosition} is not a screen position; ignored");
            return false;
        }
        var data = GetOrCreate(pointerId);
        if (data.IsPressed) ReleaseHeld(data);
        data.BeginPress(screenPosition, Vector2.Zero);
        data.EligibleForClick = false;
        data.UseDragThreshold = false;
        int gen = data.Generation;

        var downGo = ExecuteEvents.GetEventHandler<IPointerDownHandler>(target);
        var clickGo = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        var dragGo = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (downGo == null && clickGo == null && dragGo == null)
        {
            Log.Warning($"InjectPress for pointer {pointerId}: nothing on '{target.Name}' or above it handles pointers");
            data.EndPress();
            return false;
        }
        // The new holder sees the point through the main camera until the next movement is hit-tested.
        data.PointerCurrentRaycast = default;
        var hit = new RaycastResult { GameObject = target, ScreenPosition = screenPosition, WorldPosition = data.WorldPosition };
        var result = TryTake(data, gen, hit, target, downGo, clickGo, dragGo);
        if (result == TakeResult.Declined)
        {
            data.EndPress();
            return false;
        }
        if (result == TakeResult.Taken)
        {
            data.EligibleForClick = false;
        }
        return true;
    }

    // ---- enter and exit ----

    private void UpdateHover(PointerEventData data, GameObject? target)
    {
        if (target != null && !target.IsAlive) target = null;
        if (data.PointerEnter == target && (target == null) == (data.Hovered.Count == 0)) return;

        // Handlers may move the pointer on (or hover again) while this runs: use lists of our own.
        var previous = _hoverPool.Count > 0 ? _hoverPool.Pop() : new List<GameObject>();
        var entered = _hoverPool.Count > 0 ? _hoverPool.Pop() : new List<GameObject>();
        try
        {
            var hovered = data.Hovered;
            previous.AddRange(hovered);
            hovered.Clear();
            // The new chain: the top hit and its ancestors, deepest first.
            for (var t = target?.Transform; t != null; t = t.Parent) hovered.Add(t.GameObject);
            entered.AddRange(hovered);
            data.PointerEnter = target;

            foreach (var h in previous)
            {
                if (!entered.Contains(h) && h.IsAlive) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExit);
            }
            foreach (var h in entered)
            {
                if (!previous.Contains(h) && h.IsAlive) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerEnter);
            }
        }
        finally
        {
            previous.Clear();
            entered.Clear();
            _hoverPool.Push(previous);
            _hoverPool.Push(entered);
        }
    }
}

/// <summary>
/// Put on a kept-alive object: when the application pauses (the desktop window lost focus) every
/// held pointer is released at once, so nothing stays stuck to a finger that has gone.
/// </summary>
public sealed class ReleasePointersOnPause : Component
{
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) EventSystem.For(Host).ReleaseAll();
    }
}
