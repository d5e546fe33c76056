namespace PebbleTown.Characters;

/// <summary>
/// The rules of the drawer's paged strip: how many figures a page holds, how a tab splits into pages,
/// what turns a page or pulls a figure out, where the strip goes when a page empties, and where a
/// figure dropped back lands. The strip itself (pages of placeholders, loading) builds on these.
/// </summary>
public static class BatchPaging
{
    /// <summary>World units upward that pull a figure out of the strip.</summary>
    public const float DRAG_THRESHOLD = 0.5f;

    /// <summary>World units sideways beyond which a release turns the page.</summary>
    public const float SwipeDistance = 5f;

    public const int MaxPageSize = 7;
    public const int LowMemoryPageSize = 4;
    public const int LowMemoryMB = 2000;

    /// <summary>Figures a page holds: the gap-wide places that fit the view, 1 to 7, at most 4 on a small device.</summary>
    public static int PageSize(float viewWidth, float gap, int systemMemoryMB)
    {
        float places = viewWidth / gap;
        int size = float.IsFinite(places) ? (int)MathF.Floor(places) : int.MinValue;
        if (size > MaxPageSize) size = MaxPageSize;
        if (size < 2) size = 1;
        if (systemMemoryMB <= LowMemoryMB) size = Math.Max(1, Math.Min(size, LowMemoryPageSize));
        return size;
    }

    /// <summary>The tab's GUIDs in pages of <paramref name="size"/>, leaving out empty ones and figures placed in the room; never no page.</summary>
    public static List<List<string>> SplitIntoPages(IEnumerable<string> guids, int size, Func<string, bool> isPlaced)
    {
        size = Math.Max(1, size);
        var pages = new List<List<string>>();
        var page = new List<string>();
        foreach (var guid in guids)
        {
            if (string.IsNullOrEmpty(guid) || isPlaced(guid)) continue;
            page.Add(guid);
            if (page.Count < size) continue;
            pages.Add(page);
            page = new List<string>();
        }
        if (page.Count > 0 || pages.Count == 0) pages.Add(page);
        return pages;
    }

    /// <summary>A release further than the swipe distance sideways from the press turns the page.</summary>
    public static bool IsSwipe(float startX, float endX) => MathF.Abs(endX - startX) > SwipeDistance;

    /// <summary>A finger risen the threshold above its press pulls the figure out.</summary>
    public static bool IsPullOut(float startY, float y) => y - startY >= DRAG_THRESHOLD;

    /// <summary>The page a swipe goes to: one step, past empty pages, stopping at either end even when empty.</summary>
    public static int NextPage(int current, bool forward, IReadOnlyList<int> pageCounts)
    {
        int last = pageCounts.Count - 1;
        if (last < 0) return -1;
        int step = forward ? 1 : -1;
        int next = Math.Clamp(current + step, 0, last);
        while (pageCounts[next] == 0 && next != 0 && next != last) next = Math.Clamp(next + step, 0, last);
        return next;
    }

    /// <summary>Where the strip goes once the shown page is emptied: forward while two pages follow it, else back.</summary>
    public static int PageAfterEmptied(int current, IReadOnlyList<int> pageCounts) =>
        NextPage(current, current + 1 < pageCounts.Count - 1, pageCounts);

    /// <summary>Where a figure dropped at <paramref name="dropX"/> goes in a row: before the first entry right of it, else last.</summary>
    public static int DropIndex(IReadOnlyList<float> entryXs, float dropX)
    {
        for (int i = 0; i < entryXs.Count; i++)
        {
            if (entryXs[i] > dropX) return i;
        }
        return entryXs.Count;
    }
}
