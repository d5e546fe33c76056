using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Platform.Physics;

/// <summary>The five collider kinds by name, each with a shape and offset unlike its defaults, and a text of its shape.</summary>
public static class ColliderKinds
{
    public static readonly Vector2 OddOffset = new(0.25f, -0.5f);

    public static Collider2D Add(GameObject go, string kind) => kind switch
    {
        "box" => go.AddComponent<BoxCollider2D>(),
        "circle" => go.AddComponent<CircleCollider2D>(),
        "polygon" => go.AddComponent<PolygonCollider2D>(),
        "edge" => go.AddComponent<EdgeCollider2D>(),
        _ => go.AddComponent<CapsuleCollider2D>(),
    };

    /// <summary>Gives the collider a shape and offset unlike every default.</summary>
    public static void GiveOddShape(Collider2D c)
    {
        switch (c)
        {
            case BoxCollider2D b: b.Size = new Vector2(3, 0.5f); break;
            case CircleCollider2D r: r.Radius = 1.75f; break;
            case PolygonCollider2D p: p.SetPoints(new Vector2[] { new(0, 0), new(2, 0), new(1, 3) }); break;
            case EdgeCollider2D e:
                e.SetPoints(new Vector2[] { new(0, 0), new(1, 1), new(2, 0) });
                e.EdgeRadius = 0.3f;
                break;
            case CapsuleCollider2D k:
                k.Size = new Vector2(2, 0.5f);
                k.Direction = CapsuleDirection2D.Horizontal;
                break;
        }
        c.Offset = OddOffset;
    }

    /// <summary>The shape alone, without the offset.</summary>
    public static string ShapeOf(Collider2D c) => c switch
    {
        BoxCollider2D b => $"box {b.Size}",
        CircleCollider2D r => $"circle {r.Radius}",
        PolygonCollider2D p => $"polygon {string.Join(" ", p.Points)}",
        EdgeCollider2D e => $"edge {string.Join(" ", e.Points)} {e.EdgeRadius}",
        CapsuleCollider2D k => $"capsule {k.Size} {k.Direction}",
        _ => "?",
    };
}
