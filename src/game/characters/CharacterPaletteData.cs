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
}

/// <summary>One town's built-in custom characters, in palette order (asset or customised GUIDs).</summary>
public sealed class DefaultCustomCharacters : DataAssetWithPreBuild
{
    public List<string> defaultCustomCharacterPath = new();
    public TownNames townName = TownNames.Larkholm;
}
