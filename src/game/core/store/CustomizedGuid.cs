using System.Text.RegularExpressions;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Core.Store;

/// <summary>
/// Customised GUIDs: the store path of a customised item's file, a known folder followed by a
/// 36-character lower-case GUID ("BodyWear/0f8e...") or by a creator slot name
/// ("CustomCharacters/SLOT_3", "ObjectCreator/Hat/Hat_0").
/// <para>
/// Such a GUID is read from files and later becomes the path a save writes to, so nothing else is
/// accepted: a file could otherwise point a save anywhere.
/// </para>
/// </summary>
public static partial class CustomizedGuid
{
    /// <summary>Characters and pets customised in a location.</summary>
    public const string CharacterBehaviourPrefix = "CharacterBehaviour/";

    /// <summary>Characters and babies made in the character creator, and babies customised in a location.</summary>
    public const string CustomCharactersPrefix = "CustomCharacters/";

    /// <summary>Garments.</summary>
    public const string BodyWearPrefix = "BodyWear/";

    /// <summary>Created objects and worn items; followed by the kind and "/".</summary>
    public const string ObjectCreatorPrefix = "ObjectCreator/";

    /// <summary>The kinds the object creator makes.</summary>
    public static readonly IReadOnlyList<string> ObjectCreatorKinds = ["Hat", "Purse", "Jewellery"];

    /// <summary>"ObjectCreator/" + kind + "/".</summary>
    public static string ObjectCreatorKindPrefix(string kind) => ObjectCreatorPrefix + kind + "/";

    private const string GuidText = "[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}";

    // The whole grammar in one place; \z so a trailing line break does not slip through.
    [GeneratedRegex(
        "^(?:(?:CharacterBehaviour|BodyWear)/" + GuidText +
        "|CustomCharacters/(?:" + GuidText + "|SLOT_[0-9]{1,9})" +
        @"|ObjectCreator/(?<k>Hat|Purse|Jewellery)/(?:" + GuidText + @"|\k<k>_[0-9]{1,9}))\z",
        RegexOptions.CultureInvariant)]
    private static partial Regex Grammar();

    /// <summary>True for a GUID of one of the accepted forms.</summary>
    public static bool IsValid(string? guid) => !string.IsNullOrEmpty(guid) && guid.Length <= 128 && Grammar().IsMatch(guid);

    /// <summary>Like <see cref="IsValid"/>, logging a refusal with what the GUID was wanted for.</summary>
    public static bool Check(string? guid, string purpose)
    {
        if (IsValid(guid)) return true;
        var shown = guid == null ? "(none)" : "\"" + (guid.Length > 80 ? guid[..80] + "..." : guid) + "\"";
        Log.Warning($"Customised assets: {shown} is not a customised GUID (a known folder and a GUID or creator slot name); cannot {purpose}, treated as missing");
        return false;
    }

    /// <summary>A new customised GUID: the prefix and a fresh GUID text from the host's random source.</summary>
    public static string New(string prefix)
    {
        var text = GameHost.Current?.NewGuidText() ?? Guid.NewGuid().ToString("D");
        var guid = prefix + text;
        if (!IsValid(guid)) Log.Warning($"Customised assets: \"{prefix}\" is not a known customised-asset folder; \"{guid}\" will be refused");
        return guid;
    }
}
