using System.Numerics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.UI;

/// <summary>
/// An axis-aligned piece of a graphic in the graphic's local space (y up). Source is the texture
/// region in texture pixels (x, y from the top row, width, height): its top-left goes to (Min.X, Max.Y).
/// A null texture is solid colour.
/// </summary>
public struct UIQuad
{
    public Vector2 Min, Max;
    public ITextureSource? Texture;
    public Vector4 Source;
    public Color Color;

    public readonly Vector2 Size => Max - Min;

    /// <summary>Cuts the quad to a rectangle, cropping its texture region in step. False when nothing is left.</summary>
    public static bool Crop(ref UIQuad quad, Vector2 min, Vector2 max)
    {
        var nMin = Vector2.Max(quad.Min, min);
        var nMax = Vector2.Min(quad.Max, max);
        if (!(nMax.X > nMin.X) || !(nMax.Y > nMin.Y)) return false;
        if (nMin == quad.Min && nMax == quad.Max) return true;
        var size = quad.Max - quad.Min;
        if (quad.Texture != null)
        {
            var s = quad.Source;
            float x0 = (nMin.X - quad.Min.X) / size.X, x1 = (nMax.X - quad.Min.X) / size.X;
            float t0 = (quad.Max.Y - nMax.Y) / size.Y, t1 = (quad.Max.Y - nMin.Y) / size.Y;
            quad.Source = new Vector4(s.X + x0 * s.Z, s.Y + t0 * s.W, (x1 - x0) * s.Z, (t1 - t0) * s.W);
        }
        quad.Min = nMin;
        quad.Max = nMax;
        return true;
    }
}

/// <summary>What a graphic fills when it is drawn: quads in its local space.</summary>
public sealed class UIQuadBuilder
{
    internal readonly List<UIQuad> Items = new();

    public UIQuadBuilder(float pixelScale = 1f, TextRenderer? textRenderer = null, GameHost? host = null)
    {
        PixelScale = pixelScale;
        TextRenderer = textRenderer;
        Host = host;
    }

    /// <summary>Target pixels per local unit of the graphic being built (for crisp text).</summary>
    public float PixelScale { get; internal set; }

    /// <summary>The host's text engine; null when the machine has no font.</summary>
    public TextRenderer? TextRenderer { get; internal set; }

    public GameHost? Host { get; internal set; }

    public IReadOnlyList<UIQuad> Quads => Items;

    public void Clear() => Items.Clear();

    public void Add(in UIQuad quad)
    {
        if (!(quad.Max.X > quad.Min.X) || !(quad.Max.Y > quad.Min.Y)) return;
        Items.Add(quad);
    }

    public void AddSolid(Vector2 min, Vector2 max, Color color) =>
        Add(new UIQuad { Min = min, Max = max, Color = color });

    public void AddTextured(Vector2 min, Vector2 max, ITextureSource texture, Vector4 source, Color color) =>
        Add(new UIQuad { Min = min, Max = max, Texture = texture, Source = source, Color = color });
}
