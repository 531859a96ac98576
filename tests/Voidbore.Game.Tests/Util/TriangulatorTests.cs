/*
 * Checks a triangulator that takes 2D points and returns a flat list of indices into them, three
 * per triangle. A table of outlines fixes the exact index order, while the concave and
 * self-crossing outlines are checked by properties of the result. Outlines are written as flat x,
 * y lists that Points turns into vectors.
 */
using System.Numerics;
using Voidbore.Game.Util;

namespace Voidbore.Game.Tests.Util;

public class TriangulatorTests
{
    /// <summary>
    /// Both squares must come out clockwise although listed in opposite directions: 3, 2, 1 of the
    /// first visits (0,1), (1,1), (1,0), the same corners as 0, 1, 2 of the second.
    /// </summary>
    public static TheoryData<float[], int[]> Outlines => new()
    {
        // counter-clockwise square
        { new float[] { 0, 0, 1, 0, 1, 1, 0, 1 }, new[] { 3, 2, 1, 1, 0, 3 } },
        // the same square clockwise
        { new float[] { 0, 1, 1, 1, 1, 0, 0, 0 }, new[] { 0, 1, 2, 2, 3, 0 } },
        // notched pentagon
        { new float[] { 0, 0, 2, 0, 2, 2, 1, 1, 0, 2 }, new[] { 3, 1, 0, 0, 4, 3, 3, 2, 1 } },
        // collinear points
        { new float[] { 0, 0, 1, 1, 2, 2 }, Array.Empty<int>() },
        // too few points
        { new float[] { 0, 0, 1, 0 }, Array.Empty<int>() },
        { Array.Empty<float>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Ear_clipping_gives_the_expected_triangles(float[] coordinates, int[] expected)
    {
        Assert.Equal(expected, new Triangulator(Points(coordinates)).Triangulate());
    }

    [Fact]
    public void Every_triangle_of_a_concave_outline_turns_the_same_way_and_the_area_is_kept()
    {
        // An L shape, listed clockwise.
        var points = Points(new float[] { 0, 0, 0, 3, 1, 3, 1, 1, 3, 1, 3, 0 });
        var indices = new Triangulator(points).Triangulate();

        // A simple outline of n corners splits into n - 2 triangles: six corners give four
        // triangles, 12 indices.
        Assert.Equal((points.Length - 2) * 3, indices.Length);
        var area = 0f;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = points[indices[i]];
            var b = points[indices[i + 1]];
            var c = points[indices[i + 2]];
            var twice = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // The final reversal leaves every triangle clockwise.
            Assert.True(twice < 0);
            area -= twice / 2;
        }
        // The L is a 1 by 3 upright plus a 2 by 1 foot, 3 + 2 = 5. With the signs equal, an
        // overlap would raise the sum.
        Assert.Equal(5f, area, 4);
    }

    [Fact]
    public void A_self_intersecting_outline_ends_on_its_budget_without_hanging()
    {
        // A bow tie: its two halves wind opposite ways.
        var indices = new Triangulator(Points(new float[] { 0, 0, 2, 2, 2, 0, 0, 2 })).Triangulate();
        Assert.Equal(0, indices.Length % 3);
        // Four corners allow at most two triangles, so six indices is the ceiling.
        Assert.True(indices.Length <= 6);
    }

    [Fact]
    public void The_given_points_are_copied()
    {
        var points = Points(new float[] { 0, 0, 1, 0, 1, 1, 0, 1 });
        var triangulator = new Triangulator(points);
        points[0] = new Vector2(5, 5);
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, triangulator.Triangulate());
    }

    private static Vector2[] Points(float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return points;
    }
}
