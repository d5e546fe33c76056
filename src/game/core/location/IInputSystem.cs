using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Core.Location;

/// <summary>The phase a pointer's slot record was last updated for.</summary>
public enum TouchStatus
{
    Down = 0,
    Dragged = 1,
    Up = 2,
}

/// <summary>
/// Turns the location's pointer events into calls on its objects. Ten pointer slots (an id is
/// clamped into 0..9). A press is offered to the objects whose touch colliders lie under the finger,
/// nearest first, then to the camera scroller (not in the creators); the first that answers holds the
/// pointer and gets its drags and release. A release soon after the press that hardly moved is also
/// a tap, offered at the press point.
/// </summary>
public class IInputSystem
{
    /// <summary>
    /// One pointer slot: the engine's record of the pointer's last event (which the engine keeps
    /// updating, so it always shows the latest position), the object holding the pointer, and the
    /// press's start, current point, summed squared movement and frames. Nested, because the engine's
    /// input has a PointerEvent of its own.
    /// </summary>
    public sealed class PointerEvent
    {
        public PointerEventData? eventData;
        public IObject? iObject;
        public TouchStatus status;
        public Vector2 startScreenPos;
        public Vector2 currentScreenPos;
        public Vector2 startWorldPos;
        public Vector2 currentWorldPos;

        /// <summary>Sum of dx² + dy² of the screen movement of this touch's drags and release; 0 at the press.</summary>
        public float dragDistance;

        public int startFrame;
        public int lastDragFrame;

        public int PointerId => eventData?.PointerId ?? IEntity.EMPTY;

        public override string ToString() => $"pointer {PointerId} {status} held by '{iObject?.Name}' from {startScreenPos} moved {dragDistance}";
    }

    public const int SlotCount = 10;

    /// <summary>A touch shorter than this (by the frame estimate) may be a tap.</summary>
    public const float TapSeconds = 0.25f;

    /// <summary>A touch whose summed squared movement stays under this (screen pixels²) may be a tap.</summary>
    public const float TapMovement = 10f;

    protected readonly InteractiveSystem iSystem;

    /// <summary>The root's touch-collider registry itself (not a copy).</summary>
    protected readonly SortedList<int, IObject> listeners;

    protected readonly PointerEvent?[] pointerEvents = new PointerEvent?[SlotCount];
    protected PointerEvent? lastPointerEvent;
    protected PointerEventData? currentEventData;
    protected readonly Camera? camera;
    protected readonly Vector2 zeroVector = Vector2.Zero;

    private readonly int _touchableMask;
    private readonly List<RaycastHit2D> _raycastHits = new();
    private readonly Stack<List<RaycastHit2D>> _probePool = new();
    private bool _warnedNoCamera, _warnedEmptySlot;

    public IInputSystem(InteractiveSystem iSystem)
    {
        this.iSystem = iSystem;
        listeners = iSystem.touchColliders;
        camera = iSystem.Camera;
        _touchableMask = Layers.GetMask(Layer.Touchable);
    }

    public PointerEvent? LastPointerEvent => lastPointerEvent;

    /// <summary>The hits of the last probe, in the order they were offered.</summary>
    public IReadOnlyList<RaycastHit2D> raycastHits => _raycastHits;

    /// <summary>The slot of a pointer id: negative ids use slot 0, ids above 9 share slot 9.</summary>
    public static int Slot(int pointerId) => Math.Clamp(pointerId, 0, SlotCount - 1);

    /// <summary>Filled slots whose pointer is down or dragging.</summary>
    public int noOFTouches
    {
        get
        {
            int n = 0;
            foreach (var record in pointerEvents)
            {
                if (record != null && record.status != TouchStatus.Up) n++;
            }
            return n;
        }
    }

    // ---- the three events ----

    /// <summary>A press: offered under the finger until an object takes it; returns the holder.</summary>
    public virtual IObject? OnPointerDown(PointerEventData eventData)
    {
        currentEventData = eventData;
        try
        {
            var worldPos = ToWorld(eventData.Position);
            IObject? holder = null;
            foreach (var listener in OverlappingListeners(worldPos))
            {
                if (listener == null || !listener.IsAlive) continue;
                holder = listener.OnPointerDown(worldPos, eventData.PointerId);
                if (holder != null) break;
            }
            CachePointerEventData(eventData, TouchStatus.Down, worldPos, holder);
            return holder;
        }
        finally
        {
            currentEventData = null;
        }
    }

    /// <summary>A drag: to the holder, else (when it lets go) to what lies under the finger; the answer holds the pointer.</summary>
    public virtual IObject? OnDrag(PointerEventData eventData)
    {
        currentEventData = eventData;
        try
        {
            var worldPos = ToWorld(eventData.Position);
            var result = Offer(eventData, worldPos, static (o, p, id) => o.OnPointerDrag(p, id));
            CachePointerEventData(eventData, TouchStatus.Dragged, worldPos, result);
            return result;
        }
        finally
        {
            currentEventData = null;
        }
    }

    /// <summary>A release: to the holder, else to what lies under the finger; the slot's holder is cleared and a tap tested.</summary>
    public virtual IObject? OnPointerUp(PointerEventData eventData)
    {
        currentEventData = eventData;
        try
        {
            var worldPos = ToWorld(eventData.Position);
            var result = Offer(eventData, worldPos, static (o, p, id) => o.OnPointerUp(p, id));
            CachePointerEventData(eventData, TouchStatus.Up, worldPos, null);
            return result;
        }
        finally
        {
            currentEventData = null;
        }
    }

    private IObject? Offer(PointerEventData eventData, Vector2 worldPos, Func<IObject, Vector2, int, IObject?> call)
    {
        IObject? result = null;
        var holder = pointerEvents[Slot(eventData.PointerId)]?.iObject;
        bool hasHolder = holder != null && holder.IsAlive;
        if (hasHolder) result = call(holder!, worldPos, eventData.PointerId);
        if (hasHolder && result != null) return result;
        foreach (var listener in OverlappingListeners(worldPos))
        {
            if (listener == null || !listener.IsAlive) continue;
            result = call(listener, worldPos, eventData.PointerId);
            if (result != null) break;
        }
        return result;
    }

    /// <summary>Records an event in its pointer's slot; a release is tested for a tap.</summary>
    public void CachePointerEventData(PointerEventData data, TouchStatus status, Vector2 worldPos, IObject? listener)
    {
        int slot = Slot(data.PointerId);
        if (status == TouchStatus.Down) pointerEvents[slot] = new PointerEvent();
        var record = pointerEvents[slot];
        bool stored = record != null;
        // A drag or release without a recorded press is dispatched with a record of its own, never kept.
        record ??= new PointerEvent();

        record.eventData = data;
        record.iObject = listener;
        record.status = status;
        int frame = iSystem.Host.Time.FrameCount;
        if (status == TouchStatus.Down)
        {
            record.startScreenPos = record.currentScreenPos = data.Position;
            record.startWorldPos = record.currentWorldPos = worldPos;
            record.startFrame = record.lastDragFrame = frame;
            record.dragDistance = 0;
        }
        else
        {
            record.dragDistance += data.Delta.LengthSquared();
            if (status == TouchStatus.Dragged)
            {
                record.currentScreenPos = data.Position;
                record.currentWorldPos = worldPos;
                record.lastDragFrame = frame;
            }
            else if (stored && IsTap(record))
            {
                OnTap(record);
            }
        }
        lastPointerEvent = stored ? record : null;
    }

    /// <summary>Short by the frame estimate (this frame's duration times the frames since the press) and hardly moved.</summary>
    public bool IsTap(PointerEvent record)
    {
        var time = iSystem.Host.Time;
        float elapsed = time.DeltaTime * (time.FrameCount - record.startFrame);
        return elapsed < TapSeconds && record.dragDistance < TapMovement;
    }

    /// <summary>Offers a tap at the record's press point, wherever the finger was lifted.</summary>
    public void OnTap(PointerEvent data)
    {
        var pos = data.startWorldPos;
        int pointerId = data.PointerId;
        foreach (var listener in OverlappingListeners(pos))
        {
            if (listener == null || !listener.IsAlive) continue;
            if (listener.OnTap(pos, pointerId)) break;
        }
    }

    /// <summary>
    /// The objects whose registered touch colliders lie under the point (nearest first: smaller z,
    /// higher sorting order, newer collider), once per collider, then the scroller outside the
    /// creator scenes. Lazy: the probe runs when the iteration starts.
    /// </summary>
    public virtual IEnumerable<IObject?> OverlappingListeners(Vector2 worldPos)
    {
        var hits = _probePool.Count > 0 ? _probePool.Pop() : new List<RaycastHit2D>();
        try
        {
            PhysicsWorld2D.For(iSystem.Host).ProbePoint(worldPos, _touchableMask, hits);
            SortRaycastHits(hits);
            _raycastHits.Clear();
            _raycastHits.AddRange(hits);
            for (int i = 0; i < hits.Count; i++)
            {
                var collider = hits[i].Collider;
                if (collider != null && listeners.TryGetValue(collider.InstanceId, out var listener)) yield return listener;
            }
        }
        finally
        {
            hits.Clear();
            _probePool.Push(hits);
        }
        var sceneType = GameManager.CurrentSceneType;
        if (sceneType != GameManager.SceneType.CHARACTERCREATOR && sceneType != GameManager.SceneType.OBJECTCREATOR)
        {
            yield return iSystem.ScrollingListner;
        }
    }

    /// <summary>Orders hits by distance, farthest first; the point probe gives every hit 0, so its order stands.</summary>
    public void SortRaycastHits(List<RaycastHit2D> hits)
    {
        for (int i = 0; i < hits.Count; i++)
        {
            for (int j = i + 1; j < hits.Count; j++)
            {
                if (hits[i].Distance > hits[j].Distance) (hits[i], hits[j]) = (hits[j], hits[i]);
            }
        }
    }

    /// <summary>While an event is handled, hands its viewport offset from the centre to the scroller's edge scroll.</summary>
    public void AutoScroll()
    {
        var data = currentEventData;
        var scroller = iSystem.ScrollingListner;
        if (data == null || scroller == null || !scroller.IsAlive) return;
        var cam = CameraOrMain();
        if (cam == null) return;
        var v = cam.ScreenToViewportPoint(new Vector3(data.Position, 0));
        scroller.AutoScroll(new Vector2(v.X - 0.5f, v.Y - 0.5f), data.PointerId);
    }

    /// <summary>Records a press for an object that takes over a pointer from outside (a list that turns a swipe into an item).</summary>
    public void AddExternalPointerEvents(PointerEventData eventData, IObject newHandlingListener)
    {
        CachePointerEventData(eventData, TouchStatus.Down, ToWorld(eventData.Position), newHandlingListener);
    }

    public PointerEvent? GetPointerEvent(int pointerId) => pointerEvents[Slot(pointerId)];

    public IObject? GetPointerEventListener(int pointerId) => pointerEvents[Slot(pointerId)]?.iObject;

    /// <summary>The world point of the pointer's latest screen position.</summary>
    public Vector2 GetCurrentWorldPosition(int pointerId)
    {
        var record = pointerEvents[Slot(pointerId)];
        if (record?.eventData == null)
        {
            if (!_warnedEmptySlot) Log.Warning($"IInputSystem: the world position of pointer {pointerId} was asked, but its slot is empty; answering (0, 0)");
            _warnedEmptySlot = true;
            return Vector2.Zero;
        }
        return ToWorld(record.eventData.Position);
    }

    /// <summary>The slot's event data when it belongs to this very pointer id.</summary>
    public PointerEventData? GetPointerEventData(int pointerId)
    {
        var data = pointerEvents[Slot(pointerId)]?.eventData;
        return data != null && data.PointerId == pointerId ? data : null;
    }

    public PointerEventData? GetCurrentPointerEvent() => currentEventData;

    /// <summary>Releases every slot that holds an object, in slot order, at the pointer's last position.</summary>
    public void ReleaseAllPointers() => Release(static _ => true);

    /// <summary>Releases only the slots held by wrappers (they take no touches in play mode).</summary>
    public void ReleaseStaticPointers() => Release(static o => o is IOWrapper);

    private void Release(Func<IObject, bool> which)
    {
        for (int slot = 0; slot < SlotCount; slot++)
        {
            var record = pointerEvents[slot];
            if (record?.iObject == null || record.eventData == null || !which(record.iObject)) continue;
            OnPointerUp(record.eventData);
        }
    }

    // ---- points ----

    protected Vector2 ToWorld(Vector2 screen)
    {
        var cam = CameraOrMain();
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(screen);
        return new Vector2(w.X, w.Y);
    }

    private Camera? CameraOrMain()
    {
        if (camera != null && camera.IsAlive) return camera;
        var main = Camera.Main;
        if (!_warnedNoCamera)
        {
            Log.Warning($"IInputSystem: the location '{iSystem.Name}' has no camera of its own; pointers go through {(main != null ? "the main camera" : "no camera")}");
            _warnedNoCamera = true;
        }
        return main;
    }
}
