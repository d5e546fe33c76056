using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// An open line through local points (plus the offset), thickened by <see cref="EdgeRadius"/>
/// (scaled by the larger axis scale). It has no inside: a point hits it only within the radius.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };
    [SerializeField] private float _edgeRadius;

    /// <summary>A copy of the line's points; setting it copies the given points (at least two, finite).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])Points0.Clone();
        set => SetPoints(value);
    }

    public int PointCount => Points0.Length;

    public Vector2 GetPoint(int index) => Points0[index];

    public bool SetPoints(ReadOnlySpan<Vector2> points)
    {
        var copy = CheckedPoints(points, 2, "the edge");
        if (copy == null) return false;
        _points = copy;
        ShapeChanged();
        return true;
    }

    public float EdgeRadius
    {
        get => _edgeRadius;
        set
        {
            if (!IsFinite(value, nameof(EdgeRadius))) return;
            if (value < 0)
            {
                Log.Warning($"EdgeCollider2D on '{Name}': edge radius {value} is negative; using 0");
                value = 0;
            }
            _edgeRadius = value;
            ShapeChanged();
        }
    }

    private Vector2[] Points0 => _points ??= Array.Empty<Vector2>();

    private protected override void CopyShapeFrom(Collider2D source)
    {
        var e = (EdgeCollider2D)source;
        _points = (Vector2[])e.Points0.Clone();
        _edgeRadius = e._edgeRadius;
    }

    private protected override void BuildShape(in Affine2D m, Vector2 offset, WorldShape shape) =>
        BuildPoints(m, offset, Points0, closed: false, _edgeRadius * MathF.Max(m.ScaleX, m.ScaleY), shape);
}
