using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.UI;

public enum MovementType
{
    /// <summary>The content may go anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its ends and springs back when let go.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: the content rectangle is dragged inside the viewport (this rectangle when none is
/// set; give the viewport a <see cref="RectMask2D"/> to clip). Let go, it glides on with its velocity,
/// which decays by the deceleration rate per second; an elastic end pulled past springs back over
/// about the elasticity in seconds. Drags on buttons inside the view become scrolls once they pass the
/// drag threshold. The content is assumed to be a child of the viewport (positions are compared in the
/// viewport's space and written to the content's anchored position). Runs on unscaled time.
/// The drag hooks are virtual so a view can forward drags elsewhere (to the room).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] private RectTransform? content;
    [SerializeField] private RectTransform? viewport;
    [SerializeField] private bool horizontal = true;
    [SerializeField] private bool vertical = true;
    [SerializeField] private MovementType movementType = MovementType.Elastic;
    [SerializeField] private float elasticity = 0.1f;
    [SerializeField] private bool inertia = true;
    [SerializeField] private float decelerationRate = 0.135f;
    [SerializeField] private float scrollSensitivity = 1f;
    [SerializeField] private UIEvent<Vector2> onValueChanged = new();

    [NonSerialized] private Vector2 _pointerStartLocal;
    [NonSerialized] private Vector2 _contentStartPosition;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private Rect _viewBounds, _contentBounds;
    [NonSerialized] private Rect _prevViewBounds, _prevContentBounds;
    [NonSerialized] private Vector2 _prevPosition;
    [NonSerialized] private bool _hasPrev;

    /// <summary>Raised when a drag of the view begins and ends (after the view's own handling).</summary>
    [NonSerialized] public readonly GameEvent<PointerEventData> BeginDragged = new();
    [NonSerialized] public readonly GameEvent<PointerEventData> EndDragged = new();

    public UIEvent<Vector2> OnValueChanged => onValueChanged ??= new UIEvent<Vector2>();

    public RectTransform? Content { get => content; set => content = value; }
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType MovementType { get => movementType; set => movementType = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Inertia { get => inertia; set => inertia = value; }

    /// <summary>The share of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = MathUtil.Clamp01(value); }

    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    /// <summary>Content units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    protected RectTransform ViewRect => viewport != null && Obj.IsAlive(viewport) ? viewport : RectTransform;

    /// <summary>Stops the glide and the spring-back in its tracks.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- normalised position ----

    /// <summary>0..1 per axis: 0 at the left / bottom end of the content, 1 at the right / top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = Axis(_contentBounds.Size, axis), viewSize = Axis(_viewBounds.Size, axis);
        float contentMin = Axis(_contentBounds.Min, axis), viewMin = Axis(_viewBounds.Min, axis);
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        EnsureLayout();
        UpdateBounds();
        float hidden = Axis(_contentBounds.Size, axis) - Axis(_viewBounds.Size, axis);
        float wantedMin = Axis(_viewBounds.Min, axis) - value * hidden;
        float delta = wantedMin - Axis(_contentBounds.Min, axis);
        if (MathF.Abs(delta) > 0.01f)
        {
            var p = content.AnchoredPosition;
            SetAxis(ref p, axis, Axis(p, axis) + delta);
            content.AnchoredPosition = p;
            UpdateBounds();
        }
        SetAxis(ref _velocity, axis, 0);
    }

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || content == null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal);
        _contentStartPosition = content.AnchoredPosition;
        _dragging = true;
        BeginDragged.Raise(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActive() || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        EndDragged.Raise(eventData);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || content == null) return;
        EnsureLayout();
        UpdateBounds();
        var delta = eventData.ScrollDelta * scrollSensitivity;
        if (!vertical) delta = new Vector2(delta.X + delta.Y, 0);
        if (!horizontal) delta.X = 0;
        var position = content.AnchoredPosition + new Vector2(-delta.X, delta.Y);
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- frame ----

    protected override void LateUpdate()
    {
        if (content == null || !Obj.IsAlive(content)) return;
        EnsureLayout();
        UpdateBounds();
        float dt = Host.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = Axis(_velocity, axis);
                float off = Axis(offset, axis);
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float p = Axis(position, axis);
                    SetAxis(ref position, axis, MathUtil.SmoothDamp(p, p + off, ref v, elasticity, float.PositiveInfinity, dt));
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    SetAxis(ref position, axis, Axis(position, axis) + v * dt);
                }
                else
                {
                    v = 0;
                }
                SetAxis(ref _velocity, axis, v);
            }
            if (movementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            var measured = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
        }
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            bool report = _hasPrev;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = content.AnchoredPosition;
            _hasPrev = true;
            if (report) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
        _hasPrev = false;
    }

    // ---- geometry ----

    private void EnsureLayout()
    {
        if (GameObject.Host is { } host) UISystem.For(host).RebuildLayouts();
    }

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>Recomputes the view and content rectangles in the viewport's space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (content == null || !Obj.IsAlive(content))
        {
            _contentBounds = default;
            return;
        }
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.Transform.WorldToLocalMatrix;
        Span<Vector2> local = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var p = System.Numerics.Vector3.Transform(corners[i], toView);
            local[i] = new Vector2(p.X, p.Y);
        }
        var bounds = Rect.Bounds(local);
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        var size = bounds.Size;
        var center = bounds.Center;
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = new Rect(center - size * 0.5f, size);
    }

    /// <summary>How far the content (moved by delta) would have to move back inside its limits.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>Pulling past an end moves the content less and less: the rubber band.</summary>
    protected static float RubberDelta(float overStretching, float viewSize)
    {
        if (!(viewSize > 0)) return overStretching;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
