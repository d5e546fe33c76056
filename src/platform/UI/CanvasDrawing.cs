/*
 * Turns the graphics a canvas collects, already in draw order, into quads appended to a render
 * pass. Draw walks the entries, has each graphic build its quads in its own local space, lets Clip
 * crop or drop them against the entry's clip rectangle, then maps the corners through world space
 * to target pixels with ToTarget. The entry list and builder belong to the caller and serve as
 * scratch space, filled and emptied within one Draw.
 */
using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.UI;

/// <summary>Turns a canvas's graphics into draw-list quads: clipped, tinted and mapped to target pixels.</summary>
internal static class CanvasDrawing
{
    private const float AxisEpsilon = 1e-4f;

    public static void Draw(Canvas canvas, RenderPass pass, Camera? camera, UISystem system, List<GraphicEntry> entries, UIQuadBuilder builder)
    {
        canvas.CollectGraphics(entries, forRaycast: false);
        var canvasInverse = canvas.Transform.WorldToLocalMatrix;
        float targetHeight = camera?.TargetSize.Y ?? Screen.Height;
        builder.TextRenderer = system.TextRenderer;
        builder.Host = system.Host;
        foreach (var entry in entries)
        {
            // The negated test also skips a NaN alpha, and a fully faded graphic never builds its
            // quads.
            if (!(entry.Alpha > 0f)) continue;
            var g = entry.Graphic;
            var world = g.Transform.LocalToWorldMatrix;
            var o = ToTarget(Vector3.Transform(Vector3.Zero, world), camera, targetHeight);
            var ax = ToTarget(Vector3.Transform(Vector3.UnitX, world), camera, targetHeight);
            var ay = ToTarget(Vector3.Transform(Vector3.UnitY, world), camera, targetHeight);
            // Measures how many target pixels one local unit covers, taking the longer axis: on an
            // overlay canvas scaled by 2, an unscaled child gives 2. It must be set before
            // BuildQuads, which receives the builder.
            builder.PixelScale = MathF.Max(Vector2.Distance(o, ax), Vector2.Distance(o, ay));
            var quads = g.BuildQuads(builder);
            if (quads.Count == 0) continue;
            var toCanvas = world * canvasInverse;
            // No rotation or skew may remain relative to the canvas, and both scales must be clear
            // of zero because Clip divides by them. A quarter turn has M11 near 0, so it counts as
            // not aligned.
            bool axisAligned = MathF.Abs(toCanvas.M12) < AxisEpsilon && MathF.Abs(toCanvas.M21) < AxisEpsilon
                && MathF.Abs(toCanvas.M11) > AxisEpsilon && MathF.Abs(toCanvas.M22) > AxisEpsilon;
            for (int i = 0; i < quads.Count; i++)
            {
                var q = quads[i];
                if (entry.HasClip && !Clip(ref q, toCanvas, axisAligned, entry.Clip)) continue;
                var color = g.FinalColor(q.Color, entry.Alpha);
                if (!(color.W > 0f)) continue;
                pass.Quads.Add(new DrawQuad
                {
                    Texture = q.Texture,
                    Source = q.Source,
                    TopLeft = ToTarget(Vector3.Transform(new Vector3(q.Min.X, q.Max.Y, 0), world), camera, targetHeight),
                    TopRight = ToTarget(Vector3.Transform(new Vector3(q.Max.X, q.Max.Y, 0), world), camera, targetHeight),
                    BottomLeft = ToTarget(Vector3.Transform(new Vector3(q.Min.X, q.Min.Y, 0), world), camera, targetHeight),
                    BottomRight = ToTarget(Vector3.Transform(new Vector3(q.Max.X, q.Min.Y, 0), world), camera, targetHeight),
                    Color = color,
                    Blend = BlendMode.Alpha,
                });
            }
        }
        entries.Clear();
        builder.Clear();
    }

    /// <summary>World to the pass's pixels: screen-overlay world space is screen pixels (y up), flipped to y down.</summary>
    private static Vector2 ToTarget(Vector3 world, Camera? camera, float targetHeight) =>
        camera == null ? new Vector2(world.X, targetHeight - world.Y) : camera.WorldToTargetPixel(world);

    /// <summary>Clips a local quad to a canvas-space rectangle. False when nothing of it is left.</summary>
    internal static bool Clip(ref UIQuad q, in Matrix4x4 toCanvas, bool axisAligned, Rect clip)
    {
        // A turned quad is kept whole or dropped, judged by its bounding box in canvas space; its
        // corners are not cropped.
        if (!axisAligned)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = Canvas.Project(q.Min, toCanvas);
            c[1] = Canvas.Project(new Vector2(q.Min.X, q.Max.Y), toCanvas);
            c[2] = Canvas.Project(q.Max, toCanvas);
            c[3] = Canvas.Project(new Vector2(q.Max.X, q.Min.Y), toCanvas);
            return Rect.Bounds(c).Overlaps(clip);
        }
        // Axis-aligned: bring the clip rectangle into the graphic's local space and crop there.
        float lx0 = (clip.XMin - toCanvas.M41) / toCanvas.M11, lx1 = (clip.XMax - toCanvas.M41) / toCanvas.M11;
        float ly0 = (clip.YMin - toCanvas.M42) / toCanvas.M22, ly1 = (clip.YMax - toCanvas.M42) / toCanvas.M22;
        // A mirrored axis swaps the edges, so they are sorted again: with M11 = -2 and M41 = 100,
        // a clip from 120 to 300 gives -10 and -100.
        var min = new Vector2(MathF.Min(lx0, lx1), MathF.Min(ly0, ly1));
        var max = new Vector2(MathF.Max(lx0, lx1), MathF.Max(ly0, ly1));
        return UIQuad.Crop(ref q, min, max);
    }
}
