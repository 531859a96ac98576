/*
 * Turns shading functions into RGBA pictures and supplies the pieces such functions are built
 * from. Paint calls the shade at several points per pixel and averages the answers into bytes.
 * Inside a shade, a distance function measures the point, Cover turns that distance into a
 * coverage, and Over or Glow lays a colour on a running Vector4, so later calls land on top.
 * Nothing is stored between calls.
 */
using System.Numerics;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Pictures.ShipArt;

/// <summary>
/// Renders a picture from a shading function of the point, in pixels from the picture's centre with
/// y up, supersampled so edges come out smooth. The shade answers straight (not premultiplied) RGBA.
/// </summary>
internal static class Painter
{
    public delegate Vector4 Shade(Vector2 p);

    public static Picture Paint(string name, int width, int height, float pixelsPerUnit, Shade shade, int samples = 3)
    {
        var picture = new Picture(name, width, height) { PixelsPerUnit = pixelsPerUnit };
        var rgba = picture.Rgba;
        var step = 1f / samples;
        var weight = 1f / (samples * samples);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        // Samples sit at the centres of a samples-by-samples grid, so samples must
                        // be at least 1. With 3 samples and a width of 320, the first px is 0.167
                        // - 160 = -159.833. Rows run down while py runs up, hence the reversed
                        // subtraction.
                        var px = x + (sx + 0.5f) * step - width * 0.5f;
                        var py = height * 0.5f - (y + (sy + 0.5f) * step);
                        var c = shade(new Vector2(px, py));
                        var a = Math.Clamp(c.W, 0f, 1f);
                        // Weighting by alpha keeps the colour of transparent samples from bleeding
                        // into edges; dividing by the mean alpha below makes the pixel straight
                        // again.
                        sum += new Vector4(c.X * a, c.Y * a, c.Z * a, a);
                    }
                }
                sum *= weight;
                var i = (y * width + x) * 4;
                var alpha = sum.W;
                var inverse = alpha > 1e-5f ? 1f / alpha : 0f;
                rgba[i] = ToByte(sum.X * inverse);
                rgba[i + 1] = ToByte(sum.Y * inverse);
                rgba[i + 2] = ToByte(sum.Z * inverse);
                rgba[i + 3] = ToByte(alpha);
            }
        }
        return picture;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    // ---- composition ----

    /// <summary>Lays a colour with a coverage over what is there.</summary>
    public static void Over(ref Vector4 dst, Vector3 color, float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (alpha <= 0f) return;
        // Half-opaque white over half-opaque black gives 0.5 + 0.5 * 0.5 = 0.75 alpha and a grey
        // of 0.5 / 0.75 = 0.67.
        var outA = alpha + dst.W * (1f - alpha);
        if (outA <= 1e-6f) return;
        var rgb = (color * alpha + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - alpha)) / outA;
        dst = new Vector4(rgb, outA);
    }

    /// <summary>Adds light: brightens the colour and the coverage, as glows do.</summary>
    public static void Glow(ref Vector4 dst, Vector3 color, float amount)
    {
        if (amount <= 0f) return;
        var rgb = new Vector3(dst.X, dst.Y, dst.Z) * dst.W + color * amount;
        var a = Math.Clamp(dst.W + amount, 0f, 1f);
        // The sum is premultiplied, so it is divided back and capped: an opaque 0.9 under a white
        // glow of 0.35 ends at 1.
        dst = a > 1e-6f ? new Vector4(Vector3.Min(rgb / a, Vector3.One), a) : dst;
    }

    /// <summary>The share of a pixel inside a shape from its signed distance (negative inside).</summary>
    public static float Cover(float distance, float softness = 1f) => Math.Clamp(0.5f - distance / softness, 0f, 1f);

    public static float Smooth(float edge0, float edge1, float x)
    {
        // edge0 may exceed edge1 for a falling ramp: Smooth(1, 0.8, r) is 1 up to r = 0.8 and 0
        // from r = 1. The edges must differ, or this divides by zero.
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // ---- signed distances ----

    /// <summary>An approximate distance to an ellipse, good near its edge.</summary>
    public static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        var k = q.Length();
        if (k < 1e-6f) return -MathF.Min(radii.X, radii.Y);
        var gradient = (p - centre) / (radii * radii);
        // The scaled radius minus one, divided by its slope, comes back in pixels; for a circle it
        // equals the distance from the centre minus the radius.
        return (k - 1f) * k / MathF.Max(gradient.Length(), 1e-6f);
    }

    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 halfSize, float radius)
    {
        // The radius is taken out of halfSize here and given back at the end, so rounding does not
        // change the overall size.
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // The result is unsigned, so callers subtract half a thickness to get a stroke. The floor
        // makes a zero-length segment act as the point a.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a simple polygon (any winding, convex or not).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> points)
    {
        // Needs at least one point. Squared distances are compared so that one square root at the
        // end is enough.
        var d = Vector2.DistanceSquared(p, points[0]);
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            var e = points[j] - points[i];
            var w = p - points[i];
            var h = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
            var b = w - e * h;
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Flips once per edge crossed by a ray towards +X; an odd count means inside.
            // Horizontal edges fail the first test, so the division never meets a zero height.
            if ((points[i].Y > p.Y) != (points[j].Y > p.Y)
                && p.X < (points[j].X - points[i].X) * (p.Y - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X)
                inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    // ---- noise ----

    public static float Hash(int x, int y, int seed = 0) => Noise.Hash(x, y, seed);

    public static float ValueNoise(float x, float y, int seed = 0) => Noise.Value(x, y, seed);

    public static float Fbm(float x, float y, int octaves, int seed = 0) => Noise.Fbm(x, y, octaves, seed);
}
