using System.Numerics;
using Raylib_cs;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using RuntimeColor = Voidbore.Runtime.Rendering.Color;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// Draws the scene's <see cref="TubeWall"/>: a glowing wall of rings and lanes fixed in the world, so
/// it rushes past at the ship's own speed; the ship's circle as a faint track; the light of the engine,
/// shield and laser on the wall near the ship; dust and star streaks that stretch with speed. Everything
/// adds light (additive blending) and fades with depth, so the far tube sinks into the dark and the
/// hazards in front of it stay the brightest things on screen. Runs inside the world renderer's camera
/// set-up, after the sprites, with depth test on and depth writes off; vertices relative to the eye, sent
/// through the world's <see cref="QuadBatch"/> untextured.
/// </summary>
public sealed class TubeRenderer
{
    private const int Around = 48;
    private const int MaxDust = 260;
    private const float RingWidth = 0.1f;
    private const float LaneHalfAngle = 0.009f;
    private const float NearFade = 7f;
    private const float StarTailReach = 45f;
    private const float BaseStrength = 0.45f;
    // Radians over which the ship's engine light and its laser's glow fall off around the wall.
    private const float ShipLightWidth = 0.75f;
    private const float LaserLightWidth = 0.5f;
    private const float RingStrength = 0.5f;
    private const float LaneStrength = 0.34f;

    private readonly List<TubeWall> walls = new();
    private readonly float[] cosines = new float[Around + 1];
    private readonly float[] sines = new float[Around + 1];
    private readonly Dust[] dust = new Dust[MaxDust];
    // Dust is the host's own decoration: it never feeds back into the game, so any random source will do.
    private readonly Random random = new(12345);
    private bool dustPlaced;
    private TubeWall? wall;
    private Vector3 eye;

    public TubeRenderer()
    {
        for (var i = 0; i <= Around; i++)
        {
            var angle = i * MathF.Tau / Around;
            cosines[i] = MathF.Cos(angle);
            sines[i] = MathF.Sin(angle);
        }
    }

    /// <summary>Finds the scene's wall for this frame; the world renderer asks <see cref="Fogged"/> before it draws.</summary>
    public void Prepare(Scene scene, Vector3 eyePosition) => Prepare(scene, eyePosition, null);

    /// <summary>As <see cref="Prepare(Scene, Vector3)"/>, with the camera's view, so quads that cannot show are left out.</summary>
    internal void Prepare(Scene scene, Vector3 eyePosition, in ViewVolume? view)
    {
        this.view = view;
        walls.Clear();
        scene.FindComponents(walls);
        wall = null;
        foreach (var w in walls)
        {
            if (w.Shown && w.IsActiveAndEnabled)
            {
                wall = w;
                break;
            }
        }
        eye = eyePosition;
    }

    /// <summary>A colour of something in the tube at <paramref name="distance"/> from the camera, darkened by the fog.</summary>
    public RuntimeColor Fogged(RuntimeColor colour, float distance)
    {
        if (wall is null || distance > wall.Length) return colour;
        var f = wall.FogAt(distance);
        return new RuntimeColor(colour.R * f, colour.G * f, colour.B * f, colour.A);
    }

    /// <summary>Adds the tube's quads to the frame's batch; they go to the GPU with the particles, in one pass.</summary>
    internal void Add(QuadBatch target)
    {
        if (wall is null) return;
        batch = target;
        vertices = 0;
        LightTheWall(wall);
        DrawWall(wall);
        DrawTrack(wall);
        DrawDust(wall);
        DrawStarTails(wall);
        batch = null;
        LastQuadCount = vertices / 4;
    }

    // ---- the wall ----

    private void DrawWall(TubeWall w)
    {
        var near = eye.Z - 2f;
        var far = eye.Z + w.Length;
        // Bands shade the wall itself along the depth, so they need finer slices than lines do.
        var bands = w.Pattern == TubePattern.Bands || w.PreviousPattern == TubePattern.Bands;
        var slice = bands ? w.SegmentLength * 0.25f : w.SegmentLength;
        // Base glow: one band of quads per segment, aligned to the world so it flows with the ring lines;
        // coarser around the far tube, which is small on screen and dim in the fog.
        var first = MathF.Floor(near / slice) * slice;
        for (var z0 = first; z0 < far; z0 += slice)
        {
            var z1 = z0 + slice;
            var step = AroundStep(z0) * (bands ? 4 : 2);
            Band(w, step, z0, Base(w, z0), z1, Base(w, z1), w.Radius, BaseStrength);
        }

        // Rings, each pattern at its own spacing; the sweep front decides which pattern a depth shows.
        var ringStep = w.SegmentLength * 0.5f;
        var ringFirst = MathF.Floor(near / ringStep) * ringStep;
        var index = (int)MathF.Round(ringFirst / ringStep);
        for (var z = ringFirst; z < far; z += ringStep, index++)
        {
            var pattern = PatternAt(w, z);
            if (!HasRing(pattern, index)) continue;
            // Far off, a grid's in-between rings merge with their neighbours: they are left out there.
            if (pattern == TubePattern.Grid && index % 2 != 0 && z - eye.Z > 60f) continue;
            var width = pattern == TubePattern.Bands ? w.SegmentLength * 0.9f : RingWidth;
            var strength = RingStrength * (pattern == TubePattern.Bands ? 0.3f : pattern == TubePattern.Grid && index % 2 != 0 ? 0.55f : 1f);
            var step = AroundStep(z);
            Band(w, step, z, LinesAt(w, z), z + width, LinesAt(w, z + width), w.Radius - 0.01f, strength);
        }

        // Lanes along the depth at the clock positions (or winding, for a spiral). A straight lane needs
        // only a few quads, longer as they go farther; a winding one needs one per segment to curve.
        var laneStep = w.SegmentLength;
        var from = MathF.Floor(near / laneStep) * laneStep;
        while (from < far)
        {
            var pattern = PatternAt(w, from);
            var winding = pattern == TubePattern.Spiral;
            var to = from + (winding ? laneStep : MathF.Max(laneStep, (from - eye.Z) * 0.45f));
            var lanes = LaneCount(pattern);
            var near0 = new LaneEnd(from, LinesAt(w, from), LightAt(w, from));
            var far1 = new LaneEnd(to, LinesAt(w, to), LightAt(w, to));
            for (var lane = 0; lane < lanes; lane++)
            {
                var a0 = lane * MathF.Tau / lanes;
                var a1 = a0;
                if (winding)
                {
                    a0 += from * 0.05f;
                    a1 += to * 0.05f;
                }
                var strength = LaneStrength * (lanes > 12 && lane % 2 != 0 ? 0.6f : 1f);
                Lane(w, a0, a1, near0, far1, strength);
            }
            from = to;
        }
    }

    /// <summary>
    /// A band of quads around the wall from depth <paramref name="z0"/> to <paramref name="z1"/>, every
    /// <paramref name="step"/>-th of the 48 steps. Each corner is shaded once and shared by the two quads
    /// that meet there.
    /// </summary>
    private void Band(TubeWall w, int step, float z0, RuntimeColor colour0, float z1, RuntimeColor colour1, float radius, float strength)
    {
        var count = 0;
        var light0 = LightAt(w, z0);
        var light1 = LightAt(w, z1);
        for (var i = 0; i <= Around; i += step)
        {
            ringNear[count] = Shade(w, new Vector3(cosines[i] * radius, sines[i] * radius, z0), shipSide[i], laserSide[i], light0, colour0, strength);
            ringFar[count] = Shade(w, new Vector3(cosines[i] * radius, sines[i] * radius, z1), shipSide[i], laserSide[i], light1, colour1, strength);
            count++;
        }
        for (var k = 0; k + 1 < count; k++)
        {
            Put(ringNear[k]);
            Put(ringNear[k + 1]);
            Put(ringFar[k + 1]);
            Put(ringFar[k]);
        }
    }

    private void Lane(TubeWall w, float a0, float a1, in LaneEnd near, in LaneEnd far, float strength)
    {
        var r = w.Radius - 0.02f;
        LaneVertex(w, a0 - LaneHalfAngle, near, r, strength);
        LaneVertex(w, a0 + LaneHalfAngle, near, r, strength);
        LaneVertex(w, a1 + LaneHalfAngle, far, r, strength);
        LaneVertex(w, a1 - LaneHalfAngle, far, r, strength);
    }

    private void LaneVertex(TubeWall w, float angle, in LaneEnd end, float radius, float strength)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var shipAngle = ShipAngle(w);
        Put(Shade(w, new Vector3(cos * radius, sin * radius, end.Z), AngleCloseness(angle, shipAngle, ShipLightWidth), AngleCloseness(angle, shipAngle, LaserLightWidth),
            end.Light, end.Colour, strength));
    }

    /// <summary>One end of a stretch of lanes: every lane of the stretch starts (or ends) at the same depth.</summary>
    private readonly record struct LaneEnd(float Z, RuntimeColor Colour, DepthLight Light);

    /// <summary>How many of the 48 steps around one quad spans at a depth: fine near the camera, coarse far off.</summary>
    private int AroundStep(float z)
    {
        var distance = z - eye.Z;
        return distance < 20f ? 1 : distance < 45f ? 2 : distance < 80f ? 4 : 6;
    }

    private static bool HasRing(TubePattern pattern, int halfIndex) => pattern switch
    {
        TubePattern.Grid => true,
        TubePattern.Spiral => halfIndex % 6 == 0,
        TubePattern.Bands => halfIndex % 3 == 0,
        _ => halfIndex % 2 == 0,
    };

    private static int LaneCount(TubePattern pattern) => pattern switch
    {
        TubePattern.Grid => 24,
        TubePattern.Spiral => 8,
        TubePattern.Bands => 4,
        _ => 12,
    };

    // ---- the ship's track ----

    /// <summary>The ship's own circle, a few times ahead of it, faint but for the stretch the ship is on.</summary>
    private void DrawTrack(TubeWall w)
    {
        const float halfWidth = 0.025f;
        for (var k = 0; k < 3; k++)
        {
            var z = w.ShipDepth + 1.5f + k * w.SegmentLength;
            var fade = 0.55f * (1f - k / 3f);
            var colour = LinesAt(w, z);
            for (var i = 0; i < Around; i += 2)
            {
                TrackVertex(w, i, z, w.TrackRadius - halfWidth, colour, fade);
                TrackVertex(w, i + 2, z, w.TrackRadius - halfWidth, colour, fade);
                TrackVertex(w, i + 2, z, w.TrackRadius + halfWidth, colour, fade);
                TrackVertex(w, i, z, w.TrackRadius + halfWidth, colour, fade);
            }
        }
    }

    private void TrackVertex(TubeWall w, int i, float z, float radius, RuntimeColor colour, float strength)
    {
        var angle = i * MathF.Tau / Around;
        var position = new Vector3(cosines[i] * radius, sines[i] * radius, z);
        // The track glows only near the ship's own clock position; elsewhere it is a hint.
        var near = AngleCloseness(angle, ShipAngle(w), 0.9f);
        var c = colour;
        var k = strength * (0.25f + 0.75f * near) * Fog(w, z);
        Put(position, c.R * k, c.G * k, c.B * k);
    }

    // ---- dust and stars ----

    private void DrawDust(TubeWall w)
    {
        var count = Math.Clamp((int)(w.Dust * w.Length / 10f * (1f + 1.5f * w.Rush)), 0, MaxDust);
        if (!dustPlaced)
        {
            for (var i = 0; i < MaxDust; i++) Scatter(ref dust[i], w, eye.Z + (float)random.NextDouble() * w.Length);
            dustPlaced = true;
        }
        var length = 0.06f + w.ShipSpeed * 0.16f + w.Rush * 2.2f;
        var colour = LinesAt(w, eye.Z + 20f);
        for (var i = 0; i < count; i++)
        {
            ref var d = ref dust[i];
            if (d.Z < eye.Z - 1f || d.Z > eye.Z + w.Length + 5f) Scatter(ref d, w, eye.Z + w.Length - (float)random.NextDouble() * 10f);
            var head = new Vector3(d.X, d.Y, d.Z);
            var tail = head + new Vector3(0f, 0f, length);
            var k = d.Brightness * Fog(w, d.Z) * (0.6f + 0.4f * w.Rush);
            Streak(head, tail, 0.018f, colour.R * 0.5f + 0.5f, colour.G * 0.5f + 0.5f, colour.B * 0.5f + 0.5f, k);
        }
    }

    private void Scatter(ref Dust d, TubeWall w, float z)
    {
        var angle = (float)random.NextDouble() * MathF.Tau;
        // Most dust rides near the wall, out of the hazards' way; a little crosses the middle.
        var radius = w.Radius * (0.35f + 0.6f * MathF.Sqrt((float)random.NextDouble()));
        d.X = MathF.Cos(angle) * radius;
        d.Y = MathF.Sin(angle) * radius;
        d.Z = z;
        d.Brightness = 0.35f + 0.65f * (float)random.NextDouble();
    }

    /// <summary>Each star gets a tail behind it as long as the ship's speed makes it, fading to nothing.</summary>
    private void DrawStarTails(TubeWall w)
    {
        var stars = w.StretchedStars;
        if (stars is null || !stars.IsActiveAndEnabled || stars.ParticleCount == 0) return;
        var local = !stars.WorldSpace;
        var pose = local ? stars.Entity.WorldMatrix : Matrix4x4.Identity;
        var length = w.ShipSpeed * 0.32f + w.Rush * 1.8f;
        foreach (ref readonly var p in stars.Particles)
        {
            var head = local ? Vector3.Transform(p.Position, pose) : p.Position;
            // Far off a tail is a pixel or two long: only the nearer stars get one.
            if (head.Z < eye.Z + 0.5f || head.Z > eye.Z + StarTailReach) continue;
            var colour = stars.ColorOf(p);
            if (colour.A <= 0) continue;
            var k = colour.A * 0.8f;
            Streak(head, head + new Vector3(0f, 0f, length), stars.SizeOf(p) * 0.16f, colour.R, colour.G, colour.B, k);
        }
    }

    /// <summary>A thin quad from head to tail that faces the camera, bright at the head and dark at the tail.</summary>
    private void Streak(Vector3 head, Vector3 tail, float halfWidth, float r, float g, float b, float strength)
    {
        var a = head - eye;
        var t = tail - eye;
        var side = Vector3.Cross(t - a, a);
        var length = side.Length();
        if (length < 1e-5f) return;
        side *= halfWidth / length;
        r *= strength;
        g *= strength;
        b *= strength;
        vertices += 4;
        var bright = Opaque(r, g, b);
        var dark = Opaque(0f, 0f, 0f);
        if ((bright & 0x00FFFFFFu) == 0) return;
        if (view is { } v && v.Excludes(a - side, a + side, t + side, t - side)) return;
        batch!.AddFlat(QuadBlend.Additive, a - side, bright, a + side, bright, t + side, dark, t - side, dark);
    }

    // ---- colours ----

    /// <summary>
    /// How near each of the 48 steps around lies to the ship's clock position, for its engine's light and its
    /// laser's: the same for every ring of a frame, so worked out once a frame rather than at every corner.
    /// </summary>
    private void LightTheWall(TubeWall w)
    {
        var shipAngle = ShipAngle(w);
        for (var i = 0; i <= Around; i++)
        {
            shipSide[i] = AngleCloseness(i * MathF.Tau / Around, shipAngle, ShipLightWidth);
            laserSide[i] = AngleCloseness(i * MathF.Tau / Around, shipAngle, LaserLightWidth);
        }
    }

    /// <summary>The fog and the reach of the ship's lights at one depth, shared by every corner of a ring there.</summary>
    private DepthLight LightAt(TubeWall w, float z)
    {
        // Light from the ship falls on the wall beneath it and just ahead.
        var along = z - w.ShipDepth;
        return new DepthLight(Fog(w, z), MathF.Exp(-along * along / 40f), MathF.Exp(-MathF.Max(0f, along) / 14f), along > -2f ? 1f : 0f);
    }

    /// <summary>
    /// A point of the wall lit by the fog, the ship's engine, shield and laser, and the flash. The ship's
    /// light is strongest at its clock position: <paramref name="shipSide"/> and <paramref name="laserSide"/>
    /// say how near the point lies to it.
    /// </summary>
    private WallPoint Shade(TubeWall w, Vector3 position, float shipSide, float laserSide, in DepthLight light, RuntimeColor colour, float strength)
    {
        var reach = light.Reach;
        var closeness = shipSide * reach;
        var r = colour.R * strength;
        var g = colour.G * strength;
        var b = colour.B * strength;
        var boost = 1f + closeness * w.ShipLightAmount * 1.4f;
        r *= boost;
        g *= boost;
        b *= boost;
        var shield = closeness * w.ShieldLightAmount * 0.35f + w.ShieldLightAmount * 0.04f * reach;
        r += w.ShieldLight.R * shield;
        g += w.ShieldLight.G * shield;
        b += w.ShieldLight.B * shield;
        var laser = laserSide * light.LaserFall * light.LaserAhead * w.LaserLightAmount * 0.8f;
        r += w.LaserLight.R * laser;
        g += w.LaserLight.G * laser;
        b += w.LaserLight.B * laser;
        var flash = w.FlashAmount * 0.6f;
        r += w.Flash.R * flash;
        g += w.Flash.G * flash;
        b += w.Flash.B * flash;
        var fog = light.Fog;
        return Point(position, r * fog, g * fog, b * fog);
    }

    private readonly record struct DepthLight(float Fog, float Reach, float LaserFall, float LaserAhead);

    /// <summary>
    /// How far from the eye the tube's quads can reach this frame: its wall, with the dust scattered a little
    /// past its end and the streaks' tails; 0 with no wall.
    /// </summary>
    internal float Reach => wall is null ? 0f : wall.Length + 10f;

    /// <summary>Quads the last frame drew for the tube.</summary>
    public int LastQuadCount { get; private set; }

    private int vertices;
    private ViewVolume? view;
    private QuadBatch? batch;
    private readonly Vector3[] corner = new Vector3[4];
    private readonly uint[] cornerColour = new uint[4];

    private readonly WallPoint[] ringNear = new WallPoint[Around + 1];
    private readonly WallPoint[] ringFar = new WallPoint[Around + 1];
    private readonly float[] shipSide = new float[Around + 1];
    private readonly float[] laserSide = new float[Around + 1];

    private void Put(Vector3 position, float r, float g, float b) => Put(Point(position, r, g, b));

    /// <summary>A corner as it is sent: relative to the eye, its colour in bytes.</summary>
    private WallPoint Point(Vector3 position, float r, float g, float b) =>
        new(position - eye, Opaque(MathF.Min(r, 1f), MathF.Min(g, 1f), MathF.Min(b, 1f)));

    /// <summary>One corner of a wall quad; every fourth one sends the quad.</summary>
    private void Put(in WallPoint point)
    {
        var k = vertices & 3;
        corner[k] = point.Position;
        cornerColour[k] = point.Colour;
        vertices++;
        if (k == 3 && Shows()) batch!.AddFlat(QuadBlend.Additive, corner[0], cornerColour[0], corner[1], cornerColour[1], corner[2], cornerColour[2], corner[3], cornerColour[3]);
    }

    /// <summary>
    /// Whether the quad just put could change a pixel: light of nothing adds nothing (the fogged far wall
    /// comes to black before its end), and the wall beside and behind the camera lies outside the view
    /// though it is cut the finest. Either is left out before software GL has to set it up.
    /// </summary>
    private bool Shows()
    {
        if (((cornerColour[0] | cornerColour[1] | cornerColour[2] | cornerColour[3]) & 0x00FFFFFFu) == 0) return false;
        return view is not { } v || !v.Excludes(corner[0], corner[1], corner[2], corner[3]);
    }

    /// <summary>A colour of full opacity, its channels cut to bytes the way rlgl's own float colours are.</summary>
    private static uint Opaque(float r, float g, float b) =>
        (uint)(byte)(r * 255f) | (uint)(byte)(g * 255f) << 8 | (uint)(byte)(b * 255f) << 16 | 0xFF000000u;

    private RuntimeColor Base(TubeWall w, float z)
    {
        var c = SweepBlend(w.PreviousWall, w.Wall, w, z);
        if (PatternAt(w, z) == TubePattern.Bands)
        {
            // Broad bands: the base itself pulses along the depth.
            var phase = z / (w.SegmentLength * 1.5f);
            var band = 0.55f + 0.45f * MathF.Cos(phase * MathF.Tau);
            c = new RuntimeColor(c.R * band, c.G * band, c.B * band, c.A);
        }
        return c;
    }

    private static RuntimeColor LinesAt(TubeWall w, float z) => SweepBlend(w.PreviousLines, w.Lines, w, z);

    private static TubePattern PatternAt(TubeWall w, float z) => z > w.SweepDepth ? w.Pattern : w.PreviousPattern;

    /// <summary>Farther than the sweep front the new look, nearer the old, with a bright seam between.</summary>
    private static RuntimeColor SweepBlend(RuntimeColor previous, RuntimeColor current, TubeWall w, float z)
    {
        if (float.IsNegativeInfinity(w.SweepDepth)) return current;
        var t = Math.Clamp((z - w.SweepDepth) / 4f + 0.5f, 0f, 1f);
        var c = RuntimeColor.Lerp(previous, current, t);
        var seam = MathF.Exp(-(z - w.SweepDepth) * (z - w.SweepDepth) / 6f) * 1.2f;
        return new RuntimeColor(c.R + current.R * seam, c.G + current.G * seam, c.B + current.B * seam, 1f);
    }

    private float Fog(TubeWall w, float z)
    {
        var distance = z - eye.Z;
        // The wall right beside the camera is dimmed, so it frames the view instead of glaring at its edges.
        if (distance < NearFade) return 0.2f + 0.8f * MathF.Max(0f, distance) / NearFade;
        if (distance <= w.FogNear) return 1f;
        var t = Math.Clamp((distance - w.FogNear) / (w.Length - w.FogNear), 0f, 1f);
        // The wall fades out entirely before its end, so no edge shows.
        return (1f - t) * (1f - t);
    }

    private static float ShipAngle(TubeWall w) => (3f - w.ShipClock) / 12f * MathF.Tau;

    /// <summary>1 at the same angle, falling off smoothly with the angle between, over about <paramref name="width"/> radians.</summary>
    private static float AngleCloseness(float a, float b, float width)
    {
        var d = MathF.IEEERemainder(a - b, MathF.Tau);
        return MathF.Exp(-d * d / (width * width));
    }

    private readonly record struct WallPoint(Vector3 Position, uint Colour);

    private struct Dust
    {
        public float X;
        public float Y;
        public float Z;
        public float Brightness;
    }
}
