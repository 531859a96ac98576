using Raylib_cs;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// Packs the world's pictures into a few large textures, so that thousands of sprites sorted by depth
/// draw without a texture switch (each switch costs a draw call, which software GL pays dearly for).
/// Each picture sits on a shelf with its border pixels repeated around it, so bilinear filtering never
/// bleeds a neighbour in. Pictures too large for a page get a texture of their own from the cache.
/// A picture whose version changes is copied again into its place, or into a new one if it was resized.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    private const int PageSize = 2048;
    private const int Padding = 2;
    private const int LargestPacked = 512;

    private readonly TextureCache textures;
    private readonly Dictionary<Picture, Region> regions = new();
    private readonly List<Page> pages = new();
    private byte[] scratch = Array.Empty<byte>();

    public SpriteAtlas(TextureCache textures) { this.textures = textures; }

    public Region Get(Picture picture)
    {
        if (regions.TryGetValue(picture, out var region) && region.Version == picture.Version) return region;
        region = Place(picture, regions.TryGetValue(picture, out var old) ? old : null);
        regions[picture] = region;
        return region;
    }

    public void Dispose()
    {
        foreach (var page in pages) textures.Gl.Run(() => Raylib.UnloadTexture(page.Texture));
        pages.Clear();
        regions.Clear();
    }

    private Region Place(Picture picture, Region? old)
    {
        var valid = picture.Width > 0 && picture.Height > 0 && picture.Rgba.Length >= picture.Width * picture.Height * 4;
        if (!valid || picture.Width > LargestPacked || picture.Height > LargestPacked)
            return new Region(textures.Get(picture).Id, 0, 0, 1, 1, picture.Version, -1, 0, 0, 0, 0)
            {
                Opaque = valid && IsOpaque(picture),
                Outline = valid ? SpriteOutline.Of(picture.Rgba, picture.Width, picture.Height) : null,
            };

        int pageIndex, x, y;
        if (old is { PageIndex: >= 0 } previous && previous.PixelWidth == picture.Width && previous.PixelHeight == picture.Height)
        {
            pageIndex = previous.PageIndex;
            x = previous.PixelX;
            y = previous.PixelY;
        }
        else
        {
            Allocate(picture.Width + Padding * 2, picture.Height + Padding * 2, out pageIndex, out x, out y);
            x += Padding;
            y += Padding;
        }
        Upload(pages[pageIndex], picture, x, y);
        const float scale = 1f / PageSize;
        return new Region(pages[pageIndex].Texture.Id,
            x * scale, y * scale, (x + picture.Width) * scale, (y + picture.Height) * scale,
            picture.Version, pageIndex, x, y, picture.Width, picture.Height)
        {
            Opaque = IsOpaque(picture),
            Outline = SpriteOutline.Of(picture.Rgba, picture.Width, picture.Height),
        };
    }

    private static bool IsOpaque(Picture picture)
    {
        var rgba = picture.Rgba;
        var end = picture.Width * picture.Height * 4;
        for (var i = 3; i < end; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Finds room on a shelf of some page, opening a new shelf or page as needed.</summary>
    private void Allocate(int width, int height, out int pageIndex, out int x, out int y)
    {
        for (var i = 0; i < pages.Count; i++)
            if (pages[i].TryAllocate(width, height, out x, out y)) { pageIndex = i; return; }
        var page = new Page(textures.Gl.Run(NewPageTexture));
        pages.Add(page);
        pageIndex = pages.Count - 1;
        page.TryAllocate(width, height, out x, out y);
    }

    private static Texture2D NewPageTexture()
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private void Upload(Page page, Picture picture, int x, int y)
    {
        var w = picture.Width + Padding * 2;
        var h = picture.Height + Padding * 2;
        if (scratch.Length < w * h * 4) scratch = new byte[w * h * 4];
        var source = picture.Rgba;
        for (var row = 0; row < h; row++)
        {
            var sourceRow = Math.Clamp(row - Padding, 0, picture.Height - 1);
            for (var column = 0; column < w; column++)
            {
                var sourceColumn = Math.Clamp(column - Padding, 0, picture.Width - 1);
                var from = (sourceRow * picture.Width + sourceColumn) * 4;
                var to = (row * w + column) * 4;
                scratch[to] = source[from];
                scratch[to + 1] = source[from + 1];
                scratch[to + 2] = source[from + 2];
                scratch[to + 3] = source[from + 3];
            }
        }
        // Posted, not waited for: the window thread copies it in before it draws the frame that shows it.
        var place = new Rectangle(x - Padding, y - Padding, w, h);
        var pixels = scratch.AsSpan(0, w * h * 4).ToArray();
        textures.Gl.Post(() => UpdatePixels(page.Texture, place, pixels));
    }

    private static unsafe void UpdatePixels(Texture2D texture, Rectangle place, byte[] pixels)
    {
        fixed (byte* data = pixels) Raylib.UpdateTextureRec(texture, place, data);
    }

    /// <summary>
    /// Where a picture lies: a texture and its texture coordinates (v = 0 at the picture's top row); whether
    /// every texel is opaque, and the outline of the texels that show, where it is worth drawing instead of the quad.
    /// </summary>
    public readonly record struct Region(uint Texture, float U0, float V0, float U1, float V1, int Version,
        int PageIndex, int PixelX, int PixelY, int PixelWidth, int PixelHeight)
    {
        public bool Opaque { get; init; }
        public SpriteOutline? Outline { get; init; }
    }

    private sealed class Page
    {
        private int shelfY;
        private int shelfHeight;
        private int cursorX;

        public Page(Texture2D texture) { Texture = texture; }

        public Texture2D Texture { get; }

        public bool TryAllocate(int width, int height, out int x, out int y)
        {
            x = y = 0;
            if (width > PageSize || height > PageSize) return false;
            if (cursorX + width > PageSize)
            {
                shelfY += shelfHeight;
                shelfHeight = 0;
                cursorX = 0;
            }
            if (shelfY + height > PageSize) return false;
            x = cursorX;
            y = shelfY;
            cursorX += width;
            shelfHeight = Math.Max(shelfHeight, height);
            return true;
        }
    }
}
