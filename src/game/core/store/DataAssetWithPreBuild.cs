using System.Collections;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;

namespace PebbleTown.Core.Store;

/// <summary>
/// Base of the game's content data assets (hover data, merge rules, sound table...). The hook is
/// for the tools that build the bundles; the game never calls it.
/// </summary>
public abstract class DataAssetWithPreBuild : DataAsset
{
    /// <summary>Prepares the asset before its bundle is written; by default a routine with no steps.</summary>
    public virtual IEnumerator PreBuildForExport(WorldAssetManager manager)
    {
        yield break;
    }
}

/// <summary>Reward templates and their GUIDs, daily and weekly. Data only: nothing in the game reads it.</summary>
public class RewardList : DataAssetWithPreBuild
{
    public List<GameObject> rewardItems = new();
    public List<string> rewardItemsGUIDs = new();
    public List<GameObject> weeklyRewardList = new();
    public List<string> weeklyRewardGUIDs = new();
}
