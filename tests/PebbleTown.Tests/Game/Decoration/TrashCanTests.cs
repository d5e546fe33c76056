/*
 * Exercises the build-mode trash can: where it waits, how long a hold brings it out, how a throw
 * ends and what a release over it does to the camera. CanRoom puts a can and a toy in a test room;
 * Hold presses the toy and steps frames, Let releases it, and the tests read IsShowing. Durations
 * are counted in frames of a sixtieth of a second. RoomTrashCanTests works in a shipped room,
 * where the view, the palette and the camera scroller take part.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Characters;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Decoration;

/// <summary>A room in build mode with its can under the camera, registered as entering build mode does it.</summary>
internal sealed class CanRoom : IDisposable
{
    public readonly Location Room = new(record: """{"createMode": true}""");
    public readonly IETrash Can;
    public readonly Toy Toy;

    public CanRoom()
    {
        // The can is added unbound, stored as the creator's trash, and only then given its system,
        // so SetISystem runs with the creator already pointing at it. The curve rises from 0 to 1
        // at its midpoint and falls back to 0.
        Can = Room.Add<IETrash>("Trash", Vector2.Zero, z: 10, size: new Vector2(1.5f, 1.9f), parent: Room.Camera.Transform, bind: false,
            setup: t => t.yCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0)));
        Room.Root.creator.trash = Can;
        Can.SetISystem(Room.Root);
        Toy = Room.Toy("Toy", new Vector2(3, -2), size: new Vector2(0.6f, 0.6f), setup: t => t.releaseKinds = [ID.TRASH, ID.GROUND]);
        Room.Step(2);
    }

    /// <summary>
    /// The finger stays down after the call, so a release must come before the next Hold.
    /// </summary>
    public void Hold(int frames)
    {
        var p = Toy.Transform.Position;
        Room.Fingers.Press(0, new Vector2(p.X, p.Y));
        Room.Step(frames);
    }

    public void Let()
    {
        Room.Fingers.Release(0);
        Room.Step(2);
    }

    public void Dispose() => Room.Dispose();
}

public sealed class TrashCanTests
{
    [Fact]
    public void TheCanIsPlacedAtTheLeftEdgeOfTheViewAndTuckedOutsideIt()
    {
        using var rig = new CanRoom();
        // The left edge relative to the camera's centre. For a view 20 wide it is -10, giving -9
        // when shown and -11 when hidden: one unit inside the edge and one outside.
        float x = -0.5f * rig.Room.Root.cameraSize.X;
        Assert.Equal(x + 1f, rig.Can.showXPos, 4);
        Assert.Equal(x - 1f, rig.Can.hideXPos, 4);
        rig.Room.Step(30);
        var p = rig.Can.Transform.LocalPosition;
        Assert.Equal(x - 1f, p.X, 2);
        Assert.Equal(-1.5f, p.Y, 4);
        Assert.Equal(3f, p.Z, 4);
    }

    // Holds add up while the can is hidden: half a second in all shows it, however it was split.
    [Theory]
    [InlineData(new[] { 18, 14 }, true)]
    [InlineData(new[] { 18, 10 }, false)]
    [InlineData(new[] { 32 }, true)]
    [InlineData(new[] { 28 }, false)]
    public void TheCanShowsOnceThingsHaveBeenHeldHalfASecondInAll(int[] holds, bool shown)
    {
        using var rig = new CanRoom();
        for (int i = 0; i < holds.Length; i++)
        {
            if (i > 0) rig.Let();
            // 18 + 14 = 32 frames is about 0.53 s and shows the can; 18 + 10 = 28 is about 0.47 s
            // and does not.
            rig.Hold(holds[i]);
        }
        Assert.Equal(shown ? State.Visible : State.Hidden, rig.Can.IsShowing);
        rig.Let();
        Assert.Equal(State.Hidden, rig.Can.IsShowing);
    }

    // The can stays out while something hops in, and hides on the first frame after with nothing held.
    [Fact]
    public void AThrowTakesAboutSixTenthsOfASecondAndTheCanWaitsForIt()
    {
        using var rig = new CanRoom();
        var thrown = rig.Room.Toy("Thrown", new Vector2(-6, -1), size: new Vector2(0.6f, 0.6f));
        rig.Hold(40);
        Assert.Equal(State.Visible, rig.Can.IsShowing);
        // The throw starts before the finger lifts, so after the release it is the throw that
        // keeps the can out.
        rig.Can.RecycleOrDestroy(thrown);
        rig.Room.Fingers.Release(0);
        int frames = 0;
        // The limit of 100 frames ends the loop if the object is never destroyed; the range check
        // below, which accepts 33 to 37 frames, then fails.
        while (thrown.IsAlive && frames < 100)
        {
            rig.Room.Step(1);
            frames++;
            if (thrown.IsAlive)
            {
                Assert.Equal(State.Visible, rig.Can.IsShowing);
                Assert.Equal(1f, rig.Can.a);
            }
        }
        Assert.InRange(frames / 60f, 0.55f, 0.63f);
        rig.Room.Step(1);
        Assert.Equal(State.Hidden, rig.Can.IsShowing);
    }

    [Theory]
    [InlineData(ID.CHARACTER)]
    [InlineData(ID.BABY_CHARACTER)]
    public void AFigureDroppedOnTheCanGoesBackToTheDrawerAndIsNotDestroyed(int kind)
    {
        using var rig = new CanRoom();
        var palette = new GameObject("Palette").AddComponent<CharacterPalette>();
        palette.Transform.Position = new Vector3(20, 3, 0);
        rig.Room.Root.gameplay.palette = palette;
        var go = new GameObject("Figure");
        // Kept inactive until the collider, kind and templateGuid are in place, so activation
        // finds them set.
        go.SetActive(false);
        go.AddComponent<BoxCollider2D>();
        var figure = go.AddComponent<TestFigure>();
        figure.kind = kind;
        figure.templateGuid = "fig";
        go.SetActive(true);
        figure.SetISystem(rig.Room.Root);
        rig.Room.Step(1);
        figure.Transform.Position = rig.Can.Position;

        Assert.True(rig.Can.OnHandleInteractee(figure));
        rig.Room.Step(60);
        Assert.True(figure.IsAlive);
        Assert.Same(palette.Transform, figure.Transform.Parent);
        Assert.False(rig.Can.IsThrowing);
        // The figure is reported as deleted once, even though it lives on under the palette's
        // transform.
        Assert.Single(rig.Room.Events("CR_ObjectDeleted"));
    }

    [Fact]
    public void AnObjectOutsideTheSnapDistanceIsRefused()
    {
        using var rig = new CanRoom();
        rig.Toy.Transform.Position = rig.Can.Position + new Vector3(1.5f, 0, 0);
        Assert.False(rig.Can.OnHandleInteractee(rig.Toy));
        // Moving from 1.5 to 1.3 crosses the limit, so the snap distance lies between the two.
        // Only the accepted drop leaves an event.
        rig.Toy.Transform.Position = rig.Can.Position + new Vector3(1.3f, 0, 0);
        Assert.True(rig.Can.OnHandleInteractee(rig.Toy));
        Assert.Equal(["Entity=Toy"], rig.Room.Events("CR_ObjectDeleted"));
    }
}

/// <summary>The can in a shipped room: the view, the palette and the camera.</summary>
public sealed class RoomTrashCanTests
{
    // Dragging the view or pressing the palette is not holding a thing: the can stays away.
    [Theory]
    [InlineData("view")]
    [InlineData("palette")]
    public void PressingTheViewOrThePaletteNeverShowsTheCan(string what)
    {
        using var room = new ShippedRoom("PebbleLoft");
        var palette = room.Root.creator.Palette!;
        palette.TogglePaletteButton();
        room.Step(40);
        var trash = room.One<IETrash>();
        var cam = room.Root.cameraPosition;
        var at = what == "view" ? new Vector2(cam.X - 4f, cam.Y + 4.5f) : new Vector2(palette.Left + 1f, cam.Y - 5.5f);
        room.Send(PointerPhase.Press, at);
        // 90 frames are 1.5 s, three times the half second that brings the can out for a held
        // thing.
        room.Step(90);
        var held = room.Root.SelectedIObject;
        // Confirms that the press reached its intended target; a press that hit nothing would also
        // leave the can hidden.
        Assert.True(what == "view" ? ReferenceEquals(held, room.Root.ScrollingListner) : ReferenceEquals(held, palette), $"the press went to {held?.Name}");
        Assert.Equal(State.Hidden, trash.IsShowing);
        room.Send(PointerPhase.Release, at);
    }

    [Fact]
    public void AfterAReleaseOverTheCanTheCameraIsBackWhereItWasAndFreeToScroll()
    {
        using var room = new ShippedRoom("PebbleLoft");
        var palette = room.Root.creator.Palette!;
        palette.TogglePaletteButton();
        room.Step(40);
        palette.FlipCreatorPaletteState();
        room.Step(40);
        var trash = room.One<IETrash>();
        var scroller = room.Root.ScrollingListner!;
        // Sorting by name with an ordinal comparer makes the choice of toy independent of the
        // order in which the room lists its objects.
        var toy = room.All<IOSimple>().Where(t => !t.isStatic && t.Transform.Position.X < room.Root.cameraPosition.X + 8).OrderBy(t => t.Name, StringComparer.Ordinal).First();
        var grip = new Vector2(toy.Transform.Position.X, toy.Bottom + 0.2f);
        room.Send(PointerPhase.Press, grip);
        room.Step(45);
        // Measured after the hold, so it includes the lift; subtracting it from the target puts
        // the toy's centre, not the finger, half a unit above the can's position.
        var lift = new Vector2(toy.Transform.Position.X, toy.Transform.Position.Y) - grip;
        var can = trash.Transform.Position;
        var finger = room.Carry(grip, new Vector2(can.X, can.Y + 0.5f) - lift);
        room.Step(20);
        Assert.Same(trash, toy.HoverInteractor);
        Assert.True(scroller.lockX);
        float kept = trash.cameraPos.X;
        // Shifts the scroll target by 3, so the last check can tell a restored position from one
        // that never moved.
        scroller.targetPosition.X = kept + 3f;

        room.Send(PointerPhase.Release, finger);
        room.Step(1);
        Assert.False(scroller.lockX);
        Assert.Equal(kept, scroller.targetPosition.X, 3);
    }
}
