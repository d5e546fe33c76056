using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Core.UI;

/// <summary>
/// A swipeable panel of pages: each release moves to the neighbouring page (a finger still moving
/// right goes back, anything else goes on, wrapping at both ends), whose background, picture and
/// text fade in while the page marker moves to the new page's slot. A release while a page change
/// runs starts nothing.
/// </summary>
public class FadeInOutScroll : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public enum SwipeDir
    {
        Left = -1,
        Right = 1,
    }

    /// <summary>What one page shows.</summary>
    [Serializable]
    public class DisplayData
    {
        public Sprite? bgImage;
        public Sprite? displayImage;

        /// <summary>One or more localisation keys joined by " ~ ".</summary>
        public string textLocalizationKey = "";
    }

    public const string KeySeparator = " ~ ";

    private static readonly Color TransparentWhite = new(1f, 1f, 1f, 0f);
    private static readonly HostLocal<Func<string, string?>> Lookups = new();

    public Image? scrollBg;
    public Image? displayImage;
    public Text? displayText;

    /// <summary>The marker of the current page.</summary>
    public Image? selectedPage;

    /// <summary>One page-indicator slot per page, in page order.</summary>
    public List<Transform> unselectedPageTransforms = new();

    /// <summary>Fade speed in fractions per second.</summary>
    public float lerpSpeed = 3f;

    public List<DisplayData> displayData = new();

    /// <summary>Only its length counts: the number of pages.</summary>
    public List<Color> bgColors = new();

    public int currentIndex;
    public int panelLength = 4;

    public Vector2 swipeDir;
    public Vector2 startPos;
    public Vector2 endPos;

    [NonSerialized] private Routine? _changing;

    /// <summary>
    /// Localised text by key for the current host; the localisation sets it. Without it (or for a
    /// key it does not know) a key shows as itself.
    /// </summary>
    public static Func<string, string?>? LocalizedText
    {
        get => Lookups.Value;
        set => Lookups.Value = value;
    }

    /// <summary>True while a page change runs.</summary>
    public bool IsChanging => _changing is { IsRunning: true };

    protected override void Start()
    {
        panelLength = bgColors?.Count ?? 0;
        if (panelLength == 0) Log.Warning($"FadeInOutScroll on '{Name}': no pages (bgColors is empty); swipes change nothing");
        else if ((displayData?.Count ?? 0) < panelLength) Log.Warning($"FadeInOutScroll on '{Name}': {panelLength} pages but {displayData?.Count ?? 0} page records; pages without one keep what is shown");
        var first = PageData(0);
        if (first != null)
        {
            if (displayImage != null) displayImage.Sprite = first.displayImage;
            if (displayText != null) displayText.Content = GetDisplayText(first.textLocalizationKey);
        }
        MoveMarkerTo(0);
    }

    public void OnPointerDown(PointerEventData eventData) => startPos = eventData.Position;

    public void OnDrag(PointerEventData eventData)
    {
        swipeDir = eventData.Position - startPos;
        startPos = eventData.Position;
        endPos = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        OnDrag(eventData);
        if (IsChanging) return;
        _changing = StartRoutine(ChangePanel(swipeDir.X > 0 ? SwipeDir.Left : SwipeDir.Right));
    }

    /// <summary>Moves to the neighbouring page in dir and fades it in.</summary>
    public IEnumerator ChangePanel(SwipeDir dir)
    {
        try
        {
            if (panelLength <= 0) yield break;
            currentIndex = ((currentIndex + panelLength + (int)dir) % panelLength + panelLength) % panelLength;
            MoveMarkerTo(currentIndex);

            var page = PageData(currentIndex);
            var textEnd = displayText != null ? displayText.Color : Color.White;
            var textStart = textEnd.WithAlpha(0f);
            SetColor(displayImage, TransparentWhite);
            SetColor(displayText, TransparentWhite);
            SetColor(selectedPage, TransparentWhite);
            if (page != null)
            {
                if (displayImage != null) displayImage.Sprite = page.displayImage;
                if (displayText != null) displayText.Content = GetDisplayText(page.textLocalizationKey);
            }

            var speed = lerpSpeed;
            if (!(speed > 0) || !float.IsFinite(speed))
            {
                Log.Warning($"FadeInOutScroll on '{Name}': lerpSpeed {lerpSpeed} never finishes a fade; the page shows at once");
                speed = float.PositiveInfinity;
            }
            var fade = 0f;
            while (fade < 1f)
            {
                fade += Time.DeltaTime * speed;
                if (page != null && scrollBg != null) scrollBg.Sprite = page.bgImage;
                var t = MathUtil.Clamp01(fade);
                SetColor(displayImage, Color.Lerp(TransparentWhite, Color.White, t));
                SetColor(selectedPage, Color.Lerp(TransparentWhite, Color.White, t));
                SetColor(displayText, Color.Lerp(textStart, textEnd, t));
                yield return null;
            }
        }
        finally
        {
            _changing = null;
        }
    }

    /// <summary>Each key's localised text (the key itself when missing), each followed by one space.</summary>
    public static string GetDisplayText(string? textLocalizationKey)
    {
        if (string.IsNullOrEmpty(textLocalizationKey)) return "";
        var lookup = LocalizedText;
        var text = new System.Text.StringBuilder();
        foreach (var key in textLocalizationKey.Split(KeySeparator))
        {
            string? localized = null;
            if (lookup != null)
            {
                try
                {
                    localized = lookup(key);
                }
                catch (Exception e)
                {
                    Log.Error($"FadeInOutScroll: looking up the text \"{key}\" failed", e);
                }
            }
            text.Append(localized ?? key).Append(' ');
        }
        return text.ToString();
    }

    private DisplayData? PageData(int index) =>
        displayData != null && index >= 0 && index < displayData.Count ? displayData[index] : null;

    private void MoveMarkerTo(int index)
    {
        if (selectedPage == null) return;
        if (unselectedPageTransforms == null || index < 0 || index >= unselectedPageTransforms.Count || unselectedPageTransforms[index] == null)
        {
            Log.Warning($"FadeInOutScroll on '{Name}': no indicator slot for page {index}; the marker stays");
            return;
        }
        var marker = selectedPage.Transform;
        marker.SetParent(unselectedPageTransforms[index], false);
        marker.LocalPosition = Vector3.Zero;
    }

    private static void SetColor(Graphic? graphic, Color color)
    {
        if (graphic != null) graphic.Color = color;
    }
}
