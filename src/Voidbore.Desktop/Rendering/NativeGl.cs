using System.Runtime.InteropServices;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The few GL calls rlgl does not make for us: a texture kept in the screen's own channel order, and copies
/// of rows from one framebuffer to another or to the screen. Called on the thread that owns the context,
/// like every other GL call.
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
    /// Copies a framebuffer of the screen's size to the screen, turned over: render textures hold their rows
    /// bottom up. Leaves the screen bound.
    /// </summary>
    public static void CopyToScreen(uint framebuffer, int width, int height) => Copy(framebuffer, 0, width, height, turnOver: true);

    /// <summary>Copies one framebuffer's pixels into another of the same size and order, row for row. Leaves the screen bound.</summary>
    public static void Copy(uint from, uint to, int width, int height) => Copy(from, to, width, height, turnOver: false);

    /// <summary>
    /// Copies a framebuffer's pixels, row for row, into the framebuffer being drawn into, of the same size and
    /// order, which stays bound; then clears its depth, so the copy takes the place of a clear.
    /// </summary>
    public static void CopyIntoBoundAndClearDepth(uint from, int width, int height)
    {
        int bound;
        unsafe { glGetIntegerv(DrawFramebufferBinding, &bound); }
        Copy(from, (uint)bound, width, height, turnOver: false);
        glBindFramebuffer(Framebuffer, (uint)bound);
        glClear(DepthBufferBit);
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

    private static void Copy(uint from, uint to, int width, int height, bool turnOver)
    {
        glBindFramebuffer(ReadFramebuffer, from);
        glBindFramebuffer(DrawFramebuffer, to);
        glBlitFramebuffer(0, turnOver ? height : 0, width, turnOver ? 0 : height, 0, 0, width, height, ColorBufferBit, Nearest);
        glBindFramebuffer(Framebuffer, 0);
    }

    [DllImport(Library)] private static extern void glBindTexture(uint target, uint texture);
    [DllImport(Library)] private static extern void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, IntPtr pixels);
    [DllImport(Library)] private static extern void glTexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, IntPtr pixels);
    [DllImport(Library)] private static extern unsafe void glGetIntegerv(uint name, int* value);
    [DllImport(Library)] private static extern void glClear(uint mask);
    [DllImport(Library)] private static extern void glBindFramebuffer(uint target, uint framebuffer);
    [DllImport(Library)] private static extern void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
}
