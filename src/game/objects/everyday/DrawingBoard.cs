using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// The brush of one or more drawing boards: a data asset, so every board that points at it (copies of
/// a template too) sees the same colour, size and eraser; each painter sets what it needs before it stamps.
/// </summary>
public class Brush : DataAsset
{
    /// <summary>Stamp radius per unit of brush scale, in world units.</summary>
    public const float StampRadiusPerScale = 2f;

    public float brushScale = 0.025f;

    /// <summary>Turn of the stamp, in degrees.</summary>
    public float brushRotation;

    /// <summary>The stamp's shape: its alpha is how much paint each part lays; none paints a hard disc.</summary>
    public CpuTexture? brushTexture;

    public Color brushColor = Color.White;
    public float brushOpacity = 1f;

    /// <summary>Distance between two stamps of a stroke, in world units.</summary>
    public float spacing = 0.025f;

    /// <summary>1 erases, 0 paints.</summary>
    [NonSerialized] public float useEraser;

    // The values of the last stamp, kept as the paint pass was handed them.
    [NonSerialized] public Vector2 spriteBounds;
    [NonSerialized] public Vector2 brushPosition;
    [NonSerialized] public Matrix4x4 trs = Matrix4x4.Identity;

    [NonSerialized] private byte[]? _mask;
    [NonSerialized] private CpuTexture? _maskOf;
    [NonSerialized] private int _maskVersion = -1;

    public float BrushScale { get => brushScale; set => brushScale = value; }
    public float BrushRotation { get => brushRotation; set => brushRotation = value; }
    public CpuTexture? BrushTexture { get => brushTexture; set => brushTexture = value; }
    public Color BrushColor { get => brushColor; set => brushColor = value; }
    public float BrushOpacity { get => brushOpacity; set => brushOpacity = value; }

    public bool isEraser => useEraser >= 0.5f;

    public void UpdateBrush(Vector2 bounds, Vector2 position, Matrix4x4 transform)
    {
        spriteBounds = bounds;
        brushPosition = position;
        trs = transform;
    }

    public void ToggleEraser(int value) => useEraser = value;

    /// <summary>The tip's alpha (0..255), row by row from the top, read once per texture version.</summary>
    internal byte[]? Mask(out int width, out int height)
    {
        var tex = brushTexture;
        width = height = 0;
        if (tex == null || tex.IsReleased) return null;
        if (!ReferenceEquals(tex, _maskOf) || tex.Version != _maskVersion || _mask == null)
        {
            var pixels = tex.GetPixels32();
            _mask = new byte[tex.Width * tex.Height];
            for (int i = 0; i < _mask.Length; i++) _mask[i] = pixels[i].A;
            _maskOf = tex;
            _maskVersion = tex.Version;
        }
        width = tex.Width;
        height = tex.Height;
        return _mask;
    }
}

/// <summary>
/// The canvas of a drawing board: a paint layer the size of the canvas sprite's picture, drawn just
/// in front of it and filled with <see cref="startColor"/> at set-up. Stamps are composed into it on the
/// CPU; the renderer uploads the layer again when it changed.
/// </summary>
public class Paintable : Behaviour
{
    public int texWidth;
    public int texHeight;
    [NonSerialized] public CpuTexture? bufferTex;
    public Color startColor = Color.Clear;
    [NonSerialized] public IODrawingBoard? spritePaint;

    /// <summary>
    /// Sorting orders above the canvas picture at which the paint layer is drawn. At 0 it shares the
    /// picture's order and lies just in front of it, so things held in front of the board still cover it.
    /// </summary>
    public int layerSortingOffset;

    /// <summary>How far in front of the picture the layer lies, in local depth.</summary>
    public const float LayerDepth = -0.001f;

    [NonSerialized] private SpriteRenderer? _layerRenderer;

    // Which tip column each texel column of a stamp reads; grown as stamps get wider.
    [NonSerialized] private int[] _columns = Array.Empty<int>();

    public SpriteRenderer? PaintableRenderer { get; private set; }
    public Sprite? PaintableSprite { get; private set; }

    /// <summary>The renderer that shows the paint layer.</summary>
    public SpriteRenderer? LayerRenderer => _layerRenderer;

    public void Setup(IODrawingBoard board)
    {
        spritePaint = board;
        PaintableRenderer = GetComponent<SpriteRenderer>();
        PaintableSprite = PaintableRenderer?.Sprite;
        CreateBufferTexture();
        SetupMaterial();
    }

    /// <summary>A fresh layer of the picture's pixel size, cleared to the start colour (a new one every set-up).</summary>
    public void CreateBufferTexture()
    {
        var sprite = PaintableSprite;
        texWidth = Math.Max(1, sprite?.Rect.Width ?? texWidth);
        texHeight = Math.Max(1, sprite?.Rect.Height ?? texHeight);
        bufferTex?.Release();
        bufferTex = new CpuTexture(texWidth, texHeight, Name + " paint");
        bufferTex.Fill(Rgba32.FromVector4(startColor.ToVector4()));
    }

    /// <summary>The layer shown over the picture, same pivot and size, one step nearer in the sort.</summary>
    public void SetupMaterial()
    {
        if (bufferTex == null) return;
        var sprite = PaintableSprite;
        if (_layerRenderer == null || !_layerRenderer.IsAlive)
        {
            var holder = new GameObject("PaintLayer");
            holder.Layer = GameObject.Layer;
            holder.Transform.SetParent(Transform, worldPositionStays: false);
            holder.Transform.LocalPosition = new Vector3(0f, 0f, LayerDepth);
            _layerRenderer = holder.AddComponent<SpriteRenderer>();
        }
        var pivot = sprite?.Pivot ?? Sprite.CenterPivot;
        float ppu = sprite?.PixelsPerUnit ?? Sprite.DefaultPixelsPerUnit;
        _layerRenderer.Sprite = Sprite.Create(bufferTex, pivot, ppu, Name + " paint");
        if (PaintableRenderer != null)
        {
            _layerRenderer.SortingLayerName = PaintableRenderer.SortingLayerName;
            _layerRenderer.SortingOrder = PaintableRenderer.SortingOrder + layerSortingOffset;
        }
    }

    /// <summary>The local bounds of the canvas picture (its layer has the same).</summary>
    public (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            var sprite = PaintableSprite ?? _layerRenderer?.Sprite;
            return sprite == null ? (Vector2.Zero, Vector2.One) : (sprite.BoundsMin, sprite.BoundsMax);
        }
    }

    /// <summary>
    /// The paint pass: the brush tip, in the brush's colour and opacity and turned by its rotation,
    /// composed into the layer around the stamp centre (local units), or paint taken out under it when
    /// the eraser is on.
    /// </summary>
    public void UpdateSprite(Brush brush, Vector2 centre, float radius)
    {
        var layer = bufferTex;
        if (layer == null || radius <= 0f || !float.IsFinite(radius) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return;
        var (min, max) = LocalBounds;
        float sx = (max.X - min.X) / layer.Width, sy = (max.Y - min.Y) / layer.Height;
        if (sx <= 0f || sy <= 0f) return;
        // Texel space: x to the right, y down from the top row.
        float cx = (centre.X - min.X) / sx, cy = (max.Y - centre.Y) / sy;
        float rx = radius / sx, ry = radius / sy;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - rx)), x1 = Math.Min(layer.Width - 1, (int)MathF.Ceiling(cx + rx));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - ry)), y1 = Math.Min(layer.Height - 1, (int)MathF.Ceiling(cy + ry));
        if (x0 > x1 || y0 > y1) return;

        var mask = brush.Mask(out int mw, out int mh);
        var c = brush.brushColor;
        int strength = (int)MathF.Round(Math.Clamp(c.A * brush.brushOpacity, 0f, 1f) * 255f);
        if (strength == 0) return;
        bool erase = brush.isEraser;
        int cr = (int)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), cg = (int)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f), cb = (int)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f);
        var pixels = layer.GetWritablePixels();
        int width = layer.Width;
        float turn = -brush.brushRotation * MathF.PI / 180f;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        bool upright = MathF.Abs(sin) < 1e-6f && cos > 0f;

        // Unturned, each column of the stamp reads one column of the tip: found once per stamp.
        var columns = _columns;
        if (upright && mask != null)
        {
            int n = x1 - x0 + 1;
            if (columns.Length < n) columns = _columns = new int[Math.Max(n, 2 * columns.Length)];
            for (int x = x0; x <= x1; x++)
            {
                float u = (x + 0.5f - cx) / rx;
                columns[x - x0] = u < -1f || u >= 1f ? -1 : Math.Min(mw - 1, (int)((u + 1f) * 0.5f * mw));
            }
        }

        for (int y = y0; y <= y1; y++)
        {
            float dy = (y + 0.5f - cy) / ry;
            int row = 0;
            int from = x0, to = x1;
            if (upright)
            {
                if (mask != null)
                {
                    if (dy < -1f || dy >= 1f) continue;
                    row = Math.Min(mh - 1, (int)((dy + 1f) * 0.5f * mh)) * mw;
                }
                else
                {
                    // A hard disc: only the span of this row inside it.
                    float half = 1f - dy * dy;
                    if (half < 0f) continue;
                    float w = MathF.Sqrt(half) * rx;
                    from = Math.Max(x0, (int)MathF.Ceiling(cx - w - 0.5f));
                    to = Math.Min(x1, (int)MathF.Floor(cx + w - 0.5f));
                }
            }
            for (int x = from; x <= to; x++)
            {
                int shape;
                if (upright)
                {
                    if (mask == null)
                    {
                        shape = 255;
                    }
                    else
                    {
                        int column = columns[x - x0];
                        if (column < 0) continue;
                        shape = mask[row + column];
                    }
                }
                else
                {
                    // Into the tip's own square, -1..1 each way, turned back by the brush's rotation.
                    float dx = (x + 0.5f - cx) / rx;
                    float u = dx * cos - dy * sin, v = dx * sin + dy * cos;
                    if (mask == null)
                    {
                        shape = u * u + v * v <= 1f ? 255 : 0;
                    }
                    else
                    {
                        if (u < -1f || u >= 1f || v < -1f || v >= 1f) continue;
                        shape = mask[Math.Min(mh - 1, (int)((v + 1f) * 0.5f * mh)) * mw + Math.Min(mw - 1, (int)((u + 1f) * 0.5f * mw))];
                    }
                }
                int a = (shape * strength + 127) / 255;
                if (a == 0) continue;
                int i = (y * width + x) * 4;
                int da = pixels[i + 3];
                if (erase)
                {
                    pixels[i + 3] = (byte)((da * (255 - a) + 127) / 255);
                    continue;
                }
                if (da == 255)
                {
                    int rest = 255 - a;
                    pixels[i] = (byte)((cr * a + pixels[i] * rest + 127) / 255);
                    pixels[i + 1] = (byte)((cg * a + pixels[i + 1] * rest + 127) / 255);
                    pixels[i + 2] = (byte)((cb * a + pixels[i + 2] * rest + 127) / 255);
                    continue;
                }
                int keep = (da * (255 - a) + 127) / 255;
                int oa = a + keep;
                pixels[i] = (byte)((cr * a + pixels[i] * keep + oa / 2) / oa);
                pixels[i + 1] = (byte)((cg * a + pixels[i + 1] * keep + oa / 2) / oa);
                pixels[i + 2] = (byte)((cb * a + pixels[i + 2] * keep + oa / 2) / oa);
                pixels[i + 3] = (byte)oa;
            }
        }
    }

    protected override void OnDestroy()
    {
        bufferTex?.Release();
        bufferTex = null;
    }
}

/// <summary>
/// The drawing board: a fixed board that a finger paints on directly, and chalks, crayons, brushes and
/// the towel paint on or wipe while held over it. The painting is not saved: a board set up again starts
/// from a clean layer.
/// </summary>
public class IODrawingBoard : IObject
{
    /// <summary>Most stamps one finger drag event paints; the rest of a longer jump stays unpainted.</summary>
    public const int MaxStampsPerDrag = 120;

    public Brush brush = new();
    public Paintable? paintable;
    public Color startPencilColor = Color.White;
    public List<Color> mixedColors = new() { Color.White };
    public float mixedColorChangeTime = 1f;

    [NonSerialized] public Vector2 spriteSize;
    [NonSerialized] public Vector3 brushPosition;
    [NonSerialized] public Matrix4x4 trs = Matrix4x4.Identity;
    [NonSerialized] public int currentMixedColorIndex;
    [NonSerialized] public float colorLerpDelta;
    [NonSerialized] public Color prevBrushColor;
    [NonSerialized] public Color nextBrushColor;
    [NonSerialized] public Vector2 lastDragPos;
    [NonSerialized] public Color lastPencilColor = Color.White;
    [NonSerialized] public float lastBrushSize = 0.025f;

    /// <summary>Stamps made since set-up, on any canvas.</summary>
    [NonSerialized] public int stampsMade;

    /// <summary>The board's paint layer (null before set-up).</summary>
    public CpuTexture? Canvas => paintable?.bufferTex;

    public override void Init()
    {
        id = ID.DRAWINGBOARD;
        isStatic = true;
        brush ??= new Brush();
        if (paintable == null || !paintable.IsAlive) paintable = MakeCanvas();
        paintable.Setup(this);
        stampsMade = 0;
        if (mixedColors == null || mixedColors.Count == 0)
        {
            Log.Warning($"IODrawingBoard '{Name}': no mixed colours; it cycles through its start colour");
            mixedColors = new List<Color> { startPencilColor };
        }
        currentMixedColorIndex = Host.Random.Range(0, mixedColors.Count);
        brush.brushColor = GetMixedColor();
        ChangeMixedColor();
        SetBrushColor(startPencilColor);
        lastBrushSize = brush.brushScale;
    }

    /// <summary>A board without a canvas of its own paints on a clear layer over its box.</summary>
    private Paintable MakeCanvas()
    {
        Log.Warning($"IODrawingBoard '{Name}': no canvas is set; it paints over its box");
        var box = MainCollider;
        var holder = new GameObject("Canvas");
        holder.Layer = GameObject.Layer;
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = new Vector3(box.Offset, -0.01f);
        const float ppu = 100f;
        int w = Math.Clamp((int)MathF.Round(box.Size.X * ppu), 1, 2048), h = Math.Clamp((int)MathF.Round(box.Size.Y * ppu), 1, 2048);
        var renderer = holder.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(new CpuTexture(w, h, Name + " sheet"), Sprite.CenterPivot, ppu, Name + " sheet");
        var own = GetComponent<SpriteRenderer>();
        if (own != null)
        {
            renderer.SortingLayerName = own.SortingLayerName;
            renderer.SortingOrder = own.SortingOrder;
        }
        return holder.AddComponent<Paintable>();
    }

    public void SetBrushColor(Color newColor)
    {
        brush.brushColor = newColor;
        lastPencilColor = newColor;
    }

    public void SetBrushSize(float newSize)
    {
        lastBrushSize = newSize;
        brush.brushScale = newSize;
    }

    public void ToggleEraser(bool value) => brush.ToggleEraser(value ? 1 : 0);

    /// <summary>One stamp on this board's canvas, at a point of the location root's space.</summary>
    public void StartPainting(Vector3 paintCanPos, bool isMultiColorBrush)
    {
        if (paintable != null) UpdateActivePaintable(paintable, paintCanPos, isMultiColorBrush);
    }

    /// <summary>One stamp on the given canvas, at a point of the location root's space.</summary>
    public void UpdateActivePaintable(Paintable paintableBoard, Vector3 paintCanPos, bool isMultiColorBrush)
    {
        if (paintableBoard == null || !paintableBoard.IsAlive) return;
        var space = BoundSystem?.Transform ?? ISystem?.Transform;
        StampAtWorld(paintableBoard, space != null ? space.TransformPoint(paintCanPos) : paintCanPos, isMultiColorBrush);
    }

    private void StampAtWorld(Paintable p, Vector3 world, bool isMultiColorBrush)
    {
        if (isMultiColorBrush && ColorLerpComplete()) ChangeMixedColor();
        var canvas = p.PaintableRenderer != null && p.PaintableRenderer.IsAlive ? p.PaintableRenderer.Transform : p.Transform;
        brushPosition = canvas.InverseTransformPoint(world);
        float s = brush.brushScale;
        trs = s != 0f && float.IsFinite(s) ? Matrix4x4.CreateScale(1f / s) : Matrix4x4.Identity;
        var (min, max) = p.LocalBounds;
        spriteSize = new Vector2(min.X, max.X);
        brush.UpdateBrush(spriteSize, new Vector2(brushPosition.X, brushPosition.Y), trs);
        float scaleX = MathF.Abs(canvas.LossyScale.X);
        float radius = Brush.StampRadiusPerScale * s / (scaleX > 1e-6f ? scaleX : 1f);
        p.UpdateSprite(brush, new Vector2(brushPosition.X, brushPosition.Y), radius);
        stampsMade++;
    }

    // ---- the finger ----

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        SetBrushColor(lastPencilColor);
        lastDragPos = worldPoint;
        brush.brushScale = lastBrushSize;
        brush.ToggleEraser(0);
        return base.OnPointerDown(worldPoint, pointerId);
    }

    /// <summary>Paints from the previous point up to, not including, the new one: a stamp per spacing begun, at most 120.</summary>
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId == draggingPointerId && paintable != null)
        {
            var d = worldPoint - lastDragPos;
            float length = d.Length();
            var u = length > 1e-5f ? d / length : Vector2.Zero;
            float spacing = brush.spacing;
            int n = StampCount(length, spacing, MaxStampsPerDrag);
            float z = Transform.Position.Z;
            for (int i = 0; i < n; i++)
            {
                var at = lastDragPos + u * spacing * i;
                StampAtWorld(paintable, new Vector3(at, z), false);
            }
            lastDragPos = worldPoint;
        }
        return base.OnPointerDrag(worldPoint, pointerId);
    }

    /// <summary>Stamps for a move of this length: one per spacing begun, at most the cap; none when the ratio is not finite.</summary>
    public static int StampCount(float length, float spacing, int cap)
    {
        double ratio = Math.Ceiling((double)length / spacing);
        if (double.IsNaN(ratio) || double.IsInfinity(ratio) || ratio <= 0) return 0;
        return (int)Math.Min(ratio, cap);
    }

    // ---- the many-coloured brush ----

    public Color GetMixedColor()
    {
        currentMixedColorIndex++;
        int n = mixedColors.Count;
        return mixedColors[((currentMixedColorIndex % n) + n) % n];
    }

    public void ChangeMixedColor()
    {
        colorLerpDelta = 0f;
        prevBrushColor = brush.brushColor;
        nextBrushColor = GetMixedColor();
    }

    public bool ColorLerpComplete()
    {
        float time = mixedColorChangeTime > 0f ? mixedColorChangeTime : 1f;
        colorLerpDelta += Host.Time.DeltaTime / time;
        brush.brushColor = prevBrushColor + (nextBrushColor - prevBrushColor) * Math.Clamp(colorLerpDelta, 0f, 1f);
        return colorLerpDelta >= 1f;
    }
}
