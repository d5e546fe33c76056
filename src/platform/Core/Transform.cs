using System.Numerics;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Core;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, and the ordered children.
/// z is depth: smaller is nearer. A negative x scale mirrors. World values are cached and only
/// recomputed after something above or at this node moved, so reading them is cheap.
/// Euler angles are in degrees, in [0, 360), applied z first, then x, then y.
/// </summary>
public sealed class Transform : Component
{
    private const float Epsilon = 1e-8f;

    internal Transform? _parent;
    internal readonly List<Transform> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world;
    private Matrix4x4 _worldInverse;
    private Quaternion _worldRotation;
    private bool _dirty = true;
    private bool _inverseDirty = true;

    internal Transform()
    {
    }

    // ---- hierarchy ----

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>foreach over the children; tolerant of children leaving during the loop.</summary>
    public ChildEnumerator GetEnumerator() => new(this);

    /// <summary>True when this is the other transform or lies below it.</summary>
    public bool IsChildOf(Transform? other)
    {
        if (other == null) return false;
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this object under a parent (null: to the scene's top level). With worldPositionStays the
    /// world pose is kept and the local values adapt; without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        var go = _gameObject;
        if (parent == _parent) return;
        if (go._destroyed || go._destroying) return;
        if (parent != null)
        {
            if (parent.IsChildOf(this))
            {
                Log.Error($"cannot move '{go.Name}' under '{parent.Name}': that is itself or lies below it");
                return;
            }
            if (parent._gameObject._destroyed)
            {
                Log.Error($"cannot move '{go.Name}' under the destroyed object '{parent.Name}'");
                return;
            }
        }
        Matrix4x4 world = worldPositionStays ? LocalToWorldMatrix : default;
        var scene = parent != null ? parent._gameObject._scene : go._scene;
        DetachRaw();
        AttachRaw(parent, scene, -1);
        if (worldPositionStays) SetLocalFromWorld(world);
        Invalidate();
        LifeCycle.HierarchyChanged(go);
    }

    /// <summary>Index among the parent's children (or among the scene's top-level objects).</summary>
    public int SiblingIndex
    {
        get
        {
            if (_parent != null) return _parent._children.IndexOf(this);
            return _gameObject._scene?._roots.IndexOf(_gameObject) ?? 0;
        }
        set
        {
            if (_parent != null)
            {
                Move(_parent._children, this, value);
            }
            else if (_gameObject._scene != null)
            {
                Move(_gameObject._scene._roots, _gameObject, value);
            }
        }
    }

    private static void Move<T>(List<T> list, T item, int index)
    {
        int from = list.IndexOf(item);
        if (from < 0) return;
        list.RemoveAt(from);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves every child to the top level, keeping their world poses.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null, true);
    }

    /// <summary>
    /// A direct child by name (active or not), or a path of names "a/b/c" step by step; the first
    /// child with a matching name is taken at each step. Null when there is none.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var rest = path.AsSpan();
        var current = this;
        bool stepped = false;
        while (true)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            if (segment.Length > 0)
            {
                current = current.FindDirect(segment);
                if (current == null) return null;
                stepped = true;
            }
            if (slash < 0) return stepped ? current : null;
            rest = rest[(slash + 1)..];
        }
    }

    private Transform? FindDirect(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
        {
            if (child._gameObject.Name.AsSpan().SequenceEqual(name)) return child;
        }
        return null;
    }

    /// <summary>The first descendant (depth-first, not this one) with the name.</summary>
    public Transform? FindDeep(string name, bool activeOnly = false)
    {
        foreach (var child in _children)
        {
            if (activeOnly && !child._gameObject._activeInHierarchy) continue;
            if (child._gameObject.Name == name) return child;
            var found = child.FindDeep(name, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    internal void DetachRaw()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            _gameObject._scene?._roots.Remove(_gameObject);
        }
    }

    internal void AttachRaw(Transform? parent, Scene? scene, int index)
    {
        if (parent != null)
        {
            _parent = parent;
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        else if (scene != null)
        {
            if (index < 0 || index > scene._roots.Count) scene._roots.Add(_gameObject);
            else scene._roots.Insert(index, _gameObject);
        }
        if (_gameObject._scene != scene) _gameObject.SetSceneRecursive(scene);
        Invalidate();
    }

    internal void DetachForDestroy()
    {
        DetachRaw();
    }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Normalized(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Rotation about z in degrees; setting it keeps the x and y angles.</summary>
    public float LocalEulerZ
    {
        get => ToEuler(_localRotation).Z;
        set
        {
            var e = ToEuler(_localRotation);
            LocalRotation = FromEuler(new Vector3(e.X, e.Y, value));
        }
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Normalized(rotation);
        MarkDirty();
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    /// <summary>World rotation: the parent's world rotation times the local one (scale is not in it).</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * Normalized(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World rotation about z in degrees; setting it keeps the world x and y angles.</summary>
    public float EulerZ
    {
        get => ToEuler(Rotation).Z;
        set
        {
            var e = ToEuler(Rotation);
            Rotation = FromEuler(new Vector3(e.X, e.Y, value));
        }
    }

    /// <summary>The scale in world space, approximated as the product of the scales up the chain.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (_inverseDirty)
            {
                Refresh();
                if (!Matrix4x4.Invert(_world, out _worldInverse))
                {
                    // A zero scale has no inverse; keep the position mapping at least.
                    _worldInverse = Matrix4x4.CreateTranslation(-_world.Translation);
                }
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    public Vector3 Right
    {
        get => TransformDirection(Vector3.UnitX);
        set => Rotation = FromTo(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => TransformDirection(Vector3.UnitY);
        set => Rotation = FromTo(Vector3.UnitY, value);
    }

    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    /// <summary>A local point in world space (position, rotation and scale applied).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A local direction in world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A local vector in world space: rotation and scale, no position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    // ---- cache ----

    private void MarkDirty()
    {
        if (_dirty) return;
        Invalidate();
    }

    /// <summary>
    /// Called when the world pose may have changed (this transform or an ancestor moved, turned,
    /// scaled or was re-parented). Once per change from a read pose, so watchers (the physics world)
    /// visit only what moved instead of checking every transform.
    /// </summary>
    internal Action? WorldPoseChanged;

    private void Invalidate()
    {
        _dirty = true;
        _inverseDirty = true;
        WorldPoseChanged?.Invoke();
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent != null)
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldRotation = _parent._worldRotation * _localRotation;
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }

    /// <summary>Sets the local values so that the world matrix becomes the given one.</summary>
    internal void SetLocalFromWorld(in Matrix4x4 world)
    {
        var local = _parent == null ? world : world * _parent.WorldToLocalMatrix;
        Decompose(local, _localRotation, out _localPosition, out _localRotation, out _localScale);
        MarkDirty();
    }

    /// <summary>
    /// Splits a matrix into translation, rotation and scale. A mirroring matrix gets a negative x scale.
    /// Skew (from non-uniform scale above a rotation) cannot be represented and is dropped.
    /// </summary>
    internal static void Decompose(in Matrix4x4 m, Quaternion fallback, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = new Vector3(m.M41, m.M42, m.M43);
        var r0 = new Vector3(m.M11, m.M12, m.M13);
        var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33);
        float sx = r0.Length(), sy = r1.Length(), sz = r2.Length();
        if (Vector3.Dot(r0, Vector3.Cross(r1, r2)) < 0) sx = -sx;
        scale = new Vector3(sx, sy, sz);
        if (MathF.Abs(sx) < Epsilon || sy < Epsilon || sz < Epsilon)
        {
            rotation = fallback;
            return;
        }
        var a = Vector3.Normalize(r0 / sx);
        var b = r1 / sy;
        b = Vector3.Normalize(b - Vector3.Dot(b, a) * a);
        var c = Vector3.Cross(a, b);
        var rm = new Matrix4x4(a.X, a.Y, a.Z, 0, b.X, b.Y, b.Z, 0, c.X, c.Y, c.Z, 0, 0, 0, 0, 1);
        rotation = Normalized(Quaternion.CreateFromRotationMatrix(rm));
    }

    private static Quaternion Normalized(Quaternion q)
    {
        float len = q.LengthSquared();
        if (len < Epsilon || float.IsNaN(len)) return Quaternion.Identity;
        return MathF.Abs(len - 1) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    // ---- Euler helpers (z first, then x, then y; degrees) ----

    private const float Rad = MathF.PI / 180f;

    internal static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    internal static Vector3 ToEuler(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2 * (y * z - w * x);
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            ex = MathF.Asin(sinX);
            ez = 0;
            float m00 = 1 - 2 * (y * y + z * z);
            float m20 = 2 * (x * z - w * y);
            ey = MathF.Atan2(-m20, m00);
        }
        else
        {
            ex = MathF.Asin(sinX);
            float m10 = 2 * (x * y + w * z);
            float m11 = 1 - 2 * (x * x + z * z);
            float m02 = 2 * (x * z + w * y);
            float m22 = 1 - 2 * (x * x + y * y);
            ez = MathF.Atan2(m10, m11);
            ey = MathF.Atan2(m02, m22);
        }
        return new Vector3(Wrap(ex / Rad), Wrap(ey / Rad), Wrap(ez / Rad));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0 : d;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < Epsilon) return Quaternion.Identity;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d >= 1 - 1e-6f) return Quaternion.Identity;
        if (d <= -1 + 1e-6f)
        {
            // Opposite: turn half-way round z when possible, which is what a 2D game means.
            var axis = MathF.Abs(from.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
            axis = Vector3.Normalize(Vector3.Cross(Vector3.Cross(from, axis), from));
            return Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }

    /// <summary>Walks the children by index, so removing the current child does not throw.</summary>
    public struct ChildEnumerator
    {
        private readonly Transform _owner;
        private int _index;
        private Transform? _current;

        internal ChildEnumerator(Transform owner)
        {
            _owner = owner;
            _index = 0;
            _current = null;
        }

        public readonly Transform Current => _current!;

        public bool MoveNext()
        {
            var list = _owner._children;
            // Step back when the previous child left the list.
            if (_current != null && (_index > list.Count || list[_index - 1] != _current)) _index--;
            if (_index < 0) _index = 0;
            if (_index >= list.Count) return false;
            _current = list[_index++];
            return true;
        }
    }
}
