using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Core;

/// <summary>
/// Base of scene components of which the most recently created copy is the registered one
/// (<see cref="Instance"/>, one per host). Never creates or removes a copy itself; a derived class
/// that wants only one tests Instance before calling base.Awake. Destroying any copy, registered or
/// not, leaves Instance empty.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static readonly HostLocal<T> Registered = new();

    /// <summary>The registered live copy of the current host, or null; reading never creates one.</summary>
    public static T? Instance
    {
        get
        {
            var registered = Registered.Value;
            return Obj.IsAlive(registered) ? registered : null;
        }
    }

    /// <summary>This component's transform, taken when it was created.</summary>
    protected Transform CachedTransform { get; private set; } = null!;

    protected override void Awake()
    {
        Registered.Set(Host, (T)this);
        CachedTransform = Transform;
    }

    protected override void OnDestroy()
    {
        if (GameObject.Host is { } host) Registered.Set(host, null);
    }

    /// <summary>Runs action once after delay seconds on this component's routines (it ends with them).</summary>
    public new void Invoke(Action action, float delay) => DelayedInvokeExtensions.Invoke(this, action, delay);
}

/// <summary>
/// Base of scene components of which the first live copy is kept: it survives scene loads, a later
/// copy removes its whole object at once, and reading <see cref="Instance"/> with no copy alive makes
/// one on a new object named after the type.
/// </summary>
public abstract class PersistentSingletonComponent<T> : Behaviour where T : PersistentSingletonComponent<T>, new()
{
    private static readonly HostLocal<T> Registered = new();

    public static T? Instance
    {
        get
        {
            var registered = Registered.Value;
            if (Obj.IsAlive(registered)) return registered;
            var host = GameHost.Current;
            if (host == null)
            {
                Log.Error($"{typeof(T).Name}.Instance was read with no running host");
                return null;
            }

            Log.Info($"Creating singleton instance of {typeof(T).FullName}");
            var made = new GameObject(typeof(T).FullName ?? typeof(T).Name).AddComponent<T>();
            Registered.Set(host, made);
            Obj.DontDestroyOnLoad(made.GameObject);
            return made;
        }
    }

    protected override void Awake()
    {
        var registered = Registered.Get(Host);
        if (Obj.IsAlive(registered) && registered != this)
        {
            Obj.DestroyImmediate(GameObject);
            return;
        }

        Registered.Set(Host, (T)this);
        Obj.DontDestroyOnLoad(GameObject);
    }
}
