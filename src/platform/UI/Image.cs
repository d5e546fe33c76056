/*
 * Builds the quads for sprite and plain texture rectangles. In OnPopulateQuads, Image makes one
 * quad from its rectangle and sprite and then goes by type: up to nine quads from AddSliced, a
 * cropped or radially cut quad from AddFilled, or the quad as it is. PixelsPerUnit links drawing
 * and layout, since the sliced borders, the layout sizes and SetNativeSize all divide by it. The
 * radial fill keeps a texture of its own between draws, guarded by a key and released in
 * OnDestroy. RawImage is the simpler case, with one quad and a part of the texture chosen by
 * uvRect.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (a sprite without a border draws as Simple).</summary>
    Sliced,
    /// <summary>Only a part of the sprite, by fill amount and method.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// FillOrigin holds these as plain ints, so the order of the names is the value: 1 means Right
/// here, Top in the vertical enum and Right in FillOrigin360.
/// </summary>
public enum FillOriginHorizontal { Left, Right }

public enum FillOriginVertical { Bottom, Top }

public enum FillOrigin360 { Bottom, Right, Top, Left }

/// <summary>
/// A sprite (or, without one, a solid rectangle) in the rectangle, tinted by the colour. Filled
/// images with a horizontal or vertical method are cropped quads; the radial method draws a copy of
/// the sprite with the unfilled sector cut away, made again only when the fill changes.
/// Layout: the preferred size is the sprite's size in UI units (sprite pixels per unit over the
/// canvas's reference pixels per unit); a sliced sprite's minimum is its border.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private const int MaxRadialSide = 512;

    [SerializeField] private Sprite? sprite;
    [SerializeField] private ImageType type;
    [SerializeField] private bool preserveAspect;
    [SerializeField] private bool fillCenter = true;
    [SerializeField] private FillMethod fillMethod;
    [SerializeField] private float fillAmount = 1f;
    [SerializeField] private bool fillClockwise = true;
    [SerializeField] private int fillOrigin;
    [SerializeField] private float pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Owned by this image and reused while its size fits; made on the first partial radial fill.
    /// </summary>
    [NonSerialized] private CpuTexture? _radial;
    /// <summary>
    /// The inputs _radial was last drawn from; an equal key means its pixels still hold.
    /// </summary>
    [NonSerialized] private (Sprite? Sprite, int Version, float Amount, int Origin, bool Clockwise) _radialKey;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            sprite = value;
            SetLayoutDirty();
        }
    }

    public ImageType Type
    {
        get => type;
        set
        {
            // Type decides the minimum size (only Sliced has one), so a change must reach the
            // layout. The fill settings and PreserveAspect change only the drawing and mark
            // nothing.
            if (type == value) return;
            type = value;
            SetLayoutDirty();
        }
    }

    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }
    public bool FillCenter { get => fillCenter; set => fillCenter = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = MathUtil.Clamp01(value);
    }

    public bool FillClockwise { get => fillClockwise; set => fillClockwise = value; }

    /// <summary>A <see cref="FillOriginHorizontal"/>, <see cref="FillOriginVertical"/> or <see cref="FillOrigin360"/> value, by method.</summary>
    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set
        {
            pixelsPerUnitMultiplier = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Sprite pixels per UI unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit on a canvas of 100 gives 2, so 64 sprite pixels span
            // 32 units. With neither sprite nor canvas the two fallbacks cancel out to 1.
            float spritePpu = sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            // The result is used as a divisor, so a zero, negative or non-finite multiplier counts
            // as 1.
            float m = pixelsPerUnitMultiplier > 0 && float.IsFinite(pixelsPerUnitMultiplier) ? pixelsPerUnitMultiplier : 1f;
            return spritePpu / reference * m;
        }
    }

    /// <summary>Resizes the rectangle to the sprite's size in UI units.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = RectTransform;
        // With both anchors at one point the parent's size adds nothing, so SizeDelta is the full
        // size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height) / PixelsPerUnit;
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => type == ImageType.Sliced && sprite != null ? (sprite.Border.Left + sprite.Border.Right) / PixelsPerUnit : 0;
    public float PreferredWidth => sprite == null ? 0 : sprite.Rect.Width / PixelsPerUnit;
    public float FlexibleWidth => -1;
    public float MinHeight => type == ImageType.Sliced && sprite != null ? (sprite.Border.Bottom + sprite.Border.Top) / PixelsPerUnit : 0;
    public float PreferredHeight => sprite == null ? 0 : sprite.Rect.Height / PixelsPerUnit;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    // ---- drawing ----

    protected internal override void OnPopulateQuads(UIQuadBuilder builder)
    {
        var r = RectTransform.Rect;
        var quad = new UIQuad { Min = r.Min, Max = r.Max, Color = Color };
        if (sprite != null)
        {
            quad.Texture = sprite.Texture;
            quad.Source = sprite.Source;
        }
        switch (type)
        {
            // A sliced image without a sprite or border falls to default, where PreserveAspect
            // applies; real nine-slicing ignores it and fills the rectangle.
            case ImageType.Sliced when sprite != null && sprite.HasBorder:
                AddSliced(builder, r);
                return;
            case ImageType.Filled:
                // Fitted before the fill, so the amount is a share of the visible sprite and not
                // of the whole rectangle.
                if (preserveAspect) Fit(ref quad);
                AddFilled(builder, quad);
                return;
            default:
                if (preserveAspect) Fit(ref quad);
                builder.Add(quad);
                return;
        }
    }

    /// <summary>Shrinks the quad to the sprite's aspect, towards the pivot.</summary>
    private void Fit(ref UIQuad quad)
    {
        if (sprite == null || sprite.Rect.Height <= 0) return;
        float aspect = sprite.Rect.Width / (float)sprite.Rect.Height;
        var size = quad.Size;
        // Written as negated comparisons so that NaN sizes leave here too, along with empty and
        // inverted ones.
        if (!(size.X > 0) || !(size.Y > 0)) return;
        var pivot = RectTransform.Pivot;
        if (size.X / size.Y > aspect)
        {
            // Too wide: keep the height and share out the spare width by the pivot. A square
            // sprite in 200 by 100 gets w = 100, and with pivot 0.5 Min.X moves by 50; pivot 0
            // keeps it at the left edge.
            float w = size.Y * aspect;
            quad.Min.X += (size.X - w) * pivot.X;
            quad.Max.X = quad.Min.X + w;
        }
        else
        {
            float h = size.X / aspect;
            quad.Min.Y += (size.Y - h) * pivot.Y;
            quad.Max.Y = quad.Min.Y + h;
        }
    }

    private void AddSliced(UIQuadBuilder builder, Rect r)
    {
        var s = sprite!;
        var border = s.Border;
        float ppu = PixelsPerUnit;
        float l = border.Left / ppu, rgt = border.Right / ppu, b = border.Bottom / ppu, t = border.Top / ppu;
        // A rectangle smaller than its corners shrinks them in proportion.
        if (l + rgt > r.Width && l + rgt > 0)
        {
            // Borders of 30 and 10 in a width of 20 give k = 0.5, so 15 and 5: the corners meet
            // and the middle band has no width.
            float k = r.Width / (l + rgt);
            l *= k;
            rgt *= k;
        }
        if (b + t > r.Height && b + t > 0)
        {
            float k = r.Height / (b + t);
            b *= k;
            t *= k;
        }
        // Four cuts per axis bound three bands. These positions use borders in UI units, while sx
        // and sy use the raw border in texture pixels, so shrunken corners still show their whole
        // texture area.
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rgt, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b, r.YMax - t, r.YMax };
        var src = s.Source;
        Span<float> sx = stackalloc float[] { src.X, src.X + border.Left, src.X + src.Z - border.Right, src.X + src.Z };
        // Texture rows run top down: the bottom band is at the end of the region.
        Span<float> sy = stackalloc float[] { src.Y + src.W, src.Y + src.W - border.Bottom, src.Y + border.Top, src.Y };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                // Row 0 is the bottom band. sy falls as j rises, so sy[j + 1] is the band's top
                // row and the difference its height: a 64-row source at Y 0 with a bottom border
                // of 8 gives Y 56, height 8.
                builder.Add(new UIQuad
                {
                    Min = new Vector2(xs[i], ys[j]),
                    Max = new Vector2(xs[i + 1], ys[j + 1]),
                    Texture = s.Texture,
                    Source = new Vector4(sx[i], sy[j + 1], sx[i + 1] - sx[i], sy[j] - sy[j + 1]),
                    Color = Color,
                });
            }
        }
    }

    private void AddFilled(UIQuadBuilder builder, UIQuad quad)
    {
        float amount = MathUtil.Clamp01(fillAmount);
        if (!(amount > 0)) return;
        var size = quad.Size;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                // The two corners bound the part to keep. For a quad from 0 to 200 at amount 0.25,
                // Right keeps 150 to 200 and Left 0 to 50; an origin other than Right counts as
                // Left.
                if (fillOrigin == (int)FillOriginHorizontal.Right) UIQuad.Crop(ref quad, new Vector2(quad.Max.X - size.X * amount, quad.Min.Y), quad.Max);
                else UIQuad.Crop(ref quad, quad.Min, new Vector2(quad.Min.X + size.X * amount, quad.Max.Y));
                builder.Add(quad);
                return;
            case FillMethod.Vertical:
                if (fillOrigin == (int)FillOriginVertical.Top) UIQuad.Crop(ref quad, new Vector2(quad.Min.X, quad.Max.Y - size.Y * amount), quad.Max);
                else UIQuad.Crop(ref quad, quad.Min, new Vector2(quad.Max.X, quad.Min.Y + size.Y * amount));
                builder.Add(quad);
                return;
            default:
                if (amount >= 1f)
                {
                    builder.Add(quad);
                    return;
                }
                var texture = RadialTexture(amount);
                // The copy holds only the sprite's own region, so Source spans all of it; the
                // sprite's Source would point into the wrong texture.
                builder.Add(quad with { Texture = texture, Source = new Vector4(0, 0, texture.Width, texture.Height) });
                return;
        }
    }

    /// <summary>The sprite (or white) with the unfilled sector transparent.</summary>
    private CpuTexture RadialTexture(float amount)
    {
        // Part of the key, so a changed Version makes the copy again even when the sprite is the
        // same.
        int version = sprite?.Texture.Version ?? 0;
        var key = (sprite, version, amount, fillOrigin, fillClockwise);
        if (_radial != null && !_radial.IsReleased && _radialKey == key) return _radial;

        int w = sprite?.Rect.Width ?? 128, h = sprite?.Rect.Height ?? 128;
        // Only ever shrinks: 1024 by 256 gives 0.5 and a copy of 512 by 128, which bounds the
        // per-pixel loop below.
        float shrink = MathF.Min(1f, MaxRadialSide / (float)Math.Max(w, h));
        int tw = Math.Max(1, (int)MathF.Round(w * shrink)), th = Math.Max(1, (int)MathF.Round(h * shrink));
        if (_radial == null || _radial.IsReleased || _radial.Width != tw || _radial.Height != th)
        {
            _radial?.Release();
            _radial = new CpuTexture(tw, th, $"{Name} radial fill");
        }
        var dst = _radial.GetWritablePixels32();
        ReadOnlySpan<Rgba32> src = sprite != null ? sprite.Texture.GetPixels32() : default;
        int srcStride = sprite?.Texture.Width ?? 0;
        // Start angle in degrees, counterclockwise from the right. The clamp takes values past the
        // ends to the nearest one, so 7 acts as Left.
        float originAngle = (FillOrigin360)Math.Clamp(fillOrigin, 0, 3) switch
        {
            FillOrigin360.Right => 0f,
            FillOrigin360.Top => 90f,
            FillOrigin360.Left => 180f,
            _ => 270f,
        };
        float sweep = amount * 360f;
        for (int y = 0; y < th; y++)
        {
            // Angles are measured with y up; texture rows run down.
            float dy = (th * 0.5f) - (y + 0.5f);
            for (int x = 0; x < tw; x++)
            {
                float dx = (x + 0.5f) - tw * 0.5f;
                float angle = MathF.Atan2(dy, dx) * (180f / MathF.PI);
                float along = fillClockwise ? originAngle - angle : angle - originAngle;
                // The % operator keeps the sign, so 360 is added and the remainder taken again to
                // land in 0 to 360. From Top, clockwise, a pixel straight left (180) gives 90 -
                // 180 = -90, then 270, and shows only if the amount is above 0.75.
                along = ((along % 360f) + 360f) % 360f;
                Rgba32 pixel;
                if (sprite != null)
                {
                    // Dividing by shrink maps back to sprite pixels (column 10 at 0.5 reads column
                    // 20); Min keeps rounding from stepping past the sprite's last column.
                    int sx = sprite.Rect.X + Math.Min(sprite.Rect.Width - 1, (int)(x / shrink));
                    int sy = sprite.Rect.Y + Math.Min(sprite.Rect.Height - 1, (int)(y / shrink));
                    pixel = src[sy * srcStride + sx];
                }
                else
                {
                    pixel = new Rgba32(255, 255, 255, 255);
                }
                dst[y * tw + x] = along < sweep ? pixel : default;
            }
        }
        _radialKey = key;
        return _radial;
    }

    protected override void OnDestroy()
    {
        _radial?.Release();
        _radial = null;
    }
}

/// <summary>A texture (a picture, a photo, a video frame) in the rectangle; uvRect picks the part shown (0..1, origin bottom-left).</summary>
public class RawImage : Graphic
{
    [SerializeField] private ITextureSource? texture;
    [SerializeField] private Rect uvRect = new(0, 0, 1, 1);

    public ITextureSource? Texture { get => texture; set => texture = value; }
    public Rect UvRect { get => uvRect; set => uvRect = value; }

    protected internal override void OnPopulateQuads(UIQuadBuilder builder)
    {
        var r = RectTransform.Rect;
        var quad = new UIQuad { Min = r.Min, Max = r.Max, Color = Color };
        if (texture != null)
        {
            quad.Texture = texture;
            float w = texture.Width, h = texture.Height;
            // uvRect counts from the bottom and Source from the top, hence the flip: Y 0 and
            // Height 0.25 on a 400-row texture read 100 rows from row 300. Values outside 0 to 1
            // are passed on unclamped.
            quad.Source = new Vector4(uvRect.X * w, (1f - uvRect.Y - uvRect.Height) * h, uvRect.Width * w, uvRect.Height * h);
        }
        builder.Add(quad);
    }
}
