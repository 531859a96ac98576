using System.Runtime.InteropServices;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The GLX calls a second context on the window needs: the window's display, drawable and context as the
/// window thread has them current, a context sharing its textures, and the swap. X11 only: elsewhere every
/// call reports that there is nothing to be had.
/// </summary>
internal static class NativeGlx
{
    private const string Library = "libGL.so.1";
    private const int FbConfigId = 0x8013;
    private const int Screen = 0x800C;
    private const int RgbaType = 0x8014;

    /// <summary>The display, drawable and context current on the calling thread; zeros where there are none (or no GLX).</summary>
    public static (IntPtr Display, ulong Drawable, IntPtr Context) Current()
    {
        if (!OperatingSystem.IsLinux()) return default;
        try
        {
            return (glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return default;
        }
    }

    /// <summary>A new context of the same configuration as <paramref name="context"/>, sharing its textures and fences; zero where it cannot be made.</summary>
    public static IntPtr CreateSharing(IntPtr display, IntPtr context)
    {
        if (glXQueryContext(display, context, FbConfigId, out var id) != 0 || glXQueryContext(display, context, Screen, out var screen) != 0) return IntPtr.Zero;
        int[] wanted = [FbConfigId, id, 0];
        var configs = glXChooseFBConfig(display, screen, wanted, out var count);
        if (configs == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            return count < 1 ? IntPtr.Zero : glXCreateNewContext(display, Marshal.ReadIntPtr(configs), RgbaType, context, 1);
        }
        finally
        {
            XFree(configs);
        }
    }

    public static bool MakeCurrent(IntPtr display, ulong drawable, IntPtr context) => glXMakeContextCurrent(display, drawable, drawable, context) != 0;

    public static void Release(IntPtr display) => glXMakeContextCurrent(display, 0, 0, IntPtr.Zero);

    public static void SwapBuffers(IntPtr display, ulong drawable) => glXSwapBuffers(display, drawable);

    public static void Destroy(IntPtr display, IntPtr context) => glXDestroyContext(display, context);

    [DllImport(Library)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Library)] private static extern ulong glXGetCurrentDrawable();
    [DllImport(Library)] private static extern IntPtr glXGetCurrentContext();
    [DllImport(Library)] private static extern int glXQueryContext(IntPtr display, IntPtr context, int attribute, out int value);
    [DllImport(Library)] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
    [DllImport(Library)] private static extern IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr shareWith, int direct);
    [DllImport(Library)] private static extern int glXMakeContextCurrent(IntPtr display, ulong draw, ulong read, IntPtr context);
    [DllImport(Library)] private static extern void glXSwapBuffers(IntPtr display, ulong drawable);
    [DllImport(Library)] private static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
}
