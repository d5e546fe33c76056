/*
 * Checks both halves of the pointer path: ScreenMapping, which fits a 1920 by 1080 screen with its
 * origin at the bottom left into a window, and MonoGameInputSource, which turns polled device
 * states into queued events. The event tests feed UpdateMouse, or UpdateTouch between BeginTouches
 * and EndTouches, one call or group per simulated frame, then empty the queue through Drain. The
 * source remembers what is held from one update to the next, so the order of the calls is part of
 * what is tested.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input.Touch;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.MonoGame;

namespace PebbleTown.Desktop.Tests;

/// <summary>Window pixels to the virtual screen, and device state to pointer events (no window needed).</summary>
public class InputMappingTests
{
    /// <summary>
    /// Sizes are whole pixels, rounded down: a 1000 by 1000 window gives 1000 * 9 / 16 = 562.5, so
    /// 562 high, with (1000 - 562) / 2 = 219 above it. At 801 by 450 the one spare column leaves X
    /// at 0. At 1 by 1 the height stays 1, although 9 / 16 would round down to 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]
    [InlineData(801, 450, 0, 0, 800, 450)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void TheLetterboxIsTheLargestCentredSixteenByNine(int w, int h, int x, int y, int bw, int bh)
    {
        var box = ScreenMapping.Letterbox(w, h);
        Assert.Equal((x, y, bw, bh), (box.X, box.Y, box.Width, box.Height));
    }

    /// <summary>
    /// A point on the bars is still mapped, pulled to the screen's nearest edge and reported as not
    /// inside; the far edges themselves count as inside. In the 1000 by 1000 window, 250,500 gives
    /// 250 / 1000 * 1920 = 480 and 1080 - (500 - 219) / 562 * 1080 = 540.
    /// </summary>
    [Theory]
    // window size, window point -> screen point (bottom-left origin), inside
    [InlineData(1280, 720, 0, 0, 0, 1080, true)]
    [InlineData(1280, 720, 640, 360, 960, 540, true)]
    [InlineData(1280, 720, 1280, 720, 1920, 0, true)]
    [InlineData(1000, 1000, 500, 219, 960, 1080, true)]
    [InlineData(1000, 1000, 250, 500, 480, 540, true)]
    [InlineData(1000, 1000, 500, 100, 960, 1080, false)]
    [InlineData(1000, 1000, 500, 900, 960, 0, false)]
    [InlineData(2560, 1080, 100, 540, 0, 540, false)]
    [InlineData(2560, 1080, 2240, 0, 1920, 1080, true)]
    public void WindowPointsMapThroughTheLetterboxWithYUp(int w, int h, float px, float py, float sx, float sy, bool inside)
    {
        var at = ScreenMapping.WindowToScreen(new Vector2(px, py), w, h, out bool onScreen);
        Assert.Equal(inside, onScreen);
        // The scaling is done in floats, so a small distance is allowed; 0.6 stays below one
        // window pixel, which is 1 to 1.92 screen units at these sizes.
        Assert.True(Vector2.Distance(new Vector2(sx, sy), at) < 0.6f, $"got {at}");
    }

    private static List<PointerEvent> Drain(MonoGameInputSource input)
    {
        var list = new List<PointerEvent>();
        input.Drain(list);
        return list;
    }

    /// <summary>
    /// At 1280 by 720 a window pixel is 1.5 screen units and Y is flipped, so going from 640,360 to
    /// 660,350 is a delta of 30,15.
    /// </summary>
    [Fact]
    public void TheMouseIsPointerZeroWithDeltasAndNoIdleDrags()
    {
        var input = new MonoGameInputSource();
        input.UpdateMouse(new Vector2(640, 360), false, true, 1280, 720);
        input.UpdateMouse(new Vector2(640, 360), true, true, 1280, 720);
        // Still down and not moved: this update must add nothing to the queue.
        input.UpdateMouse(new Vector2(640, 360), true, true, 1280, 720);
        input.UpdateMouse(new Vector2(660, 350), true, true, 1280, 720);
        // Button up and 10 pixels of travel in the same update: the 15 units go into the release's
        // own delta, with no drag before it.
        input.UpdateMouse(new Vector2(670, 350), false, true, 1280, 720);
        Assert.Equal(
            [
                new PointerEvent(PointerPhase.Press, new Vector2(960, 540), Vector2.Zero, 0),
                new PointerEvent(PointerPhase.Drag, new Vector2(990, 555), new Vector2(30, 15), 0),
                new PointerEvent(PointerPhase.Release, new Vector2(1005, 555), new Vector2(15, 0), 0),
            ],
            Drain(input));
        // Draining takes the events out, so a second call with no update between finds none.
        Assert.Empty(Drain(input));
    }

    [Fact]
    public void PressesOnTheBarsOrOutsideTheWindowAreNotTheGames()
    {
        var input = new MonoGameInputSource();
        // The screen starts at Y 219 in this window, so 50 is on the upper bar.
        input.UpdateMouse(new Vector2(500, 50), true, true, 1000, 1000);
        input.UpdateMouse(new Vector2(500, 50), false, true, 1000, 1000);
        // A point on the screen, but with the third argument false the press is ignored all the
        // same.
        input.UpdateMouse(new Vector2(500, 500), true, false, 1000, 1000);
        Assert.Empty(Drain(input));

        // Once held on the screen, the pointer may wander onto the bars; it stays on the screen's edge.
        input.UpdateMouse(new Vector2(500, 500), false, true, 1000, 1000);
        input.UpdateMouse(new Vector2(500, 500), true, true, 1000, 1000);
        // The screen ends at 219 + 562 = 781, so 990 is on the lower bar and is held at Y 0.
        input.UpdateMouse(new Vector2(500, 990), true, true, 1000, 1000);
        var events = Drain(input);
        Assert.Equal([PointerPhase.Press, PointerPhase.Drag], events.Select(e => e.Phase));
        Assert.Equal(0, events[1].Position.Y);
    }

    [Fact]
    public void TouchesTakeTheLowestFreeIdFromOne()
    {
        var input = new MonoGameInputSource();
        void Frame(params (int Id, TouchLocationState State, float X, float Y)[] touches)
        {
            input.BeginTouches();
            foreach (var t in touches) input.UpdateTouch(t.Id, t.State, new Vector2(t.X, t.Y), 1920, 1080);
            input.EndTouches();
        }

        // The device's ids 70 and 71 become pointers 1 and 2, in the order they are pressed.
        Frame((70, TouchLocationState.Pressed, 100, 100), (71, TouchLocationState.Pressed, 200, 100));
        // Letting go of 70 frees pointer 1, which 72 then takes in the next frame, while 71 keeps
        // 2 throughout.
        Frame((70, TouchLocationState.Released, 100, 100), (71, TouchLocationState.Moved, 210, 100));
        Frame((71, TouchLocationState.Moved, 210, 100), (72, TouchLocationState.Pressed, 300, 100));
        // 71 vanishes without a release: it is let go where it last was.
        Frame((72, TouchLocationState.Moved, 300, 120));

        // The last release follows the drag of its frame, because a missing touch can only be
        // noticed once EndTouches has seen the whole frame.
        Assert.Equal(
            [
                new PointerEvent(PointerPhase.Press, new Vector2(100, 980), Vector2.Zero, 1),
                new PointerEvent(PointerPhase.Press, new Vector2(200, 980), Vector2.Zero, 2),
                new PointerEvent(PointerPhase.Release, new Vector2(100, 980), Vector2.Zero, 1),
                new PointerEvent(PointerPhase.Drag, new Vector2(210, 980), new Vector2(10, 0), 2),
                new PointerEvent(PointerPhase.Press, new Vector2(300, 980), Vector2.Zero, 1),
                new PointerEvent(PointerPhase.Drag, new Vector2(300, 960), new Vector2(0, -20), 1),
                new PointerEvent(PointerPhase.Release, new Vector2(210, 980), Vector2.Zero, 2),
            ],
            Drain(input));
    }

    [Fact]
    public void FocusLossLetsGoOfEverythingHeld()
    {
        var input = new MonoGameInputSource();
        input.UpdateMouse(new Vector2(10, 10), true, true, 1920, 1080);
        input.BeginTouches();
        input.UpdateTouch(5, TouchLocationState.Pressed, new Vector2(50, 60), 1920, 1080);
        input.EndTouches();
        // Throws away the two presses, so that the next drain shows only what ReleaseAll adds.
        Drain(input);

        input.ReleaseAll();
        Assert.Equal(
            [
                new PointerEvent(PointerPhase.Release, new Vector2(10, 1070), Vector2.Zero, 0),
                new PointerEvent(PointerPhase.Release, new Vector2(50, 1020), Vector2.Zero, 1),
            ],
            Drain(input));
        // A button still down when focus returns is no new press until it has been let go.
        input.UpdateMouse(new Vector2(30, 30), true, true, 1920, 1080);
        input.UpdateMouse(new Vector2(40, 40), true, true, 1920, 1080);
        Assert.Empty(Drain(input));
        input.UpdateMouse(new Vector2(40, 40), false, true, 1920, 1080);
        input.UpdateMouse(new Vector2(40, 40), true, true, 1920, 1080);
        Assert.Equal([new PointerEvent(PointerPhase.Press, new Vector2(40, 1040), Vector2.Zero, 0)], Drain(input));
    }

    /// <summary>
    /// Only a change from up to down counts: the seven states hold two such changes, at the first
    /// and the fifth. The presses wait in the source until TakeBackKey takes them one at a time.
    /// </summary>
    [Fact]
    public void EscapeIsOneBackKeyPerPress()
    {
        var input = new MonoGameInputSource();
        foreach (bool down in new[] { true, true, true, false, true, false, false })
            input.UpdateEscape(down);
        Assert.True(input.TakeBackKey());
        Assert.True(input.TakeBackKey());
        Assert.False(input.TakeBackKey());
    }
}
