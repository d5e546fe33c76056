using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Tweening;

/// <summary>
/// Making tweens of anything through a getter and a setter, sequences and delayed calls, and finding
/// tweens by target. These work on <see cref="GameHost.Current"/>; the Transform and AudioSource
/// builders use the host of their component. Without a host a tween is made inert (logged).
/// </summary>
public static class Tweens
{
    /// <summary>The ease of every tween that is not given one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(Current("To"), getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(Current("To"), getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(Current("To"), getter, setter, endValue, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        new(Current("To"), getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(Current("To"), getter, setter, endValue, duration);

    /// <summary>Fades only the alpha of a colour read and written through the accessors (renderers, UI images, texts).</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float alpha, float duration) =>
        new(Current("ToAlpha"), () => getter().A, a =>
        {
            var c = getter();
            c.A = a;
            setter(c);
        }, alpha, duration);

    /// <summary>A value going from one number to another, handed to onValue each frame.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float current = from;
        return new Tweener<float>(Current("Value"), () => current, v =>
        {
            current = v;
            onValue(v);
        }, to, duration);
    }

    public static Sequence Sequence() => new(Current("Sequence"));

    /// <summary>Calls back after delay seconds (scaled time unless set otherwise); kill it to cancel.</summary>
    public static Sequence DelayedCall(float delay, Action callback)
    {
        var s = new Sequence(Current("DelayedCall")).AppendInterval(delay);
        s.AppendCallback(callback);
        return s;
    }

    /// <summary>Kills the target's tweens (completing them first when asked); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => System(target)?.Kill(target, complete) ?? 0;

    public static int Complete(object target) => System(target)?.Complete(target) ?? 0;

    public static bool IsTweening(object target) => System(target)?.IsTweening(target) ?? false;

    public static int KillAll(bool complete = false) => GameHost.Current is { } host ? TweenSystem.For(host).KillAll(complete) : 0;

    internal static TweenSystem? Current(string what)
    {
        var host = GameHost.Current;
        if (host != null) return TweenSystem.For(host);
        Log.Error($"Tweens.{what}: no host is running on this thread; the tween does nothing");
        return null;
    }

    internal static TweenSystem? For(Component component, string what)
    {
        var host = component?.GameObject?.Host ?? GameHost.Current;
        if (host != null) return TweenSystem.For(host);
        Log.Error($"{what}: '{component?.Name}' belongs to no host; the tween does nothing");
        return null;
    }

    private static TweenSystem? System(object target)
    {
        var host = target switch
        {
            Component c => c.GameObject?.Host,
            GameObject g => g.Host,
            _ => null,
        } ?? GameHost.Current;
        return host == null ? null : TweenSystem.For(host);
    }
}
