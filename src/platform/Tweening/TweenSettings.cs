using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Tweening;

/// <summary>Fluent set-up of tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween._ease = ease;
        tween._easeCurve = null;
        return tween;
    }

    /// <summary>By name ("OutBack", "easeInQuad", "linear"...); an unknown name is logged once and eases linearly.</summary>
    public static T SetEase<T>(this T tween, string name) where T : Tween => tween.SetEase(Easing.Parse(name));

    /// <summary>A curve over 0..1 as the ease (its value at 0 and 1 is pinned to 0 and 1).</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        tween._easeCurve = curve;
        return tween;
    }

    /// <summary>Seconds to wait before starting (read once it starts, so set it first).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.Locked("SetDelay")) return tween;
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            Log.Warning($"tween on {tween.Describe()}: delay {seconds} is not a non-negative number; using 0");
            seconds = 0;
        }
        tween._delay = seconds;
        return tween;
    }

    /// <summary>Plays loops times (-1: for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1)
        {
            Log.Warning($"tween on {tween.Describe()}: {loops} loops makes no sense; playing once");
            loops = 1;
        }
        if (loops < 0 && tween.IsNested)
        {
            Log.Warning($"tween on {tween.Describe()}: a tween inside a sequence cannot loop for ever; playing once");
            loops = 1;
        }
        if (tween is Sequence && loopType == LoopType.Incremental)
        {
            Log.Warning("a sequence cannot loop incrementally; restarting each loop instead");
            loopType = LoopType.Restart;
        }
        tween._loops = loops;
        tween._loopType = loopType;
        return tween;
    }

    /// <summary>True: steps by real frame time, ignoring the time scale (menus during a pause).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween._unscaled = unscaledTime;
        return tween;
    }

    /// <summary>What the tween belongs to, for Tweens.Kill/Complete/IsTweening; a destroyed component or object ends it quietly.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween._target = target;
        return tween;
    }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (!tween.Locked("SetRelative")) tween._relative = relative;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onStart = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onUpdate = callback;
        return tween;
    }

    /// <summary>After each loop (also the last).</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onStepComplete = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onComplete = callback;
        return tween;
    }

    /// <summary>When it ends for any reason but a destroyed target: completed, killed, or completed by Kill(true).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onKill = callback;
        return tween;
    }
}
