using PebbleTown.Platform.Hosting;

namespace PebbleTown.Core.Store;

/// <summary>
/// Assets for the game's services: through the content loader once it runs, else straight from the
/// bundles that are open (start-up, and tests that build scenes by code).
/// </summary>
internal static class GameContent
{
    public static T? LoadByPath<T>(GameHost host, string path) where T : class
    {
        var loader = AssetLoader.instance;
        if (loader != null && loader.Host == host && loader.AllBundlesLoaded)
        {
            var found = loader.LoadAssetByPath<T>(path);
            if (found != null) return found;
        }
        return GameContext.For(host)?.Content?.LoadByPath<T>(path);
    }

    public static T? LoadByGuid<T>(GameHost host, string guid) where T : class
    {
        var loader = AssetLoader.instance;
        if (loader != null && loader.Host == host && loader.AllBundlesLoaded)
        {
            var found = loader.LoadAssetByGUID<T>(guid);
            if (found != null) return found;
        }
        return GameContext.For(host)?.Content?.LoadByGuid<T>(guid);
    }
}
