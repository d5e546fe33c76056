using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// Text in the world (a clock face, a label on an object), laid out and rasterised by the one text
/// engine (<see cref="TextRenderer"/>) at <see cref="RasterPixelsPerUnit"/> and drawn as a quad
/// that turns, scales and sorts like a sprite. Sizes are world units. The alignment also anchors
/// the text box on the object: left-aligned text starts at the object, centred text is centred on
/// it, right-aligned text ends at it; likewise top, middle, bottom.
/// </summary>
public sealed class WorldText : Renderer
{
    public string Text = "";

    /// <summary>Em size in world units.</summary>
    public float FontSize = 0.5f;
    public Color Color = Color.White;
    public HorizontalTextAlignment Alignment = HorizontalTextAlignment.Center;
    public VerticalTextAlignment VerticalAlignment = VerticalTextAlignment.Middle;

    /// <summary>Lines wrap at this width in world units; 0 wraps only at "\n".</summary>
    public float WrapWidth;

    /// <summary>The box the text is aligned in, in world units; 0 fits it to the text.</summary>
    public float BoxWidth;
    public float BoxHeight;

    public float LineSpacing = 1f;
    public bool Bold;

    /// <summary>Texture pixels per world unit of the rasterised text (the sprites' 100 by default).</summary>
    public float RasterPixelsPerUnit = 100f;

    private static readonly object Gate = new();
    private static TextRenderer? _shared;
    private static bool _fontMissingReported;

    /// <summary>The text engine world text uses; made on first use with the system's fonts. Settable (tests, the app).</summary>
    public static TextRenderer? SharedTextRenderer
    {
        get
        {
            lock (Gate)
            {
                if (_shared != null || _fontMissingReported) return _shared;
                try
                {
                    _shared = new TextRenderer();
                }
                catch (FontNotFoundException e)
                {
                    _fontMissingReported = true;
                    Log.Error("world text cannot be drawn: " + e.Message);
                }
                return _shared;
            }
        }
        set
        {
            lock (Gate) _shared = value;
        }
    }

    protected internal override bool HasContent => !string.IsNullOrEmpty(Text);

    /// <summary>The layout options in raster pixels.</summary>
    public TextOptions Options
    {
        get
        {
            float ppu = Ppu;
            return new TextOptions
            {
                FontSize = FontSize * ppu,
                WrapWidth = Math.Max(0, WrapWidth * ppu),
                BoxWidth = Math.Max(0, BoxWidth * ppu),
                BoxHeight = Math.Max(0, BoxHeight * ppu),
                Horizontal = Alignment,
                Vertical = VerticalAlignment,
                LineSpacing = LineSpacing,
                Bold = Bold,
            };
        }
    }

    private float Ppu => RasterPixelsPerUnit > 0 && float.IsFinite(RasterPixelsPerUnit) ? RasterPixelsPerUnit : 100f;

    /// <summary>The measured layout (pixels at <see cref="RasterPixelsPerUnit"/>), or null without a text engine.</summary>
    public TextLayout? Layout => SharedTextRenderer?.Measure(Text ?? "", Options);

    /// <summary>The box's top-left corner relative to the object, in world units (y up).</summary>
    private Vector2 BoxTopLeft(Vector2 boxPixels)
    {
        float ppu = Ppu;
        float ax = Alignment switch { HorizontalTextAlignment.Center => 0.5f, HorizontalTextAlignment.Right => 1f, _ => 0f };
        float ay = VerticalAlignment switch { VerticalTextAlignment.Middle => 0.5f, VerticalTextAlignment.Bottom => 1f, _ => 0f };
        return new Vector2(-ax * boxPixels.X / ppu, ay * boxPixels.Y / ppu);
    }

    public override Bounds Bounds
    {
        get
        {
            var layout = HasContent ? Layout : null;
            if (layout == null) return new Bounds(Transform.Position, Vector3.Zero);
            var tl = BoxTopLeft(layout.BoxSize);
            var size = layout.BoxSize / Ppu;
            return new Affine2D(Transform.LocalToWorldMatrix).BoundsOf(tl.X, tl.Y - size.Y, tl.X + size.X, tl.Y, Transform.Position.Z);
        }
    }

    protected internal override void Draw(RenderContext context)
    {
        if (!HasContent) return;
        var engine = SharedTextRenderer;
        if (engine == null) return;
        var image = engine.Render(Text, Options);
        var texture = image.Texture;
        float ppu = Ppu;
        var tl = BoxTopLeft(image.Layout.BoxSize);
        float x0 = tl.X + image.Offset.X / ppu;
        float y1 = tl.Y - image.Offset.Y / ppu;
        float x1 = x0 + texture.Width / ppu;
        float y0 = y1 - texture.Height / ppu;
        var m = new Affine2D(Transform.LocalToWorldMatrix);
        if (!context.InView(m.BoundsOf(x0, y0, x1, y1, 0))) return;
        var color = ApplyMaterialColor(Color.ToVector4());
        context.AddQuad(texture, new Vector4(0, 0, texture.Width, texture.Height),
            m.Apply(x0, y1), m.Apply(x1, y1), m.Apply(x0, y0), m.Apply(x1, y0), color);
    }
}
