/*
 * Turns a word into strokes and answers how far a point lies from the nearest one. Layout places
 * the letters from left to right and reports the word's width; Distance then takes the minimum
 * over all segments and rings. Distances run to a stroke's centre line, so the caller subtracts
 * half of Stroke to get the inked edge.
 */
using System.Numerics;

namespace Voidbore.Game.Pictures;

/// <summary>
/// The logo's lettering as centre lines of strokes (segments and rounded-box outlines), one unit
/// high, y down. Its distance field gives crisp, anti-aliased letters at any size.
/// </summary>
internal sealed class LogoGlyphs
{
    public const float Stroke = 0.17f;
    private const float Half = Stroke * 0.5f;
    private const float Gap = 0.15f;

    private readonly List<Segment> segments = new();
    private readonly List<Ring> rings = new();

    public static LogoGlyphs Layout(string text, out float width)
    {
        var glyphs = new LogoGlyphs();
        var x = 0f;
        foreach (var letter in text)
        {
            x += glyphs.AddLetter(letter, x) + Gap;
        }
        width = x - Gap;
        return glyphs;
    }

    public float Distance(Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var s in segments) best = MathF.Min(best, s.Distance(p));
        foreach (var r in rings) best = MathF.Min(best, r.Distance(p));
        return best;
    }

    private float AddLetter(char letter, float x)
    {
        const float w = 0.74f;
        // Ends are inset by half a stroke because the clamped segment distance gives round caps
        // that reach that far past them; the ink then stays within 0 to 1.
        const float lo = 1f - Half;
        switch (letter)
        {
            case 'V':
                Line(x + Half, Half, x + w * 0.5f, lo);
                Line(x + w * 0.5f, lo, x + w - Half, Half);
                return w;
            case 'O':
                Box(x, 0f, x + w, 1f, 0.24f, 0.24f, 0.24f, 0.24f);
                return w;
            case 'I':
                Line(x + Half, Half, x + Half, lo);
                return Stroke;
            case 'D':
                Box(x, 0f, x + w, 1f, 0.02f, 0.32f, 0.02f, 0.32f);
                return w;
            case 'B':
                // Both boxes put their centre line at 0.5, so the two bowls share one middle bar
                // instead of showing a double one.
                Box(x, 0f, x + w - 0.07f, 0.5f + Half, 0.02f, 0.16f, 0.02f, 0.16f);
                Box(x, 0.5f - Half, x + w, 1f, 0.02f, 0.2f, 0.02f, 0.2f);
                return w;
            case 'R':
                Box(x, 0f, x + w, 0.56f + Half, 0.02f, 0.2f, 0.02f, 0.2f);
                Line(x + Half, 0.5f, x + Half, lo);
                Line(x + w * 0.42f, 0.56f, x + w - Half, lo);
                return w;
            case 'E':
                Line(x + Half, Half, x + Half, lo);
                Line(x + Half, Half, x + w - Half, Half);
                Line(x + Half, 0.5f, x + w - Half - 0.1f, 0.5f);
                Line(x + Half, lo, x + w - Half, lo);
                return w;
            default:
                // A character without a shape adds no strokes and only advances by 0.444, which
                // serves as a space.
                return w * 0.6f;
        }
    }

    private void Line(float ax, float ay, float bx, float by) => segments.Add(new Segment(new Vector2(ax, ay), new Vector2(bx, by)));

    /// <summary>The outline of a box whose outer edge is the given rectangle; radii at upper-left, upper-right, lower-left, lower-right.</summary>
    private void Box(float left, float top, float right, float bottom, float upperLeft, float upperRight, float lowerLeft, float lowerRight)
    {
        var centre = new Vector2((left + right) * 0.5f, (top + bottom) * 0.5f);
        // Shrinking by half a stroke puts the centre line inside the rectangle. The radii belong
        // to that line, so an O's 0.24 becomes 0.325 at the outer edge.
        var halfSize = new Vector2((right - left) * 0.5f - Half, (bottom - top) * 0.5f - Half);
        rings.Add(new Ring(centre, halfSize, upperLeft, upperRight, lowerLeft, lowerRight));
    }

    private readonly record struct Segment(Vector2 A, Vector2 B)
    {
        public float Distance(Vector2 p)
        {
            var ab = B - A;
            // The ends must differ: a zero-length segment gives 0/0, and MathF.Min would carry the
            // NaN into the result.
            var t = Math.Clamp(Vector2.Dot(p - A, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, A + ab * t);
        }
    }

    private readonly record struct Ring(Vector2 Centre, Vector2 HalfSize, float UpperLeft, float UpperRight, float LowerLeft, float LowerRight)
    {
        public float Distance(Vector2 p)
        {
            var local = p - Centre;
            // The point's quadrant picks the corner radius; y runs down, so a positive Y is the
            // lower half.
            var radius = local.X > 0f ? (local.Y > 0f ? LowerRight : UpperRight) : (local.Y > 0f ? LowerLeft : UpperLeft);
            var q = new Vector2(MathF.Abs(local.X), MathF.Abs(local.Y)) - HalfSize + new Vector2(radius);
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            var signed = MathF.Min(MathF.Max(q.X, q.Y), 0f) + outside - radius;
            // The absolute value turns a filled box into an outline: the centre of an O is at
            // -0.285 and comes out 0.285 from its sides.
            return MathF.Abs(signed);
        }
    }
}
