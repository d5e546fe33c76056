/*
 * Tests how plates pass food and other plates along a pile, and when a plate foams under a tap.
 * Plates, food and the tap are placed in a bare room and handed to one another directly through
 * OnHandleInteractee and the hover calls, with steps in between for movement to settle. FoamTable
 * replaces the room's hover data, so the foam effect is found without any asset being loaded.
 */
using System.Numerics;
using PebbleTown.Core.Hover;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>A hover table whose foam is a particle effect made in code.</summary>
public sealed class FoamTable : HoverDataScriptable
{
    public readonly GameObject Foam;

    public FoamTable()
    {
        Foam = GameObject.CreateTemplate("Foam");
        Foam.AddComponent<ParticleSystem>();
        // Pairs the plate, as the one hovered over, with the tap, as the one hovering; the path
        // leads to GetParticleEffect below.
        hoverData.Add(new HoverData
        {
            interacteeID = ID.HoverID.Plate,
            interactorHoverData = [new InteractorHoverData { id = ID.HoverID.WaterTap, particleEffectPath = "foam" }],
        });
    }

    /// <summary>
    /// Any path but "foam", null included, yields no effect.
    /// </summary>
    public override ParticleSystem? GetParticleEffect(string? path) => path == "foam" ? Foam.GetComponent<ParticleSystem>() : null;
}

/// <summary>Plates built in code in a bare location: a pile of two at (0, -3), food and a tap beside them.</summary>
public sealed class PlateTests
{
    /// <summary>
    /// A stack line of 0.12 is the height above the plate's position at which things placed on it
    /// rest.
    /// </summary>
    private static IOPlate Plate(Location room, string name, Vector2 at) =>
        room.Add<IOPlate>(name, at, 0f, new Vector2(1.1f, 0.22f), setup: p => p.stackLine = 0.12f);

    private static IOEatable Food(Location room, string name, Vector2 at) =>
        room.Add<IOEatable>(name, at, 0f, new Vector2(0.5f, 0.4f));

    [Fact]
    public void FoodGoesToTheTopPlateAndAPlateIsRefusedWhileFoodLiesOnOne()
    {
        using var room = new Location();
        var bottom = Plate(room, "Bottom", new Vector2(0, -3));
        var top = Plate(room, "Top", new Vector2(0, -2));
        var spare = Plate(room, "Spare", new Vector2(3, -2));
        var apple = Food(room, "Apple", new Vector2(-3, -1));
        room.Step(1);

        Assert.True(bottom.OnHandleInteractee(top));
        room.Step(30);
        // The apple is offered to the bottom plate but passed up to the top of the pile, which is
        // why the bottom one stays without eatables.
        Assert.True(bottom.OnHandleInteractee(apple));
        room.Step(30);
        Assert.Same(top.Transform, apple.Transform.Parent);
        Assert.Equal([apple], top.Eatables);
        Assert.Empty(bottom.Eatables);
        // Lying on the plate's stack line, a little to one side at most.
        Assert.InRange(apple.LocalPosition.X, -0.1f, 0.1f);
        Assert.Equal(0.12f, apple.Bottom - top.Transform.Position.Y, 2);

        Assert.False(top.OnHandleInteractee(spare));
        Assert.NotSame(top.Transform, spare.Transform.Parent);

        // Taken off, the plate takes plates again.
        apple.SetParent(null, null);
        // Detaching the food is enough to clear the plate's record of it, and that record is what
        // had blocked the spare plate.
        Assert.False(top.IsEatablePresent);
        Assert.True(top.OnHandleInteractee(spare));
    }

    /// <summary>
    /// Foam needs both conditions: water running and nothing on the plate. Each of the other rows
    /// breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void APlateFoamsOnlyWhenEmptyUnderARunningTap(bool running, bool withFood, bool foams)
    {
        using var room = new Location();
        room.Root.hoverDataScriptable = new FoamTable();
        var tap = room.Add<IOWaterTap>("Tap", new Vector2(4, 1), 0f, new Vector2(1, 1), setup: t => t.totalStates = 2);
        var plate = Plate(room, "Plate", new Vector2(0, -3));
        room.Step(1);
        // One tap takes the two-state tap from off to running.
        if (running) tap.OnTap(Vector2.Zero, 0);
        if (withFood)
        {
            Assert.True(plate.OnHandleInteractee(Food(room, "Apple", new Vector2(-3, -1))));
            room.Step(30);
        }

        Assert.Equal(foams, plate.OnHoverEnter(tap));
        // The pattern is false for a missing effect as well as for one that is not emitting, so
        // the rows without foam need no null check.
        Assert.Equal(foams, plate.foamEffect is { IsEmitting: true });
        if (!foams) return;
        Assert.Same(plate.Transform, plate.foamEffect!.Transform.Parent);
        plate.OnHoverExit(tap);
        // Leaving the tap stops emission, but the plate keeps its effect object.
        Assert.False(plate.foamEffect.IsEmitting);
    }
}
