using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, in local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units; a negative value is taken as its size (logged).</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!IsFinite(value, nameof(Size))) return;
            if (value.X < 0 || value.Y < 0)
            {
                Log.Warning($"BoxCollider2D on '{Name}': size {value} is negative; using {Vector2.Abs(value)}");
                value = Vector2.Abs(value);
            }
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Makes the box cover a sprite's local bounds (min and max corner in the object's local units):
    /// size = max - min, offset = the centre.
    /// </summary>
    public void FitToSpriteBounds(Vector2 min, Vector2 max)
    {
        if (!IsFinite(min, "sprite bounds") || !IsFinite(max, "sprite bounds")) return;
        Size = Vector2.Abs(max - min);
        Offset = (min + max) * 0.5f;
    }

    /// <summary>The four corners in local units (offset included), counter-clockwise from bottom-left.</summary>
    public void GetLocalCorners(Span<Vector2> corners)
    {
        var h = _size * 0.5f;
        var o = Offset;
        corners[0] = o + new Vector2(-h.X, -h.Y);
        corners[1] = o + new Vector2(h.X, -h.Y);
        corners[2] = o + new Vector2(h.X, h.Y);
        corners[3] = o + new Vector2(-h.X, h.Y);
    }

    private protected override void CopyShapeFrom(Collider2D source) => _size = ((BoxCollider2D)source)._size;

    private protected override void BuildShape(in Affine2D m, Vector2 offset, WorldShape shape)
    {
        shape.Begin(4, closed: true, radius: 0, m.M43);
        var h = _size * 0.5f;
        shape.Points[0] = m.Apply(offset + new Vector2(-h.X, -h.Y));
        shape.Points[1] = m.Apply(offset + new Vector2(h.X, -h.Y));
        shape.Points[2] = m.Apply(offset + new Vector2(h.X, h.Y));
        shape.Points[3] = m.Apply(offset + new Vector2(-h.X, h.Y));
        shape.FinishBounds();
    }
}
