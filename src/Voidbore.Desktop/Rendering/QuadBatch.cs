using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// Where the game thread builds a pass of quads: each quad is written into a vertex array on the managed
/// side, grouped into runs that share a texture and a blend mode, and <see cref="Flush"/> writes the pass
/// into the frame's record, where the window thread sends it in one buffer upload and one draw call per
/// run (<see cref="FramePlayer"/>). Software GL pays about a microsecond per rlgl call, nine of them per
/// quad, so this is what keeps thousands of sprites, particles, wall quads and glyphs cheap.
/// <see cref="SetViewProjection"/> takes the matrix that maps the vertices to the screen (the world's are
/// relative to the eye, the UI's in pixels).
/// With <see cref="PlainVariable"/> set to 1 every quad is drawn through rlgl instead, one vertex at a time,
/// whole (no outline) and blended (never opaque): the slow, plain way, to check the batch against.
/// </summary>
internal sealed class QuadBatch
{
    public const string PlainVariable = "VOIDBORE_PLAIN_QUADS";

    private Vertex[] vertices = new Vertex[4 * 1024];
    private FrameRecord.QuadRun[] runs = new FrameRecord.QuadRun[64];
    private int quadCount;
    private int runCount;
    private Matrix4x4 viewProjection = Matrix4x4.Identity;

    public QuadBatch() : this(PlainWanted) { }

    public static bool PlainWanted => Environment.GetEnvironmentVariable(PlainVariable) == "1";

    public QuadBatch(bool plain) { Plain = plain; }

    /// <summary>Whether quads go through rlgl one by one, as a check on the batch.</summary>
    public bool Plain { get; }

    /// <summary>Draw calls recorded since the counter was last read.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads recorded since the counter was last read (a fitted outline counts its pieces).</summary>
    public int QuadsSent { get; private set; }

    public int TakeDrawCalls()
    {
        var calls = DrawCalls;
        DrawCalls = 0;
        return calls;
    }

    public int TakeQuadsSent()
    {
        var quads = QuadsSent;
        QuadsSent = 0;
        return quads;
    }

    public int PendingQuads => quadCount;

    /// <summary>View times projection, in System.Numerics' row-vector layout.</summary>
    public void SetViewProjection(Matrix4x4 matrix) => viewProjection = matrix;

    /// <summary>
    /// A picture's quad, corners in order top left, bottom left, bottom right, top right. Where
    /// <paramref name="fit"/> is asked and the picture has an outline, the outline is drawn instead, cut
    /// from the same plane with the same texture coordinates.
    /// </summary>
    public void Add(uint texture, QuadBlend blend, in Vector3 topLeft, in Vector3 bottomLeft, in Vector3 bottomRight, in Vector3 topRight,
        in SpriteAtlas.Region region, Raylib_cs.Color colour, bool fit = false)
    {
        var packed = Pack(colour);
        if (fit && !Plain && region.Outline is { } outline)
        {
            AddOutline(texture, blend, topLeft, bottomLeft, topRight, region, outline.Corners, packed);
            return;
        }
        AddQuad(texture, blend,
            new Vertex(topLeft, region.U0, region.V0, packed),
            new Vertex(bottomLeft, region.U0, region.V1, packed),
            new Vertex(bottomRight, region.U1, region.V1, packed),
            new Vertex(topRight, region.U1, region.V0, packed));
    }

    /// <summary>A quad with no texture: each corner its own colour.</summary>
    public void AddFlat(QuadBlend blend, in Vector3 a, uint colourA, in Vector3 b, uint colourB, in Vector3 c, uint colourC, in Vector3 d, uint colourD) =>
        AddQuad(0, blend, new Vertex(a, 0, 0, colourA), new Vertex(b, 0, 0, colourB), new Vertex(c, 0, 0, colourC), new Vertex(d, 0, 0, colourD));

    /// <summary>Any quad: two triangles, a-b-c and a-c-d.</summary>
    public void AddQuad(uint texture, QuadBlend blend, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        if (Plain && blend == QuadBlend.Opaque) blend = QuadBlend.Alpha;
        var quad = quadCount;
        if ((quad + 1) * 4 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        var v = quad * 4;
        vertices[v] = a;
        vertices[v + 1] = b;
        vertices[v + 2] = c;
        vertices[v + 3] = d;
        quadCount++;

        if (runCount > 0)
        {
            ref var last = ref runs[runCount - 1];
            if (last.Texture == texture && last.Blend == blend)
            {
                last.Count++;
                return;
            }
        }
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new FrameRecord.QuadRun(texture, blend, quad, 1);
    }

    /// <summary>A convex outline as a fan of quads from its first corner, the last one folded when the corners run out.</summary>
    private void AddOutline(uint texture, QuadBlend blend, in Vector3 topLeft, in Vector3 bottomLeft, in Vector3 topRight,
        in SpriteAtlas.Region region, Vector2[] corners, uint colour)
    {
        var across = topRight - topLeft;
        var down = bottomLeft - topLeft;
        var first = Corner(topLeft, across, down, region, corners[0], colour);
        for (var i = 1; i + 1 < corners.Length; i += 2)
        {
            var b = Corner(topLeft, across, down, region, corners[i], colour);
            var c = Corner(topLeft, across, down, region, corners[i + 1], colour);
            var d = i + 2 < corners.Length ? Corner(topLeft, across, down, region, corners[i + 2], colour) : c;
            AddQuad(texture, blend, first, b, c, d);
        }
    }

    private static Vertex Corner(in Vector3 topLeft, in Vector3 across, in Vector3 down, in SpriteAtlas.Region region, Vector2 at, uint colour) =>
        new(topLeft + across * at.X + down * at.Y, region.U0 + (region.U1 - region.U0) * at.X, region.V0 + (region.V1 - region.V0) * at.Y, colour);

    /// <summary>Writes what was added since the last flush into <paramref name="record"/> as one pass, and forgets it.</summary>
    public void Flush(FrameRecord record, float cutoff, DepthUse depth)
    {
        if (quadCount == 0) return;
        DrawCalls += record.AddPass(vertices.AsSpan(0, quadCount * 4), runs.AsSpan(0, runCount), viewProjection, cutoff, depth);
        QuadsSent += quadCount;
        quadCount = 0;
        runCount = 0;
    }

    /// <summary>Forgets what was added, without drawing it.</summary>
    public void Clear()
    {
        quadCount = 0;
        runCount = 0;
    }

    /// <summary>A colour as the vertex array holds it: red in the lowest byte.</summary>
    public static uint Pack(Raylib_cs.Color colour) =>
        (uint)colour.R | (uint)colour.G << 8 | (uint)colour.B << 16 | (uint)colour.A << 24;

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public readonly struct Vertex
    {
        public readonly Vector3 Position;
        public readonly float U;
        public readonly float V;
        public readonly uint Colour;

        public Vertex(Vector3 position, float u, float v, uint colour)
        {
            Position = position;
            U = u;
            V = v;
            Colour = colour;
        }
    }
}
