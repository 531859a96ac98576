using Raylib_cs;
using Voidbore.Desktop.Rendering;

namespace Voidbore.Desktop.Tests.Rendering;

public sealed class BackdropPlateTests
{
    // A 2×2 picture: red, green on the top row; blue, white below (red-green-blue-alpha).
    private static readonly byte[] Picture =
    [
        200, 0, 0, 255, 0, 100, 0, 255,
        0, 0, 50, 255, 255, 255, 255, 255,
    ];

    private static readonly Color White = new(255, 255, 255, 255);

    /// <summary>The target's pixel at (x, y), y down from the top, as red-green-blue-alpha.</summary>
    private static (int R, int G, int B, int A) At(byte[] plate, int width, int height, int x, int y)
    {
        var i = ((height - 1 - y) * width + x) * 4;
        return (plate[i + 2], plate[i + 1], plate[i], plate[i + 3]);
    }

    [Fact]
    public void A_picture_laid_on_the_pixels_comes_back_texel_for_texel_bottom_row_first_in_the_screen_order()
    {
        var plate = BackdropPlate.Resample(Picture, 2, 2, new Rectangle(0, 0, 2, 2), White, 2, 2, topFirst: false);
        Assert.Equal((200, 0, 0, 255), At(plate, 2, 2, 0, 0));
        Assert.Equal((0, 100, 0, 255), At(plate, 2, 2, 1, 0));
        Assert.Equal((0, 0, 50, 255), At(plate, 2, 2, 0, 1));
        Assert.Equal((255, 255, 255, 255), At(plate, 2, 2, 1, 1));
        // The first bytes are the bottom row's left pixel, blue first.
        Assert.Equal([50, 0, 0, 255], plate[..4]);
        // For the window, which holds its rows top first, the top row's left pixel.
        Assert.Equal([0, 0, 200, 255], BackdropPlate.Resample(Picture, 2, 2, new Rectangle(0, 0, 2, 2), White, 2, 2, topFirst: true)[..4]);
    }

    [Theory]
    // Spread over 4×4 pixels, each pixel centre falls a quarter texel off a texel centre: 3/4 of the near one.
    [InlineData(4, 1, 0, 150, 25, 0)]
    [InlineData(4, 2, 0, 50, 75, 0)]
    // The outer pixels lie beyond the texel centres and hold the edge texel's colour, as a clamped texture does.
    [InlineData(4, 0, 0, 200, 0, 0)]
    [InlineData(4, 3, 0, 0, 100, 0)]
    // Spread over 3×3, the middle pixel lies between all four texels: each weighs a quarter.
    [InlineData(3, 1, 1, 114, 89, 76)]
    public void A_picture_spread_wider_blends_neighbouring_texels_as_bilinear_sampling_does(int size, int x, int y, int r, int g, int b)
    {
        var plate = BackdropPlate.Resample(Picture, 2, 2, new Rectangle(0, 0, size, size), White, size, size, topFirst: false);
        var (pr, pg, pb, pa) = At(plate, size, size, x, y);
        Assert.InRange(pr, r - 1, r + 1);
        Assert.InRange(pg, g - 1, g + 1);
        Assert.InRange(pb, b - 1, b + 1);
        Assert.Equal(255, pa);
    }

    [Fact]
    public void The_tint_scales_every_channel_and_a_place_off_the_target_shifts_the_picture()
    {
        // The picture laid one pixel to the right: the target's first column holds the picture's first texels, held at the edge.
        var plate = BackdropPlate.Resample(Picture, 2, 2, new Rectangle(1, 0, 2, 2), new Color(128, 255, 255, 255), 3, 2, topFirst: false);
        Assert.Equal((100, 0, 0, 255), At(plate, 3, 2, 0, 0));
        Assert.Equal((100, 0, 0, 255), At(plate, 3, 2, 1, 0));
        Assert.Equal((0, 100, 0, 255), At(plate, 3, 2, 2, 0));
        Assert.Equal((128, 255, 255, 255), At(plate, 3, 2, 2, 1));
    }
}
