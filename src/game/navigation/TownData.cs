using PebbleTown.Core;
using PebbleTown.Platform.Graphics;

namespace PebbleTown.Navigation;

/// <summary>One building that can stand in a slot: its picture, its room, its town and the scene it opens.</summary>
[Serializable]
public sealed class BuildingData
{
    public Sprite? sprite;
    public IslandNames islandName = IslandNames.None;
    public TownNames townNames = TownNames.Larkholm;

    /// <summary>The scene it opens; also the building's identity in the town file.</summary>
    public string sceneName = "";
}

/// <summary>The buildings a town offers, in chooser order, and the one offered while the tutorial runs.</summary>
public sealed class TownSelectorScriptable : DataAssetWithPreBuild
{
    public BuildingData[] buildingData = [];
    public BuildingData? tutorialBuildingData;

    /// <summary>The first building whose scene name is sceneName, or null.</summary>
    public BuildingData? Find(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        foreach (var b in buildingData)
        {
            if (b != null && b.sceneName == sceneName) return b;
        }
        return null;
    }
}
