using PebbleTown.Platform.Graphics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// Textures the renderers make for themselves: the soft dot of particles without a sprite and the
/// radial glow of point lights. White with the shape in alpha, so the draw tints them. Made once
/// per shape and shared; never change after they are made.
/// </summary>
public static class GeneratedTextures
{
    public const int GlowSize = 128;
    public const int DotSize = 64;

    private static readonly object Gate = new();
    private static readonly Dictionary<(int Inner, int Falloff), CpuTexture> Glows = new();
    private static CpuTexture? _dot;
    private static CpuTexture? _disc;

    /// <summary>A hard-edged round disc filling its square (the reveal's stencil).</summary>
    public static CpuTexture Disc
    {
        get
        {
            lock (Gate)
            {
                return _disc ??= Radial(256, 0.995f, 0f, "disc");
            }
        }
    }

    /// <summary>A round dot, opaque in the middle and fading to clear at the edge.</summary>
    public static CpuTexture SoftDot
    {
        get
        {
            lock (Gate)
            {
                return _dot ??= Radial(DotSize, 0.35f, 0.5f, "soft dot");
            }
        }
    }

    /// <summary>
    /// The glow of a point light: full strength out to innerRatio of the radius (0..1), then fading
    /// to nothing at the edge, faster for a higher falloff (0..1). Shapes are shared in small steps.
    /// </summary>
    public static CpuTexture Glow(float innerRatio, float falloff)
    {
        int inner = (int)MathF.Round(Math.Clamp(float.IsFinite(innerRatio) ? innerRatio : 0, 0, 1) * 16);
        int fall = (int)MathF.Round(Math.Clamp(float.IsFinite(falloff) ? falloff : 0.5f, 0, 1) * 8);
        lock (Gate)
        {
            if (!Glows.TryGetValue((inner, fall), out var texture))
            {
                texture = Radial(GlowSize, inner / 16f, fall / 8f, $"light glow {inner}/{fall}");
                Glows[(inner, fall)] = texture;
            }
            return texture;
        }
    }

    /// <summary>Alpha as a function of the distance from the centre: 1 inside the inner ratio, then (1 - t)^k.</summary>
    public static float RadialAlpha(float distanceRatio, float innerRatio, float falloff)
    {
        if (distanceRatio >= 1) return 0;
        if (distanceRatio <= innerRatio) return 1;
        float t = (distanceRatio - innerRatio) / Math.Max(1e-4f, 1 - innerRatio);
        float exponent = 0.75f + falloff * 3.25f;
        return MathF.Pow(1 - t, exponent);
    }

    private static CpuTexture Radial(int size, float innerRatio, float falloff, string name)
    {
        var texture = new CpuTexture(size, size, name);
        var pixels = texture.GetWritablePixels32();
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float a = RadialAlpha(MathF.Sqrt(dx * dx + dy * dy), innerRatio, falloff);
                pixels[y * size + x] = new Rgba32(255, 255, 255, (byte)MathF.Round(a * 255));
            }
        }
        return texture;
    }
}
