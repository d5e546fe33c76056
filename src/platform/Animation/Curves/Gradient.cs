using System.Numerics;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Animation;

/// <summary>A colour stop of a gradient: RGB in 0..1 at a time in 0..1.</summary>
public readonly record struct GradientColorKey(Vector3 Color, float Time);

/// <summary>An alpha stop of a gradient: alpha in 0..1 at a time in 0..1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key's value holds up to and including its time (no blending).</summary>
    Fixed,
}

/// <summary>
/// A colour-over-time ramp (particles' colour over lifetime): colour and alpha keys are kept
/// separately and sorted. No colour keys means white, no alpha keys means opaque.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] _alphaKeys = Array.Empty<GradientAlphaKey>();

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    public Gradient()
    {
    }

    public Gradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        SetKeys(colorKeys, alphaKeys);
    }

    /// <summary>A two-stop gradient from one RGBA colour to another.</summary>
    public static Gradient FromTo(Vector4 start, Vector4 end) => new(
        new[] { new GradientColorKey(new Vector3(start.X, start.Y, start.Z), 0f), new GradientColorKey(new Vector3(end.X, end.Y, end.Z), 1f) },
        new[] { new GradientAlphaKey(start.W, 0f), new GradientAlphaKey(end.W, 1f) });

    /// <summary>Replaces both key lists; keys with a non-finite time are dropped with a log line, times are clamped to 0..1.</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        _colorKeys = colorKeys
            .Where(k => Keep(k.Time, "colour"))
            .Select(k => k with { Time = Math.Clamp(k.Time, 0f, 1f) })
            .OrderBy(k => k.Time)
            .ToArray();
        _alphaKeys = alphaKeys
            .Where(k => Keep(k.Time, "alpha"))
            .Select(k => k with { Time = Math.Clamp(k.Time, 0f, 1f) })
            .OrderBy(k => k.Time)
            .ToArray();
    }

    /// <summary>The RGBA colour at time t (clamped to 0..1).</summary>
    public Vector4 Evaluate(float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        var rgb = SampleColor(t);
        return new Vector4(rgb, SampleAlpha(t));
    }

    private Vector3 SampleColor(float t)
    {
        var keys = _colorKeys;
        if (keys.Length == 0) return Vector3.One;
        var i = 0;
        while (i < keys.Length && keys[i].Time < t) i++;
        if (i == 0) return keys[0].Color;
        if (i == keys.Length) return keys[^1].Color;
        var a = keys[i - 1];
        var b = keys[i];
        if (Mode == GradientMode.Fixed) return b.Color;
        var span = b.Time - a.Time;
        return span <= 0f ? b.Color : Vector3.Lerp(a.Color, b.Color, (t - a.Time) / span);
    }

    private float SampleAlpha(float t)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0) return 1f;
        var i = 0;
        while (i < keys.Length && keys[i].Time < t) i++;
        if (i == 0) return keys[0].Alpha;
        if (i == keys.Length) return keys[^1].Alpha;
        var a = keys[i - 1];
        var b = keys[i];
        if (Mode == GradientMode.Fixed) return b.Alpha;
        var span = b.Time - a.Time;
        return span <= 0f ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * ((t - a.Time) / span);
    }

    private static bool Keep(float time, string kind)
    {
        if (float.IsFinite(time)) return true;
        Log.Warning($"Gradient: dropped a {kind} key with time {time}");
        return false;
    }
}
