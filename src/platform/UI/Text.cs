using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold }

/// <summary>
/// A label, measured and drawn by the host's one text engine (so what layout measures is what is
/// drawn). Font size is in UI units; the text is rasterised at the size it covers on its target,
/// so it stays crisp on scaled and world canvases. With vertical truncation only the lines that fit
/// the rectangle whole are drawn. Layout: the preferred width is the unwrapped width, the preferred
/// height that of the text wrapped at the rectangle's width. No best fit: the size is the size.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string text = "";
    [SerializeField] private float fontSize = 32f;
    [SerializeField] private FontStyle fontStyle;
    [SerializeField] private TextAnchor alignment;
    [SerializeField] private HorizontalWrapMode horizontalOverflow;
    [SerializeField] private VerticalWrapMode verticalOverflow;
    [SerializeField] private float lineSpacing = 1f;

    [NonSerialized] internal int _caretIndex = -1;
    [NonSerialized] internal Color _caretColor = new(0.2f, 0.2f, 0.2f, 1f);

    public string Content
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            SetLayoutDirty();
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize == value) return;
            fontSize = value;
            SetLayoutDirty();
        }
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set
        {
            if (fontStyle == value) return;
            fontStyle = value;
            SetLayoutDirty();
        }
    }

    public TextAnchor Alignment { get => alignment; set => alignment = value; }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set
        {
            if (horizontalOverflow == value) return;
            horizontalOverflow = value;
            SetLayoutDirty();
        }
    }

    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => verticalOverflow = value; }

    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (lineSpacing == value) return;
            lineSpacing = value;
            SetLayoutDirty();
        }
    }

    /// <summary>The text engine of this object's host (null without a host or without a font).</summary>
    protected TextRenderer? Engine => GameObject.Host is { } host ? UISystem.For(host).TextRenderer : null;

    /// <summary>The layout options for a box of this size (in UI units, scaled by scale for rasterising).</summary>
    public TextOptions OptionsFor(Vector2 box, bool wrap, float scale = 1f)
    {
        int a = (int)alignment;
        return new TextOptions
        {
            FontSize = fontSize * scale,
            WrapWidth = wrap && box.X > 0 ? box.X * scale : 0,
            Horizontal = (HorizontalTextAlignment)(a % 3),
            Vertical = (VerticalTextAlignment)(a / 3),
            LineSpacing = lineSpacing,
            Bold = fontStyle == FontStyle.Bold,
            BoxWidth = MathF.Max(0, box.X * scale),
            BoxHeight = MathF.Max(0, box.Y * scale),
        };
    }

    /// <summary>The text laid out in the current rectangle (UI units); null without a font.</summary>
    public TextLayout? Layout
    {
        get
        {
            var engine = Engine;
            if (engine == null) return null;
            var size = RectTransform.Rect.Size;
            return engine.Measure(text, OptionsFor(size, horizontalOverflow == HorizontalWrapMode.Wrap));
        }
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The width of the text unwrapped.</summary>
    public float PreferredWidth => Engine?.Measure(text, OptionsFor(Vector2.Zero, wrap: false)).Size.X ?? 0;

    /// <summary>The height of the text wrapped at the rectangle's width (unwrapped when overflowing).</summary>
    public float PreferredHeight
    {
        get
        {
            var engine = Engine;
            if (engine == null) return 0;
            var width = new Vector2(RectTransform.Rect.Width, 0);
            return engine.Measure(text, OptionsFor(width, horizontalOverflow == HorizontalWrapMode.Wrap)).Size.Y;
        }
    }

    // ---- drawing ----

    protected internal override void OnPopulateQuads(UIQuadBuilder builder)
    {
        var engine = builder.TextRenderer;
        if (engine == null) return;
        var r = RectTransform.Rect;
        // Rasterise near the size on the target, in quarter steps so small wobbles reuse the image.
        float scale = MathF.Round(MathUtil.Clamp(builder.PixelScale, 0.25f, 8f) * 4f) / 4f;
        if (MathF.Abs(scale - 1f) < 0.13f) scale = 1f;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var options = OptionsFor(r.Size, wrap, scale);
        if (text.Length > 0)
        {
            var image = engine.Render(text, options);
            var tex = image.Texture;
            var topLeft = new Vector2(r.XMin + image.Offset.X / scale, r.YMax - image.Offset.Y / scale);
            var quad = new UIQuad
            {
                Min = new Vector2(topLeft.X, topLeft.Y - tex.Height / scale),
                Max = new Vector2(topLeft.X + tex.Width / scale, topLeft.Y),
                Texture = tex,
                Source = new Vector4(0, 0, tex.Width, tex.Height),
                Color = Color,
            };
            if (verticalOverflow == VerticalWrapMode.Truncate && !TruncateToWholeLines(ref quad, image.Layout, r, scale)) quad = default;
            builder.Add(quad);
        }
        if (_caretIndex >= 0) AddCaret(builder, engine, options, r, scale);
    }

    /// <summary>Keeps the lines that fit the box whole; ink beyond the kept lines' outer edges stays.</summary>
    private static bool TruncateToWholeLines(ref UIQuad quad, TextLayout layout, Rect r, float scale)
    {
        float boxHeight = r.Height * scale;
        const float slack = 0.5f;
        int first = -1, last = -1;
        var lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            float bottom = lines[i].Top + layout.LineHeight;
            if (lines[i].Top < -slack || bottom > boxHeight + slack) continue;
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0) return false;
        float top = first > 0 ? r.YMax - lines[first].Top / scale : float.MaxValue;
        float bottomY = last < lines.Count - 1 ? r.YMax - (lines[last].Top + layout.LineHeight) / scale : float.MinValue;
        return UIQuad.Crop(ref quad, new Vector2(float.MinValue, bottomY), new Vector2(float.MaxValue, top));
    }

    private void AddCaret(UIQuadBuilder builder, TextRenderer engine, TextOptions options, Rect r, float scale)
    {
        var layout = engine.Measure(text, options);
        if (layout.Lines.Count == 0) return;
        int index = Math.Clamp(_caretIndex, 0, text.Length);
        var line = layout.Lines[^1];
        foreach (var l in layout.Lines)
        {
            if (index >= l.Start && index <= l.Start + l.Length) line = l;
        }
        float x = line.X;
        if (index > line.Start)
        {
            var before = text.Substring(line.Start, index - line.Start);
            x += engine.Measure(before, options with { WrapWidth = 0, BoxWidth = 0, BoxHeight = 0, Horizontal = HorizontalTextAlignment.Left }).Size.X;
        }
        float width = MathF.Max(2f, fontSize / 16f);
        var min = new Vector2(r.XMin + x / scale, r.YMax - (line.Top + layout.LineHeight) / scale);
        var max = new Vector2(min.X + width, r.YMax - line.Top / scale);
        builder.AddSolid(min, max, _caretColor);
    }
}
