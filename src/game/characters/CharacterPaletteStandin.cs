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

    public CharacterDatabase database => characterDatabase ??= new CharacterDatabase(this);

    /// <summary>Each town's figures by kind, in town order.</summary>
    public CharacterPaletteData[] characterPaletteData = [];

    /// <summary>Each town's built-in custom characters, in the same town order.</summary>
    public List<DefaultCustomCharacters> defaultCustomCharacters = new();

    protected override void Awake()
    {
        base.Awake();
        if (Host != null) Current.Set(Host, this);
    }

    /// <summary>Frames in which play mode asked the drawer to follow the camera.</summary>
    [NonSerialized] public int positionUpdates;

    public bool Visible => IsShowing == State.Visible;

    /// <summary>
    /// Reads the character files for this location, places its recorded figures after the room has
    /// been rebuilt (so seats and beds are there), records the starting figures of a room seen for
    /// the first time, and lets the travellers out of the room's first portal.
    /// </summary>
    public virtual IEnumerator OnSceneLoaded(InteractiveSystem root, JSONNode configData)
    {
        iSystem = root;
        characterDatabase = new CharacterDatabase(this);
        yield return characterDatabase.Load();
        bool firstVisit = !string.IsNullOrEmpty(root.sceneId) && !ISystemTab.Has(root.sceneId);
        tab = ISystemTab.GetSystemTab(root);
        root.gameplay.SetCharacterPalette(tab, this);
        characterDatabase.SetWorld(FZ_JSONHelper.GetTownName(configData), FZ_JSONHelper.GetWorldName(configData));
        if (firstVisit || string.IsNullOrEmpty(root.sceneId)) PlaceStartingFigures(root);
        var portal = root.GetComponentsInChildren<PebbleTown.Navigation.Portal>(includeInactive: false).FirstOrDefault();
        portal?.AfterCharactersLoad();
    }

    /// <summary>Puts the figures the room starts with into it and its record, standing where its list says.</summary>
    public void PlaceStartingFigures(InteractiveSystem root)
    {
        var list = root.GetComponent<StartingFigures>();
        if (list == null) return;
        foreach (var entry in list.figures)
        {
            // One that already lives in another room's record stays there.
            if (ISystemTab.systemTabs.Values.Any(t => !ReferenceEquals(t, tab) && t.characters.HasKey(entry.guid))) continue;
            var figure = database.GetCharacterByGuid<PaletteObject>(entry.guid);
            if (figure == null || root.gameplay.paletteObjects.Contains(figure)) continue;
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
            if (tab == null) continue;
            ISystemTab.AddObjectTo(figure, tab);
            tab.SaveObjectData(figure);
        }
    }

    /// <summary>
    /// The palette figures and portals of a location talk to: the scene builder's, else the root's
    /// play mode's (a room opened on its own has no scene builder), else the running game's.
    /// </summary>
    public static CharacterPalette? For(InteractiveSystem? root)
    {
        if (SceneBuilder.Instance?.characterPalette is { } built && Obj.IsAlive(built)) return built;
        if (root != null && root.IsAlive && root.gameplay?.Palette is { } own) return own;
        return Instance;
    }

    public virtual void TogglePalette(State newState) => IsShowing = newState;

    /// <summary>Opens a closed drawer or closes an open one; the expression palette goes the other way.</summary>
    public virtual void TogglePalette()
    {
        TogglePalette(Visible ? State.Hidden : State.Visible);
        iSystem?.gameplay.ToggleAnimationPalette();
    }

    public virtual void UpdatePositions() => positionUpdates++;

    /// <summary>
    /// Closes the drawer, writes the three character files, then sends the placed figures to the
    /// buffer (their looks saved in memory) and lets go of play mode.
    /// </summary>
    public virtual void OnSceneUnload()
    {
        IsShowing = State.Hidden;
        try
        {
            characterDatabase?.SaveAll();
            if (iSystem != null && iSystem.IsAlive && characterDatabase != null)
            {
                foreach (var figure in iSystem.gameplay.paletteObjects.ToArray())
                {
                    if (figure != null && figure.IsAlive) characterDatabase.PutInBuffer(figure, destroy: true);
                }
                iSystem.gameplay.paletteObjects.Clear();
            }
        }
        catch (Exception e)
        {
            Log.Error("CharacterPalette: the teardown failed", e);
        }
    }

    /// <summary>The pause save: the in-memory records are up to date (play mode saved them); the files follow.</summary>
    public virtual void SaveOnPause()
    {
        if (characterDatabase == null || !characterDatabase.IsLoaded) return;
        characterDatabase.SaveAll();
    }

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
