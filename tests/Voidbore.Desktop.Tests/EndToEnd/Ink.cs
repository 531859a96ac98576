using Voidbore.Desktop.Tests.Window;
using Voidbore.Runtime.UI;

namespace Voidbore.Desktop.Tests.EndToEnd;

/// <summary>Questions about the marks inside a rectangle of a screenshot (screen pixels, origin bottom-left).</summary>
public static class Ink
{
    public static float Luminance((byte R, byte G, byte B) p) => 0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B;

    /// <summary>The share of the rectangle's pixels for which <paramref name="test"/> holds.</summary>
    public static float Share(Screenshot picture, UiRect rect, Func<(byte R, byte G, byte B), bool> test)
    {
        var (x0, x1, top, bottom) = Bounds(picture, rect);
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

    public static float BrightShare(Screenshot picture, UiRect rect, float threshold) => Share(picture, rect, p => Luminance(p) > threshold);

    /// <summary>From the leftmost to the rightmost pixel brighter than <paramref name="threshold"/>, in pixels; 0 when there is none.</summary>
    public static int Width(Screenshot picture, UiRect rect, float threshold)
    {
        var (x0, x1, top, bottom) = Bounds(picture, rect);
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

    private static (int X0, int X1, int Top, int Bottom) Bounds(Screenshot picture, UiRect rect) =>
        (Math.Clamp((int)rect.X, 0, picture.Width), Math.Clamp((int)MathF.Ceiling(rect.XMax), 0, picture.Width),
            Math.Clamp((int)(picture.Height - rect.YMax), 0, picture.Height), Math.Clamp((int)MathF.Ceiling(picture.Height - rect.Y), 0, picture.Height));
}
