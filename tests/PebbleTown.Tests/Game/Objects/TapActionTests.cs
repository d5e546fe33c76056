/*
 * Checks what a tap on a multi-state prop sets off: a camera shake that locks scrolling, a change
 * of collider and the scaling of a child, plus a blocker that swallows taps. Prop builds an object
 * with its child states and lets a callback attach more. An action is tied to its prop by a field
 * on the action and follows the state the prop reaches. Restoring a state from a save is tested
 * apart from tapping, since it must give the end result without playing the effect.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

public sealed class TapActionTests
{
    /// <summary>A tap prop of that many child states, with what the setup adds beside it.</summary>
    private static IOSimpleTap Prop(Location at, int states, Action<IOSimpleTap>? setup = null, string name = "Door", Vector2? position = null) =>
        at.Add<IOSimpleTap>(name, position ?? Vector2.Zero, size: new Vector2(2, 3), setup: t =>
        {
            // Each state is one child object, and the number of children decides where tapping
            // wraps round: with two, a second tap leads back to state 0.
            for (int i = 0; i < states; i++)
            {
                var s = new GameObject($"{name}{i}");
                s.Transform.SetParent(t.Transform, worldPositionStays: false);
                t.states.Add(s);
            }
            t.isStatic = true;
            setup?.Invoke(t);
        });

    /// <summary>
    /// Returned so a test can look at the running tween; tests that only watch the camera ignore
    /// it.
    /// </summary>
    private static OnActionCameraShake Shake(IOSimpleTap door)
    {
        var shake = door.GameObject.AddComponent<OnActionCameraShake>();
        shake.simpleTap = door;
        return shake;
    }

    /// <summary>
    /// Only for the failure messages, at 60 frames a second.
    /// </summary>
    private static float Seconds(int frames) => frames / 60f;

    [Fact]
    public void ADoorTappedOpenLocksSidewaysScrollingUntilItsShakeEnds()
    {
        using var at = new Location();
        var door = Prop(at, 2);
        Shake(door);
        at.Step();
        var scroller = at.Root.ScrollingListner!;
        var rest = at.Camera.Transform.LocalPosition;

        door.OnTap(Vector2.Zero, 0);
        Assert.True(scroller.lockX);
        at.Step(10);
        // The shake waits 0.28 s before it starts.
        Assert.Equal(rest, at.Camera.Transform.LocalPosition);
        // Frame 40 in all, about 0.67 s after the tap, so well past the wait of 0.28 s.
        at.Step(30);
        Assert.NotEqual(rest, at.Camera.Transform.LocalPosition);
        // Brings the total to 160 frames. The lock should end at 2.78 s, which is 166.8 frames, so
        // it still holds at 160 and is gone at 170.
        at.Step(160 - 40);
        Assert.True(scroller.lockX, $"still locked after {Seconds(160)} s");
        at.Step(10);
        Assert.False(scroller.lockX, $"free again after {Seconds(170)} s (2.78 s)");
        at.Step();
        Assert.Equal(rest, at.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void ClosingTheDoorDuringTheShakeEndsItAndFreesScrollingAtOnce()
    {
        using var at = new Location();
        var door = Prop(at, 2);
        var shake = Shake(door);
        at.Step();
        var rest = at.Camera.Transform.LocalPosition;
        door.OnTap(Vector2.Zero, 0);
        // Far enough in for the shake to be running, and far from its own end, so only the closing
        // tap can have freed the scroller.
        at.Step(40);

        door.OnTap(Vector2.Zero, 0);
        Assert.Equal(0, door.currentState);
        Assert.False(at.Root.ScrollingListner!.lockX);
        // The tween, the shake offset and the lock are cleared within the tap itself; the camera
        // takes one more step to return to rest.
        Assert.Null(shake.tween);
        Assert.Equal(Vector3.Zero, at.Root.CameraShake.Value);
        at.Step();
        Assert.Equal(rest, at.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void ADoorReloadedOpenHasItsOpenColliderAndDoesNotShake()
    {
        using var at = new Location();
        BoxCollider2D closed = null!, open = null!;
        var door = Prop(at, 2, t =>
        {
            closed = t.GameObject.AddComponent<BoxCollider2D>();
            closed.Size = new Vector2(2, 3);
            open = t.GameObject.AddComponent<BoxCollider2D>();
            open.Size = new Vector2(4, 3);
            open.Offset = new Vector2(-1, 0);
            // Both start disabled, so whichever shape the door ends up with was chosen by the
            // action.
            closed.Enabled = open.Enabled = false;
        });
        Shake(door);
        var shape = door.GameObject.AddComponent<OnTapColliderChangeAction>();
        shape.ioSimpleTap = door;
        // Indexed by state: 0 is the closed shape, 1 the open one.
        shape.statesCollider = [closed, open];

        // Loaded before the first step, the way a saved door comes back. The 60 frames after it
        // are more than the 0.28 s wait, so a shake wrongly started would show.
        door.FromJSON(JSON.Parse("""{"state": "1"}"""));
        at.Step(60);

        Assert.Equal(1, door.currentState);
        Assert.Equal(new Vector2(4, 3), ((BoxCollider2D)door.TouchCollider).Size);
        Assert.Equal(new Vector2(-1, 0), door.MainCollider.Offset);
        Assert.False(at.Root.ScrollingListner!.lockX);
        Assert.Equal(Vector3.Zero, at.Root.CameraShake.Value);
        // A tap closes it: the closed shape, and no shake either.
        door.OnTap(Vector2.Zero, 0);
        Assert.Equal(new Vector2(2, 3), door.MainCollider.Size);
        Assert.False(at.Root.ScrollingListner!.lockX);
    }

    [Fact]
    public void TheScaleActionGrowsOnOddStatesAndFreezesOnEvenOnes()
    {
        using var at = new Location();
        var box = Prop(at, 4, name: "Box");
        var clown = new GameObject("Clown");
        clown.Transform.SetParent(box.Transform, worldPositionStays: false);
        var scale = clown.AddComponent<ScaleObjectActionOnTap>();
        scale.tappableObject = box;
        at.Step();
        // Read afresh on each call; x stands for the whole scale.
        float Size() => clown.Transform.LocalScale.X;
        Assert.Equal(0f, Size());

        var seen = new List<string>();
        void TapAndWait(int frames)
        {
            box.OnTap(Vector2.Zero, 0);
            at.Step(frames);
            seen.Add($"{box.currentState}:{Size():0.0}");
        }
        // Growth takes one second from nothing to full, so 30 frames give 0.5. The third tap
        // continues from there instead of starting over, and 90 frames are more than the remaining
        // half needs.
        TapAndWait(30);  // 1: grows for half a second
        TapAndWait(30);  // 2: stays where it got to
        TapAndWait(90);  // 3: grows on to full size
        TapAndWait(30);  // 0: stays
        Assert.Equal(["1:0.5", "2:0.5", "3:1.0", "0:1.0"], seen);
    }

    /// <summary>
    /// Odd states show the thing at full size and the even one leaves it at nothing, and no growth
    /// may be left running after the load.
    /// </summary>
    [Theory]
    [InlineData("1", 1f)]
    [InlineData("3", 1f)]
    [InlineData("2", 0f)]
    public void AScaledThingRestoredOnAnOddStateShowsAtItsEndSizeAtOnce(string state, float expected)
    {
        using var at = new Location();
        var box = Prop(at, 4, name: "Box");
        var clown = new GameObject("Clown");
        clown.Transform.SetParent(box.Transform, worldPositionStays: false);
        var scale = clown.AddComponent<ScaleObjectActionOnTap>();
        scale.tappableObject = box;
        box.FromJSON(JSON.Parse($$"""{"state": "{{state}}"}"""));
        at.Step();
        Assert.Equal(expected, clown.Transform.LocalScale.X);
        Assert.Null(scale.scaleCoroutine);
    }

    [Fact]
    public void TheTapBlockerStopsTapsButNotDrags()
    {
        using var at = new Location();
        // The blocker at depth 1 lies in front of the chest at depth 2, so both are under the
        // finger at the same point.
        var chest = at.Toy("Chest", new Vector2(0, 0), z: 2, setup: t => t.takesTaps = true);
        at.Add<IOObstructTapInput>("Blocker", new Vector2(0, 0), z: 1, size: new Vector2(2, 2));
        at.Step();

        at.Fingers.Press(0, new Vector2(0.2f, 0.2f));
        at.Fingers.Release(0);
        Assert.Equal(0, chest.taps);

        // The same spot is pressed again, but held and moved: the press has to pass through to the
        // chest even though the tap did not.
        at.Fingers.Press(1, new Vector2(0.2f, 0.2f));
        Assert.Equal(1, chest.draggingPointerId);
        at.Fingers.DragTo(1, new Vector2(3, 1));
        at.Step(30);
        at.Fingers.Release(1);
        Assert.True(chest.Transform.Position.X > 1f, $"the chest was dragged, to {chest.Transform.Position}");
    }
}
