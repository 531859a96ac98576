using System.Numerics;
using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// A window's full-screen cover and the world behind it in one opaque pass. The world is drawn into a
/// texture at a fraction of the screen's size, and the cover's quad then samples both: what the cover lets
/// through of the world, mixed with the cover's colour by its alpha, exactly as blending would mix them.
/// Software GL pays for every pixel it shades, so a world mostly hidden by a dark vignette costs a quarter
/// of its fill, and the cover no longer costs a blended screen of its own. The softening is hidden under
/// the cover, which is why this is only worth it (and only used) while the cover is dense.
/// </summary>
internal sealed unsafe class CoverFold : IDisposable
{
    /// <summary>The world's texture against the screen, each way.</summary>
    public const float WorldScale = 0.5f;

    /// <summary>
    /// The least share of the world a cover must hide at every pixel to be folded: a fainter one (a fade
    /// in or out, or a clear patch in its picture) would show the softening.
    /// </summary>
    public const float LeastAlpha = 0.45f;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The world's texture holds the world as the screen would, row 0 at the bottom, so the fragment's own
    // place on the screen is where to read it.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D world;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main()
        {
            vec4 cover = texture(texture0, fragTexCoord) * fragColor;
            vec3 seen = texture(world, gl_FragCoord.xy / screenSize).rgb;
            finalColor = vec4(mix(seen, cover.rgb, cover.a), 1.0);
        }
        """;

    /// <summary>Set to 0, every cover is blended over a full-size world (to compare against, and to measure).</summary>
    public const string Variable = "VOIDBORE_COVER_FOLD";

    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) != "0";

    private RenderTexture2D target;
    private bool hasTarget;
    private Shader shader;
    private int worldLocation;
    private int sizeLocation;
    private bool loaded;

    /// <summary>The size the world is drawn at behind a cover on a screen this size.</summary>
    public static (int Width, int Height) WorldSize(int width, int height) =>
        (Math.Max(1, (int)MathF.Ceiling(width * WorldScale)), Math.Max(1, (int)MathF.Ceiling(height * WorldScale)));

    /// <summary>Sends what follows, until <see cref="EndWorld"/>, to the world's texture.</summary>
    public void BeginWorld(int width, int height)
    {
        var (w, h) = WorldSize(width, height);
        if (!hasTarget || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            hasTarget = true;
        }
        Raylib.BeginTextureMode(target);
    }

    public void EndWorld() => Raylib.EndTextureMode();

    /// <summary>The cover's picture over the screen (pixels, y down), the world read through it; nothing is blended.</summary>
    public void Compose(Texture2D cover, Rectangle source, Rectangle dest, Color colour)
    {
        if (!hasTarget) return;
        EnsureLoaded();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        var size = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.SetShaderValue(shader, sizeLocation, size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueTexture(shader, worldLocation, target.Texture);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(cover, source, dest, Vector2.Zero, 0f, colour);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        worldLocation = Raylib.GetShaderLocation(shader, "world");
        sizeLocation = Raylib.GetShaderLocation(shader, "screenSize");
        loaded = true;
    }

    public void Dispose()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        if (loaded) Raylib.UnloadShader(shader);
        loaded = false;
    }
}
