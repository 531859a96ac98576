/*
 * Checks SpriteOutline.Of on small painted RGBA pictures: the polygon must enclose each sampled
 * point where bilinear filtering picks up a non-transparent texel, and still cut some of the
 * square away. Paint turns a shape name into bytes, SamplesSomething decides from those bytes
 * whether a point reads anything visible, and Inside tests the point against the returned corners.
 * The corners are in fractions of the picture (0 to 1) while SamplesSomething takes texels, so the
 * test scales by Size between the two.
 */
using System.Numerics;
using Voidbore.Desktop.Rendering;

namespace Voidbore.Desktop.Tests.Rendering;

public sealed class SpriteOutlineTests
{
    private const int Size = 32;

    public static TheoryData<string> Shapes => new() { "disc", "corner blob", "diagonal line", "one texel", "ring" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_point_that_samples_a_visible_texel_lies_inside_the_outline(string shape)
    {
        var rgba = Paint(shape);
        var outline = SpriteOutline.Of(rgba, Size, Size);
        Assert.NotNull(outline);
        Assert.InRange(outline.Corners.Length, 3, 8);
        Assert.InRange(outline.Share, 0.001f, 0.9f);

        // Sample points finer than the texels, as a magnified sprite samples them.
        const int Steps = 4 * Size;
        // With 128 steps over 32 texels there are four samples per texel along each axis, at
        // 0.125, 0.375, 0.625 and 0.875 of its width.
        for (var sy = 0; sy < Steps; sy++)
            for (var sx = 0; sx < Steps; sx++)
            {
                var u = (sx + 0.5f) / Steps;
                var v = (sy + 0.5f) / Steps;
                if (!SamplesSomething(rgba, u * Size, v * Size)) continue;
                Assert.True(Inside(outline.Corners, new Vector2(u, v)), $"{shape}: ({u:0.000}, {v:0.000}) samples a visible texel but lies outside the outline");
            }
    }

    [Fact]
    public void A_disc_is_cut_to_about_the_share_of_an_octagon_around_it()
    {
        var outline = SpriteOutline.Of(Paint("disc"), Size, Size);
        Assert.NotNull(outline);
        // An octagon around the inscribed circle covers 83 % of the square; growth by a texel adds a little.
        Assert.InRange(outline.Share, 0.80f, 0.9f);
    }

    [Theory]
    [InlineData("full")]
    [InlineData("empty")]
    public void A_picture_with_nothing_to_cut_has_no_outline(string shape) =>
        Assert.Null(SpriteOutline.Of(Paint(shape), Size, Size));

    /// <summary>Bilinear filtering at a point (in texels) reads the four texels whose centres are nearest.</summary>
    private static bool SamplesSomething(byte[] rgba, float x, float y)
    {
        // Texel centres lie at n + 0.5, hence the shift by half: x = 5.2 gives column 4 and reads
        // 4 and 5, while x = 0.125 gives column -1, which the clamp below turns into 0.
        var x0 = (int)MathF.Floor(x - 0.5f);
        var y0 = (int)MathF.Floor(y - 0.5f);
        for (var dy = 0; dy <= 1; dy++)
            for (var dx = 0; dx <= 1; dx++)
            {
                var tx = Math.Clamp(x0 + dx, 0, Size - 1);
                var ty = Math.Clamp(y0 + dy, 0, Size - 1);
                // An alpha of 1 already counts as visible; the colour bytes are not looked at.
                if (rgba[(ty * Size + tx) * 4 + 3] != 0) return true;
            }
        return false;
    }

    private static bool Inside(Vector2[] corners, Vector2 p)
    {
        // Convex and in one winding: the point is on the same side of every edge (a hair of slack for rounding).
        var sign = 0;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // A point practically on an edge's line neither sets the side nor contradicts it.
            if (MathF.Abs(cross) < 1e-6f) continue;
            var s = Math.Sign(cross);
            // The first clear side becomes the reference, so corners in either winding are
            // accepted.
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static byte[] Paint(string shape)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Measured from the texel's centre, so the picture is symmetric: column 0 gives
                // -15.5 and column 31 gives 15.5.
                var cx = x + 0.5f - Size / 2f;
                var cy = y + 0.5f - Size / 2f;
                var r = MathF.Sqrt(cx * cx + cy * cy);
                // "empty" has no arm of its own and takes the default, as a misspelt name would.
                var visible = shape switch
                {
                    "disc" => r < Size / 2f,
                    "ring" => r < Size / 2f && r > Size / 3f,
                    "corner blob" => (x - 6) * (x - 6) + (y - 5) * (y - 5) < 16,
                    "diagonal line" => Math.Abs(x - y) <= 1 && x > 3 && x < 27,
                    "one texel" => x == 0 && y == Size - 1,
                    "full" => true,
                    _ => false,
                };
                var i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                // Visible alphas run from 1 to 254 and never reach 0, so faint texels must be
                // enclosed too; the texel at x = 0, y = 31 gets 1 + 93 = 94.
                rgba[i + 3] = visible ? (byte)(1 + (x * 7 + y * 3) % 254) : (byte)0;
            }
        return rgba;
    }
}
