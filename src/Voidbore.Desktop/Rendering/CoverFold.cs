using System.Numerics;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// A window's full-screen cover and the world behind it in one opaque pass. The world and the cover over it
/// are drawn into a texture at a fraction of the screen's size, which then goes to the screen unblended.
/// Software GL pays for every pixel it shades, so a world mostly hidden by a dark vignette costs a quarter
/// of its fill, and the cover no longer costs a blended screen of its own. The softening is hidden under
/// the cover, which is why this is only worth it (and only used) while the cover is dense.
/// <para>
/// Both textures are kept in the screen's own blue-green-red-alpha order, and the screen-sized one has no
/// depth buffer: that is what lets llvmpipe stretch the world with its scanline path instead of running a
/// shader for every pixel, and lets the finished picture reach the screen as a plain copy of rows. Where
/// such textures cannot be made, the world goes to the screen straight, as it always could.
/// </para>
/// </summary>
internal sealed class CoverFold(ScreenTarget screen) : IDisposable
{
    /// <summary>The world's texture against the screen, each way.</summary>
    public const float WorldScale = 0.5f;

    /// <summary>
    /// The least share of the world a cover must hide at every pixel to be folded: a fainter one (a fade
    /// in or out, or a clear patch in its picture) would show the softening.
    /// </summary>
    public const float LeastAlpha = 0.45f;

    /// <summary>Set to 0, every cover is blended over a full-size world (to compare against, and to measure).</summary>
    public const string Variable = "VOIDBORE_COVER_FOLD";

    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) != "0";

    // The copy to the screen is the one pass that shades every pixel of the screen, so it takes a program
    // that only samples: rlgl's default one also multiplies by a tint and a vertex colour, both white here.
    private const string CopyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private RenderTexture2D target;
    private bool hasTarget;
    private readonly BgraTarget staging = new(withDepth: false);
    private bool hasStaging;
    private bool stagingOpen;
    private Shader copy;
    private bool hasCopy;
    private int screenWidth;
    private int screenHeight;

    /// <summary>The size the world is drawn at behind a cover on a screen this size.</summary>
    public static (int Width, int Height) WorldSize(int width, int height) =>
        (Math.Max(1, (int)MathF.Ceiling(width * WorldScale)), Math.Max(1, (int)MathF.Ceiling(height * WorldScale)));

    /// <summary>
    /// Sends what follows, until <see cref="EndWorld"/>, to the world's texture, for a screen of this size:
    /// the one the frame was written for, which the cover's place and the copy keep to.
    /// </summary>
    public void BeginWorld(int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
        var (w, h) = WorldSize(width, height);
        if (!hasTarget || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = NativeGl.LoadBgraTarget(w, h, withDepth: true) ?? Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            hasTarget = true;
        }
        hasStaging = staging.Fit(width, height);
        screen.BeginTextureMode(target);
    }

    /// <summary>
    /// The cover's picture over the world's texture, where it blends at a quarter of the screen's fill
    /// (a vignette this smooth loses nothing at half size), then the texture to the screen, opaque: one
    /// texel read a pixel and no blending. Place (pixels, y down) and source as the cover would have on the screen.
    /// Where the world goes through the staging texture, that stays the target until <see cref="Finish"/>,
    /// so the UI can be laid over it there.
    /// </summary>
    public void EndWorld(Texture2D cover, Rectangle source, Rectangle dest, Color colour)
    {
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        float sx = w / (float)Math.Max(1, screenWidth), sy = h / (float)Math.Max(1, screenHeight);
        var scaled = new Rectangle(dest.X * sx, dest.Y * sy, dest.Width * sx, dest.Height * sy);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.DrawTexturePro(cover, source, scaled, Vector2.Zero, 0f, colour);
        screen.EndTextureMode();
        Rlgl.DisableColorBlend();
        if (!hasCopy)
        {
            copy = Raylib.LoadShaderFromMemory(null, CopyFragmentShader);
            hasCopy = true;
        }
        if (hasStaging) screen.BeginTextureMode(staging.Texture);
        Raylib.BeginShaderMode(copy);
        // Render textures hold their rows bottom up: read upside down to stand the right way on the screen.
        // The staging texture is turned over once more on its way to the screen, so it takes the rows as they lie.
        var rows = hasStaging ? h : -h;
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, rows), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Color.White);
        // Sent while blending is off, even where the program fell back to rlgl's own and ending it flushes nothing.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        stagingOpen = hasStaging;
    }

    /// <summary>The screen size of the frame being folded.</summary>
    public (int Width, int Height) ScreenSize => (screenWidth, screenHeight);

    /// <summary>Whether the folded world waits in the staging texture for the UI to be laid over it.</summary>
    public bool Staged => stagingOpen;

    /// <summary>
    /// The UI's premultiplied picture over the world in the staging texture, where it holds anything
    /// (rectangles in the picture's rows, which the staging texture shares: both take the rows as they lie).
    /// </summary>
    public void Compose(Texture2D picture, ReadOnlySpan<Rectangle> inked)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.BeginShaderMode(copy);
        foreach (var part in inked) Raylib.DrawTexturePro(picture, part, part, Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Leaves the staging texture for another target; <see cref="Resume"/> goes back to it.</summary>
    public void Suspend()
    {
        if (stagingOpen) screen.EndTextureMode();
    }

    public void Resume()
    {
        if (stagingOpen) screen.BeginTextureMode(staging.Texture);
    }

    /// <summary>The staging texture, if it is waiting, to the screen; the screen is the target after.</summary>
    public void Finish()
    {
        if (!stagingOpen) return;
        stagingOpen = false;
        screen.EndTextureMode();
        // Read bottom up into a screen that GL counts bottom up as well: the driver sees both turned
        // over, puts them right, and copies the rows as they are.
        NativeGl.CopyToScreen(staging.Texture.Id, screen.Framebuffer, screenWidth, screenHeight);
    }

    public void Dispose()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        staging.Dispose();
        if (hasCopy) Raylib.UnloadShader(copy);
        hasTarget = hasStaging = hasCopy = false;
    }
}
