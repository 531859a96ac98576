using Voidbore.Desktop.Tests.Window;

namespace Voidbore.Desktop.Tests.EndToEnd;

/// <summary>Questions about a region of a screenshot (game coordinates: pixels, origin bottom-left).</summary>
public static class ScreenshotRegions
{
    private static float Luminance((byte R, byte G, byte B) p) => 0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B;

    private static (int x0, int x1, int top, int bottom) Rows(Screenshot picture, float x, float y, float width, float height) =>
        (Math.Clamp((int)x, 0, picture.Width), Math.Clamp((int)(x + width), 0, picture.Width),
            Math.Clamp((int)(picture.Height - (y + height)), 0, picture.Height), Math.Clamp((int)(picture.Height - y), 0, picture.Height));

    /// <summary>The share of pixels in the region for which <paramref name="test"/> holds.</summary>
    public static float Share(this Screenshot picture, float x, float y, float width, float height, Func<(byte R, byte G, byte B), bool> test)
    {
        var (x0, x1, top, bottom) = Rows(picture, x, y, width, height);
        var hits = 0;
        var total = 0;
        for (var row = top; row < bottom; row++)
            for (var col = x0; col < x1; col++)
            {
                total++;
                if (test(picture.Pixel(col, row))) hits++;
            }
        return total == 0 ? 0 : hits / (float)total;
    }

    /// <summary>How wide the bright marks in the region spread, from the leftmost to the rightmost, in pixels.</summary>
    public static float InkWidth(this Screenshot picture, float x, float y, float width, float height, float threshold)
    {
        var (x0, x1, top, bottom) = Rows(picture, x, y, width, height);
        var left = int.MaxValue;
        var right = int.MinValue;
        for (var row = top; row < bottom; row++)
            for (var col = x0; col < x1; col++)
            {
                if (Luminance(picture.Pixel(col, row)) <= threshold) continue;
                left = Math.Min(left, col);
                right = Math.Max(right, col);
            }
        return right < left ? 0 : right - left + 1;
    }
}
