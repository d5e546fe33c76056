/*
 * Drives draggable mechanisms in a bare test room: a wheel that winds up bars, blades that turn, a
 * lever that sets a particle speed, and a wand that acts on what it hovers over. The wheel tests
 * share `Jail`, which links wheel, bars, spool and rope, and `Wind`, which moves a pressed finger
 * round the wheel in small steps. Finger moves take effect as the room is stepped, so drags are
 * followed by steps before results are read. The wand tests use a small flower that counts the
 * frames its change runs.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>
/// A wheel (static, 2 x 2 at (-4, 0)) winding bars 2 x 3 at (2, 0) up to a local y of 1, a quarter
/// unit per radian; the finger goes round the wheel at radius 0.8 in steps of 10 degrees.
/// </summary>
public sealed class DragMechanismTests
{
    /// <summary>
    /// Centre of the wheel and of the finger's circle; the two must agree, or a turn of the finger
    /// would not be the same turn of the wheel.
    /// </summary>
    private static readonly Vector2 Pivot = new(-4f, 0f);

    /// <summary>
    /// The wheel is added first because the bars' setup needs it. The bars get a separate trigger
    /// area at a local z of 0.5, which decides how deep a stopped toy comes to rest.
    /// </summary>
    private static (RotatingWheel wheel, IOJailDoor door, Transform spool, SpriteRenderer rope) Jail(Location room)
    {
        var wheel = room.Add<RotatingWheel>("Wheel", Pivot, -1f, new Vector2(2, 2), setup: w => w.isStatic = true);
        var spool = new GameObject("Spool").Transform;
        spool.SetParent(room.Root.Transform, worldPositionStays: false);
        var ropeGo = new GameObject("Rope");
        ropeGo.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        var rope = ropeGo.AddComponent<SpriteRenderer>();
        var door = room.Add<IOJailDoor>("Bars", new Vector2(2f, 0f), 0f, new Vector2(2, 3), setup: d =>
        {
            d.rotatingWheel = wheel;
            d.upYPosition = 1f;
            d.rope = spool;
            d.ropeRenderer = rope;
            var bars = new GameObject("BarsArea");
            bars.Transform.SetParent(d.Transform, worldPositionStays: false);
            bars.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
            var box = bars.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(2, 3);
            box.IsTrigger = true;
            d.obstructCollider = box;
        });
        room.Step();
        return (wheel, door, spool, rope);
    }

    /// <summary>Goes round the pivot by `degrees` in 10-degree drag steps (positive is anticlockwise).</summary>
    private static void Wind(Location room, ref float angle, float degrees)
    {
        int steps = (int)MathF.Round(MathF.Abs(degrees) / 10f);
        for (int i = 0; i < steps; i++)
        {
            angle += MathF.Sign(degrees) * 10f;
            float r = angle * MathF.PI / 180f;
            room.Fingers.DragTo(0, Pivot + 0.8f * new Vector2(MathF.Cos(r), MathF.Sin(r)));
            room.Step();
        }
    }

    /// <summary>
    /// Turns an angle of 0 to 360 into a signed one, so 350 reads as -10 and small clockwise turns
    /// compare as small negative numbers.
    /// </summary>
    private static float Z(Transform t) => t.LocalEulerZ > 180f ? t.LocalEulerZ - 360f : t.LocalEulerZ;

    [Fact]
    public void TheFirstClockwiseTurnDoesNothingAndPastTheTopOnlyClockwiseWorks()
    {
        using var room = new Location();
        var (wheel, door, spool, rope) = Jail(room);
        float angle = 0f;
        room.Fingers.Press(0, Pivot + new Vector2(0.8f, 0));
        room.Step();

        Wind(room, ref angle, -90f);
        // At the bottom the bars cannot go lower, so the quarter turn is swallowed whole: neither
        // the target height nor the wheel itself moves.
        Assert.Equal(0f, door.newPosition.Y);
        Assert.Equal(0f, Z(wheel.Transform), 3);
        Assert.Equal(RotateDirection.AntiClockwise, wheel.canRotate);

        // 4 radians reach the top; 300 degrees more overshoot it.
        Wind(room, ref angle, 530f);
        Assert.Equal(1f, door.newPosition.Y, 4);
        Assert.Equal(RotateDirection.Clockwise, wheel.canRotate);
        // The turn that went past the top still scrolled the rope; the locked turns after it did not.
        Assert.InRange(door.textureOffset, 1.0001f, 1f + 10f * MathF.PI / 180f * 0.25f);
        Assert.Equal(door.textureOffset, rope.Material.GetVector(IOJailDoor.TextureOffsetProperty).Y, 5);
        // `newPosition` is the target, and the bars' transform travels towards it over the
        // following frames.
        room.Step(60);
        Assert.Equal(1f, door.Transform.LocalPosition.Y, 2);

        float spoolAt = Z(spool);
        Wind(room, ref angle, 60f);
        Assert.Equal(1f, door.newPosition.Y, 4);
        Assert.Equal(spoolAt, Z(spool), 3);

        Wind(room, ref angle, -60f);
        // The overshoot is not stored: turning back lowers the bars from exactly 1 straight away.
        // 60 degrees are 1.047 radians, so they come down by 0.262 to about 0.738.
        Assert.Equal(1f - MathF.PI / 3f * 0.25f, door.newPosition.Y, 2);
        Assert.Equal(RotateDirection.Both, wheel.canRotate);
        room.Fingers.Release(0);
    }

    /// <summary>
    /// The vectors run from the pivot to the finger. A finger on the pivot gives a vector without
    /// direction, and two parallel vectors can round to a cosine just above 1, whose arccosine is
    /// not a number; both cases must give 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 2f, 0f, 0f)]          // straight outward
    [InlineData(1f, 0f, 0f, 0f, 0f)]          // onto the pivot
    [InlineData(0.1f, 0.3f, 0.3f, 0.9f, 0f)]  // parallel, with rounding
    [InlineData(1f, 0f, -1f, 0f, MathF.PI)]
    [InlineData(1f, 0f, 0f, 1f, MathF.PI / 2f)]
    public void TheSweptAngleIsNeverNotANumber(float ax, float ay, float bx, float by, float expected)
    {
        float a = RotatingWheel.SweptAngle(new Vector2(ax, ay), new Vector2(bx, by));
        Assert.False(float.IsNaN(a));
        Assert.Equal(expected, a, 3);
    }

    [Fact]
    public void AnOutwardDragTurnsNothing()
    {
        using var room = new Location();
        var (wheel, door, _, _) = Jail(room);
        // Both points lie on the same 45-degree line from the pivot, so the radius grows while the
        // swept angle stays at zero.
        room.Fingers.Press(0, Pivot + new Vector2(0.3f, 0.3f));
        room.Step();
        room.Fingers.DragTo(0, Pivot + new Vector2(0.9f, 0.9f));
        room.Step();
        room.Fingers.Release(0);
        // Only the rounding of the finger's pixels is left to turn.
        Assert.InRange(Z(wheel.Transform), -0.5f, 0.5f);
        Assert.InRange(door.newPosition.Y, 0f, 0.01f);
        Assert.False(float.IsNaN(door.Transform.LocalPosition.Y));
    }

    /// <summary>
    /// The bars are 3 high around y = 0 and so reach from -1.5 to 1.5. A toy at 1.2 is within them,
    /// while one at -2.2 with half its height of 0.3 ends at -1.9, below their foot.
    /// </summary>
    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(-2.2f, false)]
    public void SomethingLetGoAboveTheBarsLandsAtTheirFootJustInFront(float y, bool stopped)
    {
        using var room = new Location();
        var (_, door, _, _) = Jail(room);
        var toy = room.Toy("Teddy", new Vector2(2.2f, y), z: -2f, size: new Vector2(0.6f, 0.6f));
        room.Step();
        Assert.Equal(stopped, door.OnObstructInteractee(toy));
        if (!stopped) return;
        room.Step(60);
        // The toy's lower edge meets the foot of the bars at -1.5. Its depth moves from -2 to 0.4,
        // which is 0.1 in front of the area's 0.5.
        Assert.Equal(-1.5f, toy.Bottom, 3);
        Assert.Equal(0.5f - 0.1f, toy.Transform.Position.Z, 3);
    }

    [Fact]
    public void APressOnTheBarsPansTheRoom()
    {
        using var room = new Location();
        var (_, door, _, _) = Jail(room);
        room.Fingers.Press(0, new Vector2(2f, 0f));
        // The finger goes to the room's scrolling listener and the bars stay unselected, so they
        // can be raised by the wheel but not dragged.
        Assert.Same(room.Root.ScrollingListner, room.Dispatcher.GetPointerEventListener(0));
        Assert.False(door.IsSelected);
    }

    [Fact]
    public void AnIdleWindmillTurnsByItselfAndACarriedPropellerWithTheDistance()
    {
        using var room = new Location();
        Transform Blade(IORotateOnDrag toy)
        {
            var t = new GameObject("Blade").Transform;
            t.SetParent(toy.Transform, worldPositionStays: false);
            toy.rotatingObject = t;
            return t;
        }
        Transform mill = null!, prop = null!;
        room.Add<IORotateOnDrag>("Windmill", new Vector2(-3, 0), 0f, Vector2.One, setup: t =>
        {
            mill = Blade(t);
            t.rotateIdle = true;
        });
        // The carrier comes first, as the propeller is added as its child and turns with the way
        // its parent is moved.
        var carrier = room.Toy("Cart", new Vector2(3, 0));
        var propeller = room.Add<IORotateOnDrag>("Propeller", new Vector2(3, 0), 0f, Vector2.One, parent: carrier.Transform, setup: t =>
        {
            prop = Blade(t);
            t.rotateWhenParentSet = true;
        });
        var loose = room.Add<IORotateOnDrag>("Loose", new Vector2(0, 2), 0f, Vector2.One);
        var looseBlade = Blade(loose);
        room.Step();
        float millAt = Z(mill);
        room.Step(60);
        // The idle mill turns 45 degrees clockwise in 60 steps, measured from an angle taken after
        // the first step.
        Assert.Equal(-45f, Z(mill) - millAt, 0);

        carrier.Transform.Position += new Vector3(0.5f, 0, 0);
        room.Step();
        // One radian per unit travelled: moving 0.5 to the right gives -0.5 radians, about -28.6
        // degrees. The ten further steps at rest must add nothing.
        Assert.Equal(-0.5f * 57.29578f, Z(prop), 1);
        room.Step(10);
        Assert.Equal(-0.5f * 57.29578f, Z(prop), 1);
        // With neither flag set, the blade stays where it is.
        Assert.Equal(0f, Z(looseBlade), 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 5f)]
    public void TheLeverSpeedsTheBubblesFromOneToFive(float along, float speed)
    {
        using var room = new Location();
        Transform Marker(string name, float x)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(room.Root.Transform, worldPositionStays: false);
            t.LocalPosition = new Vector3(x, 0, 0);
            return t;
        }
        var min = Marker("Min", -2f);
        var max = Marker("Max", 2f);
        var handle = room.Add<ClampedDraggableObject>("Handle", new Vector2(-2f, 0), 0f, Vector2.One, setup: h =>
        {
            h.minTransform = min;
            h.maxTransform = max;
        });
        var go = new GameObject("Lever");
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        var bubbles = go.AddComponent<ParticleSystem>();
        var lever = go.AddComponent<LeverDragAction>();
        lever.clampedDraggableObject = handle;
        lever.vfxParticle = bubbles;
        room.Step();
        // The handle runs from -2 to 2 and the speed is 1 + 4 * along, so halfway puts it at x = 0
        // with speed 3. No step follows, so the speed has to be up to date as soon as the handle
        // is placed.
        handle.Position = new Vector3(-2f + 4f * along, 0, 0);
        Assert.Equal(speed, bubbles.Main.SimulationSpeed, 3);
    }
}

/// <summary>A wand of kind 90 that works on flowers of kind 91, dragged over one by a finger.</summary>
public sealed class HoverToolTests
{
    /// <summary>
    /// Its change never ends by itself and counts one per frame, so a count that stands still
    /// proves that the change was stopped from outside.
    /// </summary>
    private sealed class Flower : IOHoverModify
    {
        public int changedFrames;

        public override IEnumerator Change()
        {
            while (true)
            {
                changedFrames++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutRegularElementsTheWandGoesOnlyOntoItsKind(bool regular)
    {
        using var room = new Location();
        var wand = room.Add<IOHoverDrag>("Wand", Vector2.Zero, 0f, Vector2.One, setup: w =>
        {
            w.selfID = 90;
            w.interactorID = 91;
            w.canInteractWithRegularElements = regular;
        });
        room.Step();
        Assert.Equal(90, wand.id);
        Assert.True(wand.onReleaseFilter.IsMatch(91));
        // Kind 91 matches in both cases; the flag decides about ordinary places such as the ground
        // and a character's hand.
        Assert.Equal(regular, wand.onReleaseFilter.IsMatch(ID.GROUND));
        Assert.Equal(regular, wand.onReleaseFilter.IsMatch(ID.CHARACTER_HAND));
    }

    [Fact]
    public void DraggedOverAFlowerTheWandRunsItsChangeAndItsOwnEffectUntilItLeaves()
    {
        using var room = new Location();
        var flower = room.Add<Flower>("Flower", new Vector2(3f, 0f), 1f, new Vector2(1.5f, 1.5f), setup: f =>
        {
            f.selfID = 91;
            f.isStatic = true;
        });
        ParticleSystem sparkles = null!;
        var wand = room.Add<IOHoverDrag>("Wand", new Vector2(-3f, 0f), 0f, new Vector2(0.5f, 0.5f), setup: w =>
        {
            w.selfID = 90;
            w.interactorID = 91;
            w.canInteractWithRegularElements = false;
            var fx = new GameObject("Sparkles");
            fx.Transform.SetParent(w.Transform, worldPositionStays: false);
            sparkles = fx.AddComponent<ParticleSystem>();
            // Started on purpose before the wand is set up, so that the check after the first step
            // shows the wand silencing its effect until it has something to work on.
            sparkles.Play();
            w.particleEffect = sparkles;
            w.playEffectOnEnter = true;
        });
        room.Step();
        Assert.False(sparkles.IsEmitting);

        room.Fingers.Press(0, new Vector2(-3f, 0f));
        room.Step();
        // The finger stops below the flower's lower edge at -0.75, so the meeting depends on where
        // the wand is held and not on the finger touching the flower.
        room.Fingers.DragTo(0, new Vector2(3f, -1.1f));
        room.Step(40);
        Assert.Same(flower, wand.HoverInteractor);
        Assert.True(sparkles.IsEmitting);
        int during = flower.changedFrames;
        // A loose lower bound, because part of the 40 steps goes into the wand's way to the
        // flower.
        Assert.True(during > 5, $"changed {during} frames");

        room.Fingers.DragTo(0, new Vector2(-3f, -1.1f));
        room.Step(40);
        Assert.Null(wand.HoverInteractor);
        Assert.False(sparkles.IsEmitting);
        int after = flower.changedFrames;
        room.Step(10);
        // Ten more frames without a new count show that leaving ended the flower's change as well
        // as the wand's sparkles.
        Assert.Equal(after, flower.changedFrames);
    }
}
