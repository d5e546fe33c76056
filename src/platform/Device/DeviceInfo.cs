using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Device;

public enum NetworkReachability
{
    NotReachable,
    /// <summary>Mobile data; a desktop never reports it.</summary>
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>
/// What the game may know about the machine. Everything is read once, lazily, and can be set
/// (tests, the window backend for the graphics device, the app for the language override).
/// Nothing here names the user or the host: it may be sent with feedback.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>The language name given when the system's language has no name in our list.</summary>
    public const string UnknownLanguage = "Unknown";

    public const string UnknownText = "unknown";

    private string? _language;
    private int? _memoryMb;
    private string? _processor;
    private Func<NetworkReachability> _reachability = DefaultReachability;

    /// <param name="languageOverride">The app's <c>--lang</c> value: a language name ("German") or a culture code ("de", "pt-BR"); null uses the system's.</param>
    public DeviceInfo(string productName, string version, string? languageOverride = null, CultureInfo? uiCulture = null)
    {
        ProductName = productName;
        Version = version;
        _language = ResolveLanguage(languageOverride, uiCulture ?? CultureInfo.CurrentUICulture);
    }

    public string ProductName { get; set; }

    public string Version { get; set; }

    /// <summary>The language as an English name ("English", "German", "ChineseSimplified"...).</summary>
    public string SystemLanguage
    {
        get => _language ??= LanguageName(CultureInfo.CurrentUICulture);
        set => _language = value;
    }

    /// <summary>Always "Desktop": the real model string could identify the machine.</summary>
    public string DeviceModel { get; set; } = "Desktop";

    public DeviceType DeviceType { get; set; } = DeviceType.Desktop;

    public string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    public int SystemMemoryMB
    {
        get => _memoryMb ??= ReadMemoryMb();
        set => _memoryMb = value;
    }

    public string ProcessorType
    {
        get => _processor ??= ReadProcessor();
        set => _processor = value;
    }

    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>Set by the window backend once a graphics device exists.</summary>
    public string GraphicsDeviceName { get; set; } = UnknownText;

    /// <summary>Megabytes; 0 while unknown.</summary>
    public int GraphicsMemoryMB { get; set; }

    /// <summary>Where reachability comes from. Default: the system's "is any network up" flag; nothing is probed.</summary>
    public Func<NetworkReachability> ReachabilityProvider
    {
        get => _reachability;
        set => _reachability = value ?? DefaultReachability;
    }

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                return _reachability();
            }
            catch (Exception e)
            {
                Log.Warning($"Device: reachability check failed ({e.Message}); reporting not reachable");
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>
    /// The language to use: the override when it names a language (by name or culture code),
    /// else the UI culture's. An override that names nothing is logged and ignored.
    /// </summary>
    public static string ResolveLanguage(string? languageOverride, CultureInfo uiCulture)
    {
        if (!string.IsNullOrWhiteSpace(languageOverride))
        {
            var wanted = languageOverride.Trim();
            var byName = KnownNames.FirstOrDefault(n => string.Equals(n, wanted, StringComparison.OrdinalIgnoreCase));
            if (byName != null) return byName;
            if (wanted.Equals(UnknownLanguage, StringComparison.OrdinalIgnoreCase)) return UnknownLanguage;
            try
            {
                var culture = CultureInfo.GetCultureInfo(wanted.Replace('_', '-'), predefinedOnly: true);
                var name = LanguageName(culture);
                if (name != UnknownLanguage) return name;
            }
            catch (CultureNotFoundException)
            {
            }
            Log.Warning($"Device: language override '{wanted}' names no language we know; using the system language");
        }
        return LanguageName(uiCulture);
    }

    /// <summary>
    /// The English name of a culture's language. The invariant culture (a "C" locale) counts as
    /// English; a language outside our list gives its English name without the region part.
    /// </summary>
    public static string LanguageName(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture)) return "English";
        var iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh") return IsTraditionalChinese(culture) ? "ChineseTraditional" : "ChineseSimplified";
        if (Names.TryGetValue(iso, out var name)) return name;
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        var english = neutral.EnglishName;
        var bracket = english.IndexOf(" (", StringComparison.Ordinal);
        if (bracket > 0) english = english[..bracket];
        return string.IsNullOrWhiteSpace(english) || neutral.Equals(CultureInfo.InvariantCulture) ? UnknownLanguage : english.Replace(" ", "");
    }

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        for (var c = culture; !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
        {
            var n = c.Name;
            if (n.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || n is "zh-TW" or "zh-HK" or "zh-MO") return true;
            if (n.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return false;
    }

    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["zh"] = "ChineseSimplified",
    };

    private static readonly string[] KnownNames = Names.Values.Append("ChineseTraditional").Distinct().ToArray();

    private static NetworkReachability DefaultReachability() =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    internal static int ReadMemoryMb(string meminfoPath = "/proc/meminfo")
    {
        try
        {
            if (File.Exists(meminfoPath))
            {
                foreach (var line in File.ReadLines(meminfoPath))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line["MemTotal:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                        return (int)Math.Min(int.MaxValue, kb / 1024);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Device: cannot read {meminfoPath}: {e.Message}");
        }
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    internal static string ReadProcessor(string cpuinfoPath = "/proc/cpuinfo")
    {
        try
        {
            if (File.Exists(cpuinfoPath))
            {
                foreach (var line in File.ReadLines(cpuinfoPath))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                    var colon = line.IndexOf(':');
                    if (colon > 0 && colon + 1 < line.Length) return line[(colon + 1)..].Trim();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Device: cannot read {cpuinfoPath}: {e.Message}");
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}
