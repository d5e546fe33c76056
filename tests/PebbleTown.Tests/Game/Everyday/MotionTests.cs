/*
 * Checks moving and picture-changing objects in small rooms built in code, by setting positions,
 * sending pointer events or stepping time and then reading transforms, colours and reported
 * values. Objects whose settings matter at start are given them in a setup callback, or while
 * their game object is inactive, before they run. The slider tests share a helper that builds a
 * track from two markers and records each progress report in order. The dance floor and poster
 * tests also capture the log, to show that an object without its content reports one problem
 * however long it runs or often it is tapped.
 */
using System.Numerics;
using PebbleTown.Objects.Everyday;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Everyday.DoorKit;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>The slider, the fan head, the clouds, the dance floor and the picture-changing poster.</summary>
public sealed class MotionTests
{
    /// <summary>
    /// The marker is a child of the room's root and is placed in local space at depth 0, so a
    /// track's ends are given in the root's coordinates.
    /// </summary>
    private static Transform Marker(Location room, string name, Vector2 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(at, 0);
        return go.Transform;
    }

    /// <summary>
    /// Returns the knob with a list that grows by one entry per onDragged call, so heard[^1] is the
    /// latest progress. The markers and direction are set in the setup callback, while the listener
    /// is added once the knob exists.
    /// </summary>
    private static (ClampedDraggableObject knob, List<float> heard) Slider(Location room, Vector2 min, Vector2 max, DragDirection direction)
    {
        var heard = new List<float>();
        var knob = room.Add<ClampedDraggableObject>("Knob", new Vector2(0, 1), -1f, new Vector2(0.4f, 0.4f), setup: k =>
        {
            k.minTransform = Marker(room, "Min", min);
            k.maxTransform = Marker(room, "Max", max);
            k.dragDirection = direction;
        });
        knob.onDragged += heard.Add;
        return (knob, heard);
    }

    /// <summary>
    /// Progress is the held distance from the minimum divided by the track's length. On the track
    /// from -2 to 2, x = 1 gives (1 + 2) / 4 = 0.75 and y = -0.5 gives 1.5 / 4 = 0.375. Values past
    /// an end are held there and report 0 or 1, and the other axis keeps the track's own
    /// coordinate.
    /// </summary>
    [Theory]
    [InlineData(DragDirection.Horizontal, 5f, 3f, 2f, 1f, 1f)]
    [InlineData(DragDirection.Horizontal, -9f, -2f, -2f, 1f, 0f)]
    [InlineData(DragDirection.Horizontal, 1f, 4f, 1f, 1f, 0.75f)]
    [InlineData(DragDirection.Vertical, 6f, -0.5f, 0f, -0.5f, 0.375f)]
    [InlineData(DragDirection.Vertical, 6f, 9f, 0f, 2f, 1f)]
    public void TheKnobStaysOnItsTrackAndReportsHowFarAlong(DragDirection direction, float x, float y, float heldX, float heldY, float progress)
    {
        using var room = new Location();
        var (knob, heard) = direction == DragDirection.Horizontal
            ? Slider(room, new Vector2(-2, 1), new Vector2(2, 1), direction)
            : Slider(room, new Vector2(0, -2), new Vector2(0, 2), direction);
        // Assigning Position goes through the clamp, unlike writing to the transform. The depth of
        // 7 is there to be ignored: the knob must keep its own -1.
        knob.Position = new Vector3(x, y, 7f);
        Assert.Equal(new Vector3(heldX, heldY, -1f), knob.Transform.Position);
        Assert.Equal(progress, heard[^1], 4);
        Assert.Equal(0f, knob.elevationOffset);
    }

    [Fact]
    public void ATrackWhoseEndsMeetAlwaysReportsNothing()
    {
        using var room = new Location();
        // Both ends are at x = 1, so the track's length is zero and a plain division would give
        // NaN or infinity. Pulling to either side must still report 0 and leave the knob where it
        // is.
        var (knob, heard) = Slider(room, new Vector2(1, 1), new Vector2(1, 1), DragDirection.Horizontal);
        knob.Position = new Vector3(4f, 1f, 0f);
        knob.Position = new Vector3(-4f, 1f, 0f);
        Assert.All(heard, p => Assert.Equal(0f, p));
        Assert.Equal(1f, knob.Transform.Position.X);
    }

    [Fact]
    public void TheKnobIsDraggedByFingerAndNeverLeavesItsHeight()
    {
        using var room = new Location();
        var (knob, heard) = Slider(room, new Vector2(-2, 1), new Vector2(2, 1), DragDirection.Horizontal);
        room.Fingers.Press(0, new Vector2(0, 1));
        room.Step(2);
        // The finger runs on to x = 8.7 and y = 3.9, far past the end at 2 and off the track's
        // height, so both the limit and the fixed height are tested through real touch input.
        for (int i = 0; i < 30; i++)
        {
            room.Fingers.DragTo(0, new Vector2(i * 0.3f, 1 + i * 0.1f));
            room.Step(1);
        }
        room.Fingers.Release(0);
        room.Step(60);
        Assert.Equal(2f, knob.Transform.Position.X, 3);
        Assert.Equal(1f, knob.Transform.Position.Y, 3);
        Assert.Equal(1f, heard[^1], 3);
    }

    /// <summary>
    /// The rows turn the head steadily one way, steadily the other, and in jumps with reversals, so
    /// both limits and the way back from them are covered.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new float[] { -1, -2, -3, -4, -5, -6, -7, -8 })]
    [InlineData(new float[] { 0.5f, 1, 0.5f, -3, 6, -9, 12, 0 })]
    public void TheFanTurnsBetweenNothingAnd45DegreesAndItsBreezeFollows(float[] ys)
    {
        using var room = new Location();
        var breeze = new GameObject("Breeze").AddComponent<ParticleSystem>();
        var fan = room.Add<ClampedRotatingObject>("Fan", new Vector2(3, 0), -1f, setup: f => f.vfxCloud = breeze);
        fan.OnPointerDown(new Vector2(3, 0), 0);
        foreach (var y in ys)
        {
            // Both angles are kept from before the drag because the breeze's target must change by
            // the turn the head really made. When the head is stopped at 45 degrees, the breeze
            // must not gain the part that was cut off.
            float before = fan.angle, vfxBefore = fan.vfxAngle;
            Assert.Same(fan, fan.OnPointerDrag(new Vector2(3, y), 0));
            Assert.InRange(fan.angle, 0f, 45f);
            // EulerZ is read as 0 to 360, so values from 180 up are shifted down by 360 before
            // comparing: 350 becomes -10. A tiny negative turn would otherwise look like almost a
            // full circle.
            Assert.Equal(fan.angle, fan.Transform.EulerZ < 180f ? fan.Transform.EulerZ : fan.Transform.EulerZ - 360f, 3);
            // The breeze heads for where the turn took the head, no further.
            Assert.Equal(vfxBefore + (fan.angle - before), fan.vfxAngle, 3);
        }
        Assert.Same(fan, fan.OnPointerUp(new Vector2(3, 0), 0));
        // The breeze approaches vfxAngle over time, so it gets 600 steps to arrive and is then
        // compared to one decimal only.
        room.Step(600);
        Assert.Equal(fan.vfxAngle, MathF.Round(breeze.Transform.EulerZ < 180f ? breeze.Transform.EulerZ : breeze.Transform.EulerZ - 360f, 1), 1);
    }

    [Fact]
    public void ACloudPassingFourBeyondTheLeftOfTheViewComesBackFourBeyondTheRight()
    {
        using var room = new Location();
        var clouds = new GameObject("Clouds");
        // The object stays inactive until its clouds and speed are set, so the effect has them
        // when it is switched on.
        clouds.SetActive(false);
        clouds.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        var cloud = new GameObject("Cloud").Transform;
        cloud.SetParent(clouds.Transform, worldPositionStays: false);
        var effect = clouds.AddComponent<CloudsMoveEffect>();
        effect.cloudsTransforms = [cloud];
        // Equal ends make the range a single value, so the speed is known to be 1.2 and the
        // position after one step can be worked out.
        effect.speedRange = new Vector2(1.2f, 1.2f);
        clouds.SetActive(true);
        room.Step(1);
        // The limits are read after a step. They lie four units beyond either side of the view, so
        // the distance between them is the camera's width plus 8.
        float left = effect.LeftLimit, right = effect.RightLimit;
        Assert.Equal(room.Root.cameraSize.X + 8f, right - left, 3);
        cloud.Position = new Vector3(left - 0.01f, 2f, 30f);
        room.Step(1);
        // One frame of travel is taken off the right limit, and the 0.01 overshoot on the left is
        // not carried across. Height and depth must come through the jump unchanged.
        Assert.Equal(right - 1.2f * (float)Location.Frame, cloud.Position.X, 3);
        Assert.Equal(new Vector2(2f, 30f), new Vector2(cloud.Position.Y, cloud.Position.Z));
    }

    [Fact]
    public void ADanceFloorWithOneColourSetsItEveryHalfSecondAndOneWithoutSaysSoOnce()
    {
        using var room = new Location();
        var floor = new GameObject("Floor");
        floor.SetActive(false);
        floor.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        var sprite = floor.AddComponent<SpriteRenderer>();
        var dance = floor.AddComponent<DancePlatform>();
        dance.colorSprite = sprite;
        dance.colorLists = [new Color(1f, 0f, 1f, 1f)];
        floor.SetActive(true);
        room.Step(1);
        Assert.Equal(new Color(1f, 0f, 1f, 1f), sprite.Color);
        // The colour is overwritten with white so that the next check proves a fresh change. With
        // one colour in the list, the floor would otherwise look the same whether or not it had
        // run again; 0.55 seconds is just over one interval.
        sprite.Color = Color.White;
        Wait(room, 0.55);
        Assert.Equal(new Color(1f, 0f, 1f, 1f), sprite.Color);

        using var log = Log.Capture();
        var bare = new GameObject("Bare");
        bare.SetActive(false);
        bare.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        bare.AddComponent<DancePlatform>();
        bare.SetActive(true);
        // Two seconds cover several half-second intervals, so a floor that complained at every
        // change would log more than one problem.
        Wait(room, 2);
        Assert.Single(log.Problems);
    }

    [Fact]
    public void ThePosterShowsItsPicturesInTurnAndOneWithoutPicturesSaysSoOnce()
    {
        using var room = new Location();
        Sprite[] pictures = [Picture("one"), Picture("two"), Picture("three")];
        var poster = room.Add<IOSimpleTapSprite>("Poster", new Vector2(2, 2), 10f, setup: p =>
        {
            p.GameObject.AddComponent<SpriteRenderer>();
            p.changeSprite = [.. pictures];
            p.isStatic = true;
        });
        var renderer = poster.GetComponent<SpriteRenderer>()!;
        var shown = new List<string>();
        // Four taps on three pictures show the wrap: the first tap shows picture one, and the
        // fourth comes back to it.
        for (int i = 0; i < 4; i++)
        {
            poster.OnTap(Vector2.Zero, 0);
            shown.Add(renderer.Sprite!.Texture.Name);
        }
        Assert.Equal(["one", "two", "three", "one"], shown);

        using var log = Log.Capture();
        var bare = room.Add<IOSimpleTapSprite>("BarePoster", new Vector2(-2, 2), 10f);
        // A poster without pictures still answers true to the tap. The second tap is there to show
        // that the problem is not logged again.
        Assert.True(bare.OnTap(Vector2.Zero, 0));
        bare.OnTap(Vector2.Zero, 0);
        Assert.Single(log.Problems);
    }
}
