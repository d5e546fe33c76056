/*
 * Checks three kinds of clock against a time set by the test, and props that start, cycle or
 * alternate animations and effects. Most tests make a GameHost current, build bare objects under
 * it, step frames by hand and quit the host in a finally block, so it is closed even when an
 * assertion fails. Two tests load a shipped room instead and rely on the wiring stored with it.
 * Where logged problems matter, the log is captured before the objects are built.
 */
using System.Numerics;
using System.Reflection;
using PebbleTown.Core;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The clocks read the device's local time; the animation props start, cycle and alternate.</summary>
public sealed class ClockAndPropTests
{
    /// <summary>A host whose local time is the given hour and minute (and second).</summary>
    private static GameHost At(int hour, int minute, int second = 0)
    {
        // The expected texts hold the same hour that goes in here, with no time zone shift in
        // between.
        var clock = new SettableClock(new DateTime(2026, 3, 14, hour, minute, second, DateTimeKind.Utc));
        var host = new GameHost(new GameHostOptions { Seed = 3, Clock = clock });
        // The GameObject constructor is given no host, so the tests call this helper before they
        // build anything.
        host.MakeCurrent();
        return host;
    }

    /// <summary>
    /// The hour is the remainder after twelve, padded to two digits: 12 and 0 both read 00, and 23
    /// reads 11. The second text is the same time with a space in place of the colon.
    /// </summary>
    [Theory]
    [InlineData(12, 7, "00 : 07", "00   07")]
    [InlineData(0, 7, "00 : 07", "00   07")]
    [InlineData(23, 59, "11 : 59", "11   59")]
    [InlineData(9, 5, "09 : 05", "09   05")]
    public void TheCanvasClockCountsTwelveHoursFromNoughtAndBlinksItsSeparator(int hour, int minute, string first, string second)
    {
        var host = At(hour, minute);
        try
        {
            var clock = new GameObject("Clock").AddComponent<TimeClock>();
            // getTime is not a plain read: each call flips the separator, so the third call gives
            // the first text again. An extra call anywhere would shift the blinking.
            Assert.Equal(first, clock.getTime());
            Assert.Equal(second, clock.getTime());
            Assert.Equal(first, clock.getTime());
        }
        finally
        {
            host.Quit();
        }
    }

    [Fact]
    public void TheCanvasClockRefreshesItsLabelAfterASecondAndThenEveryThreeQuarters()
    {
        var host = At(15, 4);
        try
        {
            var go = new GameObject("Clock");
            var label = go.AddComponent<Text>();
            label.Content = "";
            var clock = go.AddComponent<TimeClock>();
            clock.label = label;
            var texts = new List<string>();
            // 170 frames of 1/60 s make about 2.83 s, past the refresh at 2.5 s and short of the
            // next one at 3.25 s, so three texts follow the empty one.
            for (int frame = 0; frame < 170; frame++)
            {
                host.Step(1 / 60.0);
                // Only changes are recorded. Successive refreshes differ at least in the
                // separator, so each one adds an entry although the minute stays the same.
                if (texts.Count == 0 || texts[^1] != label.Content) texts.Add(label.Content);
            }
            // Nothing in the first second, then a refresh at 1, 1.75 and 2.5 s.
            Assert.Equal(["", "03 : 04", "03   04", "03 : 04"], texts);
        }
        finally
        {
            host.Quit();
        }
    }

    /// <summary>
    /// Unlike the canvas clock, this one counts 24 hours and pads neither number, so 7 h 3 min
    /// reads 7:3.
    /// </summary>
    [Theory]
    [InlineData(23, 59, "23:59")]
    [InlineData(7, 3, "7:3")]
    [InlineData(0, 0, "0:0")]
    public void TheTextClockShowsHourAndMinuteWithoutLeadingZerosOnTheFixedStep(int hour, int minute, string expected)
    {
        var host = At(hour, minute);
        try
        {
            var go = new GameObject("Clock");
            var text = go.AddComponent<WorldText>();
            go.AddComponent<IEClock>().timer = text;
            // A single long frame, three times the usual 1/60 s, has to be enough for the text to
            // be written.
            host.Step(0.05);
            Assert.Equal(expected, text.Text);
        }
        finally
        {
            host.Quit();
        }
    }

    /// <summary>
    /// Angles are degrees about Z, negative being clockwise. The hours hand turns 30 degrees an
    /// hour and half a degree a minute: 15:30 gives -(450 + 15) = -465, and 3:30 gives -(90 + 15) =
    /// -105, one full turn less. The minutes hand turns 6 degrees a minute, so 30 gives -180. The
    /// seconds hand turns 6 degrees a second, so 40 gives -240, and those seconds do not move the
    /// minutes hand.
    /// </summary>
    [Theory]
    [InlineData(15, 30, 0, true, -465f, -180f, 0f)]
    [InlineData(3, 30, 0, true, -105f, -180f, 0f)]
    [InlineData(9, 0, 40, false, -270f, 0f, -240f)]
    public void TheAnalogClockTurnsItsHandsClockwiseFromTheTime(int hour, int minute, int second, bool withoutSecondsHand, float hours, float minutes, float seconds)
    {
        var host = At(hour, minute, second);
        try
        {
            var go = new GameObject("Clock");
            var clock = go.AddComponent<IOAnalogClock>();
            Transform Hand(string name)
            {
                var h = new GameObject(name);
                h.Transform.SetParent(go.Transform, worldPositionStays: false);
                return h.Transform;
            }
            clock.hoursTransform = Hand("Hours");
            clock.minutesTransform = Hand("Minutes");
            // The seconds hand is optional: when it is left null, UpdateClock must still turn the
            // other two.
            if (!withoutSecondsHand) clock.secTransform = Hand("Seconds");
            // Init and UpdateClock are called by hand because this test steps no frames.
            clock.Init();
            Assert.Equal(45, clock.id);
            Assert.True(clock.onReleaseFilter.IsEmpty());
            clock.UpdateClock();

            static void Turned(float degrees, Transform hand)
            {
                var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
                // Two unit quaternions stand for the same rotation when their dot product is 1 or
                // -1, hence the absolute value. This also lets -465 degrees match a hand that
                // reads -105. The bound allows an error of about half a degree.
                Assert.True(MathF.Abs(Quaternion.Dot(expected, hand.Rotation)) > 0.99999f, $"{hand.GameObject.Name}: {hand.EulerAngles} for {degrees}");
            }
            Turned(hours, clock.hoursTransform);
            Turned(minutes, clock.minutesTransform);
            if (clock.secTransform != null) Turned(seconds, clock.secTransform);
            Assert.Null(clock.OnPointerDown(Vector2.Zero, 0));
        }
        finally
        {
            host.Quit();
        }
    }

    [Fact]
    public void TheAnalogHoursHandAtHalfPastThreeInTheAfternoonStandsWhereItDoesInTheNight()
    {
        // Each call runs a host of its own and quits it before the next one starts. The rotation
        // is a value, so it can still be compared after its host is gone.
        Quaternion HoursAt(int hour)
        {
            var host = At(hour, 30);
            try
            {
                var clock = new GameObject("Clock").AddComponent<IOAnalogClock>();
                clock.hoursTransform = new GameObject("Hours").Transform;
                clock.minutesTransform = new GameObject("Minutes").Transform;
                clock.Init();
                clock.UpdateClock();
                return clock.hoursTransform.Rotation;
            }
            finally
            {
                host.Quit();
            }
        }
        Assert.True(MathF.Abs(Quaternion.Dot(HoursAt(15), HoursAt(3))) > 0.99999f);
    }

    private static Sprite Picture(string name) => Sprite.Create(new CpuTexture(2, 2, name), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// With three pictures, index 1 starts at b. Index 7 lies outside the list and starts at a, so
    /// it is not wrapped round: 7 % 3 would be 1, which is b.
    /// </summary>
    [Theory]
    [InlineData(1, "b c a b")]
    [InlineData(7, "a b c a")]
    [InlineData(0, "a b c a")]
    public void TheSpriteCyclerShowsOneSpriteEveryHalfSecondFromItsStartIndex(int startIndex, string expected)
    {
        var host = At(10, 0);
        try
        {
            var go = new GameObject("Sign");
            var renderer = go.AddComponent<SpriteRenderer>();
            var cycler = go.AddComponent<SpriteChanging>();
            cycler.sprites = [Picture("a"), Picture("b"), Picture("c")];
            cycler.startIndex = startIndex;
            // The first picture on the first frame, then one change every half second: four in 1.7 s.
            var shown = new List<string>();
            for (int frame = 0; frame < 100; frame++)
            {
                host.Step(1 / 60.0);
                var name = renderer.Sprite?.Texture?.Name ?? "-";
                // The check for frame 0 comes first because the list is still empty then and
                // shown[^1] would throw.
                if (frame == 0 || shown[^1] != name) shown.Add(name);
                if (frame == 0) Assert.Equal(expected[..1], name);
            }
            Assert.Equal(expected, string.Join(" ", shown));
        }
        finally
        {
            host.Quit();
        }
    }

    [Fact]
    public void ASpriteCyclerWithoutSpritesSaysSoOnceAndLeavesItsPicture()
    {
        var host = At(10, 0);
        using var log = Log.Capture();
        try
        {
            var go = new GameObject("Sign");
            var renderer = go.AddComponent<SpriteRenderer>();
            var keep = Picture("kept");
            renderer.Sprite = keep;
            go.AddComponent<SpriteChanging>();
            // 90 frames are 1.5 s, long enough for several half-second changes, so a message
            // repeated at each change would break the Single below.
            for (int f = 0; f < 90; f++) host.Step(1 / 60.0);
            Assert.Same(keep, renderer.Sprite);
            Assert.Single(log.Problems, p => p.Message.Contains("SpriteChanging", StringComparison.Ordinal));
        }
        finally
        {
            host.Quit();
        }
    }

    [Fact]
    public void AnAnimationStarterWaitsForTheSceneLoadToEnd()
    {
        var host = At(10, 0);
        using var log = Log.Capture();
        try
        {
            var content = new ContentLibrary();
            content.OpenAll();
            var builder = new GameObject("SceneBuilder").AddComponent<SceneBuilder>();
            // Setting the private flag by reflection holds a scene load open without loading
            // anything. The field is looked up by its name as text, so renaming it fails here when
            // the test runs and not when it is built.
            var loading = typeof(SceneBuilder).GetField("_loading", BindingFlags.NonPublic | BindingFlags.Instance)!;
            loading.SetValue(builder, true);
            Assert.True(SceneBuilder.IsLoading);

            var fan = new GameObject("Fan");
            new GameObject("Blades").Transform.SetParent(fan.Transform, worldPositionStays: false);
            var animator = fan.AddComponent<Animator>();
            animator.Controller = content.LoadByPath<AnimatorController>("anim/fan.controller");
            fan.AddComponent<PlayAnimation>().animator = animator;
            // Ten frames with the flag up show that the starter keeps waiting. Once the flag is
            // down, one frame must be enough to reach anim0.
            for (int f = 0; f < 10; f++) host.Step(1 / 60.0);
            Assert.False(animator.IsInState("anim0"));

            loading.SetValue(builder, false);
            host.Step(1 / 60.0);
            Assert.True(animator.IsInState("anim0"));
        }
        finally
        {
            host.Quit();
        }
    }

    [Fact]
    public void ThePlayroomsPlayButtonPlaysAndStopsInTurnFromItsStoredPressCall()
    {
        using var room = new ShippedRoom("Playroom");
        var button = room.One<PlaybuttonAnim>();
        var press = button.GetComponent<Button>()!;
        var played = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Invoking OnClick directly runs the listener stored with the room, since the test
            // adds none. The two steps give the animator time to change state before its name is
            // read.
            press.OnClick.Invoke();
            room.Step(2);
            played.Add(button.animator!.GetCurrentStateName());
        }
        Assert.Equal(["anim1", "anim2", "anim1"], played);
        // The fan turns once the room is there, and the neon sign cycles.
        Assert.True(room.One<PlayAnimation>().animator!.IsInState("anim0"));
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ACharacterAnimationPropShowsItsEffectOnlyWhenAskedTo()
    {
        var host = At(10, 0);
        try
        {
            var go = new GameObject("Microphone");
            var prop = go.AddComponent<PlayCharacterAnimation>();
            // No effect is assigned yet, so this call shows that placing the prop without one does
            // not throw.
            prop.OnObjectPlacedAction();
            var effect = new GameObject("Sparkles").AddComponent<ParticleSystem>();
            // An effect that started by itself would be playing already, and the checks below
            // would then say nothing about the prop.
            effect.Main.PlayOnAwake = false;
            effect.Stop();
            prop.effect = effect;
            prop.OnObjectPlacedAction();
            Assert.False(effect.IsPlaying);
            prop.playEffectOnObjectPlaced = true;
            prop.OnObjectPlacedAction();
            Assert.True(effect.IsPlaying);
            prop.OnObjectRemovedAction();
            // Removal is checked through IsEmitting, so the test claims only that no new particles
            // come out, not that IsPlaying has turned false.
            Assert.False(effect.IsEmitting);
        }
        finally
        {
            host.Quit();
        }
    }

    [Fact]
    public void TheKitchenClockOnTheWallKeepsTheTimeOfDayAndCannotBeTakenDown()
    {
        using var room = new ShippedRoom("Kitchen");
        var clock = room.One<IOAnalogClock>();
        room.Step(2);
        var now = room.Host.Clock.Now;
        // Either side of a minute's turn: the hand shows this minute or the one before.
        var minutes = clock.minutesTransform!.Rotation;
        // The hand stands at -6 degrees for each minute. The bound lets through an error of about
        // 1.6 degrees, well below the 6 degrees between two neighbouring minutes, so only one
        // minute can match.
        bool Shows(int minute) => MathF.Abs(Quaternion.Dot(minutes, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -6f * minute * MathF.PI / 180f))) > 0.9999f;
        // Adding 59 and taking the remainder steps back one minute without going negative: minute
        // 0 gives 59.
        Assert.True(Shows(now.Minute) || Shows((now.Minute + 59) % 60), $"the minutes hand at {clock.minutesTransform.EulerAngles} at {now:HH:mm}");
        Assert.Null(clock.OnPointerDown(new Vector2(clock.Transform.Position.X, clock.Transform.Position.Y), 0));
        Assert.Empty(room.Log.Problems);
    }
}
