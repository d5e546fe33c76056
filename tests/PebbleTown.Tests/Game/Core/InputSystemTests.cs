/*
 * Checks how the pointer dispatcher routes simulated fingers to objects in a room. Each test
 * builds its own Location, places toys by world point and depth, then presses, moves and releases
 * through room.Fingers, stepping frames where time or motion matters. Results are read from two
 * sides: the dispatcher's slots, listeners and touch count, and the toys' own state, counters and
 * the room's journal. Since each room is created and disposed inside its test, no state passes
 * from one test to another.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Events;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Core;

public class InputSystemTests
{
    /// <summary>
    /// Ids outside 0 to 9 share the end slots: -1 lands in slot 0, and 10 and 11 land in slot 9.
    /// Only the slot index is clamped; the record and the toy must keep the raw id, or a later
    /// comparison with the finger's id would fail.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(10, 9)]
    [InlineData(11, 9)]
    public void APointerIdIsClampedIntoItsSlot(int pointerId, int slot)
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        room.Fingers.Press(pointerId, new Vector2(0, 0));

        var record = room.Dispatcher.GetPointerEvent(slot);
        Assert.NotNull(record);
        Assert.Equal(pointerId, record!.PointerId);
        Assert.Same(toy, record.iObject);
        Assert.Equal(pointerId, toy.draggingPointerId);
        // This lookup takes the raw pointer id, unlike GetPointerEvent above, which is given the
        // slot.
        Assert.Same(room.Fingers.Data(pointerId), room.Dispatcher.GetPointerEventData(pointerId));
        for (int other = 0; other < IInputSystem.SlotCount; other++)
        {
            if (other != slot) Assert.Null(room.Dispatcher.GetPointerEvent(other));
        }
    }

    /// <summary>
    /// Both limits are strict. The movement rows come to 10 and 8 around a limit of 10, and the
    /// time rows use 14 and 15 frames, where 15/60 is exactly the 0.25 s that already fails.
    /// </summary>
    [Theory]
    [InlineData(12, 3f, 0f, 0f, 1f, false)] // 9 + 1 = 10 is not under 10
    [InlineData(12, 2f, 0f, 0f, 2f, true)]  // 4 + 4 = 8
    [InlineData(14, 0f, 0f, 0f, 0f, true)]  // 14/60 s
    [InlineData(15, 0f, 0f, 0f, 0f, false)] // 0.25 s is never a tap
    [InlineData(0, 0f, 0f, 0f, 0f, true)]
    public void AReleaseIsATapWhenItIsQuickAndHardlyMoved(int frames, float dragX, float dragY, float releaseX, float releaseY, bool tap)
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0), setup: t => t.takesTaps = true);
        room.Fingers.Press(0, new Vector2(0, 0));
        room.Step(frames);
        // Rows without a drag send no move at all, so they cover a bare press and release.
        if (dragX != 0 || dragY != 0) room.Fingers.Move(0, new Vector2(dragX, dragY));
        room.Fingers.Release(0, new Vector2(releaseX, releaseY));
        Assert.Equal(tap ? 1 : 0, toy.taps);
    }

    [Fact]
    public void ATapIsOfferedAtThePressPointNearestFirstUntilOneTakesIt()
    {
        using var room = new Location();
        var far = room.Toy("Far", new Vector2(0, 0), z: 2);
        var near = room.Toy("Near", new Vector2(0, 0), z: 1, setup: t => t.takesTaps = true);
        var back = room.Toy("Back", new Vector2(0, 0), z: 30, setup: t => t.takesTaps = true);
        // Differs from both the toys' centres and the release point, so the journal text shows
        // which point the tap was offered at.
        var press = new Vector2(0.25f, 0.25f);
        room.Fingers.Press(3, press);
        room.Fingers.Move(3, new Vector2(2, 0));
        room.Fingers.Release(3, new Vector2(0, 1));

        // The nearest took the press; dropped on the floor band it went behind the other (z 12.5),
        // so the tap, after the drop, asks the other first, at the press point, and stops at the taker.
        Assert.Equal(12.5f, near.Transform.Position.Z, 3);
        Assert.Equal(["Far tap at 0.25,0.25 by 3", "Near tap at 0.25,0.25 by 3"], room.Journal.Where(l => l.Contains("tap")).ToArray());
        // Back would accept a tap too, but at z 30 it lies behind Near's 12.5, so a count of zero
        // shows the offering ended at Near.
        Assert.Equal(0, back.taps);
    }

    [Fact]
    public void AReleaseWithoutAPressIsDispatchedButNeverTapsOrFillsTheSlot()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0), setup: t => t.takesTaps = true);
        // Calls the dispatcher directly because no press came first; the event data holds screen
        // coordinates, hence the conversion from the world point.
        var data = room.Fingers.Data(4);
        data.Position = room.ToScreen(new Vector2(0, 0));
        room.Dispatcher.OnPointerUp(data);

        Assert.Equal(0, toy.taps);
        Assert.Null(room.Dispatcher.GetPointerEvent(4));
        Assert.Null(room.Dispatcher.LastPointerEvent);
    }

    [Fact]
    public void AHeldObjectRefusesASecondFingerWhichGoesToTheNextObjectAndThenTheScroller()
    {
        using var room = new Location();
        var far = room.Toy("Far", new Vector2(0, 0), z: 2);
        var near = room.Toy("Near", new Vector2(0, 0), z: 1);
        // All three fingers hit the same point. Finger 0 takes Near at z 1, finger 1 is refused
        // there and takes Far, and finger 2 finds both held and falls to the scroller. Finger 3
        // presses away from both toys.
        room.Fingers.Press(0, new Vector2(0, 0));
        room.Fingers.Press(1, new Vector2(0, 0));
        room.Fingers.Press(2, new Vector2(0, 0));
        room.Fingers.Press(3, new Vector2(6, 3));

        Assert.Same(near, room.Dispatcher.GetPointerEventListener(0));
        Assert.Same(far, room.Dispatcher.GetPointerEventListener(1));
        Assert.Same(room.Root.ScrollingListner, room.Dispatcher.GetPointerEventListener(2));
        Assert.Same(room.Root.ScrollingListner, room.Dispatcher.GetPointerEventListener(3));
        // Touches held by the scroller count as well, so lifting finger 2 lowers the total to 3.
        Assert.Equal(4, room.Dispatcher.noOFTouches);
        room.Fingers.Release(2);
        Assert.Equal(3, room.Dispatcher.noOFTouches);
    }

    [Fact]
    public void InACreatorSceneNoScrollerIsOfferedAndTheSlotHasNoHolder()
    {
        using var room = new Location(sceneType: GameManager.SceneType.CHARACTERCREATOR);
        room.Fingers.Press(0, new Vector2(6, 3));
        Assert.NotNull(room.Dispatcher.GetPointerEvent(0));
        Assert.Null(room.Dispatcher.GetPointerEventListener(0));
    }

    [Fact]
    public void AnObjectCanHandItsDragToAnotherForTheRestOfTheTouch()
    {
        using var room = new Location();
        var second = room.Toy("Second", new Vector2(5, 3));
        var first = room.Add<HandOver>("First", new Vector2(0, 0), setup: t => t.next = second);
        room.Fingers.Press(0, new Vector2(0, 0));
        // The drag makes First return Second, which the dispatcher stores as the slot's new
        // listener at once.
        room.Fingers.Move(0, new Vector2(30, 0));
        Assert.Same(second, room.Dispatcher.GetPointerEventListener(0));

        // First lets go only when a frame runs, so its release can't be checked before this step.
        room.Step();
        // The first noticed that its pointer went elsewhere and let go; the second follows the finger.
        Assert.False(first.IsSelected);
        Assert.Equal(1, first.releases);
        Assert.True(second.IsSelected);

        room.Fingers.Release(0);
        Assert.False(second.IsSelected);
        Assert.Equal(1, second.releases);
    }

    [Fact]
    public void AHeldObjectFollowsTheFingerAtTheHeldDepth()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(-2, 0), z: 3);
        room.Fingers.Press(0, new Vector2(-2, 0));
        Assert.Equal(InteractiveSystem.DRAG_Z_ORDER, toy.Transform.Position.Z);
        room.Fingers.DragTo(0, new Vector2(3, 1));
        // Two frames must move the toy off -2 without bringing it to 3, which shows that it eases
        // towards the finger instead of jumping.
        room.Step(2);
        float early = toy.Transform.Position.X;
        room.Step(8);
        Assert.InRange(early, -1.99f, 2.5f);
        Assert.True(toy.Transform.Position.X > early);
        // Enough frames for the easing to settle within the two decimals compared below.
        room.Step(300);
        // The lift raised the grab offset by 1.1 on the way.
        Assert.Equal(3f, toy.Transform.Position.X, 2);
        Assert.Equal(1f + toy.elevationOffset, toy.Transform.Position.Y, 2);
    }

    [Fact]
    public void ReleasingAllPointersDropsHeldObjectsWhereTheFingerWasAndStaticReleaseOnlyWrappers()
    {
        // Wrappers can be held only while decorating.
        using var room = new Location(record: """{"createMode": true}""");
        var toy = room.Toy("Toy", new Vector2(-3, 0));
        var wrapper = room.Add<IOWrapper>("Wrapper", new Vector2(3, 0));
        room.Fingers.Press(0, new Vector2(-3, 0));
        room.Fingers.Press(1, new Vector2(3, 0));

        // Runs before the full release, which would otherwise drop both objects and hide that only
        // the wrapper is affected here.
        room.Dispatcher.ReleaseStaticPointers();
        Assert.True(toy.IsSelected);
        Assert.False(wrapper.IsSelected);
        Assert.Null(room.Dispatcher.GetPointerEventListener(1));

        room.Dispatcher.ReleaseAllPointers();
        Assert.False(toy.IsSelected);
        // The record stays in its slot after the release, marked Up, so the lookup still returns
        // it.
        Assert.Equal(TouchStatus.Up, room.Dispatcher.GetPointerEvent(0)!.status);
        Assert.Contains("ground takes Toy", room.Journal);
        Assert.Equal(0, room.Dispatcher.noOFTouches);
    }

    /// <summary>Hands its drag to the next object, which it makes take the pointer.</summary>
    public sealed class HandOver : Toy
    {
        public IObject? next;

        public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
        {
            // Without a successor, or for a pointer that isn't holding this toy, it drags as a
            // plain Toy.
            if (next == null || pointerId != draggingPointerId) return base.OnPointerDrag(worldPoint, pointerId);
            // Pressing the next object makes it hold this pointer id, and the returned object
            // becomes the slot's listener for later moves and the release.
            return next.OnPointerDown(worldPoint, pointerId);
        }
    }
}
