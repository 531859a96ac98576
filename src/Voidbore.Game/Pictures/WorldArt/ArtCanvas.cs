using System.Numerics;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Pictures.WorldArt;

/// <summary>
/// A float RGBA canvas addressed in world units about its centre (x right, y up), painted with
/// straight alpha and turned into a <see cref="Picture"/> at the end.
/// </summary>
internal sealed class ArtCanvas
{
    private readonly float[] r;
    private readonly float[] g;
    private readonly float[] b;
    private readonly float[] a;

    public ArtCanvas(float widthUnits, float heightUnits, float pixelsPerUnit = 100f)
    {
        PixelsPerUnit = pixelsPerUnit;
        Width = Math.Max(2, (int)MathF.Ceiling(widthUnits * pixelsPerUnit));
        Height = Math.Max(2, (int)MathF.Ceiling(heightUnits * pixelsPerUnit));
        r = new float[Width * Height];
        g = new float[Width * Height];
        b = new float[Width * Height];
        a = new float[Width * Height];
    }

    private const int EdgeFadePixels = 10;

    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size of one pixel in world units: the width of an anti-aliased edge.</summary>
    public float Pixel => 1f / PixelsPerUnit;

    /// <summary>The world point at a pixel's centre.</summary>
    public Vector2 PointAt(int x, int y) =>
        new((x + 0.5f - Width * 0.5f) / PixelsPerUnit, (Height * 0.5f - y - 0.5f) / PixelsPerUnit);

    /// <summary>Calls <paramref name="shade"/> for every pixel; it returns a colour and a coverage to lay over what is there.</summary>
    public void Paint(Func<Vector2, (Vector3 color, float alpha)> shade)
    {
        // Rows are independent and the shaders pure, so a picture paints on every core.
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                var (color, alpha) = shade(PointAt(x, y));
                if (alpha <= 0f) continue;
                Over(y * Width + x, color, Math.Min(alpha, 1f));
            }
        });
    }

    /// <summary>Adds light: brightens colour and raises alpha, as a glow seen against dark space does.</summary>
    public void Glow(Func<Vector2, (Vector3 color, float intensity)> shade)
    {
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                var (color, intensity) = shade(PointAt(x, y));
                if (intensity <= 0f) continue;
                // Light fades out before the border, so no halo shows the picture's square edge.
                var border = Math.Min(Math.Min(x, Width - 1 - x), Math.Min(y, Height - 1 - y));
                if (border < EdgeFadePixels) intensity *= border / (float)EdgeFadePixels;
                var i = y * Width + x;
                var alpha = a[i];
                var newAlpha = Math.Min(1f, alpha + intensity * (1f - alpha));
                if (newAlpha <= 0f) continue;
                // Keep the premultiplied sum, so the light adds to what is below.
                var pr = r[i] * alpha + color.X * intensity;
                var pg = g[i] * alpha + color.Y * intensity;
                var pb = b[i] * alpha + color.Z * intensity;
                r[i] = Math.Min(1f, pr / newAlpha);
                g[i] = Math.Min(1f, pg / newAlpha);
                b[i] = Math.Min(1f, pb / newAlpha);
                a[i] = newAlpha;
            }
        });
    }

    private void Over(int i, Vector3 color, float alpha)
    {
        var below = a[i];
        var outAlpha = alpha + below * (1f - alpha);
        if (outAlpha <= 0f) return;
        r[i] = (color.X * alpha + r[i] * below * (1f - alpha)) / outAlpha;
        g[i] = (color.Y * alpha + g[i] * below * (1f - alpha)) / outAlpha;
        b[i] = (color.Z * alpha + b[i] * below * (1f - alpha)) / outAlpha;
        a[i] = outAlpha;
    }

    public Picture ToPicture(string name, params Vector2[][] outlines)
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            rgba[4 * i] = ToByte(r[i]);
            rgba[4 * i + 1] = ToByte(g[i]);
            rgba[4 * i + 2] = ToByte(b[i]);
            rgba[4 * i + 3] = ToByte(a[i]);
        }
        var picture = new Picture(name, Width, Height, rgba) { PixelsPerUnit = PixelsPerUnit };
        foreach (var outline in outlines) picture.Outlines.Add(outline);
        return picture;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
