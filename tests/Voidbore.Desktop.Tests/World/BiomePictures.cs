using System.Numerics;
using Voidbore.Desktop.Tests.Window;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.UI;

namespace Voidbore.Desktop.Tests.World;

/// <summary>Colour questions about screenshots of a biome, in the game's coordinates (pixels, origin bottom-left).</summary>
public static class BiomePictures
{
    /// <summary>
    /// The share of a region's pixels that are lit, coloured (not grey) and within <paramref name="degrees"/>
    /// of <paramref name="colour"/>'s hue: how much of the picture glows in that colour, at any brightness.
    /// </summary>
    public static float HueShare(Screenshot picture, UiRect rect, Color colour, float degrees = 15f)
    {
        var target = Hue(colour.R, colour.G, colour.B);
        var matching = 0;
        var total = 0;
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                total++;
                var p = picture.Pixel(x, picture.Height - 1 - y);
                var max = Math.Max(p.R, Math.Max(p.G, p.B));
                var min = Math.Min(p.R, Math.Min(p.G, p.B));
                if (max < 30 || max - min < 0.3f * max) continue;
                var difference = MathF.Abs(Hue(p.R, p.G, p.B) - target);
                if (MathF.Min(difference, 360f - difference) <= degrees) matching++;
            }
        return total == 0 ? 0 : matching / (float)total;
    }

    /// <summary>The hue of a colour in degrees, 0 to 360.</summary>
    public static float Hue(float r, float g, float b)
    {
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var chroma = max - min;
        if (chroma <= 0) return 0;
        float hue;
        if (max == r) hue = (g - b) / chroma % 6f;
        else if (max == g) hue = (b - r) / chroma + 2f;
        else hue = (r - g) / chroma + 4f;
        hue *= 60f;
        return hue < 0 ? hue + 360f : hue;
    }

    /// <summary>Whether a bright pixel of roughly <paramref name="colour"/>'s hue lies within <paramref name="radius"/> of a point.</summary>
    public static bool SpotOfColour(Screenshot picture, Vector2 at, float radius, Color colour)
    {
        var direction = Vector3.Normalize(new Vector3(colour.R, colour.G, colour.B));
        return Any(picture, at, radius, p => p.Length() > 200f && Vector3.Dot(Vector3.Normalize(p), direction) > 0.9f);
    }

    public static bool BrightNear(Screenshot picture, Vector2 at, float radius) => Any(picture, at, radius, p => p.Length() > 200f);

    private static bool Any(Screenshot picture, Vector2 at, float radius, Func<Vector3, bool> test)
    {
        for (var y = (int)(at.Y - radius); y <= (int)(at.Y + radius); y++)
            for (var x = (int)(at.X - radius); x <= (int)(at.X + radius); x++)
            {
                if (x < 0 || y < 0 || x >= picture.Width || y >= picture.Height) continue;
                if (Vector2.DistanceSquared(new Vector2(x, y), at) > radius * radius) continue;
                var p = picture.Pixel(x, picture.Height - 1 - y);
                if (test(new Vector3(p.R, p.G, p.B))) return true;
            }
        return false;
    }
}
