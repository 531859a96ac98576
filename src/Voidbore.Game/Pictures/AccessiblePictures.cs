using System.Collections.Concurrent;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Pictures;

/// <summary>
/// Hazard pictures for players who need more than the default look: a bright outline round the
/// silhouette (high contrast), and hues moved so harmful and helpful things stay apart under the common
/// colour-vision deficiencies (reds towards vermillion, greens and cyans to sky blue, after the
/// Okabe–Ito palette). Each variant is made once per picture and kept; the pictures never change after.
/// </summary>
public static class AccessiblePictures
{
    private static readonly ConcurrentDictionary<(Picture Picture, bool Outline, bool Safe), Picture> Variants = new();

    public static Picture For(Picture original, bool outline, bool safePalette)
    {
        if (!outline && !safePalette) return original;
        return Variants.GetOrAdd((original, outline, safePalette), key => Make(key.Picture, key.Outline, key.Safe));
    }

    private static Picture Make(Picture original, bool outline, bool safe)
    {
        var rgba = (byte[])original.Rgba.Clone();
        if (safe) Recolour(rgba);
        if (outline) Outline(rgba, original.Width, original.Height);
        var picture = new Picture(original.Name + (outline ? "+outline" : "") + (safe ? "+safe" : ""), original.Width, original.Height, rgba)
        {
            PixelsPerUnit = original.PixelsPerUnit,
        };
        picture.Outlines.AddRange(original.Outlines);
        return picture;
    }

    /// <summary>The edge of the silhouette, a twentieth of the picture deep inside it, in near-white: readable on every biome's sky.</summary>
    private static void Outline(byte[] rgba, int width, int height)
    {
        var depth = Math.Max(2, Math.Min(width, height) / 20);
        const byte Solid = 96;
        var alpha = new byte[width * height];
        for (var i = 0; i < alpha.Length; i++) alpha[i] = rgba[i * 4 + 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                if (alpha[i] < Solid) continue;
                var edge = false;
                for (var dy = -depth; dy <= depth && !edge; dy++)
                {
                    for (var dx = -depth; dx <= depth; dx++)
                    {
                        var nx = x + dx;
                        var ny = y + dy;
                        if (dx * dx + dy * dy > depth * depth) continue;
                        if (nx < 0 || ny < 0 || nx >= width || ny >= height || alpha[ny * width + nx] < Solid)
                        {
                            edge = true;
                            break;
                        }
                    }
                }
                if (!edge) continue;
                rgba[i * 4] = 255;
                rgba[i * 4 + 1] = 250;
                rgba[i * 4 + 2] = 230;
                rgba[i * 4 + 3] = 255;
            }
        }
    }

    private static void Recolour(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i + 3] == 0) continue;
            var (h, s, v) = ToHsv(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
            if (s < 0.25f) continue; // greys and whites keep their look
            h = SafeHue(h);
            var (r, g, b) = FromHsv(h, s, v);
            rgba[i] = (byte)(r * 255f + 0.5f);
            rgba[i + 1] = (byte)(g * 255f + 0.5f);
            rgba[i + 2] = (byte)(b * 255f + 0.5f);
        }
    }

    /// <summary>Degrees: reds and oranges to vermillion-orange, yellow-greens to cyans to sky blue, the rest as they are.</summary>
    public static float SafeHue(float hue)
    {
        if (hue >= 330f || hue < 45f) return 24f;
        if (hue >= 70f && hue < 200f) return 203f;
        return hue;
    }

    private static (float H, float S, float V) ToHsv(float r, float g, float b)
    {
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var delta = max - min;
        var h = 0f;
        if (delta > 0)
        {
            if (max == r) h = 60f * (((g - b) / delta) % 6f);
            else if (max == g) h = 60f * ((b - r) / delta + 2f);
            else h = 60f * ((r - g) / delta + 4f);
        }
        if (h < 0) h += 360f;
        return (h, max <= 0 ? 0 : delta / max, max);
    }

    private static (float R, float G, float B) FromHsv(float h, float s, float v)
    {
        var c = v * s;
        var x = c * (1 - MathF.Abs(h / 60f % 2f - 1));
        var m = v - c;
        var (r, g, b) = h switch
        {
            < 60f => (c, x, 0f),
            < 120f => (x, c, 0f),
            < 180f => (0f, c, x),
            < 240f => (0f, x, c),
            < 300f => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return (r + m, g + m, b + m);
    }
}
