/*
 * Checks objects that step through states when tapped: the order each loop mode gives, saving and
 * restoring the state, and taps that arrive by finger. Several tests get their object from Tap,
 * which hangs three named children under it, records announced states and steps the room once, so
 * the object has started before the first tap. Two tests tap by position in a ShippedRoom instead,
 * and the last one counts, through LightListener, who receives a glow's message.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Tests.Game.Entities;

public sealed class TapObjectTests
{
    /// <summary>A tap object with three child states, noting every state it announces.</summary>
    private static (IOSimpleTap tap, List<int> heard, GameObject[] states) Tap(Location room, LoopTypes mode, bool isStatic = false, Action<IOSimpleTap>? setup = null)
    {
        // Subscribed within setup, ahead of the step, so the announcement of the starting state is
        // caught: the list already holds 0 when Tap returns.
        var heard = new List<int>();
        GameObject[] states = [];
        var tap = room.Add<IOSimpleTap>("Lamp", new(0, 0), setup: t =>
        {
            // ToArray runs the query once. Left lazy, the Select would make new children each time
            // it was read, and the tests would look at objects the tap does not control.
            states = new[] { "Off", "Warm", "Bright" }.Select(n =>
            {
                var s = new GameObject(n);
                s.Transform.SetParent(t.Transform, worldPositionStays: false);
                return s;
            }).ToArray();
            t.states = states.ToList();
            t.loopType = mode;
            t.isStatic = isStatic;
            t.OnTapped += heard.Add;
            setup?.Invoke(t);
        });
        room.Step(1);
        return (tap, heard, states);
    }

    /// <summary>
    /// Two visible children would give "Off,Warm", so a match with one name also proves that the
    /// others are hidden.
    /// </summary>
    private static string Shown(GameObject[] states) => string.Join(",", states.Where(s => s.ActiveSelf).Select(s => s.Name));

    /// <summary>
    /// Each row gives the state after each of five taps and whether that tap was accepted. From 0,
    /// Restart wraps from 2 to 0, YoYo turns back at 2 and again at 0, and Incremental stays at 2
    /// and refuses the last three taps.
    /// </summary>
    [Theory]
    [InlineData(LoopTypes.Restart, "1 2 0 1 2", "TTTTT")]
    [InlineData(LoopTypes.Incremental, "1 2 2 2 2", "TTFFF")]
    [InlineData(LoopTypes.YoYo, "1 2 1 0 1", "TTTTT")]
    public void TapsWalkThroughTheStatesByMode(LoopTypes mode, string expected, string answers)
    {
        using var room = new Location();
        var (tap, heard, states) = Tap(room, mode);
        // This one announcement is the 1 added in the count at the end: five accepted taps make 6
        // entries, Incremental's two make 3.
        Assert.Equal([0], heard);
        Assert.Equal("Off", Shown(states));

        var seen = new List<int>();
        var said = "";
        foreach (var _ in expected.Split(' '))
        {
            said += tap.OnTap(Vector2.Zero, 0) ? "T" : "F";
            seen.Add(tap.CurrentState);
            Assert.Equal(states[tap.CurrentState].Name, Shown(states));
        }

        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(answers, said);
        // Refused taps tell no one.
        Assert.Equal(1 + answers.Count(c => c == 'T'), heard.Count);
    }

    /// <summary>
    /// The object is tapped to state 1 before reading, so a result of 1 means the saved text was
    /// ignored, not that the state fell back to 0. With three states, 7 is clamped to 2 and -3 to
    /// 0, both with a problem logged.
    /// </summary>
    [Theory]
    [InlineData("2", 2, false)]
    [InlineData("0", 0, false)]
    [InlineData("7", 2, true)]
    [InlineData("-3", 0, true)]
    [InlineData("x", 1, true)]
    [InlineData("", 1, false)]
    public void ASavedStateIsShownAndABadOneIsClampedOrIgnored(string saved, int shown, bool warned)
    {
        using var room = new Location();
        var (tap, _, states) = Tap(room, LoopTypes.Restart);
        tap.OnTap(Vector2.Zero, 0);
        using var log = Log.Capture();

        tap.FromJSON(new JSONObject { ["name"] = "Lamp", ["state"] = saved });

        Assert.Equal(shown, tap.CurrentState);
        Assert.Equal(states[shown].Name, Shown(states));
        Assert.Equal(warned, log.Problems.Any());
        // The next tap goes on from the state shown.
        Assert.True(tap.OnTap(Vector2.Zero, 0));
        Assert.Equal((shown + 1) % 3, tap.CurrentState);
    }

    [Fact]
    public void TheStateIsWrittenAsTextAndAnIncrementalObjectComesBackAtItsEnd()
    {
        using var room = new Location();
        var (tap, _, _) = Tap(room, LoopTypes.Incremental);
        tap.OnTap(Vector2.Zero, 0);
        tap.OnTap(Vector2.Zero, 0);

        var form = tap.ToJSON(null)!;
        Assert.True(form["state"].IsString);
        Assert.Equal("2", form["state"].Value);
        Assert.Equal("Lamp", form["name"].Value);

        var (again, heard, states) = Tap(room, LoopTypes.Incremental);
        again.FromJSON(JSON.Parse(form.ToString()));
        Assert.Equal("Bright", Shown(states));
        Assert.False(again.OnTap(Vector2.Zero, 0));
        // The second object announces 0 at its start and 2 when the saved text is read; the
        // refused tap adds nothing.
        Assert.Equal([0, 2], heard);
    }

    [Fact]
    public void AStaticTapObjectLetsThePressFallThroughYetChangesOnATap()
    {
        using var room = new Location();
        var behind = room.Toy("Behind", new(0, 0), z: 1f, size: new Vector2(2, 2));
        var (tap, _, states) = Tap(room, LoopTypes.Restart, isStatic: true);

        // Null means the press is not claimed, which lets the toy at z 1 become the listener for
        // finger 0.
        Assert.Null(tap.OnPointerDown(Vector2.Zero, 0));
        room.Fingers.Press(0, new Vector2(0.1f, 0.1f));
        room.Step(1);
        Assert.Same(behind, room.Dispatcher.GetPointerEventListener(0));
        room.Fingers.Release(0);
        room.Step(1);

        // One advance in total: the direct OnPointerDown call changed nothing, and the finger's
        // press and release counted as one tap.
        Assert.Equal(1, tap.CurrentState);
        Assert.Equal("Warm", Shown(states));
        Assert.Equal(new Vector3(0, 0, 0), tap.Transform.Position);
    }

    [Fact]
    public void AZeroStateDesignGetsOneStateInsteadOfDividingByZero()
    {
        using var room = new Location();
        // Opened before Add, so a problem logged while the object is made or started is caught as
        // well.
        using var log = Log.Capture();
        var tap = room.Add<IOSimpleTap>("Bell", new(0, 0), setup: t => t.totalStates = 0);
        room.Step(1);
        Assert.Equal(1, tap.totalStates);
        Assert.True(tap.OnTap(Vector2.Zero, 0));
        Assert.Equal(0, tap.CurrentState);
        Assert.True(log.Problems.Any());
    }

    [Fact]
    public void ThePlayroomTableLampSwitchesByFingerAndItsStateIsKeptWithTheRoom()
    {
        using var room = new ShippedRoom("Playroom");
        var lamp = room.One<IOLightTap>("Lamp");
        var at = new Vector2(lamp.Transform.Position.X, lamp.Transform.Position.Y + 1f);
        var shown = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            room.Tap(at);
            shown.Add(lamp.currentState);
        }
        Assert.Equal([1, 0, 1, 0], shown);
        // The fifth tap leaves the lamp at 1, so the reopened room cannot match by simply starting
        // at 0.
        room.Tap(at);

        var saved = room.SaveAndReopen();
        Assert.Equal("1", saved["SceneItems"]["Lamp"]["state"].Value);
        var reopened = room.One<IOLightTap>("Lamp");
        Assert.Equal(1, reopened.currentState);
        var glow = Assert.Single(reopened.lights);
        Assert.Equal(LightState.ONN, glow.lightState);
        Assert.True(glow.lightSpriteRenderer!.Enabled);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TheKitchenWaterTapRunsOnOneTapAndStopsOnTheNext()
    {
        using var room = new ShippedRoom("Kitchen");
        var tap = room.One<IOWaterTap>();
        Assert.Equal(LoopTypes.Restart, tap.loopType);
        Assert.False(tap.IsRunning);
        var at = new Vector2(tap.Transform.Position.X + 0.5f, tap.Transform.Position.Y + 0.2f);
        var shown = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            room.Tap(at);
            shown.Add(tap.CurrentState);
        }
        Assert.Equal([1, 0, 1], shown);
        // Three taps, an odd number, end on state 1, in which the water runs.
        Assert.True(tap.IsRunning);
        Assert.Equal(["Running"], tap.states.Where(s => s.ActiveSelf).Select(s => s.Name));
    }

    /// <summary>Counts the messages named "LightChanged" that reach its object.</summary>
    public sealed class LightListener : Behaviour
    {
        public int heard;

        /// <summary>
        /// Reached by its name as text through Callback_Function, so renaming the method breaks the
        /// link without a compile error.
        /// </summary>
        private void LightChanged() => heard++;
    }

    private static LightListener Listening(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<LightListener>();
    }

    // A glow inside a lamp tells the lamp and everything around it, and itself, each time it is shown
    // or hidden; a neighbour beside it hears nothing.
    [Theory]
    [InlineData("LightChanged", 1)]
    [InlineData("", 0)]
    public void AGlowTellsItsOwnObjectAndEveryAncestorWhenItIsShownOrHidden(string message, int perToggle)
    {
        using var room = new Location();
        var house = Listening("House", room.Root.Transform);
        var lamp = Listening("Lamp", house.Transform);
        var neighbour = Listening("Neighbour", lamp.Transform);
        var glow = room.Add<NotifyOnTap>("Glow", Vector2.Zero, parent: lamp.Transform, setup: n => n.Callback_Function = message, bind: false);
        // Added once the glow exists, so it misses the message sent while the glow was made. That
        // is why own is not reset with the other counts below.
        var own = glow.GameObject.AddComponent<LightListener>();
        room.Step(1);
        // Shown once already as the room was made.
        Assert.Equal(perToggle, lamp.heard);
        house.heard = lamp.heard = 0;
        using var log = Log.Capture();

        glow.GameObject.SetActive(false);
        Assert.Equal((perToggle, perToggle, perToggle, 0), (house.heard, lamp.heard, own.heard, neighbour.heard));
        glow.GameObject.SetActive(true);
        Assert.Equal((2 * perToggle, 2 * perToggle, 2 * perToggle, 0), (house.heard, lamp.heard, own.heard, neighbour.heard));
        Assert.Empty(log.Problems);
    }
}
