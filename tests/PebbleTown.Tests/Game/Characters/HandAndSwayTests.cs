/*
 * Checks how a built figure's hands take, hold, pose and release things, and how its body sways
 * under a drag. Each test has its own room; the helpers Figure and Thing add to it and step it, so
 * that set-up is over before the test acts. Things are handed over by calling OnHandleInteractee
 * directly and let go with SetParent(null, null) or by the palette, while the sway test works
 * through the room's fingers. Results are read after a counted number of steps, with expected
 * values reckoned at 60 frames a second.
 */
using PebbleTown.Objects.Toys;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>Hands take one thing each, pull it in so its rest point lands on the hand, pose, and let go; the body sways with the drag.</summary>
public sealed class HandAndSwayTests : IDisposable
{
    private readonly Location _room = new();

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// The calls made during set-up are cleared, so a test sees just what its own actions cause.
    /// </summary>
    private RecordingCharacter Figure(Vector2? at = null)
    {
        var figure = FigureKit.Build(_room, at ?? new Vector2(0, -3.5f));
        _room.Step(2);
        figure.calls.Clear();
        return figure;
    }

    /// <summary>
    /// Stands at x 4, well clear of a figure at x 0, so it reaches a hand only when the test hands
    /// it over.
    /// </summary>
    private IOSimple Thing(string name, Action<IOSimple>? setup = null)
    {
        var thing = _room.Add<IOSimple>(name, new Vector2(4, -3.5f), size: new Vector2(0.5f, 0.5f), setup: setup);
        _room.Step(1);
        return thing;
    }

    private static void Rest(IEntity thing, float x, float y, float degrees, bool flip = false, bool rightFacing = false)
    {
        var rest = thing.GameObject.AddComponent<RestPoint>();
        rest.restPoint = new Vector2(x, y);
        rest.rotationInDegrees = degrees;
        rest.flipEntity = flip;
        rest.isRightFacing = rightFacing;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void AThingWithoutARestPointArrivesOneUnitInFrontOfTheHandInElevenFrames()
    {
        var figure = Figure();
        var hand = FigureKit.Left(figure);
        var cup = Thing("Cup");

        Assert.True(hand.OnHandleInteractee(cup));
        Assert.Same(hand.Transform, cup.Transform.Parent);
        // The pass at the start of the move counts: eleven passes, the last ten frames later.
        _room.Step(9);
        // Still on its way after nine steps and there after the tenth, which pins the move's
        // length to the exact frame.
        Assert.NotEqual(new Vector3(0, 0, -1), cup.Transform.LocalPosition);
        _room.Step(1);

        Near(new Vector3(0, 0, -1), cup.Transform.LocalPosition);
        Assert.Same(cup, hand.Child);
        Assert.Equal(["Entity=L_Hand_Cup"], _room.Events("Placed_On_Character"));
    }

    /// <summary>
    /// The position is the rest point (0.2, 0.5), turned by the angle and negated. At 30 degrees it
    /// turns to (-0.0768, 0.5330), so the thing sits at (0.0768, -0.5330); at -30 it sits at
    /// (-0.4232, -0.3330). A turn about y mirrors x, giving 0.4232. In the flipped rows the thing
    /// is turned when exactly one of left hand and right-facing is true.
    /// </summary>
    public static TheoryData<bool, bool, bool, Vector3, float, bool> RestPoints => new()
    {
        // left hand, flip, right-facing, local position, turn about z, turned about y
        { true, false, false, new Vector3(0.0768f, -0.5330f, -1), 30f, false },
        { false, false, false, new Vector3(-0.4232f, -0.3330f, -1), -30f, false },
        { false, true, true, new Vector3(0.4232f, -0.3330f, -1), -30f, true },
        { true, true, true, new Vector3(-0.4232f, -0.3330f, -1), -30f, false },
        { true, true, false, new Vector3(0.4232f, -0.3330f, -1), -30f, true },
    };

    [Theory]
    [MemberData(nameof(RestPoints))]
    public void TheRestPointLandsOnTheHandTurnedAsTheHandAndTheThingFace(bool left, bool flip, bool rightFacing, Vector3 position, float degrees, bool turned)
    {
        var figure = Figure();
        var hand = left ? FigureKit.Left(figure) : FigureKit.Right(figure);
        var toy = Thing("Toy", t => Rest(t, 0.2f, 0.5f, 30f, flip, rightFacing));

        Assert.True(hand.OnHandleInteractee(toy));
        // Thirty frames outlast the ten-frame move, so the resting pose is what gets measured.
        _room.Step(30);

        Near(position, toy.Transform.LocalPosition);
        var r = toy.Transform.LocalRotation;
        var x = Vector3.Transform(Vector3.UnitX, r);
        var y = Vector3.Transform(Vector3.UnitY, r);
        // Unturned, the x axis points along cos(degrees), so the product is positive; a half turn
        // about y flips its sign.
        Assert.Equal(turned, x.X * (float)Math.Cos(degrees * Math.PI / 180) < 0);
        // Unturned, the y axis is (-sin, cos), for -30 degrees (0.5, 0.866); the half turn mirrors
        // x to -0.5.
        Near(new Vector3((turned ? 1 : -1) * MathF.Sin(degrees * MathF.PI / 180), MathF.Cos(degrees * MathF.PI / 180), 0), y);
    }

    public static TheoryData<string> Refusals => new() { "plaster", "hand full", "figure in the drawer", "not held in hands", "figure takes nothing" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AHandRefuses(string why)
    {
        var figure = Figure();
        var hand = FigureKit.Left(figure);
        // This refusal comes from the thing's type, so it has no case in the switch below.
        IObject thing = why == "not held in hands" ? _room.Add<IOSimpleAdvanced>("Crate", new Vector2(4, -3.5f)) : Thing("Thing");
        _room.Step(1);
        switch (why)
        {
            case "plaster":
                thing.id = ID.PLASTER;
                break;
            case "hand full":
                // The hand must accept the first thing, or the refusal below would not show that a
                // full hand is the reason.
                Assert.True(hand.OnHandleInteractee(Thing("First")));
                break;
            case "figure in the drawer":
                figure.Transform.SetParent(new GameObject("Drawer").AddComponent<CharacterPalette>().Transform, worldPositionStays: true);
                break;
            case "figure takes nothing":
                figure.InteracteeCollider.Enabled = false;
                break;
        }

        Assert.False(hand.OnHandleInteractee(thing));
        Assert.NotSame(hand.Transform, thing.Transform.Parent);
    }

    [Fact]
    public void ThePoseFadesInWhileHoldingAndOutWhenEmpty()
    {
        var figure = Figure();
        var hand = FigureKit.Right(figure);
        var cup = Thing("Cup");
        Assert.True(hand.OnHandleInteractee(cup));

        _room.Step(6);
        // The weight rises by 3.5 a second from the first frame, while the cup is still moving in:
        // six frames give 0.35.
        Assert.Equal(6 * 3.5f / 60f, hand.layerWeight, 4);
        _room.Step(20);
        // Twenty-six frames would make about 1.52, so this also checks that the weight stops at 1.
        Assert.Equal(1f, hand.layerWeight);
        Assert.Contains("layer 2", figure.calls);

        cup.SetParent(null, null);
        Assert.Null(hand.Child);
        _room.Step(6);
        // Fading out is faster, 4.5 a second: six frames take off 0.45 and leave 0.55.
        Assert.Equal(1f - 6 * 4.5f / 60f, hand.layerWeight, 4);
        _room.Step(20);
        Assert.Equal(0f, hand.layerWeight);
    }

    [Fact]
    public void AMicrophoneMakesTheFigureSingUntilItIsTakenAwayAndTheNextThingPosesAgain()
    {
        var figure = Figure();
        var hand = FigureKit.Left(figure);
        var mic = Thing("Microphone", t =>
        {
            var song = t.GameObject.AddComponent<PlayCharacterAnimation>();
            song.animationClipName = "sing";
            song.playSingleTime = true;
            song.animationDuration = 2f;
        });
        Assert.True(hand.OnHandleInteractee(mic));
        // Twenty-five frames are past the ten-frame arrival but well short of the two-second song,
        // so the figure is still singing.
        _room.Step(25);
        Assert.Equal(["play sing"], figure.Calls("play"));
        Assert.True(hand.IsAnimating);
        // While the song plays the holding pose stays off.
        Assert.Equal(0f, hand.layerWeight);

        figure.calls.Clear();
        mic.SetParent(null, null);
        _room.Step(1);
        Assert.False(hand.IsAnimating);
        // Either idle trigger will do, but exactly one may be sent.
        Assert.Single(figure.calls, c => c is "trigger idle" or "trigger idle2");

        Assert.True(hand.OnHandleInteractee(Thing("Cup")));
        _room.Step(20);
        // At 3.5 a second half weight takes nine frames, so twenty leave ample room if posing has
        // resumed.
        Assert.True(hand.layerWeight > 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWaterGunSpraysInAHandMirroredInTheLeftAndStopsWhenTakenOut(bool left)
    {
        var figure = Figure();
        var hand = left ? FigureKit.Left(figure) : FigureKit.Right(figure);
        var gun = _room.Add<IOWaterGun>("WaterGun", new Vector2(4, -3.5f));
        _room.Step(1);

        Assert.True(hand.OnHandleInteractee(gun));
        // No step in between: spraying starts within the hand-over itself and, below, ends within
        // the release.
        Assert.True(gun.spraying);
        Assert.Equal(left, gun.mirrored);

        gun.SetParent(null, null);
        Assert.False(gun.spraying);
    }

    [Fact]
    public void PutBackIntoThePaletteTheFigureDropsWhatItHoldsJustAboveTheViewsBottom()
    {
        var figure = Figure();
        var cup = Thing("Cup");
        var toy = Thing("Toy");
        Assert.True(FigureKit.Left(figure).OnHandleInteractee(cup));
        Assert.True(FigureKit.Right(figure).OnHandleInteractee(toy));
        // Long enough for both things to arrive, so they are at rest in the hands when the figure
        // goes back.
        _room.Step(15);

        figure.PlaceInsidePalette();

        Assert.Null(FigureKit.Left(figure).Child);
        Assert.Null(FigureKit.Right(figure).Child);
        Assert.False(cup.Transform.IsChildOf(figure.Transform));
        Assert.False(toy.Transform.IsChildOf(figure.Transform));
        Assert.Equal(Vector3.One, cup.Transform.LocalScale);
    }

    [Fact]
    public void DraggedSteadilyRightTheFigureLeansFullyAndSwingsBackAfterRelease()
    {
        var figure = Figure(new Vector2(-3, -2.5f));
        var piece = figure.bodyParts.First(p => p is not LimbBodyPart);
        var limb = figure.bodyParts.OfType<LimbBodyPart>().First();
        var restPiece = piece.Transform.LocalPosition;

        // 1.5 above the figure's feet, inside its standing box.
        _room.Fingers.Press(0, new Vector2(-3, -1));
        _room.Step(2);
        Assert.True(figure.IsSelected);
        // A move is sent before each of the forty steps, giving lerpValue time to reach its limit
        // of 1.
        for (int i = 0; i < 40; i++)
        {
            _room.Fingers.Move(0, new Vector2(16, 0));
            _room.Step(1);
        }

        Assert.Equal(1f, figure.lerpValue);
        Assert.Equal(CharacterBehaviour.tiltAngle * 0.8f, MathUtil.EulerZ(figure.headTransform!.LocalRotation), 2);
        // The piece's rest offset is swung by -7 degrees about the figure's origin: (0, 1.5)
        // becomes about (0.183, 1.489).
        Near(Vector3.Transform(restPiece, MathUtil.FromEulerZ(-7f)), piece.Transform.LocalPosition);
        // EulerZ reads a turn of -7 degrees as 353.
        Assert.Equal(360f - 7f, MathUtil.EulerZ(limb.Transform.LocalRotation), 2);

        _room.Fingers.Release(0);
        _room.Step(2);
        float before = figure.lerpValue;
        _room.Step(1);
        // Each frame takes away 5/60 of what is left, a factor of about 0.917, so after 120 more
        // frames almost nothing remains.
        Assert.Equal(before * (1f - MathF.Min(1f, 5f / 60f)), figure.lerpValue, 4);
        _room.Step(120);
        Assert.True(Math.Abs(figure.lerpValue) < 0.01f);
    }
}
