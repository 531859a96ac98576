/*
 * Computes the shell's pictures pixel by pixel, with no image files. Each property reads a Lazy
 * that runs its Draw method on first use, and ArtWarmup finds these properties by reflection to
 * paint them ahead of time. The logo and the panel are shaped by signed distances, negative
 * inside, which become coverage and glow. The backdrop gathers light in a float buffer first, so
 * that nebula and stars can add up before anything is rounded. Pixels go through Put, except in
 * the white picture, which is filled directly. Callers share the resulting instances and must not
 * write to their pixels.
 */
using System.Numerics;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Pictures;

/// <summary>
/// The shell's generated pictures: the logo, the space backdrop, the menu cover and a plain white
/// picture for flashes. They never change, so each is drawn once per process and shared.
/// </summary>
public static class ShellArt
{
    /// <summary>
    /// Lazy's default mode lets one thread draw while others wait, so the parallel warm-up and a
    /// first use on another thread still end up with the same picture.
    /// </summary>
    private static readonly Lazy<Picture> logo = new(DrawLogo);
    private static readonly Lazy<Picture> backdrop = new(DrawBackdrop);
    private static readonly Lazy<Picture> cover = new(DrawCover);
    private static readonly Lazy<Picture> white = new(DrawWhite);
    private static readonly Lazy<Picture> panel = new(DrawPanel);

    public static Picture Logo => logo.Value;
    public static Picture Backdrop => backdrop.Value;
    public static Picture Cover => cover.Value;
    public static Picture White => white.Value;

    /// <summary>A rounded, glowing frame for buttons and panels, drawn 9-sliced with <see cref="PanelBorder"/>.</summary>
    public static Picture Panel => panel.Value;

    /// <summary>
    /// The corner takes 4 pixels of inset plus a radius of 22, 26 in all, so a border of 28 keeps
    /// the curve out of the stretched slices. Change it together with the numbers in DrawPanel.
    /// </summary>
    public const int PanelBorder = 28;

    public const int LogoWidth = 1024;
    public const int LogoHeight = 256;

    // ---- logo ----

    private static Picture DrawLogo()
    {
        var picture = new Picture("logo", LogoWidth, LogoHeight);
        var glyphs = LogoGlyphs.Layout("VOIDBORE", out var textWidth);
        const float letterHeight = 118f;
        var scale = letterHeight;
        // Centres the word: 6.40 units at 118 pixels are about 755 wide, which leaves some 134 on
        // either side.
        var originX = (LogoWidth - textWidth * scale) * 0.5f;
        var originY = (LogoHeight - letterHeight) * 0.5f - 6f;
        // One pixel measured in letter units, the unit of the distances below, so edges blend over
        // one pixel whatever the letter height.
        var pixel = 1f / scale;
        var halfStroke = LogoGlyphs.Stroke * 0.5f;

        var fillTop = new Vector3(0.93f, 0.99f, 1f);
        var fillMid = new Vector3(0.35f, 0.86f, 1f);
        var fillBottom = new Vector3(0.55f, 0.25f, 0.95f);
        var rim = new Vector3(0.03f, 0.02f, 0.10f);
        var glowInner = new Vector3(0.25f, 0.80f, 1f);
        var glowOuter = new Vector3(0.65f, 0.20f, 1f);

        for (var y = 0; y < LogoHeight; y++)
        {
            for (var x = 0; x < LogoWidth; x++)
            {
                var p = new Vector2((x + 0.5f - originX) / scale, (y + 0.5f - originY) / scale);
                // Negative inside the stroke, zero at its edge, positive outside.
                var d = glyphs.Distance(p) - halfStroke;
                var outline = 0.035f;
                // The glow holds its full 0.55 up to the rim's outer edge and then falls to about
                // a third of that within 8 pixels.
                var glowAmount = MathF.Exp(-MathF.Max(d - outline, 0f) * 14f) * 0.55f;
                var glowColor = Vector3.Lerp(glowInner, glowOuter, Math.Clamp(p.Y, 0f, 1f));
                var color = glowColor;
                var alpha = glowAmount;

                // Layers go from back to front: glow, dark rim, fill. Each one blends the colour
                // by its coverage and adds to the alpha only what is still transparent, so alpha
                // never passes 1.
                var rimCover = Coverage(d - outline, pixel);
                color = Vector3.Lerp(color, rim, rimCover);
                alpha = alpha + (1f - alpha) * rimCover;

                var fillCover = Coverage(d, pixel);
                // A thin slit across the letters at two thirds of their height.
                var slit = Coverage(MathF.Abs(p.Y - 0.64f) - 0.018f, pixel);
                // Taking the slit out of the fill alone lets the dark rim beneath show through,
                // rather than a hole.
                fillCover *= 1f - slit;
                if (fillCover > 0f)
                {
                    var v = Math.Clamp(p.Y, 0f, 1f);
                    var fill = v < 0.5f ? Vector3.Lerp(fillTop, fillMid, v * 2f) : Vector3.Lerp(fillMid, fillBottom, (v - 0.5f) * 2f);
                    // A highlight along each stroke's centre makes the letters read as bevelled tubes.
                    var bevel = Math.Clamp(-d / halfStroke, 0f, 1f);
                    // The square root widens the bright core: brightness is 72% at the stroke's
                    // edge, already about 92% halfway in, and full on the centre line.
                    fill = Vector3.Lerp(fill * 0.72f, fill, MathF.Sqrt(bevel));
                    if (v < 0.64f) fill = Vector3.Lerp(fill, Vector3.One, 0.12f * (1f - v / 0.64f));
                    color = Vector3.Lerp(color, fill, fillCover);
                    alpha = alpha + (1f - alpha) * fillCover;
                }
                Put(picture, x, y, color, alpha);
            }
        }
        return picture;
    }

    /// <summary>
    /// Gives 0.5 exactly on the edge, 1 from half a pixel inside and 0 from half a pixel outside.
    /// Both arguments must be in the same unit.
    /// </summary>
    private static float Coverage(float signedDistance, float pixel) => Math.Clamp(0.5f - signedDistance / pixel, 0f, 1f);

    // ---- backdrop ----

    public const int BackdropWidth = 1280;
    public const int BackdropHeight = 720;

    private static Picture DrawBackdrop()
    {
        const int w = BackdropWidth, h = BackdropHeight;
        var rgb = new Vector3[w * h];
        var top = new Vector3(0.010f, 0.012f, 0.040f);
        var bottom = new Vector3(0.030f, 0.012f, 0.055f);
        var violet = new Vector3(0.30f, 0.06f, 0.42f);
        var teal = new Vector3(0.03f, 0.26f, 0.38f);
        // The nebula's ring, the depth glow and the vignette all use this point, a little above
        // the middle, so they stay concentric.
        var centre = new Vector2(w * 0.5f, h * 0.47f);

        // The nebula is smooth: drawn at quarter size and filtered up.
        const int nw = w / 4, nh = h / 4;
        var nebula = new Vector3[nw * nh];
        for (var y = 0; y < nh; y++)
        {
            for (var x = 0; x < nw; x++)
            {
                var u = x / (float)nw * 4.2f;
                var v = y / (float)nh * 2.4f;
                var warp = Noise.Fbm(u * 0.8f + 11.3f, v * 0.8f + 3.1f, 3);
                var a = Noise.Fbm(u + warp * 1.6f, v + warp * 1.2f, 5);
                var b = Noise.Fbm(u * 1.3f + 7.7f - warp, v * 1.3f + 1.9f, 5);
                var dx = (x * 4f - centre.X) / w;
                var dy = (y * 4f - centre.Y) / h;
                // Strongest on an ellipse of radius 0.32 about the centre and about 0.4 in the
                // middle, which leaves the view down the tube clearer.
                var ring = MathF.Exp(-MathF.Pow(MathF.Sqrt(dx * dx * 1.6f + dy * dy * 2.4f) - 0.32f, 2f) * 9f);
                // Noise below the threshold leaves empty sky. The clamp has to come before the
                // power, since a negative base with a fractional exponent gives NaN.
                var strengthA = MathF.Pow(Math.Clamp(a - 0.35f, 0f, 1f) * 1.8f, 2.2f) * (0.35f + 0.65f * ring);
                var strengthB = MathF.Pow(Math.Clamp(b - 0.42f, 0f, 1f) * 1.9f, 2.4f) * (0.25f + 0.75f * ring);
                nebula[y * nw + x] = violet * strengthA * 0.8f + teal * strengthB * 0.8f;
            }
        }

        for (var y = 0; y < h; y++)
        {
            var baseColor = Vector3.Lerp(top, bottom, y / (float)(h - 1));
            for (var x = 0; x < w; x++)
            {
                // Maps pixel centres onto the coarse grid's cell centres; without the half-cell
                // shifts the nebula would sit off its place. Pixel 0 maps to -0.375, which
                // Bilinear clamps to 0.
                var neb = Bilinear(nebula, nw, nh, (x + 0.5f) / 4f - 0.5f, (y + 0.5f) / 4f - 0.5f);
                var dx = (x - centre.X) / w;
                var dy = (y - centre.Y) / h;
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                // The depth of the tube: a faint glow where it vanishes, darker towards the corners.
                var depthGlow = new Vector3(0.05f, 0.07f, 0.16f) * MathF.Exp(-distance * distance * 30f);
                // Full brightness up to a distance of 0.3, then darker, down to about 0.53 in the
                // lower corners.
                var vignette = 1f - Math.Clamp((distance - 0.3f) * 1.1f, 0f, 0.6f);
                rgb[y * w + x] = (baseColor + neb + depthGlow) * vignette;
            }
        }

        // The fixed seed repeats the same sky on each run. Stars share one sequence, so an extra
        // or reordered draw moves all the stars after it. They are added after the vignette and
        // are not dimmed by it.
        var random = new Random(4711);
        for (var i = 0; i < 2200; i++)
        {
            var x = random.NextSingle() * w;
            var y = random.NextSingle() * h;
            // The power makes most stars faint: a draw of 0.5 gives about 0.15, and only draws
            // near 1 come close to 0.95.
            var brightness = MathF.Pow(random.NextSingle(), 3.2f) * 0.9f + 0.05f;
            AddStar(rgb, w, h, x, y, StarTint(random) * brightness, 0.6f + random.NextSingle() * 0.5f, false);
        }
        for (var i = 0; i < 28; i++)
        {
            var x = random.NextSingle() * w;
            var y = random.NextSingle() * h;
            AddStar(rgb, w, h, x, y, StarTint(random) * (0.8f + random.NextSingle() * 0.4f), 1.1f + random.NextSingle() * 0.9f, true);
        }

        var picture = new Picture("backdrop", w, h);
        for (var i = 0; i < rgb.Length; i++) Put(picture, i % w, i / w, rgb[i], 1f);
        return picture;
    }

    private static Vector3 StarTint(Random random)
    {
        // Takes exactly one draw. The thresholds are cumulative: 55% pale blue, 25% white, 13%
        // warm and 7% deeper blue.
        var pick = random.NextSingle();
        if (pick < 0.55f) return new Vector3(0.85f, 0.92f, 1f);
        if (pick < 0.8f) return new Vector3(1f, 1f, 1f);
        if (pick < 0.93f) return new Vector3(1f, 0.88f, 0.7f);
        return new Vector3(0.7f, 0.8f, 1f);
    }

    private static void AddStar(Vector3[] rgb, int w, int h, float cx, float cy, Vector3 color, float radius, bool glint)
    {
        // Bounds the work to where light is still visible. A plain star has faded to almost
        // nothing at 2.5 radii, but a glint's spikes need 9 to fall to about 1%.
        var reach = glint ? (int)(radius * 9f) : (int)MathF.Ceiling(radius * 2.5f);
        for (var y = (int)cy - reach; y <= (int)cy + reach; y++)
        {
            if (y < 0 || y >= h) continue;
            for (var x = (int)cx - reach; x <= (int)cx + reach; x++)
            {
                if (x < 0 || x >= w) continue;
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                var r2 = (dx * dx + dy * dy) / (radius * radius);
                var light = MathF.Exp(-r2 * 1.6f);
                if (glint)
                {
                    light += MathF.Exp(-r2 * 0.12f) * 0.18f;
                    // Each product is narrow along one axis and long along the other: the first is
                    // the vertical spike, the second the horizontal one.
                    var cross = MathF.Exp(-MathF.Abs(dx) / radius * 2.5f) * MathF.Exp(-MathF.Abs(dy) / radius * 0.35f)
                              + MathF.Exp(-MathF.Abs(dy) / radius * 2.5f) * MathF.Exp(-MathF.Abs(dx) / radius * 0.35f);
                    light += cross * 0.22f;
                }
                // Light adds up and may pass 1 where stars overlap the nebula; ToByte limits it at
                // the end.
                rgb[y * w + x] += color * light;
            }
        }
    }

    private static Vector3 Bilinear(Vector3[] grid, int w, int h, float x, float y)
    {
        // The margin just over 1 keeps the right and lower neighbours inside the grid: at width
        // 320, x stops at 318.999, so the cells read are 318 and 319.
        x = Math.Clamp(x, 0f, w - 1.001f);
        y = Math.Clamp(y, 0f, h - 1.001f);
        var x0 = (int)x;
        var y0 = (int)y;
        var fx = x - x0;
        var fy = y - y0;
        var a = Vector3.Lerp(grid[y0 * w + x0], grid[y0 * w + x0 + 1], fx);
        var b = Vector3.Lerp(grid[(y0 + 1) * w + x0], grid[(y0 + 1) * w + x0 + 1], fx);
        return Vector3.Lerp(a, b, fy);
    }

    // ---- cover and flash ----

    private static Picture DrawCover()
    {
        const int w = 320, h = 180;
        var picture = new Picture("cover", w, h);
        var tint = new Vector3(0.02f, 0.02f, 0.06f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var dx = (x + 0.5f) / w - 0.5f;
                var dy = (y + 0.5f) / h - 0.5f;
                // Denser at the edges, so the menu's centre keeps some of the world behind it.
                var edge = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) * 1.5f, 0f, 1f);
                // Alpha is 0.78 in the centre, about 0.90 at the middle of a side and 1 in the
                // corners, where the clamp takes effect.
                Put(picture, x, y, tint, 0.78f + 0.22f * edge * edge);
            }
        }
        return picture;
    }

    private static Picture DrawPanel()
    {
        const int size = 96;
        const float radius = 22f;
        const float half = size * 0.5f;
        var picture = new Picture("panel", size, size);
        var fill = new Vector3(0.03f, 0.07f, 0.14f);
        var edge = new Vector3(0.40f, 0.88f, 1f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Signed distance to a rounded square inset by 4 pixels, negative inside.
                var qx = MathF.Abs(x + 0.5f - half) - (half - 4f - radius);
                var qy = MathF.Abs(y + 0.5f - half) - (half - 4f - radius);
                var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
                var d = MathF.Min(MathF.Max(qx, qy), 0f) + outside - radius;
                var body = Math.Clamp(0.5f - d, 0f, 1f);
                // The bright line lies just inside the edge: full from 0.6 to 1.8 pixels in, gone
                // at 2.8.
                var rim = Math.Clamp(1.6f - MathF.Abs(d + 1.2f), 0f, 1f);
                var innerGlow = d < 0f ? MathF.Exp(d / 6f) * 0.35f : 0f;
                var outerGlow = d > 0f ? MathF.Exp(-d / 2.2f) * 0.45f : 0f;
                var color = Vector3.Lerp(fill, edge, Math.Clamp(rim + innerGlow, 0f, 1f));
                var alpha = MathF.Max(body * MathF.Max(0.72f, rim), outerGlow);
                // Outside the shape only the glow is left, so it takes the pure edge colour; the
                // blend above would fade it into the dark fill.
                if (d > 0f) color = edge;
                Put(picture, x, y, color, alpha);
            }
        }
        return picture;
    }

    private static Picture DrawWhite()
    {
        var picture = new Picture("white", 4, 4);
        // Fills all four channels, so the picture is opaque as well as white.
        Array.Fill(picture.Rgba, (byte)255);
        return picture;
    }

    private static void Put(Picture picture, int x, int y, Vector3 color, float alpha)
    {
        // Four bytes per pixel, row by row, in the order red, green, blue, alpha. The colour is
        // stored without being multiplied by alpha.
        var i = (y * picture.Width + x) * 4;
        picture.Rgba[i] = ToByte(color.X);
        picture.Rgba[i + 1] = ToByte(color.Y);
        picture.Rgba[i + 2] = ToByte(color.Z);
        picture.Rgba[i + 3] = ToByte(alpha);
    }

    /// <summary>
    /// The clamp is needed because summed light can pass 1: 1.4 becomes 357 and is stored as 255,
    /// where a bare cast would wrap to 101.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
