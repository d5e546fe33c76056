/*
 * Runs the drum and the duck from the shipped Sandbox room rather than from hand-built props, so
 * the stored content is tested along with the code. Taps, presses and carries are sent to points
 * in the room, and the toy's state is read back after some frames. The second test also saves and
 * reopens the room, after which every object must be looked up again.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Input;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The drum and the duck as the Sandbox ships them: tap toys that are still carried and saved.</summary>
public sealed class TapToyTemplateTests
{
    /// <summary>
    /// A point 0.4 above the toy's bottom, computed from where it stands now, so it has to be asked
    /// for again after the toy moves.
    /// </summary>
    private static Vector2 Middle(IObject o) => new(o.Transform.Position.X, o.Bottom + 0.4f);

    [Fact]
    public void TheDrumsNotesGrowOnABeatAndGoOnTheRest()
    {
        using var room = new ShippedRoom("Sandbox", waitFrames: 30);
        var drum = Assert.IsType<IOSimpleTap>(room.Object("Drum"));
        // The notes are hidden in state 0, so inactive children must be included to find them.
        // Single also fails if there is more than one.
        var notes = drum.GetComponentsInChildren<ScaleObjectActionOnTap>(includeInactive: true).Single();
        Assert.False(notes.GameObject.ActiveInHierarchy);

        room.Tap(Middle(drum));
        Assert.Equal(1, drum.currentState);
        Assert.True(notes.GameObject.ActiveInHierarchy);
        // Read straight after the tap, before the 30 frames of growth; notes that were shown at
        // full size at once would fail here.
        Assert.True(notes.Transform.LocalScale.X < 0.5f, $"the notes start small, at {notes.Transform.LocalScale.X}");
        room.Step(30);
        Assert.True(notes.Transform.LocalScale.X > 0.95f, $"the notes have grown, to {notes.Transform.LocalScale.X}");

        room.Tap(Middle(drum));
        Assert.Equal(0, drum.currentState);
        Assert.False(notes.GameObject.ActiveInHierarchy);
        Assert.Empty(room.Log.Problems);
    }

    [Theory]
    [InlineData("Drum")]
    [InlineData("Duck")]
    public void ATappedToyIsStillCarriedAndKeepsItsStateOverAReopen(string name)
    {
        using var room = new ShippedRoom("Sandbox", waitFrames: 30);
        var toy = Assert.IsType<IOSimpleTap>(room.Object(name));
        room.Tap(Middle(toy));
        Assert.Equal(1, toy.currentState);

        // The grip point is taken after the tap, and the press needs a frame of its own before the
        // carry begins.
        var from = Middle(toy);
        room.Send(PointerPhase.Press, from);
        room.Step(1);
        var to = from + new Vector2(-2.5f, 1.5f);
        room.Carry(from, to);
        room.Send(PointerPhase.Release, to);
        room.Step(60);
        float movedTo = toy.Transform.Position.X;
        // The drop may settle the toy a little off the finger, so 0.6 of slack is allowed on a
        // move of 2.5.
        Assert.True(MathF.Abs(movedTo - (from.X - 2.5f)) < 0.6f, $"{name} was carried to x {movedTo}, from {from.X}");

        room.SaveAndReopen();
        var back = Assert.IsType<IOSimpleTap>(room.Object(name));
        Assert.Equal(1, back.currentState);
        // Checks the visible child as well as the number, since a state could be restored without
        // being shown.
        Assert.True(back.states[1].ActiveSelf);
        Assert.Equal(movedTo, back.Transform.Position.X, 1);
        // The drum's notes come back grown, without a beat.
        room.Step(2);
        Assert.All(back.GetComponentsInChildren<ScaleObjectActionOnTap>(), n => Assert.Equal(1f, n.Transform.LocalScale.X, 2));
        Assert.Empty(room.Log.Problems);
    }
}
