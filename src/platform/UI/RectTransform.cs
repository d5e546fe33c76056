using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The rectangle of a UI object, placed in its parent's rectangle (a component next to the
/// object's Transform). Anchors are fractions of the parent rectangle (min and max, per axis);
/// the pivot is a fraction of this rectangle; the anchored position is the pivot's offset from the
/// anchor reference point; the size delta is the size beyond the anchors' span.
/// <para>
/// It drives the Transform: the local x and y become the anchor reference point plus the anchored
/// position (z is left alone), so children, world corners and screen conversions all agree. Moving
/// the Transform directly (a tween, a drag, a re-parent keeping the world place) is adopted as a new
/// anchored position at the next read. A re-parent keeping the local values keeps the anchored
/// position instead, as UI code expects of SetParent(parent, false). A rectangle whose parent has
/// no RectTransform sits in a zero-size parent rectangle at the parent's origin, so its anchored
/// position is its local position (taken from the Transform when it first comes to life).
/// Stored values win over the Transform for rectangles inside another rectangle.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchoredPosition;
    [SerializeField] private Vector2 sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 pivot = new(0.5f, 0.5f);

    [NonSerialized] private bool _synced;
    [NonSerialized] private Vector2 _writtenLocal;
    [NonSerialized] private Vector2 _writtenReference;
    [NonSerialized] private Transform? _writtenParent;
    [NonSerialized] private Rect _lastRect = new(float.NaN, float.NaN, float.NaN, float.NaN);
    [NonSerialized] private int _applyDepth;
    [NonSerialized] private Transform? _cachedParent;
    [NonSerialized] private RectTransform? _cachedParentRect;
    [NonSerialized] private int _cachedParentComponentCount;
    // Set when the first placement took the anchored position from the Transform (no parent rectangle):
    // a copy moved under a rectangle afterwards gets its stored value back.
    [NonSerialized] private bool _adopted;
    [NonSerialized] private Vector2 _storedAnchoredPosition;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    /// <summary>Offset of the pivot from the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            return anchoredPosition;
        }
        set => Change(ref anchoredPosition, value);
    }

    /// <summary>The anchored position with the Transform's local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a, Transform.LocalPosition.Z);
        }
        set
        {
            var t = Transform;
            var local = t.LocalPosition;
            if (local.Z != value.Z) t.LocalPosition = new Vector3(local.X, local.Y, value.Z);
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>Size beyond the span of the anchors: the whole size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>Bottom-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            Adopt();
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            _adopted = false;
            Apply();
        }
    }

    /// <summary>Top-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            Adopt();
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            _adopted = false;
            Apply();
        }
    }

    /// <summary>This rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>The parent's RectTransform, or null when the parent has none (or there is no parent).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (parent == null) return null;
            // Looked up again only when the parent changed or its rectangle went away.
            if (parent != _cachedParent || (_cachedParentRect != null && !_cachedParentRect.IsAlive) || (_cachedParentRect == null && parent.GameObject._components.Count != _cachedParentComponentCount))
            {
                _cachedParent = parent;
                _cachedParentRect = parent.GameObject.GetComponent<RectTransform>();
                _cachedParentComponentCount = parent.GameObject._components.Count;
            }
            return _cachedParentRect;
        }
    }

    /// <summary>Sets anchors, pivot, anchored position and size at once (one placement).</summary>
    public void Set(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot, Vector2 newAnchoredPosition, Vector2 newSizeDelta)
    {
        Adopt();
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        pivot = newPivot;
        anchoredPosition = newAnchoredPosition;
        sizeDelta = newSizeDelta;
        _adopted = false;
        Apply();
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        Adopt();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        _adopted = false;
        Apply();
    }

    /// <summary>Makes the size along an axis this value, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var d = sizeDelta;
        float span = Get(parentSize, i) * (Get(anchorMax, i) - Get(anchorMin, i));
        Set(ref d, i, size - span);
        SizeDelta = d;
    }

    /// <summary>Anchors to one edge of the parent, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchorValue = end ? 1 : 0;
        Adopt();
        Set(ref anchorMin, axis, anchorValue);
        Set(ref anchorMax, axis, anchorValue);
        Set(ref sizeDelta, axis, size);
        float p = Get(pivot, axis);
        Set(ref anchoredPosition, axis, end ? -inset - size * (1 - p) : inset + size * p);
        _adopted = false;
        Apply();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Refresh();
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Brings the Transform in line now (adopting a moved Transform first).</summary>
    public void ForceUpdateRectTransform() => Refresh();

    // ---- internals ----

    internal void Refresh()
    {
        Adopt();
        Apply();
    }

    /// <summary>Sets the size a canvas gives its root rectangle; the position is the canvas's business.</summary>
    internal void SetDrivenSize(Vector2 size)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = size;
        // The canvas has placed the Transform; take that place as ours.
        var local = Transform.LocalPosition;
        _writtenParent = Transform.Parent;
        _writtenReference = AnchorReference();
        anchoredPosition = new Vector2(local.X, local.Y) - _writtenReference;
        _writtenLocal = new Vector2(local.X, local.Y);
        _synced = true;
        AfterPlacement();
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            Log.Warning($"rectangle of '{Name}': {value} is not a number; the old value {field} stays");
            return;
        }
        Adopt();
        if (field == value && _synced) return;
        field = value;
        _adopted = false;
        Apply();
    }

    protected override void Awake() => Refresh();

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent == null ? Vector2.Zero : parent.ComputeSize();
    }

    private Vector2 ComputeSize() => ParentSize() * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>Where in the parent's local space the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return pr.Position + pr.Size * anchor;
    }

    /// <summary>Takes a Transform moved behind our back as the new anchored position.</summary>
    private void Adopt()
    {
        if (_gameObject == null) return;
        var t = Transform;
        var local = t.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (!_synced)
        {
            // Outside a parent rectangle the anchored position is the local position: a world canvas
            // placed by its Transform stays where it was put.
            if (ParentRect == null && xy != anchoredPosition)
            {
                _storedAnchoredPosition = anchoredPosition;
                anchoredPosition = xy;
                _adopted = true;
            }
            return;
        }
        if (t.Parent != _writtenParent)
        {
            // Re-parented: a kept local place keeps the anchored position, a kept world place is adopted.
            if (xy != _writtenLocal) anchoredPosition = xy - AnchorReference();
            else if (_adopted && ParentRect != null) anchoredPosition = _storedAnchoredPosition;
            _adopted = false;
            Apply();
            NotifyParentChanged();
            return;
        }
        if (xy != _writtenLocal)
        {
            anchoredPosition = xy - _writtenReference;
            _writtenLocal = xy;
            _adopted = false;
        }
    }

    /// <summary>Writes the Transform's local x and y from the rectangle; re-places children when the rectangle changed.</summary>
    private void Apply()
    {
        if (_gameObject == null) return;
        var t = Transform;
        var reference = AnchorReference();
        var desired = reference + anchoredPosition;
        var local = t.LocalPosition;
        if (local.X != desired.X || local.Y != desired.Y) t.LocalPosition = new Vector3(desired, local.Z);
        _writtenLocal = desired;
        _writtenReference = reference;
        _writtenParent = t.Parent;
        _synced = true;
        AfterPlacement();
    }

    private void AfterPlacement()
    {
        var rect = Rect;
        if (rect == _lastRect) return;
        bool resized = rect.Size != _lastRect.Size;
        _lastRect = rect;
        // Guards against a hook that keeps resizing its own rectangle.
        if (_applyDepth > 32) return;
        _applyDepth++;
        try
        {
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                children[i].GameObject.GetComponent<RectTransform>()?.Refresh();
            }
            if (resized) NotifyDimensionsChanged();
        }
        finally
        {
            _applyDepth--;
        }
    }

    private void NotifyDimensionsChanged()
    {
        var comps = _gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIBehaviour ui && ui.IsAlive) ui.InvokeDimensionsChanged();
        }
    }

    private void NotifyParentChanged()
    {
        var comps = _gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIBehaviour ui && ui.IsAlive) ui.InvokeParentChanged();
        }
    }
}
