using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Core.Extensions;

public static class ListExtension
{
    /// <summary>An element drawn uniformly by the host's random source; "" (logged) for an empty list.</summary>
    public static string RandomIndexValue(this IReadOnlyList<string> list)
    {
        if (list == null || list.Count == 0)
        {
            Log.Warning("ListExtension: a random pick from an empty list gives \"\"");
            return "";
        }

        var index = GameHost.Current?.Random.Range(0, list.Count) ?? Random.Shared.Next(list.Count);
        return list[index] ?? "";
    }
}
