/*
 * Forwards static physics queries to the PhysicsWorld2D of the host running on the calling thread,
 * and keeps no state of its own. Each point, area and ray query reads World afresh, so the same
 * call can reach a different world on another thread. When World is null, the query falls back to
 * null, a default hit, zero or an empty array, and the list overloads go through Cleared so that
 * no earlier results remain. OverlapCollider instead follows the collider to the world it is
 * registered in.
 */
using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// The queries of <see cref="PhysicsWorld2D"/> on the host of this thread (<see cref="GameHost.Current"/>).
/// See PhysicsWorld2D for the result order. Without a host nothing is found (logged).
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer but "Ignore Raycast": the mask queries use when given none.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>
    /// Has all 32 bits set, so it includes the Ignore Raycast layer; it must be passed explicitly,
    /// since the optional masks here use DefaultRaycastLayers.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>The world of the current host, or null (logged) when none runs on this thread.</summary>
    public static PhysicsWorld2D? World
    {
        get
        {
            var host = GameHost.Current;
            // For makes the world on first use, so merely reading this property can create one.
            if (host != null) return PhysicsWorld2D.For(host);
            Log.Error("a physics query ran with no host on this thread; nothing found");
            return null;
        }
    }

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => World?.OverlapPoint(point, layerMask);

    /// <summary>
    /// The world clears the list itself and returns an int, so Cleared runs only when there is no
    /// world.
    /// </summary>
    public static int OverlapPointAll(Vector2 point, int layerMask, List<Collider2D> results) => World?.OverlapPointAll(point, layerMask, results) ?? Cleared(results);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) => World?.OverlapPointAll(point, layerMask) ?? Array.Empty<Collider2D>();

    public static int ProbePoint(Vector2 point, int layerMask, List<RaycastHit2D> results) => World?.ProbePoint(point, layerMask, results) ?? Cleared(results);

    public static RaycastHit2D[] ProbePoint(Vector2 point, int layerMask = DefaultRaycastLayers) => World?.ProbePoint(point, layerMask) ?? Array.Empty<RaycastHit2D>();

    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask = DefaultRaycastLayers) => World?.OverlapBox(center, size, angleDegrees, layerMask);

    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angleDegrees, int layerMask, List<Collider2D> results) => World?.OverlapBoxAll(center, size, angleDegrees, layerMask, results) ?? Cleared(results);

    /// <summary>
    /// The corners may come in any order: (3,1) and (1,5) become a box with centre (2,3) and size
    /// (2,4).
    /// </summary>
    public static Collider2D? OverlapArea(Vector2 cornerA, Vector2 cornerB, int layerMask = DefaultRaycastLayers) => World?.OverlapArea(cornerA, cornerB, layerMask);

    public static int OverlapAreaAll(Vector2 cornerA, Vector2 cornerB, int layerMask, List<Collider2D> results) => World?.OverlapAreaAll(cornerA, cornerB, layerMask, results) ?? Cleared(results);

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers) => World?.OverlapCircle(center, radius, layerMask);

    public static int OverlapCircleAll(Vector2 center, float radius, int layerMask, List<Collider2D> results) => World?.OverlapCircleAll(center, radius, layerMask, results) ?? Cleared(results);

    /// <summary>Like <see cref="Collider2D.OverlapCollider"/>; uses the collider's own host.</summary>
    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results) =>
        collider?._world?.OverlapCollider(collider, filter, results) ?? 0;

    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, List<Collider2D> results)
    {
        // Removing a collider from its world nulls _world, so an unregistered collider, like a
        // null one, empties the list without logging.
        if (collider?._world is { } world) return world.OverlapCollider(collider, filter, results);
        return Cleared(results);
    }

    /// <summary>
    /// The direction is normalised first, so distance is in world units: direction (3,4) with
    /// distance 10 ends at origin + (6,8). A miss and a missing host both give a hit whose Collider
    /// is null.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.Raycast(origin, direction, distance, layerMask) ?? default;

    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results) =>
        World?.RaycastAll(origin, direction, distance, layerMask, results) ?? Cleared(results);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.RaycastAll(origin, direction, distance, layerMask) ?? Array.Empty<RaycastHit2D>();

    /// <summary>
    /// Entries beyond the returned count keep their old contents. With five hits and a buffer of
    /// three, the nearest three are written.
    /// </summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.RaycastNonAlloc(origin, direction, results, distance, layerMask) ?? 0;

    /// <summary>
    /// Returns 0 so that it can stand to the right of ?? as the count; a null list is tolerated.
    /// </summary>
    private static int Cleared<T>(List<T>? list)
    {
        list?.Clear();
        return 0;
    }
}
