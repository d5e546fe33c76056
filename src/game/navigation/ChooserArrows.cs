using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;

namespace PebbleTown.Navigation;

/// <summary>
/// The arrows beside a chooser's grid that is longer than its window: each shows while more cards lie
/// that way (the next row peeks in at the window's edge), so a child knows to swipe.
/// </summary>
public sealed class ChooserArrows : Behaviour
{
    public ScrollRect? scrollRect;
    public GameObject? up;
    public GameObject? down;

    /// <summary>True when the grid is longer than its window, so it scrolls.</summary>
    public bool Scrolls
    {
        get
        {
            if (scrollRect?.Content is not { } content) return false;
            var view = scrollRect.Viewport ?? scrollRect.RectTransform;
            return content.Rect.Height > view.Rect.Height + 1f;
        }
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        bool scrolls = Scrolls;
        float at = scrolls ? scrollRect!.VerticalNormalizedPosition : 1f;
        Show(up, scrolls && at < 0.99f);
        Show(down, scrolls && at > 0.01f);
    }

    private static void Show(GameObject? arrow, bool on)
    {
        if (arrow != null && arrow.ActiveSelf != on) arrow.SetActive(on);
    }
}
