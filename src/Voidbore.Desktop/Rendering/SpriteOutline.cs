using System.Numerics;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The convex outline (at most eight corners) around every texel of a picture that can show, in the
/// picture's own unit square (0,0 its top left, 1,1 its bottom right). Drawn in place of the whole quad,
/// it spares software GL the transparent corners of round sprites, clouds and glows, which it would
/// otherwise shade and then throw away. Bilinear filtering reaches one texel further than the texels
/// themselves, so the outline is grown by that much: every pixel left out would have sampled nothing.
/// </summary>
internal sealed class SpriteOutline
{
    // Below this share of the quad the extra corners pay for themselves; above it the plain quad is drawn.
    private const float WorthwhileShare = 0.9f;

    private SpriteOutline(Vector2[] corners, float share)
    {
        Corners = corners;
        Share = share;
    }

    /// <summary>Corners in order around the outline.</summary>
    public Vector2[] Corners { get; }

    /// <summary>The outline's area as a share of the whole quad.</summary>
    public float Share { get; }

    /// <summary>The outline of the texels with any opacity; null when it would save too little (or the picture shows nothing at all).</summary>
    public static SpriteOutline? Of(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        float minSum = float.MaxValue, maxSum = float.MinValue, minDiff = float.MaxValue, maxDiff = float.MinValue;
        var any = false;
        for (var y = 0; y < height; y++)
        {
            var row = y * width * 4 + 3;
            for (var x = 0; x < width; x++)
            {
                if (rgba[row + x * 4] == 0) continue;
                any = true;
                // Texel centres, in texels.
                var cx = x + 0.5f;
                var cy = y + 0.5f;
                minX = MathF.Min(minX, cx);
                maxX = MathF.Max(maxX, cx);
                minY = MathF.Min(minY, cy);
                maxY = MathF.Max(maxY, cy);
                minSum = MathF.Min(minSum, cx + cy);
                maxSum = MathF.Max(maxSum, cx + cy);
                minDiff = MathF.Min(minDiff, cx - cy);
                maxDiff = MathF.Max(maxDiff, cx - cy);
            }
        }
        if (!any) return null;

        // A sample reaches the texels whose centres lie within one texel on each axis: grow by one,
        // and the diagonals by two (one on each axis).
        Span<Vector2> polygon = stackalloc Vector2[16];
        Span<Vector2> clipped = stackalloc Vector2[16];
        var count = 4;
        polygon[0] = new Vector2(MathF.Max(0, minX - 1), MathF.Max(0, minY - 1));
        polygon[1] = new Vector2(MathF.Max(0, minX - 1), MathF.Min(height, maxY + 1));
        polygon[2] = new Vector2(MathF.Min(width, maxX + 1), MathF.Min(height, maxY + 1));
        polygon[3] = new Vector2(MathF.Min(width, maxX + 1), MathF.Max(0, minY - 1));
        count = Clip(polygon, count, clipped, new Vector2(1, 1), minSum - 2);
        count = Clip(clipped, count, polygon, new Vector2(-1, -1), -(maxSum + 2));
        count = Clip(polygon, count, clipped, new Vector2(1, -1), minDiff - 2);
        count = Clip(clipped, count, polygon, new Vector2(-1, 1), -(maxDiff + 2));

        var corners = new List<Vector2>(8);
        for (var i = 0; i < count; i++)
        {
            var p = new Vector2(polygon[i].X / width, polygon[i].Y / height);
            // Clipping leaves twin corners where a cut only touches the box.
            if (corners.Count > 0 && Vector2.DistanceSquared(corners[^1], p) < 1e-10f) continue;
            corners.Add(p);
        }
        if (corners.Count > 1 && Vector2.DistanceSquared(corners[0], corners[^1]) < 1e-10f) corners.RemoveAt(corners.Count - 1);
        if (corners.Count < 3) return null;
        var area = 0f;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        var share = MathF.Abs(area) * 0.5f;
        return share < WorthwhileShare ? new SpriteOutline(corners.ToArray(), share) : null;
    }

    /// <summary>Keeps the part of a convex polygon where dot(normal, p) ≥ limit.</summary>
    private static int Clip(Span<Vector2> from, int count, Span<Vector2> to, Vector2 normal, float limit)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var a = from[i];
            var b = from[(i + 1) % count];
            var da = Vector2.Dot(normal, a) - limit;
            var db = Vector2.Dot(normal, b) - limit;
            if (da >= 0) to[kept++] = a;
            if ((da >= 0) != (db >= 0)) to[kept++] = a + (b - a) * (da / (da - db));
        }
        return kept;
    }
}
