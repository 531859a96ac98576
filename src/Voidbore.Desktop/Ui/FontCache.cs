/*
 * Hands out one LoadedFont per clamped pixel size and weight, loaded on first request and kept in
 * a dictionary. A miss in Get goes to Load, which rasterises through gl.Run and attaches a
 * callback that fetches a second font for other scripts only when one is needed. MeasureWidth
 * takes the same path, so measuring a new size can itself load a font. At MaxFonts the whole
 * dictionary is emptied and its fonts unloaded, so a LoadedFont is valid only until a later Get
 * does that.
 */
using Raylib_cs;
using Voidbore.Desktop.Rendering;
using Voidbore.Runtime.UI;

namespace Voidbore.Desktop.Ui;

/// <summary>
/// The game's fonts, one Raylib font per pixel size and weight actually drawn, so text is rasterised
/// at its real size and stays crisp. Glyph advances are read once per font, so measuring needs no
/// native call. Also measures text for the runtime's line breaking.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    public const string RegularFile = "LeagueSpartan-Regular.otf";
    public const string BoldFile = "LeagueSpartan-Bold.otf";
    public const string FallbackRegularFile = "NotoSans-Regular.ttf";
    public const string FallbackBoldFile = "NotoSans-Bold.ttf";
    /// <summary>
    /// Counts dictionary entries only; a fallback font hangs off its entry and is not counted.
    /// </summary>
    public const int MaxFonts = 48;

    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] FallbackCodepoints = BuildFallbackCodepoints();

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly string fallbackRegularPath;
    private readonly string fallbackBoldPath;
    private readonly Dictionary<int, LoadedFont> fonts = new();
    private readonly GlThread gl;

    /// <param name="gl">Where the fonts are rasterised and their textures made: the game waits for it.</param>
    public FontCache(string fontFolder, GlThread gl)
    {
        this.gl = gl;
        regularPath = Path.Combine(fontFolder, RegularFile);
        boldPath = Path.Combine(fontFolder, BoldFile);
        fallbackRegularPath = Path.Combine(fontFolder, FallbackRegularFile);
        fallbackBoldPath = Path.Combine(fontFolder, FallbackBoldFile);
        if (!File.Exists(regularPath)) Console.Error.WriteLine($"Font {regularPath} is missing; text uses Raylib's built-in font");
    }

    /// <summary>Latin-1 and the punctuation a game's texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // The arrows and 0x2122 lie outside the fallback ranges, so dropping them here would turn
        // them into boxes.
        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    /// <summary>What names and texts in other languages need: Latin Extended, Greek, Cyrillic and common punctuation.</summary>
    private static int[] BuildFallbackCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x100, 0x24F);
        Range(0x250, 0x2AF);
        Range(0x370, 0x3FF);
        Range(0x400, 0x52F);
        Range(0x1E00, 0x1EFF);
        Range(0x1F00, 0x1FFF);
        Range(0x2000, 0x206F);
        Range(0x20A0, 0x20BF);
        return list.ToArray();
    }

    /// <summary>How many sizes and weights are rasterised now.</summary>
    public int Count => fonts.Count;

    public bool IsLoaded(int pixelSize, bool bold) => fonts.ContainsKey(Key(pixelSize, bold));

    /// <summary>
    /// Doubling leaves the lowest bit for the weight: 16 regular is 32, 16 bold is 33, 17 regular
    /// is 34.
    /// </summary>
    private static int Key(int pixelSize, bool bold) => Math.Clamp(pixelSize, 4, 400) * 2 + (bold ? 1 : 0);

    public LoadedFont Get(int pixelSize, bool bold)
    {
        // Load must see the clamped size too, or a request for 900 would store a 900-pixel font
        // under the key for 400.
        pixelSize = Math.Clamp(pixelSize, 4, 400);
        var key = Key(pixelSize, bold);
        if (fonts.TryGetValue(key, out var font)) return font;
        // Emptied before loading, so the new font is not among those unloaded.
        if (fonts.Count >= MaxFonts) Clear();
        font = Load(pixelSize, bold);
        fonts[key] = font;
        return font;
    }

    private LoadedFont Load(int pixelSize, bool bold)
    {
        var path = bold && File.Exists(boldPath) ? boldPath : regularPath;
        Font font;
        var owned = false;
        if (File.Exists(path))
        {
            font = gl.Run(() => LoadFiltered(path, pixelSize, Codepoints));
            // Texture id 0 counts as a failed load. Raylib's built-in font is never marked owned
            // here, which keeps Unload from freeing it.
            owned = font.Texture.Id != 0;
            if (!owned) font = gl.Run(Raylib.GetFontDefault);
        }
        else font = gl.Run(Raylib.GetFontDefault);
        return new LoadedFont(font, owned, pixelSize) { FallbackLoader = () => LoadFallback(pixelSize, bold) };
    }

    private LoadedFont? LoadFallback(int pixelSize, bool bold)
    {
        var path = bold && File.Exists(fallbackBoldPath) ? fallbackBoldPath : fallbackRegularPath;
        // LoadedFont remembers this null, so the file is not looked for again until the entry
        // itself is reloaded.
        if (!File.Exists(path)) return null;
        var font = gl.Run(() => LoadFiltered(path, pixelSize, FallbackCodepoints));
        if (font.Texture.Id == 0) return null;
        // Gets no FallbackLoader, so the chain ends after one step.
        return new LoadedFont(font, owned: true, pixelSize);
    }

    private static Font LoadFiltered(string path, int pixelSize, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, pixelSize, codepoints, codepoints.Length);
        if (font.Texture.Id != 0) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0;
        // Rounding only picks the font: 15.6 selects the 16-pixel one, and Measure then scales its
        // advances to 15.6.
        var size = Math.Max(1, (int)MathF.Round(fontSize));
        return Get(size, bold).Measure(text, fontSize);
    }

    private void Clear()
    {
        if (fonts.Count == 0) return;
        // Copied first because the dictionary is already empty when the unloading runs.
        var unloaded = fonts.Values.ToArray();
        fonts.Clear();
        gl.Run(() =>
        {
            foreach (var f in unloaded) f.Unload();
        });
    }

    public void Dispose() => Clear();
}
