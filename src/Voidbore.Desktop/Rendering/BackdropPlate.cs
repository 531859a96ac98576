using Raylib_cs;
using Voidbore.Runtime.Rendering;
using Color = Raylib_cs.Color;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The picture behind everything, when it hangs fixed on the screen and covers it (the space backdrop):
/// resampled once to the target's own pixels, off the game thread, then copied into every frame row for
/// row in place of clearing it. Drawn as a sprite, software GL shades each of its pixels anew every frame,
/// a sixth of a busy run's fill. Until a plate of the size asked for is on the window thread, the caller
/// draws the picture as a sprite, so a new size never stops a frame. Two sizes are kept: the menu draws
/// its world at a size of its own, runs at the window's.
/// </summary>
internal sealed class BackdropPlate : IDisposable
{
    public const string Variable = "VOIDBORE_BACKDROP_PLATE";

    // Frames work the picture's place out afresh; this much drift in its edges is still the same plate.
    private const float SamePlace = 1f / 32f;

    private readonly GlThread gl;
    private readonly Slot?[] slots = new Slot?[2];
    private long uses;

    public BackdropPlate(GlThread gl) => this.gl = gl;

    /// <summary>Whether plates are used: a setting of "0" draws the picture as a sprite every frame, to compare against.</summary>
    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) != "0";

    /// <summary>
    /// The plate of <paramref name="picture"/> tinted by <paramref name="tint"/> and spread over
    /// <paramref name="place"/> (in pixels of a target of <paramref name="width"/> by <paramref name="height"/>, y down),
    /// if it is ready on the window thread; otherwise starts making it and returns null. Its rows lie top first
    /// (as the window holds them) or bottom first (as a render texture does): <paramref name="topFirst"/>.
    /// </summary>
    public BgraTarget? Find(Picture picture, Rectangle place, Color tint, int width, int height, bool topFirst)
    {
        uses++;
        foreach (var slot in slots)
        {
            if (slot is null || !slot.Matches(picture, place, tint, width, height, topFirst)) continue;
            slot.LastUse = uses;
            return Advance(slot);
        }
        if (width < 1 || height < 1 || picture.Width < 1 || picture.Height < 1 || picture.Rgba.Length < picture.Width * picture.Height * 4) return null;
        var free = Array.FindIndex(slots, s => s is null);
        if (free < 0)
        {
            free = slots[0]!.LastUse <= slots[1]!.LastUse ? 0 : 1;
            var old = slots[free]!;
            // Posted after every frame handed over so far: the last frame that copied this plate is drawn before it goes.
            gl.Post(old.Target.Dispose);
        }
        var rgba = (byte[])picture.Rgba.Clone();
        var (pw, ph) = (picture.Width, picture.Height);
        var made = new Slot(picture, picture.Version, place, tint, width, height, topFirst)
        {
            LastUse = uses,
            Making = Task.Run(() => Resample(rgba, pw, ph, place, tint, width, height, topFirst)),
        };
        slots[free] = made;
        return null;
    }

    private BgraTarget? Advance(Slot slot)
    {
        if (slot.Ready) return slot.Target;
        if (slot.Making is not { IsCompleted: true } making) return null;
        slot.Making = null;
        // A plate that could not be made leaves the picture drawn as a sprite.
        if (!making.IsCompletedSuccessfully) return null;
        var pixels = making.Result;
        gl.Post(() =>
        {
            if (!slot.Target.Fit(slot.Width, slot.Height)) return;
            NativeGl.FillBgra(slot.Target.Texture.Texture.Id, slot.Width, slot.Height, pixels);
            slot.Ready = true;
        });
        return null;
    }

    /// <summary>Lets the plates go on the window thread, before the window closes.</summary>
    public void Dispose()
    {
        var kept = slots.ToArray();
        Array.Clear(slots);
        gl.Run(() =>
        {
            foreach (var slot in kept) slot?.Target.Dispose();
        });
    }

    /// <summary>
    /// The picture's pixels as the GPU would sample them bilinearly for each pixel of the target, tinted,
    /// in blue-green-red-alpha order; bottom row first, as a render texture holds them, or top first, as the window does.
    /// </summary>
    public static byte[] Resample(byte[] rgba, int pictureWidth, int pictureHeight, Rectangle place, Color tint, int width, int height, bool topFirst)
    {
        var result = new byte[width * height * 4];
        var across = place.Width / pictureWidth;
        var down = place.Height / pictureHeight;
        var columns = new (int Left, int Right, float Weight)[width];
        for (var x = 0; x < width; x++) columns[x] = Tap((x + 0.5f - place.X) / across - 0.5f, pictureWidth);
        Span<float> scale = [tint.B / 255f, tint.G / 255f, tint.R / 255f, tint.A / 255f];
        Span<int> channel = [2, 1, 0, 3];
        for (var y = 0; y < height; y++)
        {
            var (top, bottom, fy) = Tap((y + 0.5f - place.Y) / down - 0.5f, pictureHeight);
            var row = (topFirst ? y : height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++)
            {
                var (left, right, fx) = columns[x];
                var a = (top * pictureWidth + left) * 4;
                var b = (top * pictureWidth + right) * 4;
                var c = (bottom * pictureWidth + left) * 4;
                var d = (bottom * pictureWidth + right) * 4;
                for (var k = 0; k < 4; k++)
                {
                    var i = channel[k];
                    var upper = rgba[a + i] + (rgba[b + i] - rgba[a + i]) * fx;
                    var lower = rgba[c + i] + (rgba[d + i] - rgba[c + i]) * fx;
                    var value = (upper + (lower - upper) * fy) * scale[k];
                    result[row + x * 4 + k] = (byte)Math.Clamp(MathF.Round(value), 0f, 255f);
                }
            }
        }
        return result;
    }

    /// <summary>The two texels a sample at <paramref name="at"/> (in texels, centres on whole numbers) blends, held at the edges.</summary>
    private static (int Low, int High, float Weight) Tap(float at, int size)
    {
        var low = (int)MathF.Floor(at);
        var weight = at - low;
        return (Math.Clamp(low, 0, size - 1), Math.Clamp(low + 1, 0, size - 1), weight);
    }

    private sealed class Slot(Picture picture, int version, Rectangle place, Color tint, int width, int height, bool topFirst)
    {
        public BgraTarget Target { get; } = new(withDepth: false);
        public int Width => width;
        public int Height => height;
        public bool TopFirst => topFirst;
        public long LastUse { get; set; }
        public Task<byte[]>? Making { get; set; }
        // Set on the window thread once the plate's pixels are in its texture.
        public volatile bool Ready;

        public bool Matches(Picture p, Rectangle at, Color t, int w, int h, bool top) =>
            ReferenceEquals(p, picture) && p.Version == version && w == width && h == height && top == topFirst &&
            t.R == tint.R && t.G == tint.G && t.B == tint.B && t.A == tint.A &&
            MathF.Abs(at.X - place.X) <= SamePlace && MathF.Abs(at.Y - place.Y) <= SamePlace &&
            MathF.Abs(at.Width - place.Width) <= SamePlace && MathF.Abs(at.Height - place.Height) <= SamePlace;
    }
}
