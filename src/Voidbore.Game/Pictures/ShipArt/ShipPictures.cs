/*
 * Paints the ship's hull in four states of damage, its shield bubble and a set of particle
 * sprites, all from formulas. A property read triggers its Lazy, which runs a Draw method through
 * Painter.Paint once and keeps the picture. For the hull, ShadeHull colours one point by laying
 * parts from back to front and calls ShadeWing once per side, with a flag for a lost wing. Wing
 * and fin outlines are given for the right side only and mirrored. The particle sprites carry most
 * of their shape in alpha, over white or nearly white colours.
 */
using System.Numerics;
using Voidbore.Runtime.Rendering;
using static Voidbore.Game.Pictures.ShipArt.Painter;

namespace Voidbore.Game.Pictures.ShipArt;

/// <summary>
/// The ship's generated pictures, seen from behind as the camera sees it: the hull intact and with
/// either or both wings shot off, the shield bubble, and the soft dots its particles are made of.
/// Each is drawn once per process and shared.
/// </summary>
public static class ShipPictures
{
    public const int HullWidth = 256;
    public const int HullHeight = 144;
    /// <summary>
    /// At this scale the 256 by 144 pixel hull spans 1.28 by 0.72 units. The shield uses the same
    /// constant, so both keep the same proportions.
    /// </summary>
    public const float HullPixelsPerUnit = 200f;

    /// <summary>
    /// The factories read the shape and colour fields declared further down. That works because
    /// they run on the first property read, after the static fields are set.
    /// </summary>
    private static readonly Lazy<Picture> intact = new(() => DrawHull("hull", false, false));
    private static readonly Lazy<Picture> leftLost = new(() => DrawHull("hull_left_lost", true, false));
    private static readonly Lazy<Picture> rightLost = new(() => DrawHull("hull_right_lost", false, true));
    private static readonly Lazy<Picture> bothLost = new(() => DrawHull("hull_both_lost", true, true));
    private static readonly Lazy<Picture> shield = new(DrawShield);
    private static readonly Lazy<Picture> softDot = new(DrawSoftDot);
    private static readonly Lazy<Picture> sparkDot = new(DrawSparkDot);
    private static readonly Lazy<Picture> flame = new(DrawFlame);
    private static readonly Lazy<Picture> bolt = new(DrawBolt);
    private static readonly Lazy<Picture> cloud = new(DrawCloud);
    private static readonly Lazy<Picture> star = new(DrawStar);

    public static Picture Hull => intact.Value;
    public static Picture HullLeftLost => leftLost.Value;
    public static Picture HullRightLost => rightLost.Value;
    public static Picture HullBothLost => bothLost.Value;
    public static Picture Shield => shield.Value;
    public static Picture SoftDot => softDot.Value;
    public static Picture SparkDot => sparkDot.Value;
    public static Picture Flame => flame.Value;
    public static Picture Bolt => bolt.Value;
    public static Picture Cloud => cloud.Value;
    public static Picture Star => star.Value;

    /// <summary>Wing spans in hull pixels from the centre line, for the colliders.</summary>
    public const float WingRoot = 34f;
    public const float WingTip = 122f;

    // ---- hull ----

    private static readonly Vector2[] WingShape =
    {
        new(16f, 12f), new(112f, -4f), new(124f, -18f), new(118f, -24f), new(16f, -30f),
    };

    /// <summary>
    /// The fin stands wholly beyond x = 102, far outside the break near x = 56, so it goes when the
    /// wing goes.
    /// </summary>
    private static readonly Vector2[] FinShape =
    {
        new(102f, -6f), new(110f, 30f), new(117f, 32f), new(121f, -12f),
    };

    /// <summary>
    /// Unlike the wing and fin, the keel is drawn without mirroring, so both halves are listed here
    /// and must stay symmetric.
    /// </summary>
    private static readonly Vector2[] KeelShape =
    {
        new(-6f, -40f), new(6f, -40f), new(2.5f, -68f), new(-2.5f, -68f),
    };

    private static readonly Vector3 MetalDark = new(0.16f, 0.18f, 0.26f);
    private static readonly Vector3 MetalLight = new(0.66f, 0.71f, 0.82f);
    private static readonly Vector3 Violet = new(0.62f, 0.28f, 1f);
    private static readonly Vector3 Cyan = new(0.35f, 0.88f, 1f);
    private static readonly Vector3 Magenta = new(1f, 0.3f, 0.75f);
    private static readonly Vector3 Ember = new(1f, 0.45f, 0.08f);

    private static Picture DrawHull(string name, bool leftGone, bool rightGone) =>
        Paint(name, HullWidth, HullHeight, HullPixelsPerUnit, p => ShadeHull(p, leftGone, rightGone));

    /// <summary>
    /// Draw order is depth order. The wings come first because their roots start at x = 16, inside
    /// the body, which then hides the joint.
    /// </summary>
    private static Vector4 ShadeHull(Vector2 p, bool leftGone, bool rightGone)
    {
        var c = Vector4.Zero;
        ShadeWing(ref c, p, -1f, leftGone);
        ShadeWing(ref c, p, 1f, rightGone);

        // Ventral keel, behind the body.
        var keel = Polygon(p, KeelShape);
        Over(ref c, Vector3.Lerp(MetalDark, MetalLight * 0.7f, Smooth(-68f, -40f, p.Y)), Cover(keel));

        // Fuselage: a rounded body lit from above.
        var body = Ellipse(p, new Vector2(0f, -4f), new Vector2(36f, 45f));
        var lateral = p.X / 36f;
        // The sides fall off with the square of the distance from the centre line, down to 0.62 at
        // x = 36, which makes the flat ellipse look round.
        var bodyColor = Vector3.Lerp(MetalDark, MetalLight, Smooth(-44f, 40f, p.Y)) * (1f - 0.38f * lateral * lateral);
        // Panel seams across the body.
        if (MathF.Abs(p.Y + 10f) < 0.9f || MathF.Abs(MathF.Abs(p.X) - 22f) < 0.8f && p.Y < -6f) bodyColor *= 0.6f;
        // A violet stripe down the spine.
        bodyColor = Vector3.Lerp(bodyColor, Violet * 0.9f, Cover(MathF.Abs(p.X) - 3.2f) * Smooth(-30f, 0f, p.Y) * 0.8f);
        // Rim light on the upper edge.
        bodyColor += new Vector3(0.3f, 0.35f, 0.45f) * (1f - Cover(body + 2.5f, 2f)) * Smooth(0f, 30f, p.Y);
        // Rim light can push bodyColor above 1. Over keeps such values, and they are cut off only
        // when Paint writes bytes.
        Over(ref c, bodyColor, Cover(body));

        // Canopy: dark glass with a sky reflection and a bright glint.
        var canopy = Ellipse(p, new Vector2(0f, 19f), new Vector2(17f, 15f));
        var glass = Vector3.Lerp(new Vector3(0.03f, 0.12f, 0.24f), new Vector3(0.35f, 0.85f, 1f), Smooth(8f, 32f, p.Y));
        glass += Vector3.One * 0.8f * Cover(Ellipse(p, new Vector2(-6f, 26f), new Vector2(5f, 3f)), 2f);
        // The same ellipse grown by 1.8 pixels goes down first, so a dark frame remains visible
        // around the glass.
        Over(ref c, new Vector3(0.08f, 0.09f, 0.13f), Cover(canopy - 1.8f));
        Over(ref c, glass, Cover(canopy));

        // Twin engines: dark rings with hot cores and a halo.
        for (var side = -1f; side <= 1f; side += 2f)
        {
            // The loop visits side = -1 and 1, placing the engines at x = -15 and 15.
            var centre = new Vector2(side * 15f, -27f);
            var r = Vector2.Distance(p, centre);
            Over(ref c, new Vector3(0.07f, 0.07f, 0.1f), Cover(r - 12.5f));
            Over(ref c, new Vector3(0.32f, 0.34f, 0.42f), Cover(MathF.Abs(r - 10.5f) - 1f));
            // The reversed edges give white within 1 pixel of the centre, fading to cyan by 6.
            var core = Vector3.Lerp(Cyan, Vector3.One, Smooth(6f, 1f, r));
            Over(ref c, core, Cover(r - 7.5f));
            // The halo starts outside radius 8, so it does not wash out the core, and loses about
            // 63% of its strength every 5 pixels.
            Glow(ref c, Cyan, MathF.Exp(-MathF.Max(r - 8f, 0f) / 5f) * 0.35f * (r > 8f ? 1f : 0f));
        }
        return c;
    }

    private static void ShadeWing(ref Vector4 c, Vector2 p, float side, bool gone)
    {
        var q = new Vector2(p.X * side, p.Y);
        // Points on the other half belong to the other wing's call; without this return they would
        // be shaded by both.
        if (q.X < 0f) return;
        // Where the torn edge lies at this height. When both noises return 0.5 it is 34 + 22 = 56;
        // other values push it in or out. The smooth noise makes broad bends and the hash adds
        // small jags in steps of about 2 pixels. side varies the pattern, so the two breaks
        // differ, and fixed seeds keep them repeatable. Changing WingRoot moves the break too.
        var breakLine = WingRoot + 22f + (ValueNoise(q.Y * 0.35f, side * 5f, 7) - 0.5f) * 18f + (Hash((int)(q.Y * 0.5f), (int)side, 3) - 0.5f) * 5f;

        var wing = Polygon(q, WingShape);
        // Taking the larger distance keeps only what lies in the wing and inboard of the break.
        if (gone) wing = MathF.Max(wing, q.X - breakLine);
        var wingCover = Cover(wing);
        if (wingCover > 0f)
        {
            var t = Smooth(-30f, 10f, q.Y);
            var color = Vector3.Lerp(MetalDark, MetalLight, t * 0.9f);
            // Darker towards the tip, panel lines across.
            color *= 1f - 0.25f * Smooth(30f, 120f, q.X);
            if (MathF.Abs(q.X - 58f) < 0.8f || MathF.Abs(q.X - 88f) < 0.8f) color *= 0.55f;
            // A glowing stripe along the leading edge, violet on the left and cyan on the right.
            var stripe = Segment(q, new Vector2(30f, 5f), new Vector2(108f, -7f));
            var stripeColor = side < 0f ? Violet : Cyan;
            // Blending by coverage rather than calling Over keeps the stripe within the wing,
            // since wingCover is applied once at the end.
            color = Vector3.Lerp(color, stripeColor, Cover(stripe - 2.2f));
            // The upper edge catches the light.
            color += new Vector3(0.25f, 0.28f, 0.35f) * (1f - Cover(wing + 1.8f, 1.5f)) * Smooth(-20f, 10f, q.Y);
            if (gone)
            {
                // Near 1 at the break and about 0.37 at 9 pixels inboard. Coverage ends half a
                // pixel past the break, which keeps the exponential from growing much above 1.
                var scorch = MathF.Exp(-(breakLine - q.X) / 9f);
                color *= 1f - 0.75f * scorch;
                // Embers appear only where the noise exceeds 0.45, so the burnt edge glows in
                // patches instead of a solid line.
                var ember = scorch * Smooth(0.45f, 0.8f, ValueNoise(q.X * 0.6f, q.Y * 0.6f, 11));
                color = Vector3.Lerp(color, Ember, ember);
            }
            Over(ref c, color, wingCover);
        }

        if (!gone)
        {
            var fin = Polygon(q, FinShape);
            var finColor = Vector3.Lerp(MetalDark, MetalLight * 0.9f, Smooth(-12f, 30f, q.Y)) * 0.85f;
            // The second Cover insets the band by about 1.5 pixels, leaving a metal border on the
            // fin's sides.
            finColor = Vector3.Lerp(finColor, side < 0f ? Violet : Cyan, Cover(MathF.Abs(q.Y - 20f) - 1.6f) * Cover(fin + 1.5f));
            Over(ref c, finColor, Cover(fin));

            // Navigation light at the tip.
            var lamp = Vector2.Distance(q, new Vector2(114f, 30f));
            var lampColor = side < 0f ? Magenta : Cyan;
            Over(ref c, Vector3.Lerp(lampColor, Vector3.One, 0.5f), Cover(lamp - 2.6f));
            // The glow has no cut-off and reaches past the fin into empty pixels, where Glow also
            // raises the alpha and the light shows as a halo.
            Glow(ref c, lampColor, MathF.Exp(-lamp / 4f) * 0.6f);
        }
        else
        {
            // Sparks of hot metal in the air beside the break.
            var ember = MathF.Exp(-MathF.Abs(q.X - breakLine) / 3f) * Smooth(-32f, 10f, q.Y) * Smooth(10f, -32f, q.Y) * 4f;
            // The two opposed ramps in ember multiply to 0.25 halfway, at y = -11, so the factor 4
            // brings the peak to 1; they reach 0 at y = -32 and 10. The noise varies with y alone,
            // which breaks the glow into separate sparks along the tear.
            Glow(ref c, Ember, ember * 0.25f * Smooth(0.5f, 0.9f, ValueNoise(q.Y * 0.8f, 3f, 5)));
        }
    }

    // ---- shield ----

    private static Picture DrawShield() => Paint("shield", 384, 256, HullPixelsPerUnit, p =>
    {
        var radii = new Vector2(182f, 122f);
        // 1 on the ellipse itself. The cut at 1.04 lies 189 pixels out sideways and 127 up, just
        // within the 192 by 128 half size of the picture.
        var k = (p / radii).Length();
        if (k > 1.04f) return Vector4.Zero;
        // A rising and a falling ramp multiplied: 0 at 0.78, full at 0.985 and 0 again at 1.04.
        var edge = Smooth(0.78f, 0.985f, k) * Smooth(1.04f, 0.985f, k);
        // A faint hexagonal cell pattern that only shows towards the rim.
        var cell = HexEdge(p / 14f);
        // Cells are 14 pixels wide, so a limit of 0.07 draws lines about 1 pixel to either side of
        // each cell edge.
        var pattern = Cover(cell - 0.07f, 0.05f) * Smooth(0.35f, 0.95f, k) * 0.35f;
        var alpha = 0.05f + edge * 0.85f + pattern;
        var color = Vector3.Lerp(new Vector3(0.3f, 0.7f, 1f), new Vector3(0.85f, 0.98f, 1f), edge);
        // A highlight on the upper left of the bubble.
        var glint = Smooth(0.35f, 0f, Vector2.Distance(p / radii, new Vector2(-0.45f, 0.55f)));
        return new Vector4(Vector3.Lerp(color, Vector3.One, glint), Math.Clamp(alpha + glint * 0.5f, 0f, 1f));
    });

    /// <summary>Distance, in cell units, to the nearest edge of a hexagonal grid.</summary>
    private static float HexEdge(Vector2 p)
    {
        // Hexagon centres form two rectangular grids with cells of 1 by the square root of 3, one
        // offset by half a cell. a and b are the offsets from the nearest centre in each, and the
        // shorter tells which hexagon holds p.
        var s = new Vector2(1f, 1.7320508f);
        var a = Mod(p, s) - s * 0.5f;
        var b = Mod(p - s * 0.5f, s) - s * 0.5f;
        var g = a.LengthSquared() < b.LengthSquared() ? a : b;
        g = Vector2.Abs(g);
        // By symmetry one quadrant is enough: the upright side is reached at g.X = 0.5 and the
        // sloping one at the same distance along (0.5, 0.866). The return value is therefore 0.5
        // at a centre and 0 on an edge.
        var hex = MathF.Max(Vector2.Dot(g, Vector2.Normalize(s)), g.X);
        return 0.5f - hex;
    }

    /// <summary>
    /// Rounds down, so the result stays positive for negative input: -0.3 by 1 gives 0.7, where the
    /// % operator gives -0.3. Points left of or below the centre are negative, and the grid would
    /// break there otherwise.
    /// </summary>
    private static Vector2 Mod(Vector2 a, Vector2 m) => new(a.X - m.X * MathF.Floor(a.X / m.X), a.Y - m.Y * MathF.Floor(a.Y / m.Y));

    // ---- particle dots ----

    private static Picture DrawSoftDot() => Paint("soft_dot", 64, 64, 64f, p =>
    {
        var r = p.Length() / 32f;
        // The bell curve is still about 0.007 at r = 1; the ramp takes it to exactly 0 so the
        // square outline cannot show.
        var a = MathF.Exp(-r * r * 5f) * Smooth(1f, 0.85f, r);
        return new Vector4(Vector3.One, a);
    }, 2);

    private static Picture DrawSparkDot() => Paint("spark_dot", 32, 32, 32f, p =>
    {
        var r = p.Length() / 16f;
        // A tight core plus a wider tail adds up to 1.3 in the middle, which the clamp flattens to
        // a solid bright spot. The edge fade is applied after the clamp.
        var a = MathF.Exp(-r * r * 14f) + MathF.Exp(-r * 4f) * 0.3f;
        return new Vector4(Vector3.One, Math.Clamp(a, 0f, 1f) * Smooth(1f, 0.8f, r));
    }, 2);

    private static Picture DrawFlame() => Paint("flame", 64, 64, 64f, p =>
    {
        var r = p.Length() / 32f;
        var core = MathF.Exp(-r * r * 12f);
        var halo = MathF.Exp(-r * r * 3.5f) * 0.6f;
        // The tint follows the core's strength: white in the middle, warm orange in the halo.
        var color = Vector3.Lerp(new Vector3(1f, 0.8f, 0.55f), Vector3.One, core);
        return new Vector4(color, Math.Clamp(core + halo, 0f, 1f) * Smooth(1f, 0.8f, r));
    }, 2);

    private static Picture DrawBolt() => Paint("bolt", 64, 64, 160f, p =>
    {
        var r = p.Length() / 32f;
        var core = Smooth(0.22f, 0.1f, r);
        // Down to about 0.002 at r = 1, less than one byte step, so no separate edge fade is
        // applied.
        var halo = MathF.Exp(-r * r * 6f) * 0.8f;
        // A four-pointed glint makes the shot sparkle as it flies off.
        var cross = (MathF.Exp(-MathF.Abs(p.X) / 1.6f) * Smooth(1f, 0f, MathF.Abs(p.Y) / 32f)
                   + MathF.Exp(-MathF.Abs(p.Y) / 1.6f) * Smooth(1f, 0f, MathF.Abs(p.X) / 32f)) * 0.5f;
        var color = Vector3.Lerp(Vector3.One * 0.85f, Vector3.One, core);
        return new Vector4(color, Math.Clamp(core + halo + cross, 0f, 1f));
    }, 2);

    private static Picture DrawCloud() => Paint("cloud", 128, 128, 32f, p =>
    {
        var r = p.Length() / 64f;
        var n = Fbm(p.X / 26f + 7f, p.Y / 26f + 2f, 5, 31);
        // Noise shifts the radius to make a ragged outline: n = 0.5 leaves it alone, while n = 0.8
        // adds 0.21 and ends the cloud at r = 0.79. The last factor also thins the interior where
        // n is low.
        var a = Smooth(1f, 0.1f, r + (n - 0.5f) * 0.7f) * (0.45f + 0.55f * n);
        return new Vector4(Vector3.One, Math.Clamp(a, 0f, 1f) * 0.9f);
    }, 2);

    private static Picture DrawStar() => Paint("star", 32, 32, 64f, p =>
    {
        var r = p.Length() / 16f;
        var core = MathF.Exp(-r * r * 30f);
        // Each arm is bright within about a pixel of its axis, and the shared ramp on r makes both
        // run out at the picture's edge.
        var cross = (MathF.Exp(-MathF.Abs(p.X) / 0.9f) + MathF.Exp(-MathF.Abs(p.Y) / 0.9f)) * Smooth(1f, 0f, r) * 0.35f;
        return new Vector4(Vector3.One, Math.Clamp(core + cross + MathF.Exp(-r * 5f) * 0.15f, 0f, 1f));
    }, 2);
}
