using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Services;

/// <summary>
/// The plug-in's settings. Outside addresses are stored settings, empty by default: with none set,
/// nothing is opened or downloaded. Addresses are opened only as http or https, through the URL opener.
/// </summary>
public static class KeltPluginConfig
{
    public const string StorePageKey = "StorePage_Url";
    public const string PrivacyPolicyKey = "PrivacyPolicy_Url";
    public const string TermsOfServiceKey = "TermsOfService_Url";

    /// <summary>Web host of the feedback form, for example "https://example.org".</summary>
    public const string FeedbackHostKey = "Feedback_Host";

    /// <summary>File host of the cross-promotion feed.</summary>
    public const string MoreAppsHostKey = "MoreApps_Host";

    public const string XML_PATH = "xmlForThumbs/ZumiTownSorbelDeziGP.xml";
    public const string VERSION_PATH = "versionInfo/ZumiTownSorbelDeziGP.txt";
    public const string FEEDBACK_PATH = "/vanto/quopal_feedback.php";

    /// <summary>Appended to the store links of the cross-promotion thumbnails.</summary>
    public const string MORE_APP_BANNER_REF = "&referrer=utm_source%3DZumi-SorbelDezi-homescreenicon";

    public const string REFERRER_NAME = "Fablet_Nursling";

    /// <summary>No support address is configured; nothing sends mail.</summary>
    public const string FEEDBACK_MAIL = "";

    public const string SERVER_URL = "";
    public const string VIDEO_XML_URL = "";
    public const string AdsPopup_XML = "";
    public const string AdsPopup_VERSION_TXT = "";
    public const string AdsPopup_REF = "";
    public const string LOCALIZATION_FILE = "testFile";
    public const bool isEditMode = true;

    public static string XML_URL => OnHost(Setting(MoreAppsHostKey), XML_PATH);

    public static string VERSION_URL => OnHost(Setting(MoreAppsHostKey), VERSION_PATH);

    public static string APP_STORE_URL => Setting(StorePageKey);

    public static string PRIVACY_POLICY_URL => Setting(PrivacyPolicyKey);

    public static string TERMS_OF_SERVICE_URL => Setting(TermsOfServiceKey);

    public static string FEEDBACK_URL => OnHost(Setting(FeedbackHostKey), FEEDBACK_PATH);

    /// <summary>A stored address setting of the game (default: the current one), trimmed; empty when not set.</summary>
    public static string Setting(string key, GameHost? host = null) =>
        GameContext.For(host ?? GameHost.Current)?.Settings.GetString(key, "").Trim() ?? "";

    /// <summary>path on host, with exactly one "/" between them; empty when the host is not set.</summary>
    public static string OnHost(string? host, string path)
    {
        if (string.IsNullOrWhiteSpace(host)) return "";
        return host.Trim().TrimEnd('/') + "/" + path.TrimStart('/');
    }

    /// <summary>
    /// Opens an address in the browser: an empty one is logged as not set, anything but http or https
    /// is refused by the opener. True when it was handed to the browser.
    /// </summary>
    public static bool OpenAddress(string? url, string what, GameHost? host = null)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Info($"{what}: no address is set; nothing to open");
            return false;
        }
        var opener = GameContext.For(host ?? GameHost.Current)?.Urls;
        if (opener == null)
        {
            Log.Warning($"{what}: no browser opener in this game; not opened");
            return false;
        }
        return opener.Open(url.Trim());
    }
}
