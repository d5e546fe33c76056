using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

public enum ParticleStopAction { None, Disable, Destroy }

public enum ParticleShapeType { Point, Circle, Box }

/// <summary>Local: particles move with the emitter's object. World: once emitted they stay where they are.</summary>
public enum ParticleSimulationSpace { Local, World }

/// <summary>
/// A value picked at random between two bounds for each particle (equal bounds: a constant). Plain
/// fields, so content can write it as {"Min": .., "Max": ..}.
/// </summary>
public record struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public ParticleRange(float constant) : this(constant, constant)
    {
    }

    public static implicit operator ParticleRange(float constant) => new(constant, constant);

    public readonly bool IsConstant => Min == Max;

    public readonly float Pick(GameRandom random) => IsConstant ? Min : random.Range(Min, Max);
}

/// <summary>Count particles at Time seconds into each cycle, repeated Cycles times every Interval seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>The particle system's main settings.</summary>
[Serializable]
public sealed class ParticleMain
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public ParticleRange StartLifetime = 5f;
    public ParticleRange StartSpeed = 5f;
    /// <summary>Particle width and height in world units.</summary>
    public ParticleRange StartSize = 1f;
    /// <summary>Degrees, counter-clockwise.</summary>
    public ParticleRange StartRotation = 0f;
    public Color StartColor = Color.White;
    /// <summary>Times the downward pull of 9.81 units/s².</summary>
    public float GravityModifier;
    public float SimulationSpeed = 1f;
    public int MaxParticles = 1000;
    public bool PlayOnAwake = true;
    public ParticleStopAction StopAction;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
}

[Serializable]
public sealed class ParticleEmission
{
    public bool Enabled = true;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();
}

/// <summary>Where particles start and which way they go.</summary>
[Serializable]
public sealed class ParticleShape
{
    public bool Enabled = true;
    public ParticleShapeType ShapeType = ParticleShapeType.Point;
    /// <summary>Circle radius in world units.</summary>
    public float Radius = 1f;
    /// <summary>Box size in world units (x, y used).</summary>
    public Vector3 BoxSize = new(1, 1, 0);
    /// <summary>Each particle flies in a random direction; otherwise up (point, box) or outwards (circle).</summary>
    public bool RandomDirection;
}

[Serializable]
public sealed class ParticleColorOverLifetime
{
    public bool Enabled;
    /// <summary>Multiplies the start colour over the particle's life (0..1).</summary>
    public Gradient? Color;
}

[Serializable]
public sealed class ParticleSizeOverLifetime
{
    public bool Enabled;
    /// <summary>Multiplies the start size over the particle's life (0..1).</summary>
    public AnimationCurve? Size;
}

/// <summary>What <see cref="ParticleSystem.Emit(ParticleEmitParams, int)"/> overrides; unset values come from the system.</summary>
public struct ParticleEmitParams
{
    /// <summary>World position.</summary>
    public Vector3? Position;
    /// <summary>World velocity.</summary>
    public Vector2? Velocity;
    public Color? StartColor;
    public float? StartSize;
    public float? StartLifetime;
}
