/*
 * Checks the liquid dispenser, which holds a single glass and pours into it until full, and the
 * simpler carrier that only blends its colour towards a source. Helpers build a dispenser and
 * glasses in a bare Location, and Drop moves a glass with simulated finger input, so taking,
 * filling and removing run frame by frame. Tests of saved data either call the restore directly or
 * open a FurnitureRoom on a given file. Frame counts matter throughout: a glass glides to its
 * place and waits before pouring starts, so shorter steps would look at an earlier phase.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>
/// A dispenser built in code: a 2 x 3 box centred at (4, -1.5) (y -3 to 0, just above the floor band)
/// whose glass stands with its bottom at y -2.5; glasses fill at a level of 1 per second.
/// </summary>
public sealed class DispenserTests
{
    private static readonly Color Juice = new(1f, 0.6f, 0.2f, 1f);

    private static IELiquidDispenser Dispenser(Location room) =>
        room.Add<IELiquidDispenser>("Dispenser", new Vector2(4, -1.5f), 1f, new Vector2(2, 3), setup: d =>
        {
            // Local to the dispenser and meant for the glass's bottom: -1.5 - 1 = -2.5 in the
            // room.
            d.restPoint = new Vector3(0, -1f, -0.3f);
            d.liquidColor = Juice;
        });

    private static IOGlass Glass(Location room, string name, Vector2 at) =>
        room.Add<IOGlass>(name, at, 0f, new Vector2(0.6f, 0.9f), setup: g => g.fillerSpeed = 1f);

    private static void Drop(Location room, IObject obj, Vector2 onto)
    {
        // Read before the press, because the object moves with the finger and the drag has to
        // start from a fixed point.
        var at = new Vector2(obj.Transform.Position.X, obj.Transform.Position.Y);
        room.Fingers.Press(0, at);
        room.Step(1);
        // Held objects ride above the finger once lifted: aim low enough that the glass ends over the target.
        for (int i = 1; i <= 10; i++)
        {
            // The finger goes along the line to the target while dropping steadily further below
            // it: 0.55 at step 5 and the full 1.1 at step 10.
            room.Fingers.DragTo(0, Vector2.Lerp(at, onto, i / 10f) - new Vector2(0, 1.1f * i / 10f));
            room.Step(1);
        }
        // Gives the held object time to catch up with the finger. The whole drop takes 72 frames,
        // during which a glass already in the dispenser goes on filling.
        room.Step(60);
        room.Fingers.Release(0);
        room.Step(1);
    }

    [Fact]
    public void ItTakesOneGlassToItsRestPointFillsItAndRefusesASecond()
    {
        using var room = new Location();
        var dispenser = Dispenser(room);
        var first = Glass(room, "First", new Vector2(4, -1.5f));
        var second = Glass(room, "Second", new Vector2(-4, -3.5f));

        // The glass already stands over the dispenser, so pressing and releasing on the spot is
        // enough to hand it over.
        room.Fingers.Press(0, new Vector2(4, -1.5f));
        room.Step(2);
        room.Fingers.Release(0);
        room.Step(1);
        Assert.Same(dispenser, first.Parent);
        Assert.Same(first, dispenser.childEntity);
        Assert.Equal(IELiquidDispenser.IdleState, dispenser.AnimationState);

        // The glide (about 14 frames), the wait (15), then a few frames of pouring.
        room.Step(40);
        Assert.Equal(0f, first.LocalPosition.X, 3);
        // The rest point is for the bottom and the glass is 0.9 high, so its middle is at -1 +
        // 0.45 = -0.55.
        Assert.Equal(-0.55f, first.LocalPosition.Y, 3);
        Assert.Equal(-0.3f, first.LocalPosition.Z, 3);
        Assert.Equal(-2.5f, first.Bottom, 3);
        Assert.True(dispenser.IsFilling);
        Assert.Equal(IELiquidDispenser.PouringState, dispenser.AnimationState);
        Assert.InRange(first.GetFilledValue(), 0.01f, 0.5f);
        Assert.Equal(Juice, first.GetLiquidColor());

        Drop(room, second, new Vector2(4, -1.5f));
        Assert.NotSame(dispenser, second.Parent);
        Assert.Same(first, dispenser.childEntity);
        // Exactly zero although the second glass was held over the dispenser for a while: with a
        // glass in place, nothing is poured into another.
        Assert.Equal(0f, second.GetFilledValue());

        room.Step(60);
        Assert.True(first.IsCarrierFull);
        Assert.False(dispenser.IsFilling);
        Assert.Equal(IELiquidDispenser.IdleState, dispenser.AnimationState);
    }

    [Fact]
    public void AGlassTakenOutKeepsItsLevelAndGoesOnFromThereWhenPutBack()
    {
        using var room = new Location();
        var dispenser = Dispenser(room);
        var glass = Glass(room, "Glass", new Vector2(4, -1.5f));
        room.Fingers.Press(0, new Vector2(4, -1.5f));
        room.Step(2);
        room.Fingers.Release(0);
        // Long enough to get past glide and wait and short enough to stop before the glass is
        // full, so that there is a partial level to carry away.
        room.Step(45);
        float reached = glass.GetFilledValue();
        Assert.InRange(reached, 0.2f, 0.8f);

        // Carried away to the far side of the room: the fill stops with the glass.
        Drop(room, glass, new Vector2(-5, -2f));
        Assert.Null(dispenser.childEntity);
        Assert.False(dispenser.IsFilling);
        Assert.Equal(IELiquidDispenser.IdleState, dispenser.AnimationState);
        float away = glass.GetFilledValue();
        // Lifting it out may still pour a drop or two while it is over the dispenser.
        Assert.InRange(away, reached, reached + 0.15f);
        room.Step(60);
        // Compared exactly: away from the dispenser the level must neither rise nor fall.
        Assert.Equal(away, glass.GetFilledValue());

        // Held over the dispenser on the way back it pours into the glass already; nothing empties it.
        Drop(room, glass, new Vector2(4, -1.5f));
        Assert.Same(glass, dispenser.childEntity);
        // The level goes up from where it was; starting again from zero would not be certain to
        // exceed it.
        Assert.True(glass.GetFilledValue() > away);
        room.Step(90);
        Assert.True(glass.IsCarrierFull);
        Assert.False(dispenser.IsFilling);
        Assert.Equal(IELiquidDispenser.IdleState, dispenser.AnimationState);
    }

    /// <summary>
    /// The glass fills at 1 per second, so at 0.995 only 0.005 seconds of pouring are missing and
    /// it finishes together with the full one right after the wait. At 0.5 it is still pouring
    /// then.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, "anim0")]
    [InlineData(0.995, false, "anim0")]
    [InlineData(0.5, true, "anim1")]
    public void ARestoredGlassGoesOnFillingUnlessItIsFull(double saved, bool fillingAfterTheWait, string state)
    {
        using var room = new Location();
        var dispenser = Dispenser(room);
        var glass = Glass(room, "Glass", new Vector2(-4, -3.5f));
        // The saved colour differs from the dispenser's on purpose, so the later check shows that
        // pouring has replaced it.
        var node = new JSONObject
        {
            ["localPos"] = JSON.ToJSON(new Vector3(0, -0.55f, -0.3f)),
            ["fillValue"] = (float)saved,
            ["R"] = 0.2f, ["G"] = 0.8f, ["B"] = 0.3f,
        };
        // What the dispenser's restore does with a glass it has just made from the file.
        Assert.True(dispenser.HandleEntityOnSceneLoad(glass, node));
        // Read after the dispenser has taken the glass, so the saved level is in place before the
        // wait ends and pouring begins.
        glass.FromJSON(node);
        Assert.Same(glass, dispenser.childEntity);
        Assert.Equal(-2.5f, glass.Bottom, 3);

        room.Step(14);
        // The wait already counts as filling, even for a full glass, while the animation stays
        // idle. Two more frames pass the 15 of the wait.
        Assert.True(dispenser.IsFilling);
        Assert.Equal(IELiquidDispenser.IdleState, dispenser.AnimationState);
        room.Step(2);
        Assert.Equal(fillingAfterTheWait, dispenser.IsFilling);
        Assert.Equal(state, dispenser.AnimationState);
        Assert.InRange(glass.GetFilledValue(), (float)saved, 1f);
        // The first pour step gives it the dispenser's colour.
        Assert.Equal(Juice, glass.GetLiquidColor());

        // The dispenser's form carries the glass with its level; a dispenser without one writes no "child".
        var form = dispenser.ToJSON(null)!;
        Assert.Equal(glass.GetFilledValue(), form["child"]["fillValue"].AsFloat, 4);
        // Taking the glass out shows in the form at once, without a step.
        glass.SetParent(null, null);
        Assert.False(dispenser.ToJSON(null)!.HasKey("child"));
    }

    /// <summary>
    /// The first row names a GUID that gives a glass, the second one that gives nothing, and the
    /// third saves no child. All three must leave the dispenser idle with an empty problem log, so
    /// a GUID without a match is passed over quietly.
    /// </summary>
    [Theory]
    [InlineData("""{"items": [], "SceneItems": {"Dispenser": {"child": {"guid": "6b8b914fe8bd4f2db44e759ecc441261", "localPos": [0, 0.6, -0.3], "fillValue": 1, "R": 1, "G": 0.5, "B": 0}}}}""", true)]
    [InlineData("""{"items": [], "SceneItems": {"Dispenser": {"child": {"guid": "0000000000000000000000000000dead", "localPos": [0, 0.6, -0.3]}}}}""", false)]
    [InlineData("""{"items": [], "SceneItems": {"Dispenser": {}}}""", false)]
    public void TheShippedDispenserRebuildsItsSavedGlassAndEndsAFullOnesFill(string file, bool glassBack)
    {
        using var store = new TempFolder();
        using var room = new FurnitureRoom(store.Path, file);
        // More than the 15 frames of the wait, so the fill of the restored full glass has started
        // and ended by now.
        room.Step(20);
        var dispenser = room.Dispenser;
        Assert.Equal(glassBack, dispenser.childEntity != null);
        Assert.False(dispenser.IsFilling);
        Assert.Equal(IELiquidDispenser.IdleState, dispenser.AnimationState);
        Assert.False(dispenser.pourEffect!.ActiveSelf);
        if (glassBack) Assert.True(dispenser.childEntity!.IsCarrierFull);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ASavedChildThatIsNotAGlassIsRefusedAndStaysInTheRoom()
    {
        using var store = new TempFolder();
        // The kitchen set's GUID where the glass should be.
        using var room = new FurnitureRoom(store.Path, """{"items": [], "SceneItems": {"Dispenser": {"child": {"guid": "7bf2b5e6d0b2489ab60a3de6262ca40c", "pos": [0, -6, 0], "localPos": [0, 0.6, -0.3]}}}}""");
        room.Step(20);
        var dispenser = room.Dispenser;
        Assert.Null(dispenser.childEntity);
        Assert.False(dispenser.IsFilling);
        // The file holds no other objects: the one set there is the refused one, standing in the room.
        var set = Assert.Single(room.Root.GetComponentsInChildren<IOWrapper>(includeInactive: false));
        Assert.Same(room.Root.Transform, set.Transform.Parent);
        // Unlike an unknown GUID, an object of the wrong type is reported.
        Assert.Contains(room.Log.Problems, p => p.Message.Contains("not a glass"));
    }

    [Fact]
    public void ASecondLoadWhileAGlassIsInMakesNoSecondGlass()
    {
        using var store = new TempFolder();
        const string saved = """{"guid": "6b8b914fe8bd4f2db44e759ecc441261", "localPos": [0, 0.6, -0.3], "fillValue": 0.5}""";
        using var room = new FurnitureRoom(store.Path, """{"items": [], "SceneItems": {"Dispenser": {"child": """ + saved + "}}}");
        room.Step(20);
        var dispenser = room.Dispenser;
        var held = dispenser.childEntity;
        Assert.NotNull(held);
        // Counted after the first restore, so the comparison below shows whether the second load
        // made another glass.
        int glasses = room.Glasses.Length;

        // Loads the same child again into an occupied dispenser, which has to keep its glass and
        // report the attempt instead of replacing it.
        dispenser.FromJSON(new JSONObject { ["child"] = JSON.Parse(saved) });
        room.Step(2);
        Assert.Same(held, dispenser.childEntity);
        Assert.Equal(glasses, room.Glasses.Length);
        Assert.Contains(room.Log.Problems, p => p.Message.Contains("already holds"));

        // A glass made elsewhere is not taken in on top of the one there either.
        var other = room.Root.GenerateIObject(JSON.Parse(saved))!;
        Assert.False(dispenser.HandleEntityOnSceneLoad(other, JSON.Parse(saved)));
        Assert.NotSame(dispenser.Transform, other.Transform.Parent);
    }
}

/// <summary>A source of a fixed colour for carriers.</summary>
public sealed class Jug(IEntity entity, Color color) : ILiquidFiller
{
    public IEntity GetEntity() => entity;

    public Color GetLiquidColor() => color;
}

public sealed class LiquidCarrierTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFillBlendsTheFillerToTheSourceAndEndsAfterFourSecondsAndWithoutAFillerNothingChanges(bool withFiller)
    {
        using var room = new Location();
        var source = room.Toy("Jug", new Vector2(-4, 0));
        var cup = room.Add<IOLiquidCarrier>("Cup", new Vector2(2, 0), setup: c =>
        {
            if (!withFiller) return;
            // The carrier finds its filler by this child name, so both the name and the sprite
            // renderer have to be there when it looks.
            var filler = new GameObject(IOLiquidCarrier.FillerChildName);
            filler.Transform.SetParent(c.Transform, worldPositionStays: false);
            filler.AddComponent<SpriteRenderer>();
        });
        var blue = new Color(0.1f, 0.3f, 0.9f, 1f);
        Assert.Equal(withFiller, cup.filler != null);
        // The filler starts fully clear, so an empty cup shows no liquid.
        if (withFiller) Assert.Equal(new Color(0, 0, 0, 0), cup.filler!.Color);

        cup.FillLiquid(new Jug(source, blue), 0.5f);
        // The red fill has no delay and would show first if accepted. The colour stays clear at 20
        // frames and ends blue, so a fill that is still waiting shuts out a second one.
        cup.FillLiquid(new Jug(source, new Color(1, 0, 0, 1)), 0f);
        room.Step(20);
        if (withFiller) Assert.Equal(new Color(0, 0, 0, 0), cup.filler!.Color);
        room.Step(120);
        if (withFiller)
        {
            var c = cup.filler!.Color;
            Assert.Equal(blue.ToVector4(), c.ToVector4(), new ApproximateVector(1e-4f));
            // The colour has arrived by 140 frames but the source is still held; it is let go
            // later, by 340 frames. Without a filler it is gone already here.
            Assert.NotNull(cup.liquidFiller);
        }
        else
        {
            Assert.Null(cup.liquidFiller);
        }
        room.Step(200);
        Assert.Null(cup.liquidFiller);
    }
}


/// <summary>
/// Lets xUnit compare colours as vectors within a tolerance, measured as one distance over all four
/// components and not for each separately.
/// </summary>
public sealed class ApproximateVector(float tolerance) : IEqualityComparer<System.Numerics.Vector4>
{
    public bool Equals(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => System.Numerics.Vector4.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must have the same hash, and two close ones could differ in any
    /// value computed from their components, so a constant is returned.
    /// </summary>
    public int GetHashCode(System.Numerics.Vector4 v) => 0;
}
