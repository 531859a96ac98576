using Raylib_cs;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The GPU copies of the game's pictures: uploaded on first use, re-uploaded when a picture's version
/// changes, filtered bilinearly. Used on the game thread; the uploads are done on the window thread, and
/// the game waits for them. Dispose on the window thread, before closing the window.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Picture, Entry> entries = new();
    private Texture2D blank;
    private bool hasBlank;

    public TextureCache(GlThread gl) { Gl = gl; }

    /// <summary>Where the GL work of the textures made from this cache is done: the atlas's too.</summary>
    public GlThread Gl { get; }

    public int Count => entries.Count;

    public Texture2D Get(Picture p)
    {
        if (entries.TryGetValue(p, out var entry))
        {
            if (entry.Version == p.Version) return entry.Texture;
            entry = Refresh(p, entry);
        }
        else
        {
            entry = new Entry(Upload(p), p.Version, p.Width, p.Height);
        }
        entries[p] = entry;
        return entry.Texture;
    }

    /// <summary>Frees a picture's texture; the next <see cref="Get"/> uploads it again.</summary>
    public void Evict(Picture p)
    {
        if (!entries.Remove(p, out var entry)) return;
        if (entry.Texture.Id != 0) Gl.Run(() => Raylib.UnloadTexture(entry.Texture));
    }

    /// <summary>A 1×1 opaque white texture, for untextured quads.</summary>
    public Texture2D White
    {
        get
        {
            if (!hasBlank)
            {
                blank = UploadPixels(new byte[] { 255, 255, 255, 255 }, 1, 1);
                hasBlank = true;
            }
            return blank;
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
        if (hasBlank) Raylib.UnloadTexture(blank);
        hasBlank = false;
    }

    private static bool Valid(Picture p) => p.Width > 0 && p.Height > 0 && p.Rgba.Length >= p.Width * p.Height * 4;

    private Texture2D Upload(Picture p) =>
        Valid(p) ? UploadPixels(p.Rgba, p.Width, p.Height) : UploadPixels(new byte[4], 1, 1);

    private Entry Refresh(Picture p, Entry old)
    {
        if (Valid(p) && old.Width == p.Width && old.Height == p.Height && old.Texture.Id != 0)
        {
            Gl.Run(() => UpdatePixels(old.Texture, p.Rgba));
            return old with { Version = p.Version };
        }
        if (old.Texture.Id != 0) Gl.Run(() => Raylib.UnloadTexture(old.Texture));
        return new Entry(Upload(p), p.Version, p.Width, p.Height);
    }

    private static unsafe void UpdatePixels(Texture2D texture, byte[] rgba)
    {
        fixed (byte* data = rgba) Raylib.UpdateTexture(texture, data);
    }

    /// <summary>A texture of these pixels, made on the window thread.</summary>
    private Texture2D UploadPixels(byte[] rgba, int width, int height) => Gl.Run(() => MakeTexture(rgba, width, height));

    private static unsafe Texture2D MakeTexture(byte[] rgba, int width, int height)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private readonly record struct Entry(Texture2D Texture, int Version, int Width, int Height);
}
