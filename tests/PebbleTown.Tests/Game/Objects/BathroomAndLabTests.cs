/*
 * Plays with the shipped bathroom and school lab through simulated pointer input and checks the
 * results on the objects themselves. Each test opens a ShippedRoom, works through one story in
 * order, then saves, reopens and checks what survived; the log must hold no problems at the start
 * and at the end. Room time passes through Step and the carries, so each wait is a count of
 * frames. Objects are fetched again after SaveAndReopen, because those found earlier belong to the
 * room before the save.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The bathroom's tub, tap, bath bombs and water gun, and the school lab's tubes and flasks, as shipped.</summary>
public sealed class BathroomAndLabTests
{
    /// <summary>Picks the object up by its middle, carries it until its middle is at the point and lets go there.</summary>
    private static void DropAt(ShippedRoom room, IObject dragged, Vector2 at)
    {
        var grip = new Vector2(dragged.Transform.Position.X, dragged.Transform.Position.Y);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        var finger = room.Carry(grip, at);
        room.Step(30);
        // The object's middle need not sit under the finger, so the gap is measured after the
        // carry and taken off the second target. If the middle hangs 0.5 above the finger, lift is
        // (0, 0.5), and the finger goes 0.5 below the point to bring the middle onto it.
        var lift = new Vector2(dragged.Transform.Position.X, dragged.Transform.Position.Y) - finger;
        finger = room.Carry(finger, at - lift);
        room.Step(10);
        room.Send(PointerPhase.Release, finger);
        room.Step(5);
    }

    private static Vector2 Basin(IEBathTub tub) => new(tub.Transform.Position.X, tub.Transform.Position.Y);

    [Fact]
    public void TheBathroomTapFillsTheTubWhichThenTakesABathBombInItsColoursAndTheRunningTapIsSaved()
    {
        using var room = new ShippedRoom("Bathroom");
        Assert.Empty(room.Log.Problems);
        var tub = room.One<IEBathTub>();
        var tap = room.One<IOWaterTap>();
        var bombs = room.All<IOBathBomb>();
        Assert.Equal(3, bombs.Length);
        Assert.All(bombs, b => Assert.NotNull(b.bathBombColor));
        Assert.Single(room.All<IOWaterGun>());
        Assert.False(tub.IsFilled);

        // Not filled: a bomb over the tub is refused and stays.
        var first = bombs[0];
        DropAt(room, first, Basin(tub));
        Assert.True(first.GameObject.ActiveInHierarchy);
        Assert.False(tub.foamParticle!.IsEmitting);

        // The tap runs and its animation widens the water to full in a few seconds.
        room.Tap(new Vector2(tap.Transform.Position.X, tap.Transform.Position.Y));
        Assert.True(tap.IsRunning);
        room.Step(60);
        // One second in, the water must be partly widened, so a tap that fills the tub at once
        // fails here just as one that does nothing.
        Assert.InRange(tub.waterScaleTransform!.LocalScale.X, 0.05f, 0.89f);
        room.Step(150);
        Assert.True(tub.IsFilled, $"water x scale {tub.waterScaleTransform.LocalScale.X}");

        var second = bombs[1];
        DropAt(room, second, Basin(tub));
        room.Step(30);
        // A used bomb may be destroyed or just switched off. IsAlive is tested first so that the
        // game object of a destroyed bomb is not read.
        Assert.False(second.IsAlive && second.GameObject.ActiveInHierarchy);
        Assert.True(tub.foamParticle.IsEmitting);
        Assert.Same(second.bathBombColor, tub.foamParticle.ColorOverLifetime.Color);

        room.SaveAndReopen();
        room.Step(200);
        Assert.True(room.One<IOWaterTap>().IsRunning);
        Assert.True(room.One<IEBathTub>().IsFilled);
        // Of the three bombs, the refused one and the untouched one remain; the used one must not
        // come back from the save.
        Assert.Equal(2, room.All<IOBathBomb>().Length);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TheLabsTubesColourTheFlaskAndTheEndlessOneNeverEmpties()
    {
        using var room = new ShippedRoom("PebbleSchool");
        Assert.Empty(room.Log.Problems);
        var tubes = room.All<IOTestTube>();
        Assert.Equal(3, tubes.Length);
        var endless = Assert.Single(tubes, t => t.rotateInfinitely);
        Assert.All(tubes.Where(t => !t.rotateInfinitely), t => Assert.True(t.IsCarrierFull));
        // The leftmost flask is taken, and the same ordering finds it again after the room is
        // reopened.
        var flask = room.All<IOExperimentFlask>().OrderBy(f => f.Transform.Position.X).First();
        Assert.Equal(2, flask.fillers.Count);

        // The endless tube held over the flask: the flask bubbles and takes its colour, the tube stays full.
        var grip = new Vector2(endless.Transform.Position.X, endless.Transform.Position.Y + 0.6f);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        var f = flask.Transform.Position;
        var finger = room.Carry(grip, new Vector2(f.X, flask.Top + 0.3f));
        room.Step(30);
        // Measured from the tube's bottom, not its middle, because the bottom has to dip 0.2 below
        // the flask's top. If it hangs 0.4 below the finger, lift.Y is -0.4 and the finger ends
        // 0.2 above that top.
        var lift = new Vector2(endless.Transform.Position.X, endless.Bottom) - finger;
        finger = room.Carry(finger, new Vector2(f.X, flask.Top - 0.2f) - lift);
        room.Step(20);
        Assert.Same(flask, endless.HoverInteractor);
        Assert.True(flask.IsBoiling);
        room.Step(100);
        Assert.Equal(endless.liquidColor, flask.fillerColor);
        Assert.All(flask.fillers, part => Assert.Equal(endless.liquidColor, part.Color));
        Assert.False(endless.IsCarrierEmpty);
        room.Send(PointerPhase.Release, finger);
        room.Step(10);
        // Boiling depends on the tube being held there and stops within ten frames of letting go.
        Assert.False(flask.IsBoiling);

        room.SaveAndReopen();
        var again = room.All<IOExperimentFlask>().OrderBy(x => x.Transform.Position.X).First();
        Assert.Equal(endless.liquidColor.ToHex(), again.fillerColor.ToHex());
        Assert.Empty(room.Log.Problems);
    }
}
