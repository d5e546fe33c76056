/*
 * Turns a pointer position into a number in a range and shows that number through the anchors of a
 * fill and a handle. Presses and drags go through UpdateDrag to NormalizedValue and Value, and
 * every write of the stored value ends in Set, which clamps, stores, redraws and then notifies.
 * UpdateVisuals runs the other way, from value to anchors, and both directions must flip reversed
 * sliders alike.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider (the
/// handle's parent area, else the fill's, else the slider itself). The fill rectangle's anchors
/// span the filled part; the handle's anchors sit at the value. onValueChanged only on a real change.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? fillRect;
    [SerializeField] private RectTransform? handleRect;
    [SerializeField] private SliderDirection direction;
    [SerializeField] private float minValue;
    [SerializeField] private float maxValue = 1f;
    [SerializeField] private bool wholeNumbers;
    [SerializeField] private float value;
    [SerializeField] private UIEvent<float> onValueChanged = new();

    public UIEvent<float> OnValueChanged => onValueChanged ??= new UIEvent<float>();

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Changing a bound or WholeNumbers passes the current value through Set again, so listeners
    /// hear of it only if the new rule moves the value.
    /// </summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, notify: true);
    }

    /// <summary>0..1 between the minimum and the maximum.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0, which avoids dividing by zero.
        get => minValue == maxValue ? 0f : MathUtil.InverseLerp(minValue, maxValue, Value);
        // With whole numbers the fraction may not read back as written: in 10..20, setting 0.25
        // gives 12.5, which rounds to the even 12 and reads back as 0.2.
        set => Value = MathUtil.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private float Clamp(float input)
    {
        // NaN and infinities become the minimum; a stored NaN would never equal itself, so Set
        // would see a change each time.
        if (!float.IsFinite(input)) input = minValue;
        // The bounds are sorted so that a minimum above the maximum also works: with 10 and 0, an
        // input of 12 becomes 10.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        var v = MathUtil.Clamp(input, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var next = Clamp(input);
        if (next == value)
        {
            // Redrawn even when the value stays, since the range may have moved: 5 in 0..10 sits
            // at 0.5, but at 0.25 once the maximum is 20.
            UpdateVisuals();
            return;
        }
        // Stored and drawn before listeners run, so they read the new value, and one that sets the
        // same value again stops at the test above.
        value = next;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        // From here t is a position along the axis. For a fraction of 0.25, left to right fills 0
        // to 0.25, while right to left fills 0.75 to 1 with the handle at 0.75.
        if (Reversed) t = 1 - t;
        int axis = Axis;
        if (fillRect != null && Obj.IsAlive(fillRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, t);
            else SetAxis(ref max, axis, t);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null && Obj.IsAlive(handleRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors get the same position on the slider's axis; on the other axis they keep
            // spanning 0 to 1.
            SetAxis(ref min, axis, t);
            SetAxis(ref max, axis, t);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private RectTransform ClickArea =>
        handleRect?.ParentRect ?? fillRect?.ParentRect ?? RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = ClickArea;
        // If the point cannot be mapped into the area, the value stays as it is.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = area.Rect;
        float t = Axis == 0 ? MathUtil.InverseLerp(r.XMin, r.XMax, local.X) : MathUtil.InverseLerp(r.YMin, r.YMax, local.Y);
        // Undoes the flip in UpdateVisuals, so the handle lands under the pointer.
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base runs first, so the control is selected and pressed before value listeners are
        // called.
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold even a tiny movement drags the value.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Serialized fields bypass the setters, so the loaded value is clamped here, silently
        // because no one changed it.
        Set(value, notify: false);
        UpdateVisuals();
    }
}
