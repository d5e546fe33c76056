/*
 * Plays parsed scripts at a fixed frame time and checks in which frame each effect appears.
 * Playback joins a ScriptRunner to a ScriptedInputSource: Advance feeds the source, then the loop
 * drains it and stamps what it finds with the frame number. The frame order matters, since an
 * event drained late would be booked to the wrong frame. RecordingGame stands in for the game in
 * the last test, where ScriptedFrameDriver runs the script and the game over one shared input
 * source.
 */
using System.Numerics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Input.Scripting;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Input.Scripting;

public class ScriptRunnerTests
{
    private const double Dt = 1.0 / 60.0;

    /// <summary>Plays a script frame by frame and keeps what each frame produced.</summary>
    private sealed class Playback
    {
        public readonly List<(int Frame, PointerEvent Event)> Events = new();
        public readonly List<(int Frame, string Path)> Screenshots = new();
        public readonly List<int> BackKeys = new();
        /// <summary>
        /// Stays -1 when the script has not quit within maxFrames, so such a run can't be mistaken
        /// for a quit in frame 0.
        /// </summary>
        public int QuitFrame = -1;

        public Playback(string script, int maxFrames = 1000)
        {
            var input = new ScriptedInputSource();
            var runner = new ScriptRunner(ScriptParser.Parse(script), input);
            // Declared outside the loop because the screenshot handler captures it: the handler
            // runs inside Advance and must see the current frame number.
            int frame = 0;
            runner.ScreenshotRequested += path => Screenshots.Add((frame, path));
            var drained = new List<PointerEvent>();
            for (; frame < maxFrames && !runner.QuitRequested; frame++)
            {
                runner.Advance(Dt);
                // Drain appends to the list it is given, so without this clear the events of
                // earlier frames would be recorded again under later frame numbers.
                drained.Clear();
                input.Drain(drained);
                foreach (var e in drained) Events.Add((frame, e));
                while (input.TakeBackKey()) BackKeys.Add(frame);
                // Has to be read inside the loop body, because the loop's increment runs before
                // its condition ends the loop and would leave frame one too high.
                if (runner.QuitRequested) QuitFrame = frame;
            }
        }

        /// <summary>
        /// Fails unless exactly one event has this phase, so callers can use the result without
        /// checking for duplicates.
        /// </summary>
        public (int Frame, PointerEvent Event) Single(PointerPhase phase) => Assert.Single(Events, e => e.Event.Phase == phase);
    }

    /// <summary>
    /// Builds an expected event in the game's coordinates, where y grows upwards: script y 80 is
    /// given here as 1080 - 80 = 1000.
    /// </summary>
    private static PointerEvent E(PointerPhase phase, float x, float y, float dx, float dy, int id = 0) =>
        new(phase, new Vector2(x, y), new Vector2(dx, dy), id);

    [Fact]
    public void TapPressesThenReleasesOneFrameLaterWithYFlipped()
    {
        var p = new Playback("tap 100 80");
        Assert.Equal(
            [(0, E(PointerPhase.Press, 100, 1000, 0, 0)), (1, E(PointerPhase.Release, 100, 1000, 0, 0))],
            p.Events);
    }

    [Fact]
    public void PointerCommandsTakeAFrameEachAndCarryTheirDeltas()
    {
        // Deltas are taken after the flip: script y going from 1080 to 1000 is 0 to 80, a delta of
        // +80. The repeated move still yields an event, with a zero delta, and the release carries
        // the last step of 10, 1000.
        var p = new Playback("press 10 1080 2\nmove 40 1000 2\nmove 40 1000 2\nrelease 50 0 2");
        Assert.Equal(
            [
                (0, E(PointerPhase.Press, 10, 0, 0, 0, 2)),
                (1, E(PointerPhase.Drag, 40, 80, 30, 80, 2)),
                (2, E(PointerPhase.Drag, 40, 80, 0, 0, 2)),
                (3, E(PointerPhase.Release, 50, 1080, 10, 1000, 2)),
            ],
            p.Events);
    }

    /// <summary>
    /// At 60 frames a second, 0.5 s is 30 frames counted from the press in frame 0, so the release
    /// falls in frame 30 and not 31. Two waits of 0.25 s add up to the same. A zero wait still
    /// leaves the release in frame 1, since pointer commands take a frame each.
    /// </summary>
    [Theory]
    [InlineData("press 0 0\nwait 0.5\nrelease 0 0", 30)]
    [InlineData("press 0 0\nwait 0.25\nwait 0.25\nrelease 0 0", 30)]
    [InlineData("press 0 0\nwait 0\nrelease 0 0", 1)]
    [InlineData("press 0 0\nwait 1\nscreenshot a.png\nwait 1\nrelease 0 0", 120)]
    [InlineData("wait 1\npress 0 0\nwait 0.5\nrelease 0 0", 90)]
    public void WaitsCountFromThePreviousAction(string script, int releaseFrame)
    {
        var p = new Playback(script);
        Assert.Equal(releaseFrame, p.Single(PointerPhase.Release).Frame);
    }

    [Fact]
    public void DragMovesEveryFrameAlongTheLineThenReleasesAtTheEnd()
    {
        var p = new Playback("drag 100 100 700 400 0.5");
        var press = p.Single(PointerPhase.Press);
        var moves = p.Events.Where(e => e.Event.Phase == PointerPhase.Drag).ToList();
        var release = p.Single(PointerPhase.Release);

        Assert.Equal((0, new Vector2(100, 980)), (press.Frame, press.Event.Position));
        Assert.Equal(Enumerable.Range(1, 30), moves.Select(m => m.Frame));
        for (int i = 0; i < moves.Count; i++)
        {
            // Move i has covered (i + 1) / 30 of the way, because the press already stood at the
            // start. The first is at 120, 970: 1/30 of 600 to the right and of 300 down.
            var expected = Vector2.Lerp(new Vector2(100, 980), new Vector2(700, 680), (i + 1) / 30f);
            // Points along the way may differ by rounding, but the last move is compared exactly
            // below, so the drag must land on its end point.
            Assert.True(Vector2.Distance(expected, moves[i].Event.Position) < 0.01f, $"move {i} at {moves[i].Event.Position}, expected {expected}");
            var previous = i == 0 ? press.Event.Position : moves[i - 1].Event.Position;
            Assert.Equal(moves[i].Event.Position - previous, moves[i].Event.Delta);
        }
        Assert.Equal(new Vector2(700, 680), moves[^1].Event.Position);
        // The release gets a frame of its own after the 30 moves, with zero delta, so letting go
        // adds no movement.
        Assert.Equal((31, new Vector2(700, 680), Vector2.Zero), (release.Frame, release.Event.Position, release.Event.Delta));
    }

    [Fact]
    public void ScreenshotTakesNoTimeAndQuitEndsAtOnce()
    {
        var p = new Playback("tap 5 5\nscreenshot a.png\nscreenshot b.png\nquit\ntap 9 9");
        // The tap's release is frame 1; both pictures show that frame; nothing after quit runs.
        Assert.Equal([(1, "a.png"), (1, "b.png")], p.Screenshots);
        Assert.Equal(1, p.QuitFrame);
        Assert.Equal(2, p.Events.Count);
    }

    /// <summary>
    /// A picture holds back the action after it by one frame: the release that would fall in frame
    /// 30 without the screenshot comes in frame 31. Otherwise the picture would already show its
    /// effect.
    /// </summary>
    [Theory]
    [InlineData("press 0 0\nwait 0.5\nscreenshot a.png\nrelease 0 0", 30, 31)]
    [InlineData("press 0 0\nscreenshot a.png\nmove 5 5", 0, 1)]
    [InlineData("wait 1\nscreenshot a.png\nkey escape", 60, 61)]
    public void APictureShowsTheGameBeforeTheCommandAfterIt(string script, int shotFrame, int nextActionFrame)
    {
        var p = new Playback(script);
        Assert.Equal(shotFrame, Assert.Single(p.Screenshots).Frame);
        // Presses are left out because they come before the picture in these scripts. Back keys
        // are added so that the escape row, which has no pointer events, also has a next action.
        int next = p.Events.Where(e => e.Event.Phase != PointerPhase.Press).Select(e => e.Frame).Concat(p.BackKeys).Min();
        Assert.Equal(nextActionFrame, next);
    }

    /// <summary>
    /// Even an empty script lasts through frame 0 and quits in frame 1. In the last row the wait
    /// ends in frame 60, so the quit comes in frame 61.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("tap 5 5", 2)]
    [InlineData("press 1 1\nwait 1", 61)]
    public void TheScriptQuitsOneFrameAfterItsLastCommand(string script, int quitFrame)
    {
        Assert.Equal(quitFrame, new Playback(script).QuitFrame);
    }

    [Fact]
    public void PointersStillHeldAtTheEndAreLetGo()
    {
        var p = new Playback("press 10 10 0\npress 20 20 4\nmove 30 30 4");
        var releases = p.Events.Where(e => e.Event.Phase == PointerPhase.Release).ToList();
        // Both releases fall in the frame of the last move, at each pointer's last position and
        // with zero delta. Quitting one frame later leaves the game a step in which to see them.
        Assert.Equal([(2, E(PointerPhase.Release, 10, 1070, 0, 0, 0)), (2, E(PointerPhase.Release, 30, 1050, 0, 0, 4))], releases);
        Assert.Equal(3, p.QuitFrame);
    }

    [Fact]
    public void EachEscapeGivesTheBackKeyOnce()
    {
        var p = new Playback("key escape\nkey escape\nwait 0.5\nkey esc");
        // The third key comes 30 frames after the second, in frame 31. Playback empties the source
        // in a loop, so a key reported twice would show up as a repeated number. The name esc is
        // accepted as well as escape.
        Assert.Equal([0, 1, 31], p.BackKeys);
    }

    private sealed class RecordingGame : IFrameDriver
    {
        private readonly IInputSource _input;
        public readonly List<string> Calls = new();
        public readonly List<PointerEvent> Seen = new();

        public RecordingGame(IInputSource input) => _input = input;

        public void Step(double dt)
        {
            // Seen is not cleared between steps, so the logged count is a running total: "step 2"
            // means one new event in the second step, not two.
            _input.Drain(Seen);
            Calls.Add($"step {Seen.Count}");
        }

        public RenderFrame BuildFrame() => new();
        public void Pause(bool paused) => Calls.Add($"pause {paused}");
        public void Quit() => Calls.Add("quit");
        /// <summary>
        /// Fixed at false, so a true QuitRequested on the driver can only come from the script.
        /// </summary>
        public bool QuitRequested => false;
    }

    [Fact]
    public void TheGameSeesAFramesScriptedEventsInThatFramesStep()
    {
        var input = new ScriptedInputSource();
        var game = new RecordingGame(input);
        // The game and the runner must share this input source, or the script's events would never
        // reach the game.
        var driver = new ScriptedFrameDriver(game, new ScriptRunner(ScriptParser.Parse("tap 1 1\nquit"), input));

        driver.Step(Dt);
        Assert.False(driver.QuitRequested);
        driver.Step(Dt);
        Assert.True(driver.QuitRequested);
        // The press is seen in step 1 and the release in step 2, so the script advances before the
        // game within a frame. The game is still stepped in the frame where the script quits.
        Assert.Equal(["step 1", "step 2"], game.Calls);

        // Pause and quit go straight to the game: the window's close path stays the game's own.
        driver.Pause(true);
        driver.Quit();
        Assert.Equal(["step 1", "step 2", "pause True", "quit"], game.Calls);
    }
}
