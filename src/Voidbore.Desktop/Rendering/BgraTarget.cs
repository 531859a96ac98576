using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// A render texture in the screen's own channel order, kept at the size last asked for and made anew when
/// that changes. Once GL could not make one, it is not asked again: a frame would otherwise make and throw
/// away a texture every time.
/// </summary>
internal sealed class BgraTarget(bool withDepth) : IDisposable
{
    private RenderTexture2D texture;
    private bool has;
    private bool refused;

    public RenderTexture2D Texture => texture;

    /// <summary>Whether the target is there at this size, without making it.</summary>
    public bool Is(int width, int height) => has && texture.Texture.Width == width && texture.Texture.Height == height;

    /// <summary>Makes the target at this size if it is not; false where it cannot be had.</summary>
    public bool Fit(int width, int height)
    {
        if (Is(width, height)) return true;
        Dispose();
        // A window with no pixels (minimised) says nothing about whether GL can make these textures.
        if (refused || width < 1 || height < 1) return false;
        if (NativeGl.LoadBgraTarget(width, height, withDepth) is { } made)
        {
            texture = made;
            has = true;
        }
        else refused = true;
        return has;
    }

    public void Dispose()
    {
        if (has) Raylib.UnloadRenderTexture(texture);
        has = false;
    }
}
