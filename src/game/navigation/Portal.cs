using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Navigation;

/// <summary>
/// A portal in a room: it opens another room and takes the figures put into it along, through the
/// palette's "Portal" record, so a figure is in exactly one scene at a time. The controls and
/// animation events of its template call these operations; nothing else does.
/// </summary>
public class Portal : IObject
{
    public const string PortalTab = "Portal";

    public string sceneName = "";
    public string sceneID = "";
    public IslandNames islanName = IslandNames.None;
    public string bundleName = "Bundle_1";

    [NonSerialized] public Routine? loadCoroutine;

    public override void Init()
    {
        id = ID.PORTAL;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    /// <summary>A tap goes through the portal.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        OpenRandomScene();
        return true;
    }

    public virtual void OpenRandomScene()
    {
        // A refused load would leave the figures in the portal's record and gone from this room.
        if (!CanOpen()) return;
        if (GetComponentsInChildren<PaletteObject>(includeInactive: true).Any(f => !ReferenceEquals(f, this))) SaveTeleporter(sceneName);
        GameManager.LoadScene(sceneName, SceneRecord());
    }

    /// <summary>False (logged) when the load would be refused: one is already running, the scene is not in the game, or the id is no room of it.</summary>
    public bool CanOpen()
    {
        if (SceneBuilder.IsLoading) return false;
        if (SceneBuilder.Instance == null)
        {
            Log.Warning($"Portal '{Name}': there is no scene builder; the figures stay here");
            return false;
        }
        if (!Host.Scenes.IsInBuild(sceneName))
        {
            Log.Warning($"Portal '{Name}': scene \"{sceneName}\" is not part of the game; the figures stay here");
            return false;
        }
        if (!GameManager.IsKnownRoomId(sceneName, sceneID))
        {
            Log.Warning($"Portal '{Name}': \"{sceneID}\" is not a room of {sceneName}; the figures stay here");
            return false;
        }
        return true;
    }

    public JSONObject SceneRecord()
    {
        var record = new JSONObject();
        record["playMode"] = true;
        FZ_JSONHelper.SetSceneIDName(record, sceneID);
        FZ_JSONHelper.SetBundleName(record, bundleName);
        FZ_JSONHelper.SetWorldName(record, islanName);
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.GAME_SCENE);
        // The slot, as a door's record has it: a door in the room opened builds its sibling's id from it.
        var slot = SlotOf(sceneID) ?? FZ_JSONHelper.GetSlotID(SceneSelectionItem.CurrentRecord());
        if (slot != null) FZ_JSONHelper.SetSlotID(record, slot);
        return record;
    }

    /// <summary>The slot a scene id starts with, or null.</summary>
    public static string? SlotOf(string? sceneId)
    {
        if (sceneId == null) return null;
        foreach (var slot in new[] { TownType.PremadeTown, TownType.CustomTown })
        {
            if (sceneId.StartsWith(slot, StringComparison.Ordinal)) return slot;
        }
        return null;
    }

    /// <summary>Moves the figures inside into the "Portal" record (the argument is not used).</summary>
    public virtual void SaveTeleporter(string scenenames)
    {
        var palette = CharacterPalette.Instance;
        var tab = ISystemTab.GetSystemTab(PortalTab);
        foreach (var figure in GetComponentsInChildren<PaletteObject>(includeInactive: true))
        {
            palette?.CurrentGameSystem.paletteObjects.Remove(figure);
            ISystemTab.AddObjectTo(figure, tab);
            tab.SaveObjectData(figure);
            palette?.database.SaveCharacterState(figure);
        }
    }

    /// <summary>Brings one figure into this room once the load has ended; it stays hidden.</summary>
    public virtual IEnumerator OnSceneLoad(PaletteObject character)
    {
        var root = ISystem;
        root?.ScrollingListner?.ChangeCameraPosition(Transform.Position.X);
        character.SetParent(null, null);
        character.Transform.Position = Transform.Position;
        while (SceneBuilder.IsLoading) yield return null;
        var palette = CharacterPalette.Instance;
        var tab = ISystemTab.GetSystemTab(ISystem?.sceneId);
        if (palette != null && !palette.CurrentGameSystem.paletteObjects.Contains(character)) palette.CurrentGameSystem.paletteObjects.Add(character);
        ISystemTab.AddObjectTo(character, tab);
        loadCoroutine = null;
    }

    public virtual void AfterCharactersLoad()
    {
    }

    /// <summary>Lets one figure out; while another is arriving this one stays hidden in the portal.</summary>
    public virtual void PortalOut(PaletteObject character, JSONNode? node)
    {
        character.SetParent(this, null);
        character.Transform.LocalPosition = new Vector3(0, 0, -11);
        character.GameObject.SetActive(false);
        if (loadCoroutine is { IsRunning: true }) return;
        // Outside a load the arrival ends at once, before the handle is even returned.
        var arrival = StartRoutine(OnSceneLoad(character));
        loadCoroutine = arrival.IsRunning ? arrival : null;
    }

    public virtual void objToJSon()
    {
    }

    public virtual void objFromJSon(JSONNode node)
    {
    }
}

/// <summary>A "next scene" sign: it takes the tap so nothing beneath gets it; the room's content does the change.</summary>
public class IONextScene : IObject
{
    public override void Init()
    {
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId) => true;
}

/// <summary>A "previous scene" sign: it takes the tap so nothing beneath gets it; the room's content does the change.</summary>
public class IOPreviousScene : IObject
{
    public override void Init()
    {
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId) => true;
}

/// <summary>A scroll view that logs where its drags begin and end in the world.</summary>
public class SwipeHandler : ScrollRect
{
    [NonSerialized] public Vector2 _dragStart;
    public Camera? _camera;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        _dragStart = World(eventData.Position);
        Log.Info("touch position " + _dragStart);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        Log.Info("up position " + World(eventData.Position));
    }

    private Vector2 World(Vector2 screen)
    {
        var camera = _camera ?? Camera.Main;
        if (camera == null) return screen;
        var w = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }
}
