using System.Numerics;

namespace PebbleTown.Platform.Core;

/// <summary>
/// The one random source of a host. Seeded hosts give the same sequence every run, GUID texts included.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Seeded from the system's randomness.</summary>
    public GameRandom() : this(Random.Shared.Next())
    {
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The underlying generator, for APIs that take a System.Random.</summary>
    public Random Generator => _random;

    /// <summary>A float in [0, 1).</summary>
    public float Value => _random.NextSingle();

    public double NextDouble() => _random.NextDouble();

    /// <summary>An int in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float between the two bounds (either order).</summary>
    public float Range(float min, float max) => min + (max - min) * _random.NextSingle();

    public bool NextBool() => _random.Next(2) == 1;

    public void NextBytes(Span<byte> buffer) => _random.NextBytes(buffer);

    /// <summary>A point inside the unit circle, uniformly spread.</summary>
    public Vector2 InsideUnitCircle()
    {
        double angle = _random.NextDouble() * Math.PI * 2;
        double radius = Math.Sqrt(_random.NextDouble());
        return new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));
    }

    /// <summary>A random (version 4) GUID as lower-case 8-4-4-4-12 text.</summary>
    public string NewGuidText()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }
}
