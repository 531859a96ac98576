using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The one place the world's quads go to the GPU: each quad is written into a vertex array on the
/// managed side, and a pass is sent in one buffer upload and one draw call per run of quads that share
/// a texture and a blend mode. Software GL pays about a microsecond per rlgl call, nine of them per quad,
/// so this is what keeps thousands of sprites and particles cheap. Vertices are relative to the eye;
/// <see cref="SetViewProjection"/> takes the matrix that maps them to the screen.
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
    private const string FragmentShader = """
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

    private Vertex[] vertices = new Vertex[4 * 1024];
    private Run[] runs = new Run[64];
    private int quadCount;
    private int runCount;
    private Shader shader;
    private int mvpLocation;
    private int cutoffLocation;
    private uint positionAttribute;
    private uint texCoordAttribute;
    private uint colourAttribute;
    private uint vao;
    private uint vbo;
    private uint ebo;
    private int vboQuads;
    private bool loaded;
    private Matrix4x4 viewProjection = Matrix4x4.Identity;

    /// <summary>Draw calls sent since the counter was last read.</summary>
    public int DrawCalls { get; private set; }

    public int TakeDrawCalls()
    {
        var calls = DrawCalls;
        DrawCalls = 0;
        return calls;
    }

    public int PendingQuads => quadCount;

    /// <summary>Eye-relative view times projection, in System.Numerics' row-vector layout.</summary>
    public void SetViewProjection(Matrix4x4 matrix) => viewProjection = matrix;

    public void Add(uint texture, bool additive, in Vector3 topLeft, in Vector3 bottomLeft, in Vector3 bottomRight, in Vector3 topRight,
        in SpriteAtlas.Region region, Raylib_cs.Color colour)
    {
        var quad = quadCount;
        if ((quad + 1) * 4 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        var packed = (uint)colour.R | (uint)colour.G << 8 | (uint)colour.B << 16 | (uint)colour.A << 24;
        var v = quad * 4;
        vertices[v] = new Vertex(topLeft, region.U0, region.V0, packed);
        vertices[v + 1] = new Vertex(bottomLeft, region.U0, region.V1, packed);
        vertices[v + 2] = new Vertex(bottomRight, region.U1, region.V1, packed);
        vertices[v + 3] = new Vertex(topRight, region.U1, region.V0, packed);
        quadCount++;

        if (runCount > 0)
        {
            ref var last = ref runs[runCount - 1];
            if (last.Texture == texture && last.Additive == additive)
            {
                last.Count++;
                return;
            }
        }
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new Run(texture, additive, quad, 1);
    }

    /// <summary>Sends what was added since the last flush, with the depth state the caller has set, and forgets it.</summary>
    public void Flush(float cutoff)
    {
        if (quadCount == 0) return;
        EnsureLoaded();
        // Whatever rlgl still holds was drawn before these quads and must reach the screen first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableVertexArray(vao);
        Upload(0, Math.Min(quadCount, QuadsPerUpload));
        var uploadedFrom = 0;
        var blend = -1;
        for (var r = 0; r < runCount; r++)
        {
            var run = runs[r];
            var mode = run.Additive ? 1 : 0;
            if (mode != blend)
            {
                Rlgl.SetBlendMode(run.Additive ? BlendMode.Additive : BlendMode.Alpha);
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniformMatrix(mvpLocation, Matrix4x4.Transpose(viewProjection));
                var value = cutoff;
                Rlgl.SetUniform(cutoffLocation, &value, (int)ShaderUniformDataType.Float, 1);
                Rlgl.ActiveTextureSlot(0);
                blend = mode;
            }
            Rlgl.EnableTexture(run.Texture);
            // rlgl may have bound its own vertex array while the state above was set.
            Rlgl.EnableVertexArray(vao);
            var first = run.First;
            var left = run.Count;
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
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        quadCount = 0;
        runCount = 0;
    }

    /// <summary>Forgets what was added, without drawing it.</summary>
    public void Clear()
    {
        quadCount = 0;
        runCount = 0;
    }

    private void Upload(int firstQuad, int quads)
    {
        if (quads > vboQuads) GrowBuffer(quads);
        fixed (Vertex* data = &vertices[firstQuad * 4])
            Rlgl.UpdateVertexBuffer(vbo, data, quads * 4 * sizeof(Vertex), 0);
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        mvpLocation = Raylib.GetShaderLocation(shader, "mvp");
        cutoffLocation = Raylib.GetShaderLocation(shader, "cutoff");
        // Asked of the linked program rather than assumed from rlgl's defaults.
        positionAttribute = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        texCoordAttribute = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
        colourAttribute = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexColor");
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
        Rlgl.SetVertexAttribute(positionAttribute, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(positionAttribute);
        Rlgl.SetVertexAttribute(texCoordAttribute, 2, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(texCoordAttribute);
        Rlgl.SetVertexAttribute(colourAttribute, 4, GlUnsignedByte, true, sizeof(Vertex), 20);
        Rlgl.EnableVertexAttribute(colourAttribute);
        Rlgl.EnableVertexBufferElement(ebo);
    }

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadShader(shader);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
        loaded = false;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly struct Vertex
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

    private record struct Run(uint Texture, bool Additive, int First, int Count);
}
