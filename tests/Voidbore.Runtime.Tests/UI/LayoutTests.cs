/*
 * Checks how rectangle transforms resolve to screen pixels, with y growing upwards from the bottom
 * edge. Each test builds its own UiHarness, places elements under its canvas and reads the
 * resulting rectangles without running another frame. The expected values come from multiplying
 * canvas units by the canvas scale factor, which is 1 at 1280×720.
 */
using System.Numerics;
using Voidbore.Runtime.UI;

namespace Voidbore.Runtime.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The factor is the geometric mean of width/1280 and height/720. For 800×600 that is √(0.625 ×
    /// 0.8333) = 0.72169, and for 2560×720 it is √(2 × 1) = 1.41421.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(800, 600, 0.72169f)]
    [InlineData(2560, 720, 1.41421f)]
    public void The_canvas_scales_by_the_blend_of_width_and_height(int width, int height, float expected)
    {
        using var ui = new UiHarness(width, height);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas size is the screen measured in canvas units. The expected factor is itself
        // rounded, so the quotient is compared to the whole unit only.
        Assert.Equal(width / expected, ui.Canvas.Size.X, 0);
        Assert.Equal(height / expected, ui.Canvas.Size.Y, 0);
    }

    /// <summary>A 200×100 box anchored to the top-right corner, 20 units in from both edges.</summary>
    [Theory]
    [InlineData(1280, 720, 1060, 600, 200, 100)]
    [InlineData(1920, 1080, 1590, 900, 300, 150)]
    [InlineData(800, 600, 641.2287f, 513.3975f, 144.3376f, 72.1688f)]
    public void A_corner_anchored_box_stays_in_its_corner_at_any_size(int width, int height, float x, float y, float w, float h)
    {
        using var ui = new UiHarness(width, height);
        var box = ui.Scene.CreateEntity("Box", ui.CanvasEntity).AddComponent<RectTransform>();
        // Anchors and pivot are all at the top-right, so the offset of -20 moves the box's own
        // top-right corner. At 1920×1080 the left edge is 1920 - 20×1.5 - 200×1.5 = 1590.
        box.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100));
        var rect = box.ScreenRect;
        Assert.Equal(x, rect.X, 1);
        Assert.Equal(y, rect.Y, 1);
        Assert.Equal(w, rect.Width, 1);
        Assert.Equal(h, rect.Height, 1);
        Assert.Equal(width - 20 * ui.Canvas.ScaleFactor, rect.XMax, 1);
        Assert.Equal(height - 20 * ui.Canvas.ScaleFactor, rect.YMax, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_stretched_panel_fills_the_screen_less_its_margins_and_a_centred_child_stays_centred(int width, int height)
    {
        using var ui = new UiHarness(width, height);
        var panelEntity = ui.Scene.CreateEntity("Panel", ui.CanvasEntity);
        var panel = panelEntity.AddComponent<RectTransform>().Stretch(left: 10, bottom: 10, right: 10, top: 10);
        var child = ui.Scene.CreateEntity("Child", panelEntity).AddComponent<RectTransform>();
        // Only the size is set here; the centring asserted below rests on the default anchors and
        // pivot.
        child.SizeDelta = new Vector2(100, 50);
        var scale = ui.Canvas.ScaleFactor;
        var p = panel.ScreenRect;
        Assert.Equal(10 * scale, p.X, 2);
        Assert.Equal(width - 20 * scale, p.Width, 1);
        Assert.Equal(height - 20 * scale, p.Height, 1);
        var c = child.ScreenRect;
        Assert.Equal(width / 2f, c.Center.X, 1);
        Assert.Equal(height / 2f, c.Center.Y, 1);
        Assert.Equal(100 * scale, c.Width, 2);
    }

    [Fact]
    public void Local_scale_scales_about_the_pivot_and_carries_to_children()
    {
        using var ui = new UiHarness();
        var window = ui.Element("Window", 100, 100, 400, 200);
        var button = ui.Element("Button", 0, 0, 100, 50, window);
        // Element puts the pivot at the lower-left corner, so halving leaves (100, 100) fixed and
        // shrinks 400×200 to 200×100.
        window.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var w = UiLayout.GetScreenRect(window);
        Assert.Equal(new UiRect(100, 100, 200, 100), w);
        var b = UiLayout.GetScreenRect(button);
        Assert.Equal(new UiRect(100, 100, 50, 25), b);
    }

    [Fact]
    public void An_entity_without_a_rect_covers_its_parent()
    {
        using var ui = new UiHarness();
        var window = ui.Element("Window", 100, 100, 400, 200);
        var plain = ui.Scene.CreateEntity("Plain", window);
        Assert.Equal(UiLayout.GetScreenRect(window), UiLayout.GetScreenRect(plain));
    }
}
