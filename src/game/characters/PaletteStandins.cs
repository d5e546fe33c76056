using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;

namespace PebbleTown.Characters;

// Stand-ins for the character palette, until the figures land: just enough of the figure base and
// the per-scene placement records for things that carry figures between rooms (portals).

/// <summary>A figure the character palette holds.</summary>
public class PaletteObject : IObject
{
    public bool inPalette;

    /// <summary>The figure's place in a scene: its world position.</summary>
    public virtual JSONObject GetSceneStateData(ISystemTab tab)
    {
        var state = new JSONObject();
        var pos = new JSONArray();
        var p = Transform.Position;
        pos.Add(p.X);
        pos.Add(p.Y);
        pos.Add(p.Z);
        state["pos"] = pos;
        return state;
    }
}

/// <summary>
/// The placement record of one scene: which figures are in it, each under its preferred GUID. A
/// figure belongs to one record at a time.
/// </summary>
public sealed class ISystemTab
{
    private static readonly HostLocal<Dictionary<string, ISystemTab>> Tabs = new();

    public readonly string sceneId;
    public readonly JSONObject characters = new();

    private ISystemTab(string sceneId)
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

    public bool Holds(PaletteObject figure) => characters.HasKey(figure.PreferredGuid);

    /// <summary>Records the figure in newTab and takes it out of the first other record holding it.</summary>
    public static void AddObjectTo(PaletteObject figure, ISystemTab newTab)
    {
        var guid = figure.PreferredGuid;
        if (!newTab.characters.HasKey(guid)) newTab.characters[guid] = new JSONObject();
        var tabs = All;
        if (tabs == null) return;
        foreach (var other in tabs.Values)
        {
            if (ReferenceEquals(other, newTab) || !other.characters.HasKey(guid)) continue;
            other.characters.Remove(guid);
            Log.Info($"Removed character {figure.Name} from {other.sceneId}");
            break;
        }
    }

    public void SaveObjectData(PaletteObject figure) => characters[figure.PreferredGuid] = figure.GetSceneStateData(this);
}

/// <summary>The palette's figures of the scene now shown.</summary>
public sealed class GameSystemTab
{
    public readonly List<PaletteObject> paletteObjects = new();
}

/// <summary>The figures' stored states.</summary>
public sealed class CharacterDatabase
{
    public readonly JSONObject characterStatesData = new();

    public void SaveCharacterState(PaletteObject figure) =>
        characterStatesData[figure.PreferredGuid] = figure.ToJSON(new JSONObject()) ?? new JSONObject();
}

/// <summary>The character palette of the running game.</summary>
public sealed class CharacterPalette
{
    private static readonly HostLocal<CharacterPalette> Palettes = new();

    public GameSystemTab CurrentGameSystem { get; } = new();
    public CharacterDatabase database { get; } = new();

    /// <summary>The palette of the running game, made on first use.</summary>
    public static CharacterPalette? Instance
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            var palette = Palettes.Get(host);
            if (palette == null) Palettes.Set(host, palette = new CharacterPalette());
            return palette;
        }
    }
}
