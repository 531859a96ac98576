using System.Runtime.InteropServices;

namespace Voidbore.Desktop.Tests.Window;

/// <summary>
/// What an X display shows, read from its root window as the X server holds it: the pixels a player would
/// see, whichever way the host's frames got there. Rows top first, each pixel blue, green, red, unused.
/// </summary>
internal sealed class XScreen
{
    private const int ZPixmap = 2;

    private readonly byte[] pixels;

    private XScreen(int width, int height, int stride, byte[] pixels)
    {
        Width = width;
        Height = height;
        Stride = stride;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    private int Stride { get; }

    /// <summary>The display's root window now; null where the display cannot be opened or read.</summary>
    public static XScreen? Grab(string display)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) return null;
        try
        {
            var root = XDefaultRootWindow(connection);
            var width = XDisplayWidth(connection, 0);
            var height = XDisplayHeight(connection, 0);
            var image = XGetImage(connection, root, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) return null;
            try
            {
                // XImage: width, height, xoffset, format (ints), data (pointer), then byte order, unit, bit order,
                // pad, depth, bytes per line, bits per pixel (ints).
                var data = Marshal.ReadIntPtr(image, 16);
                var stride = Marshal.ReadInt32(image, 16 + IntPtr.Size + 5 * 4);
                var bitsPerPixel = Marshal.ReadInt32(image, 16 + IntPtr.Size + 6 * 4);
                if (bitsPerPixel != 32) return null;
                var copy = new byte[stride * height];
                Marshal.Copy(data, copy, 0, copy.Length);
                XFree(data);
                return new XScreen(width, height, stride, copy);
            }
            finally
            {
                XFree(image);
            }
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    public (byte R, byte G, byte B) Pixel(int x, int yFromTop)
    {
        var i = yFromTop * Stride + x * 4;
        return (pixels[i + 2], pixels[i + 1], pixels[i]);
    }

    /// <summary>How many pixels of a rectangle (y down from the top) pass <paramref name="test"/>.</summary>
    public int Count(int x, int yFromTop, int width, int height, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        for (var y = yFromTop; y < yFromTop + height; y++)
            for (var px = x; px < x + width; px++)
                if (test(Pixel(px, y))) count++;
        return count;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
}
