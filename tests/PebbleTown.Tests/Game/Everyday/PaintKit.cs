using System.Numerics;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>Drawing boards built in code, and reading their paint layer at world points.</summary>
public static class PaintKit
{
    public const float PixelsPerUnit = 100f;

    /// <summary>A board with a canvas picture of its size (100 pixels a unit) centred on it, sharing the given brush.</summary>
    public static IODrawingBoard Board(Location loc, string name, Vector2 at, Vector2 size, Brush? brush = null, Color? start = null, float z = 5f)
    {
        return loc.Add<IODrawingBoard>(name, at, z: z, size: size, setup: b =>
        {
            if (brush != null) b.brush = brush;
            b.startPencilColor = Color.White;
            var canvas = new GameObject("Canvas");
            canvas.Transform.SetParent(b.Transform, worldPositionStays: false);
            var renderer = canvas.AddComponent<SpriteRenderer>();
            var sheet = new CpuTexture((int)(size.X * PixelsPerUnit), (int)(size.Y * PixelsPerUnit), name + " sheet");
            sheet.Fill(Rgba32.White);
            renderer.Sprite = Sprite.Create(sheet, Sprite.CenterPivot, PixelsPerUnit, name + " sheet");
            var paintable = canvas.AddComponent<Paintable>();
            paintable.startColor = start ?? Color.Clear;
            b.paintable = paintable;
        });
    }

    /// <summary>The paint layer's pixel under a world point.</summary>
    public static Rgba32 At(IODrawingBoard board, Vector2 world)
    {
        var p = board.paintable!;
        var layer = p.bufferTex!;
        var local = p.Transform.InverseTransformPoint(new Vector3(world, 0));
        var (min, max) = p.LocalBounds;
        int x = (int)MathF.Floor((local.X - min.X) / (max.X - min.X) * layer.Width);
        int y = (int)MathF.Floor((max.Y - local.Y) / (max.Y - min.Y) * layer.Height);
        return layer.GetPixel(x, y);
    }

    public static bool Painted(IODrawingBoard board, Vector2 world) => At(board, world).A > 0;

    /// <summary>Pixels of the layer with any paint.</summary>
    public static int PaintedPixels(IODrawingBoard board)
    {
        int n = 0;
        foreach (var p in board.Canvas!.GetPixels32())
        {
            if (p.A > 0) n++;
        }
        return n;
    }

    public static Rgba32 Opaque(byte r, byte g, byte b) => new(r, g, b, 255);
}
