/*
 * Checks that RadioToggleGroup keeps one of its toggles on, at start and after taps. The Radio
 * helper places toggles on a canvas, records their change events as text, and wakes the group on
 * an object of its own after its list is set. Tests tap through the input system, then compare the
 * toggle states with the group's currentOn, which must agree.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Platform.UI;

namespace PebbleTown.Tests.Game.Layout;

public class RadioToggleGroupTests
{
    private sealed class Radio
    {
        public readonly UIRig Rig = new();
        public readonly List<Toggle> Toggles = new();
        public readonly List<string> Events = new();
        public readonly RadioToggleGroup Group;

        /// <summary>Toggles side by side (200 px apart around the screen centre) in a group that wakes once its fields are set.</summary>
        public Radio(bool[] startOn, int? currentOn = null)
        {
            var canvas = Rig.Canvas();
            for (var i = 0; i < startOn.Length; i++)
            {
                var toggle = UIRig.Image(canvas, "T" + i, new Vector2((i - 1) * 200, 0), new Vector2(100, 100)).GameObject.AddComponent<Toggle>();
                // The start state is set silently and before the listener is added, so it leaves
                // no entry in Events.
                toggle.SetIsOnWithoutNotify(startOn[i]);
                var name = toggle.Name;
                toggle.OnValueChanged.AddListener(v => Events.Add($"{name}:{(v ? "on" : "off")}"));
                Toggles.Add(toggle);
            }
            var go = new GameObject("Radio");
            go.SetActive(false);
            Group = go.AddComponent<RadioToggleGroup>();
            Group.toggles = [.. Toggles];
            // Left unset when no index is given, in which case the group picks the first toggle
            // itself.
            if (currentOn != null) Group.currentOn = Toggles[currentOn.Value];
            go.SetActive(true);
            Rig.Step();
        }

        public bool[] States => Toggles.Select(t => t.IsOn).ToArray();

        /// <summary>A real tap on toggle i through the event system.</summary>
        public void Tap(int i)
        {
            // Uses the same (i - 1) * 200 offset as the constructor, so toggle 0 is hit 200 px
            // left of the centre. The two have to change together.
            var at = UIRig.Center((i - 1) * 200);
            Rig.Input.Press(at.X, at.Y);
            Rig.Input.Release(at.X, at.Y);
            Rig.Step();
        }
    }

    [Theory]
    [InlineData(new[] { true, true, true })]
    [InlineData(new[] { false, false, false })]
    [InlineData(new[] { false, true, false })]
    public void AtStartTheFirstToggleIsOnAndEveryOtherOff(bool[] startOn)
    {
        var radio = new Radio(startOn);

        // Holds even when only the second toggle started on: without a given current toggle, the
        // start states do not influence the choice.
        Assert.Equal([true, false, false], radio.States);
        Assert.Same(radio.Toggles[0], radio.Group.currentOn);
    }

    [Fact]
    public void AGivenCurrentToggleIsKeptAtStart()
    {
        var radio = new Radio([false, true, false], currentOn: 1);

        Assert.Equal([false, true, false], radio.States);
        Assert.Same(radio.Toggles[1], radio.Group.currentOn);
    }

    // taps in order -> which toggle is on after each
    [Theory]
    [InlineData(new[] { 0 }, new[] { 0 })]               // the current toggle stays on
    [InlineData(new[] { 2 }, new[] { 2 })]
    [InlineData(new[] { 1, 1, 2, 0, 0 }, new[] { 1, 1, 2, 0, 0 })]
    public void ExactlyOneToggleStaysOnWhateverIsTapped(int[] taps, int[] onAfter)
    {
        var radio = new Radio([true, false, false]);

        for (var i = 0; i < taps.Length; i++)
        {
            radio.Tap(taps[i]);
            // Builds the full expected row, for example [false, false, true] when toggle 2 should
            // be on, so a second toggle left on fails too.
            Assert.Equal(Enumerable.Range(0, 3).Select(t => t == onAfter[i]), radio.States);
            Assert.Same(radio.Toggles[onAfter[i]], radio.Group.currentOn);
        }
    }

    [Fact]
    public void EachRealChangeRaisesItsEventOnce()
    {
        var radio = new Radio([true, false, false]);
        // Drops anything raised during start-up, so the lists below hold only what the tap caused.
        radio.Events.Clear();

        radio.Tap(2);
        // The tapped toggle reports first and the group then switches the old one off. An extra
        // entry would mean that the group's own change set off another round.
        Assert.Equal(["T2:on", "T0:off"], radio.Events);

        radio.Events.Clear();
        radio.Tap(2);                                       // switched off by the tap, straight back on
        Assert.Equal(["T2:off", "T2:on"], radio.Events);
    }

    [Fact]
    public void AnEmptyListOrAMissingToggleLeavesTheRestWorking()
    {
        using var log = Log.Capture();
        var rig = new UIRig();
        var idle = new GameObject("Idle").AddComponent<RadioToggleGroup>();
        rig.Step();
        // A group without toggles has nothing to choose, so the current toggle stays null.
        Assert.Null(idle.currentOn);

        var radio = new Radio([false, false]);
        var go = new GameObject("Gappy");
        go.SetActive(false);
        var gappy = go.AddComponent<RadioToggleGroup>();
        // The gap comes first on purpose: the group must pass over it and take the next toggle as
        // the current one.
        gappy.toggles = [null!, radio.Toggles[0], radio.Toggles[1]];
        go.SetActive(true);
        radio.Rig.Step();

        Assert.Same(radio.Toggles[0], gappy.currentOn);
        // Changes the toggle from code and not by a tap; the old one must still go off despite the
        // gap in the list.
        gappy.SetCurrentToggle(radio.Toggles[1]);
        Assert.Equal([false, true], radio.States);
        Assert.Contains(log.Problems, e => e.Message.Contains("toggle 0 is missing"));
    }
}
