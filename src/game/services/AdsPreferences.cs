using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Services;

namespace PebbleTown.Services;

/// <summary>Ad placement ids; interstitials are asked for at <see cref="Default"/>.</summary>
public enum AdPlacements
{
    Default = 0,
    LevelSelection = 1,
    Scene = 2,
    CharacterSlot = 3,
    Character = 4,
    Object = 5,
    CharacterObject = 6,
    CharacterAnimation = 7,
    ObjectSlot = 8,
    CreatorObject = 9,
    SmartBanner = 10,
    AdaptiveBanner = 11,
}

public enum AdLoadState
{
    None = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
    Showing = 4,
}

public enum AdType
{
    Banner = 0,
    Interstitial = 1,
}

public enum BannerAdSizeEnum
{
    Banner = 0,
    MediumRectangle = 2,
    LeaderBoard = 4,
    AdaptiveBanner = 5,
}

/// <summary>Where on the screen a banner is anchored.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>One ad unit: its kind, size, place and unit ids per store.</summary>
[Serializable]
public sealed class AdInfo
{
    public AdType adType;
    public BannerAdSizeEnum bannerAdSize;
    public AdPosition adPosition = AdPosition.Bottom;
    public AdPlacements placementName;
    public string androidAId = "";
    public string iOSAdId = "";
    public string amazonAdId = "";
    public bool loadAtStart = true;

    /// <summary>The game uses the Android unit id on every platform.</summary>
    public string AdID => androidAId;

    public BannerSize BannerAdSize
    {
        get
        {
            switch (bannerAdSize)
            {
                case BannerAdSizeEnum.Banner: return BannerSize.Standard;
                case BannerAdSizeEnum.MediumRectangle: return BannerSize.MediumRectangle;
                case BannerAdSizeEnum.LeaderBoard: return BannerSize.Leaderboard;
                case BannerAdSizeEnum.AdaptiveBanner: return BannerSize.AnchoredAdaptive;
                default:
                    Log.Error("Ad Size Not Proper");
                    return BannerSize.Standard;
            }
        }
    }
}

/// <summary>Which ad units exist: the banners and the interstitials, with the test-unit switch.</summary>
public sealed class AdsPreferencesSO : DataAsset
{
    public bool useTestAds;
    public List<AdInfo> bannerAdData = new();
    public List<AdInfo> interstitialAdData = new();

    /// <summary>What the game ships with: one interstitial, and a standard and an adaptive banner at the bottom.</summary>
    public static AdsPreferencesSO Standard() => new()
    {
        Name = "ads_preferences",
        interstitialAdData = { new AdInfo { adType = AdType.Interstitial, placementName = AdPlacements.Default } },
        bannerAdData =
        {
            new AdInfo { adType = AdType.Banner, bannerAdSize = BannerAdSizeEnum.Banner, placementName = AdPlacements.SmartBanner },
            new AdInfo { adType = AdType.Banner, bannerAdSize = BannerAdSizeEnum.AdaptiveBanner, placementName = AdPlacements.AdaptiveBanner },
        },
    };
}
