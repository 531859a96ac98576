/*
 * Reduces regions of screenshots to numbers that tests can compare: an average colour, or a count
 * of changed pixels. Both go through Pixels, which turns a bottom-left rectangle into picture rows
 * counted from the top and clips it to the picture.
 */
using Voidbore.Desktop.Tests.Window;
using Voidbore.Runtime.UI;

namespace Voidbore.Desktop.Tests.Flight;

/// <summary>Questions about screenshots of a run, in the game's coordinates (pixels, origin bottom-left).</summary>
public static class FlightPictures
{
    public static (float R, float G, float B) Average(Screenshot picture, UiRect rect)
    {
        double r = 0, g = 0, b = 0;
        var count = 0;
        foreach (var (x, row) in Pixels(picture, rect))
        {
            var p = picture.Pixel(x, row);
            r += p.R;
            g += p.G;
            b += p.B;
            count++;
        }
        // A rectangle that covers no pixels gives black instead of dividing by zero.
        return count == 0 ? (0, 0, 0) : ((float)(r / count), (float)(g / count), (float)(b / count));
    }

    /// <summary>Pixels of the rectangle whose brightness differs by more than <paramref name="threshold"/> between two pictures.</summary>
    public static int ChangedPixels(Screenshot a, Screenshot b, UiRect rect, int threshold = 40)
    {
        var changed = 0;
        // The bounds come from the first picture only, so the second must be at least as large.
        foreach (var (x, row) in Pixels(a, rect))
        {
            var p = a.Pixel(x, row);
            var q = b.Pixel(x, row);
            // The three channel differences are summed: 15 in each makes 45, which passes a
            // threshold of 40.
            var difference = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            if (difference > threshold) changed++;
        }
        return changed;
    }

    private static IEnumerable<(int X, int Row)> Pixels(Screenshot picture, UiRect rect)
    {
        var x0 = Math.Clamp((int)rect.X, 0, picture.Width);
        var x1 = Math.Clamp((int)rect.XMax, 0, picture.Width);
        // In a picture 720 high, a rectangle from Y 170 to 560 becomes rows 160 to 549, the bottom
        // row being exclusive.
        var top = Math.Clamp((int)(picture.Height - rect.YMax), 0, picture.Height);
        var bottom = Math.Clamp((int)(picture.Height - rect.Y), 0, picture.Height);
        for (var row = top; row < bottom; row++)
            for (var x = x0; x < x1; x++)
                yield return (x, row);
    }
}
