using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// A sprite-shaped mask: where the sprite's alpha reaches the cut-off, renderers that are
/// "visible inside mask" show and renderers "visible outside mask" hide. Draws no colour itself.
/// Every mask a camera sees affects every masked renderer of that camera, whatever their sorting
/// (masks are written at the start of the camera's pass).
/// </summary>
public sealed class SpriteMask : Renderer
{
    /// <summary>The stencil value every mask writes and masked renderers test.</summary>
    public const int StencilId = 1;

    public Sprite? Sprite;

    /// <summary>Alpha (0..1) below which the sprite does not mask.</summary>
    public float AlphaCutoff = 0.2f;

    internal override bool IsMask => true;

    protected internal override bool HasContent => Sprite != null;

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Transform.Position, Vector3.Zero);
            var min = Sprite.BoundsMin;
            var max = Sprite.BoundsMax;
            return new Affine2D(Transform.LocalToWorldMatrix).BoundsOf(min.X, min.Y, max.X, max.Y, Transform.Position.Z);
        }
    }

    protected internal override void Draw(RenderContext context)
    {
        var sprite = Sprite;
        if (sprite == null) return;
        var m = new Affine2D(Transform.LocalToWorldMatrix);
        var min = sprite.BoundsMin;
        var max = sprite.BoundsMax;
        if (!context.InView(m.BoundsOf(min.X, min.Y, max.X, max.Y, 0))) return;
        context.AddRaw(new DrawQuad
        {
            Texture = sprite.Texture,
            Source = sprite.Source,
            TopLeft = context.ToPixel(m.Apply(min.X, max.Y)),
            TopRight = context.ToPixel(m.Apply(max.X, max.Y)),
            BottomLeft = context.ToPixel(m.Apply(min.X, min.Y)),
            BottomRight = context.ToPixel(m.Apply(max.X, min.Y)),
            Color = Vector4.One,
            Blend = BlendMode.Alpha,
            Mask = MaskMode.Write,
            MaskId = StencilId,
            MaskCutoff = float.IsFinite(AlphaCutoff) ? Math.Clamp(AlphaCutoff, 0f, 1f) : 0.2f,
        });
    }
}
