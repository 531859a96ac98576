/*
 * Supplies the arithmetic the picture shaders run for each pixel and the polygon work done around
 * them. A shader measures a point with SignedDistance, turns that distance into alpha with
 * Coverage, and picks shades with the noise calls, SmoothStep and Mix. ConvexHull, Regular and
 * Scaled build the point lists used as shapes and collider outlines. Nothing here keeps state, so
 * parallel shaders can share it.
 */
using System.Numerics;

namespace Voidbore.Game.Pictures.WorldArt;

/// <summary>Noise, polygon distances and outline helpers for the hazard pictures.</summary>
internal static class ArtMath
{
    public static float Noise(float x, float y, int seed) => Pictures.Noise.Value(x, y, seed);

    /// <summary>
    /// Octaves and seed swap places in the inner call; both are ints, so a wrong order would still
    /// compile.
    /// </summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4) => Pictures.Noise.Fbm(x, y, octaves, seed);

    public static float Hash(int x, int y, int seed) => Pictures.Noise.Hash(x, y, seed);

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        // The two edges must differ, since their difference is the divisor. Halfway between them t
        // is 0.5 and the result is 0.5.
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Signed distance to a closed polygon: negative inside, positive outside.</summary>
    public static float SignedDistance(Vector2[] polygon, Vector2 p)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j];
            var b = polygon[i];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = Math.Min(best, Vector2.DistanceSquared(p, a + ab * t));
            // Even-odd test: each edge crossed by a ray towards +X flips the flag, so winding
            // doesn't matter. The first condition also rules out level edges, which would divide
            // by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        var distance = MathF.Sqrt(best);
        return inside ? -distance : distance;
    }

    /// <summary>Coverage of a pixel by a shape from its signed distance: a one-pixel soft edge.</summary>
    public static float Coverage(float signedDistance, float pixel) => Math.Clamp(0.5f - signedDistance / pixel, 0f, 1f);

    /// <summary>The convex hull, counter-clockwise (x right, y up), without collinear points.</summary>
    public static Vector2[] ConvexHull(IEnumerable<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (sorted.Length < 3) return sorted;
        var hull = new Vector2[sorted.Length * 2];
        var k = 0;
        for (var i = 0; i < sorted.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0) k--;
            hull[k++] = sorted[i];
        }
        // The second pass walks back along the upper side; lower stops it from popping points of
        // the finished lower side.
        for (int i = sorted.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0) k--;
            hull[k++] = sorted[i];
        }
        // The backward pass ends on the starting point again, so the last entry is dropped.
        return hull[..(k - 1)];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>A regular polygon, counter-clockwise, starting at <paramref name="startAngle"/> radians.</summary>
    public static Vector2[] Regular(int sides, float radiusX, float radiusY, float startAngle = 0f)
    {
        var points = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var angle = startAngle + i * MathF.Tau / sides;
            points[i] = new Vector2(MathF.Cos(angle) * radiusX, MathF.Sin(angle) * radiusY);
        }
        return points;
    }

    public static Vector2[] Scaled(Vector2[] polygon, float factor)
    {
        var result = new Vector2[polygon.Length];
        for (var i = 0; i < polygon.Length; i++) result[i] = polygon[i] * factor;
        return result;
    }

    public static Vector3 Rgb(float r, float g, float b) => new(r, g, b);

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
