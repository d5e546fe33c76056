/*
 * Checks the scalar, vector and rotation helpers of MathUtil against values worked out by hand or
 * with System.Numerics. Angles are in degrees throughout, and Deg2Rad converts them where the
 * tests call trigonometric functions or build quaternions directly. The SmoothDamp tests simulate
 * frames of 1/60 second, feeding each result and the ref velocity into the next call, because the
 * velocity is the state that carries the motion on.
 */
using System.Numerics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Platform.Mathematics;

public class MathUtilTests
{
    /// <summary>
    /// Wraps into the range from 0 up to length: -0.5 with length 2 gives 1.5, where the % operator
    /// would give -0.5. A length of zero gives 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void Repeat(float t, float length, float expected) => Assert.Equal(expected, MathUtil.Repeat(t, length), 5);

    /// <summary>
    /// Runs up to length and back down, so the period is twice the length: with length 2, 3 is one
    /// past the top and gives 1, and 4 is back at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong(float t, float length, float expected) => Assert.Equal(expected, MathUtil.PingPong(t, length), 5);

    /// <summary>
    /// The sign gives the direction: 350 to 10 is +20 and the reverse is -20. An exact half turn
    /// reports +180, as 540 shows after one full turn is removed.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    public void DeltaAngleIsTheShortSignedWay(float current, float target, float expected) =>
        Assert.Equal(expected, MathUtil.DeltaAngle(current, target), 4);

    /// <summary>
    /// Works on a falling range too: (2.5 - 10) / (0 - 10) = 0.75. Equal ends give 0 rather than a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp(float a, float b, float v, float expected) => Assert.Equal(expected, MathUtil.InverseLerp(a, b, v), 5);

    [Fact]
    public void LerpClampsAndUnclampedDoesNot()
    {
        Assert.Equal(10f, MathUtil.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, MathUtil.LerpUnclamped(0f, 10f, 2f));
        // A NaN fraction counts as 0, so the result is the start value and NaN does not spread.
        Assert.Equal(0f, MathUtil.Lerp(0f, 10f, float.NaN));
        Assert.Equal(new Vector3(1, 2, 3), MathUtil.Lerp(Vector3.Zero, new Vector3(1, 2, 3), 5f));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    public void MoveTowardsNeverPassesTheTarget(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, step));
        // The vector overload moves along x alone here, so it must agree with the scalar result.
        var v = MathUtil.MoveTowards(new Vector3(current, 0, 0), new Vector3(target, 0, 0), step);
        Assert.Equal(expected, v.X, 5);
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(10f, -4f, 0.1f)]
    [InlineData(0f, 1000f, 2f)]
    public void SmoothDampConvergesWithoutOvershoot(float from, float to, float smoothTime)
    {
        var x = from;
        var v = 0f;
        var sign = MathF.Sign(to - from);
        // Twenty seconds of frames, long enough for the slowest row to settle.
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            var next = MathUtil.SmoothDamp(x, to, ref v, smoothTime, float.PositiveInfinity, 1f / 60f);
            // Multiplying by sign lets one check serve both directions: from 10 to -4 the sign is
            // -1, so a falling step gives a positive product.
            Assert.True((next - x) * sign >= 0f, $"frame {frame} moved backwards");
            Assert.True((to - next) * sign >= 0f, $"frame {frame} overshot to {next}");
            x = next;
        }

        // The tolerance grows with the distance: for 0 to 1000 it is 0.01 + 0.0001.
        Assert.True(MathF.Abs(to - x) <= 1e-5f * MathF.Abs(to - from) + 1e-4f, $"ended at {x}");
    }

    [Fact]
    public void SmoothDampLandsOnTheTargetWithZeroVelocityInsteadOfPassingIt()
    {
        // A big carried velocity would carry past the target in one step.
        var v = 1000f;
        var x = MathUtil.SmoothDamp(0f, 1f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
        // The match is exact because an overshooting step is pinned to the target, and the
        // velocity is cleared so that the next frame does not carry on past it.
        Assert.Equal(1f, x);
        Assert.Equal(0f, v);

        var v3 = new Vector3(1000f, 0, 0);
        var p = MathUtil.SmoothDamp(Vector3.Zero, Vector3.UnitX, ref v3, 0.3f, float.PositiveInfinity, 1f / 60f);
        Assert.Equal(Vector3.UnitX, p);
        Assert.Equal(Vector3.Zero, v3);
    }

    [Fact]
    public void SmoothDampRespectsMaxSpeedAndIgnoresZeroTimeSteps()
    {
        var v = 0f;
        var x = 0f;
        for (var i = 0; i < 60; i++) x = MathUtil.SmoothDamp(x, 100f, ref v, 0.1f, 5f, 1f / 60f);
        // The lower bound of 4 allows for the time spent getting up to speed.
        Assert.InRange(x, 4f, 5.01f); // one second at 5 units per second at most

        var v2 = new Vector2(3, 0);
        // With a time step of zero, position and velocity must come back unchanged, so a paused
        // frame neither divides by zero nor loses momentum.
        var p = MathUtil.SmoothDamp(new Vector2(1, 1), new Vector2(5, 5), ref v2, 0.3f, float.PositiveInfinity, 0f);
        Assert.Equal(new Vector2(1, 1), p);
        Assert.Equal(new Vector2(3, 0), v2);

        var vector = Vector3.Zero;
        var pos = Vector3.Zero;
        // The diagonal target tells the two kinds of limit apart: 5 per axis would give a length
        // of about 7.07.
        for (var i = 0; i < 60; i++) pos = MathUtil.SmoothDamp(pos, new Vector3(100, 100, 0), ref vector, 0.1f, 5f, 1f / 60f);
        Assert.InRange(pos.Length(), 4f, 5.01f); // the limit is on the length, not per axis
    }

    [Fact]
    public void SmoothDampAngleTakesTheShortWayRound()
    {
        var v = 0f;
        var a = 350f;
        for (var i = 0; i < 600; i++) a = MathUtil.SmoothDampAngle(a, 10f, ref v, 0.2f, float.PositiveInfinity, 1f / 60f);
        // The result is not wrapped into 0 to 360; it runs on from 350 to 370, which is the same
        // direction as 10.
        Assert.Equal(370f, a, 2); // 20 degrees forward, not 340 back
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(179f)]
    [InlineData(270f)]
    [InlineData(-30f)]
    public void EulerZRoundTripsInZeroTo360(float degrees)
    {
        var q = MathUtil.FromEulerZ(degrees);
        // The remainder keeps the sign of its input, so a turn is added and the remainder taken
        // again: -30 becomes 330, and 45 becomes 405 and then 45.
        var expected = (degrees % 360f + 360f) % 360f;
        Assert.Equal(expected, MathUtil.EulerZ(q), 3);
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(MathF.Cos(degrees * MathUtil.Deg2Rad), v.X, 5);
        Assert.Equal(MathF.Sin(degrees * MathUtil.Deg2Rad), v.Y, 5); // counter-clockwise
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(300f, 45f, 0f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(270f, 10f, 50f)]
    public void EulerAnglesApplyZThenXThenYAndRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var point = new Vector3(0.3f, -1.2f, 2f);
        // Builds the expected result one axis at a time about the fixed axes, Z, then X, then Y.
        // Another order would give a different point for these angles.
        var stepByStep = Vector3.Transform(point, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad));
        stepByStep = Vector3.Transform(stepByStep, Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad));
        stepByStep = Vector3.Transform(stepByStep, Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad));
        var direct = Vector3.Transform(point, q);
        Assert.True(Vector3.Distance(stepByStep, direct) < 1e-4f, $"{stepByStep} vs {direct}");

        // Compares rotations rather than angle triples, because several triples can describe one
        // rotation, notably when x is 90 or 270 and the other two axes line up.
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void RotateTowardsStepsByAtMostTheGivenAngle()
    {
        var from = MathUtil.FromEulerZ(0);
        var to = MathUtil.FromEulerZ(90);
        Assert.Equal(30f, MathUtil.EulerZ(MathUtil.RotateTowards(from, to, 30f)), 3);
        // The 90 degrees left are fewer than the 120 allowed, so the target itself is returned
        // without any rounding.
        Assert.Equal(to, MathUtil.RotateTowards(from, to, 120f));
        Assert.Equal(90f, MathUtil.Angle(from, to), 3);
        Assert.Equal(45f, MathUtil.EulerZ(MathUtil.Slerp(from, to, 0.5f)), 3);
        Assert.Equal(90f, MathUtil.EulerZ(MathUtil.Slerp(from, to, 3f)), 3);
        // Nlerp and Slerp differ in pace along the arc but agree at the midpoint, which is why 0.5
        // is tested.
        Assert.Equal(45f, MathUtil.EulerZ(MathUtil.Nlerp(from, to, 0.5f)), 3);
        // The short way round: from 350 to 10 passes through 0.
        Assert.Equal(0f, MathUtil.Angle(MathUtil.Lerp(MathUtil.FromEulerZ(350), MathUtil.FromEulerZ(10), 0.5f), Quaternion.Identity), 2);
    }

    [Fact]
    public void VectorWithReplacesOneComponent()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), v.WithX(9));
        Assert.Equal(new Vector3(1, 9, 3), v.WithY(9));
        Assert.Equal(new Vector3(1, 2, 9), v.WithZ(9));
        Assert.Equal(new Vector2(1, 9), new Vector2(1, 2).WithY(9));
        // The helpers return changed copies, so the source vector keeps its values.
        Assert.Equal(new Vector3(1, 2, 3), v);
    }

    /// <summary>
    /// The tolerance scales with the operands: a gap of about 0.0001 passes at 1000 and fails at 1.
    /// Next to zero it is so small that even 1e-30 counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.0001f, false)]
    [InlineData(0f, 1e-30f, false)]
    public void Approximately(float a, float b, bool expected) => Assert.Equal(expected, MathUtil.Approximately(a, b));
}
