/*
 * Checks that ExtendedSafeArea turns a safe area in pixels into panel anchors, as fractions of the
 * screen size. A Device stands for the screen: its Read method is plugged into the static
 * SafeAreaSource, and tests change its fields between steps to imitate a rotation or a late screen
 * size. The source has to be set before the component wakes, because the first reading is applied
 * then. SceneHost supplies the frames in which later changes are noticed.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Core;
using static PebbleTown.Core.UI.ExtendedSafeArea;
using UIRect = PebbleTown.Platform.UI.Rect;

namespace PebbleTown.Tests.Game.Layout;

public class ExtendedSafeAreaTests
{
    private sealed class Device
    {
        public UIRect SafeArea = new(0, 0, 2000, 1000);
        public float Width = 2000, Height = 1000;
        /// <summary>
        /// Shows whether the component asked for a reading at all, which the anchors alone cannot
        /// tell.
        /// </summary>
        public int Reads;

        public SafeAreaReading Read()
        {
            Reads++;
            return new SafeAreaReading(SafeArea, Width, Height);
        }
    }

    /// <summary>A panel with the editor's anchors (0.1, 0.2) - (0.9, 0.8) that wakes with its type set, as from content.</summary>
    private static RectTransform Panel(Device device, SafeAreaType type)
    {
        ExtendedSafeArea.SafeAreaSource = device.Read;
        var go = new GameObject("Panel", typeof(RectTransform));
        // Kept inactive until the anchors and the type are set, so the component wakes with its
        // final type and does not apply a default one first.
        go.SetActive(false);
        var panel = go.GetComponent<RectTransform>()!;
        panel.AnchorMin = new Vector2(0.1f, 0.2f);
        panel.AnchorMax = new Vector2(0.9f, 0.8f);
        go.AddComponent<ExtendedSafeArea>().safeAreaType = type;
        go.SetActive(true);
        return panel;
    }

    // a safe area of (100, 50, 1800, 900) on a 2000 x 1000 screen
    [Theory]
    [InlineData(SafeAreaType.FullScreen, 0.05f, 0.05f, 0.95f, 0.95f)]
    [InlineData(SafeAreaType.Width, 0.05f, 0.2f, 0.95f, 0.8f)]      // the vertical anchors stay as they were
    [InlineData(SafeAreaType.Height, 0.1f, 0.05f, 0.9f, 0.95f)]
    public void AnchorsFollowTheSafeAreaInTheChosenDirections(SafeAreaType type, float minX, float minY, float maxX, float maxY)
    {
        using var h = new SceneHost();
        // No step follows: the anchors must be right as soon as the panel wakes. The left edge is
        // 100 / 2000 = 0.05 and the right edge (100 + 1800) / 2000 = 0.95.
        var panel = Panel(new Device { SafeArea = new UIRect(100, 50, 1800, 900) }, type);

        Assert.Equal(new Vector2(minX, minY), panel.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), panel.AnchorMax);
    }

    [Fact]
    public void AnUnchangedSafeAreaIsNeverReappliedAndARotationAppliesOnce()
    {
        using var h = new SceneHost();
        var device = new Device { SafeArea = new UIRect(100, 50, 1800, 900) };
        ExtendedSafeArea.SafeAreaSource = device.Read;
        using var log = Log.Capture();
        var go = new GameObject("Panel", typeof(RectTransform));
        var panel = go.GetComponent<RectTransform>()!;
        go.AddComponent<ExtendedSafeArea>();
        // The log line is the only trace of a repeated apply, since setting the same anchors again
        // would change nothing visible.
        int Applied() => log.Entries.Count(e => e.Message.StartsWith("New safe area applied to Panel"));

        h.Step(5);
        Assert.Equal(1, Applied());
        Assert.Contains(log.Entries, e => e.Message == "New safe area applied to Panel: x=100, y=50, w=1800, h=900 on full extents w=2000, h=1000");

        // Turned: the screen and its safe area swap sides.
        device.Width = 1000;
        device.Height = 2000;
        device.SafeArea = new UIRect(50, 100, 900, 1800);
        h.Step(5);

        Assert.Equal(2, Applied());
        Assert.Equal(new Vector2(0.05f, 0.05f), panel.AnchorMin);
        // Ten frames have run, so the source is still polled in frames where nothing is applied.
        Assert.True(device.Reads >= 10);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1000f)]
    [InlineData(2000f, 0f)]
    [InlineData(float.NaN, 1000f)]
    public void AScreenWithNoSizeKeepsTheAnchorsUntilItHasOne(float width, float height)
    {
        using var h = new SceneHost();
        // NaN has its own case because a comparison such as NaN <= 0 is false and would let it
        // through.
        var device = new Device { SafeArea = new UIRect(100, 50, 1800, 900), Width = width, Height = height };
        var panel = Panel(device, SafeAreaType.FullScreen);

        h.Step(3);
        Assert.Equal(new Vector2(0.1f, 0.2f), panel.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 0.8f), panel.AnchorMax);

        // The safe area itself stays the same, so the anchors can only move now if the earlier
        // readings were not remembered as applied.
        device.Width = 2000;
        device.Height = 1000;
        h.Step();
        Assert.Equal(new Vector2(0.05f, 0.05f), panel.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 0.95f), panel.AnchorMax);
    }

    [Fact]
    public void WithoutARectangleItSaysSoAndDoesNothing()
    {
        using var h = new SceneHost();
        var device = new Device();
        ExtendedSafeArea.SafeAreaSource = device.Read;
        using var log = Log.Capture();

        var area = new GameObject("Loose").AddComponent<ExtendedSafeArea>();
        h.Step(3);

        // Exactly one error after three steps: the component reports the problem once and not in
        // each frame.
        Assert.Single(log.Problems, e => e.Level == LogLevel.Error && e.Message.Contains("'Loose'") && e.Message.Contains("RectTransform"));
        Assert.Equal(0, device.Reads);
        Assert.Equal(default, area.LastSafeArea);
    }

    [Fact]
    public void WithoutASourceTheWholeVirtualScreenIsSafe()
    {
        using var h = new SceneHost();
        // The source is static, so it is cleared explicitly and not assumed to be empty.
        ExtendedSafeArea.SafeAreaSource = null;
        var go = new GameObject("Panel", typeof(RectTransform));
        var panel = go.GetComponent<RectTransform>()!;
        go.AddComponent<ExtendedSafeArea>();

        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
    }
}
