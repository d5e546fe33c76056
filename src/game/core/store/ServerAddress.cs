using PebbleTown.Platform.Network;

namespace PebbleTown.Core.Store;

/// <summary>
/// The check for a server address that comes from settings: an allowed web address over https,
/// or plain http only to this machine (a test server), with no query or fragment, so the paths we
/// append cannot be bent elsewhere.
/// </summary>
internal static class ServerAddress
{
    public static bool TryParse(string? text, out Uri? uri, out string reason)
    {
        uri = null;
        if (!WebAddress.TryParse(text, out var parsed, out reason)) return false;
        if (parsed!.Scheme == Uri.UriSchemeHttp && !parsed.IsLoopback)
        {
            reason = "plain http is only allowed to this machine; use https";
            return false;
        }
        if (parsed.Query.Length > 0 || parsed.Fragment.Length > 0 || text!.Contains('?') || text.Contains('#'))
        {
            reason = "a server address carries no query or fragment";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }
}
