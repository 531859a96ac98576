using StbImageSharp;

namespace Voidbore.Desktop.Tests.Window;

/// <summary>A decoded screenshot with questions about regions given in the game's coordinates (pixels, origin bottom-left).</summary>
public sealed class Screenshot
{
    private readonly ImageResult image;

    public Screenshot(string path)
    {
        using var stream = File.OpenRead(path);
        image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    public int Width => image.Width;
    public int Height => image.Height;

    public (byte R, byte G, byte B) Pixel(int x, int yFromTop)
    {
        var i = (yFromTop * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static float Luminance((byte R, byte G, byte B) p) => 0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B;

    /// <summary>How many distinct colours the picture holds (a blank window has one).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3) seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return seen.Count;
    }

    /// <summary>The share of pixels in a rectangle (game coordinates) brighter than <paramref name="threshold"/>.</summary>
    public float BrightShare(float x, float y, float width, float height, float threshold = 150)
    {
        var x0 = Math.Clamp((int)x, 0, Width);
        var x1 = Math.Clamp((int)(x + width), 0, Width);
        var top = Math.Clamp((int)(Height - (y + height)), 0, Height);
        var bottom = Math.Clamp((int)(Height - y), 0, Height);
        var bright = 0;
        var total = 0;
        for (var row = top; row < bottom; row++)
            for (var col = x0; col < x1; col++)
            {
                total++;
                if (Luminance(Pixel(col, row)) > threshold) bright++;
            }
        return total == 0 ? 0 : bright / (float)total;
    }
}
