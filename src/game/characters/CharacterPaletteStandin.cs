using System.Collections;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;

namespace PebbleTown.Characters;

/// <summary>The component of the base mannequin template, which play mode loads and only holds.</summary>
public class Mannequin : Behaviour
{
}

/// <summary>The figures' stored states; until the characters land they stay in memory.</summary>
public class CharacterDatabase
{
    private static readonly HostLocal<CharacterDatabase> Running = new();

    /// <summary>
    /// The looks of the running game: kept from one visit to the next, so a figure placed again
    /// still holds what it held (a mug in its hand is in no location file).
    /// </summary>
    public static CharacterDatabase ForRunningGame()
    {
        var host = GameHost.Current;
        if (host == null) return new CharacterDatabase();
        var database = Running.Get(host);
        if (database == null) Running.Set(host, database = new CharacterDatabase());
        return database;
    }

    /// <summary>Preferred GUID (or name) to the last saved state of the figure.</summary>
    public readonly JSONObject characterStatesData = new();

    public virtual void SaveCharacterState(PaletteObject figure)
    {
        if (figure == null || !figure.IsAlive) return;
        characterStatesData[Key(figure)] = figure.ToJSON(new JSONObject()) ?? new JSONObject();
    }

    public static string Key(PaletteObject figure) => string.IsNullOrEmpty(figure.PreferredGuid) ? figure.Name : figure.PreferredGuid;

    /// <summary>
    /// A new figure made from the template the GUID names, its looks from the last state saved under
    /// that GUID, switched off and without a parent; nothing (logged) when the GUID loads nothing.
    /// </summary>
    public virtual T? GetCharacterByGuid<T>(string guid) where T : PaletteObject
    {
        var template = InteractiveSystem.LoadTemplateObject(guid) as PaletteObject;
        if (template == null)
        {
            Log.Warning(guid + " Not found");
            return null;
        }
        var figure = Obj.Instantiate(template);
        figure.Name = IEntity.ChangeObjectName(figure.Name);
        figure.GameObject.SetActive(false);
        if (characterStatesData.HasKey(guid))
        {
            var looks = characterStatesData[guid];
            if (string.IsNullOrEmpty(figure.CustomizedGuid)) figure.FromJSON(looks);
            else figure.CustomizedFromJson(looks);
        }
        return figure as T;
    }
}

/// <summary>
/// The placement record of one scene: which figures are in it, each under its preferred GUID. A
/// figure belongs to one record at a time. Records live as long as the running game.
/// </summary>
public class ISystemTab
{
    private static readonly HostLocal<Dictionary<string, ISystemTab>> Tabs = new();

    public readonly string sceneId;

    /// <summary>Preferred GUID (or name) to the figure's state in this scene.</summary>
    public readonly JSONObject characters = new();

    protected ISystemTab(string sceneId)
    {
        this.sceneId = sceneId;
    }

    /// <summary>The record of the scene, made empty for an unknown id; an empty id gives an unregistered record.</summary>
    public static ISystemTab GetSystemTab(string? sceneId)
    {
        if (string.IsNullOrEmpty(sceneId)) return new ISystemTab("");
        var tabs = All;
        if (tabs == null) return new ISystemTab(sceneId);
        if (!tabs.TryGetValue(sceneId, out var tab)) tabs[sceneId] = tab = new ISystemTab(sceneId);
        return tab;
    }

    /// <summary>The records of the running game, by scene id.</summary>
    public static Dictionary<string, ISystemTab>? All
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            var tabs = Tabs.Get(host);
            if (tabs == null) Tabs.Set(host, tabs = new Dictionary<string, ISystemTab>());
            return tabs;
        }
    }

    public bool Holds(PaletteObject figure) => characters.HasKey(CharacterDatabase.Key(figure));

    /// <summary>Records the figure in newTab and takes it out of the first other record holding it.</summary>
    public static void AddObjectTo(PaletteObject figure, ISystemTab newTab)
    {
        var key = CharacterDatabase.Key(figure);
        if (!newTab.characters.HasKey(key)) newTab.characters[key] = new JSONObject();
        var tabs = All;
        if (tabs == null) return;
        foreach (var other in tabs.Values)
        {
            if (ReferenceEquals(other, newTab) || !other.characters.HasKey(key)) continue;
            other.characters.Remove(key);
            Log.Info($"Removed character {figure.Name} from {other.sceneId}");
            break;
        }
    }

    /// <summary>Places the figures recorded for this location and returns them; no figures exist yet.</summary>
    public virtual List<PaletteObject> ApplyPlacement() => new();

    public virtual void SaveObjectData(PaletteObject figure)
    {
        if (figure == null || !figure.IsAlive) return;
        characters[CharacterDatabase.Key(figure)] = figure.GetSceneStateData(this);
    }
}

/// <summary>The palette's figures of the scene now shown.</summary>
public sealed class GameSystemTab
{
    public GameSystemTab(List<PaletteObject> paletteObjects)
    {
        this.paletteObjects = paletteObjects;
    }

    public readonly List<PaletteObject> paletteObjects;
}

/// <summary>
/// The character drawer of a game location, until the characters land: it has its open/closed state,
/// the camera offset play mode adds, its own figure records, and it keeps the expression palette
/// closed while it is open.
/// </summary>
public class CharacterPalette : Behaviour, IBackgroundTapPalette
{
    /// <summary>How far the camera is raised while play mode is on (the drawer's height).</summary>
    public float camOffsetY;

    [NonSerialized] public State IsShowing = State.NA;
    [NonSerialized] public InteractiveSystem? iSystem;
    [NonSerialized] public CharacterDatabase? characterDatabase;
    [NonSerialized] public ISystemTab? tab;

    private static readonly HostLocal<CharacterPalette> Current = new();
    private readonly List<PaletteObject> _ownFigures = new();

    /// <summary>
    /// The palette of the running game: the one a location loaded last, else one made on first use
    /// (things that carry figures, like portals, ask for it outside play mode too).
    /// </summary>
    public static CharacterPalette? Instance
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            var palette = Current.Get(host);
            if (!Obj.IsAlive(palette))
            {
                palette = new GameObject("CharacterPalette").AddComponent<CharacterPalette>();
                Current.Set(host, palette);
            }
            return palette;
        }
    }

    /// <summary>The placed figures of the location shown now (play mode's list once a location loaded this palette).</summary>
    public GameSystemTab CurrentGameSystem => new(iSystem != null && iSystem.gameplay != null ? iSystem.gameplay.paletteObjects : _ownFigures);

    public CharacterDatabase database => characterDatabase ??= new CharacterDatabase();

    protected override void Awake()
    {
        base.Awake();
        if (Host != null) Current.Set(Host, this);
    }

    /// <summary>Frames in which play mode asked the drawer to follow the camera.</summary>
    [NonSerialized] public int positionUpdates;

    public bool Visible => IsShowing == State.Visible;

    /// <summary>Builds the figure records of this location and hands them to play mode.</summary>
    public virtual IEnumerator OnSceneLoaded(InteractiveSystem root, JSONNode configData)
    {
        iSystem = root;
        characterDatabase = CharacterDatabase.ForRunningGame();
        tab = ISystemTab.GetSystemTab(string.IsNullOrEmpty(root.sceneId) ? root.Name : root.sceneId);
        root.gameplay.SetCharacterPalette(tab, this);
        PlaceStartingFigures(root);
        yield break;
    }

    /// <summary>Puts the figures the room starts with into it, standing where its list says.</summary>
    public void PlaceStartingFigures(InteractiveSystem root)
    {
        var list = root.GetComponent<StartingFigures>();
        if (list == null) return;
        foreach (var entry in list.figures)
        {
            var figure = database.GetCharacterByGuid<PaletteObject>(entry.guid);
            if (figure == null) continue;
            figure.Transform.SetParent(root.Transform, worldPositionStays: false);
            figure.Transform.Position = entry.position;
            figure.GameObject.SetActive(true);
            figure.SetISystem(root);
            figure.EnableTouchCollider(true);
            root.gameplay.paletteObjects.Add(figure);
            figure.PlaceInsideScene(new JSONObject
            {
                ["pos"] = JSON.ToJSON(entry.position),
                ["CharacterState"] = new JSONObject { ["name"] = CharacterState.STAND },
            });
        }
    }

    public virtual void TogglePalette(State newState) => IsShowing = newState;

    /// <summary>Opens a closed drawer or closes an open one; the expression palette goes the other way.</summary>
    public virtual void TogglePalette()
    {
        TogglePalette(Visible ? State.Hidden : State.Visible);
        iSystem?.gameplay.ToggleAnimationPalette();
    }

    public virtual void UpdatePositions() => positionUpdates++;

    /// <summary>Closes the drawer; the figures' files are the characters' own to write.</summary>
    public virtual void OnSceneUnload() => IsShowing = State.Hidden;

    /// <summary>Takes a figure back into the drawer.</summary>
    public virtual void OnCharacterDropped(PaletteObject figure)
    {
        if (figure == null || !figure.IsAlive) return;
        iSystem?.gameplay.paletteObjects.Remove(figure);
        figure.SetISystem(null);
        figure.GameObject.SetActive(false);
    }
}

/// <summary>The expression palette of a game location, until the characters land: its open/closed state only.</summary>
public class AnimationPalette : Behaviour
{
    [NonSerialized] public State IsShowing = State.NA;
    [NonSerialized] public InteractiveSystem? iSystem;
    [NonSerialized] public int positionUpdates;

    public virtual IEnumerator OnSceneLoaded(InteractiveSystem root, JSONNode configData)
    {
        iSystem = root;
        yield break;
    }

    public virtual void TogglePalette(State newState) => IsShowing = newState;

    public virtual void UpdatePositions() => positionUpdates++;
}
