using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.UI;

/// <summary>
/// Something a canvas draws: quads in its rectangle, tinted by its colour, the state colour of a
/// control (CrossFadeColor) and the alpha of the canvas groups above it. A raycast target is hit by
/// pointers inside its rectangle (and inside every mask above it). Colours are clamped to 0..1 when drawn.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool raycastTarget = true;

    [NonSerialized] private Color _transitionColor = Color.White;
    [NonSerialized] private float _transitionAlpha = 1f;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The colour a control's state multiplies in (pressed, disabled).</summary>
    public Color TransitionColor => _transitionColor;

    /// <summary>The alpha a control multiplies in (a toggle's check mark).</summary>
    public float TransitionAlpha => _transitionAlpha;

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Applied at once; the duration is accepted for callers written against fading controls.</summary>
    public void CrossFadeColor(Color target, float duration = 0f) => _transitionColor = target;

    public void CrossFadeAlpha(float alpha, float duration = 0f) => _transitionAlpha = MathUtil.Clamp01(alpha);

    /// <summary>Whether a point inside the rectangle (local space) counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Asks the layout to run again for this rectangle (its size wishes changed).</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    /// <summary>Fills the builder with this graphic's quads in local space.</summary>
    protected internal abstract void OnPopulateQuads(UIQuadBuilder builder);

    /// <summary>The quads this graphic draws now, in local space (for tools and tests).</summary>
    public IReadOnlyList<UIQuad> BuildQuads(UIQuadBuilder builder)
    {
        builder.Clear();
        try
        {
            OnPopulateQuads(builder);
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name} on '{Name}' failed to build its quads", e);
            builder.Clear();
        }
        return builder.Quads;
    }

    /// <summary>The draw colour of a quad: its colour times the state colour and the groups' alpha.</summary>
    internal Vector4 FinalColor(Color quadColor, float groupAlpha)
    {
        var c = quadColor * _transitionColor;
        return new Vector4(MathUtil.Clamp01(c.R), MathUtil.Clamp01(c.G), MathUtil.Clamp01(c.B),
            MathUtil.Clamp01(c.A * _transitionAlpha * groupAlpha));
    }

    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!LayoutRebuilder.IsRebuilding) SetLayoutDirty();
    }
}
