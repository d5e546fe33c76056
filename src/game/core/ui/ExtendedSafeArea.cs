using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Core.UI;

/// <summary>The device's safe area (x, y from the bottom left, width, height) and the full screen it lies in, in pixels.</summary>
public readonly record struct SafeAreaReading(Rect SafeArea, float ScreenWidth, float ScreenHeight);

/// <summary>
/// Keeps its panel inside the device's safe area, in both directions or in one, by setting the
/// panel's anchors to the safe area's share of the screen. It looks every frame and applies only
/// when the safe area changed. A screen with no size (a minimised window) changes nothing.
/// </summary>
public class ExtendedSafeArea : Behaviour
{
    public enum SafeAreaType
    {
        FullScreen = 0,
        Width = 1,
        Height = 2,
    }

    private static readonly HostLocal<Func<SafeAreaReading>> Sources = new();

    public SafeAreaType safeAreaType = SafeAreaType.FullScreen;

    [NonSerialized] private RectTransform? _panel;
    [NonSerialized] private Rect _lastSafeArea;
    [NonSerialized] private bool _waitingForScreen;

    /// <summary>
    /// Where the current host's safe area and screen size come from; null reads the platform's
    /// screen (the whole virtual screen on the desktop). The window backend or a test sets it.
    /// </summary>
    public static Func<SafeAreaReading>? SafeAreaSource
    {
        get => Sources.Value;
        set => Sources.Value = value;
    }

    /// <summary>The safe area last applied; all zero before the first.</summary>
    public Rect LastSafeArea => _lastSafeArea;

    /// <summary>The platform's current safe area.</summary>
    public static Rect GetSafeArea() => Read().SafeArea;

    protected override void Awake()
    {
        _panel = GetComponent<RectTransform>();
        if (_panel == null)
        {
            Log.Error($"ExtendedSafeArea on '{Name}': its RectTransform component is missing; it does nothing");
            return;
        }
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (_panel == null) return;
        var safeArea = GetSafeArea();
        if (safeArea == _lastSafeArea) return;
        ApplySafeArea(safeArea);
    }

    public void ApplySafeArea(Rect r)
    {
        if (_panel == null || !_panel.IsAlive) return;
        var reading = Read();
        float w = reading.ScreenWidth, h = reading.ScreenHeight;
        if (!(w > 0) || !(h > 0) || !float.IsFinite(w) || !float.IsFinite(h))
        {
            // Nothing to divide by: keep the anchors and try again once the screen has a size.
            if (!_waitingForScreen) Log.Debug($"ExtendedSafeArea on '{Name}': the screen is {w} x {h}; anchors kept until it has a size");
            _waitingForScreen = true;
            return;
        }
        _waitingForScreen = false;
        _lastSafeArea = r;

        var min = _panel.AnchorMin;
        var max = _panel.AnchorMax;
        if (safeAreaType != SafeAreaType.Height)
        {
            min.X = r.X / w;
            max.X = (r.X + r.Width) / w;
        }
        if (safeAreaType != SafeAreaType.Width)
        {
            min.Y = r.Y / h;
            max.Y = (r.Y + r.Height) / h;
        }
        _panel.AnchorMin = min;
        _panel.AnchorMax = max;
        Log.Info(FormattableString.Invariant($"New safe area applied to {Name}: x={r.X}, y={r.Y}, w={r.Width}, h={r.Height} on full extents w={w}, h={h}"));
    }

    private static SafeAreaReading Read()
    {
        var source = SafeAreaSource;
        if (source != null)
        {
            try
            {
                return source();
            }
            catch (Exception e)
            {
                Log.Error("ExtendedSafeArea: the safe area source failed; using the whole screen", e);
            }
        }
        Vector4 area = Screen.SafeArea;
        return new SafeAreaReading(new Rect(area.X, area.Y, area.Z, area.W), Screen.Width, Screen.Height);
    }
}
