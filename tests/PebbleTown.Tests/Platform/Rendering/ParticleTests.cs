/*
 * Runs particle systems frame by frame on a seeded host and checks how many particles live, which
 * play state is reported and what quads come out. MakeSystem builds a quiet, motionless system,
 * each test adjusts its modules and starts it, and Seconds advances the host at 60 frames a
 * second. Expected counts follow from rate, lifetime and elapsed frames, so changing the step
 * length or the order of Play and stepping changes them. The last test also runs hosts of its own
 * and must hand control back to the fixture's host.
 */
using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class ParticleTests : RenderTest
{
    /// <summary>
    /// Tests that read Passes[0] need a camera, since its view is what the particle quads are built
    /// for.
    /// </summary>
    public ParticleTests() => MakeCamera();

    /// <summary>
    /// Start speed 0 keeps each particle where it was born, so positions can be predicted, and play
    /// on awake is off by default so that a test decides when time starts.
    /// </summary>
    private static ParticleSystem MakeSystem(float rate, float lifetime, bool playOnAwake = false)
    {
        var ps = new GameObject("Effect").AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = playOnAwake;
        ps.Main.StartLifetime = lifetime;
        ps.Main.StartSpeed = 0;
        ps.Main.StartSize = 0.2f;
        ps.Emission.RateOverTime = rate;
        return ps;
    }

    /// <summary>
    /// Rounds to whole frames, so 0.25 becomes 15 steps; a plain cast could lose a frame when the
    /// float product lands just under a whole number.
    /// </summary>
    private void Seconds(float seconds) => Step((int)MathF.Round(seconds * 60));

    [Theory]
    [InlineData(10f, 0.5f, 1f, 1f, 5)]    // ten a second, each living half a second
    [InlineData(10f, 2f, 1f, 1f, 10)]     // all still alive
    [InlineData(30f, 0.25f, 2f, 1f, 8)]
    [InlineData(10f, 0.5f, 0.5f, 2f, 5)]  // double simulation speed: half the time
    [InlineData(0f, 5f, 1f, 1f, 0)]
    public void ParticleCountFollowsRateAndLifetime(float rate, float lifetime, float seconds, float speed, int expected)
    {
        var ps = MakeSystem(rate, lifetime);
        ps.Main.SimulationSpeed = speed;
        ps.Play();
        Seconds(seconds);
        // Living particles are roughly rate times the shorter of lifetime and simulated time. For
        // 30 a second living 0.25 s that is 7.5, seen as 8; at double speed, half a second
        // simulates a full one, emitting 10 of which 5 remain. A rate of 0 gives none, but the
        // system still counts as playing.
        Assert.Equal(expected, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void BurstsFireAtTheirTimesAndRepeatEveryLoop()
    {
        // A rate of 0 and a lifetime of 10 s mean that bursts are the only source and nothing
        // dies, so the counts below simply add up.
        var ps = MakeSystem(0, 10);
        ps.Main.Duration = 1;
        ps.Emission.Bursts.Add(new ParticleBurst(0, 7));
        ps.Emission.Bursts.Add(new ParticleBurst(0.5f, 2, Cycles: 3, Interval: 0.1f));
        ps.Play();
        Step();
        Assert.Equal(7, ps.ParticleCount);
        // Now 31 frames in, about 0.52 s: the first cycle of the second burst has added 2 to the
        // 7.
        Seconds(0.5f);
        Assert.Equal(9, ps.ParticleCount);
        // At 46 frames, about 0.77 s, the cycles at 0.6 and 0.7 have added 2 each, giving 13.
        Seconds(0.25f);
        Assert.Equal(13, ps.ParticleCount);
        // At 76 frames, about 1.27 s, the loop has wrapped at 1 s and added 7, but the second
        // burst is not due again until 1.5 s.
        Seconds(0.5f); // into the second loop: the burst at 0 fires again
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void StopEndsEmissionAndTheSystemPlaysUntilItsLastParticleDies()
    {
        var ps = MakeSystem(10, 0.5f);
        ps.Play();
        Seconds(1);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.Equal(5, ps.ParticleCount);
        Seconds(0.25f);
        Assert.InRange(ps.ParticleCount, 1, 4);
        // Together with the previous wait this is 0.55 s since Stop, longer than the 0.5 s
        // lifetime, so even the youngest particle is gone.
        Seconds(0.3f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEffectAlive());

        ps.Play();
        Seconds(1);
        // Clearing removes the particles at once, so the system need not play on until they die.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        // Emit adds particles to a stopped system without setting it playing.
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ANonLoopingEffectEndsAfterItsDurationAndRunsItsStopAction()
    {
        var ps = MakeSystem(10, 0.25f);
        ps.Main.Looping = false;
        ps.Main.Duration = 1;
        ps.Main.StopAction = ParticleStopAction.Destroy;
        ps.Play();
        Seconds(1);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // Emission ended at 1 s, but the last particles live 0.25 s more. The stop action has to
        // wait for them, so the component is expected to be destroyed only after this step.
        Seconds(0.3f);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void StopWithChildrenReachesChildSystemsAndPauseFreezesTime()
    {
        var parent = MakeSystem(10, 1);
        var child = MakeSystem(10, 1);
        child.Transform.SetParent(parent.Transform, false);
        parent.Play();
        Assert.True(child.IsPlaying);
        Seconds(0.5f);
        // Play reached the child by default; opting out here must leave the child emitting, which
        // the next Stop with the default then ends.
        parent.Stop(withChildren: false);
        Assert.True(child.IsEmitting);
        parent.Stop();
        Assert.False(child.IsEmitting);

        parent.Play(withChildren: false);
        Seconds(0.5f);
        int count = parent.ParticleCount;
        parent.Pause();
        // Thirty frames pass while paused: at rate 10 a running system would have emitted more, so
        // an equal count shows that its time stood still.
        Seconds(0.5f);
        Assert.Equal(count, parent.ParticleCount);
        Assert.True(parent.IsPaused);
        parent.Play();
        Assert.False(parent.IsPaused);
    }

    [Fact]
    public void EmitAtPlacesAParticleAndColourAndSizeFollowTheLifetimeCurves()
    {
        var ps = MakeSystem(0, 1);
        ps.Main.StartColor = new Color(1, 1, 1, 1);
        ps.Main.StartSize = 1;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.FromTo(new Vector4(1, 1, 1, 1), new Vector4(1, 0, 0, 1));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0, 1, 1, 0);
        // The system sits at x = -3 while the particle is requested at (2, 1), so the quad centre
        // at pixel (1176, 432) shows that the point is used as a world position.
        ps.Transform.Position = new Vector3(-3, 0, 0);
        ps.EmitAt(new Vector3(2, 1, 0));
        Seconds(0.5f);

        var quad = Assert.Single(BuildFrame().Passes[0].Quads);
        Near(new Vector2(960 + 2 * ScreenPixelsPerUnit, 540 - ScreenPixelsPerUnit), (quad.TopLeft + quad.BottomRight) / 2, 0.5f);
        float life = (31f / 60) / 1f; // the frame that built it aged it once more
        // With life at 31/60, about 0.517, the size curve gives 0.483 units, or about 52 pixels;
        // green and blue fade to the same 0.483 while red stays 1.
        Assert.Equal((1 - life) * ScreenPixelsPerUnit, quad.TopRight.X - quad.TopLeft.X, 1);
        Near(new Vector4(1, 1 - life, 1 - life, 1), quad.Color, 0.02f);
    }

    [Fact]
    public void AMissingSettingsModuleFallsBackToItsDefaultsWithOneLogLine()
    {
        var ps = MakeSystem(10, 1);
        ps.Emission = null!;
        ps.Play();
        using var log = PebbleTown.Platform.Diagnostics.Log.Capture();
        Seconds(0.5f);
        // The rate of 10 set by MakeSystem went away with the module, so these 5 particles in half
        // a second come from the default rate.
        Assert.Equal(5, ps.ParticleCount);
        // Thirty frames ran without the module, yet only one message may appear.
        Assert.Single(log.Entries, e => e.Message.Contains("module"));
    }

    [Fact]
    public void ASeededHostRepeatsTheSameParticlesAndACopyPlaysOnItsOwn()
    {
        // Random directions and a speed range make the quad corners depend on the seed, so
        // comparing the lists in order compares the whole random sequence.
        static List<Vector2> Run(int seed)
        {
            var host = new GameHost(new GameHostOptions { Seed = seed });
            RenderSystem.Install(host);
            new GameObject("Camera").AddComponent<Camera>();
            var ps = new GameObject("Splash").AddComponent<ParticleSystem>();
            ps.Shape.ShapeType = ParticleShapeType.Circle;
            ps.Shape.RandomDirection = true;
            ps.Main.StartSpeed = new ParticleRange(1, 3);
            ps.Emission.RateOverTime = 30;
            for (int i = 0; i < 30; i++) host.Step(Frame);
            return host.Frame.Passes[0].Quads.Select(q => q.TopLeft).ToList();
        }
        var a = Run(99);
        Assert.NotEmpty(a);
        Assert.Equal(a, Run(99));
        Assert.NotEqual(a, Run(100));
        // Run leaves its own host current, so the fixture's host must be restored before more
        // objects are created and stepped.
        Host.MakeCurrent();

        var template = GameObject.CreateTemplate("Puff");
        var original = template.AddComponent<ParticleSystem>();
        original.Main.StartColor = new Color(0, 1, 0, 1);
        original.Emission.RateOverTime = 20;
        var copy = Obj.Instantiate(template).GetComponent<ParticleSystem>()!;
        // The copy must own its modules while keeping their values; a shared one would let changes
        // to the copy reach the template.
        Assert.NotSame(original.Main, copy.Main);
        Assert.Equal(new Color(0, 1, 0, 1), copy.Main.StartColor);
        // Nobody called Play: the instantiated copy starts by itself, while the template it came
        // from stays idle.
        Assert.True(copy.IsPlaying);
        Assert.False(original.IsPlaying);
        Seconds(0.5f);
        Assert.Equal(10, copy.ParticleCount);
    }
}
