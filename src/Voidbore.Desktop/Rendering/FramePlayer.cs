using System.Numerics;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// Plays a <see cref="FrameRecord"/> on the window thread, between BeginDrawing and EndDrawing. A pass of
/// quads goes up in one buffer upload and one draw call per run. Quads without a texture (texture 0)
/// take a program that samples nothing, and a pass drawn with no cut-off one that discards nothing:
/// software GL shades every covered pixel, so the cheapest program that gives the same colour is worth
/// choosing. In the plain way (<see cref="QuadBatch.PlainVariable"/>) every quad goes through rlgl's own
/// vertex calls instead, to check the batch against. Owns its GL objects: dispose on the window thread.
/// </summary>
internal sealed unsafe class FramePlayer : IDisposable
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

    private readonly bool plain;
    private readonly Action<string> log;
    private readonly ScreenTarget screen;
    private readonly CoverFold coverFold;
    private readonly UiPicture uiPicture;
    private readonly bool keepUiPicture = UiPicture.Wanted;
    // While the UI is drawn into its picture, whose alpha must come out premultiplied.
    private bool intoPicture;
    private Program cutoffProgram;
    private Program texturedProgram;
    private Program flatProgram;
    private uint vao;
    private uint vbo;
    private uint ebo;
    private int vboQuads;
    private bool loaded;
    private int[] codepoints = new int[128];

    /// <param name="plain">Every quad through rlgl's own vertex calls, whole and blended: the check on the batch.</param>
    /// <param name="log">Where a written screenshot is reported.</param>
    /// <param name="screen">The framebuffer that stands for the screen: a frame's picture leaves its render textures for it.</param>
    public FramePlayer(bool plain, Action<string> log, ScreenTarget screen)
    {
        this.plain = plain;
        this.log = log;
        this.screen = screen;
        coverFold = new CoverFold(screen);
        uiPicture = new UiPicture(screen);
    }

    /// <summary>The draw calls a run of quads takes: one per upload it spans.</summary>
    public static int PiecesOf(int count) => Math.Max(1, (count + QuadsPerUpload - 1) / QuadsPerUpload);

    /// <summary>
    /// Draws the record's steps in order, leaving rlgl's 2D state as it found it. The count of GL work done
    /// so far (<see cref="GlThread.WorkDone"/>) tells whether a picture kept from an earlier frame may still be shown.
    /// </summary>
    public void Play(FrameRecord record, int glWork)
    {
        var commands = record.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var step = ref commands[i];
            switch (step.Kind)
            {
                case FrameRecord.Step.Clear:
                    Raylib.ClearBackground(step.Colour);
                    break;
                case FrameRecord.Step.Plate:
                    Rlgl.DrawRenderBatchActive();
                    screen.CopyPlate(step.Plate!, step.Width, step.Height, step.TopFirst);
                    break;
                case FrameRecord.Step.Pass:
                    Pass(record, step);
                    break;
                case FrameRecord.Step.Lines:
                    Lines(record, step);
                    break;
                case FrameRecord.Step.BeginCoverWorld:
                    coverFold.BeginWorld(step.Width, step.Height);
                    break;
                case FrameRecord.Step.EndCoverWorld:
                    coverFold.EndWorld(step.Texture, step.Source, step.Place, step.Colour);
                    break;
                case FrameRecord.Step.BeginCoverUi:
                    i = PlayCoverUi(record, i + 1, glWork);
                    break;
                case FrameRecord.Step.EndCoverUi:
                    coverFold.Finish();
                    break;
                case FrameRecord.Step.Rectangle:
                    Raylib.DrawRectangleRec(step.Place, step.Colour);
                    break;
                case FrameRecord.Step.RectangleLines:
                    Raylib.DrawRectangleLines((int)step.Place.X, (int)step.Place.Y, (int)step.Place.Width, (int)step.Place.Height, step.Colour);
                    break;
                case FrameRecord.Step.Text:
                    Text(step);
                    break;
                case FrameRecord.Step.Screenshot:
                    coverFold.Finish();
                    Screenshot(step.Reference!);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        coverFold.Finish();
    }

    /// <summary>
    /// The UI over a folded cover, from its first step to the end marker, whose index it returns. It is
    /// drawn into its picture only when it asks for something else than the picture shows; the picture then
    /// goes over the world and the whole to the screen. A UI of other steps than quads, or a world that did
    /// not go through the staging texture, is drawn on the screen as ever.
    /// </summary>
    private int PlayCoverUi(FrameRecord record, int first, int glWork)
    {
        var commands = record.Commands;
        var end = first;
        var onlyPasses = true;
        while (end < commands.Length && commands[end].Kind != FrameRecord.Step.EndCoverUi)
        {
            onlyPasses &= commands[end].Kind == FrameRecord.Step.Pass;
            end++;
        }
        var (width, height) = coverFold.ScreenSize;
        if (!coverFold.Staged || !onlyPasses || plain || !keepUiPicture)
        {
            coverFold.Finish();
            return first - 1;
        }
        if (!uiPicture.Shows(record, first, end, width, height, glWork))
        {
            if (!uiPicture.Steady)
            {
                coverFold.Finish();
                return first - 1;
            }
            coverFold.Suspend();
            if (!uiPicture.Begin(record, first, end, width, height, glWork))
            {
                coverFold.Resume();
                coverFold.Finish();
                return first - 1;
            }
            intoPicture = true;
            for (var i = first; i < end; i++) Pass(record, commands[i]);
            intoPicture = false;
            uiPicture.End();
            coverFold.Resume();
        }
        coverFold.Compose(uiPicture.Texture, uiPicture.Inked);
        coverFold.Finish();
        return end;
    }

    private void Pass(FrameRecord record, in FrameRecord.Command step)
    {
        // Whatever rlgl still holds was drawn before these quads and must reach the screen first.
        Rlgl.DrawRenderBatchActive();
        if (step.Depth == DepthUse.None) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        if (step.Depth == DepthUse.TestAndWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        // Quads face either way: a sprite turned away from the eye is still seen.
        Rlgl.DisableBackfaceCulling();
        var runs = record.Runs.Slice(step.First, step.Count);
        if (plain) PlayPlain(record, runs, step);
        else PlayBatched(record, runs, step);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void PlayBatched(FrameRecord record, ReadOnlySpan<FrameRecord.QuadRun> runs, in FrameRecord.Command step)
    {
        EnsureLoaded();
        var passStart = runs[0].First;
        var last = runs[^1];
        var passEnd = last.First + last.Count;
        Rlgl.EnableVertexArray(vao);
        Upload(record, passStart, Math.Min(passEnd - passStart, QuadsPerUpload));
        var uploadedFrom = passStart;
        var blend = (QuadBlend)(-1);
        uint program = 0;
        var cutoff = step.Cutoff;
        var textured = cutoff > 0 ? cutoffProgram : texturedProgram;
        foreach (var run in runs)
        {
            if (run.Blend != blend)
            {
                if (run.Blend == QuadBlend.Opaque) Rlgl.DisableColorBlend();
                else
                {
                    Rlgl.EnableColorBlend();
                    if (intoPicture) UiPicture.Blend(run.Blend);
                    else Rlgl.SetBlendMode(run.Blend == QuadBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                }
                blend = run.Blend;
                // rlgl may have drawn and unbound the program while it changed the blend mode.
                program = 0;
            }
            var wanted = run.Texture == 0 ? flatProgram : textured;
            if (wanted.Shader.Id != program)
            {
                Rlgl.EnableShader(wanted.Shader.Id);
                Rlgl.SetUniformMatrix(wanted.Mvp, Matrix4x4.Transpose(step.Matrix));
                if (wanted.Cutoff >= 0) Rlgl.SetUniform(wanted.Cutoff, &cutoff, (int)ShaderUniformDataType.Float, 1);
                Rlgl.ActiveTextureSlot(0);
                program = wanted.Shader.Id;
            }
            if (run.Texture != 0) Rlgl.EnableTexture(run.Texture);
            // rlgl may have bound its own vertex array while the state above was set.
            Rlgl.EnableVertexArray(vao);
            var first = run.First;
            var left = run.Count;
            while (left > 0)
            {
                if (first >= uploadedFrom + QuadsPerUpload || first < uploadedFrom)
                {
                    uploadedFrom = first;
                    Upload(record, first, Math.Min(passEnd - first, QuadsPerUpload));
                }
                var inUpload = Math.Min(left, uploadedFrom + QuadsPerUpload - first);
                Rlgl.DrawVertexArrayElements((first - uploadedFrom) * 6, inUpload * 6, null);
                first += inUpload;
                left -= inUpload;
            }
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
    }

    /// <summary>Every quad through rlgl's own vertex calls, with rlgl's matrices set to the pass's.</summary>
    private void PlayPlain(FrameRecord record, ReadOnlySpan<FrameRecord.QuadRun> runs, in FrameRecord.Command step)
    {
        EnsureLoaded();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(step.Matrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var program = cutoffProgram.Shader;
        Raylib.BeginShaderMode(program);
        // A uniform goes to the program in use, which rlgl binds only when it draws.
        Rlgl.EnableShader(program.Id);
        var value = step.Cutoff;
        Rlgl.SetUniform(cutoffProgram.Cutoff, &value, (int)ShaderUniformDataType.Float, 1);
        var vertices = record.Vertices;
        foreach (var run in runs)
        {
            Rlgl.SetBlendMode(run.Blend == QuadBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(run.Texture != 0 ? run.Texture : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (var v = run.First * 4; v < (run.First + run.Count) * 4; v++)
            {
                ref readonly var vertex = ref vertices[v];
                var c = vertex.Colour;
                Rlgl.TexCoord2f(vertex.U, vertex.V);
                Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                Rlgl.Vertex3f(vertex.Position.X, vertex.Position.Y, vertex.Position.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>Lines are few and go through rlgl, over everything, with its matrices set to the world's for the while.</summary>
    private static void Lines(FrameRecord record, in FrameRecord.Command step)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(step.Matrix);
        Rlgl.SetMatrixModelView(step.ModelView);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Lines);
        foreach (var vertex in record.Lines.Slice(step.First, step.Count))
        {
            var c = vertex.Colour;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(vertex.Position.X, vertex.Position.Y, vertex.Position.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private void Text(in FrameRecord.Command step)
    {
        var text = step.Reference!;
        if (codepoints.Length < text.Length) codepoints = new int[text.Length * 2];
        for (var i = 0; i < text.Length; i++) codepoints[i] = text[i];
        fixed (int* p = codepoints) Raylib.DrawTextCodepoints(step.Font, p, text.Length, step.At, step.Size, 0, step.Colour);
    }

    /// <summary>Writes what has been drawn so far this frame; the batch is flushed first so the last draws are in it.</summary>
    private void Screenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            // A picture is drawn upside down, so that it reaches the window as rows.
            if (screen.IsPicture) Raylib.ImageFlipVertical(ref image);
            var written = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!written) Console.Error.WriteLine($"Could not write the screenshot {path}");
            else log($"Screenshot written: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the screenshot {path}: {e.Message}");
        }
    }

    private void Upload(FrameRecord record, int firstQuad, int quads)
    {
        if (quads > vboQuads) GrowBuffer(quads);
        fixed (QuadBatch.Vertex* data = &record.Vertices[firstQuad * 4])
            Rlgl.UpdateVertexBuffer(vbo, data, quads * 4 * sizeof(QuadBatch.Vertex), 0);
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
        vbo = Rlgl.LoadVertexBuffer(null, vboQuads * 4 * sizeof(QuadBatch.Vertex), true);
        // rlgl binds every program's attributes to its own fixed locations, so one layout serves all three.
        var position = (uint)cutoffProgram.Position;
        var texCoord = (uint)cutoffProgram.TexCoord;
        var colour = (uint)cutoffProgram.Colour;
        Rlgl.SetVertexAttribute(position, 3, GlFloat, false, sizeof(QuadBatch.Vertex), 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texCoord, 2, GlFloat, false, sizeof(QuadBatch.Vertex), 12);
        Rlgl.EnableVertexAttribute(texCoord);
        Rlgl.SetVertexAttribute(colour, 4, GlUnsignedByte, true, sizeof(QuadBatch.Vertex), 20);
        Rlgl.EnableVertexAttribute(colour);
        Rlgl.EnableVertexBufferElement(ebo);
    }

    public void Dispose()
    {
        coverFold.Dispose();
        uiPicture.Dispose();
        if (!loaded) return;
        Raylib.UnloadShader(cutoffProgram.Shader);
        Raylib.UnloadShader(texturedProgram.Shader);
        Raylib.UnloadShader(flatProgram.Shader);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
        loaded = false;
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
}
