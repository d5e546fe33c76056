using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// A flat shape on an object, found by the queries of <see cref="Physics2D"/>. Shapes are given in
/// the object's local space (plus <see cref="Offset"/>) and follow its transform: position, rotation,
/// scale (negative scale mirrors), with the object's world z as depth. A collider takes part in
/// queries while it is enabled on an object active in a running scene; triggers take part too.
/// Set shape values through the properties once the collider runs, so that queries see the change.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] private Vector2 _offset;
    [SerializeField] private bool _isTrigger;

    [NonSerialized] internal readonly WorldShape _shape = new();
    [NonSerialized] private Affine2D _shapeAffine;
    [NonSerialized] private bool _shapeValid;
    [NonSerialized] private bool _warnedBadTransform;
    [NonSerialized] internal bool _warnedBadLayer;

    // Owned by the physics world of the host while the collider is registered there.
    [NonSerialized] internal PhysicsWorld2D? _world;
    [NonSerialized] internal int _slot = -1;
    [NonSerialized] internal BroadPhasePlacement _placement;
    [NonSerialized] internal bool _listedLoose;
    [NonSerialized] internal int _stamp;
    [NonSerialized] internal bool _moved;
    [NonSerialized] private Action? _onPoseChanged;

    internal Action PoseChangedCallback => _onPoseChanged ??= () => _world?.NoteMoved(this);

    private protected Collider2D()
    {
    }

    /// <summary>Shift of the shape in local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (!IsFinite(value, nameof(Offset))) return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Marks a sensing area. Queries still find it unless a contact filter leaves triggers out.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The world box around the shape, centred at the object's depth (z extent 0).</summary>
    public Bounds Bounds
    {
        get
        {
            var s = CurrentShape();
            var c = (s.Min + s.Max) * 0.5f;
            var e = (s.Max - s.Min) * 0.5f;
            return new Bounds(new Vector3(c, s.Z), new Vector3(e, 0));
        }
    }

    /// <summary>True while the collider takes part in queries.</summary>
    public bool IsInQueries => _slot >= 0 && Enabled && IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Whether the world point lies inside the shape or on its edge. False for a collider that takes
    /// no part in queries (disabled, inactive object, template).
    /// </summary>
    public bool OverlapPoint(Vector2 point) => IsInQueries && CurrentShape().Contains(point);

    /// <summary>The point itself when it lies inside the shape, else the nearest point of the shape.</summary>
    public Vector2 ClosestPoint(Vector2 point) => CurrentShape().ClosestPoint(point);

    /// <summary>
    /// Other colliders overlapping or touching this one, in ascending instance id, into the buffer
    /// (at most its length); returns how many were written. Nothing for a collider outside queries.
    /// </summary>
    public int OverlapCollider(ContactFilter2D filter, Collider2D[] results)
    {
        if (_world == null) return 0;
        return _world.OverlapCollider(this, filter, results);
    }

    /// <summary>
    /// Takes the shape and offset of a collider of the same kind (box: size; circle: radius; polygon:
    /// points; edge: points and edge radius; capsule: size and direction). A collider of another kind
    /// is refused: logged, nothing changes, false.
    /// </summary>
    public bool CopyFrom(Collider2D? source)
    {
        if (source == null)
        {
            Log.Warning($"{GetType().Name} on '{Name}': CopyFrom was given no collider; nothing copied");
            return false;
        }
        if (source.GetType() != GetType())
        {
            Log.Warning($"{GetType().Name} on '{Name}' cannot take the shape of the {source.GetType().Name} on '{source.Name}': kinds differ; nothing copied");
            return false;
        }
        if (ReferenceEquals(source, this)) return true;
        CopyShapeFrom(source);
        _offset = source._offset;
        ShapeChanged();
        return true;
    }

    private protected abstract void CopyShapeFrom(Collider2D source);

    /// <summary>Writes the world shape for this transform.</summary>
    private protected abstract void BuildShape(in Affine2D m, Vector2 offset, WorldShape shape);

    /// <summary>The shape for the transform as it is now (rebuilt when the object moved).</summary>
    internal WorldShape CurrentShape()
    {
        var m = Transform.LocalToWorldMatrix;
        if (!_shapeValid || !_shapeAffine.Matches(m)) RebuildShape(Affine2D.From(m));
        return _shape;
    }

    internal void RebuildShape(in Affine2D m)
    {
        _shapeAffine = m;
        _shapeValid = true;
        if (!m.IsFinite)
        {
            if (!_warnedBadTransform) Log.Warning($"{GetType().Name} on '{Name}': the object's transform is not finite; the collider matches nothing until it is");
            _warnedBadTransform = true;
            _shape.Clear(Vector2.Zero, 0);
            return;
        }
        BuildShape(m, _offset, _shape);
    }

    private protected void ShapeChanged()
    {
        _shapeValid = false;
        _world?.ShapeChanged(this);
    }

    protected sealed override void OnEnable()
    {
        var host = GameObject.Host;
        if (host != null) PhysicsWorld2D.For(host).Add(this);
    }

    protected sealed override void OnDisable() => _world?.Remove(this);

    private protected bool IsFinite(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Log.Warning($"{GetType().Name} on '{Name}': {what} {v} is not finite; kept {what} as it was");
        return false;
    }

    private protected bool IsFinite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Log.Warning($"{GetType().Name} on '{Name}': {what} {v} is not finite; kept {what} as it was");
        return false;
    }

    /// <summary>Copies and checks a point list; null (logged) when it cannot be used.</summary>
    private protected Vector2[]? CheckedPoints(ReadOnlySpan<Vector2> points, int minimum, string what)
    {
        if (points.Length < minimum)
        {
            Log.Warning($"{GetType().Name} on '{Name}': {what} needs at least {minimum} points, got {points.Length}; kept the old ones");
            return null;
        }
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                Log.Warning($"{GetType().Name} on '{Name}': {what} holds a point that is not finite ({p}); kept the old ones");
                return null;
            }
        }
        return points.ToArray();
    }

    /// <summary>Transforms local points (plus offset) into the shape.</summary>
    private protected static void BuildPoints(in Affine2D m, Vector2 offset, Vector2[] local, bool closed, float radius, WorldShape shape)
    {
        if (local.Length == 0 || (closed && local.Length < 3))
        {
            shape.Clear(m.Apply(offset), m.M43);
            return;
        }
        shape.Begin(local.Length, closed, radius, m.M43);
        for (int i = 0; i < local.Length; i++) shape.Points[i] = m.Apply(local[i] + offset);
        shape.FinishBounds();
    }
}

/// <summary>Where a registered collider sits in the broad phase.</summary>
internal enum BroadPhasePlacement : byte
{
    None,
    Grid,
    Big,
    Loose,
}
