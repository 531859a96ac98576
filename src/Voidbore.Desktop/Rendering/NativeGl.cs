using System.Runtime.InteropServices;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The few GL calls rlgl does not make for us: a texture kept in the screen's own channel order, copies
/// of rows from one framebuffer to another or to the screen, and the framebuffers and fences a second
/// context needs to show the window's frames. Called on a thread whose context is current, like every
/// other GL call.
/// </summary>
internal static class NativeGl
{
    private const string Library = "libGL.so.1";
    private const uint Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;
    private const uint DrawFramebufferBinding = 0x8CA6;
    private const uint DepthBufferBit = 0x0100;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint AlreadySignaled = 0x911A;
    private const uint ConditionSatisfied = 0x911C;
    private const uint RendererName = 0x1F01;
    private const int LowerLeft = 0x8CA1;
    private const int UpperLeft = 0x8CA2;
    private const uint NegativeOneToOne = 0x935E;
    private const uint ClipOrigin = 0x935C;

    /// <summary>A texture of this size with no pixels yet, in blue-green-red-alpha order; 0 where GL cannot be reached so.</summary>
    private static uint LoadBgraTexture(int width, int height)
    {
        if (!NativeLibrary.TryLoad(Library, out var gl)) return 0;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glBlitFramebuffer", out _)) return 0;
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
        uint id;
        unsafe { id = Rlgl.LoadTexture(null, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1); }
        glBindTexture(Texture2D, id);
        // An unsized internal format lets the driver keep the pixels in the order they are given.
        glTexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, IntPtr.Zero);
        glBindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>A render texture in blue-green-red-alpha order, or none where GL cannot be reached for one.</summary>
    public static RenderTexture2D? LoadBgraTarget(int width, int height, bool withDepth)
    {
        var colour = LoadBgraTexture(width, height);
        if (colour == 0) return null;
        var made = new RenderTexture2D
        {
            Id = Rlgl.LoadFramebuffer(),
            // Raylib reads the format only to size a read-back, which these textures never get.
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Rlgl.FramebufferAttach(made.Id, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (withDepth)
        {
            var depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(made.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            made.Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 };
        }
        if (!Rlgl.FramebufferComplete(made.Id))
        {
            Raylib.UnloadRenderTexture(made);
            return null;
        }
        // llvmpipe's scanline path reads past a texture's edge only where the texture clamps there.
        Raylib.SetTextureWrap(made.Texture, TextureWrap.Clamp);
        return made;
    }

    /// <summary>
    /// Copies a framebuffer of the screen's size to the screen (<paramref name="screen"/>: the window's, or the
    /// one standing for it), turned over: render textures hold their rows bottom up.
    /// </summary>
    public static void CopyToScreen(uint framebuffer, uint screen, int width, int height) => Copy(framebuffer, screen, width, height, turnOver: true);

    /// <summary>Copies one framebuffer's pixels into another of the same size and order, row for row.</summary>
    public static void Copy(uint from, uint to, int width, int height) => Copy(from, to, width, height, turnOver: false);

    /// <summary>
    /// Copies a framebuffer's pixels, row for row, into <paramref name="bound"/>, the framebuffer being drawn
    /// into, of the same size and order; then clears its depth, so the copy takes the place of a clear.
    /// </summary>
    public static void CopyIntoBoundAndClearDepth(uint from, uint bound, int width, int height, bool turnOver)
    {
        Copy(from, bound, width, height, turnOver);
        glClear(DepthBufferBit);
    }

    public static void ClearDepth() => glClear(DepthBufferBit);

    /// <summary>Copies one framebuffer's pixels into another of the same size and order, asked turned over.</summary>
    public static void CopyTurnedOver(uint from, uint to, int width, int height) => Copy(from, to, width, height, turnOver: true);

    /// <summary>Where clip space's top lands: at a framebuffer's first row (upper left) or, as GL has it, its last.</summary>
    public static void SetClipOrigin(bool upperLeft) => glClipControl(upperLeft ? UpperLeft : LowerLeft, NegativeOneToOne);

    /// <summary>Whether the driver turns the clip origin when asked; it is left as GL has it.</summary>
    public static bool HasClipControl()
    {
        SetClipOrigin(upperLeft: true);
        int origin;
        unsafe { glGetIntegerv(ClipOrigin, &origin); }
        SetClipOrigin(upperLeft: false);
        return origin == UpperLeft;
    }

    public static void BindFramebuffer(uint framebuffer) => glBindFramebuffer(Framebuffer, framebuffer);

    /// <summary>A new framebuffer showing this texture as its colour, in the current context; 0 where it cannot be made.</summary>
    public static uint FramebufferOf(uint texture)
    {
        uint id;
        unsafe { glGenFramebuffers(1, &id); }
        var bound = BoundForDrawing();
        glBindFramebuffer(Framebuffer, id);
        glFramebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, texture, 0);
        var complete = glCheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        glBindFramebuffer(Framebuffer, bound);
        if (complete) return id;
        DeleteFramebuffer(id);
        return 0;
    }

    public static void DeleteFramebuffer(uint framebuffer)
    {
        unsafe { glDeleteFramebuffers(1, &framebuffer); }
    }

    /// <summary>A fence after everything asked of the current context so far, which is sent on its way.</summary>
    public static IntPtr FenceAndFlush()
    {
        var fence = glFenceSync(SyncGpuCommandsComplete, 0);
        glFlush();
        return fence;
    }

    /// <summary>Waits, in any context of the same share group, until a fence's work is done; false if it was not within the time.</summary>
    public static bool Wait(IntPtr fence, TimeSpan within) =>
        glClientWaitSync(fence, 0, (ulong)within.Ticks * 100) is AlreadySignaled or ConditionSatisfied;

    public static void DeleteFence(IntPtr fence) => glDeleteSync(fence);

    public static void Finish() => glFinish();

    /// <summary>The renderer's name, as the current context reports it.</summary>
    public static string Renderer() => Marshal.PtrToStringAnsi(glGetString(RendererName)) ?? "";

    public static uint BoundForDrawing()
    {
        int bound;
        unsafe { glGetIntegerv(DrawFramebufferBinding, &bound); }
        return (uint)bound;
    }

    /// <summary>Fills a texture made by <see cref="LoadBgraTarget"/> with pixels in its own order, bottom row first.</summary>
    public static void FillBgra(uint texture, int width, int height, byte[] pixels)
    {
        glBindTexture(Texture2D, texture);
        unsafe
        {
            fixed (byte* p = pixels) glTexSubImage2D(Texture2D, 0, 0, 0, width, height, Bgra, UnsignedByte, (IntPtr)p);
        }
        glBindTexture(Texture2D, 0);
    }

    /// <summary>Copies a framebuffer's pixels into another; the framebuffer bound for drawing before is bound again after.</summary>
    private static void Copy(uint from, uint to, int width, int height, bool turnOver)
    {
        var bound = BoundForDrawing();
        glBindFramebuffer(ReadFramebuffer, from);
        glBindFramebuffer(DrawFramebuffer, to);
        glBlitFramebuffer(0, turnOver ? height : 0, width, turnOver ? 0 : height, 0, 0, width, height, ColorBufferBit, Nearest);
        glBindFramebuffer(Framebuffer, bound);
    }

    [DllImport(Library)] private static extern void glBindTexture(uint target, uint texture);
    [DllImport(Library)] private static extern void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, IntPtr pixels);
    [DllImport(Library)] private static extern void glTexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, IntPtr pixels);
    [DllImport(Library)] private static extern unsafe void glGetIntegerv(uint name, int* value);
    [DllImport(Library)] private static extern void glClear(uint mask);
    [DllImport(Library)] private static extern void glBindFramebuffer(uint target, uint framebuffer);
    [DllImport(Library)] private static extern unsafe void glGenFramebuffers(int count, uint* ids);
    [DllImport(Library)] private static extern unsafe void glDeleteFramebuffers(int count, uint* ids);
    [DllImport(Library)] private static extern void glFramebufferTexture2D(uint target, uint attachment, uint textureTarget, uint texture, int level);
    [DllImport(Library)] private static extern uint glCheckFramebufferStatus(uint target);
    [DllImport(Library)] private static extern IntPtr glFenceSync(uint condition, uint flags);
    [DllImport(Library)] private static extern uint glClientWaitSync(IntPtr sync, uint flags, ulong timeoutNanoseconds);
    [DllImport(Library)] private static extern void glDeleteSync(IntPtr sync);
    [DllImport(Library)] private static extern void glFlush();
    [DllImport(Library)] private static extern void glClipControl(int origin, uint depth);
    [DllImport(Library)] private static extern void glFinish();
    [DllImport(Library)] private static extern IntPtr glGetString(uint name);
    [DllImport(Library)] private static extern void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
}
