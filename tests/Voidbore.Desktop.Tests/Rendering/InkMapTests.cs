using Voidbore.Desktop.Rendering;

namespace Voidbore.Desktop.Tests.Rendering;

/// <summary>
/// Where the UI's picture is laid over the world: every pixel a quad draws must lie in exactly one of the
/// rectangles (a pixel left out loses the UI there, a pixel in two is blended twice), and the rectangles stay
/// near the quads.
/// </summary>
public sealed class InkMapTests
{
    private const int Width = 200;
    private const int Height = 120;

    public static TheoryData<string, float[][]> Layouts => new()
    {
        { "one quad inside a cell", [[3.2f, 4.1f, 9.7f, 12.5f]] },
        { "a quad over cell edges", [[10.5f, 14.2f, 70.3f, 50.9f]] },
        { "edges on cell lines", [[16f, 32f, 48f, 64f]] },
        { "an L of two quads", [[0f, 0f, 100f, 20f], [0f, 20f, 20f, 110f]] },
        { "overlapping quads of different widths", [[20f, 20f, 90f, 60f], [50f, 40f, 130f, 100f], [5f, 95f, 199f, 119f]] },
        { "past the screen's edges", [[-30f, -12f, 25f, 40f], [180f, 100f, 260f, 150f]] },
        { "a screen not a whole number of cells", [[150f, 100f, 200f, 120f]] },
        { "nothing drawn", [[40f, 40f, 40f, 80f]] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_drawn_pixel_is_in_exactly_one_rectangle_and_the_rectangles_stay_near_the_quads(string layout, float[][] quads)
    {
        var map = new InkMap();
        map.Start(Width, Height);
        foreach (var q in quads) map.Mark(q[0], q[1], q[2], q[3]);
        map.Gather();

        var covered = new int[Width, Height];
        foreach (var r in map.Rectangles)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= Width && r.Y + r.Height <= Height, $"{layout}: {r} leaves the screen");
            for (var x = (int)r.X; x < r.X + r.Width; x++)
                // Rectangles count rows bottom up, as the picture's texture holds them.
                for (var row = (int)r.Y; row < r.Y + r.Height; row++) covered[x, Height - 1 - row]++;
        }

        for (var x = 0; x < Width; x++)
            for (var y = 0; y < Height; y++)
            {
                Assert.True(covered[x, y] <= 1, $"{layout}: pixel ({x}, {y}) lies in {covered[x, y]} rectangles");
                // A pixel is drawn when its centre lies inside a quad.
                var drawn = quads.Any(q => x + 0.5f >= q[0] && x + 0.5f < q[2] && y + 0.5f >= q[1] && y + 0.5f < q[3]);
                if (drawn) Assert.True(covered[x, y] == 1, $"{layout}: drawn pixel ({x}, {y}) is in no rectangle");
                var near = quads.Any(q => x >= q[0] - InkMap.Cell && x < q[2] + InkMap.Cell && y >= q[1] - InkMap.Cell && y < q[3] + InkMap.Cell && q[2] > q[0] && q[3] > q[1]);
                if (!near) Assert.True(covered[x, y] == 0, $"{layout}: pixel ({x}, {y}), a cell away from every quad, is laid over");
            }
    }

    [Fact]
    public void A_new_start_forgets_the_last_frames_quads()
    {
        var map = new InkMap();
        map.Start(Width, Height);
        map.Mark(0, 0, 50, 50);
        map.Gather();
        map.Start(Width, Height);
        map.Mark(150, 80, 160, 90);
        map.Gather();

        var only = Assert.Single(map.Rectangles.ToArray());
        Assert.Equal((144f, Height - 96f, 16f, 16f), (only.X, only.Y, only.Width, only.Height));
    }
}
