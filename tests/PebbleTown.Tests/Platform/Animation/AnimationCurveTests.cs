/*
 * Checks curves and gradients at chosen times against fixed expected values. Curve samples are
 * rows of name, time and expected value, and Make turns the name into a fresh curve, so no test
 * sees another's changes. The editing tests check the index that AddKey and MoveKey return as well
 * as the resulting key order, and the gradient tests compare colour and alpha together as one
 * Vector4.
 */
using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Segments are cubic Hermite. For "tangent" at 1 s, halfway through 2 s, the values give 0.5
    /// and the start tangent adds 0.125 * 1 * 2 = 0.25, so 0.75. For "hill" at 0.25 s the
    /// half-second segment adds 0.125 * 2 * 0.5 = 0.125 to 0.5, so 0.625.
    /// </summary>
    public static TheoryData<string, float, float> Samples => new()
    {
        // Linear 0 -> 10 over 2 s, flat outside.
        { "linear", -1f, 0f },
        { "linear", 0f, 0f },
        { "linear", 0.5f, 2.5f },
        { "linear", 1f, 5f },
        { "linear", 2f, 10f },
        { "linear", 7f, 10f },
        // Flat tangents: smoothstep shape.
        { "ease", 0.25f, 0.15625f },
        { "ease", 0.5f, 0.5f },
        { "ease", 0.75f, 0.84375f },
        // A 2 s segment with out-tangent 1: the tangent is scaled by the segment length.
        { "tangent", 1f, 0.75f },
        // Three keys, up and down: the middle key is hit exactly and the halves mirror.
        { "hill", 0.5f, 1f },
        { "hill", 0.25f, 0.625f },
        { "hill", 0.75f, 0.625f },
        // Infinite tangents hold the earlier key until the next one.
        { "stepped-out", 0f, 1f },
        { "stepped-out", 0.999f, 1f },
        { "stepped-out", 1f, 5f },
        { "stepped-in", 0.5f, 1f },
        { "stepped-in", 1f, 5f },
        { "constant", -3f, 4f },
        { "constant", 0.5f, 4f },
        { "constant", 9f, 4f },
    };

    /// <summary>
    /// Keyframe takes time, value, in-tangent and out-tangent. The sample rows depend on these
    /// exact keys, so change both together.
    /// </summary>
    private static AnimationCurve Make(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0f, 0f, 2f, 10f),
        "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        "tangent" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 1f, 0f, 0f)),
        "hill" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -2f, 0f)),
        "stepped-out" => new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f)),
        "stepped-in" => new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 5f, float.PositiveInfinity, 0f)),
        "constant" => AnimationCurve.Constant(0f, 1f, 4f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void EvaluatesKeysTangentsClampingAndSteps(string curve, float t, float expected)
    {
        Assert.Equal(expected, Make(curve).Evaluate(t), 4);
    }

    [Fact]
    public void HillIsSymmetricEverywhere()
    {
        var hill = Make("hill");
        for (var t = 0f; t <= 0.5f; t += 0.05f)
            Assert.Equal(hill.Evaluate(t), hill.Evaluate(1f - t), 4);
    }

    [Fact]
    public void AddKeyKeepsTimeOrderAndRefusesDuplicatesAndNonFiniteKeys()
    {
        using var log = Log.Capture();
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(2f, 20f));
        // The returned index is the place in time order: 0 goes in front of 2, and 1 then lands
        // between them.
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(-1, curve.AddKey(float.NaN, 1f));
        Assert.Equal(-1, curve.AddKey(new Keyframe(3f, float.PositiveInfinity)));

        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve.Evaluate(1f));
        // Three keys were refused but two problems were logged, so the returned -1 is the sign of
        // refusal to rely on, not the log.
        Assert.Equal(2, log.Problems.Count());
    }

    [Fact]
    public void MoveKeyReordersAndRefusalLeavesTheCurveAlone()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));
        // The key leaves index 0 and, at 3 s, becomes the last of three, so its new index is 2.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3f, 3f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.Keys.Select(k => k.Time));

        using var log = Log.Capture();
        // Another key already sits at 2 s, so the move is refused: the old index comes back and
        // the key at 1 s keeps its value.
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(2f, 9f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(1f, curve.Evaluate(1f));
    }

    [Fact]
    public void DegenerateCurvesGiveSafeValues()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        var single = new AnimationCurve(new Keyframe(5f, 7f));
        Assert.Equal(7f, single.Evaluate(-100f));
        Assert.Equal(7f, single.Evaluate(100f));
        Assert.Equal(0f, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(float.NaN));

        using var log = Log.Capture();
        // Start and end share the time 1, so there is no segment to blend over; the start value 3
        // stays and one problem is logged.
        var backwards = AnimationCurve.Linear(1f, 3f, 1f, 8f);
        Assert.Equal(3f, backwards.Evaluate(2f));
        Assert.Single(log.Problems);
    }
}

public class GradientTests
{
    private static readonly Vector3 Red = new(1, 0, 0);
    private static readonly Vector3 Blue = new(0, 0, 1);

    [Fact]
    public void BlendsColourAndAlphaOnTheirOwnKeys()
    {
        // Colour keys are given out of time order and must still blend from red to blue. At 0.75
        // the colour is three quarters blue, while alpha is halfway between its keys at 0.5 and 1,
        // giving 0.5.
        var gradient = new Gradient(
            new[] { new GradientColorKey(Blue, 1f), new GradientColorKey(Red, 0f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f) });

        AssertColor(new Vector4(1, 0, 0, 1), gradient.Evaluate(0f));
        AssertColor(new Vector4(0.5f, 0, 0.5f, 1f), gradient.Evaluate(0.5f));
        AssertColor(new Vector4(0.25f, 0, 0.75f, 0.5f), gradient.Evaluate(0.75f));
        AssertColor(new Vector4(0, 0, 1, 0), gradient.Evaluate(1f));
        AssertColor(gradient.Evaluate(1f), gradient.Evaluate(3f));
        AssertColor(gradient.Evaluate(0f), gradient.Evaluate(-3f));
    }

    [Fact]
    public void FixedModeHoldsEachKeyUpToItsTime()
    {
        var gradient = new Gradient(
            new[] { new GradientColorKey(Red, 0.3f), new GradientColorKey(Blue, 1f) },
            Array.Empty<GradientAlphaKey>()) { Mode = GradientMode.Fixed };
        AssertColor(new Vector4(1, 0, 0, 1), gradient.Evaluate(0.3f));
        // Just past red's key at 0.3 the next key applies in full, with no blend; without alpha
        // keys alpha is 1.
        AssertColor(new Vector4(0, 0, 1, 1), gradient.Evaluate(0.31f));
    }

    [Fact]
    public void EmptyGradientIsOpaqueWhite()
    {
        AssertColor(Vector4.One, new Gradient().Evaluate(0.4f));
    }

    private static void AssertColor(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
