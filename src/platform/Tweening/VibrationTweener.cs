using System.Numerics;
using PebbleTown.Platform.Core;

namespace PebbleTown.Platform.Tweening;

/// <summary>
/// Punches and shakes: an offset added to the value the target had when the tween started (its rest),
/// swinging a number of times and always ending exactly at rest.
/// <para>
/// Punch: the value swings toward rest + punch, back past rest by elasticity (0: never past rest,
/// 1: as far back as it went out), and so on with shrinking swings. Vibrato is swings per second: a
/// tween of duration d makes max(2, vibrato x d) half-swings, the i-th of them (1 - i / count) as wide.
/// </para>
/// <para>
/// Shake: the same number of jumps between random points: each jump turns roughly around (by 180
/// degrees plus up to randomness either way) for positions, or flips sign for rotations, with widths
/// shrinking to rest when fadeOut (full width throughout otherwise). Random numbers come from the host's
/// random source, so a seeded host shakes the same way every run.
/// </para>
/// </summary>
public sealed class VibrationTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly bool _shake;
    private readonly bool _rotation;
    private readonly Vector3 _strength;
    private readonly float _elasticity;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly int _swings;
    private readonly GameRandom? _random;
    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3 _rest;

    private VibrationTweener(TweenSystem? system, Func<Vector3> getter, Action<Vector3> setter, float duration, bool shake, bool rotation,
        Vector3 strength, int vibrato, float elasticity, float randomness, bool fadeOut)
        : base(system, duration)
    {
        _getter = getter;
        _setter = setter;
        _shake = shake;
        _rotation = rotation;
        _strength = strength;
        _elasticity = Math.Clamp(float.IsFinite(elasticity) ? elasticity : 1f, 0f, 1f);
        _randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 90f, 0f, 180f);
        _fadeOut = fadeOut;
        _swings = Math.Max(2, (int)(Math.Max(0, vibrato) * Duration));
        _random = system?.Host.Random;
    }

    internal static VibrationTweener Punch(TweenSystem? system, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        => new(system, getter, setter, duration, shake: false, rotation: false, punch, vibrato, elasticity, 0f, fadeOut: true);

    internal static VibrationTweener Shake(TweenSystem? system, Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato,
        float randomness, bool fadeOut, bool rotation)
        => new(system, getter, setter, duration, shake: true, rotation, strength, vibrato, 1f, randomness, fadeOut);

    /// <summary>The value the tween returns to.</summary>
    public Vector3 Rest => _rest;

    private protected override bool Startup()
    {
        _rest = _getter();
        if (_shake) _points = ShakePoints();
        return true;
    }

    private protected override void ApplyLoop(int loop, float t)
    {
        float u = EaseOf(t);
        _setter(_rest + (u <= 0f || u >= 1f ? Vector3.Zero : _shake ? ShakeAt(u) : PunchAt(u)));
    }

    private Vector3 PunchAt(float u)
    {
        float x = u * _swings;
        int i = Math.Min((int)x, _swings - 1);
        float width = (float)(_swings - i) / _swings;
        float side = (i & 1) == 0 ? 1f : -_elasticity;
        return _strength * (width * side * MathF.Sin(MathF.PI * (x - i)));
    }

    private Vector3 ShakeAt(float u)
    {
        float x = u * _swings;
        int i = Math.Min((int)x, _swings - 1);
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        return Vector3.Lerp(from, _points[i], x - i);
    }

    private Vector3[] ShakePoints()
    {
        var points = new Vector3[_swings];
        float spread = _randomness / 180f;
        double angle = Next() * 360.0;
        float sign = Next() < 0.5 ? -1f : 1f;
        for (int i = 0; i < _swings - 1; i++)
        {
            float width = _fadeOut ? (float)(_swings - i) / _swings : 1f;
            if (_rotation)
            {
                float size = 1f - spread * (float)Next();
                points[i] = new Vector3(0, 0, _strength.Z * sign * size * width);
                sign = -sign;
            }
            else
            {
                if (i > 0) angle += 180.0 + (Next() * 2.0 - 1.0) * _randomness;
                double radians = angle * Math.PI / 180.0;
                points[i] = new Vector3((float)Math.Cos(radians) * _strength.X, (float)Math.Sin(radians) * _strength.Y, 0f) * width;
            }
        }
        points[^1] = Vector3.Zero;
        return points;
    }

    private double Next() => _random?.NextDouble() ?? 0.5;
}
