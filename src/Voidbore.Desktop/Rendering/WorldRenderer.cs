using System.Numerics;
using Raylib_cs;
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using RuntimeColor = Voidbore.Runtime.Rendering.Color;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// Draws the scene as its first active camera sees it: sprites as textured quads in their entities'
/// planes, back to front (the alpha-blended ones, then the additive ones); then particles as
/// camera-facing billboards that are hidden behind sprites but write no depth; then the "Foreground"
/// layer on top of everything; then line renderers and designer lines. Every quad goes through one
/// <see cref="QuadBatch"/>, so a frame costs a few draw calls and no native call per vertex. Vertices are
/// sent relative to the eye, so depth far down the tube costs no precision. Runs on the game thread and
/// writes the frame into a <see cref="FrameRecord"/>, before the UI; it clears the screen to the camera's background,
/// or copies in the <see cref="BackdropPlate"/> of an opaque picture that fills the screen from behind everything.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const string ForegroundLayer = "Foreground";

    // Transparent texels write no depth, so particles behind a sprite's clear corners still show.
    private const float SpriteCutoff = 0.1f;
    // Below half a step of alpha a texel adds nothing a screen can show; dropping it spares the blend.
    private const float ParticleCutoff = 0.5f / 255f;
    // A quad this many pixels across or more is drawn as its picture's outline: the corners it leaves out
    // save more shading than the outline's extra corners cost. Smaller ones (stars, far sparks) stay quads.
    private const float FitAcross = 40f;

    private readonly TextureCache textures;
    private readonly SpriteAtlas atlas;
    private readonly TubeRenderer tube = new();
    private readonly Picture softDotPicture = new("soft dot", 64, 64, SoftDotPixels(64));
    private readonly List<Camera> cameras = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<LineRenderer> lines = new();
    private QuadItem[] worldQuads = new QuadItem[256];
    private QuadItem[] foregroundQuads = new QuadItem[64];
    private int worldQuadCount;
    private int foregroundQuadCount;
    private int[] worldOrder = new int[256];
    private int[] foregroundOrder = new int[64];
    private float[] sortKeys = new float[256];
    private readonly QuadBatch batch = new();
    private readonly BackdropPlate plates;
    private readonly bool platesWanted = BackdropPlate.Wanted;
    // The farthest opaque sprite that faces the eye and covers the whole target, in the world quads; -1 for none.
    private int backdropIndex;
    private Picture? backdropPicture;
    // Nothing of the world past this depth can show: the far clip, or a backdrop's plate (the foreground is drawn over it).
    private float farthestShown;
    // Where the backdrop lies on the target, in pixels from its top left.
    private Rectangle backdropPlace;

    private Vector3 eye;
    private Vector3 right;
    private Vector3 up;
    private Vector3 forward;
    private float nearClip;
    private float farClip;
    // Screen pixels that one world unit spans at a depth of one unit.
    private float pixelsPerUnit;
    // Tangents of half the field of view, across and up.
    private float halfWidth;
    private float halfHeight;
    private Matrix4x4 lineProjection;
    private Matrix4x4 lineView;

    public WorldRenderer(TextureCache textures)
    {
        this.textures = textures;
        atlas = new SpriteAtlas(textures);
        plates = new BackdropPlate(textures.Gl);
    }

    public TextureCache Textures => textures;

    private readonly Queue<Picture> toPlace = new();
    private readonly System.Diagnostics.Stopwatch placing = new();

    /// <summary>Pictures a run can show, to be copied into the atlas a few a frame (<see cref="PlaceQueued"/>) before a run needs them.</summary>
    public void QueueForAtlas(IEnumerable<Picture> pictures)
    {
        foreach (var picture in pictures) toPlace.Enqueue(picture);
    }

    public int QueuedForAtlas => toPlace.Count;

    /// <summary>
    /// Copies queued pictures into the atlas for about <paramref name="milliseconds"/>, at least one: done while
    /// the menu shows, the first sight of each hazard in a run no longer stops a frame to place its picture.
    /// </summary>
    public void PlaceQueued(double milliseconds)
    {
        if (toPlace.Count == 0) return;
        placing.Restart();
        do atlas.Get(toPlace.Dequeue());
        while (toPlace.Count > 0 && placing.Elapsed.TotalMilliseconds < milliseconds);
    }

    /// <summary>What the last frame drew.</summary>
    public int LastSpriteCount { get; private set; }
    public int LastParticleCount { get; private set; }
    public int LastTubeQuadCount => tube.LastQuadCount;

    /// <summary>How far between the last two fixed steps to draw, 0 to 1 (1: as the last step left it).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The draw calls the last frame's world cost: one per run of quads or lines sent to the GPU.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>The quads the last frame's world sent: sprites, particles (a fitted outline counts its pieces) and the tube's.</summary>
    public int LastQuadsSent { get; private set; }

    /// <summary>
    /// Draws one clear quad in a corner of the screen in every depth, blend and program state the world's
    /// passes use, before anything else this frame (the frame's own clear or an opaque copy wipes it).
    /// Software GL builds the code for a state the first time it draws with it, 10–20 ms on the game thread;
    /// done while the menu shows, that is not paid when a run first shows foreground sparks or a new blend.
    /// </summary>
    public void WarmStates(FrameRecord record)
    {
        batch.SetViewProjection(Matrix4x4.Identity);
        var texture = textures.White.Id;
        Span<float> cutoffs = [SpriteCutoff, ParticleCutoff, 0f];
        for (var depth = DepthUse.TestAndWrite; depth <= DepthUse.None; depth++)
        {
            foreach (var cutoff in cutoffs)
            {
                for (var blend = QuadBlend.Opaque; blend <= QuadBlend.Additive; blend++)
                {
                    Corner(texture, blend);
                    Corner(0, blend);
                }
                batch.Flush(record, cutoff, depth);
            }
        }
        batch.TakeDrawCalls();
        batch.TakeQuadsSent();
        // The runtime compiles its sort of key and item arrays at the first sort of more than three: the
        // menu's world has fewer sprites than that, so a run's first crowd would pay for it.
        Array.Sort(new float[8], new int[8]);
    }

    private void Corner(uint texture, QuadBlend blend)
    {
        // A pixel's worth at the bottom left, in clip space, fully transparent.
        const float a = -1f, b = -0.998f;
        batch.AddQuad(texture, blend,
            new QuadBatch.Vertex(new Vector3(a, b, 0), 0, 0, 0),
            new QuadBatch.Vertex(new Vector3(a, a, 0), 0, 1, 0),
            new QuadBatch.Vertex(new Vector3(b, a, 0), 1, 1, 0),
            new QuadBatch.Vertex(new Vector3(b, b, 0), 1, 0, 0));
    }

    public void Draw(FrameRecord record, Scene scene, int width, int height)
    {
        var camera = FindCamera(scene);
        if (camera is null)
        {
            record.Clear(ToRaylib(RuntimeColor.Black));
            LastSpriteCount = LastParticleCount = LastDrawCalls = LastQuadsSent = 0;
            return;
        }
        SetUpCamera(camera, width, height);

        tube.Prepare(scene, eye, new ViewVolume(right, up, forward, nearClip, halfWidth, halfHeight));
        GatherSprites(scene, width, height);
        // A folded world goes into a render texture, which holds its rows bottom first; the screen, top first.
        var topFirst = !record.FoldsCover;
        if (TakePlate(width, height, topFirst) is { } plate) record.CopyPlate(plate, width, height, topFirst);
        else record.Clear(ToRaylib(camera.Background.WithAlpha(1f)));
        SortBackToFront(worldQuads, worldQuadCount, ref worldOrder, ref sortKeys);
        SortBackToFront(foregroundQuads, foregroundQuadCount, ref foregroundOrder, ref sortKeys);

        AddQuads(worldQuads, worldOrder, worldQuadCount);
        batch.Flush(record, SpriteCutoff, DepthUse.TestAndWrite);

        tube.Add(batch);
        var particles = AddParticles(scene, foreground: false);
        batch.Flush(record, ParticleCutoff, DepthUse.Test);

        AddQuads(foregroundQuads, foregroundOrder, foregroundQuadCount);
        batch.Flush(record, SpriteCutoff, DepthUse.None);
        particles += AddParticles(scene, foreground: true);
        batch.Flush(record, ParticleCutoff, DepthUse.None);

        var lineCalls = DrawLines(record, scene);

        LastSpriteCount = worldQuadCount + foregroundQuadCount;
        LastParticleCount = particles;
        LastDrawCalls = batch.TakeDrawCalls() + lineCalls;
        LastQuadsSent = batch.TakeQuadsSent();
    }

    public void Dispose()
    {
        atlas.Dispose();
        plates.Dispose();
    }

    // ---- set-up ----

    /// <summary>A white dot whose opacity falls off smoothly to its rim.</summary>
    private static byte[] SoftDotPixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x - centre) / centre;
                var dy = (y - centre) / centre;
                var r = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
                var falloff = (1 - r) * (1 - r);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(falloff * 255);
            }
        return pixels;
    }

    private Camera? FindCamera(Scene scene)
    {
        cameras.Clear();
        scene.FindComponents(cameras);
        foreach (var c in cameras)
            if (c.IsActiveAndEnabled) return c;
        return null;
    }

    private void SetUpCamera(Camera camera, int width, int height)
    {
        var pose = camera.Entity.InterpolatedWorldMatrix(Alpha);
        eye = pose.Translation;
        forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, pose));
        up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, pose));
        right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, pose));
        nearClip = MathF.Max(0.001f, camera.NearClip);
        farClip = MathF.Max(nearClip * 2, camera.FarClip);

        // View space of GL: x right, y up, looking down −z. Positions arrive relative to the eye.
        var view = new Matrix4x4(
            right.X, up.X, -forward.X, 0,
            right.Y, up.Y, -forward.Y, 0,
            right.Z, up.Z, -forward.Z, 0,
            0, 0, 0, 1);
        var aspect = height > 0 ? width / (float)height : 1f;
        var focal = 1f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * (MathF.PI / 360f));
        pixelsPerUnit = focal * height * 0.5f;
        halfHeight = 1f / focal;
        halfWidth = aspect / focal;
        var projection = new Matrix4x4(
            focal / aspect, 0, 0, 0,
            0, focal, 0, 0,
            0, 0, (farClip + nearClip) / (nearClip - farClip), -1,
            0, 0, 2 * farClip * nearClip / (nearClip - farClip), 0);
        batch.SetViewProjection(view * projection);
        // rlgl, which draws the lines, reads matrices in the column-vector layout.
        lineProjection = Matrix4x4.Transpose(projection);
        lineView = Matrix4x4.Transpose(view);
    }

    // ---- sprites ----

    private void GatherSprites(Scene scene, int width, int height)
    {
        sprites.Clear();
        scene.FindComponents(sprites);
        worldQuadCount = 0;
        foregroundQuadCount = 0;
        backdropIndex = -1;
        farthestShown = farClip;
        foreach (var s in sprites)
        {
            if (!s.Shown || s.Sprite is null || !s.IsActiveAndEnabled || s.Color.A <= 0) continue;
            var m = s.Entity.InterpolatedWorldMatrix(Alpha);
            var size = s.WorldSize * 0.5f;
            var axisX = new Vector3(m.M11, m.M12, m.M13) * size.X;
            var axisY = new Vector3(m.M21, m.M22, m.M23) * size.Y;
            var centre = new Vector3(m.M41, m.M42, m.M43) - eye;
            var depth = Vector3.Dot(centre, forward);
            var reach = axisX.Length() + axisY.Length();
            if (depth + reach < nearClip || depth - reach > farClip) continue;

            var foreground = s.Layer == ForegroundLayer || s.Entity.Layer == ForegroundLayer;
            ref var item = ref NextQuad(foreground);
            item.TopLeft = centre - axisX + axisY;
            item.BottomLeft = centre - axisX - axisY;
            item.BottomRight = centre + axisX - axisY;
            item.TopRight = centre + axisX + axisY;
            item.Depth = depth;
            item.Order = s.SortOrder;
            item.Region = atlas.Get(s.Sprite);
            item.Colour = ToRaylib(foreground ? s.Color : tube.Fogged(s.Color, depth));
            item.Additive = s.Additive;
            item.Fit = 2f * reach * pixelsPerUnit >= FitAcross * MathF.Max(depth, nearClip);
            if (!foreground && (backdropIndex < 0 || depth > worldQuads[backdropIndex].Depth) && CoversTarget(item, width, height, out var place))
            {
                backdropIndex = worldQuadCount - 1;
                backdropPicture = s.Sprite;
                backdropPlace = place;
            }
        }
    }

    /// <summary>An opaque quad square to the eye whose picture fills the whole target: a backdrop a plate can stand for.</summary>
    private bool CoversTarget(in QuadItem q, int width, int height, out Rectangle place)
    {
        place = default;
        if (q.Additive || !q.Region.Opaque || q.Colour.A != 255 || q.Depth <= nearClip) return false;
        // Every corner at the same depth: the picture lies flat to the screen and its texels spread evenly.
        var tolerance = q.Depth * 1e-5f;
        if (MathF.Abs(Vector3.Dot(q.TopLeft, forward) - q.Depth) > tolerance || MathF.Abs(Vector3.Dot(q.BottomRight, forward) - q.Depth) > tolerance ||
            MathF.Abs(Vector3.Dot(q.TopRight, forward) - q.Depth) > tolerance || MathF.Abs(Vector3.Dot(q.BottomLeft, forward) - q.Depth) > tolerance)
            return false;
        var topLeft = OnTarget(q.TopLeft, width, height);
        var bottomRight = OnTarget(q.BottomRight, width, height);
        var topRight = OnTarget(q.TopRight, width, height);
        var bottomLeft = OnTarget(q.BottomLeft, width, height);
        const float square = 0.01f;
        if (MathF.Abs(topLeft.X - bottomLeft.X) > square || MathF.Abs(topRight.X - bottomRight.X) > square ||
            MathF.Abs(topLeft.Y - topRight.Y) > square || MathF.Abs(bottomLeft.Y - bottomRight.Y) > square)
            return false;
        place = new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
        return topLeft.X <= 0f && topLeft.Y <= 0f && bottomRight.X >= width && bottomRight.Y >= height;
    }

    /// <summary>Where a point relative to the eye falls on a target of this size, in pixels from its top left.</summary>
    private Vector2 OnTarget(Vector3 point, int width, int height)
    {
        var depth = Vector3.Dot(point, forward);
        var x = Vector3.Dot(point, right) / (depth * halfWidth);
        var y = Vector3.Dot(point, up) / (depth * halfHeight);
        return new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
    }

    /// <summary>
    /// The plate of the backdrop found while gathering, once it is ready: the backdrop then leaves the world
    /// quads, with every sprite behind it, and nothing behind it is drawn. Null while there is none to use.
    /// </summary>
    private BgraTarget? TakePlate(int width, int height, bool topFirst)
    {
        if (backdropIndex < 0 || !platesWanted || batch.Plain) return null;
        ref readonly var backdrop = ref worldQuads[backdropIndex];
        // The tube is drawn whole: a wall reaching past the backdrop would show through a plate where it is hidden now.
        if (tube.Reach >= backdrop.Depth) return null;
        if (plates.Find(backdropPicture!, backdropPlace, backdrop.Colour, width, height, topFirst) is not { } plate) return null;
        var depth = backdrop.Depth;
        var kept = 0;
        for (var i = 0; i < worldQuadCount; i++)
            if (worldQuads[i].Depth < depth) worldQuads[kept++] = worldQuads[i];
        worldQuadCount = kept;
        farthestShown = depth;
        return plate;
    }

    private ref QuadItem NextQuad(bool foreground)
    {
        if (foreground)
        {
            if (foregroundQuadCount == foregroundQuads.Length) Array.Resize(ref foregroundQuads, foregroundQuads.Length * 2);
            return ref foregroundQuads[foregroundQuadCount++];
        }
        if (worldQuadCount == worldQuads.Length) Array.Resize(ref worldQuads, worldQuads.Length * 2);
        return ref worldQuads[worldQuadCount++];
    }

    /// <summary>
    /// Farthest first; equal depths (sprites of one entity) by sort order, then as gathered. Sorting key
    /// arrays rather than with a comparer keeps the frame free of allocation.
    /// </summary>
    private static void SortBackToFront(QuadItem[] items, int count, ref int[] order, ref float[] keys)
    {
        if (order.Length < count) order = new int[Math.Max(count, order.Length * 2)];
        if (keys.Length < count) keys = new float[Math.Max(count, keys.Length * 2)];
        for (var i = 0; i < count; i++)
        {
            keys[i] = -items[i].Depth;
            order[i] = i;
        }
        Array.Sort(keys, order, 0, count);
        for (var i = 1; i < count; i++)
        {
            var item = order[i];
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j] == key && DrawsBefore(items[item], item, items[order[j]], order[j]))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }

    private static bool DrawsBefore(in QuadItem x, int xIndex, in QuadItem y, int yIndex) =>
        x.Order != y.Order ? x.Order < y.Order : xIndex < yIndex;

    /// <summary>
    /// The quads of one blend kind in their sorted order. Alpha-blended quads go first and additive ones
    /// after: light adds the same in any order onto what lies behind it, so the two kinds need not
    /// interleave by depth, and a frame switches blend mode twice, not at every change in depth order.
    /// </summary>
    private void AddQuads(QuadItem[] items, int[] order, int count)
    {
        // The plain check draws strictly back to front, as the grouping claims to look.
        if (batch.Plain)
        {
            for (var i = 0; i < count; i++) AddQuad(items[order[i]]);
            return;
        }
        AddQuads(items, order, count, additive: false);
        AddQuads(items, order, count, additive: true);
    }

    private void AddQuads(QuadItem[] items, int[] order, int count, bool additive)
    {
        for (var i = 0; i < count; i++)
        {
            ref var q = ref items[order[i]];
            if (q.Additive == additive) AddQuad(q);
        }
    }

    private void AddQuad(in QuadItem q)
    {
        // A picture with no transparent texel, drawn at full opacity, covers what lies behind it: no blending needed.
        var blend = q.Additive ? QuadBlend.Additive : q.Region.Opaque && q.Colour.A == 255 ? QuadBlend.Opaque : QuadBlend.Alpha;
        batch.Add(q.Region.Texture, blend, q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight, q.Region, q.Colour, q.Fit);
    }

    // ---- particles ----

    /// <summary>Alpha-blended systems first, additive ones after, so glows add onto what is behind them.</summary>
    private int AddParticles(Scene scene, bool foreground)
    {
        var systems = scene.Particles.Systems;
        var drawn = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            for (var i = 0; i < systems.Count; i++)
            {
                var system = systems[i];
                if (system.Additive != additive || system.ParticleCount == 0 || !system.IsActiveAndEnabled) continue;
                var isForeground = system.Layer == ForegroundLayer || system.Entity.Layer == ForegroundLayer;
                if (isForeground != foreground) continue;
                drawn += AddSystem(system, foreground ? farClip : farthestShown);
            }
        }
        return drawn;
    }

    private int AddSystem(ParticleSystem system, float farthest)
    {
        var r = atlas.Get(system.Texture ?? softDotPicture);
        var additive = system.Additive;
        var local = !system.WorldSpace;
        var pose = local ? system.Entity.InterpolatedWorldMatrix(Alpha) : Matrix4x4.Identity;
        var drawn = 0;
        foreach (ref readonly var p in system.Particles)
        {
            var world = local ? Vector3.Transform(p.Position, pose) : p.Position;
            var offset = world - eye;
            var depth = Vector3.Dot(offset, forward);
            if (depth < nearClip || depth > farthest) continue;
            var colour = system.ColorOf(p);
            if (colour.A <= 0) continue;
            var half = system.SizeOf(p) * 0.5f;
            if (half <= 0) continue;

            Vector3 side, top;
            if (p.Rotation == 0)
            {
                side = right * half;
                top = up * half;
            }
            else
            {
                var (sin, cos) = MathF.SinCos(p.Rotation);
                side = (right * cos + up * sin) * half;
                top = (up * cos - right * sin) * half;
            }
            var c = ToRaylib(colour);
            // Below one step of alpha it adds nothing a screen can show, and its fill is not free.
            if (c.A == 0) continue;
            var fit = 2f * half * pixelsPerUnit >= FitAcross * depth;
            batch.Add(r.Texture, additive ? QuadBlend.Additive : QuadBlend.Alpha, offset - side + top, offset - side - top, offset + side - top, offset + side + top, r, c, fit);
            drawn++;
        }
        return drawn;
    }

    // ---- lines ----

    /// <summary>Lines are few and go through rlgl, in one draw call after everything else; returns the draw calls they take.</summary>
    private int DrawLines(FrameRecord record, Scene scene)
    {
        lines.Clear();
        scene.FindComponents(lines);
        var first = record.LineCount;
        foreach (var line in lines)
        {
            if (!line.Shown || !line.IsActiveAndEnabled || line.Points.Length < 2) continue;
            var pose = line.WorldSpace ? Matrix4x4.Identity : line.Entity.InterpolatedWorldMatrix(Alpha);
            var c = ToRaylib(line.Color);
            var count = line.Loop ? line.Points.Length : line.Points.Length - 1;
            for (var i = 0; i < count; i++)
                record.AddLine(Vector3.Transform(line.Points[i], pose) - eye, Vector3.Transform(line.Points[(i + 1) % line.Points.Length], pose) - eye, c);
        }
        foreach (ref readonly var line in DesignerLines.Lines) record.AddLine(line.From - eye, line.To - eye, ToRaylib(line.Color));
        if (record.LineCount == first) return 0;
        record.DrawLines(first, lineProjection, lineView);
        return 1;
    }

    private static Raylib_cs.Color ToRaylib(RuntimeColor c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private struct QuadItem
    {
        public Vector3 TopLeft;
        public Vector3 BottomLeft;
        public Vector3 BottomRight;
        public Vector3 TopRight;
        public float Depth;
        public int Order;
        public SpriteAtlas.Region Region;
        public Raylib_cs.Color Colour;
        public bool Additive;
        public bool Fit;
    }
}
