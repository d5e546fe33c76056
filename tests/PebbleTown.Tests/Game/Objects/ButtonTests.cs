/*
 * Pins how IOButton switches between its off and on pictures, alone and as a member of an
 * IEButtonGroup. Each test builds a room in code and makes its buttons through one helper, which
 * records clicks by name in a list the test shares among them. The buttons are then tapped through
 * OnTap, and isOn, the picture shown and the order of clicks are compared. A group is wired up in
 * its set-up callback, before the first tap.
 */
using System.Numerics;
using PebbleTown.Objects.Toys;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Objects.FarmKit;

namespace PebbleTown.Tests.Game.Objects;

public sealed class ButtonTests
{
    /// <summary>
    /// The set-up gives the button its renderer and both pictures by hand. The listener adds the
    /// button's own name, so one list shared by several buttons shows who clicked and in what
    /// order.
    /// </summary>
    private static IOButton Button(Location at, string name, float x, List<string> clicks) =>
        at.Add<IOButton>(name, new Vector2(x, 0), setup: b =>
        {
            b.spriteRenderer = b.GameObject.AddComponent<PebbleTown.Platform.Rendering.SpriteRenderer>();
            b.spriteRenderer.Sprite = Pic("off");
            b.onState = Pic("on");
            b.onClickEvent.AddListener(() => clicks.Add(name));
        });

    [Fact]
    public void ALoneButtonTogglesAndRunsItsClickOnEveryTap()
    {
        using var at = new Location();
        var clicks = new List<string>();
        var button = Button(at, "Wrench", 0, clicks);
        var shown = new List<string?>();
        // The click runs on each of the three taps, also on the second one, which switches the
        // button off.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(button.OnTap(Vector2.Zero, 0));
            shown.Add(button.spriteRenderer!.Sprite!.Name);
        }
        Assert.Equal(["on", "off", "on"], shown);
        Assert.Equal(["Wrench", "Wrench", "Wrench"], clicks);
        // It is fixed: a press never takes it, and settling the room leaves it where it is.
        Assert.Null(button.OnPointerDown(Vector2.Zero, 0));
        // The position is compared exactly, so even a slight drop during the 30 steps would fail.
        var before = button.Transform.Position;
        button.OnReleased();
        at.Step(30);
        Assert.Equal(before, button.Transform.Position);
    }

    [Fact]
    public void InAGroupOneButtonIsOnAndTappingItAgainDoesNothing()
    {
        using var at = new Location();
        var clicks = new List<string>();
        var red = Button(at, "Red", -2, clicks);
        var blue = Button(at, "Blue", 2, clicks);
        at.Add<IEButtonGroup>("Colours", new Vector2(0, 3), setup: g =>
        {
            // The link goes both ways: the group lists its buttons, and each button points back to
            // the group.
            g.buttonsList = [red, blue];
            red.buttonGroup = blue.buttonGroup = g;
        });

        red.OnTap(Vector2.Zero, 0);
        // The second tap on a lit member must not run its click again, which is why Red stands
        // only once in the clicks below.
        red.OnTap(Vector2.Zero, 0);
        Assert.True(red.isOn);
        blue.OnTap(Vector2.Zero, 0);
        Assert.False(red.isOn);
        Assert.True(blue.isOn);
        Assert.Equal("off", red.spriteRenderer!.Sprite!.Name);
        Assert.Equal(["Red", "Blue"], clicks);
    }

    /// <summary>A and B in one group, C alone; "B*" in <paramref name="shownOn"/> means B's data shows it on.</summary>
    [Theory]
    [InlineData("", "A", "A+ B- C-", "A", 1)]
    [InlineData("", "A A", "A+ B- C-", "A", 1)]
    [InlineData("", "A B", "A- B+ C-", "A B", 2)]
    [InlineData("", "A B B A", "A+ B- C-", "A B A", 3)]
    [InlineData("", "C C C", "A- B- C+", "C C C", 0)]
    [InlineData("", "A C B C", "A- B+ C-", "A C B C", 2)]
    // The group knows only the clicks since set-up: the first click switches nothing off, and a
    // member shown on by its data ignores its own taps.
    [InlineData("B*", "A", "A+ B+ C-", "A", 1)]
    [InlineData("B*", "B A", "A+ B+ C-", "A", 1)]
    public void ButtonTapsGiveStatesClicksAndGroupEvents(string shownOn, string taps, string states, string clicks, int groupEvents)
    {
        using var at = new Location();
        var clicked = new List<string>();
        var a = Button(at, "A", -4, clicked);
        var b = Button(at, "B", -2, clicked);
        var c = Button(at, "C", 2, clicked);
        // This runs before the group is added, so B is on without a click of its own having
        // reached the group.
        if (shownOn.Contains("B*")) b.UpdateToggleState(true);
        at.Add<IEButtonGroup>("Group", new Vector2(0, 3), setup: g =>
        {
            g.buttonsList = [a, b];
            a.buttonGroup = b.buttonGroup = g;
        });
        int raised = 0;
        // Only the two members are counted: "C C C" runs three clicks yet expects 0, and "A B B A"
        // expects 3 because the second B does nothing.
        a.OnButtonClicked += _ => raised++;
        b.OnButtonClicked += _ => raised++;
        var byName = new Dictionary<string, IOButton> { ["A"] = a, ["B"] = b, ["C"] = c };

        // OnTap answers true even when the tap changes nothing, as with the second A in "A A".
        foreach (var name in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.True(byName[name].OnTap(Vector2.Zero, 0));

        string State(IOButton x) => x.Name + (x.isOn ? "+" : "-");
        Assert.Equal(states, $"{State(a)} {State(b)} {State(c)}");
        Assert.Equal(clicks, string.Join(" ", clicked));
        Assert.Equal(groupEvents, raised);
        // The picture must agree with isOn however the state came about, by a tap, by the group or
        // by UpdateToggleState.
        foreach (var x in byName.Values) Assert.Equal(x.isOn ? "on" : "off", x.spriteRenderer!.Sprite!.Name);
    }
}
