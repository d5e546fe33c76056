using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>The board's brush: colour, stamp size, gap between stamps of a stroke, eraser.</summary>
[Serializable]
public class DrawingBrush
{
    public Color brushColor = Color.White;

    /// <summary>Distance between two stamps of a stroke, in world units.</summary>
    public float spacing = 0.05f;

    public float brushScale = 0.05f;
    public bool isEraser;
}

/// <summary>
/// The drawing board, until the everyday objects land: a wall board whose canvas takes round
/// brush stamps, so a crayon's stroke shows. It keeps the points it was asked to paint.
/// </summary>
public class IODrawingBoard : IEntity
{
    /// <summary>Stamp radius per unit of brush size, in world units.</summary>
    public const float StampRadiusPerSize = 2f;

    public DrawingBrush brush = new();

    /// <summary>Canvas pixels per world unit.</summary>
    public float canvasPixelsPerUnit = 100f;

    /// <summary>Sorting order of the canvas, above the board's picture.</summary>
    public int canvasSortingOrder = 1;

    [NonSerialized] public Color lastPencilColor = Color.White;
    [NonSerialized] public float lastBrushSize = 0.05f;

    /// <summary>Every point painted, in the caller's coordinates, oldest first.</summary>
    [NonSerialized] public readonly List<Vector3> paintedPoints = new();

    [NonSerialized] private CpuTexture? _canvas;
    [NonSerialized] private Vector2 _canvasMin;

    public CpuTexture? Canvas => _canvas;

    public override void Init()
    {
        id = ID.DRAWINGBOARD;
        EnsureCanvas();
    }

    public void SetBrushColor(Color color)
    {
        brush.brushColor = color;
        lastPencilColor = color;
    }

    public void SetBrushSize(float size)
    {
        brush.brushScale = size;
        lastBrushSize = size;
    }

    public void ToggleEraser(bool value) => brush.isEraser = value;

    /// <summary>One stamp at a point given in the location's coordinates (the tool's parent space).</summary>
    public void StartPainting(Vector3 paintCanPos, bool isMultiColorBrush)
    {
        paintedPoints.Add(paintCanPos);
        var canvas = EnsureCanvas();
        if (canvas == null) return;
        var space = ISystem?.Transform;
        var world = space != null ? space.TransformPoint(paintCanPos) : paintCanPos;
        var local = Transform.InverseTransformPoint(world);
        float cx = (local.X - _canvasMin.X) * canvasPixelsPerUnit;
        float cy = canvas.Height - (local.Y - _canvasMin.Y) * canvasPixelsPerUnit;
        float r = MathF.Max(1f, brush.brushScale * StampRadiusPerSize * canvasPixelsPerUnit);
        var c = brush.isEraser ? new Rgba32(0, 0, 0, 0) : ToRgba(brush.brushColor);
        Stamp(canvas, cx, cy, r, c);
    }

    private static void Stamp(CpuTexture canvas, float cx, float cy, float r, Rgba32 color)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(cx - r)), x1 = Math.Min(canvas.Width - 1, (int)MathF.Ceiling(cx + r));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - r)), y1 = Math.Min(canvas.Height - 1, (int)MathF.Ceiling(cy + r));
        if (x0 > x1 || y0 > y1) return;
        float r2 = r * r;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r2) canvas.SetPixel(x, y, color);
            }
        }
    }

    private static Rgba32 ToRgba(Color c) =>
        new((byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    /// <summary>A transparent canvas over the board's box, shown by a child renderer; made once.</summary>
    private CpuTexture? EnsureCanvas()
    {
        if (_canvas != null) return _canvas;
        var box = MainCollider;
        var size = box.Size;
        int w = Math.Clamp((int)MathF.Round(size.X * canvasPixelsPerUnit), 1, 2048);
        int h = Math.Clamp((int)MathF.Round(size.Y * canvasPixelsPerUnit), 1, 2048);
        _canvas = new CpuTexture(w, h, Name + " canvas");
        _canvasMin = box.Offset - size * 0.5f;
        var holder = new GameObject("Canvas");
        holder.Layer = GameObject.Layer;
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = new Vector3(box.Offset, -0.01f);
        var renderer = holder.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(_canvas, new Vector2(0.5f, 0.5f), canvasPixelsPerUnit, Name + " canvas");
        var own = GetComponent<SpriteRenderer>();
        if (own != null) renderer.SortingLayerName = own.SortingLayerName;
        renderer.SortingOrder = (own?.SortingOrder ?? 0) + canvasSortingOrder;
        return _canvas;
    }
}
