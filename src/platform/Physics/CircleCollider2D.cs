using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// A circle of <see cref="Radius"/> around the offset. Under uneven scale it stays a circle, scaled
/// by the larger of the two axis scales.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!IsFinite(value, nameof(Radius))) return;
            if (value < 0)
            {
                Log.Warning($"CircleCollider2D on '{Name}': radius {value} is negative; using {-value}");
                value = -value;
            }
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void CopyShapeFrom(Collider2D source) => _radius = ((CircleCollider2D)source)._radius;

    private protected override void BuildShape(in Affine2D m, Vector2 offset, WorldShape shape)
    {
        shape.Begin(1, closed: false, _radius * MathF.Max(m.ScaleX, m.ScaleY), m.M43);
        shape.Points[0] = m.Apply(offset);
        shape.FinishBounds();
    }
}
