using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple,
    /// <summary>Nine-slice: the corners keep their size, edges and middle stretch to <see cref="SpriteRenderer.Size"/>.</summary>
    Sliced,
    /// <summary>Repeated to fill <see cref="SpriteRenderer.Size"/> from the bottom-left; with a border the corners stay and the rest repeats.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite at its transform: pivot at the object's position, rotated, scaled and mirrored
/// with it. Flipping mirrors about the pivot. The drawn size is the sprite's in Simple mode and
/// <see cref="Size"/> in Sliced and Tiled mode. "_ClipThreshold" (0..1) keeps the lower part of a
/// simple sprite (a liquid level).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>More tiles than this per renderer are drawn larger instead (a tiny sprite over a huge area).</summary>
    public const int MaxTiles = 4096;

    public Sprite? Sprite;

    /// <summary>Tint with alpha (straight); values above 1 are clamped when drawn.</summary>
    public Color Color = Color.White;

    public bool FlipX;
    public bool FlipY;
    public SpriteDrawMode DrawMode;

    /// <summary>Drawn size in world units for Sliced and Tiled; zero draws at the sprite's size. Not used in Simple mode.</summary>
    public Vector2 Size;

    [NonSerialized] private bool _warnedTiles, _warnedSize;

    /// <summary>The size actually drawn: the sprite's in Simple mode (or while Size is zero), else Size.</summary>
    public Vector2 DrawnSize
    {
        get
        {
            var sprite = Sprite;
            if (DrawMode == SpriteDrawMode.Simple || Size == Vector2.Zero) return sprite?.Size ?? Vector2.Zero;
            if (!float.IsFinite(Size.X) || !float.IsFinite(Size.Y))
            {
                if (!_warnedSize) Log.Warning($"SpriteRenderer on '{Name}': size {Size} is not a number; drawn at the sprite's size");
                _warnedSize = true;
                return sprite?.Size ?? Vector2.Zero;
            }
            return Vector2.Abs(Size);
        }
    }

    protected internal override bool HasContent => Sprite != null;

    public override Bounds Bounds
    {
        get
        {
            var z = Transform.Position.Z;
            if (Sprite == null) return new Bounds(Transform.Position, Vector3.Zero);
            LocalRect(out var x0, out var y0, out var x1, out var y1);
            return new Affine2D(Transform.LocalToWorldMatrix).BoundsOf(x0, y0, x1, y1, z);
        }
    }

    /// <summary>The drawn rectangle in local units, relative to the pivot, flips applied.</summary>
    private void LocalRect(out float x0, out float y0, out float x1, out float y1)
    {
        var sprite = Sprite!;
        Vector2 min, max;
        if (DrawMode == SpriteDrawMode.Simple)
        {
            min = sprite.BoundsMin;
            max = sprite.BoundsMax;
        }
        else
        {
            var size = DrawnSize;
            min = -sprite.Pivot * size;
            max = min + size;
        }
        x0 = FlipX ? -max.X : min.X;
        x1 = FlipX ? -min.X : max.X;
        y0 = FlipY ? -max.Y : min.Y;
        y1 = FlipY ? -min.Y : max.Y;
    }

    protected internal override void Draw(RenderContext context)
    {
        var sprite = Sprite;
        if (sprite == null) return;
        var matrix = new Affine2D(Transform.LocalToWorldMatrix);
        LocalRect(out var bx0, out var by0, out var bx1, out var by1);
        if (!context.InView(matrix.BoundsOf(bx0, by0, bx1, by1, 0))) return;

        var color = ApplyMaterialColor(Color.ToVector4());
        if (HasRevealValues(out var mainTint)) color *= mainTint;
        if (color.W <= 0) return;
        ITextureSource texture = sprite.Texture;
        var source = sprite.Source;
        var replaced = MaterialTextureOr(texture);
        if (replaced != null && !ReferenceEquals(replaced, texture))
        {
            // Same region of the other texture, in proportion to the sizes.
            float kx = (float)replaced.Width / sprite.Texture.Width, ky = (float)replaced.Height / sprite.Texture.Height;
            source = new Vector4(source.X * kx, source.Y * ky, source.Z * kx, source.W * ky);
            texture = replaced;
        }

        var quad = new SpriteQuads(context, matrix, texture, color, FlipX, FlipY);
        switch (DrawMode)
        {
            case SpriteDrawMode.Simple:
                DrawSimple(ref quad, sprite, source);
                break;
            case SpriteDrawMode.Sliced:
                DrawNineSlice(ref quad, sprite, source, tiled: false);
                break;
            default:
                DrawNineSlice(ref quad, sprite, source, tiled: true);
                break;
        }
        if (quad.Coarsened && !_warnedTiles)
        {
            _warnedTiles = true;
            Log.Warning($"SpriteRenderer on '{Name}': tiling {sprite.Name} over {DrawnSize} needs more than {MaxTiles} tiles; drawn with larger tiles");
        }
        DrawReveal(context, matrix, bx0, by0, bx1, by1);
    }

    // ---- the reveal: a second texture shown through a circle ----

    /// <summary>"_Color_MainTex" multiplies the main texture while set.</summary>
    private bool HasRevealValues(out Vector4 mainTint)
    {
        mainTint = Vector4.One;
        if (!HasPropertyBlock && SharedMaterial == null) return false;
        if (!TryGetMaterialColor(MaterialProperty.ColorMainTex, out var c)) return false;
        mainTint = c.ToVector4();
        return true;
    }

    /// <summary>
    /// "_NewTex" tinted by "_Color_NewTex", stretched over the drawn rectangle, inside a circle of radius
    /// "_MaskSize" (local units) round "_MaskPos" (local): a stencil disc clipped to the rectangle, then the
    /// texture drawn where the disc is. Each renderer has a stencil value of its own, so two reveals do not mix.
    /// </summary>
    private void DrawReveal(RenderContext context, Affine2D m, float x0, float y0, float x1, float y1)
    {
        if (!HasPropertyBlock && SharedMaterial == null) return;
        if (!TryGetMaterialFloat(MaterialProperty.MaskSize, out var radius) || !(radius > 0)) return;
        var texture = GetMaterialTexture(MaterialProperty.NewTex);
        if (texture == null) return;
        Vector4 centre = Vector4.Zero;
        if (TryGetMaterialColor(MaterialProperty.MaskPos, out var pos)) centre = pos.ToVector4();
        var tint = TryGetMaterialColor(MaterialProperty.ColorNewTex, out var c) ? c.ToVector4() : Vector4.One;
        tint = ApplyMaterialColor(tint * Color.ToVector4());
        if (tint.W <= 0) return;

        // The disc's square, cut to the drawn rectangle.
        float cx0 = Math.Max(x0, centre.X - radius), cx1 = Math.Min(x1, centre.X + radius);
        float cy0 = Math.Max(y0, centre.Y - radius), cy1 = Math.Min(y1, centre.Y + radius);
        if (cx1 <= cx0 || cy1 <= cy0) return;
        var disc = GeneratedTextures.Disc;
        float d = 2 * radius, size = disc.Width;
        float du = (cx0 - (centre.X - radius)) / d * size, dw = (cx1 - cx0) / d * size;
        float dv = ((centre.Y + radius) - cy1) / d * size, dh = (cy1 - cy0) / d * size;
        int id = RevealStencilId;
        context.AddRaw(new DrawQuad
        {
            Texture = disc,
            Source = new Vector4(du, dv, dw, dh),
            TopLeft = context.ToPixel(m.Apply(cx0, cy1)),
            TopRight = context.ToPixel(m.Apply(cx1, cy1)),
            BottomLeft = context.ToPixel(m.Apply(cx0, cy0)),
            BottomRight = context.ToPixel(m.Apply(cx1, cy0)),
            Color = Vector4.One,
            Blend = BlendMode.Alpha,
            Mask = MaskMode.Write,
            MaskId = id,
            MaskCutoff = 0.5f,
        });
        // The part of the new texture under the disc's square, drawn inside the disc.
        float w = x1 - x0, h = y1 - y0;
        if (!(w > 0) || !(h > 0)) return;
        float tu = (cx0 - x0) / w * texture.Width, tw = (cx1 - cx0) / w * texture.Width;
        float tv = (y1 - cy1) / h * texture.Height, th = (cy1 - cy0) / h * texture.Height;
        var l = context.LightFactor;
        var finished = new Vector4(Math.Clamp(tint.X * l.X, 0, 1), Math.Clamp(tint.Y * l.Y, 0, 1), Math.Clamp(tint.Z * l.Z, 0, 1), Math.Clamp(tint.W, 0, 1));
        context.AddRaw(new DrawQuad
        {
            Texture = texture,
            Source = new Vector4(tu, tv, tw, th),
            TopLeft = context.ToPixel(m.Apply(cx0, cy1)),
            TopRight = context.ToPixel(m.Apply(cx1, cy1)),
            BottomLeft = context.ToPixel(m.Apply(cx0, cy0)),
            BottomRight = context.ToPixel(m.Apply(cx1, cy0)),
            Color = finished,
            Blend = context.Blend,
            Mask = MaskMode.Inside,
            MaskId = id,
        });
    }

    /// <summary>Stencil values 2..255 (1 is the sprite masks'), picked by the object so neighbours differ.</summary>
    private int RevealStencilId => 2 + (int)((uint)GameObject.InstanceId % 254u);

    private void DrawSimple(ref SpriteQuads quad, Sprite sprite, Vector4 source)
    {
        var min = sprite.BoundsMin;
        var max = sprite.BoundsMax;
        if (TryGetMaterialFloat(MaterialProperty.ClipThreshold, out var clip))
        {
            float f = Math.Clamp(clip, 0f, 1f);
            if (f <= 0) return;
            max.Y = min.Y + (max.Y - min.Y) * f;
            source.Y += source.W * (1 - f);
            source.W *= f;
        }
        quad.Add(source.X, source.Y, source.Z, source.W, min.X, min.Y, max.X, max.Y);
    }

    private void DrawNineSlice(ref SpriteQuads quad, Sprite sprite, Vector4 source, bool tiled)
    {
        var size = DrawnSize;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var b = sprite.Border;
        // Border in texture pixels of the (maybe replaced) texture, then in world units.
        float kx = source.Z / Math.Max(1, sprite.Rect.Width), ky = source.W / Math.Max(1, sprite.Rect.Height);
        float pl = b.Left * kx, pr = b.Right * kx, pt = b.Top * ky, pb = b.Bottom * ky;
        float ppu = sprite.PixelsPerUnit;
        float wl = b.Left / ppu, wr = b.Right / ppu, wt = b.Top / ppu, wb = b.Bottom / ppu;
        // A drawn size smaller than the borders shrinks them evenly.
        if (wl + wr > size.X && wl + wr > 0)
        {
            float k = size.X / (wl + wr);
            wl *= k;
            wr *= k;
        }
        if (wt + wb > size.Y && wt + wb > 0)
        {
            float k = size.Y / (wt + wb);
            wt *= k;
            wb *= k;
        }

        Span<float> xs = stackalloc float[] { min.X, min.X + wl, max.X - wr, max.X };
        Span<float> ys = stackalloc float[] { max.Y, max.Y - wt, min.Y + wb, min.Y }; // top to bottom
        Span<float> us = stackalloc float[] { source.X, source.X + pl, source.X + source.Z - pr, source.X + source.Z };
        Span<float> vs = stackalloc float[] { source.Y, source.Y + pt, source.Y + source.W - pb, source.Y + source.W };
        float tileW = (us[2] - us[1]) / (kx * ppu);
        float tileH = (vs[2] - vs[1]) / (ky * ppu);
        if (!tiled && b.IsZero)
        {
            quad.Add(source.X, source.Y, source.Z, source.W, min.X, min.Y, max.X, max.Y);
            return;
        }
        if (tiled && b.IsZero)
        {
            var shift = HasPropertyBlock || SharedMaterial != null ? GetMaterialVector(MaterialProperty.MainTexOffset) : Vector4.Zero;
            if (shift.X != 0 || shift.Y != 0) quad.TileShifted(source.X, source.Y, source.Z, source.W, min.X, min.Y, max.X, max.Y, sprite.Size.X, sprite.Size.Y, shift.X, shift.Y);
            else quad.Tile(source.X, source.Y, source.Z, source.W, min.X, min.Y, max.X, max.Y, sprite.Size.X, sprite.Size.Y);
            return;
        }

        for (int row = 0; row < 3; row++)
        {
            float top = ys[row], bottom = ys[row + 1];
            float v0 = vs[row], v1 = vs[row + 1];
            if (top - bottom <= 0 || v1 - v0 <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                float left = xs[col], right = xs[col + 1];
                float u0 = us[col], u1 = us[col + 1];
                if (right - left <= 0 || u1 - u0 <= 0) continue;
                bool stretchX = !tiled || col != 1;
                bool stretchY = !tiled || row != 1;
                if (stretchX && stretchY)
                {
                    quad.Add(u0, v0, u1 - u0, v1 - v0, left, bottom, right, top);
                }
                else
                {
                    quad.Tile(u0, v0, u1 - u0, v1 - v0, left, bottom, right, top,
                        stretchX ? right - left : tileW, stretchY ? top - bottom : tileH);
                }
            }
        }
    }

    /// <summary>Emits quads of one sprite in local units (y up), flips and transform applied.</summary>
    private struct SpriteQuads
    {
        private readonly RenderContext _context;
        private readonly Affine2D _m;
        private readonly ITextureSource _texture;
        private readonly Vector4 _color;
        private readonly float _fx, _fy;
        private int _tiles;
        public bool Coarsened;

        public SpriteQuads(RenderContext context, Affine2D m, ITextureSource texture, Vector4 color, bool flipX, bool flipY)
        {
            _context = context;
            _m = m;
            _texture = texture;
            _color = color;
            _fx = flipX ? -1 : 1;
            _fy = flipY ? -1 : 1;
            _tiles = 0;
            Coarsened = false;
        }

        /// <summary>Source (u, v from the top, width, height) onto the local rectangle (x0, y0 bottom-left .. x1, y1 top-right).</summary>
        public void Add(float u, float v, float w, float h, float x0, float y0, float x1, float y1)
        {
            float ax0 = x0 * _fx, ax1 = x1 * _fx, ay0 = y0 * _fy, ay1 = y1 * _fy;
            _context.AddQuad(_texture, new Vector4(u, v, w, h),
                _m.Apply(ax0, ay1), _m.Apply(ax1, ay1), _m.Apply(ax0, ay0), _m.Apply(ax1, ay0), _color);
        }

        /// <summary>Repeats the source over the rectangle from its bottom-left; the last tiles are cut.</summary>
        public void Tile(float u, float v, float w, float h, float x0, float y0, float x1, float y1, float tileW, float tileH)
        {
            float width = x1 - x0, height = y1 - y0;
            if (!(tileW > 0) || !(tileH > 0) || width <= 0 || height <= 0) return;
            int cols = Count(width, tileW), rows = Count(height, tileH);
            if ((long)cols * rows + _tiles > MaxTiles)
            {
                Coarsened = true;
                float k = MathF.Sqrt((float)cols * rows / Math.Max(1, MaxTiles - _tiles));
                tileW *= k;
                tileH *= k;
                cols = Count(width, tileW);
                rows = Count(height, tileH);
            }
            _tiles += cols * rows;
            for (int r = 0; r < rows; r++)
            {
                float ty0 = y0 + r * tileH;
                float ty1 = Math.Min(y1, ty0 + tileH);
                float fy = (ty1 - ty0) / tileH;
                // Cut at the top: keep the tile's lower part, which is the texture's later rows.
                float tv = v + h * (1 - fy), th = h * fy;
                for (int c = 0; c < cols; c++)
                {
                    float tx0 = x0 + c * tileW;
                    float tx1 = Math.Min(x1, tx0 + tileW);
                    float fx = (tx1 - tx0) / tileW;
                    Add(u, tv, w * fx, th, tx0, ty0, tx1, ty1);
                }
            }
        }

        /// <summary>
        /// Tiles moved along by a wrapping offset in tiles (only its fraction counts): the pattern slides
        /// through the drawn area, the tiles at both edges cut. Used without borders.
        /// </summary>
        public void TileShifted(float u, float v, float w, float h, float x0, float y0, float x1, float y1, float tileW, float tileH, float offsetX, float offsetY)
        {
            float width = x1 - x0, height = y1 - y0;
            if (!(tileW > 0) || !(tileH > 0) || width <= 0 || height <= 0 || !float.IsFinite(offsetX) || !float.IsFinite(offsetY)) return;
            float ox = offsetX - MathF.Floor(offsetX), oy = offsetY - MathF.Floor(offsetY);
            int cols = Count(width + ox * tileW, tileW), rows = Count(height + oy * tileH, tileH);
            if ((long)cols * rows + _tiles > MaxTiles)
            {
                // Too many for the budget: drawn unshifted with larger tiles.
                Tile(u, v, w, h, x0, y0, x1, y1, tileW, tileH);
                return;
            }
            _tiles += cols * rows;
            for (int r = 0; r < rows; r++)
            {
                float ty0 = y0 + (r - oy) * tileH, tyTop = ty0 + tileH;
                float cy0 = Math.Max(y0, ty0), cy1 = Math.Min(y1, tyTop);
                if (cy1 <= cy0) continue;
                // Texture rows run from the tile's top down.
                float tv = v + h * (tyTop - cy1) / tileH, th = h * (cy1 - cy0) / tileH;
                for (int c = 0; c < cols; c++)
                {
                    float tx0 = x0 + (c - ox) * tileW;
                    float cx0 = Math.Max(x0, tx0), cx1 = Math.Min(x1, tx0 + tileW);
                    if (cx1 <= cx0) continue;
                    float tu = u + w * (cx0 - tx0) / tileW, tw = w * (cx1 - cx0) / tileW;
                    Add(tu, tv, tw, th, cx0, cy0, cx1, cy1);
                }
            }
        }

        private static int Count(float length, float tile) => Math.Max(1, (int)MathF.Ceiling(length / tile - 1e-4f));
    }
}
