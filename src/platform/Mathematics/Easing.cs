/*
 * Maps progress t to a value between start and end along a named curve. A curve is reached through
 * the Ease enum, by a text name that Parse resolves to that enum, or by calling its method
 * directly. Get turns the enum value into a delegate by array index, so the enum and the Functions
 * array must keep the same order. Every curve method hands a formula over plain 0..1 progress to
 * Map, which clamps t, pins both ends and scales the result.
 */
using System.Collections.Concurrent;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Mathematics;

/// <summary>The easing curves, by the names content and code use.</summary>
public enum Ease
{
    /// <summary>
    /// The numeric values are indexes into Easing.Functions, starting with Linear at 0, so a new
    /// member needs its function at the same place there. The member names also become the names
    /// that Parse accepts, so renaming one changes which content loads.
    /// </summary>
    Linear,
    Spring,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBounce, OutBounce, InOutBounce,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
}

/// <summary>An easing curve: the eased value between start and end at progress t.</summary>
public delegate float EasingFunction(float start, float end, float t);

/// <summary>
/// The classic easing set as f(start, end, t). t is clamped to 0..1 first, and t = 0 gives start and
/// t = 1 gives end exactly for every curve (back, elastic and spring overshoot only in between).
/// </summary>
public static class Easing
{
    /// <summary>
    /// Must list the methods in the order of the Ease members. A swapped pair would still compile
    /// and silently play the wrong curve.
    /// </summary>
    private static readonly EasingFunction[] Functions =
    [
        Linear, Spring,
        InQuad, OutQuad, InOutQuad,
        InCubic, OutCubic, InOutCubic,
        InQuart, OutQuart, InOutQuart,
        InQuint, OutQuint, InOutQuint,
        InSine, OutSine, InOutSine,
        InExpo, OutExpo, InOutExpo,
        InCirc, OutCirc, InOutCirc,
        InBounce, OutBounce, InOutBounce,
        InBack, OutBack, InOutBack,
        InElastic, OutElastic, InOutElastic,
    ];

    /// <summary>
    /// Keys are lower-case member names such as "inoutquad"; TryParse brings its input to the same
    /// form before looking it up.
    /// </summary>
    private static readonly Dictionary<string, Ease> ByName = BuildNames();

    // Unknown names seen so far, so each is logged once however often content asks for it.
    private static readonly ConcurrentDictionary<string, byte> ReportedNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Limits how far the set of reported names can grow. Once it is full, new unknown names still
    /// give Linear but are no longer logged.
    /// </summary>
    private const int MaxReportedNames = 256;

    public static EasingFunction Get(Ease ease)
    {
        var i = (int)ease;
        // The cast to uint turns a negative value into a huge one, so a single comparison rejects
        // both ends. A number outside the enum gives Linear and does not throw.
        return (uint)i < (uint)Functions.Length ? Functions[i] : Linear;
    }

    public static float Evaluate(Ease ease, float start, float end, float t) => Get(ease)(start, end, t);

    /// <summary>The curve as a 0..1 progress mapping.</summary>
    public static float Evaluate(Ease ease, float t) => Get(ease)(0f, 1f, t);

    /// <summary>By name (see <see cref="Parse"/>); an unknown name eases linearly.</summary>
    public static float Evaluate(string? name, float start, float end, float t) => Get(Parse(name))(start, end, t);

    /// <summary>
    /// Reads an ease name case-insensitively, with or without the "ease" prefix and ignoring
    /// "_", "-" and spaces: "easeOutQuad", "OutQuad", "out_quad", "linear". Unknown or empty names
    /// are logged (once per name) and give <see cref="Ease.Linear"/>.
    /// </summary>
    public static Ease Parse(string? name)
    {
        if (TryParse(name, out var ease)) return ease;
        var key = name ?? "";
        // TryAdd succeeds only for the first caller with a given name, so parallel calls log it
        // once. Null shares the entry of the empty string, and names differing only in case count
        // as different.
        if (ReportedNames.Count < MaxReportedNames && ReportedNames.TryAdd(key, 0))
            Log.Warning($"Unknown easing curve \"{key}\": using linear");
        return Ease.Linear;
    }

    /// <summary>
    /// Normalises into a small stack buffer and then looks the key up. Gives Linear whenever it
    /// returns false, and logs nothing.
    /// </summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name)) return false;
        // Capped at 64 so that a very long name cannot use up the stack. Separators do not count
        // toward the limit; a name with more characters left than that is rejected below.
        Span<char> buffer = stackalloc char[Math.Min(name.Length, 64)];
        var n = 0;
        foreach (var c in name)
        {
            if (c is '_' or '-' or ' ') continue;
            if (n == buffer.Length) return false;
            buffer[n++] = char.ToLowerInvariant(c);
        }

        var key = new string(buffer[..n]);
        // The whole key is tried before the prefix is removed. "ease-Out_Quad" becomes
        // "easeoutquad", which is not found, and then "outquad", which is. "ease" alone leaves an
        // empty key and fails.
        if (ByName.TryGetValue(key, out ease)) return true;
        if (key.StartsWith("ease", StringComparison.Ordinal) && ByName.TryGetValue(key[4..], out ease)) return true;
        // A failed lookup overwrites ease with the enum's default, so the fallback is set again
        // and does not depend on Linear being 0.
        ease = Ease.Linear;
        return false;
    }

    public static float Linear(float start, float end, float t) => Map(start, end, t, static u => u);

    /// <summary>Overshoots and settles like a spring, in a few wobbles that shrink toward the end.</summary>
    public static float Spring(float start, float end, float t) => Map(start, end, t, static u =>
        (MathF.Sin(u * MathF.PI * (0.2f + 2.5f * u * u * u)) * MathF.Pow(1f - u, 2.2f) + u) * (1f + 1.2f * (1f - u)));

    public static float InQuad(float start, float end, float t) => Map(start, end, t, static u => u * u);
    /// <summary>
    /// The Out curves of the power family are the In curve turned around, 1 - In(1 - u): quick at
    /// first, slow at the end. At u = 0.25 this gives 1 - 0.5625 = 0.4375.
    /// </summary>
    public static float OutQuad(float start, float end, float t) => Map(start, end, t, static u => 1f - (1f - u) * (1f - u));
    public static float InOutQuad(float start, float end, float t) => Map(start, end, t, static u => InOut(u, 2));

    public static float InCubic(float start, float end, float t) => Map(start, end, t, static u => u * u * u);
    public static float OutCubic(float start, float end, float t) => Map(start, end, t, static u => 1f - Pow(1f - u, 3));
    public static float InOutCubic(float start, float end, float t) => Map(start, end, t, static u => InOut(u, 3));

    public static float InQuart(float start, float end, float t) => Map(start, end, t, static u => Pow(u, 4));
    public static float OutQuart(float start, float end, float t) => Map(start, end, t, static u => 1f - Pow(1f - u, 4));
    public static float InOutQuart(float start, float end, float t) => Map(start, end, t, static u => InOut(u, 4));

    public static float InQuint(float start, float end, float t) => Map(start, end, t, static u => Pow(u, 5));
    public static float OutQuint(float start, float end, float t) => Map(start, end, t, static u => 1f - Pow(1f - u, 5));
    public static float InOutQuint(float start, float end, float t) => Map(start, end, t, static u => InOut(u, 5));

    /// <summary>
    /// Uses a quarter of a cosine wave; InOutSine uses a half wave, which is why it has no case
    /// split.
    /// </summary>
    public static float InSine(float start, float end, float t) => Map(start, end, t, static u => 1f - MathF.Cos(u * MathF.PI / 2f));
    public static float OutSine(float start, float end, float t) => Map(start, end, t, static u => MathF.Sin(u * MathF.PI / 2f));
    public static float InOutSine(float start, float end, float t) => Map(start, end, t, static u => -(MathF.Cos(MathF.PI * u) - 1f) / 2f);

    /// <summary>
    /// The formula only comes close to 0: near u = 0 it gives 2^-10, about 0.001. Map's pinned ends
    /// make the start exact, and likewise the end of OutExpo.
    /// </summary>
    public static float InExpo(float start, float end, float t) => Map(start, end, t, static u => MathF.Pow(2f, 10f * u - 10f));
    public static float OutExpo(float start, float end, float t) => Map(start, end, t, static u => 1f - MathF.Pow(2f, -10f * u));
    /// <summary>
    /// Both halves give 0.5 at u = 0.5, so the curve has no jump where the cases meet.
    /// </summary>
    public static float InOutExpo(float start, float end, float t) => Map(start, end, t, static u => u < 0.5f
        ? MathF.Pow(2f, 20f * u - 10f) / 2f
        : (2f - MathF.Pow(2f, -20f * u + 10f)) / 2f);

    /// <summary>
    /// Part of a circle. The root is real only for u in 0..1, so this relies on Map's clamping;
    /// beyond 1 it would give NaN.
    /// </summary>
    public static float InCirc(float start, float end, float t) => Map(start, end, t, static u => 1f - MathF.Sqrt(1f - u * u));
    public static float OutCirc(float start, float end, float t) => Map(start, end, t, static u => MathF.Sqrt(1f - (u - 1f) * (u - 1f)));
    public static float InOutCirc(float start, float end, float t) => Map(start, end, t, static u => u < 0.5f
        ? (1f - MathF.Sqrt(1f - 4f * u * u)) / 2f
        : (MathF.Sqrt(1f - (2f - 2f * u) * (2f - 2f * u)) + 1f) / 2f);

    /// <summary>
    /// The falling bounce played backwards and upside down, so the small hops come first.
    /// </summary>
    public static float InBounce(float start, float end, float t) => Map(start, end, t, static u => 1f - BounceOut(1f - u));
    public static float OutBounce(float start, float end, float t) => Map(start, end, t, BounceOut);
    public static float InOutBounce(float start, float end, float t) => Map(start, end, t, static u => u < 0.5f
        ? (1f - BounceOut(1f - 2f * u)) / 2f
        : (1f + BounceOut(2f * u - 1f)) / 2f);

    /// <summary>
    /// Sets how far the back curves overshoot: with this value InBack dips to about -0.1 near u =
    /// 0.42, a tenth of the distance.
    /// </summary>
    private const float BackC1 = 1.70158f;
    /// <summary>
    /// InOutBack draws each half at half height, which would halve the overshoot too. The larger
    /// constant, about 2.595, keeps it near a tenth.
    /// </summary>
    private const float BackC2 = BackC1 * 1.525f;

    /// <summary>
    /// Negative until u is about 0.63, so the value first moves away from the end. From 0 to 100 at
    /// t = 0.5 it gives about -8.8; callers must accept values outside the range.
    /// </summary>
    public static float InBack(float start, float end, float t) => Map(start, end, t, static u =>
        (BackC1 + 1f) * u * u * u - BackC1 * u * u);

    public static float OutBack(float start, float end, float t) => Map(start, end, t, static u =>
        1f + (BackC1 + 1f) * Pow(u - 1f, 3) + BackC1 * (u - 1f) * (u - 1f));

    public static float InOutBack(float start, float end, float t) => Map(start, end, t, static u => u < 0.5f
        ? 2f * u * 2f * u * ((BackC2 + 1f) * 2f * u - BackC2) / 2f
        : ((2f * u - 2f) * (2f * u - 2f) * ((BackC2 + 1f) * (2f * u - 2f) + BackC2) + 2f) / 2f);

    /// <summary>
    /// Angle per unit of 10u, which makes one wobble last 0.3 of the progress.
    /// </summary>
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    /// <summary>
    /// Used with 20u, so one wobble lasts 4.5 / 20 = 0.225 of the progress.
    /// </summary>
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    public static float InElastic(float start, float end, float t) => Map(start, end, t, static u =>
        -MathF.Pow(2f, 10f * u - 10f) * MathF.Sin((10f * u - 10.75f) * ElasticC4));

    /// <summary>
    /// The power of two shrinks the wobble as u grows. At u = 1 a remainder of about 0.0005 is
    /// left, which Map removes by returning end itself.
    /// </summary>
    public static float OutElastic(float start, float end, float t) => Map(start, end, t, static u =>
        MathF.Pow(2f, -10f * u) * MathF.Sin((10f * u - 0.75f) * ElasticC4) + 1f);

    /// <summary>
    /// The offset 11.125 puts the sine at -1 when u = 0.5, so both halves give 0.5 there and join.
    /// </summary>
    public static float InOutElastic(float start, float end, float t) => Map(start, end, t, static u => u < 0.5f
        ? -(MathF.Pow(2f, 20f * u - 10f) * MathF.Sin((20f * u - 11.125f) * ElasticC5)) / 2f
        : MathF.Pow(2f, -20f * u + 10f) * MathF.Sin((20f * u - 11.125f) * ElasticC5) / 2f + 1f);

    /// <summary>
    /// The test for the start is written as "not greater than 0" so that NaN also gives start and
    /// does not spread into the result. curve therefore only sees values strictly between 0 and 1.
    /// </summary>
    private static float Map(float start, float end, float t, Func<float, float> curve)
    {
        // Clamp first, and pin both ends, so every curve starts and ends exactly where asked.
        if (!(t > 0f)) return start;
        if (t >= 1f) return end;
        // The curve's result is not clamped, which lets back, elastic and spring overshoot. start
        // may be larger than end.
        return start + (end - start) * curve(t);
    }

    /// <summary>
    /// Four parabolas joined where each reaches 1, the floor. n1 is d1 squared, so the first arc
    /// reaches 1 at u = 1 / 2.75. Each later arc is shifted to its own middle and lifted: the
    /// second dips to 0.75, the third to 0.9375 and the last to 0.984375. Changing one constant
    /// alone breaks the joins.
    /// </summary>
    private static float BounceOut(float u)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (u < 1f / d1) return n1 * u * u;
        if (u < 2f / d1)
        {
            u -= 1.5f / d1;
            return n1 * u * u + 0.75f;
        }

        if (u < 2.5f / d1)
        {
            u -= 2.25f / d1;
            return n1 * u * u + 0.9375f;
        }

        u -= 2.625f / d1;
        return n1 * u * u + 0.984375f;
    }

    /// <summary>
    /// Builds an in-out curve from a power: the first half is scaled to reach 0.5 at the middle and
    /// the second mirrors it. With power 2, u = 0.25 gives 2 * 0.0625 = 0.125 and u = 0.75 gives 1
    /// - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOut(float u, int power) => u < 0.5f
        ? MathF.Pow(2f, power - 1) * Pow(u, power)
        : 1f - Pow(-2f * u + 2f, power) / 2f;

    /// <summary>
    /// Plain repeated multiplication for small whole powers. It keeps the sign for odd ones, which
    /// OutBack needs because u - 1 is negative.
    /// </summary>
    private static float Pow(float x, int power)
    {
        var r = 1f;
        for (var i = 0; i < power; i++) r *= x;
        return r;
    }

    private static Dictionary<string, Ease> BuildNames()
    {
        var names = new Dictionary<string, Ease>(StringComparer.Ordinal);
        foreach (var ease in Enum.GetValues<Ease>()) names[ease.ToString().ToLowerInvariant()] = ease;
        return names;
    }
}
