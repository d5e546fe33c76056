using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.UI;

/// <summary>
/// Size wishes of a rectangle for layout. The layout pass calls CalculateLayoutInputHorizontal on
/// every element (children before parents) before reading the widths, and CalculateLayoutInputVertical
/// after the horizontal placement (heights may depend on widths: wrapped text). A negative value
/// means "no wish" (another element on the object may give one).
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority with a wish wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Places rectangles: SetLayoutHorizontal in the horizontal pass, then SetLayoutVertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children (a layout group).</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle (a content size fitter); runs before the groups on its object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>A child that asks its layout group to leave it out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Which rectangle values a layout controller drives.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 3,
    AnchorMinY = 1 << 4,
    AnchorMaxX = 1 << 5,
    AnchorMaxY = 1 << 6,
    SizeDeltaX = 1 << 7,
    SizeDeltaY = 1 << 8,
    PivotX = 1 << 9,
    PivotY = 1 << 10,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}

/// <summary>
/// A controller's record of which child values it drives. Nothing enforces it; it documents the
/// layout and lets tools and tests ask who drives what.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<(EngineObject Driver, RectTransform Rect, DrivenTransformProperties Properties)>? _entries;

    public void Add(EngineObject driver, RectTransform rect, DrivenTransformProperties properties)
    {
        _entries ??= new();
        _entries.Add((driver, rect, properties));
    }

    public void Clear() => _entries?.Clear();

    public readonly int Count => _entries?.Count ?? 0;

    /// <summary>The properties of a rectangle this tracker drives.</summary>
    public readonly DrivenTransformProperties DrivenOf(RectTransform rect)
    {
        var result = DrivenTransformProperties.None;
        if (_entries == null) return result;
        foreach (var e in _entries)
        {
            if (e.Rect == rect) result |= e.Properties;
        }
        return result;
    }
}

/// <summary>Reading the layout wishes of a rectangle from all its elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0), GetLayoutProperty(rect, static e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0), GetLayoutProperty(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0);

    /// <summary>
    /// The wish of the highest-priority running element that has one (largest value among equals);
    /// the default when none has.
    /// </summary>
    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect == null || !rect.IsAlive) return defaultValue;
        float value = defaultValue;
        int priority = int.MinValue;
        foreach (var c in rect.GameObject._components)
        {
            if (c is not ILayoutElement e || !LayoutRebuilder.IsRunning(c)) continue;
            int p = e.LayoutPriority;
            if (p < priority) continue;
            float v;
            try { v = property(e); }
            catch (Exception ex)
            {
                Log.Error($"layout element {c.GetType().Name} on '{c.Name}' failed to give a size", ex);
                continue;
            }
            if (!(v >= 0) || !float.IsFinite(v)) continue;
            if (p > priority || v > value)
            {
                value = v;
                priority = p;
                source = e;
            }
        }
        return value;
    }
}

/// <summary>
/// Overrides the layout wishes of its object (any value of 0 or more; -1 leaves the others' wish),
/// or takes it out of its group's layout.
/// </summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool ignoreLayout;
    [SerializeField] private float minWidth = -1f;
    [SerializeField] private float minHeight = -1f;
    [SerializeField] private float preferredWidth = -1f;
    [SerializeField] private float preferredHeight = -1f;
    [SerializeField] private float flexibleWidth = -1f;
    [SerializeField] private float flexibleHeight = -1f;
    [SerializeField] private int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    public int LayoutPriority { get => layoutPriority; set => Set(ref layoutPriority, value); }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected internal override void OnTransformParentChanged() => SetDirty();
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its layout wishes (the minimum or the preferred size), per axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    [SerializeField] private FitMode horizontalFit;
    [SerializeField] private FitMode verticalFit;

    [NonSerialized] private DrivenRectTransformTracker _tracker;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set
        {
            if (horizontalFit == value) return;
            horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set
        {
            if (verticalFit == value) return;
            verticalFit = value;
            SetDirty();
        }
    }

    public void SetLayoutHorizontal()
    {
        _tracker.Clear();
        Fit(0, horizontalFit);
    }

    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode fit)
    {
        if (fit == FitMode.Unconstrained) return;
        var rect = RectTransform;
        _tracker.Add(this, rect, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    private void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        _tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!LayoutRebuilder.IsRebuilding) SetDirty();
    }
}

/// <summary>
/// Runs layouts. MarkLayoutForRebuild finds the outermost layout group above a rectangle (walking up
/// while the parent has a running layout group) and queues it; the UI pass rebuilds the queue once a
/// frame before drawing, outermost first. A rebuild is two passes over the tree, horizontal then
/// vertical: first every element works out its wishes, children before parents; then the
/// controllers place, parents before children (self controllers on an object before its groups).
/// Marks made while a rebuild runs are dropped (the values being set are the layout's own); a
/// controller that needs another round marks itself again in the next frame.
/// </summary>
public static class LayoutRebuilder
{
    [ThreadStatic] private static int _rebuilding;

    /// <summary>True while a layout rebuild runs on this thread.</summary>
    public static bool IsRebuilding => _rebuilding > 0;

    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || !rect.IsAlive || IsRebuilding) return;
        var host = rect.GameObject.Host;
        if (host == null || rect.GameObject.IsTemplate) return;
        var root = rect;
        for (var parent = rect.ParentRect; parent != null && HasRunningGroup(parent); parent = parent.ParentRect) root = parent;
        if (root == rect && !HasRunningController(rect)) return;
        UISystem.For(host).QueueLayout(root);
    }

    /// <summary>Rebuilds the layout at this rectangle now (not its outer groups).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? rect)
    {
        if (rect == null || !rect.IsAlive) return;
        if (IsRebuilding)
        {
            Log.Warning($"ForceRebuildLayoutImmediate('{rect.Name}') called during a layout rebuild; ignored");
            return;
        }
        Rebuild(rect);
    }

    internal static void Rebuild(RectTransform root)
    {
        _rebuilding++;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        finally
        {
            _rebuilding--;
        }
    }

    internal static bool IsRunning(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled) && c.GameObject.ActiveInHierarchy;

    private static bool HasRunningGroup(RectTransform rect)
    {
        foreach (var c in rect.GameObject._components)
        {
            if (c is ILayoutGroup && IsRunning(c)) return true;
        }
        return false;
    }

    private static bool HasRunningController(RectTransform rect)
    {
        foreach (var c in rect.GameObject._components)
        {
            if (c is ILayoutController && IsRunning(c)) return true;
        }
        return false;
    }

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var elements = new List<ILayoutElement>();
        foreach (var c in rect.GameObject._components)
        {
            if (c is ILayoutElement e && IsRunning(c)) elements.Add(e);
        }
        if (elements.Count == 0 && !HasRunningGroup(rect)) return;
        foreach (var child in rect.Transform.Children.ToArray())
        {
            var childRect = child.GameObject.GetComponent<RectTransform>();
            if (childRect != null) Calculate(childRect, horizontal);
        }
        foreach (var e in elements)
        {
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex)
            {
                Log.Error($"layout element {e.GetType().Name} on '{rect.Name}' failed to calculate", ex);
            }
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.IsAlive || !rect.GameObject.ActiveInHierarchy) return;
        var controllers = new List<ILayoutController>();
        foreach (var c in rect.GameObject._components)
        {
            if (c is ILayoutController lc && IsRunning(c)) controllers.Add(lc);
        }
        if (controllers.Count == 0) return;
        foreach (var self in controllers)
        {
            if (self is ILayoutSelfController) Set(self, rect, horizontal);
        }
        foreach (var other in controllers)
        {
            if (other is not ILayoutSelfController) Set(other, rect, horizontal);
        }
        foreach (var child in rect.Transform.Children.ToArray())
        {
            var childRect = child.GameObject.GetComponent<RectTransform>();
            if (childRect != null) Control(childRect, horizontal);
        }
    }

    private static void Set(ILayoutController controller, RectTransform rect, bool horizontal)
    {
        try
        {
            if (horizontal) controller.SetLayoutHorizontal();
            else controller.SetLayoutVertical();
        }
        catch (Exception ex)
        {
            Log.Error($"layout controller {controller.GetType().Name} on '{rect.Name}' failed to place", ex);
        }
    }
}
