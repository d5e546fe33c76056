using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;

namespace PebbleTown.Core.UI;

/// <summary>
/// Base of our layout groups: the platform's two-pass layout (sizes, then placement, horizontal
/// before vertical) with four independent float paddings instead of whole-number ones. Derived
/// groups work out the sizes in the two calculate passes and place the children in the two set
/// passes; this base collects the taking-part children and places one child along one axis.
/// </summary>
public abstract class CustomLayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private static readonly Vector2 TopLeft = new(0f, 1f);

    [SerializeField] protected float padLeft;
    [SerializeField] protected float padRight;
    [SerializeField] protected float padTop;
    [SerializeField] protected float padBottom;
    [SerializeField] protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    [NonSerialized] private RectTransform? m_Rect;
    [NonSerialized] protected DrivenRectTransformTracker m_Tracker;
    [NonSerialized] private Vector2 m_TotalMinSize = Vector2.Zero;
    [NonSerialized] private Vector2 m_TotalPreferredSize = Vector2.Zero;
    [NonSerialized] private Vector2 m_TotalFlexibleSize = Vector2.Zero;
    [NonSerialized] private readonly List<RectTransform> m_RectChildren = new();
    [NonSerialized] private readonly List<ILayoutIgnorer> _ignorers = new();

    public float PadLeft { get => padLeft; set => SetProperty(ref padLeft, value); }
    public float PadRight { get => padRight; set => SetProperty(ref padRight, value); }
    public float PadTop { get => padTop; set => SetProperty(ref padTop, value); }
    public float PadBottom { get => padBottom; set => SetProperty(ref padBottom, value); }
    public TextAnchor childAlignment { get => m_ChildAlignment; set => SetProperty(ref m_ChildAlignment, value); }

    public float PadHorizontal => padLeft + padRight;
    public float PadVertical => padTop + padBottom;

    /// <summary>The children taking part in the layout, in child order (as collected by the last horizontal calculation).</summary>
    public List<RectTransform> rectChildren => m_RectChildren;

    /// <summary>Which of the children's values this group drives.</summary>
    public DrivenRectTransformTracker Tracker => m_Tracker;

    protected RectTransform rectTransform => m_Rect != null && m_Rect.IsAlive ? m_Rect : m_Rect = RectTransform;

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    float ILayoutElement.MinWidth => minWidth;
    float ILayoutElement.PreferredWidth => preferredWidth;
    float ILayoutElement.FlexibleWidth => flexibleWidth;
    float ILayoutElement.MinHeight => minHeight;
    float ILayoutElement.PreferredHeight => preferredHeight;
    float ILayoutElement.FlexibleHeight => flexibleHeight;
    int ILayoutElement.LayoutPriority => layoutPriority;

    /// <summary>True when no layout group above places this one.</summary>
    public bool isRootLayoutGroup
    {
        get
        {
            var parent = Transform.Parent;
            return parent == null || parent.GameObject.GetComponent<ILayoutGroup>() == null;
        }
    }

    /// <summary>Collects the children that take part: UI rectangles active in the hierarchy, unless every layout ignorer on them asks to be left out.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        foreach (var child in Transform.Children)
        {
            var rect = child.GameObject.GetComponent<RectTransform>();
            if (rect == null || !child.GameObject.ActiveInHierarchy) continue;
            _ignorers.Clear();
            child.GameObject.GetComponents(_ignorers);
            if (_ignorers.Count == 0)
            {
                m_RectChildren.Add(rect);
                continue;
            }
            foreach (var ignorer in _ignorers)
            {
                if (ignorer.IgnoreLayout) continue;
                m_RectChildren.Add(rect);
                break;
            }
        }
        _ignorers.Clear();
        m_Tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMinSize.X : m_TotalMinSize.Y;

    public float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferredSize.X : m_TotalPreferredSize.Y;

    public float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexibleSize.X : m_TotalFlexibleSize.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            m_TotalMinSize.X = totalMin;
            m_TotalPreferredSize.X = totalPreferred;
            m_TotalFlexibleSize.X = totalFlexible;
        }
        else
        {
            m_TotalMinSize.Y = totalMin;
            m_TotalPreferredSize.Y = totalPreferred;
            m_TotalFlexibleSize.Y = totalFlexible;
        }
    }

    /// <summary>Where the children block starts on an axis: the leading padding plus the alignment's share of the space left over.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? PadHorizontal : PadVertical);
        var available = axis == 0 ? rectTransform.Rect.Width : rectTransform.Rect.Height;
        var surplus = available - requiredSpace;
        return (axis == 0 ? padLeft : padTop) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        var alignment = (int)m_ChildAlignment;
        return axis == 0 ? alignment % 3 * 0.5f : alignment / 3 * 0.5f;
    }

    protected void SetChildAlongAxis(RectTransform? rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform? rect, int axis, float pos, float scaleFactor)
    {
        if (rect == null) return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        rect.AnchorMin = TopLeft;
        rect.AnchorMax = TopLeft;
        var size = axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        PlaceAlong(rect, axis, pos, size, scaleFactor);
    }

    protected void SetChildAlongAxis(RectTransform? rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform? rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect == null) return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        rect.AnchorMin = TopLeft;
        rect.AnchorMax = TopLeft;
        var sizeDelta = rect.SizeDelta;
        if (axis == 0) sizeDelta.X = size;
        else sizeDelta.Y = size;
        rect.SizeDelta = sizeDelta;
        PlaceAlong(rect, axis, pos, size, scaleFactor);
    }

    private static void PlaceAlong(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        var anchored = rect.AnchoredPosition;
        if (axis == 0) anchored.X = pos + size * rect.Pivot.X * scaleFactor;
        else anchored.Y = -pos - size * (1f - rect.Pivot.Y) * scaleFactor;
        rect.AnchoredPosition = anchored;
    }

    /// <summary>Stores a new value and asks for a rebuild; an equal value changes nothing.</summary>
    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return;
        currentValue = newValue;
        SetDirty();
    }

    /// <summary>
    /// Asks the layout system to rebuild this group. Marks made while a rebuild runs are dropped by
    /// the system, so then the mark waits for the next frame.
    /// </summary>
    protected void SetDirty()
    {
        if (!IsActive()) return;
        if (!LayoutRebuilder.IsRebuilding) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        else StartRoutine(DelayedSetDirty(rectTransform));
    }

    private static IEnumerator DelayedSetDirty(RectTransform rect)
    {
        yield return null;
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (isRootLayoutGroup) SetDirty();
    }

    /// <summary>For an animation that has just set this group's fields.</summary>
    protected virtual void OnDidApplyAnimationProperties() => SetDirty();

    protected override void OnTransformChildrenChanged() => SetDirty();
}
