/*
 * Simulates and draws a pool of 2D particles for one object, and can pass play, stop, pause and
 * clear on to the systems below it. Update and Simulate both lead to Advance, which ages the
 * living, emits what the elapsed time owes and then checks for the end. All emission, by rate,
 * burst or direct call, ends in EmitOne, which enforces the cap and fills the next free slot.
 * Bounds and Draw read the same array and map local particles through the object's current matrix.
 * Finish ends a run and performs the stop action.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// Particles: emitted at a rate and in bursts from a point, circle or box, moving with their start
/// speed and gravity, coloured and sized over their life, drawn as quads of a sprite (or a soft dot)
/// in the system's sorting place. Simulated in Update with the scaled frame time times
/// SimulationSpeed, with the host's random source, so a seeded host repeats exactly.
/// <para>Life: Play starts a cycle (Duration seconds, repeated when Looping). Stop ends emission;
/// the system counts as playing until its last particle has died (or at once when cleared), then
/// the stop action runs (Destroy the object, Disable it, or None). Disabling the object clears the
/// particles; enabling it plays again when PlayOnAwake.</para>
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public const int HardMaxParticles = 100_000;
    private const float Gravity = 9.81f;
    /// <summary>
    /// Slack for rounding: seconds where times are compared, a fraction of a particle where the
    /// rate's sum is floored.
    /// </summary>
    private const double Epsilon = 1e-6;

    /// <summary>
    /// Position and Velocity are in the emitter's space when SimulationSpace is Local and in world
    /// space otherwise, so changing that setting reinterprets particles already alive. Size and
    /// Color keep their starting values; the lifetime curves are applied only while drawing.
    /// </summary>
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public Vector4 Color;
    }

    public ParticleMain Main = new();
    public ParticleEmission Emission = new();
    public ParticleShape Shape = new();
    public ParticleColorOverLifetime ColorOverLifetime = new();
    public ParticleSizeOverLifetime SizeOverLifetime = new();

    /// <summary>Drawn for each particle; null draws a soft round dot.</summary>
    public Sprite? Sprite;

    /// <summary>
    /// Only the first _count entries are alive, oldest first; the rest are free slots with stale
    /// data. Setting _count to 0 is therefore enough to clear the system.
    /// </summary>
    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    /// <summary>
    /// _emitting implies _playing. After a stop, _playing alone stays set while the last particles
    /// die out.
    /// </summary>
    [NonSerialized] private bool _playing, _emitting, _paused;
    /// <summary>
    /// _rateAccumulator carries the fraction of a particle still owed from one step to the next.
    /// </summary>
    [NonSerialized] private double _time, _rateAccumulator;
    [NonSerialized] private bool _warnedMax;

    public int ParticleCount => _count;

    /// <summary>Playing and not paused: emitting, or stopped with particles still alive.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    /// <summary>
    /// Also true while particles made by a direct Emit are alive on a system that was never played.
    /// </summary>
    public bool IsStopped => !_playing && !_paused;
    public bool IsEmitting => _emitting && !_paused;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)_time;

    /// <summary>Emitting or holding live particles, this system or (withChildren) one below it.</summary>
    public bool IsEffectAlive(bool withChildren = true)
    {
        // Pausing makes no difference here: a paused system that is emitting or holds particles
        // still counts as alive.
        if (_emitting || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var child in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (!ReferenceEquals(child, this) && (child._emitting || child._count > 0)) return true;
        }
        return false;
    }

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static ps => ps.PlaySelf());
    }

    /// <summary>Ends emission; clear also removes the live particles at once.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        // A static lambda cannot capture the clear argument, so the choice is made here between
        // two fixed ones.
        ForEach(withChildren, clear ? static ps => ps.StopSelf(true) : static ps => ps.StopSelf(false));
    }

    /// <summary>Freezes the particles where they are until Play.</summary>
    public void Pause(bool withChildren = true)
    {
        ForEach(withChildren, static ps =>
        {
            // Only a playing system can be paused; particles emitted by hand on a stopped one keep
            // moving.
            if (ps._playing) ps._paused = true;
        });
    }

    public void Clear(bool withChildren = true)
    {
        ForEach(withChildren, static ps => ps._count = 0);
    }

    /// <summary>Emits particles now from the shape, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // A refusal means the cap is reached, and it would refuse the rest of the batch too.
            // The default parameters hold no overrides, so every value comes from the modules.
            if (!EmitOne(default)) break;
        }
    }

    /// <summary>Emits particles now with the given overrides (a world position, velocity, colour...).</summary>
    public void Emit(ParticleEmitParams emit, int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            if (!EmitOne(emit)) break;
        }
    }

    /// <summary>Emits particles at a world position.</summary>
    public void EmitAt(Vector3 worldPosition, int count = 1) => Emit(new ParticleEmitParams { Position = worldPosition }, count);

    /// <summary>Runs the simulation forward by the given seconds (before SimulationSpeed), as Update does.</summary>
    public void Simulate(float seconds)
    {
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // times. The pause flag is not looked at, and the whole span is one step: Simulate(2) at
        // speed 0.5 advances once by 1 second.
        if (!(seconds > 0)) return;
        Advance(seconds * Speed);
    }

    /// <summary>
    /// A zero, negative or non-finite speed becomes 0, which Advance treats as no time passing.
    /// </summary>
    private float Speed => float.IsFinite(Main.SimulationSpeed) && Main.SimulationSpeed > 0 ? Main.SimulationSpeed : 0;

    protected override void Update()
    {
        EnsureModules();
        if (_paused) return;
        // A system that is not playing still advances while it holds particles, so those from a
        // direct Emit age and die.
        if (!_playing && _count == 0) return;
        Advance(Host.Time.DeltaTime * Speed);
    }

    protected override void OnRendererEnable()
    {
        EnsureModules();
        if (Main.PlayOnAwake) PlaySelf();
    }

    protected override void OnRendererDisable()
    {
        // Resets the state directly instead of going through Finish, so disabling the object does
        // not trigger the stop action. Dropping the pause lets the next PlaySelf start a new cycle
        // rather than resume.
        _count = 0;
        _playing = _emitting = _paused = false;
    }

    /// <summary>Content may leave a module out (null): it gets the defaults, once, with a log line.</summary>
    private void EnsureModules()
    {
        // The usual case leaves here without logging. Callers run this before they read the
        // modules, because content or code can set a module field to null at any time.
        if (Main != null && Emission?.Bursts != null && Shape != null && ColorOverLifetime != null && SizeOverLifetime != null) return;
        Log.Warning($"ParticleSystem on '{Name}': a settings module was missing; using its defaults");
        Main ??= new ParticleMain();
        Emission ??= new ParticleEmission();
        Emission.Bursts ??= new List<ParticleBurst>();
        Shape ??= new ParticleShape();
        ColorOverLifetime ??= new ParticleColorOverLifetime();
        SizeOverLifetime ??= new ParticleSizeOverLifetime();
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren || GameObject == null) return;
        foreach (var child in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            // The search may return this system as well, which has already had the action.
            if (!ReferenceEquals(child, this)) action(child);
        }
    }

    private void PlaySelf()
    {
        // Playing a paused system only resumes it, keeping its cycle time and the owed fraction.
        if (_paused)
        {
            _paused = false;
            return;
        }
        // An emitting system is not restarted. One that has stopped but still holds particles
        // starts a new cycle, and the old particles live on beside the new.
        if (_emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _rateAccumulator = 0;
    }

    private void StopSelf(bool clear)
    {
        _emitting = false;
        // Lifting the pause lets the remaining particles age, so that Advance can reach the end of
        // the run.
        _paused = false;
        if (clear) _count = 0;
        // With nothing alive the run ends now; otherwise Advance finishes it when the last
        // particle dies. The _playing test keeps a second Stop from repeating the stop action.
        if (_count == 0 && _playing) Finish();
    }

    private void Advance(float dt)
    {
        if (!(dt > 0)) return;
        // Ageing comes before emission, so new particles begin at age 0 on their start point
        // instead of being moved by a step they did not live through.
        AgeParticles(dt);
        if (_emitting) EmitForTime(dt);
        if (_playing && !_emitting && _count == 0) Finish();
    }

    private void AgeParticles(float dt)
    {
        // The change of vertical speed in this step: a modifier of 1 and a step of 0.1 s give
        // -0.981.
        float pull = -Gravity * Main.GravityModifier * dt;
        // Survivors are packed towards the front in the same pass. kept never passes i, so no
        // unread particle is overwritten.
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - Epsilon) continue;
            p.Velocity.Y += pull;
            p.Position += p.Velocity * dt;
            // Keep the order of birth: older particles stay behind newer ones.
            if (kept != i) _particles[kept] = p;
            kept++;
        }
        _count = kept;
    }

    private void EmitForTime(float dt)
    {
        // The lower limit also guarantees that the wrapping loop below makes progress when
        // Duration is zero, negative or not finite.
        double duration = Main.Duration > 0.0001f && float.IsFinite(Main.Duration) ? Main.Duration : 0.0001;
        double from = _time;
        double to = _time + dt;

        float rate = Emission.Enabled && float.IsFinite(Emission.RateOverTime) ? Math.Max(0, Emission.RateOverTime) : 0;
        // A one-shot cycle earns nothing past its end: at 10 per second, a step from 0.95 to 1.05
        // in a 1 second cycle adds 0.5, not 1.
        double emitUntil = Main.Looping ? to : Math.Min(to, duration);
        _rateAccumulator += rate * Math.Max(0, emitUntil - from);
        // Whole particles are emitted and the remainder is kept. At 10 per second and 60 steps per
        // second each step adds about 0.167, so one particle appears every sixth step. The slack
        // can round up a sum just short of a whole number, hence the clamp at 0 below.
        int n = (int)Math.Floor(_rateAccumulator + Epsilon);
        _rateAccumulator = Math.Max(0, _rateAccumulator - n);
        Emit(n);

        // Bursts in [from, to), wrapping into the next cycle when looping.
        while (true)
        {
            // Each pass covers the part of the step inside one cycle. With a duration of 1, a step
            // from 0.9 to 1.2 fires bursts in 0.9 to 1.0, then in 0 to 0.2, and leaves the time at
            // 0.2.
            double end = Math.Min(to, duration);
            if (Emission.Enabled) FireBursts(from, end);
            // Sixty steps of 1/60 must end a one-second cycle even when the sum falls a hair short.
            if (to < duration - Epsilon) break;
            if (!Main.Looping)
            {
                // Only emission ends here; Advance calls Finish once no particles are left, which
                // may be in this same step.
                _emitting = false;
                _time = duration;
                return;
            }
            from = 0;
            to = Math.Max(0, to - duration);
        }
        _time = to;
    }

    private void FireBursts(double from, double to)
    {
        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            double interval = Math.Max(0.0001, burst.Interval);
            for (int c = 0; c < cycles; c++)
            {
                double at = burst.Time + c * interval;
                // Both limits are shifted by the same slack, so a burst on the border of two steps
                // fires in just one of them. A burst at time 0 fires in the first step, and one at
                // exactly the duration does not fire.
                if (at >= from - Epsilon && at < to - Epsilon) Emit(Math.Max(0, burst.Count));
            }
        }
    }

    /// <summary>
    /// Adds one particle and returns false only when the cap is reached. Values are drawn from the
    /// host's random source in a fixed order, so reordering the draws changes what a seeded host
    /// produces.
    /// </summary>
    private bool EmitOne(in ParticleEmitParams emit)
    {
        EnsureModules();
        int max = Math.Clamp(Main.MaxParticles, 0, HardMaxParticles);
        if (_count >= max)
        {
            if (!_warnedMax && max > 0 && Main.MaxParticles > HardMaxParticles)
            {
                _warnedMax = true;
                Log.Warning($"ParticleSystem on '{Name}': MaxParticles {Main.MaxParticles} is above {HardMaxParticles}; capped");
            }
            return false;
        }
        // Capacity doubles from 16 but stays within the cap: with a maximum of 20 it goes from 16
        // to 20. It never shrinks.
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));

        var random = Host.Random;
        bool local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        // Drawn even when position and velocity are overridden, since either may be given alone.
        var (position, direction) = ShapePoint(random);
        float speed = Main.StartSpeed.Pick(random);
        var velocity = direction * speed;
        if (!local)
        {
            // Shape points are in the emitter's space; world particles start out in world space.
            var m = new Affine2D(Transform.LocalToWorldMatrix);
            var origin = m.Apply(0, 0);
            position = m.Apply(position);
            // Subtracting the mapped origin removes the translation, leaving only rotation and
            // scale for a velocity.
            velocity = m.Apply(velocity) - origin;
        }
        if (emit.Position is Vector3 at)
        {
            position = local ? ToLocal(at) : new Vector2(at.X, at.Y);
        }
        if (emit.Velocity is Vector2 v) velocity = local ? ToLocalVector(v) : v;

        float lifetime = emit.StartLifetime ?? Main.StartLifetime.Pick(random);
        float size = emit.StartSize ?? Main.StartSize.Pick(random);
        float rotation = Main.StartRotation.Pick(random);
        var color = (emit.StartColor ?? Main.StartColor).ToVector4();
        // A particle without a usable lifetime is dropped but reported as emitted, so the caller's
        // loop goes on to the next one.
        if (!(lifetime > 0) || !float.IsFinite(lifetime)) return true;

        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = lifetime,
            Size = float.IsFinite(size) ? Math.Max(0, size) : 0,
            Rotation = rotation,
            Color = color,
        };
        return true;
    }

    private (Vector2 Position, Vector2 Direction) ShapePoint(GameRandom random)
    {
        var shape = Shape;
        // A disabled shape, like a point, starts at the emitter's origin and heads up.
        Vector2 position = Vector2.Zero, direction = Vector2.UnitY;
        if (shape.Enabled)
        {
            switch (shape.ShapeType)
            {
                case ParticleShapeType.Circle:
                    position = random.InsideUnitCircle() * Math.Max(0, shape.Radius);
                    // Too near the centre there is no outward direction, and normalising a zero
                    // vector would give NaN. A radius of 0 therefore sends particles in random
                    // directions.
                    direction = position.LengthSquared() > 1e-12f ? Vector2.Normalize(position) : RandomDirection(random);
                    break;
                case ParticleShapeType.Box:
                    position = new Vector2(random.Range(-0.5f, 0.5f) * shape.BoxSize.X, random.Range(-0.5f, 0.5f) * shape.BoxSize.Y);
                    break;
            }
            if (shape.RandomDirection) direction = RandomDirection(random);
        }
        return (position, direction);
    }

    private static Vector2 RandomDirection(GameRandom random)
    {
        float a = random.Value * MathF.PI * 2;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private Vector2 ToLocal(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private Vector2 ToLocalVector(Vector2 world)
    {
        var v = Transform.InverseTransformVector(new Vector3(world, 0));
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Ends the run before acting on the object. Both callers require _playing, so clearing it
    /// limits the stop action to once per run.
    /// </summary>
    private void Finish()
    {
        _playing = false;
        _emitting = false;
        switch (Main.StopAction)
        {
            case ParticleStopAction.Destroy:
                Obj.Destroy(GameObject);
                break;
            case ParticleStopAction.Disable:
                GameObject.SetActive(false);
                break;
        }
    }

    // ---- drawing ----

    protected internal override bool HasContent => _count > 0;

    public override Bounds Bounds
    {
        get
        {
            // Without particles the inverted start values below would never be replaced, so an
            // empty box at the object stands in.
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            EnsureModules();
            bool local = Main.SimulationSpace == ParticleSimulationSpace.Local;
            var m = new Affine2D(Transform.LocalToWorldMatrix);
            float scale = local ? ScaleOf(m) : 1;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < _count; i++)
            {
                ref var p = ref _particles[i];
                var c = local ? m.Apply(p.Position) : p.Position;
                // Just over half the diagonal of a unit square (0.7071), so a square of side Size
                // fits at any rotation: size 2 gives about 1.414.
                float r = p.Size * scale * 0.7072f;
                min = Vector2.Min(min, c - new Vector2(r));
                max = Vector2.Max(max, c + new Vector2(r));
            }
            float z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    /// <summary>
    /// The square root of the area scale, one factor for both axes: scales of 2 and 8 give 4.
    /// Taking the absolute value keeps it real for mirrored objects.
    /// </summary>
    private static float ScaleOf(in Affine2D m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    protected internal override void Draw(RenderContext context)
    {
        EnsureModules();
        if (_count == 0 || !context.InView(Bounds)) return;
        bool local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var m = new Affine2D(Transform.LocalToWorldMatrix);
        float scale = local ? ScaleOf(m) : 1;

        ITextureSource texture;
        Vector4 source;
        Vector2 half = new(0.5f);
        if (Sprite != null)
        {
            texture = Sprite.Texture;
            source = Sprite.Source;
            // The sprite's own proportions, centred, its longer side the particle size.
            var size = Sprite.Size;
            float longest = Math.Max(size.X, size.Y);
            // A sprite of 2 by 1 gives half extents of 0.5 and 0.25.
            if (longest > 0) half = size / longest * 0.5f;
        }
        else
        {
            texture = GeneratedTextures.SoftDot;
            source = new Vector4(0, 0, texture.Width, texture.Height);
        }
        texture = MaterialTextureOr(texture)!;

        var colorCurve = ColorOverLifetime.Enabled ? ColorOverLifetime.Color : null;
        var sizeCurve = SizeOverLifetime.Enabled ? SizeOverLifetime.Size : null;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0, 1) : 1;
            float size = p.Size * scale * (sizeCurve?.Evaluate(t) ?? 1f);
            // Skips sizes that a curve has brought to zero or below, and NaN.
            if (!(size > 0)) continue;
            var color = p.Color;
            if (colorCurve != null) color *= colorCurve.Evaluate(t);
            color = ApplyMaterialColor(color);
            var c = local ? m.Apply(p.Position) : p.Position;
            float angle = p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(angle) * size, sin = MathF.Sin(angle) * size;
            // The quad's own axes, perpendicular and as long as the particle's size. They use the
            // particle's rotation alone, so turning the emitter moves local particles without
            // turning their quads.
            var ax = new Vector2(cos, sin);
            var ay = new Vector2(-sin, cos);
            var o = c;
            // Corners go top left, top right, bottom left, bottom right for an unrotated quad with
            // y up.
            context.AddQuad(texture, source,
                o - ax * half.X + ay * half.Y, o + ax * half.X + ay * half.Y,
                o - ax * half.X - ay * half.Y, o + ax * half.X - ay * half.Y, color);
        }
    }
}
