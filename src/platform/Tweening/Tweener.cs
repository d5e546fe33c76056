using System.Numerics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Tweening;

/// <summary>Arithmetic the value tweens need, for the value types they support.</summary>
internal static class TweenMath<T> where T : struct
{
    /// <summary>a + b * k</summary>
    public static readonly Func<T, T, float, T> AddScaled;
    /// <summary>a - b</summary>
    public static readonly Func<T, T, T> Subtract;

    static TweenMath()
    {
        object addScaled, subtract;
        if (typeof(T) == typeof(float))
        {
            addScaled = (Func<float, float, float, float>)(static (a, b, k) => a + b * k);
            subtract = (Func<float, float, float>)(static (a, b) => a - b);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            addScaled = (Func<Vector2, Vector2, float, Vector2>)(static (a, b, k) => a + b * k);
            subtract = (Func<Vector2, Vector2, Vector2>)(static (a, b) => a - b);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            addScaled = (Func<Vector3, Vector3, float, Vector3>)(static (a, b, k) => a + b * k);
            subtract = (Func<Vector3, Vector3, Vector3>)(static (a, b) => a - b);
        }
        else if (typeof(T) == typeof(Vector4))
        {
            addScaled = (Func<Vector4, Vector4, float, Vector4>)(static (a, b, k) => a + b * k);
            subtract = (Func<Vector4, Vector4, Vector4>)(static (a, b) => a - b);
        }
        else if (typeof(T) == typeof(Color))
        {
            addScaled = (Func<Color, Color, float, Color>)(static (a, b, k) => a + b * k);
            subtract = (Func<Color, Color, Color>)(static (a, b) => a - b);
        }
        else
        {
            throw new NotSupportedException($"tweens of {typeof(T).Name} are not supported");
        }
        AddScaled = (Func<T, T, float, T>)addScaled;
        Subtract = (Func<T, T, T>)subtract;
    }
}

/// <summary>
/// Tweens a value read and written through a getter and a setter (float, Vector2/3/4, Color): from the
/// value it has when the tween starts to the end value (or by it, when relative). Back, elastic and
/// spring eases overshoot between the two.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, T>? _adjustEnd;
    private T _endValue;
    private T _start;
    private T _change;

    internal Tweener(TweenSystem? system, Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, T>? adjustEnd = null)
        : base(system, duration)
    {
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        _adjustEnd = adjustEnd;
    }

    /// <summary>The value read when the tween started (default before that).</summary>
    public T StartValue => _start;

    /// <summary>Where it goes: the end value given, or start + it when relative (once started).</summary>
    public T EndValue => _started ? TweenMath<T>.AddScaled(_start, _change, 1f) : _endValue;

    /// <summary>Changes the end value before the tween has started.</summary>
    public Tweener<T> ChangeEndValue(T endValue)
    {
        if (!Locked("ChangeEndValue")) _endValue = endValue;
        return this;
    }

    private protected override bool Startup()
    {
        _start = _getter();
        var end = _relative ? TweenMath<T>.AddScaled(_start, _endValue, 1f) : _endValue;
        if (_adjustEnd != null) end = _adjustEnd(_start, end);
        _change = TweenMath<T>.Subtract(end, _start);
        return true;
    }

    private protected override void ApplyLoop(int loop, float t)
    {
        var from = _loopType == LoopType.Incremental && loop > 0 ? TweenMath<T>.AddScaled(_start, _change, loop) : _start;
        _setter(TweenMath<T>.AddScaled(from, _change, EaseOf(t)));
    }
}
