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

    /// <summary>Where a figure waits in the doorway, just in front of the portal.</summary>
    public static readonly Vector3 Doorway = new(0, 0, -0.1f);

    /// <summary>A figure let go over the portal waits in its doorway until the portal is tapped.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is not PaletteObject figure || figure is PalettePlaceHolder || ReferenceEquals(figure, this)) return false;
        figure.SetParent(this, null);
        figure.Transform.LocalPosition = Doorway;
        // Drawn in front of the portal's own picture while it waits in the doorway.
        if (figure.SortingGroup is { } group && !_ordersBefore.ContainsKey(figure))
        {
            _ordersBefore[figure] = group.SortingOrder;
            group.SortingOrder = Math.Max(group.SortingOrder, PictureOrder() + 1);
        }
        return true;
    }

    [NonSerialized] private readonly Dictionary<PaletteObject, int> _ordersBefore = new();

    private int PictureOrder()
    {
        var picture = GetComponent<SpriteRenderer>();
        return picture != null ? picture.SortingOrder : 0;
    }

    /// <summary>A figure taken out of the doorway is drawn as before.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (child is PaletteObject figure && _ordersBefore.Remove(figure, out var order) && figure.SortingGroup is { } group) group.SortingOrder = order;
    }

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
        var palette = CharacterPalette.For(ISystem);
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
        var palette = CharacterPalette.For(ISystem);
        var tab = ISystemTab.GetSystemTab(ISystem?.sceneId);
        if (palette != null && !palette.CurrentGameSystem.paletteObjects.Contains(character)) palette.CurrentGameSystem.paletteObjects.Add(character);
        ISystemTab.AddObjectTo(character, tab);
        loadCoroutine = null;
    }

    /// <summary>
    /// Called once the room's own figures are placed: the figures waiting in the "Portal" record come
    /// out of this portal one after another. One whose GUID loads nothing waits in the record.
    /// </summary>
    public virtual void AfterCharactersLoad()
    {
        if (ISystemTab.GetSystemTab(PortalTab).characters.Count == 0) return;
        StartRoutine(LetTravellersOut());
    }

    private IEnumerator LetTravellersOut()
    {
        var record = ISystemTab.GetSystemTab(PortalTab);
        int arrivals = 0;
        foreach (var guid in record.characters.Keys.ToArray())
        {
            while (loadCoroutine is { IsRunning: true }) yield return null;
            var database = CharacterPalette.For(ISystem)?.characterDatabase ?? ISystemTab.Database;
            PaletteObject? figure = null;
            try
            {
                figure = database?.GetCharacterByGuid<PaletteObject>(guid);
            }
            catch (Exception e)
            {
                Log.Error($"Portal '{Name}': loading the traveller {guid} failed; it waits in the record", e);
            }
            if (figure == null || database == null) continue;
            if (ISystem is { } root) figure.SetISystem(root);
            PortalOut(figure, record.characters[guid]);
            while (loadCoroutine is { IsRunning: true }) yield return null;
            Arrived(figure, database, arrivals++);
        }
    }

    /// <summary>How far apart arrivals stand beside the portal.</summary>
    public const float ArrivalSpacing = 1.4f;

    /// <summary>
    /// Where the n-th arrival stands: beside the portal on the room's side of it, clear of its doorway
    /// (standing in it, the figure would be taken in again).
    /// </summary>
    public Vector3 ArrivalPlace(int n)
    {
        var p = Transform.Position;
        var centre = ISystem != null ? ISystem.Transform.Position.X : 0f;
        float side = p.X <= centre ? 1f : -1f;
        float halfWidth = MathF.Max(0.5f, (Right - Left) / 2f);
        return new Vector3(p.X + side * (halfWidth + 0.8f + n * ArrivalSpacing), p.Y, p.Z);
    }

    /// <summary>Shows an arrived figure standing beside the portal, with its looks, and records its place.</summary>
    protected virtual void Arrived(PaletteObject figure, CharacterDatabase database, int n)
    {
        if (!figure.IsAlive || ISystem is not { } root) return;
        try
        {
            if (!ReferenceEquals(figure.Transform.Parent, root.Transform)) figure.Transform.SetParent(root.Transform, worldPositionStays: true);
            figure.GameObject.SetActive(true);
            figure.SetISystem(root);
            figure.EnableTouchCollider(true);
            figure.PlaceInsideScene(new JSONObject
            {
                ["pos"] = JSON.ToJSON(ArrivalPlace(n)),
                ["CharacterState"] = new JSONObject { ["name"] = CharacterState.STAND },
            });
            database.ApplyLooks(figure);
            ISystemTab.GetSystemTab(root.sceneId).SaveObjectData(figure);
        }
        catch (Exception e)
        {
            Log.Error($"Portal '{Name}': showing the traveller {figure.Name} failed", e);
        }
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
