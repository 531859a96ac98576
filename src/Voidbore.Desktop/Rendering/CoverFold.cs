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
internal sealed class CoverFold : IDisposable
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
    private RenderTexture2D staging;
    private bool hasStaging;
    private bool bgraRefused;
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
            target = LoadBgraTarget(w, h, withDepth: true) ?? Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            hasTarget = true;
        }
        if (!hasStaging || staging.Texture.Width != width || staging.Texture.Height != height)
        {
            if (hasStaging) Raylib.UnloadRenderTexture(staging);
            var made = LoadBgraTarget(width, height, withDepth: false);
            hasStaging = made.HasValue;
            if (made.HasValue) staging = made.Value;
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>
    /// The cover's picture over the world's texture, where it blends at a quarter of the screen's fill
    /// (a vignette this smooth loses nothing at half size), then the texture to the screen, opaque: one
    /// texel read a pixel and no blending. Place (pixels, y down) and source as the cover would have on the screen.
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
        Raylib.EndTextureMode();
        Rlgl.DisableColorBlend();
        if (!hasCopy)
        {
            copy = Raylib.LoadShaderFromMemory(null, CopyFragmentShader);
            hasCopy = true;
        }
        if (hasStaging) Raylib.BeginTextureMode(staging);
        Raylib.BeginShaderMode(copy);
        // Render textures hold their rows bottom up: read upside down to stand the right way on the screen.
        // The staging texture is turned over once more on its way to the screen, so it takes the rows as they lie.
        var rows = hasStaging ? h : -h;
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, rows), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Color.White);
        // Sent while blending is off, even where the program fell back to rlgl's own and ending it flushes nothing.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        if (hasStaging)
        {
            Raylib.EndTextureMode();
            // Read bottom up into a screen that GL counts bottom up as well: the driver sees both turned
            // over, puts them right, and copies the rows as they are.
            NativeGl.CopyToScreen(staging.Id, screenWidth, screenHeight);
        }
        Rlgl.EnableColorBlend();
    }

    /// <summary>A render texture in blue-green-red-alpha order, or none where GL cannot be reached for one.</summary>
    private RenderTexture2D? LoadBgraTarget(int width, int height, bool withDepth)
    {
        if (bgraRefused) return null;
        var colour = NativeGl.LoadBgraTexture(width, height);
        if (colour == 0)
        {
            bgraRefused = true;
            return null;
        }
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
        if (Rlgl.FramebufferComplete(made.Id)) return made;
        Raylib.UnloadRenderTexture(made);
        bgraRefused = true;
        return null;
    }

    public void Dispose()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        if (hasStaging) Raylib.UnloadRenderTexture(staging);
        if (hasCopy) Raylib.UnloadShader(copy);
        hasTarget = hasStaging = hasCopy = false;
    }
}
