/*
 * Tests how liquid moves between vessels, how its level and colour are saved, and how the filled
 * part is drawn. Most tests build their objects in a bare location, carry one with finger 0 and
 * step the room until the pour has run, then compare levels, colours, tilt and recorded sounds.
 * Pourer, carrier and poured liquid are given different colours so that a result shows where its
 * colour came from. The carrying helpers leave the finger down, so a test must release it itself
 * to end a hover. The drawing test renders a real frame and reads pixels back.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Rendering;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>A bottle that writes down the sounds it plays.</summary>
public class HeardBottle : IOBottle
{
    /// <summary>
    /// Holds the sound ids in the order they were asked for. The override does not call the base
    /// method, so the request is only written down, and tests can check both order and repeats.
    /// </summary>
    public readonly List<string> Heard = new();
    protected override void PlaySound(string id) => Heard.Add(id);
}

/// <summary>A test tube that writes down the sounds it plays.</summary>
public class HeardTube : IOTestTube
{
    public readonly List<string> Heard = new();
    protected override void PlaySound(string id) => Heard.Add(id);
}

/// <summary>
/// Vessels built in code in a bare location: a carrier (glass or tube) or a mouth at (0, -1), the
/// pourer starting at (4, -1) and held by a finger so that it hangs just over the target.
/// </summary>
public sealed class LiquidTests
{
    /// <summary>
    /// Juice is what the pourer gives, Grape is what the pourer shows and Mint is what the carrier
    /// or flask shows beforehand. If a carrier ends up Grape, the shown colour was copied instead
    /// of liquidColor; if it stays Mint, nothing was poured.
    /// </summary>
    private static readonly Color Juice = new(1f, 0.6f, 0.2f, 1f);
    private static readonly Color Grape = new(0.5f, 0.1f, 0.6f, 1f);
    private static readonly Color Mint = new(0.3f, 0.9f, 0.6f, 1f);

    /// <summary>
    /// UprightBottle is a full bottle whose pouring angle is 0, so it has liquid to give but never
    /// tips.
    /// </summary>
    public enum Pourer { FullBottle, EmptyBottle, EndlessTube, UprightBottle }
    public enum Target { EmptyCarrier, FullCarrier, Mouth }

    /// <summary>
    /// Hands back the vessel together with its own sound list, because the common return type does
    /// not expose Heard. The list is live and keeps growing as the room steps.
    /// </summary>
    private static IOLiquidFiller MakePourer(Location room, Pourer kind, out List<string> heard)
    {
        var at = new Vector2(4, -1);
        var size = new Vector2(0.5f, 1.2f);
        if (kind == Pourer.EndlessTube)
        {
            var tube = room.Add<HeardTube>("Tube", at, 0f, size, setup: t =>
            {
                t.rotateInfinitely = true;
                t.fillerRotation = -60f;
                t.liquidColor = Juice;
                t.pourSound = "sfx_pour";
            });
            heard = tube.Heard;
            return tube;
        }
        var bottle = room.Add<HeardBottle>("Bottle", at, 0f, size, setup: b =>
        {
            // Every bottle but the empty one starts full, the upright one included, so its
            // unchanged level of 1 at the end shows that it did not pour.
            b.fillAtStart = kind != Pourer.EmptyBottle;
            b.fillerRotation = kind == Pourer.UprightBottle ? 0f : -60f;
            b.fillerSpeed = 0.5f;
            b.liquidColor = Juice;
            b.pourSound = "sfx_pour";
        });
        heard = bottle.Heard;
        return bottle;
    }

    /// <summary>
    /// The carrier's type follows the pourer: the endless tube is paired with another tube, and the
    /// bottles with a glass. A mouth is returned as a plain entity with no level, which is why
    /// callers test for IOLiquidFiller before reading one.
    /// </summary>
    private static IEntity MakeTarget(Location room, Target target, Pourer pourer)
    {
        var at = new Vector2(0, -1);
        if (target == Target.Mouth) return room.Add<CharacterMouth>("Mouth", at, 0f, new Vector2(0.6f, 0.4f));
        IOLiquidFiller carrier = pourer == Pourer.EndlessTube
            ? room.Add<IOTestTube>("Carrier", at, 0f, new Vector2(0.6f, 0.9f), setup: c => c.fillAtStart = target == Target.FullCarrier)
            : room.Add<IOGlass>("Carrier", at, 0f, new Vector2(0.6f, 0.9f), setup: c => c.fillAtStart = target == Target.FullCarrier);
        // What the carrier shows before the pour is not what it gets.
        carrier.SetFillerPropertyBlock(carrier.GetFilledValue(), Mint);
        return carrier;
    }

    /// <summary>Picks the object up and carries it so that its middle ends at the point, then holds it there.</summary>
    private static void CarryTo(Location room, IObject obj, Vector2 to, int holdFrames)
    {
        // The press gets a step of its own before the finger moves, so the object is picked up
        // where it stands. The finger stays down on return; with holdFrames 0 the caller can go on
        // stepping from the moment of arrival.
        var at = new Vector2(obj.Transform.Position.X, obj.Transform.Position.Y);
        room.Fingers.Press(0, at);
        room.Step(1);
        MoveFinger(room, at, to);
        room.Step(holdFrames);
    }

    // Held objects ride 1.1 above the finger once lifted.
    private static void MoveFinger(Location room, Vector2 from, Vector2 to)
    {
        // Ten equal moves with a step after each, so the object travels through the room instead
        // of jumping. For a target of (0, -0.5) the last finger point is (0, -1.6), since the lift
        // of 1.1 is taken off.
        for (int i = 1; i <= 10; i++)
        {
            room.Fingers.DragTo(0, Vector2.Lerp(from, to, i / 10f) - new Vector2(0, 1.1f));
            room.Step(1);
        }
    }

    /// <summary>Steps until the held object takes the target as its hover (at most two seconds); false when it never does.</summary>
    private static bool WaitForHover(Location room, IObject held, IEntity target)
    {
        // The hover is checked before each step, so an object already over its target costs no
        // time. The number of steps used varies, and callers must measure levels only after this
        // returns.
        for (int i = 0; i < 120; i++)
        {
            if (ReferenceEquals(held.HoverInteractor, target)) return true;
            room.Step(1);
        }
        return false;
    }

    private static float Tilt(IObject obj)
    {
        // Brings the angle into the range -180 to 180, so that a clockwise tilt reads as negative:
        // 300 becomes -60, while 45 stays 45.
        float z = MathUtil.EulerZ(obj.Transform.LocalRotation);
        return z > 180f ? z - 360f : z;
    }

    /// <summary>
    /// After the two kinds, each row gives the pourer's final level, the carrier's final level,
    /// whether the carrier takes the pourer's colour, and the drink and pour sound counts. A
    /// carrier level of -1 marks a mouth and is not compared, and neither is the endless tube's own
    /// level. In the first row the glass rises from 0 to 1 while the bottle falls only from 1 to
    /// 0.5, so filling a carrier costs the bottle half of what the carrier gains.
    /// </summary>
    [Theory]
    // A full bottle fills an empty glass in its own colour until the glass is full, then stands up again.
    [InlineData(Pourer.FullBottle, Target.EmptyCarrier, 0.5f, 1f, true, 1, 1)]
    [InlineData(Pourer.FullBottle, Target.FullCarrier, 1f, 1f, false, 0, 0)]
    // At a mouth it is drunk empty; then the after-drink sound comes as the hover ends.
    [InlineData(Pourer.FullBottle, Target.Mouth, 0f, -1f, false, 1, 1)]
    [InlineData(Pourer.EmptyBottle, Target.EmptyCarrier, 0f, 0f, false, 0, 0)]
    [InlineData(Pourer.EmptyBottle, Target.FullCarrier, 0f, 1f, false, 0, 0)]
    [InlineData(Pourer.EmptyBottle, Target.Mouth, 0f, -1f, false, 0, 0)]
    // An endless tube keeps no level, fills another tube and pours at a mouth for as long as it is held.
    [InlineData(Pourer.EndlessTube, Target.EmptyCarrier, 0f, 1f, true, 1, 1)]
    [InlineData(Pourer.EndlessTube, Target.FullCarrier, 0f, 1f, false, 0, 0)]
    [InlineData(Pourer.EndlessTube, Target.Mouth, 0f, -1f, false, 1, 1)]
    // A pouring angle of 0 never pours.
    [InlineData(Pourer.UprightBottle, Target.EmptyCarrier, 1f, 0f, false, 0, 0)]
    [InlineData(Pourer.UprightBottle, Target.FullCarrier, 1f, 1f, false, 0, 0)]
    [InlineData(Pourer.UprightBottle, Target.Mouth, 1f, -1f, false, 0, 0)]
    public void AHeldVesselPoursIntoWhatItHangsOver(Pourer pourer, Target target, float pourerAfter, float carrierAfter,
        bool takesPourersColour, int drinkSounds, int pourSounds)
    {
        using var room = new Location();
        var over = MakeTarget(room, target, pourer);
        var vessel = MakePourer(room, pourer, out var heard);
        // The bottle shows another colour than the one it pours.
        vessel.SetFillerPropertyBlock(vessel.GetFilledValue(), Grape);

        CarryTo(room, vessel, new Vector2(0, -0.5f), 300);

        // The endless tube must count as neither empty nor full: it can then always pour and yet
        // never has a level worth comparing.
        if (pourer != Pourer.EndlessTube) Assert.Equal(pourerAfter, vessel.GetFilledValue(), 2);
        else Assert.False(vessel.IsCarrierEmpty || vessel.IsCarrierFull);
        if (over is IOLiquidFiller carrier)
        {
            // An empty bottle does not even take the glass as its target.
            if (pourer == Pourer.EmptyBottle) Assert.Null(vessel.HoverInteractor);
            else Assert.Same(carrier, vessel.HoverInteractor);
            Assert.Equal(carrierAfter, carrier.GetFilledValue(), 2);
            // A carrier that received nothing must still be Mint, so a refused pour may not
            // recolour it either.
            Assert.Equal(takesPourersColour ? Juice : Mint, carrier.GetLiquidColor());
        }
        // Still pouring only while there is somewhere to pour and something to pour.
        bool stillPouring = pourer == Pourer.EndlessTube && target == Target.Mouth;
        // Only the endless tube at a mouth never runs out of either liquid or room, so after 300
        // steps it is still tipped near its pouring angle of -60. Every other pairing has finished
        // or never began, and must hang upright although the finger still holds it.
        if (stillPouring) Assert.InRange(Tilt(vessel), -60f, -53f);
        else Assert.InRange(Tilt(vessel), -0.5f, 0.5f);
        Assert.Equal(drinkSounds, heard.Count(s => s == "sfx_drink"));
        Assert.Equal(pourSounds, heard.Count(s => s == "sfx_pour"));

        room.Fingers.Release(0);
        room.Step(1);
        // Of the pairings, only the full bottle at a mouth is drunk to nothing, so only there does
        // letting go bring the after-drink sound. The endless tube is also drunk from but never
        // becomes empty, and stays silent.
        bool drankEmpty = pourer == Pourer.FullBottle && target == Target.Mouth;
        Assert.Equal(drankEmpty ? 1 : 0, heard.Count(s => s == "sfx_drinkAhh"));
        Assert.Equal(Quaternion.Identity, vessel.Transform.Rotation);
    }

    [Fact]
    public void TheSoundsPlayOncePerHoverAndAgainAfterComingBack()
    {
        using var room = new Location();
        room.Add<CharacterMouth>("Mouth", new Vector2(0, -1), 0f, new Vector2(0.6f, 0.4f));
        var bottle = (HeardBottle)MakePourer(room, Pourer.FullBottle, out var heard);
        // At this slow speed two holds of 150 steps, about five seconds in all, take roughly 0.5
        // from the bottle. It must still have liquid on the second visit, or the sounds would have
        // no reason to play again.
        bottle.fillerSpeed = 0.1f;

        CarryTo(room, bottle, new Vector2(0, -0.5f), 150);
        Assert.Equal(new[] { "sfx_drink", "sfx_pour" }, heard);

        // The bottle has to leave the mouth far enough for the hover to end, because the sounds
        // are tied to the start of a new hover. Staying over the mouth for longer adds none.
        MoveFinger(room, new Vector2(0, -0.5f), new Vector2(-5, 3));
        room.Step(30);
        Assert.Null(bottle.HoverInteractor);
        MoveFinger(room, new Vector2(-5, 3), new Vector2(0, -0.5f));
        room.Step(150);
        Assert.Equal(new[] { "sfx_drink", "sfx_pour", "sfx_drink", "sfx_pour" }, heard);
        Assert.InRange(bottle.GetFilledValue(), 0.3f, 0.9f);
        room.Fingers.Release(0);
    }

    [Fact]
    public void AGlassHeldUnderADispenserFillsByItsSpeedInTheDispensersColourWithoutTilting()
    {
        using var room = new Location();
        var dispenser = room.Add<IELiquidDispenser>("Dispenser", new Vector2(0, 0), 1f, new Vector2(2, 3), setup: d => d.liquidColor = Juice);
        var glass = room.Add<IOGlass>("Glass", new Vector2(4, -1), 0f, new Vector2(0.6f, 0.9f), setup: g => g.fillerSpeed = 0.6f);

        CarryTo(room, glass, new Vector2(0, 0), 0);
        Assert.True(WaitForHover(room, glass, dispenser));
        Assert.Equal(IELiquidDispenser.PouringState, dispenser.AnimationState);
        // Measured after the hover began, since the glass may already have gained a little by
        // then. From here 30 steps at 60 a second with a speed of 0.6 add 0.3.
        float before = glass.GetFilledValue();
        room.Step(30);
        Assert.Equal(before + 30 * (float)Location.Frame * 0.6f, glass.GetFilledValue(), 3);
        Assert.Equal(Juice, glass.GetLiquidColor());
        Assert.Equal(0f, Tilt(glass), 3);

        // Carried away, the pour stops and the glass keeps what it got.
        MoveFinger(room, new Vector2(0, 0), new Vector2(-5, 3));
        Assert.Null(glass.HoverInteractor);
        Assert.Equal(IELiquidDispenser.IdleState, dispenser.AnimationState);
        // What was gained before and during the measured steps stays in the glass once the
        // dispenser is left.
        Assert.InRange(glass.GetFilledValue(), 0.3f, 1f);
        room.Fingers.Release(0);
    }

    /// <summary>
    /// Each row gives the saved text, then the expected level, red, green and blue. Colour parts
    /// are restored one by one: with only G saved as 0.1, red and blue stay at Mint's 0.3 and 0.6.
    /// The level decides whether anything is read at all, so the last row's R of 0 is ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"fillValue": 0.4, "R": 0.2, "G": 0.4, "B": 0.6}""", 0.4f, 0.2f, 0.4f, 0.6f)]
    // Outside 0..1 the level is kept on the sprite.
    [InlineData("""{"fillValue": 7, "R": 0.2, "G": 0.4, "B": 0.6}""", 1f, 0.2f, 0.4f, 0.6f)]
    [InlineData("""{"fillValue": -3, "R": 0.2, "G": 0.4, "B": 0.6}""", 0f, 0.2f, 0.4f, 0.6f)]
    // A save without its colour keeps the colour shown.
    [InlineData("""{"fillValue": 0.5}""", 0.5f, 0.3f, 0.9f, 0.6f)]
    [InlineData("""{"fillValue": 0.5, "G": 0.1}""", 0.5f, 0.3f, 0.1f, 0.6f)]
    // No level saved: nothing changes.
    [InlineData("""{"R": 0}""", 0.25f, 0.3f, 0.9f, 0.6f)]
    public void ARestoredGlassShowsTheSavedLevelAndColourAtFullAlpha(string saved, float level, float r, float g, float b)
    {
        using var room = new Location();
        var glass = room.Add<IOGlass>("Glass", new Vector2(0, -1), 0f, new Vector2(0.6f, 0.9f), setup: g => g.templateGuid = "6b8b914fe8bd4f2db44e759ecc441261");
        room.Step(1);
        // The starting level of 0.25 and alpha of 0.4 match no restored result, so a value that
        // was left alone can be told from one that was set.
        glass.SetFillerPropertyBlock(0.25f, new Color(Mint.R, Mint.G, Mint.B, 0.4f));

        glass.FromJSON(JSON.Parse(saved));

        Assert.Equal(level, glass.GetFilledValue(), 4);
        var c = glass.GetLiquidColor();
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        // Restoring a level makes the liquid fully opaque, even if the save names no colour.
        // Without a level the earlier 0.4 remains.
        Assert.Equal(saved.Contains("fillValue") ? 1f : 0.4f, c.A, 4);

        // And what it saves comes back the same.
        var again = room.Add<IOGlass>("Again", new Vector2(2, -1), 0f, new Vector2(0.6f, 0.9f));
        room.Step(1);
        // The second glass is expected at alpha 1 in every row, including the one where the first
        // stayed at 0.4, so transparency does not travel with the save.
        again.FromJSON(glass.ToJSON(null)!);
        Assert.Equal(glass.GetFilledValue(), again.GetFilledValue(), 4);
        Assert.Equal(new Color(c.R, c.G, c.B, 1f), again.GetLiquidColor());
    }

    // ---- test tubes and the flask ----

    private static IOExperimentFlask Flask(Location room, Color start)
    {
        // The liquid sprite and the bubbles are attached during setup, so the flask has them
        // before its first step. Tests read the colour both from fillerColor and from the first
        // filler's sprite.
        var flask = room.Add<IOExperimentFlask>("Flask", new Vector2(0, -1), 0f, new Vector2(1f, 1.2f), setup: f =>
        {
            var liquid = new GameObject("Liquid");
            liquid.Transform.SetParent(f.Transform, false);
            f.fillers.Add(liquid.AddComponent<SpriteRenderer>());
            var bubbles = new GameObject("Bubbles");
            bubbles.Transform.SetParent(f.Transform, false);
            f.boilEffect = bubbles.AddComponent<ParticleSystem>();
            f.fillerColor = start;
            f.templateGuid = "0000000000000000000000000000f1a5";
        });
        room.Step(1);
        return flask;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATubeOverTheFlaskTurnsItIntoItsColourInAboutOneAndAThirdSecondsAnEmptyOneDoesNothing(bool full)
    {
        using var room = new Location();
        var flask = Flask(room, Mint);
        var tube = room.Add<IOTestTube>("Tube", new Vector2(4, -1), 0f, new Vector2(0.3f, 1f), setup: t =>
        {
            t.fillAtStart = full;
            t.liquidColor = Juice;
            t.fillerRotation = -45f;
            t.fillerSpeed = 0.1f;
        });

        // No holding time is added, because the colour change is timed from the moment the hover
        // starts, and extra steps here would shift both measurements.
        CarryTo(room, tube, new Vector2(0, -0.4f), 0);
        bool hovered = WaitForHover(room, tube, flask);
        Assert.Equal(full, hovered);
        // An empty tube never takes the flask as its target, so the flask neither boils nor
        // changes in another 120 steps.
        if (!full)
        {
            room.Step(120);
            Assert.Null(tube.HoverInteractor);
            Assert.Equal(Mint, flask.fillerColor);
            Assert.False(flask.IsBoiling);
            room.Fingers.Release(0);
            return;
        }
        Assert.True(flask.IsBoiling);
        // Half way after about two thirds of a second ...
        room.Step(39);
        // After 39 steps, or 0.65 seconds, green should be on its way from Mint's 0.9 to Juice's
        // 0.6. The check allows 0.65 to 0.85, which rules out both a jump and a change that has
        // not started. The next 41 steps make 80 in all, or 1.33 seconds.
        var half = flask.fillerColor;
        Assert.InRange(half.G, Juice.G + 0.05f, Mint.G - 0.05f);
        // ... all of it by 1.33 s, and its liquid shows it.
        room.Step(41);
        Assert.Equal(Juice.R, flask.fillerColor.R, 3);
        Assert.Equal(Juice.G, flask.fillerColor.G, 3);
        Assert.Equal(Juice.B, flask.fillerColor.B, 3);
        Assert.Equal(flask.fillerColor, flask.fillers[0].Color);

        room.Fingers.Release(0);
        room.Step(1);
        // Boiling belongs to the hover: it ends when the tube is let go, while the colour reached
        // is kept.
        Assert.False(flask.IsBoiling);
    }

    [Theory]
    [InlineData("FF8000FF", true)]
    [InlineData("not a colour", false)]
    [InlineData("12345", false)]
    public void TheFlasksColourSurvivesAReloadAndABadTextKeepsTheTemplates(string saved, bool taken)
    {
        using var room = new Location();
        var flask = Flask(room, Mint);
        flask.ChangeFillerColor(Juice);
        Assert.Equal(Juice.ToHex(), flask.ToJSON(null)!["fillerColor"].Value);

        var again = Flask(room, Mint);
        again.FromJSON(new JSONObject { ["fillerColor"] = saved });
        // The eight hex digits are read as red, green, blue and alpha, so FF8000FF gives 255, 128,
        // 0, 255. Text that cannot be read as a colour leaves the second flask at Mint, both in
        // its field and on its sprite.
        var expected = taken ? new Color32(255, 128, 0, 255) : (Color)Mint;
        Assert.Equal(expected, again.fillerColor);
        Assert.Equal(expected, again.fillers[0].Color);
    }

    // ---- the bath tub ----

    [Theory]
    [InlineData(0.89f, false)]
    [InlineData(0.9f, true)]
    [InlineData(1f, true)]
    public void ABathBombIsTakenOnlyIntoAFilledTubAndFoamsInItsColours(float waterScale, bool taken)
    {
        using var room = new Location();
        // The tub judges its filling by the water's x scale, and 0.9 itself already counts as
        // filled.
        var tub = room.Add<IEBathTub>("Tub", new Vector2(0, -2), 0f, new Vector2(4, 1.5f), setup: t =>
        {
            var water = new GameObject("Water");
            water.Transform.SetParent(t.Transform, false);
            water.Transform.LocalScale = new Vector3(waterScale, 1, 1);
            t.waterScaleTransform = water.Transform;
            var foam = new GameObject("Foam");
            foam.Transform.SetParent(t.Transform, false);
            t.foamParticle = foam.AddComponent<ParticleSystem>();
        });
        var gradient = new Gradient(
            [new GradientColorKey(new Vector3(Grape.R, Grape.G, Grape.B), 0f), new GradientColorKey(new Vector3(Mint.R, Mint.G, Mint.B), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        var bomb = room.Add<IOBathBomb>("Bomb", new Vector2(5, -2), 0f, new Vector2(0.5f, 0.5f), setup: b => b.bathBombColor = gradient);
        room.Step(1);

        Assert.Equal(taken, tub.OnHandleInteractee(bomb));
        Assert.Equal(taken, tub.foamParticle!.IsPlaying);
        // Compared by reference: an accepted bomb hands its own gradient to the foam, and a
        // refused one leaves the foam's colours alone.
        Assert.Equal(taken, ReferenceEquals(gradient, tub.foamParticle.ColorOverLifetime.Color));
        room.Step(60);
        // An accepted bomb is gone within 60 steps, either hidden or no longer alive; a refused
        // one stays usable.
        Assert.Equal(taken, !bomb.GameObject.ActiveInHierarchy || !bomb.IsAlive);
    }

    // ---- the water gun ----

    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void AWaterGunSpraysAndPointsAwayFromTheHandHoldingIt(bool leftHand, float xScale)
    {
        using var room = new Location();
        var gun = room.Add<IOWaterGun>("Gun", new Vector2(0, -1), 0f, new Vector2(0.6f, 0.4f), setup: g =>
        {
            var spray = new GameObject("Spray");
            spray.Transform.SetParent(g.Transform, false);
            g.watereffect = spray.AddComponent<ParticleSystem>();
        });
        room.Step(1);
        Assert.False(gun.watereffect!.IsEmitting);

        gun.TriggerOnParticleEffect(leftHand);
        room.Step(30);
        // The left hand mirrors the gun with an x scale of -1 and the right hand keeps it at 1.
        // The scale is read only after 30 steps.
        Assert.Equal(xScale, gun.Transform.LocalScale.X, 3);
        Assert.True(gun.watereffect.IsEmitting);

        gun.TriggerOffParticleEffect();
        Assert.False(gun.watereffect.IsEmitting);
    }

    [Fact]
    public void TheWaterTapRunsInItsSecondState()
    {
        using var room = new Location();
        var tap = room.Add<IOWaterTap>("Tap", new Vector2(0, 0), 0f, new Vector2(1, 1), setup: t => t.totalStates = 2);
        room.Step(1);
        Assert.Equal(ID.WATERTAP, tap.id);
        Assert.False(tap.IsRunning);
        // With two states the first tap moves from state 0 to 1, where the water runs, and the
        // second wraps round to 0 and stops it.
        tap.OnTap(Vector2.Zero, 0);
        Assert.True(tap.IsRunning);
        tap.OnTap(Vector2.Zero, 0);
        Assert.False(tap.IsRunning);
    }
}

/// <summary>The glass's liquid as it is drawn.</summary>
public sealed class LiquidDrawingTests : RenderTest
{
    /// <summary>
    /// The camera has to exist before a frame is built, so it is made for each test in the
    /// constructor.
    /// </summary>
    public LiquidDrawingTests() => MakeCamera();

    [Fact]
    public void AGlassHalfFullShowsItsLiquidInItsLowerHalfOnly()
    {
        var go = new GameObject("Glass");
        var glass = go.AddComponent<IOGlass>();
        // 2 units tall, pivot at its bottom, standing at y -1: its middle is at y 0.
        var liquid = new GameObject("liquid");
        liquid.Transform.SetParent(go.Transform, false);
        liquid.Transform.LocalPosition = new Vector3(0, -1, 0);
        var r = liquid.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(Solid(100, 200, Rgba32.White, "liquid"), new Vector2(0.5f, 0f));
        glass.fillerRenderer = r;

        // The sprite's 200 pixels span 2 units from y -1 to y 1, so a level of 0.5 puts the
        // surface at y 0. The samples at -0.05 and 0.05 sit just either side of it, and black
        // means that no liquid was drawn there.
        glass.SetFillerPropertyBlock(0.5f, new Color(0f, 0f, 1f, 1f));

        BuildFrame();
        Backend.Render(Host.Frame);
        var screen = Backend.ReadScreen()!;
        Near(new Rgba32(0, 0, 255), At(screen, 0, -0.5f));
        Near(new Rgba32(0, 0, 255), At(screen, 0, -0.05f));
        Near(new Rgba32(0, 0, 0), At(screen, 0, 0.05f));
        Near(new Rgba32(0, 0, 0), At(screen, 0, 0.5f));
    }

    private static Rgba32 At(byte[] screen, float x, float y)
    {
        // Turns a world point into a pixel position; 1920 is the row width used to find that pixel
        // in the flat byte array, so it must match the rendered screen.
        var (px, py) = ScreenPixelOf(x, y);
        return Pixel(screen, 1920, px, py);
    }
}
