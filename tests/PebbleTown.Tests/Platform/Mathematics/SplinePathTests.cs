/*
 * Checks SplinePath as a map between a distance along a path and a point on it, in both
 * directions. Most tests use the L-shaped polyline, whose segment lengths of 4 and 3 make
 * distances easy to follow by hand; others cover a smooth curve and a single point. EndOfPath
 * decides what happens to distances outside the path: Stop holds at the ends and Loop wraps round.
 */
using System.Numerics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Platform.Mathematics;

public sealed class SplinePathTests
{
    // An L: 4 along x, then 3 up; closed, the way back is the diagonal of 5.
    private static readonly Vector3[] L = [new(0, 0, 0), new(4, 0, 0), new(4, 3, 2)];

    /// <summary>
    /// Length is measured in x and y alone: the second segment counts as 3 although its z rises by
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(false, 7f)]
    [InlineData(true, 12f)]
    public void APolylineIsAsLongAsItsSegments(bool closed, float length) =>
        Assert.Equal(length, new SplinePath(L, closed).Length, 4);

    [Theory]
    [InlineData(2f, 2f, 0f)]
    [InlineData(5.5f, 4f, 1.5f)]
    [InlineData(7f, 4f, 3f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(9f, 4f, 3f)]
    public void AStoppingPathHoldsAtItsEnds(float distance, float x, float y)
    {
        // 5.5 uses up the 4 along x and leaves 1.5 going up. -1 and 9 lie outside the 7 units and
        // hold at the first and last point.
        var p = new SplinePath(L).GetPointAtDistance(distance, EndOfPath.Stop);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Theory]
    [InlineData(-1f, 11f)]
    [InlineData(13f, 1f)]
    [InlineData(-12f, 0f)]
    [InlineData(25f, 1f)]
    public void ALoopingDistanceWrapsToTheOtherEnd(float distance, float sameAs)
    {
        // Closing the L makes it 12 long, so -1 wraps to 11, and 25 passes two full rounds to
        // reach 1.
        var path = new SplinePath(L, closed: true);
        var a = path.GetPointAtDistance(distance, EndOfPath.Loop);
        var b = path.GetPointAtDistance(sameAs, EndOfPath.Loop);
        Assert.Equal(b.X, a.X, 4);
        Assert.Equal(b.Y, a.Y, 4);
    }

    /// <summary>
    /// Distance 5.5 is 1.5 into a segment of 3, so z is halfway from 0 to 2.
    /// </summary>
    [Fact]
    public void DepthFollowsAlongTheSegment() =>
        Assert.Equal(1f, new SplinePath(L).GetPointAtDistance(5.5f, EndOfPath.Stop).Z, 4);

    /// <summary>
    /// The result is a distance along the path, not from it: (6, 1) is nearest to (4, 1), which
    /// lies 4 + 1 = 5 along.
    /// </summary>
    [Theory]
    [InlineData(1f, -2f, 1f)]
    [InlineData(6f, 1f, 5f)]
    [InlineData(-3f, -3f, 0f)]
    [InlineData(9f, 9f, 7f)]
    public void TheClosestDistanceIsThatOfTheNearestPointOnTheLine(float x, float y, float distance) =>
        Assert.Equal(distance, new SplinePath(L).GetClosestDistanceAlongPath(new Vector3(x, y, 0)), 4);

    [Fact]
    public void ACurvePassesThroughItsPointsAndIsLongerThanItsChords()
    {
        var points = new Vector3[] { new(0, 0, 0), new(2, 1, 0), new(4, 0, 0), new(6, 1, 0) };
        var curve = new SplinePath(points, smooth: true);
        var straight = new SplinePath(points);
        Assert.True(curve.Length > straight.Length);
        // The upper bound catches a curve that swings far out between its points.
        Assert.InRange(curve.Length, straight.Length, straight.Length * 1.2f);
        // Each control point lies on the curve: its closest distance finds it again.
        foreach (var p in points)
        {
            var back = curve.GetPointAtDistance(curve.GetClosestDistanceAlongPath(p), EndOfPath.Stop);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
    }

    [Fact]
    public void APathOfOnePointStaysThere()
    {
        var path = new SplinePath([new Vector3(2, 3, 0)], closed: true);
        // A closed path of length zero is the edge case for looping, since wrapping 5 by a length
        // of 0 must not turn the point into NaN.
        Assert.Equal(0f, path.Length);
        Assert.Equal(new Vector3(2, 3, 0), path.GetPointAtDistance(5f, EndOfPath.Loop));
        Assert.Equal(0f, path.GetClosestDistanceAlongPath(Vector3.Zero));
    }
}
