using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The one place the frame's quads go to the GPU: each quad is written into a vertex array on the
/// managed side, and a pass is sent in one buffer upload and one draw call per run of quads that share
/// a texture and a blend mode. Software GL pays about a microsecond per rlgl call, nine of them per quad,
/// so this is what keeps thousands of sprites, particles, wall quads and glyphs cheap. Quads without a
/// texture (texture 0) take a shader that samples nothing, and a pass drawn with no cut-off one that
/// discards nothing: software GL shades every covered pixel, so the cheapest program that gives the same
/// colour is worth choosing. <see cref="SetViewProjection"/> takes the matrix that maps the vertices to
/// the screen (the world's are relative to the eye, the UI's in pixels).
/// With <see cref="PlainVariable"/> set to 1 every quad goes through rlgl instead, one vertex at a time,
/// whole (no outline) and blended (never opaque): the slow, plain way, to check the batch against.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    // Indices are 16-bit: one upload holds at most this many quads, larger passes go in pieces.
    private const int QuadsPerUpload = 16384;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Texels under the cut-off are dropped: for sprites that keeps clear corners out of the depth buffer.
    private const string CutoffFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * fragColor;
            if (texel.a < cutoff) discard;
            finalColor = texel;
        }
        """;

    private const string TexturedFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const string FlatVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FlatFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string PlainVariable = "VOIDBORE_PLAIN_QUADS";

    private Vertex[] vertices = new Vertex[4 * 1024];
    private Run[] runs = new Run[64];
    private int quadCount;
    private int runCount;
    private Program cutoffProgram;
    private Program texturedProgram;
    private Program flatProgram;
    private uint vao;
    private uint vbo;
    private uint ebo;
    private int vboQuads;
    private bool loaded;
    private Matrix4x4 viewProjection = Matrix4x4.Identity;

    public QuadBatch() : this(Environment.GetEnvironmentVariable(PlainVariable) == "1") { }

    public QuadBatch(bool plain) { Plain = plain; }

    /// <summary>Whether quads go through rlgl one by one, as a check on the batch.</summary>
    public bool Plain { get; }

    /// <summary>Draw calls sent since the counter was last read.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads sent since the counter was last read (a fitted outline counts its pieces).</summary>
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
        runs[runCount++] = new Run(texture, blend, quad, 1);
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

    /// <summary>Sends what was added since the last flush, with the depth state the caller has set, and forgets it.</summary>
    public void Flush(float cutoff)
    {
        if (quadCount == 0) return;
        EnsureLoaded();
        // Whatever rlgl still holds was drawn before these quads and must reach the screen first.
        Rlgl.DrawRenderBatchActive();
        if (Plain)
        {
            FlushPlain(cutoff);
            return;
        }
        Rlgl.EnableVertexArray(vao);
        Upload(0, Math.Min(quadCount, QuadsPerUpload));
        var uploadedFrom = 0;
        var blend = (QuadBlend)(-1);
        uint program = 0;
        var textured = cutoff > 0 ? cutoffProgram : texturedProgram;
        for (var r = 0; r < runCount; r++)
        {
            var run = runs[r];
            if (run.Blend != blend)
            {
                if (run.Blend == QuadBlend.Opaque) Rlgl.DisableColorBlend();
                else
                {
                    Rlgl.EnableColorBlend();
                    Rlgl.SetBlendMode(run.Blend == QuadBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                }
                blend = run.Blend;
                // rlgl may have drawn and unbound the program while it changed the blend mode.
                program = 0;
            }
            var wanted = run.Texture == 0 ? flatProgram : textured;
            if (wanted.Shader.Id != program)
            {
                Rlgl.EnableShader(wanted.Shader.Id);
                Rlgl.SetUniformMatrix(wanted.Mvp, Matrix4x4.Transpose(viewProjection));
                if (wanted.Cutoff >= 0)
                {
                    var value = cutoff;
                    Rlgl.SetUniform(wanted.Cutoff, &value, (int)ShaderUniformDataType.Float, 1);
                }
                Rlgl.ActiveTextureSlot(0);
                program = wanted.Shader.Id;
            }
            if (run.Texture != 0) Rlgl.EnableTexture(run.Texture);
            // rlgl may have bound its own vertex array while the state above was set.
            Rlgl.EnableVertexArray(vao);
            var first = run.First;
            var left = run.Count;
            QuadsSent += left;
            while (left > 0)
            {
                if (first >= uploadedFrom + QuadsPerUpload || first < uploadedFrom)
                {
                    uploadedFrom = first;
                    Upload(first, Math.Min(quadCount - first, QuadsPerUpload));
                }
                var inUpload = Math.Min(left, uploadedFrom + QuadsPerUpload - first);
                Rlgl.DrawVertexArrayElements((first - uploadedFrom) * 6, inUpload * 6, null);
                DrawCalls++;
                first += inUpload;
                left -= inUpload;
            }
        }
        Rlgl.EnableColorBlend();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        quadCount = 0;
        runCount = 0;
    }

    /// <summary>Every quad through rlgl's own vertex calls, with rlgl's matrices (which the callers keep equal to the batch's).</summary>
    private void FlushPlain(float cutoff)
    {
        var program = cutoffProgram.Shader;
        Raylib.BeginShaderMode(program);
        // A uniform goes to the program in use, which rlgl binds only when it draws.
        Rlgl.EnableShader(program.Id);
        var value = cutoff;
        Rlgl.SetUniform(cutoffProgram.Cutoff, &value, (int)ShaderUniformDataType.Float, 1);
        for (var r = 0; r < runCount; r++)
        {
            var run = runs[r];
            Rlgl.SetBlendMode(run.Blend == QuadBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(run.Texture != 0 ? run.Texture : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (var q = run.First; q < run.First + run.Count; q++)
                for (var v = q * 4; v < q * 4 + 4; v++)
                {
                    ref readonly var vertex = ref vertices[v];
                    var c = vertex.Colour;
                    Rlgl.TexCoord2f(vertex.U, vertex.V);
                    Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                    Rlgl.Vertex3f(vertex.Position.X, vertex.Position.Y, vertex.Position.Z);
                }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            QuadsSent += run.Count;
            DrawCalls++;
        }
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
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

    private void Upload(int firstQuad, int quads)
    {
        if (quads > vboQuads) GrowBuffer(quads);
        fixed (Vertex* data = &vertices[firstQuad * 4])
            Rlgl.UpdateVertexBuffer(vbo, data, quads * 4 * sizeof(Vertex), 0);
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        cutoffProgram = Program.Load(VertexShader, CutoffFragmentShader);
        texturedProgram = Program.Load(VertexShader, TexturedFragmentShader);
        flatProgram = Program.Load(FlatVertexShader, FlatFragmentShader);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var indices = new ushort[QuadsPerUpload * 6];
        for (var q = 0; q < QuadsPerUpload; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            indices[i] = v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* data = indices) ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        loaded = true;
        GrowBuffer(1024);
    }

    private void GrowBuffer(int quads)
    {
        Rlgl.EnableVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vboQuads = Math.Max(quads, vboQuads * 2);
        vbo = Rlgl.LoadVertexBuffer(null, vboQuads * 4 * sizeof(Vertex), true);
        // rlgl binds every program's attributes to its own fixed locations, so one layout serves all three.
        var position = (uint)cutoffProgram.Position;
        var texCoord = (uint)cutoffProgram.TexCoord;
        var colour = (uint)cutoffProgram.Colour;
        Rlgl.SetVertexAttribute(position, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texCoord, 2, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(texCoord);
        Rlgl.SetVertexAttribute(colour, 4, GlUnsignedByte, true, sizeof(Vertex), 20);
        Rlgl.EnableVertexAttribute(colour);
        Rlgl.EnableVertexBufferElement(ebo);
    }

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadShader(cutoffProgram.Shader);
        Raylib.UnloadShader(texturedProgram.Shader);
        Raylib.UnloadShader(flatProgram.Shader);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
        loaded = false;
    }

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

    private readonly record struct Program(Shader Shader, int Mvp, int Cutoff, int Position, int TexCoord, int Colour)
    {
        public static Program Load(string vertex, string fragment)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            return new Program(shader,
                Raylib.GetShaderLocation(shader, "mvp"),
                Raylib.GetShaderLocation(shader, "cutoff"),
                Raylib.GetShaderLocationAttrib(shader, "vertexPosition"),
                Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord"),
                Raylib.GetShaderLocationAttrib(shader, "vertexColor"));
        }
    }

    private record struct Run(uint Texture, QuadBlend Blend, int First, int Count);
}
