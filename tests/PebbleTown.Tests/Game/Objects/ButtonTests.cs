using System.Numerics;
using PebbleTown.Objects.Toys;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Objects.FarmKit;

namespace PebbleTown.Tests.Game.Objects;

public sealed class ButtonTests
{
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
        for (int i = 0; i < 3; i++)
        {
            Assert.True(button.OnTap(Vector2.Zero, 0));
            shown.Add(button.spriteRenderer!.Sprite!.Name);
        }
        Assert.Equal(["on", "off", "on"], shown);
        Assert.Equal(["Wrench", "Wrench", "Wrench"], clicks);
        // It is fixed: a press never takes it, and settling the room leaves it where it is.
        Assert.Null(button.OnPointerDown(Vector2.Zero, 0));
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
            g.buttonsList = [red, blue];
            red.buttonGroup = blue.buttonGroup = g;
        });

        red.OnTap(Vector2.Zero, 0);
        red.OnTap(Vector2.Zero, 0);
        Assert.True(red.isOn);
        blue.OnTap(Vector2.Zero, 0);
        Assert.False(red.isOn);
        Assert.True(blue.isOn);
        Assert.Equal("off", red.spriteRenderer!.Sprite!.Name);
        Assert.Equal(["Red", "Blue"], clicks);
    }
}
