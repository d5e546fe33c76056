using System.Diagnostics.CodeAnalysis;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Core;

/// <summary>
/// A named node of a scene: a Transform, ordered components and children.
/// <c>new GameObject(name)</c> places the object in the active scene of <see cref="GameHost.Current"/>
/// (or in the scene being built while a scene loads). Templates live outside every scene and never
/// run: see <see cref="CreateTemplate"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    private string _tag = "Untagged";
    internal readonly List<Component> _components = new(4);
    internal readonly GameHost? _host;
    internal Scene? _scene;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _running;
    internal bool _destroyed, _destroying, _destroyPending, _batched;

    public GameObject() : this("GameObject")
    {
    }

    public GameObject(string name) : this(name, GameHost.Current, placeInScene: true)
    {
    }

    /// <summary>Creates the object with these components added in order.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, GameHost? host, bool placeInScene)
    {
        _name = name ?? "";
        _host = host;
        Transform = Component.ConstructTransform();
        Transform._gameObject = this;
        _components.Add(Transform);
        if (!placeInScene) return;
        if (host == null)
        {
            Log.Warning($"GameObject '{_name}' was created with no running host; it stays outside every scene");
            return;
        }
        var scene = host.Scenes.SceneForNewObjects;
        scene._roots.Add(this);
        _scene = scene;
        LifeCycle.HierarchyChanged(this);
    }

    /// <summary>
    /// An object outside every scene that never runs (no Awake, Update...): a holder for templates
    /// that Instantiate copies. Children parented under it are templates too.
    /// </summary>
    public static GameObject CreateTemplate(string name) => new(name, GameHost.Current, placeInScene: false);

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Physics layer number (the names come with the physics module).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        if (_destroyed) return;
        _activeSelf = value;
        LifeCycle.HierarchyChanged(this);
    }

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene => _scene;

    public GameHost? Host => _host;

    /// <summary>True for objects outside every scene (templates and their children).</summary>
    public bool IsTemplate => _scene == null;

    public override bool IsAlive => !_destroyed;

    /// <summary>All components, the Transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    // ---- adding components ----

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform))
        {
            Log.Error($"'{_name}' already has its Transform");
            return (T)(Component)Transform;
        }
        var c = Component.Construct<T>();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component by type; logs and returns null when the type cannot be a component.</summary>
    public Component? AddComponent(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            Log.Error($"cannot add {type?.FullName ?? "a null type"} to '{_name}': not a concrete component type");
            return null;
        }
        if (type == typeof(Transform))
        {
            Log.Error($"'{_name}' already has its Transform");
            return Transform;
        }
        var c = Component.Construct(type);
        if (c == null) return null;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        c._gameObject = this;
        if (_destroyed || _destroying)
        {
            Log.Error($"{c.GetType().Name} added to the destroyed object '{_name}'; it will never run");
            c._destroyed = true;
            return;
        }
        _components.Add(c);
        LifeCycle.ComponentAdded(c);
    }

    /// <summary>Adds a component without running its life cycle (copies under construction).</summary>
    internal Component? AttachSilently(Type type)
    {
        var c = Component.Construct(type);
        if (c == null) return null;
        c._gameObject = this;
        _components.Add(c);
        return c;
    }

    // ---- component queries ----

    public T? GetComponent<T>() where T : class
    {
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && !comps[i]._destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this object's components of the type to the list (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c._destroyed) results.Add(t);
        }
    }

    /// <summary>Own components first, then children depth-first. Inactive objects only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i]._gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Appends in hierarchy order: own components first, then children depth-first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i]._gameObject.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>On this object or the nearest ancestor that has one. Inactive objects only on request.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t._parent)
        {
            var go = t._gameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInParent(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Appends this object's then each ancestor's, nearest first.</summary>
    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class
    {
        for (var t = Transform; t != null; t = t._parent)
        {
            var go = t._gameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            go.GetComponents(results);
        }
    }

    // ---- messages ----

    /// <summary>
    /// Calls the named method (public or not, no parameter or one) on every component of this object.
    /// Exceptions are logged, never thrown.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = Messages.Deliver(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver) Messages.NoReceiver(this, methodName);
    }

    /// <summary>Like SendMessage, to this object and then every ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        for (var t = Transform; t != null; t = t._parent)
        {
            received |= Messages.Deliver(t._gameObject, methodName, value);
        }
        if (!received && options == SendMessageOptions.RequireReceiver) Messages.NoReceiver(this, methodName);
    }

    /// <summary>Like SendMessage, to this object and every active descendant, depth-first.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = Broadcast(this, methodName, value, root: true);
        if (!received && options == SendMessageOptions.RequireReceiver) Messages.NoReceiver(this, methodName);
    }

    private static bool Broadcast(GameObject go, string methodName, object? value, bool root)
    {
        if (!root && !go._activeInHierarchy) return false;
        bool received = Messages.Deliver(go, methodName, value);
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            if (i >= children.Count) break;
            received |= Broadcast(children[i]._gameObject, methodName, value, root: false);
        }
        return received;
    }

    // ---- finding objects in the running scenes ----

    /// <summary>
    /// The first active object with this name in the current host's loaded scenes (depth-first, scenes
    /// in load order). A name with '/' is a path from a root object ("Root/Child/Leaf"), taking the first
    /// active child with each name.
    /// </summary>
    public static GameObject? Find(string name)
    {
        var host = GameHost.Current;
        if (host == null || string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        foreach (var scene in host.Scenes.AllScenesWithPersistent())
        {
            foreach (var root in scene._roots)
            {
                if (!root._activeInHierarchy) continue;
                GameObject? found;
                if (slash >= 0)
                {
                    found = FindActivePath(root, name.AsSpan().TrimStart('/'));
                }
                else
                {
                    found = root._name == name ? root : root.Transform.FindDeep(name, activeOnly: true)?._gameObject;
                }
                if (found != null && found._activeInHierarchy) return found;
            }
        }
        return null;
    }

    private static GameObject? FindActivePath(GameObject root, ReadOnlySpan<char> path)
    {
        int cut = path.IndexOf('/');
        var first = cut < 0 ? path : path[..cut];
        if (!root._name.AsSpan().SequenceEqual(first)) return null;
        var current = root;
        var rest = cut < 0 ? ReadOnlySpan<char>.Empty : path[(cut + 1)..];
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (segment.Length == 0) continue;
            GameObject? next = null;
            foreach (var child in current.Transform._children)
            {
                var go = child._gameObject;
                if (go._activeInHierarchy && go._name.AsSpan().SequenceEqual(segment))
                {
                    next = go;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first active object with this tag in the current host's loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        var host = GameHost.Current;
        if (host == null) return null;
        foreach (var scene in host.Scenes.AllScenesWithPersistent())
        {
            foreach (var root in scene._roots)
            {
                var found = FindTagged(root, tag);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static GameObject? FindTagged(GameObject go, string tag)
    {
        if (!go._activeInHierarchy) return null;
        if (go.CompareTag(tag)) return go;
        foreach (var child in go.Transform._children)
        {
            var found = FindTagged(child._gameObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    // ---- internals ----

    internal void CollectSubtree(List<GameObject> into)
    {
        into.Add(this);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i]._gameObject.CollectSubtree(into);
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform._parent;
        _activeInHierarchy = _activeSelf && (parent == null || parent._gameObject._activeInHierarchy);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i]._gameObject.RefreshActiveInHierarchy();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i]._gameObject.SetSceneRecursive(scene);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;
}

public enum SendMessageOptions
{
    /// <summary>Log a warning when no component has the method.</summary>
    RequireReceiver,
    DontRequireReceiver,
}
