using System.Globalization;

namespace PebbleTown.Platform.Network;

/// <summary>
/// The one check for outside addresses: absolute http or https, with a host, no credentials, and
/// nothing that could make one address look like another (white space, control or invisible
/// characters, backslashes). Used by downloads and by the URL opener alike.
/// </summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    public static bool IsAllowed(string? text) => TryParse(text, out _, out _);

    /// <summary>Parses an allowed address; otherwise gives the reason it was refused.</summary>
    public static bool TryParse(string? text, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrEmpty(text))
        {
            reason = "empty address";
            return false;
        }
        if (text.Length > MaxLength)
        {
            reason = $"address longer than {MaxLength} characters";
            return false;
        }
        foreach (var c in text)
        {
            var category = char.GetUnicodeCategory(c);
            if (c <= ' ' || c == '\u007f' || char.IsWhiteSpace(c) || char.IsControl(c)
                || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                reason = "white space or a control character in the address";
                return false;
            }
            if (c == '\\')
            {
                reason = "backslash in the address";
                return false;
            }
        }
        if (!text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !text.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            reason = "only http:// and https:// addresses are allowed";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
        {
            reason = "not a well-formed http(s) address";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "no host in the address";
            return false;
        }
        if (!string.IsNullOrEmpty(parsed.UserInfo))
        {
            reason = "user name or password in the address";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>Scheme, host and path only: for log lines, so query strings never reach the log.</summary>
    public static string ForLog(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    public static string ForLog(string? text)
    {
        if (text == null) return "(null)";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return ForLog(uri);
        var shown = new string(text.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return "\"" + shown + (text.Length > 80 ? "...\"" : "\"");
    }
}
