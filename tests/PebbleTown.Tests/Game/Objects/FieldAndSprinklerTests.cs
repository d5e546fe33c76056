/*
 * Checks digging, planting, watering and trimming, and the chain from pipe repair to a running
 * ground sprinkler, on objects built in code. A test opens a Location, builds its parts, then
 * alternates direct calls on the objects with at.Step, which lets frames pass so that timed work
 * can advance. The first class takes its fields and plants from FarmKit. The second builds a tap,
 * a sprinkler and a pipe that refer to one another: repairs make the pipe whole, the whole pipe
 * marks the sprinkler fixed and opens the tap, and switching on fills the sprinkler's list of
 * growing things.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Objects.FarmKit;

namespace PebbleTown.Tests.Game.Objects;

public sealed class GrowableFieldTests
{
    /// <summary>Frames of shovel work on the field; how many of them answered that it became ready.</summary>
    private static int Dig(Location at, IEGrowableField field, float seconds)
    {
        // Counts the calls that answered true rather than stopping at the first, so a caller can
        // tell one moment of becoming ready from an answer that repeats on later frames.
        int ready = 0;
        // Seconds become frames at 60 a second, so 0.2 s makes 12 calls and 0.25 s makes 15.
        // Rounding keeps a float product just under a whole number from losing a frame.
        for (int i = 0; i < Math.Round(seconds * 60); i++)
        {
            at.Step(1);
            if (field.PrepareField()) ready++;
        }
        return ready;
    }

    [Fact]
    public void TwoShortShovelVisitsDigAFieldAndOneThatLostItsPlantIsDugAtOnce()
    {
        using var at = new Location();
        var field = Field(at);
        Assert.Equal(0, Dig(at, field, 0.2f));
        Assert.False(field.IsFieldReady());
        // The two visits add up to 27 frames, 0.45 s. The second is also short, so it succeeds
        // only because the field keeps the progress of the first, and just one of its 15 calls
        // answers true.
        Assert.Equal(1, Dig(at, field, 0.25f));
        Assert.True(field.IsFieldReady());
        Assert.Equal("dug", field.fieldRenderer!.Sprite!.Name);

        field.ResetField();
        Assert.Equal("plain", field.fieldRenderer.Sprite!.Name);
        at.Step(1);
        // After the reset a single call is enough, where the fresh field above was still not ready
        // after 12.
        Assert.True(field.PrepareField());
    }

    [Fact]
    public void APlantTakenInJustAfterAHarvestKeepsItsDugField()
    {
        using var at = new Location();
        var field = Field(at);
        Assert.Equal(1, Dig(at, field, 0.5f));
        var old = Plant<IOPlant>(at, 1);
        Assert.True(field.OnHandleInteractee(old));
        at.Step(10);
        // Clearing the parent takes the old plant out of the field directly, standing in for a
        // harvest.
        old.SetParent(null, null);
        at.Step(10);
        var next = Plant<IOPlant>(at, 1, position: new Vector2(3, -2));
        Assert.True(field.OnHandleInteractee(next));
        // Forty frames give whatever the harvest set going time to act. If a late reset still ran,
        // the field would turn plain under the new plant.
        at.Step(40);
        Assert.True(field.IsFieldReady());
        Assert.Same(next, field.Growable);
        Assert.Equal("dug", field.fieldRenderer!.Sprite!.Name);
    }

    /// <summary>
    /// The template's name is what the packet test later searches for, and it differs from the
    /// "Plant" that FarmKit gives its own plants.
    /// </summary>
    private static GameObject PlantTemplate()
    {
        var go = GameObject.CreateTemplate("Sprout");
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.8f);
        go.AddComponent<SpriteRenderer>().Sprite = Pic("own");
        go.AddComponent<IOPlant>();
        return go;
    }

    private static IOSeedPacket Packet(Location at) =>
        at.Add<IOSeedPacket>("Packet", new Vector2(-3, -3), size: new Vector2(0.7f, 0.9f), setup: p => p.seed = PlantTemplate().GetComponent<IOPlant>());

    [Fact]
    public void ThePacketThrowsAPlantOnlyIntoADugEmptyFieldWhereItLands()
    {
        using var at = new Location();
        var packet = Packet(at);
        var plain = Field(at, "Plain", new Vector2(-4, -1));
        var full = Field(at, "Full", new Vector2(0, -1));
        var dug = Field(at, "Dug", new Vector2(4, -1));
        // Setting the flag skips the digging. The plain field is then refused for not being dug
        // and the full one for already holding a plant, so the two refusals cover separate rules.
        full.isFieldReady = dug.isFieldReady = true;
        var old = Plant<IOPlant>(at, 1, position: new Vector2(0, -1));
        Assert.True(full.OnHandleInteractee(old));

        Assert.False(packet.OnHoverEnter(plain));
        Assert.False(packet.OnHoverEnter(full));
        Assert.True(packet.OnHoverEnter(dug));
        // An accepted hover only starts the throw, so the field's plant is read after forty
        // frames.
        at.Step(40);

        var thrown = Assert.IsType<IOPlant>(dug.Growable);
        Assert.Equal("Sprout", thrown.Name);
        Assert.Same(dug, thrown.Parent);
        Assert.True(thrown.IsStatic);
        Assert.Same(old, full.Growable);
        // One sprout in the whole location proves that the two refused hovers threw nothing
        // either. The old plant does not count, as its name is different.
        Assert.Single(at.Root.GetComponentsInChildren<IOPlant>(includeInactive: false), p => p.Name == "Sprout");
    }

    [Fact]
    public void TheSprinklersHoverEndsWhenThePlantIsCompleteTheCansDoesNot()
    {
        using var at = new Location();
        var plant = Plant<IOPlant>(at, 0);
        var field = Planted(at, plant);
        var sprinkler = at.Add<IOSprinkler>("Sprinkler", new Vector2(3, -3));
        var can = at.Add<WateringCan>("Can", new Vector2(5, -3));

        // Both hovers must begin while the plant is still growing, because entering is refused
        // once it is complete, as the last two checks show.
        Assert.True(sprinkler.OnHoverEnter(field));
        Assert.True(can.OnHoverEnter(field));
        plant.growthTime = 0;
        // With both times at zero the next watering is the one that completes the plant, so no
        // long run of frames is needed.
        plant.nextGrowthTime = 0;
        // The bearing step itself still waters; from the next frame on the hover ends.
        Assert.True(sprinkler.OnHover(field));
        Assert.True(plant.GrowthCompleted());
        Assert.False(sprinkler.OnHover(field));
        Assert.True(can.OnHover(field));
        Assert.False(sprinkler.OnHoverEnter(field));
        Assert.False(can.OnHoverEnter(field));
    }
}

public sealed class GroundSprinklerTests
{
    /// <summary>
    /// The connected parts of one sprinkler set-up. Leak and Area are assigned inside the set-up
    /// callbacks, so the fields can be used only once Build has returned.
    /// </summary>
    private sealed class Garden
    {
        public GroundSprinkler Sprinkler = null!;
        public IOSimpleTap Tap = null!;
        public IOPipeLine Pipe = null!;
        public ParticleSystem Leak = null!;
        public BoxCollider2D Area = null!;
    }

    /// <summary>A sprinkler at the left whose area lies to the right (x 0 to 6, y -3 to -2), fed by a pipe with three pictures and a leak of 30 a second.</summary>
    private static Garden Build(Location at)
    {
        var g = new Garden();
        // The order matters: the sprinkler's set-up stores the tap and the pipe's set-up stores
        // the sprinkler, so each must exist before the one that refers to it.
        g.Tap = at.Add<IOSimpleTap>("Tap", new Vector2(-6, -3), setup: t =>
        {
            t.isStatic = true;
            t.totalStates = 2;
        });
        g.Sprinkler = at.Add<GroundSprinkler>("Sprinkler", new Vector2(-5, -3), setup: s =>
        {
            var area = new GameObject("Area");
            area.Transform.SetParent(s.Transform, worldPositionStays: false);
            // The offset is relative to the sprinkler at (-5, -3), which puts the area's middle at
            // (3, -2.5). A size of 6 by 1 then spans x 0 to 6 and y -3 to -2.
            area.Transform.LocalPosition = new Vector3(8, 0.5f, 0);
            g.Area = area.AddComponent<BoxCollider2D>();
            g.Area.Size = new Vector2(6, 1);
            s.areaCollider = g.Area;
            s.tap = g.Tap;
        });
        g.Pipe = at.Add<IOPipeLine>("Pipe", new Vector2(-5, 2), size: new Vector2(5, 0.8f), setup: p =>
        {
            p.pipe = p.GameObject.AddComponent<SpriteRenderer>();
            p.pipeSprites = Pics("fix", 3);
            var leak = new GameObject("Leak");
            leak.Transform.SetParent(p.Transform, worldPositionStays: false);
            g.Leak = leak.AddComponent<ParticleSystem>();
            g.Leak.Emission.RateOverTime = 30f;
            p.waterParticles = g.Leak;
            p.waterSprinkler = [g.Sprinkler];
        });
        return g;
    }

    private static ScaleOnGrow Lawn(Location at, float x) =>
        at.Add<ScaleOnGrow>("Lawn", new Vector2(x, -2.5f), size: new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Makes the pipe whole with one repair for each of its three pictures. The wait of 62 frames,
    /// just over a second, lets a repair finish, since a call made while one runs is ignored and
    /// would leave the pipe broken.
    /// </summary>
    private static void Mend(Location at, IOPipeLine pipe)
    {
        for (int i = 0; i < 3; i++)
        {
            pipe.FixPipeLine();
            at.Step(62);
        }
    }

    [Fact]
    public void EachRepairCutsAThirdOfTheLeakAndTheLastStartsTheSprinkler()
    {
        using var at = new Location();
        var g = Build(at);
        var rates = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            g.Pipe.FixPipeLine();
            g.Pipe.FixPipeLine(); // a step runs: ignored
            // The rate is read straight after the call, so the leak drops when a repair starts,
            // not when it ends: 30 becomes 20, then 10, then 0.
            rates.Add(g.Leak.Emission.RateOverTime);
            Assert.Equal($"fix{i}", g.Pipe.pipe!.Sprite!.Name);
            // This holds in the third round too: the sprinkler starts only once the last repair
            // has run its time.
            Assert.False(g.Sprinkler.isON);
            at.Step(62);
        }
        Assert.Equal([20f, 10f, 0f], rates.Select(r => MathF.Round(r, 3)));
        Assert.True(g.Pipe.IsWhole);
        Assert.True(g.Sprinkler.isFixed);
        Assert.True(g.Sprinkler.isON);
        Assert.Equal(1, g.Tap.CurrentState);
        // A fourth call on a whole pipe must start no repair and leave the index at 3, past the
        // last picture.
        g.Pipe.FixPipeLine();
        Assert.Null(g.Pipe.fixPipeCoroutine);
        Assert.Equal(3, g.Pipe.index);
    }

    [Fact]
    public void TheSprinklerStaysDryUntilThePipeIsWholeThenGrowsTheLawnAndFadesInTheHedge()
    {
        using var at = new Location();
        var g = Build(at);
        var lawn = Lawn(at, 2);
        lawn.growingSpeed = 0.3f;
        var hedge = at.Add<AlphaOnGrow>("Hedge", new Vector2(4, -2.5f), setup: h => h.GameObject.AddComponent<SpriteRenderer>().Sprite = Pic("hedge"));
        Assert.Equal(0f, hedge.spriteRenderer!.Color.A);

        // The tap is opened by hand while the pipe is still broken. It changes state, yet the
        // sprinkler must stay off and the lawn must keep its smallest scale.
        g.Tap.OnTap(Vector2.Zero, 0);
        Assert.Equal(1, g.Tap.CurrentState);
        at.Step(120);
        Assert.False(g.Sprinkler.isON);
        Assert.Equal(ScaleOnGrow.SmallScale, lawn.Transform.LocalScale.X, 4);

        Mend(at, g.Pipe);
        Assert.True(g.Sprinkler.isON);
        Assert.Equal(2, g.Sprinkler.sprinkler.growingFields.Count);
        int frames = 0;
        // The limit of 20 seconds ends the loop if the lawn never grows, so the range check below
        // fails instead of the test hanging.
        while (!lawn.isGrown && frames < 60 * 20)
        {
            at.Step(1);
            frames++;
        }
        Assert.InRange(frames / 60f, 9f, 10f);
        Assert.True(hedge.spriteRenderer.Color.A > 0.9f);
        at.Step(60 * 5);
        Assert.True(hedge.isGrown);

        // Off again: nothing is watered any more.
        g.Tap.OnTap(Vector2.Zero, 0);
        Assert.False(g.Sprinkler.isON);
        Assert.Empty(g.Sprinkler.sprinkler.growingFields);
    }

    [Fact]
    public void OnlyTheFirst75CollidersInTheAreaCountAndTheListIsTakenWhenItSwitchesOn()
    {
        using var at = new Location(roomBox: false, ground: false);
        var g = Build(at);
        // The middles run from x 0.5 to 0.5 + 79 * 0.06 = 5.24. With half a width of 0.25 on
        // either side, the 80 lawns all lie inside the area's 0 to 6.
        var lawns = Enumerable.Range(0, 80).Select(i => Lawn(at, 0.5f + i * 0.06f)).ToArray();
        Mend(at, g.Pipe);

        // Everything in the area, however many: the lawns and the camera scroller's box, in id order.
        var all = new List<Collider2D>();
        PhysicsWorld2D.For(at.Host).OverlapCollider(g.Area, g.Sprinkler.sprinklerFilter, all);
        int others = all.Count - lawns.Length;
        Assert.InRange(others, 0, 5);
        var listed = g.Sprinkler.sprinkler.growingFields;
        // Colliders that are not lawns use up result slots without being listed, so one such
        // collider leaves room for one lawn fewer.
        Assert.Equal(GroundSprinkler.ResultSlots - others, listed.Count);
        Assert.Equal(lawns.Take(listed.Count), listed.Cast<ScaleOnGrow>());

        // This field lies inside the area but arrives after the switch-on, so the running
        // sprinkler does not pick it up.
        var late = at.Add<IEGrowableField>("Late", new Vector2(5, -2.5f));
        Assert.DoesNotContain(late, g.Sprinkler.sprinkler.growingFields);
    }

    [Fact]
    public void ATrimmedLawnShrinksBackAndOneAtItsSmallestIsDone()
    {
        using var at = new Location();
        var lawn = Lawn(at, 2);
        lawn.Transform.LocalScale = new Vector3(0.05f);
        // True means there is nothing left to cut, and the scale stays as it was. The full-sized
        // lawn below answers false, shrinks, and loses its grown mark at the first cut.
        Assert.True(lawn.Trim());
        Assert.Equal(0.05f, lawn.Transform.LocalScale.X, 4);
        lawn.Transform.LocalScale = Vector3.One;
        lawn.isGrown = true;
        Assert.False(lawn.Trim());
        Assert.False(lawn.isGrown);
        Assert.True(lawn.Transform.LocalScale.X < 1f);
    }
}
