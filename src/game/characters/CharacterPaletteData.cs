using PebbleTown.Core;

namespace PebbleTown.Characters;

/// <summary>
/// One town's figures for the character palette, by kind, as asset GUIDs. The entry of the child's own
/// creations (island <see cref="IslandNames.CharacterCreator"/>) is made at run time.
/// </summary>
public sealed class CharacterPaletteData : DataAssetWithPreBuild
{
    public IslandNames island = IslandNames.None;
    public TownNames townName = TownNames.Larkholm;
    public string[] maleGUIDs = [];
    public string[] femaleGUIDs = [];
    public string[] toddlerGUIDs = [];
    public string[] newBornGUIDs = [];
    public string[] oldAgeGUIDs = [];
    public string[] petGUIDs = [];
    public string[] adultGUIDs = [];

    public string[] MaleGUIDs => maleGUIDs;
    public string[] FemaleGUIDs => femaleGUIDs;
    public string[] ToddlerGUIDs => toddlerGUIDs;
    public string[] NewBornGUIDs => newBornGUIDs;
    public string[] OldAgeGUIDs => oldAgeGUIDs;
    public string[] PetGUIDs => petGUIDs;

    public string[] AdultGUIDs
    {
        get => adultGUIDs;
        set => adultGUIDs = value ?? [];
    }

    /// <summary>A new entry with the same name and empty lists.</summary>
    public static CharacterPaletteData Clone(CharacterPaletteData data) => new() { Name = data?.Name ?? "" };

    /// <summary>True when a person list (not the pets, not the adults) holds the GUID exactly.</summary>
    public bool HasGuid(string guid) =>
        maleGUIDs.Contains(guid) || femaleGUIDs.Contains(guid) || toddlerGUIDs.Contains(guid) ||
        newBornGUIDs.Contains(guid) || oldAgeGUIDs.Contains(guid);

    /// <summary>Takes the other entry's lists (shared, not copied); its adults stay its own.</summary>
    public void Load(CharacterDatabase? database, CharacterPaletteData data)
    {
        Name = data.Name;
        maleGUIDs = data.maleGUIDs;
        femaleGUIDs = data.femaleGUIDs;
        toddlerGUIDs = data.toddlerGUIDs;
        newBornGUIDs = data.newBornGUIDs;
        oldAgeGUIDs = data.oldAgeGUIDs;
        petGUIDs = data.petGUIDs;
        townName = data.townName;
        island = data.island;
    }
}

/// <summary>One town's built-in custom characters, in palette order (asset or customised GUIDs).</summary>
public sealed class DefaultCustomCharacters : DataAssetWithPreBuild
{
    public List<string> defaultCustomCharacterPath = new();
    public TownNames townName = TownNames.Larkholm;
}

/// <summary>A creator character's store path; kept for tools.</summary>
[Serializable]
public class CustomCharacter
{
    public string customPath = "";
}

/// <summary>The figures one palette category offers, in display order, each GUID once.</summary>
public class PaletteTab
{
    public readonly List<string> characters = new();

    public virtual bool Add(string guid)
    {
        if (characters.Contains(guid)) return false;
        characters.Add(guid);
        return true;
    }

    public virtual bool AddAll(IEnumerable<string> guids)
    {
        foreach (var guid in guids) Add(guid);
        return true;
    }

    public virtual bool Remove(string guid) => characters.Remove(guid);

    public virtual void RemoveAll(IEnumerable<string> guids)
    {
        foreach (var guid in guids.ToArray()) Remove(guid);
    }
}
