using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Tweening;

/// <summary>
/// Tweens of a transform; each has the transform as its target (so Tweens.Kill(transform) and
/// transform.KillTweens() find it, and destroying the object ends it quietly).
/// </summary>
public static class TransformTweens
{
    /// <summary>World position.</summary>
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Make(t, "TweenMove", () => t.Position, v => t.Position = v, to, duration);

    public static Tweener<float> TweenMoveX(this Transform t, float x, float duration) =>
        Make(t, "TweenMoveX", () => t.Position.X, v => t.Position = t.Position with { X = v }, x, duration);

    public static Tweener<float> TweenMoveY(this Transform t, float y, float duration) =>
        Make(t, "TweenMoveY", () => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Make(t, "TweenLocalMove", () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float x, float duration) =>
        Make(t, "TweenLocalMoveX", () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float y, float duration) =>
        Make(t, "TweenLocalMoveY", () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration);

    /// <summary>World angle about z in degrees, the short way round unless told otherwise (then by the numeric difference).</summary>
    public static Tweener<float> TweenRotate(this Transform t, float eulerZ, float duration, bool shortestWay = true) =>
        Make(t, "TweenRotate", () => t.EulerZ, v => t.EulerZ = v, eulerZ, duration, shortestWay ? Shortest : null);

    public static Tweener<float> TweenLocalRotate(this Transform t, float eulerZ, float duration, bool shortestWay = true) =>
        Make(t, "TweenLocalRotate", () => t.LocalEulerZ, v => t.LocalEulerZ = v, eulerZ, duration, shortestWay ? Shortest : null);

    public static Tweener<float> TweenScale(this Transform t, float uniform, float duration) =>
        Make(t, "TweenScale", () => t.LocalScale.X, v => t.LocalScale = new Vector3(v), uniform, duration);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Make(t, "TweenScale", () => t.LocalScale, v => t.LocalScale = v, to, duration);

    /// <summary>Local position swings toward +punch and settles back (see <see cref="VibrationTweener"/>).</summary>
    public static VibrationTweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Target(VibrationTweener.Punch(Tweens.For(t, "TweenPunchPosition"), () => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity), t);

    /// <summary>Local angle about z swings by degrees and settles back.</summary>
    public static VibrationTweener TweenPunchRotation(this Transform t, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Target(VibrationTweener.Punch(Tweens.For(t, "TweenPunchRotation"), () => new Vector3(0, 0, t.LocalEulerZ), v => t.LocalEulerZ = v.Z,
            new Vector3(0, 0, degrees), duration, vibrato, elasticity), t);

    public static VibrationTweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Target(VibrationTweener.Punch(Tweens.For(t, "TweenPunchScale"), () => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity), t);

    /// <summary>Local position jumps about by up to strength in x and y and comes back to rest.</summary>
    public static VibrationTweener TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    public static VibrationTweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Target(VibrationTweener.Shake(Tweens.For(t, "TweenShakePosition"), () => t.LocalPosition, v => t.LocalPosition = v, strength, duration, vibrato, randomness, fadeOut, rotation: false), t);

    /// <summary>Local angle about z shakes by up to strength degrees and comes back to rest.</summary>
    public static VibrationTweener TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Target(VibrationTweener.Shake(Tweens.For(t, "TweenShakeRotation"), () => new Vector3(0, 0, t.LocalEulerZ), v => t.LocalEulerZ = v.Z,
            new Vector3(0, 0, strength), duration, vibrato, randomness, fadeOut, rotation: true), t);

    /// <summary>Kills this transform's tweens (completing them first when asked); returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    private static float Shortest(float start, float end) => start + MathUtil.DeltaAngle(start, end);

    private static Tweener<TValue> Make<TValue>(Transform t, string what, Func<TValue> getter, Action<TValue> setter, TValue to, float duration,
        Func<TValue, TValue, TValue>? adjust = null) where TValue : struct =>
        Target(new Tweener<TValue>(Tweens.For(t, what), getter, setter, to, duration, adjust), t);

    private static T Target<T>(T tween, Transform t) where T : Tween
    {
        tween._target = t;
        return tween;
    }
}
