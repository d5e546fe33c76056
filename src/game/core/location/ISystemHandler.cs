using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core.Location;

/// <summary>
/// One of the two modes of a location (play and build), a plain object configured in the scene and
/// owned by the location root. The root asks the active one for the camera target every frame, lets
/// both load and unload their parts of the location, and switches between them.
/// </summary>
[Serializable]
public abstract class ISystemHandler
{
    /// <summary>The root it works for; set when the location loads.</summary>
    [NonSerialized] public InteractiveSystem? iSystem;

    /// <summary>A handler reference is true when it is set.</summary>
    public static implicit operator bool(ISystemHandler? handler) => handler != null;

    /// <summary>Loads the mode's parts of the location (record and parsed location file).</summary>
    public abstract IEnumerator OnSceneLoaded(JSONNode configData, JSONNode sceneData);

    /// <summary>Unloads the mode's parts and adds its sections to the location JSON about to be written.</summary>
    public abstract IEnumerator OnSceneUnload(JSONNode data);

    /// <summary>The camera target for this frame; also where the mode moves its panels each frame.</summary>
    public abstract Vector3 UpdateCamera(Vector3 cameraPosition);

    /// <summary>The mode becomes active; prev is the mode left, or null right after the location loaded.</summary>
    public abstract IEnumerator OnEnter(ISystemHandler? prev);

    /// <summary>The mode is being left for next.</summary>
    public abstract IEnumerator OnExit(ISystemHandler? next);

    /// <summary>Prepares one entity for this mode.</summary>
    public abstract void InitIEntity(IEntity iEntity);

    /// <summary>
    /// Leaves this mode for next: every entity below the root (the camera's subtree left out, where the
    /// palettes live; inactive ones included) gets next's hook, then this mode exits and next enters.
    /// </summary>
    public virtual IEnumerator SwitchTo(ISystemHandler next)
    {
        var root = iSystem;
        if (root != null && root.IsAlive)
        {
            var entities = new List<IEntity>();
            var skip = root.Camera != null ? new HashSet<Transform> { root.Camera.Transform } : null;
            root.Transform.GetComponentsInChildren(skip, entities);
            foreach (var entity in entities)
            {
                if (!entity.IsAlive) continue;
                try
                {
                    next.InitIEntity(entity);
                }
                catch (Exception e)
                {
                    // One entity's mode hook failing must not leave the room half switched.
                    Log.Error($"{next.GetType().Name}: preparing '{entity.Name}' for the mode failed", e);
                }
            }
        }
        yield return OnExit(next);
        yield return next.OnEnter(this);
    }

    /// <summary>The scroller's camera position, or null when the root has no scroller.</summary>
    protected Vector3? ScrollerPosition()
    {
        var scroller = iSystem?.ScrollingListner;
        return scroller != null && scroller.IsAlive ? scroller.camPosition : null;
    }

    /// <summary>
    /// The root component of the template at a content path, through the content loader, else (a room
    /// opened directly) the content itself. Null when there is no such template or no content at all.
    /// </summary>
    public static T? LoadTemplate<T>(string path) where T : Component
    {
        if (AssetLoader.instance is { } loader) return loader.LoadAssetByPath<T>(path);
        if (AssetLoader.Library is { } library && library.ContainsPath(path))
        {
            var template = library.LoadByPath(path, typeof(GameObject), report: false) as GameObject;
            return Obj.IsAlive(template) ? template.GetComponent<T>() : null;
        }
        return null;
    }

    /// <summary>True when some content is reachable to load templates from (not so in a location built in code).</summary>
    public static bool HasContent => AssetLoader.instance != null || AssetLoader.Library != null;

    /// <summary>
    /// One line for everything a mode lacks at load: a warning when content is there but lacks the
    /// parts, only a note for a location built without content.
    /// </summary>
    protected static void ReportMissing(string handler, string room, List<string> missing)
    {
        if (missing.Count == 0) return;
        string message = $"{handler}: '{room}' has no {string.Join(", no ", missing)}; the mode runs without them";
        if (HasContent) Log.Warning(message);
        else Log.Info(message);
    }
}
