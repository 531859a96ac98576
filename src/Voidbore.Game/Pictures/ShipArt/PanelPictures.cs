/*
 * Draws the bar, icon and touch pictures of the run screen in code. Reading a property asks its
 * Lazy for the picture; the first read runs the matching Draw method, which hands Painter.Paint a
 * lambda that colours one point, and later reads return the same instance. The bar pictures share
 * SlantedBox and the size constants, so their outlines, ticks and notches line up when centred on
 * one another. Coordinates in the lambdas are pixels from the centre, with y up.
 */
using System.Numerics;
using Voidbore.Runtime.Rendering;
using static Voidbore.Game.Pictures.ShipArt.Painter;

namespace Voidbore.Game.Pictures.ShipArt;

/// <summary>
/// The run screen's generated pictures: the power bars' frames, fills and glows, the module icons,
/// and the touch symbols shown over the touch zones on phones. White where the UI tints them.
/// </summary>
public static class PanelPictures
{
    public const int BarWidth = 320;
    public const int BarHeight = 40;
    public const int FillWidth = 292;
    public const int FillHeight = 18;
    public const int GlowWidth = 380;
    public const int GlowHeight = 96;
    public const int IconSize = 64;
    public const int TouchSize = 128;

    /// <summary>
    /// A Lazy built from a factory alone runs it once even when several threads read first, and the
    /// others wait for the result. An exception from the factory is kept and thrown again on later
    /// reads.
    /// </summary>
    private static readonly Lazy<Picture> barWell = new(DrawBarWell);
    private static readonly Lazy<Picture> barFrame = new(DrawBarFrame);
    private static readonly Lazy<Picture> barFill = new(DrawBarFill);
    private static readonly Lazy<Picture> barGlow = new(DrawBarGlow);
    private static readonly Lazy<Picture> iconLaser = new(DrawIconLaser);
    private static readonly Lazy<Picture> iconShield = new(DrawIconShield);
    private static readonly Lazy<Picture> iconBoost = new(DrawIconBoost);
    private static readonly Lazy<Picture> touchLeft = new(() => DrawTouchArrow("touch_left", -1f));
    private static readonly Lazy<Picture> touchRight = new(() => DrawTouchArrow("touch_right", 1f));
    private static readonly Lazy<Picture> touchTap = new(DrawTouchTap);
    private static readonly Lazy<Picture> touchPause = new(DrawTouchPause);

    public static Picture BarWell => barWell.Value;
    public static Picture BarFrame => barFrame.Value;
    public static Picture BarFill => barFill.Value;
    public static Picture BarGlow => barGlow.Value;
    public static Picture IconLaser => iconLaser.Value;
    public static Picture IconShield => iconShield.Value;
    public static Picture IconBoost => iconBoost.Value;
    public static Picture TouchLeft => touchLeft.Value;
    public static Picture TouchRight => touchRight.Value;
    public static Picture TouchTap => touchTap.Value;
    public static Picture TouchPause => touchPause.Value;

    // The bars lean forward, as if racing: their ends are cut at this slant (x per y).
    private const float Slant = 0.45f;

    private static float SlantedBox(Vector2 p, float halfWidth, float halfHeight, float radius)
    {
        // Undoing the lean first lets an upright box do the measuring. A point at y = 17 is
        // shifted back by 17 * 0.45 = 7.65, so the drawn box leans right at the top. Distances to
        // the slanted ends are horizontal ones, about a tenth longer than the perpendicular.
        var q = new Vector2(p.X - p.Y * Slant, p.Y);
        return RoundedBox(q, Vector2.Zero, new Vector2(halfWidth, halfHeight), radius);
    }

    private static Picture DrawBarFrame() => Paint("bar_frame", BarWidth, BarHeight, 100f, p =>
    {
        // Half width 148 plus a lean of 7.65 reaches 155.65 of the 160 available, which leaves a
        // few pixels for the outer glow. DrawBarWell uses the same box; change both together or
        // the well will show outside its rim.
        var outer = SlantedBox(p, BarWidth * 0.5f - 12f, BarHeight * 0.5f - 3f, 5f);
        var c = Vector4.Zero;
        // Taking the absolute value turns the box into a band: it covers distances from -2.9 to
        // -0.1, a 2.8 pixel line just inside the edge.
        var rim = MathF.Abs(outer + 1.5f) - 1.4f;
        var light = 0.75f + 0.25f * Smooth(-20f, 20f, p.Y);
        Over(ref c, new Vector3(light), Cover(rim));
        // Ticks every tenth along the bottom edge.
        var span = FillWidth;
        // Position along the fill's length, 0 at its left end and 292 at its right, measured along
        // the lean so the ticks slant with the frame.
        var local = p.X - p.Y * Slant + span * 0.5f;
        // Distance to the nearest multiple of 29.2. The test below drops the multiples at both
        // ends, leaving nine ticks, drawn only for y between -16 and -11.
        var tick = MathF.Abs(local - MathF.Round(local / (span / 10f)) * (span / 10f));
        if (local > 2f && local < span - 2f && p.Y < -BarHeight * 0.5f + 9f && p.Y > -BarHeight * 0.5f + 4f)
            Over(ref c, new Vector3(0.8f), Cover(tick - 0.8f) * 0.6f);
        // Faint outer glow, so the frame reads on any background.
        Glow(ref c, new Vector3(0.6f, 0.8f, 1f), MathF.Exp(-MathF.Max(outer, 0f) / 3f) * 0.18f * (outer > 0f ? 1f : 0f));
        return c;
    });

    /// <summary>The dark well drawn behind the fill; the frame's rim goes over both.</summary>
    private static Picture DrawBarWell() => Paint("bar_well", BarWidth, BarHeight, 100f, p =>
    {
        var outer = SlantedBox(p, BarWidth * 0.5f - 12f, BarHeight * 0.5f - 3f, 5f);
        var shade = 0.05f + 0.04f * Smooth(-20f, 20f, p.Y);
        // The colour can stay solid because Cover fades only the alpha, which tops out at 0.75 and
        // lets the background show through.
        return new Vector4(new Vector3(shade * 0.5f, shade * 0.7f, shade * 1.6f), Cover(outer) * 0.75f);
    });

    private static Picture DrawBarFill() => Paint("bar_fill", FillWidth, FillHeight, 100f, p =>
    {
        var box = SlantedBox(p, FillWidth * 0.5f - 5f, FillHeight * 0.5f - 1f, 2f);
        // 0 at the bottom edge and 1 at the top.
        var v = (p.Y + FillHeight * 0.5f) / FillHeight;
        // The base climbs from 0.62 to 1, and a gloss band peaking at v = 0.9 adds 0.25. The cap
        // comes after the notches are applied, so at that height a cell clips to 1 while a notch
        // keeps 1.25 * 0.65 = 0.81.
        var shade = 0.62f + 0.38f * Smooth(0.1f, 0.75f, v) + 0.25f * Smooth(0.72f, 0.9f, v) * Smooth(1f, 0.9f, v);
        // Cells: a dark notch every twentieth.
        var local = p.X - p.Y * Slant + FillWidth * 0.5f;
        var cell = FillWidth / 20f;
        // Notches fall every 14.6 pixels, half the frame's tick spacing, so every second one meets
        // a tick.
        var notch = MathF.Abs(local - MathF.Round(local / cell) * cell);
        shade *= 1f - 0.35f * Cover(notch - 0.7f);
        return new Vector4(new Vector3(MathF.Min(shade, 1f)), Cover(box));
    });

    private static Picture DrawBarGlow() => Paint("bar_glow", GlowWidth, GlowHeight, 100f, p =>
    {
        var box = SlantedBox(p, BarWidth * 0.5f - 18f, BarHeight * 0.5f - 10f, 10f);
        // Full strength inside the box, then down to about 37% for every 11 pixels outside. Such a
        // soft shape gets by with 2 samples per axis.
        var a = MathF.Exp(-MathF.Max(box, 0f) / 11f) * (box < 0f ? 1f : 1f);
        return new Vector4(Vector3.One, a * 0.9f);
    }, 2);

    // ---- module icons ----

    private static Picture DrawIconLaser() => Paint("icon_laser", IconSize, IconSize, 100f, p =>
    {
        var c = Vector4.Zero;
        var ring = MathF.Abs(p.Length() - 17f) - 2.4f;
        var cross = MathF.Min(RoundedBox(p, Vector2.Zero, new Vector2(27f, 2.2f), 1f), RoundedBox(p, Vector2.Zero, new Vector2(2.2f, 27f), 1f));
        var gap = p.Length() - 7f;
        // The larger of a shape and a negated shape cuts the second out of the first. Here a
        // circle of radius 7 is removed from the cross, leaving room for the centre dot of radius
        // 3.
        var shape = MathF.Min(ring, MathF.Max(cross, -gap));
        Over(ref c, Vector3.One, Cover(shape));
        Over(ref c, Vector3.One, Cover(p.Length() - 3f));
        return c;
    });

    private static Picture DrawIconShield() => Paint("icon_shield", IconSize, IconSize, 100f, p =>
    {
        var c = Vector4.Zero;
        var outline = ShieldShape(p, 1f);
        var inner = ShieldShape(p, 0.7f);
        // Cutting the 0.7 scale copy out of the full shield leaves a border; the smaller, fainter
        // copy below fills its middle.
        Over(ref c, Vector3.One, Cover(MathF.Max(outline, -inner + 0f)));
        Over(ref c, Vector3.One, Cover(ShieldShape(p, 0.48f)) * 0.55f);
        return c;
    });

    private static float ShieldShape(Vector2 p, float scale)
    {
        // Shrinking the point enlarges the shape's view of it, so the result is multiplied by
        // scale to be in pixels again; otherwise Cover would blur or sharpen the edge with size.
        var q = p / scale;
        var top = RoundedBox(q, new Vector2(0f, 10f), new Vector2(22f, 14f), 5f);
        // The triangle starts at y = 8, above the box's lower edge at -4, so the two overlap and
        // their union has no seam.
        var point = Polygon(q, new Vector2[] { new(-22f, 8f), new(22f, 8f), new(0f, -26f) });
        return MathF.Min(top, point) * scale;
    }

    private static Picture DrawIconBoost() => Paint("icon_boost", IconSize, IconSize, 100f, p =>
    {
        var c = Vector4.Zero;
        for (var i = 0; i < 3; i++)
        {
            // Chevrons point up with apexes at y = 20, 7 and -6, and opacities of 1, 0.75 and 0.5
            // from top to bottom.
            var y = 14f - i * 13f;
            var a = Segment(p, new Vector2(-20f, y - 10f), new Vector2(0f, y + 6f));
            var b = Segment(p, new Vector2(0f, y + 6f), new Vector2(20f, y - 10f));
            Over(ref c, Vector3.One, Cover(MathF.Min(a, b) - 3.4f) * (1f - i * 0.25f));
        }
        return c;
    });

    // ---- touch symbols ----

    private static Picture DrawTouchArrow(string name, float direction) => Paint(name, TouchSize, TouchSize, 100f, p =>
    {
        var c = Vector4.Zero;
        // One right-pointing arrow serves both pictures: a direction of -1 mirrors the point. The
        // value must be 1 or -1, since another size would stretch the arrow.
        var q = new Vector2(p.X * direction, p.Y);
        var disc = p.Length() - 56f;
        Over(ref c, Vector3.One, Cover(MathF.Abs(disc) - 2.5f) * 0.8f);
        Over(ref c, Vector3.One, Cover(disc) * 0.08f);
        var head = Polygon(q, new Vector2[] { new(26f, 0f), new(-4f, 26f), new(-4f, -26f) });
        // The shaft ends at x = -2, past the head's back edge at -4, so they join without a gap.
        var shaft = RoundedBox(q, new Vector2(-16f, 0f), new Vector2(14f, 8f), 3f);
        Over(ref c, Vector3.One, Cover(MathF.Min(head, shaft)) * 0.9f);
        return c;
    });

    private static Picture DrawTouchTap() => Paint("touch_tap", TouchSize, TouchSize, 100f, p =>
    {
        var c = Vector4.Zero;
        var r = p.Length();
        // A fingertip with two ripples: touch here.
        Over(ref c, Vector3.One, Cover(r - 14f) * 0.9f);
        // Subtracting a radius inside the absolute value makes a ring: this one is centred on 30
        // and 5 pixels wide. The outer one is thinner and fainter.
        Over(ref c, Vector3.One, Cover(MathF.Abs(r - 30f) - 2.5f) * 0.7f);
        Over(ref c, Vector3.One, Cover(MathF.Abs(r - 48f) - 2f) * 0.4f);
        return c;
    });

    private static Picture DrawTouchPause() => Paint("touch_pause", TouchSize, TouchSize, 100f, p =>
    {
        var c = Vector4.Zero;
        var disc = p.Length() - 40f;
        Over(ref c, Vector3.One, Cover(MathF.Abs(disc) - 2.5f) * 0.8f);
        // Two upright bars, 10 by 34 pixels, with a 10 pixel gap between them.
        var bars = MathF.Min(RoundedBox(p, new Vector2(-10f, 0f), new Vector2(5f, 17f), 2f), RoundedBox(p, new Vector2(10f, 0f), new Vector2(5f, 17f), 2f));
        Over(ref c, Vector3.One, Cover(bars) * 0.9f);
        return c;
    });
}
