using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;

namespace PebbleTown.Platform.UI;

/// <summary>
/// An on-screen stick: the knob is dragged inside the control's circle (radius <see cref="range"/>
/// canvas units round the control's centre) and springs back to the centre when let go.
/// <see cref="Horizontal"/> runs from -1 (full left) to 1 (full right); <see cref="Direction"/> is the
/// knob's offset over the range, never longer than 1.
/// </summary>
public sealed class Joystick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The knob's graphic, moved with the finger; may be none.</summary>
    [SerializeField] public RectTransform? knob;

    /// <summary>How far the knob can go from the centre, in canvas units.</summary>
    [SerializeField] public float range = 100f;

    [NonSerialized] private int _pointerId = int.MinValue;

    public Vector2 Direction { get; private set; }

    public float Horizontal => Direction.X;

    public bool IsHeld => _pointerId != int.MinValue;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld) return;
        _pointerId = eventData.PointerId;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointerId) Follow(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId) return;
        Release();
    }

    /// <summary>Lets the knob go back to the centre, as a lifted finger does.</summary>
    public void Release()
    {
        _pointerId = int.MinValue;
        SetKnob(Vector2.Zero);
    }

    /// <summary>Puts the knob at an offset from the centre (canvas units), kept inside the range.</summary>
    public void SetKnob(Vector2 offset)
    {
        float r = range > 0f && float.IsFinite(range) ? range : 1f;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) offset = Vector2.Zero;
        var d = offset / r;
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        Direction = d;
        if (knob != null) knob.AnchoredPosition = d * r;
    }

    private void Follow(PointerEventData eventData)
    {
        // The camera the stick was pressed through (none on a screen overlay). The one under the finger
        // now may be the room's, once the finger slides off the ring.
        var camera = eventData.PressEventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, camera, out var local)) return;
        SetKnob(local - RectTransform.Rect.Center);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsHeld) Release();
    }
}
