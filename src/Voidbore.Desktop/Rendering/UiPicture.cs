using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The UI over a folded cover, drawn once into a picture of the screen's size and shown again while the
/// frames ask for the same. A menu nobody touches asks for the same UI frame after frame, and software GL
/// would shade its logo, panels and glyphs anew each time. The picture holds premultiplied colour, so laying
/// it over the world in one pass gives what blending each of its quads over the world in turn would.
/// </summary>
internal sealed class UiPicture(ScreenTarget screen) : IDisposable
{
    /// <summary>Set to 0, the UI over a folded cover is drawn quad by quad every frame (to compare against, and to measure).</summary>
    public const string Variable = "VOIDBORE_UI_PICTURE";

    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int One = 1;
    private const int Zero = 0;
    private const int Add = 0x8006;

    private readonly InkMap ink = new();
    // The UI is drawn into one texture and shown from a copy of it. llvmpipe keeps a finished pass's
    // framebuffer until it reuses that pass, and meanwhile takes every texture in it for one still being
    // drawn into: sampling one makes it finish the pass in hand first, which split every folded frame's
    // last pass in two, with all its threads woken and waited for once more. A texture that only ever
    // receives copies is in no pass's framebuffer.
    private readonly BgraTarget drawn = new(withDepth: false);
    private readonly BgraTarget shown = new(withDepth: false);
    private byte[] kept = new byte[64 * 1024];
    private int keptLength = -1;
    private byte[] asked = new byte[64 * 1024];
    private int askedLength;
    // What the frame before asked for, whether the picture was drawn then or not.
    private byte[] before = new byte[64 * 1024];
    private int beforeLength = -1;
    private int keptWork;

    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) != "0";

    public Texture2D Texture => shown.Texture.Texture;

    /// <summary>
    /// The rectangles of the picture that hold anything, in its texture's own rows (bottom up): the rest is
    /// clear, and laying it over the world would change nothing.
    /// </summary>
    public ReadOnlySpan<Rectangle> Inked => ink.Rectangles;

    /// <summary>
    /// Whether the picture shows what these steps draw, on a screen this size, with no GL work done since it
    /// was drawn (a texture loaded again or filled in under the same name would show its old pixels).
    /// </summary>
    public bool Shows(FrameRecord record, int first, int end, int width, int height, int glWork)
    {
        askedLength = 0;
        var vertices = record.Vertices;
        var commands = record.Commands;
        for (var i = first; i < end; i++)
        {
            ref readonly var step = ref commands[i];
            Write(step.Matrix);
            Write(step.Cutoff);
            Write((int)step.Depth);
            foreach (var run in record.Runs.Slice(step.First, step.Count))
            {
                Write(run.Texture);
                Write((int)run.Blend);
                Write(run.Count);
                WriteBytes(MemoryMarshal.AsBytes(vertices.Slice(run.First * 4, run.Count * 4)));
            }
        }
        Steady = beforeLength == askedLength && asked.AsSpan(0, askedLength).SequenceEqual(before.AsSpan(0, beforeLength));
        if (!Steady)
        {
            if (before.Length < askedLength) before = new byte[asked.Length];
            asked.AsSpan(0, askedLength).CopyTo(before);
            beforeLength = askedLength;
        }
        return shown.Is(width, height) && keptWork == glWork &&
            keptLength == askedLength && asked.AsSpan(0, askedLength).SequenceEqual(kept.AsSpan(0, keptLength));
    }

    /// <summary>
    /// Whether the frame before asked for the same UI as the last <see cref="Shows"/>. A UI that changes
    /// from frame to frame (a fade, a focus sliding over) is cheaper drawn over the world as it is than drawn
    /// into the picture and the picture laid over the world; the picture pays once the UI holds still.
    /// </summary>
    public bool Steady { get; private set; }

    /// <summary>
    /// Sends what follows, until <see cref="End"/>, into the picture, emptied; what was asked last in
    /// <see cref="Shows"/> is what it will show. False, with nothing begun, where no picture can be made.
    /// </summary>
    public bool Begin(FrameRecord record, int first, int end, int width, int height, int glWork)
    {
        if (!drawn.Fit(width, height) || !shown.Fit(width, height)) return false;
        (kept, asked) = (asked, kept);
        keptLength = askedLength;
        keptWork = glWork;
        FindInk(record, first, end, width, height);
        screen.BeginTextureMode(drawn.Texture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        return true;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        screen.EndTextureMode();
        var size = drawn.Texture.Texture;
        NativeGl.Copy(drawn.Texture.Id, shown.Texture.Id, size.Width, size.Height);
    }

    /// <summary>
    /// Blending for a quad drawn into the picture: the colour as on the screen, and the alpha built up so that
    /// the picture is premultiplied. Additive light leaves the alpha as it was: it hides nothing behind it.
    /// </summary>
    public static void Blend(QuadBlend blend)
    {
        if (blend == QuadBlend.Additive) Rlgl.SetBlendFactorsSeparate(SrcAlpha, One, Zero, One, Add, Add);
        else Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    // Marks where each quad reaches on the screen (pixels, y down).
    private void FindInk(FrameRecord record, int first, int end, int width, int height)
    {
        ink.Start(width, height);
        var vertices = record.Vertices;
        var commands = record.Commands;
        for (var i = first; i < end; i++)
        {
            ref readonly var step = ref commands[i];
            foreach (var run in record.Runs.Slice(step.First, step.Count))
            {
                for (var q = run.First; q < run.First + run.Count; q++)
                {
                    float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
                    for (var v = q * 4; v < q * 4 + 4; v++)
                    {
                        var clip = Vector4.Transform(new Vector4(vertices[v].Position, 1f), step.Matrix);
                        var x = (clip.X / clip.W * 0.5f + 0.5f) * width;
                        var y = (0.5f - clip.Y / clip.W * 0.5f) * height;
                        left = MathF.Min(left, x);
                        right = MathF.Max(right, x);
                        top = MathF.Min(top, y);
                        bottom = MathF.Max(bottom, y);
                    }
                    ink.Mark(left, top, right, bottom);
                }
            }
        }
        ink.Gather();
    }

    private void Write<T>(T value) where T : unmanaged => WriteBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    private void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        if (askedLength + bytes.Length > asked.Length) Array.Resize(ref asked, Math.Max(askedLength + bytes.Length, asked.Length * 2));
        bytes.CopyTo(asked.AsSpan(askedLength));
        askedLength += bytes.Length;
    }

    public void Dispose()
    {
        drawn.Dispose();
        shown.Dispose();
    }
}
