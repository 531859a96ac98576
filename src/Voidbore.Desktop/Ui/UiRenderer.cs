using System.Numerics;
using Raylib_cs;
using Voidbore.Desktop.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;
using RuntimeColor = Voidbore.Runtime.Rendering.Color;
using UiImage = Voidbore.Runtime.UI.Image;
using UiText = Voidbore.Runtime.UI.Text;

namespace Voidbore.Desktop.Ui;

/// <summary>
/// Draws every enabled canvas of the scene over the world: depth first in hierarchy order, so later
/// siblings lie on top. Images with their fill, slices and aspect; text with the real font at its
/// pixel size; an input field's caret. Nothing on an inactive entity or in a disabled graphic is drawn.
/// Every rectangle, picture and glyph goes into one <see cref="QuadBatch"/>, sent once at the end, so a
/// screen full of text costs a few draw calls and no native call per glyph; the quads are the ones
/// Raylib's own drawing would make, so the screen looks the same.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly List<Graphic> graphics = new();
    private readonly QuadBatch batch = new();
    private int[] codepoints = new int[256];
    private int screenHeight;
    private Graphic? folded;
    private readonly Dictionary<Voidbore.Runtime.Rendering.Picture, (int Version, float Alpha)> leastAlpha = new();

    public UiRenderer(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    public int LastGraphicCount { get; private set; }

    /// <summary>The draw calls and quads the last frame's UI cost.</summary>
    public int LastDrawCalls { get; private set; }
    public int LastQuadCount { get; private set; }

    /// <summary>
    /// The cover the UI would draw first, where it is a single picture over the whole screen dense enough
    /// that the world behind it can be drawn softer and read through it in one pass: its texture, source
    /// (texels), place (pixels, y down) and colour. The next <see cref="Draw"/> leaves it out.
    /// </summary>
    public bool TakeCover(Scene? scene, int width, int height, out Texture2D texture, out Rectangle source, out Rectangle dest, out Color colour)
    {
        texture = default;
        source = dest = default;
        colour = default;
        folded = null;
        if (scene is null || width <= 0 || height <= 0) return false;
        var canvases = Canvas.EnabledIn(scene);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var scale = canvas.ScaleFor(width, height);
            if (FirstDrawn(canvas.Entity, scale) is not (UiImage image, var rect)) return false;
            if (image.Sprite is not { } picture || image.IsSliced || image.ClampedFill < 1f) return false;
            var drawColour = image.DrawColor;
            if (drawColour.A * LeastAlphaOf(picture) < CoverFold.LeastAlpha) return false;
            screenHeight = height;
            var fitted = image.FitRect(rect);
            var covers = image.FilledRect(fitted, out var uv);
            dest = ToScreen(covers);
            if (dest.X > 0 || dest.Y > 0 || dest.X + dest.Width < width || dest.Y + dest.Height < height) return false;
            texture = textures.Get(picture);
            source = new Rectangle(uv.X * picture.Width, (1 - uv.W) * picture.Height, (uv.Z - uv.X) * picture.Width, (uv.W - uv.Y) * picture.Height);
            colour = ToRaylib(drawColour);
            folded = image;
            return true;
        }
        return false;
    }

    /// <summary>The first graphic a depth-first draw would put on the screen, and its rectangle; null when something else comes first.</summary>
    private (Graphic Graphic, UiRect Rect)? FirstDrawn(Entity entity, float scale)
    {
        if (!entity.ActiveInHierarchy || entity.IsDestroyed) return null;
        var start = graphics.Count;
        entity.GetComponents(graphics);
        (Graphic, UiRect)? found = null;
        for (var i = start; i < graphics.Count && found is null; i++)
        {
            var g = graphics[i];
            if (!g.Enabled) continue;
            if (g is UiImage image)
            {
                var rect = UiLayout.GetRect(entity).Scaled(scale);
                if (ToRaylib(image.DrawColor).A == 0 || rect.Width <= 0 || rect.Height <= 0 || image.ClampedFill <= 0) continue;
                found = (image, rect);
            }
            else if (g is UiText text)
            {
                if (text.Characters.IsEmpty || ToRaylib(text.DrawColor).A == 0) continue;
                found = (text, default);
            }
        }
        graphics.RemoveRange(start, graphics.Count - start);
        if (found is not null) return found;
        // A caret would come first: no cover to fold.
        if (entity.GetComponent<InputField>() is { CaretVisible: true } or { AllSelected: true }) return (null!, default);
        var children = entity.Children;
        for (var i = 0; i < children.Count; i++)
            if (FirstDrawn(children[i], scale) is { } first) return first;
        return null;
    }

    private float LeastAlphaOf(Voidbore.Runtime.Rendering.Picture picture)
    {
        if (leastAlpha.TryGetValue(picture, out var known) && known.Version == picture.Version) return known.Alpha;
        var least = 255;
        var rgba = picture.Rgba;
        var end = Math.Min(rgba.Length, picture.Width * picture.Height * 4);
        for (var i = 3; i < end; i += 4) least = Math.Min(least, rgba[i]);
        var alpha = end > 0 ? least / 255f : 0f;
        leastAlpha[picture] = (picture.Version, alpha);
        return alpha;
    }

    public void Draw(FrameRecord record, Scene? scene, int width, int height)
    {
        LastGraphicCount = 0;
        LastDrawCalls = LastQuadCount = 0;
        if (scene is null) return;
        screenHeight = height;
        // Pixels, y down, as Raylib's own 2D drawing has them.
        batch.SetViewProjection(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1));
        var canvases = Canvas.EnabledIn(scene);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var scale = canvas.ScaleFor(width, height);
            DrawTree(canvas.Entity, scale);
        }
        batch.Flush(record, 0f, DepthUse.None);
        folded = null;
        LastDrawCalls = batch.TakeDrawCalls();
        LastQuadCount = batch.TakeQuadsSent();
    }

    private readonly List<UiText> texts = new();
    private readonly Queue<(int PixelSize, bool Bold)> fontsToLoad = new();
    private (Scene? Scene, int Width, int Height) fontsFoundFor;

    /// <summary>
    /// Rasterises, for about <paramref name="milliseconds"/> a call and at least one font, the fonts that
    /// every text of the scene's canvases will need at this screen size, shown or not: a run's counters and
    /// hints first appear in the middle of the run, where loading a font would stop a frame for 2–3 ms.
    /// Fitted texts that shrink to fit their content are not foreseen. Called while the menu shows.
    /// </summary>
    public void WarmFonts(Scene? scene, int width, int height, double milliseconds)
    {
        if (scene is null || width <= 0 || height <= 0) return;
        if (fontsFoundFor != (scene, width, height))
        {
            fontsFoundFor = (scene, width, height);
            FindFonts(scene, width, height);
        }
        if (fontsToLoad.Count == 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        do
        {
            var (pixelSize, bold) = fontsToLoad.Dequeue();
            // Never so many that the cache starts over and drops the menu's own fonts.
            if (fonts.Count < FontCache.MaxFonts / 2) fonts.Get(pixelSize, bold);
        }
        while (fontsToLoad.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < milliseconds);
    }

    /// <summary>The font's size in screen pixels for a text of <paramref name="fontSize"/> reference pixels on a canvas scaled by <paramref name="scale"/>.</summary>
    private static int PixelSize(float fontSize, float scale) => Math.Max(1, (int)MathF.Round(fontSize * scale));

    private void FindFonts(Scene scene, int width, int height)
    {
        fontsToLoad.Clear();
        var seen = new HashSet<(int, bool)>();
        var canvases = Canvas.EnabledIn(scene);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var scale = canvas.ScaleFor(width, height);
            texts.Clear();
            canvas.Entity.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var text in texts)
            {
                var key = (PixelSize(text.FontSize, scale), text.Bold);
                if (!fonts.IsLoaded(key.Item1, key.Item2) && seen.Add(key)) fontsToLoad.Enqueue(key);
            }
        }
        texts.Clear();
    }

    private void DrawTree(Entity entity, float scale)
    {
        if (!entity.ActiveInHierarchy || entity.IsDestroyed) return;
        var start = graphics.Count;
        entity.GetComponents(graphics);
        for (var i = start; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.Enabled) continue;
            if (ReferenceEquals(g, folded))
            {
                // Already on the screen, drawn with the world behind it.
                folded = null;
                LastGraphicCount++;
                continue;
            }
            var rect = UiLayout.GetRect(entity).Scaled(scale);
            switch (g)
            {
                case UiImage image: DrawImage(image, rect); break;
                case UiText text: DrawText(text, rect, scale); break;
            }
            LastGraphicCount++;
        }
        graphics.RemoveRange(start, graphics.Count - start);
        var field = entity.GetComponent<InputField>();
        if (field is not null && (field.CaretVisible || field.AllSelected) && field.TextComponent is { } fieldText && fieldText.IsShown)
            DrawCaret(field, fieldText, scale);
        var children = entity.Children;
        for (var i = 0; i < children.Count; i++) DrawTree(children[i], scale);
    }

    // ---- images ----

    private void DrawImage(UiImage image, UiRect rect)
    {
        var color = ToRaylib(image.DrawColor);
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var fill = image.ClampedFill;
        if (fill <= 0) return;
        if (image.Sprite is null)
        {
            if (image.FillMethod == FillMethod.Radial360 && fill < 1) DrawRadial(0, rect, image, color);
            else Rectangle(ToScreen(image.FilledRect(rect, out _)), color);
            return;
        }
        var texture = textures.Get(image.Sprite);
        var fitted = image.FitRect(rect);
        if (image.IsSliced && fill >= 1)
        {
            DrawSliced(texture, image, fitted, color);
            return;
        }
        if (image.FillMethod == FillMethod.Radial360 && fill < 1)
        {
            DrawRadial(texture.Id, fitted, image, color);
            return;
        }
        var dest = image.FilledRect(fitted, out var uv);
        var w = image.Sprite.Width;
        var h = image.Sprite.Height;
        var source = new Rectangle(uv.X * w, (1 - uv.W) * h, (uv.Z - uv.X) * w, (uv.W - uv.Y) * h);
        Picture(texture, source, ToScreen(dest), color);
    }

    private void DrawSliced(Texture2D texture, UiImage image, UiRect rect, Color color)
    {
        var picture = image.Sprite!;
        var b = image.SliceBorder;
        float pw = picture.Width, ph = picture.Height;
        // Borders in picture pixels (left, bottom, right, top); on screen they scale with the canvas.
        var unit = rect.Width > 0 ? image.SliceScale * ScaleOf(image) : 1f;
        float l = b.X * unit, bo = b.Y * unit, r = b.Z * unit, t = b.W * unit;
        var shrink = MathF.Min(1f, MathF.Min(rect.Width / MathF.Max(1e-3f, l + r), rect.Height / MathF.Max(1e-3f, bo + t)));
        l *= shrink; bo *= shrink; r *= shrink; t *= shrink;
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.YMax, rect.YMax - t, rect.Y + bo, rect.Y];
        Span<float> us = [0, b.X, pw - b.Z, pw];
        Span<float> vs = [0, b.W, ph - b.Y, ph];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dw = xs[col + 1] - xs[col];
                var dh = ys[row] - ys[row + 1];
                if (dw <= 0 || dh <= 0) continue;
                var source = new Rectangle(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                var dest = new Rectangle(xs[col], screenHeight - ys[row], dw, dh);
                Picture(texture, source, dest, color);
            }
        }
    }

    private static float ScaleOf(Graphic g) => UiLayout.GetScale(g.Entity);

    /// <summary>A pie slice as a triangle fan from the centre, textured with the matching part of the picture (texture 0: plain colour).</summary>
    private void DrawRadial(uint texture, UiRect rect, UiImage image, Color color)
    {
        const int Segments = 64;
        var fill = image.ClampedFill;
        var start = image.RadialStartAngle;
        var sweep = fill * MathF.Tau * (image.FillClockwise ? -1 : 1);
        var steps = Math.Max(1, (int)MathF.Ceiling(Segments * fill));
        var center = rect.Center;
        var half = rect.Size * 0.5f;
        var colour = QuadBatch.Pack(color);
        var previous = EdgePoint(start, half);
        for (var i = 1; i <= steps; i++)
        {
            var point = EdgePoint(start + sweep * i / steps, half);
            // Each triangle is a quad with a doubled corner. Screen y points down, so the winding flips;
            // keep every triangle facing the viewer.
            var middle = RadialVertex(center, rect, colour);
            if (image.FillClockwise)
            {
                var far = RadialVertex(center + previous, rect, colour);
                batch.AddQuad(texture, QuadBlend.Alpha, middle, RadialVertex(center + point, rect, colour), far, far);
            }
            else
            {
                var far = RadialVertex(center + point, rect, colour);
                batch.AddQuad(texture, QuadBlend.Alpha, middle, RadialVertex(center + previous, rect, colour), far, far);
            }
            previous = point;
        }
    }

    private QuadBatch.Vertex RadialVertex(Vector2 p, UiRect r, uint colour) =>
        new(new Vector3(p.X, screenHeight - p.Y, 0), (p.X - r.X) / r.Width, 1 - (p.Y - r.Y) / r.Height, colour);

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves a rectangle of half-size <paramref name="half"/>.</summary>
    private static Vector2 EdgePoint(float angle, Vector2 half)
    {
        var dx = MathF.Cos(angle);
        var dy = MathF.Sin(angle);
        var tx = MathF.Abs(dx) > 1e-6f ? half.X / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? half.Y / MathF.Abs(dy) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    // ---- text ----

    private void DrawText(UiText text, UiRect rect, float scale)
    {
        var value = text.Characters;
        if (value.IsEmpty) return;
        var color = ToRaylib(text.DrawColor);
        if (color.A == 0) return;
        var fontSize = text.FittedFontSize(rect.Width / scale);
        var pixelSize = PixelSize(fontSize, scale);
        var font = fonts.Get(pixelSize, text.Bold);
        var lines = text.GetLines(rect.Width / scale);
        var lineHeight = fontSize * text.LineSpacing * scale;
        var (first, end) = text.ShownLines(lines.Count);
        var blockHeight = end <= first ? 0 : pixelSize + (end - first - 1) * lineHeight;
        var top = text.Vertical switch
        {
            VerticalAlign.Top => rect.YMax,
            VerticalAlign.Bottom => rect.Y + blockHeight,
            _ => rect.Y + (rect.Height + blockHeight) * 0.5f,
        };
        for (var i = first; i < end; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var span = value.Slice(line.Start, line.Length);
            var width = font.Measure(span, pixelSize);
            var x = text.Horizontal switch
            {
                HorizontalAlign.Left => rect.X,
                HorizontalAlign.Right => rect.XMax - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            var y = screenHeight - (top - (i - first) * lineHeight);
            DrawSpan(font, span, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, color);
        }
    }

    /// <summary>Draws a line in runs of one font each: the main font, its fallback, or a box for a character neither has.</summary>
    private void DrawSpan(LoadedFont font, ReadOnlySpan<char> span, Vector2 position, float size, Color color)
    {
        if (codepoints.Length < span.Length) codepoints = new int[Math.Max(span.Length, codepoints.Length * 2)];
        var scale = size / Math.Max(1, font.Font.BaseSize);
        var count = 0;
        var runSource = 0;
        var x = position.X;
        for (var i = 0; i < span.Length; i++)
        {
            int c = span[i];
            if (char.IsHighSurrogate(span[i]) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                c = char.ConvertToUtf32(span[i], span[i + 1]);
                i++;
            }
            var source = font.Source(c);
            if (source != runSource && count > 0)
            {
                x = DrawRun(font, runSource, count, new Vector2(x, position.Y), size, scale, color);
                count = 0;
            }
            runSource = source;
            codepoints[count++] = c;
        }
        if (count > 0) DrawRun(font, runSource, count, new Vector2(x, position.Y), size, scale, color);
    }

    private float DrawRun(LoadedFont font, int source, int count, Vector2 at, float size, float scale, Color color)
    {
        if (source < 0)
        {
            // A character no font here has: an outlined box, as wide as it measures.
            var advance = font.BoxAdvance * scale;
            for (var i = 0; i < count; i++)
            {
                var box = new Rectangle(at.X + advance * 0.12f, at.Y + size * 0.2f, advance * 0.76f, size * 0.66f);
                Outline(box, MathF.Max(1f, size / 16f), color);
                at.X += advance;
            }
            return at.X;
        }
        var drawWith = source == 1 ? font.Fallback! : font;
        Glyphs(drawWith, count, at, size, color);
        var width = 0f;
        for (var i = 0; i < count; i++) width += drawWith.Advance(codepoints[i]);
        return at.X + width * scale + drawWith.Spacing * count;
    }

    /// <summary>A run of glyphs laid out and cut from the font's texture as Raylib's own text drawing does it.</summary>
    private void Glyphs(LoadedFont font, int count, Vector2 at, float size, Color color)
    {
        var f = font.Font;
        var scale = size / f.BaseSize;
        var padding = (float)f.GlyphPadding;
        var offsetX = 0f;
        for (var i = 0; i < count; i++)
        {
            var codepoint = codepoints[i];
            var index = font.GlyphIndex(codepoint);
            var glyph = f.Glyphs[index];
            var rec = f.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                var dest = new Rectangle(at.X + offsetX + glyph.OffsetX * scale - padding * scale, at.Y + glyph.OffsetY * scale - padding * scale,
                    (rec.Width + 2f * padding) * scale, (rec.Height + 2f * padding) * scale);
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2f * padding, rec.Height + 2f * padding);
                Picture(f.Texture, source, dest, color);
            }
            offsetX += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + font.Spacing;
        }
    }

    private void DrawCaret(InputField field, UiText text, float scale)
    {
        var rect = UiLayout.GetRect(text.Entity).Scaled(scale);
        var pixelSize = PixelSize(text.FittedFontSize(rect.Width / scale), scale);
        var font = fonts.Get(pixelSize, text.Bold);
        var value = text.Value ?? "";
        var caret = Math.Clamp(field.CaretPosition, 0, value.Length);
        var full = font.Measure(value, pixelSize);
        var before = font.Measure(value.AsSpan(0, caret), pixelSize);
        var left = text.Horizontal switch
        {
            HorizontalAlign.Left => rect.X,
            HorizontalAlign.Right => rect.XMax - full,
            _ => rect.X + (rect.Width - full) * 0.5f,
        };
        var top = text.Vertical switch
        {
            VerticalAlign.Top => rect.YMax,
            VerticalAlign.Bottom => rect.Y + pixelSize,
            _ => rect.Y + (rect.Height + pixelSize) * 0.5f,
        };
        if (field.AllSelected && full > 0)
        {
            var selection = new UiRect(left - 2, top - pixelSize, full + 4, pixelSize);
            Rectangle(ToScreen(selection), ToRaylib(new RuntimeColor(0.35f, 0.7f, 1f, 0.35f * text.DrawColor.A)));
        }
        if (!field.CaretVisible) return;
        var caretRect = new UiRect(left + before + 1, top - pixelSize, MathF.Max(1, field.CaretWidth * scale), pixelSize);
        Rectangle(ToScreen(caretRect), ToRaylib(text.DrawColor));
    }

    // ---- quads ----

    /// <summary>A part of a texture stretched over a screen rectangle (pixels, y down), corners as Raylib places them.</summary>
    private void Picture(Texture2D texture, Rectangle source, Rectangle dest, Color color)
    {
        float w = texture.Width, h = texture.Height;
        if (w <= 0 || h <= 0) return;
        var colour = QuadBatch.Pack(color);
        float u0 = source.X / w, v0 = source.Y / h, u1 = (source.X + source.Width) / w, v1 = (source.Y + source.Height) / h;
        float x0 = dest.X, y0 = dest.Y, x1 = dest.X + dest.Width, y1 = dest.Y + dest.Height;
        batch.AddQuad(texture.Id, QuadBlend.Alpha,
            new QuadBatch.Vertex(new Vector3(x0, y0, 0), u0, v0, colour),
            new QuadBatch.Vertex(new Vector3(x0, y1, 0), u0, v1, colour),
            new QuadBatch.Vertex(new Vector3(x1, y1, 0), u1, v1, colour),
            new QuadBatch.Vertex(new Vector3(x1, y0, 0), u1, v0, colour));
    }

    /// <summary>A plain rectangle (pixels, y down).</summary>
    private void Rectangle(Rectangle r, Color color)
    {
        var colour = QuadBatch.Pack(color);
        batch.AddFlat(QuadBlend.Alpha,
            new Vector3(r.X, r.Y, 0), colour,
            new Vector3(r.X, r.Y + r.Height, 0), colour,
            new Vector3(r.X + r.Width, r.Y + r.Height, 0), colour,
            new Vector3(r.X + r.Width, r.Y, 0), colour);
    }

    /// <summary>A rectangle's outline, <paramref name="thick"/> pixels wide on the inside, in four bars as Raylib draws it.</summary>
    private void Outline(Rectangle r, float thick, Color color)
    {
        if (thick > r.Width || thick > r.Height) thick = r.Width >= r.Height ? r.Height / 2 : r.Width / 2;
        Rectangle(new Rectangle(r.X, r.Y, r.Width, thick), color);
        Rectangle(new Rectangle(r.X, r.Y - thick + r.Height, r.Width, thick), color);
        Rectangle(new Rectangle(r.X, r.Y + thick, thick, r.Height - thick * 2f), color);
        Rectangle(new Rectangle(r.X - thick + r.Width, r.Y + thick, thick, r.Height - thick * 2f), color);
    }

    // ---- conversions ----

    private Rectangle ToScreen(UiRect r) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    public static Color ToRaylib(RuntimeColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));
}
