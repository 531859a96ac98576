using Raylib_cs;

namespace Voidbore.Desktop.Ui;

/// <summary>
/// One Raylib font at one pixel size, with its glyph advances copied out for measuring, and the font
/// that draws what it lacks (Greek, Cyrillic, the rest of Latin). A character neither has is drawn as
/// a box, <see cref="BoxAdvance"/> wide, so a name in another script never turns into question marks.
/// </summary>
internal sealed unsafe class LoadedFont
{
    private readonly float[] latinAdvance = new float[256];
    private readonly int[] latinIndex = new int[256];
    private readonly Dictionary<int, int> otherIndex = new();
    private readonly int missingIndex;
    private readonly Dictionary<int, float> otherAdvance = new();
    private readonly float fallbackAdvance;
    private readonly bool owned;

    public LoadedFont(Font font, bool owned, int pixelSize)
    {
        Font = font;
        this.owned = owned;
        PixelSize = pixelSize;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            if (glyph.Value is >= 0 and < 256)
            {
                latinAdvance[glyph.Value] = advance;
                latinIndex[glyph.Value] = i;
            }
            else
            {
                otherAdvance[glyph.Value] = advance;
                otherIndex.TryAdd(glyph.Value, i);
            }
            if (glyph.Value == '?') missingIndex = i;
        }
        for (var c = 0; c < 256; c++)
            if (latinIndex[c] == 0 && (font.GlyphCount == 0 || font.Glyphs[0].Value != c)) latinIndex[c] = missingIndex;
        fallbackAdvance = latinAdvance['?'] > 0 ? latinAdvance['?'] : font.BaseSize * 0.5f;
    }

    public Font Font { get; }
    public int PixelSize { get; }

    private LoadedFont? fallback;
    private bool fallbackAsked;

    /// <summary>Loads the font for characters this one lacks; asked the first time such a character is met, since most texts never need it.</summary>
    public Func<LoadedFont?>? FallbackLoader { get; init; }

    /// <summary>The font for characters this one lacks, at the same pixel size; null when there is none.</summary>
    public LoadedFont? Fallback
    {
        get
        {
            if (fallbackAsked) return fallback;
            fallbackAsked = true;
            fallback = FallbackLoader?.Invoke();
            return fallback;
        }
    }

    /// <summary>Whether this font itself has a glyph for the character.</summary>
    public bool Has(int codepoint) => codepoint is >= 0 and < 256 ? latinAdvance[codepoint] > 0 : otherAdvance.ContainsKey(codepoint);

    /// <summary>Which font draws the character: 0 this one, 1 the fallback, -1 neither (a box).</summary>
    public int Source(int codepoint)
    {
        if (codepoint < 32 || Has(codepoint)) return 0;
        if (Fallback is not null && Fallback.Has(codepoint)) return 1;
        return -1;
    }

    /// <summary>Where the character's glyph is in the font's tables; a character it lacks gets the '?' glyph, as Raylib gives it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint is >= 0 and < 256) return latinIndex[codepoint];
        return otherIndex.TryGetValue(codepoint, out var index) ? index : missingIndex;
    }

    public float BoxAdvance => Font.BaseSize * 0.6f;

    /// <summary>Spacing between glyphs, in pixels at the font's own size.</summary>
    public float Spacing => 0f;

    /// <summary>The width of one line drawn at <paramref name="drawSize"/> pixels, as Raylib lays it out.</summary>
    public float Measure(ReadOnlySpan<char> text, float drawSize)
    {
        var scale = drawSize / Math.Max(1, Font.BaseSize);
        var width = 0f;
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            width += Advance(codepoint);
            count++;
        }
        return width * scale + Spacing * Math.Max(0, count - 1);
    }

    public float Advance(int codepoint)
    {
        switch (Source(codepoint))
        {
            case 1: return Fallback!.Advance(codepoint);
            case -1: return BoxAdvance;
        }
        if (codepoint is >= 0 and < 256)
        {
            var a = latinAdvance[codepoint];
            return a > 0 || codepoint == 0 ? a : fallbackAdvance;
        }
        return otherAdvance.TryGetValue(codepoint, out var v) ? v : fallbackAdvance;
    }

    internal void Unload()
    {
        if (owned) Raylib.UnloadFont(Font);
        fallback?.Unload();
    }
}
