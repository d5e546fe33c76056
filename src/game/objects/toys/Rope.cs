using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Objects.Toys;

/// <summary>One point of a rope: where it is and where it was a step ago.</summary>
public struct RopeSegment
{
    public Vector3 posNow;
    public Vector3 posOld;

    public RopeSegment(Vector3 pos)
    {
        posNow = pos;
        posOld = pos;
    }
}

/// <summary>
/// A hanging rope between two anchors, a chain of points moved position-based on the fixed step
/// (gravity -1.5 a second) and held at their rest distance by 50 passes, drawn as a line every frame.
/// The first point sits on the start anchor; the last follows the end anchor (a pen, say) at once.
/// </summary>
public class Rope : Behaviour
{
    public const int Passes = 50;
    public const float Gravity = -1.5f;

    public LineRenderer? lineRenderer;
    [NonSerialized] public List<RopeSegment> ropeSegments = new();
    public float ropeSegLen = 0.25f;
    public int segmentLength = 20;
    public float lineWidth = 0.1f;
    public Transform? startpoint;
    public Transform? endpoint;

    [NonSerialized] private Vector3[] _drawn = Array.Empty<Vector3>();
    [NonSerialized] private bool _built;

    public bool IsBuilt => _built;

    protected override void Start() => Build();

    /// <summary>The chain hangs straight down from the start anchor; a rope of no points is nothing at all.</summary>
    public void Build()
    {
        _built = true;
        ropeSegments.Clear();
        if (segmentLength <= 0)
        {
            Log.Warning($"Rope '{Name}': {segmentLength} points is no rope; it is not drawn");
            return;
        }
        if (startpoint == null || !startpoint.IsAlive)
        {
            Log.Warning($"Rope '{Name}': it has no start point; it is not drawn");
            return;
        }
        var p = startpoint.Position;
        for (int i = 0; i < segmentLength; i++) ropeSegments.Add(new RopeSegment(new Vector3(p.X, p.Y - i * ropeSegLen, p.Z)));
        _drawn = new Vector3[ropeSegments.Count];
    }

    protected override void Update() => DrawRope();

    /// <summary>The line gets the points' positions from one buffer kept between frames.</summary>
    public void DrawRope()
    {
        if (lineRenderer == null || !lineRenderer.IsAlive) return;
        int n = ropeSegments.Count;
        if (n == 0)
        {
            if (lineRenderer.PositionCount != 0) lineRenderer.PositionCount = 0;
            return;
        }
        lineRenderer.StartWidth = lineWidth;
        lineRenderer.EndWidth = lineWidth;
        if (_drawn.Length != n) _drawn = new Vector3[n];
        for (int i = 0; i < n; i++) _drawn[i] = ropeSegments[i].posNow;
        lineRenderer.SetPositions(_drawn);
    }

    protected override void FixedUpdate() => Simulate(Host.Time.FixedDeltaTime);

    public void Simulate(float dt)
    {
        int n = ropeSegments.Count;
        if (n == 0) return;
        var fall = new Vector3(0f, Gravity, 0f) * dt;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ropeSegments);
        for (int i = 1; i < n; i++)
        {
            ref var s = ref span[i];
            var v = s.posNow - s.posOld;
            s.posOld = s.posNow;
            s.posNow += v + fall;
        }
        for (int pass = 0; pass < Passes; pass++) ApplyConstraint(span);
    }

    private void ApplyConstraint(Span<RopeSegment> span)
    {
        int n = span.Length;
        if (startpoint != null && startpoint.IsAlive) span[0].posNow = startpoint.Position;
        if (endpoint != null && endpoint.IsAlive) span[n - 1].posNow = endpoint.Position;
        for (int i = 0; i < n - 1; i++)
        {
            ref var a = ref span[i];
            ref var b = ref span[i + 1];
            float d = Vector3.Distance(a.posNow, b.posNow);
            float error = MathF.Abs(d - ropeSegLen);
            Vector3 dir = Vector3.Zero;
            if (d > ropeSegLen) dir = Unit(a.posNow - b.posNow);
            else if (d < ropeSegLen) dir = Unit(b.posNow - a.posNow);
            var change = new Vector3(dir.X * error, dir.Y * error, 0f);
            if (i != 0)
            {
                a.posNow -= change * 0.5f;
                b.posNow += change * 0.5f;
            }
            else
            {
                b.posNow += change;
            }
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}

/// <summary>
/// The pen on a rope: dragged only inside its area (held on the edge under the finger), and let go
/// it slides back to its place in about a third of a second, unless a hand takes it.
/// </summary>
public class ioRopePen : IObject
{
    [NonSerialized] public Vector3 initPos;
    public BoxCollider2D? penArea;
    [NonSerialized] public float xMin, yMin, xMax, yMax;

    public override void Init()
    {
        onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(ID.CHARACTER_HAND);
        initPos = Transform.Position;
        if (penArea != null && penArea.IsAlive)
        {
            var b = penArea.Bounds;
            xMin = b.Min.X;
            yMin = b.Min.Y;
            xMax = b.Max.X;
            yMax = b.Max.Y;
        }
        else
        {
            Log.Warning($"ioRopePen '{Name}': it has no area; it stays where it is");
            xMin = xMax = initPos.X;
            yMin = yMax = initPos.Y;
        }
    }

    public override Vector3 OnPositionUpdate(Vector3 newPosition)
    {
        var held = new Vector3(Math.Clamp(newPosition.X, xMin, xMax), Math.Clamp(newPosition.Y, yMin, yMax), newPosition.Z);
        return base.OnPositionUpdate(held);
    }

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId == draggingPointerId)
        {
            MoveTo(initPos, LerpFunction.GetLerpFunction(Easing.Linear, 3f * Host.Time.DeltaTime, null), isLocal: false);
        }
        return base.OnPointerUp(worldPoint, pointerId);
    }
}
