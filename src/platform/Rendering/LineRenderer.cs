using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// A polyline drawn as one quad per segment, mitred at the joins (a join sharper than the mitre
/// limit falls back to square segment ends). Widths are in world units along the line: a width
/// curve over 0..1 of the length when set, else start to end width; both times WidthMultiplier.
/// Colours go from start to end colour (or follow the gradient when set), one colour per segment.
/// A "_MainTex" texture is stretched along the whole line; without one the line is solid.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public const int MaxPositions = 16384;
    private const float MiterLimit = 4f;

    /// <summary>The points; <see cref="PositionCount"/> and <see cref="SetPositions"/> resize them.</summary>
    public Vector3[] Positions = Array.Empty<Vector3>();

    /// <summary>True: positions are world points; false: local points of this object.</summary>
    public bool UseWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;

    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public float WidthMultiplier = 1f;

    /// <summary>Width over 0..1 of the length (times WidthMultiplier); overrides start and end width.</summary>
    public AnimationCurve? WidthCurve;

    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    /// <summary>Colour over 0..1 of the length; overrides start and end colour.</summary>
    public Gradient? ColorGradient;

    [NonSerialized] private Vector2[] _world = Array.Empty<Vector2>();

    private Vector3[] Points => Positions ??= Array.Empty<Vector3>();
    [NonSerialized] private float[] _distance = Array.Empty<float>();

    public int PositionCount
    {
        get => Points.Length;
        set
        {
            int n = Math.Clamp(value, 0, MaxPositions);
            if (n != value) Log.Warning($"LineRenderer on '{Name}': {value} positions is outside 0..{MaxPositions}; using {n}");
            if (n != Points.Length) Array.Resize(ref Positions, n);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)Points.Length)
        {
            Log.Warning($"LineRenderer on '{Name}': position {index} is outside the {Points.Length} positions; ignored");
            return;
        }
        Points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)Points.Length ? Points[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions[..Points.Length].CopyTo(Points);
    }

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, Points.Length);
        Points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    protected internal override bool HasContent => Points.Length >= 2;

    /// <summary>Width at a fraction 0..1 of the length.</summary>
    public float WidthAt(float t)
    {
        float w = WidthCurve != null ? WidthCurve.Evaluate(t) : StartWidth + (EndWidth - StartWidth) * t;
        w *= WidthMultiplier;
        return float.IsFinite(w) && w > 0 ? w : 0;
    }

    public Color ColorAt(float t) =>
        ColorGradient != null ? Color.FromVector4(ColorGradient.Evaluate(t)) : Color.Lerp(StartColor, EndColor, t);

    public override Bounds Bounds
    {
        get
        {
            int n = ToWorld();
            if (n == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = _world[0];
            var max = _world[0];
            for (int i = 1; i < n; i++)
            {
                min = Vector2.Min(min, _world[i]);
                max = Vector2.Max(max, _world[i]);
            }
            float pad = MaxWidth() * 0.5f * MiterLimit;
            float z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(min - new Vector2(pad), z), new Vector3(max + new Vector2(pad), z));
        }
    }

    private float MaxWidth()
    {
        if (WidthCurve == null) return Math.Max(Math.Abs(StartWidth), Math.Abs(EndWidth)) * Math.Abs(WidthMultiplier);
        float w = 0;
        for (int i = 0; i <= 16; i++) w = Math.Max(w, WidthAt(i / 16f));
        return w;
    }

    private int ToWorld()
    {
        int n = Points.Length;
        if (_world.Length < n + 1)
        {
            _world = new Vector2[n + 1];
            _distance = new float[n + 1];
        }
        if (UseWorldSpace)
        {
            for (int i = 0; i < n; i++) _world[i] = new Vector2(Points[i].X, Points[i].Y);
        }
        else
        {
            var m = new Affine2D(Transform.LocalToWorldMatrix);
            for (int i = 0; i < n; i++) _world[i] = m.Apply(Points[i].X, Points[i].Y);
        }
        return n;
    }

    protected internal override void Draw(RenderContext context)
    {
        int n = ToWorld();
        if (n < 2 || !context.InView(Bounds)) return;
        bool loop = Loop && n >= 3;
        int count = loop ? n + 1 : n;
        if (loop) _world[n] = _world[0];
        var pts = _world;

        _distance[0] = 0;
        for (int i = 1; i < count; i++) _distance[i] = _distance[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        float length = _distance[count - 1];
        if (!(length > 0)) return;

        var texture = MaterialTextureOr(null);
        float texW = texture?.Width ?? 1, texH = texture?.Height ?? 1;

        for (int i = 0; i + 1 < count; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            var dir = b - a;
            float segLength = dir.Length();
            if (segLength <= 1e-6f) continue;
            var normal = new Vector2(-dir.Y, dir.X) / segLength;
            float t0 = _distance[i] / length, t1 = _distance[i + 1] / length;
            float w0 = WidthAt(t0) * 0.5f, w1 = WidthAt(t1) * 0.5f;
            if (w0 <= 0 && w1 <= 0) continue;

            var offA = JoinOffset(pts, i, count, loop, normal, w0, atStart: true);
            var offB = JoinOffset(pts, i + 1, count, loop, normal, w1, atStart: false);
            var color = ApplyMaterialColor(ColorAt((t0 + t1) * 0.5f).ToVector4());
            var source = new Vector4(texW * t0, 0, texW * (t1 - t0), texH);
            context.AddQuad(texture, source, a + offA, b + offB, a - offA, b - offB, color);
        }
    }

    /// <summary>The half-width offset at point i: the mitre of its two segments, or the segment's own normal at an end.</summary>
    private static Vector2 JoinOffset(Vector2[] pts, int i, int count, bool loop, Vector2 segmentNormal, float halfWidth, bool atStart)
    {
        int other;
        if (atStart)
        {
            other = i - 1;
            if (other < 0)
            {
                if (!loop) return segmentNormal * halfWidth;
                other = count - 2;
            }
        }
        else
        {
            other = i + 1;
            if (other >= count)
            {
                if (!loop) return segmentNormal * halfWidth;
                other = 1;
            }
        }
        var d = atStart ? pts[i] - pts[other] : pts[other] - pts[i];
        float len = d.Length();
        if (len <= 1e-6f) return segmentNormal * halfWidth;
        var otherNormal = new Vector2(-d.Y, d.X) / len;
        var miter = segmentNormal + otherNormal;
        float ml = miter.Length();
        if (ml <= 1e-4f) return segmentNormal * halfWidth;
        miter /= ml;
        float cos = Vector2.Dot(miter, segmentNormal);
        if (cos <= 1f / MiterLimit) return segmentNormal * halfWidth;
        return miter * (halfWidth / cos);
    }
}
