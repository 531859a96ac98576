/*
 * Checks the recoloured and outlined versions of pictures that AccessiblePictures makes for high
 * contrast and for the colour-safe palette. Each test builds a small square picture in memory,
 * asks for a variant and reads single pixels back through At. The palette tests compare the order
 * of the channels, so exact shades may change as long as the hue family holds.
 */
using Voidbore.Game.Pictures;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Tests.Pictures;

public class AccessiblePicturesTests
{
    /// <summary>A filled square of one colour in the middle of a transparent picture.</summary>
    private static Picture Square(byte r, byte g, byte b)
    {
        // The square covers 16 to 47 on both axes, so 16 and 47 are its edge pixels and the centre
        // at 32 lies well inside.
        var picture = new Picture("square", 64, 64);
        for (var y = 16; y < 48; y++)
            for (var x = 16; x < 48; x++)
            {
                var i = (y * 64 + x) * 4;
                picture.Rgba[i] = r;
                picture.Rgba[i + 1] = g;
                picture.Rgba[i + 2] = b;
                picture.Rgba[i + 3] = 255;
            }
        return picture;
    }

    private static (byte R, byte G, byte B, byte A) At(Picture p, int x, int y)
    {
        // Four bytes per pixel, row by row: in a picture 64 wide, pixel (16, 32) starts at (32 *
        // 64 + 16) * 4 = 8256.
        var i = (y * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    [Fact]
    public void High_contrast_rims_the_silhouette_in_near_white_and_leaves_the_inside_and_the_outside()
    {
        var original = Square(120, 60, 40);
        var outlined = AccessiblePictures.For(original, outline: true, safePalette: false);
        Assert.NotSame(original, outlined);
        Assert.Equal(((byte)255, (byte)250, (byte)230, (byte)255), At(outlined, 16, 32));
        Assert.Equal(((byte)255, (byte)250, (byte)230, (byte)255), At(outlined, 47, 20));
        Assert.Equal(((byte)120, (byte)60, (byte)40, (byte)255), At(outlined, 32, 32));
        Assert.Equal(0, At(outlined, 8, 8).A);
        // The source picture must stay untouched, since the outline belongs in a separate copy.
        Assert.Equal(((byte)120, (byte)60, (byte)40, (byte)255), At(original, 16, 32));
        // Asking again with the same options returns the same instance, and with both options off
        // the source itself comes back.
        Assert.Same(outlined, AccessiblePictures.For(original, outline: true, safePalette: false));
        Assert.Same(original, AccessiblePictures.For(original, outline: false, safePalette: false));
    }

    [Theory]
    [InlineData(80, 255, 130)]   // a green cell
    [InlineData(76, 230, 255)]   // a cyan cell
    public void The_safe_palette_turns_helpful_greens_and_cyans_sky_blue(byte r, byte g, byte b)
    {
        var safe = AccessiblePictures.For(Square(r, g, b), outline: false, safePalette: true);
        var (sr, sg, sb, _) = At(safe, 32, 32);
        Assert.True(sb > sg && sg > sr, $"({sr}, {sg}, {sb}) is sky blue");
    }

    [Theory]
    [InlineData(255, 51, 38)]    // a red mine
    [InlineData(255, 140, 25)]   // an orange mine
    public void The_safe_palette_turns_harmful_reds_vermillion_orange(byte r, byte g, byte b)
    {
        var safe = AccessiblePictures.For(Square(r, g, b), outline: false, safePalette: true);
        var (sr, sg, sb, _) = At(safe, 32, 32);
        Assert.True(sr > sg && sg > sb, $"({sr}, {sg}, {sb}) is orange");
    }

    [Fact]
    public void Greys_keep_their_look_in_the_safe_palette()
    {
        // The channels differ by no more than 7, so this is nearly grey, and it must come through
        // byte for byte.
        var safe = AccessiblePictures.For(Square(128, 130, 135), outline: false, safePalette: true);
        Assert.Equal(((byte)128, (byte)130, (byte)135, (byte)255), At(safe, 32, 32));
    }
}
