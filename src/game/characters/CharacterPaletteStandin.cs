using System.Collections;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;

namespace PebbleTown.Characters;

/// <summary>
/// A figure that comes out of the character palette, until the characters land: play mode keeps the
/// placed ones, saves them when the location unloads, and the trash can hands adults and babies back.
/// </summary>
public class PaletteObject : IObject
{
    /// <summary>Adult (500) or baby (504) and so on; set on the template.</summary>
    public int characterKind = ID.CHARACTER;

    public override void Init()
    {
        base.Init();
        id = characterKind;
    }
}

/// <summary>The component of the base mannequin template, which play mode loads and only holds.</summary>
public class Mannequin : Behaviour
{
}

/// <summary>The figure source of one location load; until the characters land it keeps the states in memory.</summary>
public class CharacterDatabase
{
    /// <summary>Preferred GUID (or name) to the last saved state of the figure.</summary>
    public readonly Dictionary<string, JSONNode> states = new();

    public virtual void SaveCharacterState(PaletteObject figure)
    {
        if (figure == null || !figure.IsAlive) return;
        states[Key(figure)] = new JSONObject { ["pos"] = JSON.ToJSON(figure.Transform.Position) };
    }

    public static string Key(PaletteObject figure) => string.IsNullOrEmpty(figure.PreferredGuid) ? figure.Name : figure.PreferredGuid;
}

/// <summary>The record of one location's placed figures; until the characters land it places none.</summary>
public class ISystemTab
{
    /// <summary>The location id this record belongs to.</summary>
    public string locationId = "";

    /// <summary>Preferred GUID (or name) to {"pos"} of each figure saved here.</summary>
    public readonly Dictionary<string, JSONNode> characters = new();

    /// <summary>Places the figures recorded for this location and returns them.</summary>
    public virtual List<PaletteObject> ApplyPlacement() => new();

    public virtual void SaveObjectData(PaletteObject figure)
    {
        if (figure == null || !figure.IsAlive) return;
        characters[CharacterDatabase.Key(figure)] = new JSONObject { ["pos"] = JSON.ToJSON(figure.Transform.Position) };
    }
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

    /// <summary>Frames in which play mode asked the drawer to follow the camera.</summary>
    [NonSerialized] public int positionUpdates;

    public bool Visible => IsShowing == State.Visible;

    /// <summary>Builds the figure records of this location and hands them to play mode.</summary>
    public virtual IEnumerator OnSceneLoaded(InteractiveSystem root, JSONNode configData)
    {
        iSystem = root;
        characterDatabase = new CharacterDatabase();
        tab = new ISystemTab { locationId = root.sceneId ?? root.Name };
        root.gameplay.SetCharacterPalette(tab, this);
        yield break;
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
