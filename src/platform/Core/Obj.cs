using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Core;

/// <summary>
/// Creating, copying, destroying and finding objects and components.
/// Instantiate copies a template (or a live object) with every component's stored fields, keeping
/// the template's name; Awake/OnEnable run on the copy as on new objects. Destroy waits until the end
/// of the frame; the object stays alive (IsAlive) until then.
/// </summary>
public static class Obj
{
    /// <summary>False for null and for destroyed objects and components: the one "exists" test.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? target) => target != null && target.IsAlive;

    /// <summary>A copy at the template's local pose, at the top level of the active scene.</summary>
    public static GameObject Instantiate(GameObject template) => Copy(template, null, false, null, null);

    /// <summary>
    /// A copy under a parent. By default the template's local pose is kept under the new parent;
    /// with worldPositionStays the template's world pose is kept.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays = false)
        => Copy(template, parent, worldPositionStays, null, null);

    /// <summary>A copy at a world position and rotation, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Copy(template, parent, false, position, rotation);

    /// <summary>Copies the component's object and returns the same component on the copy.</summary>
    public static T Instantiate<T>(T template) where T : Component => CopyComponent(template, null, false, null, null);

    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays = false) where T : Component
        => CopyComponent(template, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
        => CopyComponent(template, parent, false, position, rotation);

    private static GameObject Copy(GameObject template, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Cloner.Copy(template, parent, worldPositionStays, position, rotation, out _);
    }

    private static T CopyComponent<T>(T template, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Cloner.Copy(template.GameObject, parent, worldPositionStays, position, rotation, out var map);
        if (map.TryGetValue(template, out var mapped)) return (T)mapped;
        Log.Error($"{typeof(T).Name} of '{template.Name}' was not copied (destroyed?); returning the copy's first {typeof(T).Name}");
        return copy.GetComponent<T>()!;
    }

    /// <summary>
    /// Destroys an object (with its children) or a component at the end of the frame, or after a
    /// delay in scaled seconds. Null and already destroyed targets are ignored.
    /// </summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0)
    {
        if (target == null || !target.IsAlive) return;
        var host = HostOf(target);
        if (host == null)
        {
            LifeCycle.DestroyNow(target);
            return;
        }
        host.LifeCycle.Destroy(target, delaySeconds);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target == null || !target.IsAlive) return;
        LifeCycle.DestroyNow(target);
    }

    /// <summary>Keeps a top-level object (or a component's object) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go == null || !go.IsAlive)
        {
            Log.Error("DontDestroyOnLoad was given nothing alive");
            return;
        }
        if (go.Host == null)
        {
            Log.Error($"DontDestroyOnLoad on '{go.Name}', which belongs to no host");
            return;
        }
        go.Host.Scenes.KeepAcrossLoads(go);
    }

    /// <summary>The first component of the type in the current host's scenes; see SceneManager.FindFirstObjectByType.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
        => GameHost.Current?.Scenes.FindFirstObjectByType<T>(includeInactive);

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
        => GameHost.Current?.Scenes.FindObjectsByType<T>(includeInactive) ?? new List<T>();

    private static GameHost? HostOf(EngineObject target) => target switch
    {
        GameObject g => g.Host,
        Component c => c.GameObject?.Host,
        _ => null,
    };
}
