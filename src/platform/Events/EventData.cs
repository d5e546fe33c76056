using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.Events;

/// <summary>What every UI event carries: the event system that sent it and a used flag.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler that consumed the event; other code may look at it.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void ResetUsed() => Used = false;

    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

/// <summary>
/// One pointer's state. The event system keeps one record per pointer id and updates it with every
/// event, so a stored reference always shows that pointer's latest position. Positions are in
/// screen space (the 1920 x 1080 virtual screen, origin bottom-left, y up).
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    internal int Generation;
    internal bool PressDeclined;

    public PointerEventData(EventSystem eventSystem, int pointerId) : base(eventSystem)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since this pointer's previous event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement; touch and our mouse input never fill it.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Between a press and its release (or until released by ReleaseAll).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The object under the pointer that received pointer-enter (the top hit).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>Objects the pointer is inside of: the top hit and its ancestors.</summary>
    public List<GameObject> Hovered { get; } = new();

    /// <summary>The object holding the press: it receives the release (and the click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that was hit by the press, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The press holder of the previous press (for counting clicks).</summary>
    public GameObject? LastPress { get; internal set; }

    /// <summary>True once the drag has begun (past the threshold).</summary>
    public bool Dragging { get; internal set; }

    /// <summary>A release over the press holder clicks while this holds; a drag handed to another object clears it.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>When false the drag begins with the first movement; a potential-drag handler may set it.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Clicks in a row on the same object, each within the double-click time of the last.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>The hit under the pointer at its latest event.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>The hit that took the press.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>
    /// The pointer's position in the world: the current hit's world point when something was hit,
    /// else the screen position through the main camera (z = 0), else the screen position itself.
    /// </summary>
    public Vector3 WorldPosition
    {
        get
        {
            if (PointerCurrentRaycast.IsValid) return PointerCurrentRaycast.WorldPosition;
            var cam = Camera.Main;
            if (cam == null) return new Vector3(Position, 0);
            var w = cam.ScreenToWorldPoint(Position);
            return new Vector3(w.X, w.Y, 0);
        }
    }

    /// <summary>The screen position through a given camera (z = 0).</summary>
    public Vector3 WorldPositionThrough(Camera camera)
    {
        var w = camera.ScreenToWorldPoint(Position);
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>
    /// Called from OnPointerDown: this object does not take the press, which goes on to the next
    /// object under the pointer (and finally to the fallback receivers).
    /// </summary>
    public void DeclinePress() => PressDeclined = true;

    internal void BeginPress(Vector2 position, Vector2 delta)
    {
        Generation++;
        ResetUsed();
        Position = position;
        Delta = delta;
        PressPosition = position;
        IsPressed = true;
        Dragging = false;
        EligibleForClick = true;
        UseDragThreshold = true;
        PointerPress = null;
        RawPointerPress = null;
        PointerDrag = null;
        PointerPressRaycast = default;
        PressDeclined = false;
    }

    internal void EndPress()
    {
        Generation++;
        if (PointerPress != null) LastPress = PointerPress;
        IsPressed = false;
        Dragging = false;
        PointerPress = null;
        RawPointerPress = null;
        PointerDrag = null;
    }

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PressPosition}, {(IsPressed ? "down" : "up")}{(Dragging ? ", dragging" : "")}) press '{PointerPress?.Name}' drag '{PointerDrag?.Name}'";
}

/// <summary>One object under a pointer, as a raycaster found it.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;

    /// <summary>The raycaster that found it.</summary>
    public IRaycaster? Module;

    /// <summary>Along the event camera's view from the camera (0 for screen overlays).</summary>
    public float Distance;

    /// <summary>Draw order inside the raycaster (higher is drawn later, nearer the eye).</summary>
    public int Depth;

    public int SortingLayer;
    public int SortingOrder;

    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    /// <summary>Position in the raycaster's own result list.</summary>
    public int Index;

    public readonly bool IsValid => Module != null && GameObject != null;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (depth {Depth}, distance {Distance})" : "nothing";
}
