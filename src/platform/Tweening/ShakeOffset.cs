using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Tweening;

/// <summary>
/// An offset that shakes and returns to rest, for a camera (or anything) to add to where it would
/// be: <c>transform.LocalPosition = basePosition + shake.Value</c>. Keeping the shake apart from the
/// position means whatever else moves the camera keeps working during a shake.
/// </summary>
public sealed class ShakeOffset
{
    private readonly GameHost? _host;

    /// <summary>Shakes run on this host, or on the current one when null.</summary>
    public ShakeOffset(GameHost? host = null) => _host = host;

    public Vector3 Value { get; set; }

    public VibrationTweener Shake(float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    /// <summary>Shakes in x and y by up to strength; a new shake replaces one still running.</summary>
    public VibrationTweener Shake(float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var system = System();
        system?.Kill(this, complete: true);
        var tween = VibrationTweener.Shake(system, () => Value, v => Value = v, strength, duration, vibrato, randomness, fadeOut, rotation: false);
        tween._target = this;
        return tween;
    }

    /// <summary>Stops shaking; with complete the offset goes back to rest at once.</summary>
    public void Stop(bool complete = true) => System()?.Kill(this, complete);

    public bool IsShaking => System()?.IsTweening(this) ?? false;

    private TweenSystem? System()
    {
        var host = _host ?? GameHost.Current;
        if (host != null) return TweenSystem.For(host);
        Log.Error("ShakeOffset: no host is running on this thread");
        return null;
    }
}
