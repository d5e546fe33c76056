using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Core;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. Made only through
/// AddComponent (or Instantiate). Override the hooks you need; hooks that are not overridden cost
/// nothing per frame.
/// Life cycle: Awake when the object is first active in a running scene; OnEnable after it and on
/// every re-enable; Start once before the first Update (on the next frame step); OnDisable when the
/// object is deactivated or the behaviour disabled; OnDestroy when destroyed (only if Awake ran).
/// An exception in a hook is logged with the object's name and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    [ThreadStatic] private static int _constructing;

    internal GameObject _gameObject = null!;
    internal readonly ComponentTypeInfo _info;
    internal bool _awoken, _enabledCalled, _started, _startQueued, _destroyed, _destroyPending;
    internal int _updateSlot = -1, _lateSlot = -1, _fixedSlot = -1;

    protected Component()
    {
        _info = ComponentTypeInfo.Get(GetType());
        if (_constructing == 0)
        {
            Log.Error($"{GetType().Name} was constructed directly: components are made with GameObject.AddComponent, this one is attached to nothing");
        }
    }

    public GameObject GameObject => _gameObject;
    public Transform Transform => _gameObject.Transform;

    /// <summary>The host that runs this component's object.</summary>
    public GameHost Host => _gameObject?.Host ?? throw new InvalidOperationException($"{GetType().Name} on '{_gameObject?.Name}' belongs to no host");

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject != null) _gameObject.Name = value; }
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    public override bool IsAlive => !_destroyed && _gameObject != null && !_gameObject._destroyed;

    /// <summary>Whether the component wants to be enabled (Behaviour.Enabled; other components always).</summary>
    internal virtual bool WantsEnabled => true;

    // Component queries, passed through to the object.
    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => _gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => _gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => _gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => _gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => _gameObject.SendMessage(methodName, value, options);
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => _gameObject.SendMessageUpwards(methodName, value, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => _gameObject.BroadcastMessage(methodName, value, options);

    // Hooks. Protected so game classes override them; the host calls them through the wrappers below.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void InvokeAwake()
    {
        if (!_info.HasAwake) return;
        try { Awake(); } catch (Exception e) { HookFailed("Awake", e); }
    }

    internal void InvokeOnEnable()
    {
        if (!_info.HasOnEnable) return;
        try { OnEnable(); } catch (Exception e) { HookFailed("OnEnable", e); }
    }

    internal void InvokeStart()
    {
        if (!_info.HasStart) return;
        try { Start(); } catch (Exception e) { HookFailed("Start", e); }
    }

    internal void InvokeUpdate()
    {
        try { Update(); } catch (Exception e) { HookFailed("Update", e); }
    }

    internal void InvokeFixedUpdate()
    {
        try { FixedUpdate(); } catch (Exception e) { HookFailed("FixedUpdate", e); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); } catch (Exception e) { HookFailed("LateUpdate", e); }
    }

    internal void InvokeOnDisable()
    {
        if (!_info.HasOnDisable) return;
        try { OnDisable(); } catch (Exception e) { HookFailed("OnDisable", e); }
    }

    internal void InvokeOnDestroy()
    {
        if (!_info.HasOnDestroy) return;
        try { OnDestroy(); } catch (Exception e) { HookFailed("OnDestroy", e); }
    }

    internal void InvokePause(bool paused)
    {
        if (!_info.HasPause) return;
        try { OnApplicationPause(paused); } catch (Exception e) { HookFailed("OnApplicationPause", e); }
    }

    internal void InvokeQuit()
    {
        if (!_info.HasQuit) return;
        try { OnApplicationQuit(); } catch (Exception e) { HookFailed("OnApplicationQuit", e); }
    }

    internal void HookFailed(string hook, Exception e)
    {
        Log.Error($"{GetType().Name}.{hook} on '{_gameObject?.Name}' failed", e);
    }

    /// <summary>Called when the component is finally destroyed (after OnDestroy).</summary>
    internal virtual void OnDestroyedInternal()
    {
    }

    /// <summary>Called when the component's object stops running (deactivated, destroyed).</summary>
    internal virtual void OnObjectStopped()
    {
    }

    internal static T Construct<T>() where T : Component, new()
    {
        _constructing++;
        try { return new T(); }
        finally { _constructing--; }
    }

    internal static Component? Construct(Type type)
    {
        _constructing++;
        try
        {
            return (Component?)Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e)
        {
            Log.Error($"cannot create component {type.FullName}", e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e);
            return null;
        }
        finally { _constructing--; }
    }

    internal static Transform ConstructTransform()
    {
        _constructing++;
        try { return new Transform(); }
        finally { _constructing--; }
    }
}
