/*
 * Builds the small worlds that the physics tests query: a host of its own per instance, and
 * helpers that make a named object with one configured collider. The shape helpers go through
 * Object, which makes this host current before creating anything, so several scenes can live side
 * by side in one test. Names turns query results into a comma-separated string that tests can
 * compare.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Platform.Physics;

/// <summary>A host with one loaded, empty scene; objects made afterwards run at once.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        Host = new GameHost(1);
        Host.Scenes.Register("Physics", 0, _ => { });
        Host.Scenes.LoadScene("Physics");
        Host.Step(1 / 60.0);
    }

    public GameHost Host { get; }

    public PhysicsWorld2D World => PhysicsWorld2D.For(Host);

    public GameObject Object(string name, Vector3 position, float angle = 0, int layer = Layers.Default)
    {
        // The GameObject constructor takes no host, so the current one has to be set first;
        // otherwise a test with two scenes could put the object in the wrong one.
        Host.MakeCurrent();
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        if (angle != 0) go.Transform.LocalEulerZ = angle;
        return go;
    }

    public BoxCollider2D Box(string name, float x, float y, float z = 0, float w = 1, float h = 1, int layer = Layers.Default, float angle = 0)
    {
        var box = Object(name, new Vector3(x, y, z), angle, layer).AddComponent<BoxCollider2D>();
        box.Size = new Vector2(w, h);
        return box;
    }

    public CircleCollider2D Circle(string name, float x, float y, float radius, float z = 0, int layer = Layers.Default)
    {
        var c = Object(name, new Vector3(x, y, z), 0, layer).AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    public PolygonCollider2D Polygon(string name, Vector2[] points, float x = 0, float y = 0, float angle = 0)
    {
        var p = Object(name, new Vector3(x, y, 0), angle).AddComponent<PolygonCollider2D>();
        // Fails at once if the outline is refused, so that a bad shape does not show up later as a
        // missed query.
        Assert.True(p.SetPoints(points));
        return p;
    }

    /// <summary>
    /// Keeps the order of the input and gives an empty string for no colliders. A null entry
    /// throws, so pass only the filled part of a buffer.
    /// </summary>
    public static string Names(IEnumerable<Collider2D> colliders) => string.Join(",", colliders.Select(c => c.Name));
}

/// <summary>Stands in for a sprite renderer's sorting order.</summary>
internal sealed class TestSortingOrder : Component, ISortingOrderSource
{
    /// <summary>
    /// Read afresh through the property below, so a test may change it between two queries.
    /// </summary>
    public int Order;

    public int SortingOrderForQueries => Order;
}
