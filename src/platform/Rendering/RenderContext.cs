using System.Numerics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// What a renderer draws into: one camera's pass, the camera's world-to-pixel mapping and the
/// settings the render system chose for the renderer being drawn (light, mask, blend). Renderers
/// give corners in world units; the context turns them into the pass's pixels (origin top-left,
/// y down), applies the light and mask, and drops quads that would draw nothing.
/// One context is reused for every camera and frame.
/// </summary>
public sealed class RenderContext
{
    private float _offsetX, _offsetY;

    internal RenderContext()
    {
    }

    public Camera Camera { get; private set; } = null!;
    public RenderPass Pass { get; private set; } = null!;

    /// <summary>Pixels of the target per world unit.</summary>
    public float PixelsPerUnit { get; private set; }

    /// <summary>The world rectangle the camera sees.</summary>
    public Vector2 ViewMin { get; private set; }
    public Vector2 ViewMax { get; private set; }

    /// <summary>The host's time, for renderers that animate while drawing.</summary>
    public int FrameCount { get; internal set; }

    // Per-renderer settings, set by the render system before each Draw.
    /// <summary>Multiplies every colour: the global light for lit renderers, white for unlit ones.</summary>
    public Vector3 LightFactor { get; internal set; } = Vector3.One;
    public MaskMode Mask { get; internal set; }
    public int MaskId { get; internal set; }
    public BlendMode Blend { get; internal set; }

    /// <summary>Quads added since the render system last looked (tells it the renderer drew).</summary>
    internal int Added;

    internal bool Begin(Camera camera, RenderPass pass)
    {
        Camera = camera;
        Pass = pass;
        var rect = camera.PixelRect;
        var target = camera.TargetSize;
        float size = camera.OrthographicSize;
        if (!(size > 0) || !float.IsFinite(size)) return false;
        PixelsPerUnit = rect.W / (2 * size);
        var p = camera.Transform.Position;
        _offsetX = rect.X + rect.Z * 0.5f - p.X * PixelsPerUnit;
        _offsetY = target.Y - rect.Y - rect.W * 0.5f + p.Y * PixelsPerUnit;
        float halfWidth = size * rect.Z / rect.W;
        ViewMin = new Vector2(p.X - halfWidth, p.Y - size);
        ViewMax = new Vector2(p.X + halfWidth, p.Y + size);
        ResetRendererSettings();
        return true;
    }

    internal void ResetRendererSettings()
    {
        LightFactor = Vector3.One;
        Mask = MaskMode.None;
        MaskId = 0;
        Blend = BlendMode.Alpha;
    }

    /// <summary>A world point in the pass's pixels (the same as Camera.WorldToTargetPixel).</summary>
    public Vector2 ToPixel(Vector2 world) => new(world.X * PixelsPerUnit + _offsetX, _offsetY - world.Y * PixelsPerUnit);

    public Vector2 ToPixel(Vector3 world) => ToPixel(new Vector2(world.X, world.Y));

    /// <summary>Whether a world box touches the camera's view.</summary>
    public bool InView(in Bounds bounds) => bounds.Intersects2D(ViewMin, ViewMax);

    public bool InView(Vector2 min, Vector2 max) => min.X <= ViewMax.X && max.X >= ViewMin.X && min.Y <= ViewMax.Y && max.Y >= ViewMin.Y;

    /// <summary>
    /// Adds a quad whose texture corners land on the given world points: topLeft is where the
    /// source rectangle's top-left texel goes, and so on (mirroring swaps them). Null texture draws
    /// solid colour. The colour is straight RGBA; it is lit, clamped to 0..1 and dropped when clear.
    /// </summary>
    public void AddQuad(ITextureSource? texture, Vector4 source, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight, Vector4 color)
    {
        var c = Finish(color);
        if (c.W <= 0) return;
        Pass.Quads.Add(new DrawQuad
        {
            Texture = texture,
            Source = source,
            TopLeft = ToPixel(topLeft),
            TopRight = ToPixel(topRight),
            BottomLeft = ToPixel(bottomLeft),
            BottomRight = ToPixel(bottomRight),
            Color = c,
            Blend = Blend,
            Mask = Mask,
            MaskId = MaskId,
        });
        Added++;
    }

    /// <summary>Adds a quad already in the pass's pixels; light, mask and blend of the context are applied.</summary>
    public void AddPixelQuad(DrawQuad quad)
    {
        quad.Color = Finish(quad.Color);
        if (quad.Color.W <= 0) return;
        quad.Blend = Blend;
        quad.Mask = Mask;
        quad.MaskId = MaskId;
        Pass.Quads.Add(quad);
        Added++;
    }

    /// <summary>Adds a quad exactly as given (mask writers, lights).</summary>
    internal void AddRaw(in DrawQuad quad)
    {
        Pass.Quads.Add(quad);
        Added++;
    }

    private Vector4 Finish(Vector4 color)
    {
        var l = LightFactor;
        return new Vector4(
            Clamp01(color.X * l.X),
            Clamp01(color.Y * l.Y),
            Clamp01(color.Z * l.Z),
            Clamp01(color.W));
    }

    private static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;
}
