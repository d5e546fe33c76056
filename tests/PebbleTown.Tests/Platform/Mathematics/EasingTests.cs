/*
 * Checks the easing curves through the different ways of reaching them: the Ease value, a text
 * name, the delegate from Easing.Get and the static method itself. Shared rules, such as exact end
 * values and clamped progress, run over the whole enum, while fixed tables pin down mid-curve
 * values and name parsing. Unknown names and values fall back to linear, and an unknown name is
 * also reported in the log.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Platform.Mathematics;

public class EasingTests
{
    /// <summary>
    /// Reads the enum at run time, so a new Ease member joins the tests that use this data without
    /// being listed by hand.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtStartAndEndsAtEndWithProgressClamped(Ease ease)
    {
        // The ranges cover a rising, a falling and a narrow offset span, since start + (end -
        // start) * x can miss end by a rounding error where an exact match is required.
        foreach (var (start, end) in new[] { (0f, 1f), (3f, -7.25f), (100f, 100.5f) })
        {
            Assert.Equal(start, Easing.Evaluate(ease, start, end, 0f));
            Assert.Equal(end, Easing.Evaluate(ease, start, end, 1f));
            Assert.Equal(start, Easing.Evaluate(ease, start, end, -0.5f));
            Assert.Equal(end, Easing.Evaluate(ease, start, end, 1.0000001f)); // ten steps of 0.1f overshoot 1 a little
            Assert.Equal(start, Easing.Evaluate(ease, start, end, float.NaN));
        }

        // Near the ends the curve is continuous with the pinned end values.
        Assert.Equal(0f, Easing.Evaluate(ease, 0.0005f), 1);
        // Rounding to one decimal leaves room for steep curves: InCirc at 0.9995 is still only
        // about 0.968.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.9995f), 1);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.075f, 1f)]
    public void KnownMidValues(Ease ease, float t, float expected)
    {
        // Two rows worked out: InCirc at 0.6 is 1 - sqrt(1 - 0.36) = 0.2, and InExpo at 0.5 is
        // 2^-5 = 0.03125. InBack is negative because it first pulls back below the start.
        Assert.Equal(expected, Easing.Evaluate(ease, 0f, 1f, t), 5);
        // The same curve must scale to any range: InQuad at 0.5 gives 10 + 20 * 0.25 = 15.
        Assert.Equal(10f + 20f * expected, Easing.Evaluate(ease, 10f, 30f, t), 4);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.Spring)]
    public void OvershootingCurvesGoPastTheEndOnTheWay(Ease ease)
    {
        var max = 0f;
        for (var t = 0f; t <= 1f; t += 0.01f) max = MathF.Max(max, Easing.Evaluate(ease, t));
        // The margin of 0.01 keeps mere rounding above 1 from counting as overshoot.
        Assert.True(max > 1.01f, $"{ease} peaks at {max}");
    }

    [Theory]
    [InlineData("linear", Ease.Linear)]
    [InlineData("Linear", Ease.Linear)]
    [InlineData("spring", Ease.Spring)]
    [InlineData("easeOutQuad", Ease.OutQuad)]
    [InlineData("OutQuad", Ease.OutQuad)]
    [InlineData("EASEINOUTSINE", Ease.InOutSine)]
    [InlineData("ease_in_out_back", Ease.InOutBack)]
    [InlineData("easeInBounce", Ease.InBounce)]
    [InlineData("inelastic", Ease.InElastic)]
    public void NamesParseCaseInsensitivelyWithOrWithoutPrefix(string name, Ease expected)
    {
        Assert.True(Easing.TryParse(name, out var ease));
        Assert.Equal(expected, ease);
        Assert.Equal(expected, Easing.Parse(name));
    }

    [Fact]
    public void AnUnknownNameGivesLinearAndIsLoggedOnce()
    {
        // An unknown name is logged once per name, so a fixed name already used elsewhere could
        // leave this capture empty.
        var name = "easeWobbly" + Guid.NewGuid().ToString("N"); // a name no other test uses
        using var log = Log.Capture();
        Assert.Equal(Ease.Linear, Easing.Parse(name));
        Assert.Equal(0.5f, Easing.Evaluate(name, 0f, 1f, 0.5f));
        Assert.Equal(Ease.Linear, Easing.Parse(name));
        // Three lookups of the same name have run by now, through Parse and the string overload of
        // Evaluate, and together they may log one problem.
        Assert.Single(log.Problems);
        Assert.True(log.Contains(name));

        // The prefix alone names no curve.
        Assert.False(Easing.TryParse("ease", out _));
        Assert.False(Easing.TryParse("", out _));
        Assert.False(Easing.TryParse(null, out _));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EachEnumValueRunsTheCurveOfTheSameName(Ease ease)
    {
        // Reflection ties the enum to the methods by name: each Ease member needs a public method
        // with the same spelling that takes three floats, so renaming one side alone fails here.
        var method = typeof(Easing).GetMethod(ease.ToString(), [typeof(float), typeof(float), typeof(float)]);
        Assert.NotNull(method);
        foreach (var t in new[] { 0.13f, 0.5f, 0.77f })
        {
            // The target is null because the curves are static methods.
            var direct = (float)method.Invoke(null, [2f, 4f, t])!;
            Assert.Equal(direct, Easing.Get(ease)(2f, 4f, t));
            Assert.Equal(direct, Easing.Evaluate("ease" + ease, 2f, 4f, t));
        }
    }

    [Fact]
    public void AnEaseOutsideTheEnumIsLinear()
    {
        // Linear from 2 to 4 at 0.3 is 2 + 2 * 0.3 = 2.6.
        Assert.Equal(2.6f, Easing.Get((Ease)999)(2f, 4f, 0.3f), 5);
    }
}
