using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// A closed outline of local points (plus the offset), convex or not, either winding. Fewer than
/// three points make no area. Starts as a unit square.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>A copy of the outline; setting it copies the given points (at least three, finite).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])Points0.Clone();
        set => SetPoints(value);
    }

    public int PointCount => Points0.Length;

    public Vector2 GetPoint(int index) => Points0[index];

    /// <summary>Appends the outline to the list (no allocation once the list is large enough).</summary>
    public void GetPoints(List<Vector2> results) => results.AddRange(Points0);

    /// <summary>Replaces the outline; refused (logged) with fewer than three points or a non-finite one.</summary>
    public bool SetPoints(ReadOnlySpan<Vector2> points)
    {
        var copy = CheckedPoints(points, 3, "the outline");
        if (copy == null) return false;
        _points = copy;
        ShapeChanged();
        return true;
    }

    /// <summary>Becomes the box's rectangle: its four corners as the outline, and its offset.</summary>
    public bool SetFromBox(BoxCollider2D? box)
    {
        if (box == null)
        {
            Log.Warning($"PolygonCollider2D on '{Name}': SetFromBox was given no box; nothing changed");
            return false;
        }
        var h = box.Size * 0.5f;
        _points = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) };
        Offset = box.Offset;
        return true;
    }

    // Content may leave the stored outline null.
    private Vector2[] Points0 => _points ??= Array.Empty<Vector2>();

    private protected override void CopyShapeFrom(Collider2D source) => _points = (Vector2[])((PolygonCollider2D)source).Points0.Clone();

    private protected override void BuildShape(in Affine2D m, Vector2 offset, WorldShape shape) =>
        BuildPoints(m, offset, Points0, closed: true, radius: 0, shape);
}
