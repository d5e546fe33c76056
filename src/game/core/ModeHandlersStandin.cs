using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core;

/// <summary>
/// One of the two modes of a location (play and build), a plain object configured in the scene and
/// owned by the location root. The root asks the active one for the camera target every frame.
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

    /// <summary>The camera target for this frame.</summary>
    public abstract Vector3 UpdateCamera(Vector3 cameraPosition);

    public abstract IEnumerator OnEnter(ISystemHandler? prev);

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
        if (root != null)
        {
            var entities = new List<IEntity>();
            var skip = root.Camera != null ? new HashSet<Platform.Core.Transform> { root.Camera.Transform } : null;
            root.Transform.GetComponentsInChildren(skip, entities);
            foreach (var entity in entities) next.InitIEntity(entity);
        }
        yield return OnExit(next);
        yield return next.OnEnter(this);
    }

    /// <summary>The scroller's x and y at z -50: the camera target of a mode with no panels of its own yet.</summary>
    protected Vector3 ScrollerTarget(Vector3 cameraPosition)
    {
        var scroller = iSystem?.ScrollingListner;
        return scroller == null ? cameraPosition : new Vector3(scroller.camPosition.X, scroller.camPosition.Y, -50f);
    }
}

/// <summary>
/// Play mode, until its own work lands: it prepares entities for play and follows the scroller; the
/// character and expression palettes and the saved figures come with it.
/// </summary>
[Serializable]
public class GameSystemHandler : ISystemHandler
{
    /// <summary>Named entities of the scene whose state is saved under "SceneItems".</summary>
    public IEntity[] sceneItems = [];

    /// <summary>Each scene item reads its entry of the file's "SceneItems" (an absent node when there is none).</summary>
    public override IEnumerator OnSceneLoaded(JSONNode configData, JSONNode sceneData)
    {
        var section = sceneData["SceneItems"];
        foreach (var item in sceneItems)
        {
            if (item == null || !item.IsAlive) continue;
            try
            {
                item.FromJSON(section[item.Name]);
            }
            catch (Exception e)
            {
                Platform.Diagnostics.Log.Error($"GameSystemHandler: restoring the scene item '{item.Name}' failed", e);
            }
        }
        yield break;
    }

    public override IEnumerator OnSceneUnload(JSONNode data)
    {
        SaveCharacterData();
        AddSceneItems(data);
        yield break;
    }

    /// <summary>The placed figures' states go to the in-memory records; no figures are placed by this handler yet.</summary>
    public virtual void SaveCharacterData()
    {
    }

    /// <summary>Writes "SceneItems": each scene item's form under its name, from its world position and local rotation.</summary>
    public void AddSceneItems(JSONNode data)
    {
        var section = new JSONObject();
        foreach (var item in sceneItems)
        {
            if (item == null || !item.IsAlive) continue;
            var node = new JSONObject
            {
                ["pos"] = JSON.ToJSON(item.Transform.Position),
                ["rot"] = JSON.ToJSON(item.Transform.LocalRotation),
            };
            section[item.Name] = item.ToJSON(node) ?? node;
        }
        data["SceneItems"] = section;
    }

    public override Vector3 UpdateCamera(Vector3 cameraPosition) => ScrollerTarget(cameraPosition);

    public override IEnumerator OnEnter(ISystemHandler? prev)
    {
        yield break;
    }

    public override IEnumerator OnExit(ISystemHandler? next)
    {
        yield break;
    }

    public override void InitIEntity(IEntity iEntity) => iEntity.InitInPlayMode();
}

/// <summary>
/// Build mode, until its own work lands: it prepares entities for building and follows the scroller;
/// the build palette, the trash can and the papers come with it.
/// </summary>
[Serializable]
public class CreatorSystemHandler : ISystemHandler
{
    /// <summary>The build palette shown in this mode, once there is one.</summary>
    [NonSerialized] public SceneCreatorPalette? palette;

    /// <summary>The trash can of the scene.</summary>
    public IETrash? trash;

    public override IEnumerator OnSceneLoaded(JSONNode configData, JSONNode sceneData)
    {
        yield break;
    }

    public override IEnumerator OnSceneUnload(JSONNode data)
    {
        SaveSkinnedBGData(data);
        yield break;
    }

    /// <summary>Writes "SkinnedBG"; the room has no papered backgrounds until room decoration lands, so it is empty.</summary>
    public virtual void SaveSkinnedBGData(JSONNode data) => data["SkinnedBG"] = new JSONObject();

    public override Vector3 UpdateCamera(Vector3 cameraPosition) => ScrollerTarget(cameraPosition);

    public override IEnumerator OnEnter(ISystemHandler? prev)
    {
        yield break;
    }

    public override IEnumerator OnExit(ISystemHandler? next)
    {
        yield break;
    }

    public override void InitIEntity(IEntity iEntity) => iEntity.InitInCreateMode();
}
