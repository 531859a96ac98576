/*
 * Paints each hazard, shot and particle picture from formulas instead of image files. Each public
 * method works out its shape, opens an ArtCanvas with some margin, hands shader lambdas to Paint
 * or Glow, and ends with ToPicture. Paint lays opaque matter over what is there and Glow adds
 * light to it, so the order of those calls decides what covers what. The canvas runs the lambdas
 * on several threads, so they only read captured locals, and random numbers are drawn before
 * painting starts. Collider outlines are passed to ToPicture as convex point lists; Dot passes
 * none.
 */
using System.Numerics;
using Voidbore.Runtime.Rendering;
using static Voidbore.Game.Pictures.WorldArt.ArtMath;

namespace Voidbore.Game.Pictures.WorldArt;

/// <summary>
/// The hazards' pictures, drawn in code at start-up, each with the convex outline its collider is
/// made from. Lit from the upper left, as the tube's light falls.
/// </summary>
internal static class HazardArt
{
    /// <summary>
    /// Points from the surface towards the light, with +Z towards the viewer. It must stay unit
    /// length, because the dot products with normals are used directly as brightness.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.55f, 0.65f, 0.55f));

    // ---- rocks ----

    /// <summary>A cratered rock: a lumpy outline, a rounded height field, craters, and speckled stone.</summary>
    public static Picture Rock(string name, int seed, float radius, Vector3 stone, Vector3 rim)
    {
        // The order of draws from this generator is part of the look: adding or moving one changes
        // the rock that a given seed yields.
        var random = new Random(seed);
        var sides = 15;
        var outline = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            // Corners are 24 degrees (0.419 rad) apart and the jitter is at most 0.125 rad either
            // way, so neighbours can't change places and the outline doesn't cross itself.
            var angle = i * MathF.Tau / sides + (float)(random.NextDouble() - 0.5) * 0.25f;
            var reach = radius * (0.78f + 0.22f * (float)random.NextDouble());
            outline[i] = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach);
        }
        var craters = new (Vector2 centre, float size)[3 + random.Next(3)];
        for (var i = 0; i < craters.Length; i++)
        {
            // Centres fall within 0.6 radius on each axis, and sizes run from 0.12 to 0.28 radius.
            // Next(3) gives 0 to 2, so a rock has three to five craters.
            var at = new Vector2((float)random.NextDouble() * 1.2f - 0.6f, (float)random.NextDouble() * 1.2f - 0.6f) * radius;
            craters[i] = (at, radius * (0.12f + 0.16f * (float)random.NextDouble()));
        }

        // Height is in fractions of the radius, and its inputs are divided by the radius too, so
        // rocks of different sizes get the same relief. It is a dome plus a rise over the outer
        // 0.3 of depth, then noise, then craters.
        float Height(Vector2 p)
        {
            var depth = -SignedDistance(outline, p) / radius;
            var d2 = p.LengthSquared() / (radius * radius);
            // The 0.85 keeps the root above zero at d2 = 1 (sqrt 0.15 is about 0.39), so the dome
            // doesn't turn vertical at the rim and spoil the slopes taken from it.
            var h = MathF.Sqrt(Math.Max(0f, 1f - d2 * 0.85f)) * 0.7f + SmoothStep(0f, 0.3f, depth) * 0.3f;
            h += (Fbm(p.X * 5f / radius, p.Y * 5f / radius, seed) - 0.5f) * 0.22f;
            foreach (var (centre, size) in craters)
            {
                var d = Vector2.Distance(p, centre) / size;
                // Inside the crater a parabola digs 0.22 at the centre and nothing at d = 1. The
                // next line raises a narrow lip that peaks at 0.07 right on that edge.
                if (d < 1f) h -= (1f - d * d) * 0.22f;
                h += 0.07f * MathF.Exp(-(d - 1f) * (d - 1f) / 0.03f);
            }
            return h;
        }

        var canvas = new ArtCanvas(radius * 2.2f, radius * 2.2f);
        var e = canvas.Pixel;
        canvas.Paint(p =>
        {
            var sd = SignedDistance(outline, p);
            var cover = Coverage(sd, e);
            if (cover <= 0f) return (Vector3.Zero, 0f);
            // Slope by central difference, sampling one pixel to either side. This costs four
            // Height calls per pixel, each with a polygon distance and noise, which is why
            // uncovered pixels leave early above.
            var hx = (Height(p + new Vector2(e, 0)) - Height(p - new Vector2(e, 0))) / (2 * e);
            var hy = (Height(p + new Vector2(0, e)) - Height(p - new Vector2(0, e))) / (2 * e);
            // Multiplying the slope by radius cancels the division inside Height, so the shading
            // is equally strong on small and large rocks; 0.9 sets the strength.
            var normal = Vector3.Normalize(new Vector3(-hx * radius * 0.9f, -hy * radius * 0.9f, 1f));
            var diffuse = Math.Max(0f, Vector3.Dot(normal, Light));
            var grain = 0.82f + 0.36f * Fbm(p.X * 14f / radius, p.Y * 14f / radius, seed + 7, 3);
            // Cells are 1/230 unit wide and a pixel is 1/100 unit, so neighbouring pixels read
            // different cells and a speck stays a single pixel.
            var speck = Hash((int)(p.X * 230), (int)(p.Y * 230), seed) > 0.985f ? 0.25f : 0f;
            var color = stone * ((0.2f + 1.05f * diffuse) * grain) + new Vector3(speck);
            // A cool rim where the far side catches the tube's glow.
            var back = Math.Max(0f, Vector3.Dot(normal, Vector3.Normalize(new Vector3(0.7f, -0.6f, 0.3f))));
            color += rim * (back * back * 0.16f);
            return (color, cover);
        });
        // The hull bridges the dents between corners to give a convex collider, then shrinks by 6
        // percent towards the centre so that the tips of the lumps stick out a little.
        return canvas.ToPicture(name, Scaled(ConvexHull(outline), 0.94f));
    }

    // ---- debris ----

    /// <summary>A torn hull plate: brushed metal with a panel seam, rivets and scorched edges.</summary>
    public static Picture Debris(string name, int seed, float size, Vector3 metal, Vector3 stripe)
    {
        var random = new Random(seed);
        var corners = 4 + random.Next(3);
        var points = new List<Vector2>();
        for (var i = 0; i < corners; i++)
        {
            var angle = i * MathF.Tau / corners + (float)(random.NextDouble() - 0.5) * 0.8f;
            var reach = size * (0.55f + 0.45f * (float)random.NextDouble());
            points.Add(new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach * 0.7f));
        }
        // The jittered corners may form a dent, so the hull is taken first and then used for both
        // drawing and collider. A corner that falls inside it is dropped, and a plate can end up
        // with fewer sides than corners.
        var plate = ConvexHull(points);
        var seamAngle = (float)random.NextDouble() * MathF.PI;
        var seamNormal = new Vector2(MathF.Cos(seamAngle), MathF.Sin(seamAngle));
        var seamOffset = ((float)random.NextDouble() - 0.5f) * size * 0.5f;
        var rivets = new List<Vector2>();
        for (var i = 0; i < plate.Length; i++)
        {
            var corner = plate[i] * 0.72f;
            rivets.Add(corner);
        }

        var canvas = new ArtCanvas(size * 2.2f, size * 1.8f);
        var e = canvas.Pixel;
        canvas.Paint(p =>
        {
            var sd = SignedDistance(plate, p);
            var cover = Coverage(sd, e);
            if (cover <= 0f) return (Vector3.Zero, 0f);
            // The noise runs 20 times faster in y than in x, which stretches it into horizontal
            // streaks like brushing marks.
            var brushed = 0.85f + 0.15f * Noise(p.X * 3f / size, p.Y * 60f / size, seed);
            var tilt = 0.75f + 0.35f * Vector2.Dot(Vector2.Normalize(new Vector2(-0.6f, 0.8f)), p / size);
            var color = metal * brushed * tilt;
            // Distance from the seam line in world units, not scaled by size, so the groove and
            // its bright lip are equally wide on every plate.
            var seam = MathF.Abs(Vector2.Dot(p, seamNormal) - seamOffset);
            // What is left of the hull's paint: a faded band of colour.
            var paint = Vector2.Dot(p, new Vector2(seamNormal.Y, -seamNormal.X)) / size;
            if (paint > 0.1f && paint < 0.38f && Fbm(p.X * 6f / size, p.Y * 6f / size, seed + 9) > 0.42f) color = Mix(color, stripe, 0.75f);
            if (seam < 0.018f) color *= 0.45f;
            else if (seam < 0.03f) color *= 1.25f;
            foreach (var rivet in rivets)
            {
                var d = Vector2.Distance(p, rivet);
                if (d < 0.035f) color = Mix(color, new Vector3(0.85f, 0.88f, 0.9f) * (1.1f - d / 0.035f * 0.6f), 0.9f);
            }
            var edge = -sd / size;
            // Scorch is 1 at the edge and fades to 0 at a depth of 0.18 size. It is mixed in after
            // paint, seam and rivets, so it darkens them all near the rim.
            var scorch = 1f - SmoothStep(0f, 0.18f, edge) * 1f;
            var soot = Fbm(p.X * 8f / size, p.Y * 8f / size, seed + 3);
            color = Mix(color, new Vector3(0.12f, 0.08f, 0.06f), scorch * (0.4f + 0.6f * soot));
            // Embers where the plate was torn off.
            if (edge < 0.05f && soot > 0.62f) color = Mix(color, new Vector3(1f, 0.45f, 0.1f), (soot - 0.62f) * 3f);
            return (color, cover);
        });
        return canvas.ToPicture(name, Scaled(plate, 0.96f));
    }

    // ---- energy ----

    /// <summary>A glowing energy field: a swirling soft cloud with a bright heart and faint rings.</summary>
    public static Picture EnergyField(string name, int seed, float radius, Vector3 hue, Vector3 core)
    {
        var canvas = new ArtCanvas(radius * 2.2f, radius * 2.2f);
        canvas.Glow(p =>
        {
            var d = p.Length() / radius;
            // At this distance body is already zero and the rings and heart are practically gone,
            // so the cut leaves no visible edge.
            if (d >= 1.08f) return (Vector3.Zero, 0f);
            var angle = MathF.Atan2(p.Y, p.X);
            // Noise is read around a circle through cosine and sine, so the jump of Atan2 from pi
            // to -pi leaves no seam. Adding d * 3 turns the pattern by up to 3 radians at the rim,
            // which makes the swirl.
            var swirl = Fbm(MathF.Cos(angle + d * 3f) * 2f + d * 3f, MathF.Sin(angle + d * 3f) * 2f, seed);
            var body = MathF.Pow(Math.Max(0f, 1f - d), 1.4f) * (0.55f + 0.9f * swirl);
            var ring = MathF.Exp(-MathF.Pow((d - 0.72f) / 0.05f, 2f)) * 0.35f + MathF.Exp(-MathF.Pow((d - 0.45f) / 0.04f, 2f)) * 0.2f;
            var heart = MathF.Exp(-d * d / 0.03f);
            var intensity = Math.Clamp(body * 0.8f + ring * swirl + heart, 0f, 1f);
            var color = Mix(hue, core, heart + ring * 0.5f);
            return (color, intensity);
        });
        // The collider's corners lie at 0.72 radius, on the brightest line of the outer ring, so
        // the faint cloud beyond it doesn't count as a hit.
        return canvas.ToPicture(name, Regular(12, radius * 0.72f, radius * 0.72f));
    }

    /// <summary>An energy cell: a faceted crystal capsule with a bright core and a halo.</summary>
    public static Picture EnergyCell(string name, float radius, Vector3 glow, bool diamond)
    {
        // Starting at a quarter turn puts a corner at the top for both shapes. This polygon is
        // both the drawn body and the collider.
        var body = diamond ? Regular(4, radius * 0.62f, radius * 0.95f, MathF.PI / 2) : Regular(6, radius * 0.7f, radius * 0.85f, MathF.PI / 2);
        var canvas = new ArtCanvas(radius * 2.4f, radius * 2.4f);
        var e = canvas.Pixel;
        // The halo goes first so the body painted next covers its middle; drawn later, it would
        // wash out the facets.
        canvas.Glow(p =>
        {
            var d = p.Length() / radius;
            return (glow, MathF.Exp(-d * d * 2.2f) * 0.55f);
        });
        canvas.Paint(p =>
        {
            var sd = SignedDistance(body, p);
            var cover = Coverage(sd, e);
            if (cover <= 0f) return (Vector3.Zero, 0f);
            // Four flat tones split at the axes: 1.15 * 1.1 = 1.265 at upper left down to 0.8 at
            // lower right. Values above 1 are allowed, as channels are clamped later.
            var facet = p.X < 0 ? 1.15f : 0.8f;
            if (p.Y > 0) facet *= 1.1f;
            var depth = Math.Clamp(-sd / (radius * 0.5f), 0f, 1f);
            var color = Mix(glow * 0.45f, glow, depth) * facet;
            // The rim glass.
            if (-sd < 0.03f) color = Mix(color, new Vector3(0.9f, 1f, 0.95f), 0.7f);
            return (color, cover * 0.95f);
        });
        // A plus sign in the heart: the cell gives.
        canvas.Glow(p =>
        {
            var arm = radius * 0.32f;
            var thick = radius * 0.08f;
            var onPlus = (MathF.Abs(p.X) < thick && MathF.Abs(p.Y) < arm) || (MathF.Abs(p.Y) < thick && MathF.Abs(p.X) < arm);
            return (new Vector3(1f, 1f, 1f), onPlus ? 0.9f : 0f);
        });
        return canvas.ToPicture(name, body);
    }

    // ---- hard obstacles ----

    /// <summary>A heavy blast gate: dark armour with a band of warning stripes and red lamps at the ends.</summary>
    public static Picture Barrier(string name, float width, float height, bool chevrons)
    {
        var half = new Vector2(width / 2, height / 2);
        // The rectangle is already convex, so it serves as the collider at full size, with no hull
        // or shrinking.
        var slab = new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y) };
        var canvas = new ArtCanvas(width + 0.3f, height + 0.3f);
        var e = canvas.Pixel;
        canvas.Paint(p =>
        {
            var sd = SignedDistance(slab, p);
            var cover = Coverage(sd, e);
            if (cover <= 0f) return (Vector3.Zero, 0f);
            var bevel = -sd;
            var color = new Vector3(0.22f, 0.24f, 0.28f) * (0.9f + 0.2f * Noise(p.X * 9f, p.Y * 9f, 11));
            // The line y = 0.2x splits the bevel: above it the edge is lit, below it is in shade.
            // The left end is bright at mid-height and the right end is dark.
            if (bevel < 0.06f) color *= p.Y - p.X * 0.2f > 0 ? 1.6f : 0.55f;
            var band = MathF.Abs(p.Y) < half.Y * 0.45f;
            if (band && bevel > 0.08f)
            {
                // Parity of a 0.2-unit cell picks yellow or black; the absolute values mirror the
                // slant about both axes to form chevrons. Floor comes before the cast because a
                // bare cast sends both -0.5 and 0.5 to 0, doubling the stripe at the origin.
                var stripe = chevrons
                    ? ((int)MathF.Floor((MathF.Abs(p.X) * 2.5f + MathF.Abs(p.Y) * 2.5f) * 2f) & 1) == 0
                    : ((int)MathF.Floor((p.X + p.Y) * 5f) & 1) == 0;
                color = stripe ? new Vector3(0.95f, 0.74f, 0.1f) : new Vector3(0.08f, 0.08f, 0.08f);
                color *= 0.85f + 0.2f * Noise(p.X * 20f, p.Y * 20f, 5);
            }
            // Bolts along the top and bottom edges.
            var boltY = half.Y * 0.75f;
            // Bolts start 0.18 from the left end and repeat every 0.3. A gate 2 wide gets columns
            // from -0.82 to 0.68; the next, at 0.98, is past the 0.9 limit.
            for (var bx = -half.X + 0.18f; bx < half.X - 0.1f; bx += 0.3f)
            {
                foreach (var by in new[] { boltY, -boltY })
                {
                    var d = Vector2.Distance(p, new Vector2(bx, by));
                    if (d < 0.04f) color = new Vector3(0.62f, 0.64f, 0.68f) * (1.2f - d / 0.04f * 0.7f);
                }
            }
            return (color, cover);
        });
        canvas.Glow(p =>
        {
            var left = Vector2.Distance(p, new Vector2(-half.X + 0.12f, 0));
            var right = Vector2.Distance(p, new Vector2(half.X - 0.12f, 0));
            var d = Math.Min(left, right);
            // A tight spot plus a wide, weak halo. Together they reach 1.3 at a lamp's centre, and
            // Glow caps the resulting alpha and channels at 1.
            return (new Vector3(1f, 0.15f, 0.1f), MathF.Exp(-d * d / 0.004f) + MathF.Exp(-d * d / 0.03f) * 0.3f);
        });
        return canvas.ToPicture(name, slab);
    }

    /// <summary>An armoured mine: a plated sphere with spikes and glowing slits.</summary>
    public static Picture Mine(string name, int seed, float radius, Vector3 core)
    {
        var spikes = 8;
        var points = new List<Vector2>();
        for (var i = 0; i < spikes; i++)
        {
            var angle = i * MathF.Tau / spikes + 0.2f;
            points.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }
        var canvas = new ArtCanvas(radius * 2.3f, radius * 2.3f);
        var e = canvas.Pixel;
        var shell = radius * 0.72f;
        canvas.Paint(p =>
        {
            var d = p.Length();
            // Taking off 0.2 lines the sectors up with the spikes, which the collider polygon also
            // starts at 0.2. Each whole number of sector is then the axis of a spike.
            var angle = MathF.Atan2(p.Y, p.X) - 0.2f;
            var sector = angle / (MathF.Tau / spikes);
            var offset = MathF.Abs(sector - MathF.Round(sector));
            // Reach falls in a straight line from radius on the axis to the shell at an offset of
            // 1/7 sector. With radius 1 and offset 0.05 it is 0.72 + 0.28 * 0.65 = 0.902.
            var spikeReach = shell + (radius - shell) * Math.Max(0f, 1f - offset * 7f);
            var cover = Coverage(d - Math.Max(shell, spikeReach), e);
            if (cover <= 0f) return (Vector3.Zero, 0f);
            Vector3 color;
            if (d > shell)
            {
                var lit = 0.5f + 0.5f * Vector2.Dot(Vector2.Normalize(p), new Vector2(-0.6f, 0.8f));
                color = new Vector3(0.5f, 0.5f, 0.55f) * (0.45f + 0.8f * lit);
            }
            else
            {
                // Rebuilds the front of a sphere from the flat distance: z is 1 at the centre and
                // 0 at the shell's edge, which gives a normal for lighting.
                var z = MathF.Sqrt(Math.Max(0f, 1f - d * d / (shell * shell)));
                var normal = Vector3.Normalize(new Vector3(p.X / shell, p.Y / shell, z));
                var diffuse = Math.Max(0f, Vector3.Dot(normal, Light));
                // Mirrors the incoming light and compares it with the view direction. The power of
                // 20 keeps the highlight small, on the upper left where the normal lies halfway
                // between light and viewer.
                var glint = MathF.Pow(Math.Max(0f, Vector3.Dot(Vector3.Reflect(-Light, normal), Vector3.UnitZ)), 20f);
                color = new Vector3(0.33f, 0.34f, 0.38f) * (0.25f + 1f * diffuse) + new Vector3(glint * 0.6f);
                // Plate seams.
                var seam = MathF.Abs(sector - MathF.Round(sector));
                // Dark lines midway between spikes, where the offset nears 0.5, and a ring at 0.55
                // shell. The glowing slits below use that same ring, so the two numbers must
                // change together.
                if (MathF.Abs(seam - 0.5f) < 0.02f || MathF.Abs(d - shell * 0.55f) < 0.012f) color *= 0.4f;
            }
            return (color, cover);
        });
        canvas.Glow(p =>
        {
            var d = p.Length();
            var pulse = MathF.Exp(-d * d / (shell * shell * 0.08f));
            var angle = MathF.Atan2(p.Y, p.X);
            // Cos of four times the angle lights four arcs of the ring; seed only turns them, and
            // nothing else in this picture depends on it.
            var slit = MathF.Abs(d - shell * 0.55f) < 0.02f && MathF.Cos(angle * 4f + seed) > 0.3f ? 0.9f : 0f;
            return (core, pulse * 0.9f + slit);
        });
        return canvas.ToPicture(name, Regular(8, radius * 0.9f, radius * 0.9f, 0.2f));
    }

    // ---- shooters ----

    /// <summary>A sentry drone: a saucer hull with a dome, fins and a glowing eye.</summary>
    public static Picture Turret(string name, float width, Vector3 eye, Vector3 hull)
    {
        var bodyX = width * 0.5f;
        var bodyY = width * 0.22f;
        var fins = new[]
        {
            new Vector2(-bodyX * 1.05f, -bodyY * 0.2f), new Vector2(-bodyX * 0.6f, -bodyY * 1.8f), new Vector2(-bodyX * 0.4f, -bodyY * 0.5f),
            new Vector2(bodyX * 1.05f, -bodyY * 0.2f), new Vector2(bodyX * 0.6f, -bodyY * 1.8f), new Vector2(bodyX * 0.4f, -bodyY * 0.5f),
        };
        var finLeft = fins[..3];
        var finRight = fins[3..];
        var canvas = new ArtCanvas(width * 1.2f, width * 0.95f);
        var e = canvas.Pixel;
        canvas.Paint(p =>
        {
            var ellipse = (p.X * p.X) / (bodyX * bodyX) + (p.Y * p.Y) / (bodyY * bodyY);
            // The dome is an ellipse centred at 0.6 bodyY with a half-height of 1.3 bodyY, so its
            // top is at 1.9 bodyY. The extra outline point below repeats that number and must
            // follow any change here.
            var dome = new Vector2(p.X / (bodyX * 0.45f), (p.Y - bodyY * 0.6f) / (bodyY * 1.3f)).LengthSquared();
            var inFin = Math.Min(SignedDistance(finLeft, p), SignedDistance(finRight, p));
            // Near the top edge 1 - ellipse is about twice the remaining distance over bodyY, so
            // this product is roughly that distance in pixels. It stands in for a true ellipse
            // distance, and the sides come out a little softer.
            var bodyCover = Math.Clamp((1f - ellipse) * bodyY / e * 0.5f, 0f, 1f);
            var domeCover = p.Y > bodyY * 0.2f ? Math.Clamp((1f - dome) * bodyY / e * 0.4f, 0f, 1f) : 0f;
            var finCover = Coverage(inFin, e);
            // Taking the largest cover merges the overlapping parts into one silhouette without
            // adding their alphas.
            var cover = Math.Max(bodyCover, Math.Max(domeCover, finCover));
            if (cover <= 0f) return (Vector3.Zero, 0f);
            Vector3 color;
            // And binds tighter than or: the dome wins where the body isn't fully solid, and
            // wherever it shows above 0.55 bodyY. Elsewhere the hull is in front, with the fins
            // last.
            if (domeCover > 0.5f && bodyCover < 1f || domeCover > 0f && p.Y > bodyY * 0.55f)
            {
                var lit = 0.5f + 0.5f * (-p.X / bodyX * 0.6f + (p.Y - bodyY) / bodyY * 0.6f);
                color = Mix(new Vector3(0.1f, 0.14f, 0.22f), new Vector3(0.55f, 0.7f, 0.9f), lit);
            }
            else if (bodyCover > 0f)
            {
                var shade = 0.55f + 0.45f * (p.Y / bodyY) - 0.15f * (p.X / bodyX);
                color = hull * (0.4f + 0.7f * shade);
                if (MathF.Abs(p.Y + bodyY * 0.15f) < 0.012f) color *= 0.5f;
                var lamp = MathF.Abs(MathF.Sin(p.X / bodyX * 9f));
                if (MathF.Abs(p.Y + bodyY * 0.5f) < 0.02f && lamp > 0.8f) color = eye;
            }
            else
            {
                color = hull * 0.6f;
            }
            return (color, cover);
        });
        canvas.Glow(p =>
        {
            var d = Vector2.Distance(p, new Vector2(0, -bodyY * 0.1f));
            return (eye, MathF.Exp(-d * d / (bodyY * bodyY * 0.12f)) + MathF.Exp(-d * d / (bodyY * bodyY * 0.8f)) * 0.25f);
        });
        var ellipsePoints = Regular(12, bodyX, bodyY);
        // The hull wraps the body, fins and dome top, and drops points that fall inside, such as
        // the fins' inner corners.
        var outline = ConvexHull(ellipsePoints.Concat(fins).Append(new Vector2(0, bodyY * 1.9f)));
        return canvas.ToPicture(name, Scaled(outline, 0.95f));
    }

    /// <summary>An interceptor seen head-on: a swept delta with a lit canopy and wing-tip lights.</summary>
    public static Picture Hunter(string name, float width, Vector3 lights, Vector3 hull)
    {
        var w = width * 0.5f;
        // The nose points down, and the two points at 0.3w cut notches into the rear edge. Drawing
        // uses this concave shape, while the collider takes its hull, which fills the notches and
        // leaves four corners.
        var delta = new[] { new Vector2(0, -w * 0.95f), new Vector2(w, w * 0.35f), new Vector2(w * 0.3f, w * 0.15f), new Vector2(0, w * 0.55f), new Vector2(-w * 0.3f, w * 0.15f), new Vector2(-w, w * 0.35f) };
        var canvas = new ArtCanvas(width * 1.15f, width * 1.15f);
        var e = canvas.Pixel;
        canvas.Paint(p =>
        {
            var sd = SignedDistance(delta, p);
            var cover = Coverage(sd, e);
            if (cover <= 0f) return (Vector3.Zero, 0f);
            var side = p.X < 0 ? 1.15f : 0.75f;
            // Brightness falls from the centre line to zero at the wing tips. With the hard left
            // and right step in side, this reads as a raised spine.
            var ridge = 1f - MathF.Abs(p.X) / w;
            var color = hull * (0.45f + 0.55f * ridge) * side;
            var panel = MathF.Abs(MathF.Abs(p.X) - w * 0.45f) < 0.012f;
            if (panel) color *= 0.5f;
            if (-sd < 0.025f) color = Mix(color, lights, 0.35f);
            var canopy = new Vector2(p.X / (w * 0.16f), (p.Y - w * 0.05f) / (w * 0.32f)).LengthSquared();
            // The tint runs from 0.6 at the canopy's rim to 1 at its centre. It comes after panel
            // lines and rim light so the glass covers them.
            if (canopy < 1f) color = Mix(new Vector3(0.15f, 0.1f, 0.05f), lights, 0.6f + 0.4f * (1f - canopy));
            return (color, cover);
        });
        canvas.Glow(p =>
        {
            var left = Vector2.Distance(p, new Vector2(-w * 0.92f, w * 0.32f));
            var right = Vector2.Distance(p, new Vector2(w * 0.92f, w * 0.32f));
            var nose = Vector2.Distance(p, new Vector2(0, -w * 0.8f));
            var d = Math.Min(Math.Min(left, right), nose);
            return (lights, MathF.Exp(-d * d / 0.003f) + MathF.Exp(-d * d / 0.02f) * 0.35f);
        });
        return canvas.ToPicture(name, ConvexHull(delta));
    }

    // ---- bullets and effects ----

    /// <summary>A round energy shot: white-hot core, soft halo; the shooter's colour tints it.</summary>
    public static Picture Orb(string name, float radius)
    {
        var canvas = new ArtCanvas(radius * 2.4f, radius * 2.4f);
        canvas.Glow(p =>
        {
            var d = p.Length() / radius;
            // The sum is 1.5 at the centre and stays above 1 out to about 0.4 radius, so the clamp
            // makes a solid white core. The wide term still gives about 0.1 at the canvas border,
            // and Glow's edge fade takes it to zero.
            return (new Vector3(1f), Math.Clamp(MathF.Exp(-d * d * 3f) * 1.2f + MathF.Exp(-d * d * 0.9f) * 0.3f, 0f, 1f));
        });
        return canvas.ToPicture(name, Regular(8, radius * 0.6f, radius * 0.6f));
    }

    /// <summary>A fast bolt seen head-on: a hot point with a four-armed glint.</summary>
    public static Picture Bolt(string name, float radius)
    {
        var canvas = new ArtCanvas(radius * 2.4f, radius * 2.4f);
        canvas.Glow(p =>
        {
            var q = p / radius;
            var core = MathF.Exp(-q.LengthSquared() * 8f);
            // Each arm is a thin bell across one axis times a long one along the other. Halfway
            // out on an axis the total is about 0.6, but only 0.18 at the same distance on the
            // diagonal.
            var arms = MathF.Exp(-q.X * q.X * 120f) * MathF.Exp(-q.Y * q.Y * 2.5f) + MathF.Exp(-q.Y * q.Y * 120f) * MathF.Exp(-q.X * q.X * 2.5f);
            return (new Vector3(1f), Math.Clamp(core * 1.3f + arms * 0.8f, 0f, 1f));
        });
        return canvas.ToPicture(name, Regular(6, radius * 0.4f, radius * 0.4f));
    }

    /// <summary>A seeker: a bright diamond inside a ring, so a leading shot reads differently.</summary>
    public static Picture Seeker(string name, float radius)
    {
        var diamond = Regular(4, radius * 0.45f, radius * 0.65f, MathF.PI / 2);
        var canvas = new ArtCanvas(radius * 2.4f, radius * 2.4f);
        var e = canvas.Pixel;
        canvas.Glow(p =>
        {
            var d = p.Length() / radius;
            var ring = MathF.Exp(-MathF.Pow((d - 0.85f) / 0.07f, 2f)) * 0.8f;
            // The diamond reaches 0.65 radius at most and the ring peaks at 0.85, which leaves a
            // dim gap; the collider's corners at 0.7 fall in it.
            var inside = Coverage(SignedDistance(diamond, p), e);
            return (new Vector3(1f), Math.Clamp(ring + inside + MathF.Exp(-d * d * 2f) * 0.25f, 0f, 1f));
        });
        return canvas.ToPicture(name, Regular(8, radius * 0.7f, radius * 0.7f));
    }

    /// <summary>A soft round particle.</summary>
    public static Picture Dot(string name, int pixels, float sharpness)
    {
        // Dividing by 100 matches the canvas default of 100 pixels per unit, so the size comes out
        // in pixels; radius is half that width.
        var canvas = new ArtCanvas(pixels / 100f, pixels / 100f);
        var radius = pixels / 200f;
        canvas.Glow(p =>
        {
            var d = p.Length() / radius;
            // Higher sharpness pulls the light inwards: at d = 0.5, a sharpness of 2 gives 0.25.
            // The d test keeps a negative base out of Pow. Glow's fade is a fixed ten pixels, so
            // on a canvas 16 wide even the middle keeps 0.7.
            return (new Vector3(1f), d >= 1f ? 0f : MathF.Pow(1f - d, sharpness));
        });
        return canvas.ToPicture(name);
    }
}
