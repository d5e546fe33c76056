/*
 * Describes a capsule as a world-space segment with a radius around it, or as a single point with
 * a radius when no straight part is left. Setters store a checked value and then report the change
 * through ShapeChanged, which makes the base class call BuildShape again when the shape is next
 * needed.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Physics;

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// A rounded bar filling a <see cref="Size"/> box: along <see cref="Direction"/> it has half-circle
/// ends whose diameter is the box's other side. When the box is shorter along the direction than
/// across it, the capsule is a circle of the cross size.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = new(0.5f, 1f);
    [SerializeField] private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!IsFinite(value, nameof(Size))) return;
            if (value.X < 0 || value.Y < 0)
            {
                Log.Warning($"CapsuleCollider2D on '{Name}': size {value} is negative; using {Vector2.Abs(value)}");
                value = Vector2.Abs(value);
            }
            _size = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection2D Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The cast relies on CopyFrom having compared the types; CopyFrom also copies the offset and
    /// marks the shape changed.
    /// </summary>
    private protected override void CopyShapeFrom(Collider2D source)
    {
        var s = (CapsuleCollider2D)source;
        _size = s._size;
        _direction = s._direction;
    }

    private protected override void BuildShape(in Affine2D m, Vector2 offset, WorldShape shape)
    {
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        var along = vertical ? Vector2.UnitY : Vector2.UnitX;
        float alongScale = vertical ? m.ScaleY : m.ScaleX;
        float acrossScale = vertical ? m.ScaleX : m.ScaleY;
        float radius = (vertical ? _size.X : _size.Y) * 0.5f * acrossScale;
        float half = (vertical ? _size.Y : _size.X) * 0.5f * alongScale;
        // Distance from the centre to each end point. Size (0.5, 1) at scale 1 gives radius 0.25
        // and half 0.5, so reach is 0.25.
        float reach = MathF.Max(0, half - radius);
        var center = m.Apply(offset);
        var axis = m.ApplyVector(along);
        float axisLength = axis.Length();
        // Testing the axis length as well avoids dividing by zero below when the transform
        // flattens the axis.
        if (reach <= 0 || axisLength <= 0)
        {
            shape.Begin(1, closed: false, radius, m.M43);
            shape.Points[0] = center;
        }
        else
        {
            // reach is already scaled, so the axis is normalised to supply direction only.
            var step = axis / axisLength * reach;
            shape.Begin(2, closed: false, radius, m.M43);
            shape.Points[0] = center - step;
            shape.Points[1] = center + step;
        }
        shape.FinishBounds();
    }
}
