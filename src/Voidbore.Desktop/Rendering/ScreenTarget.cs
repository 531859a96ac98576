using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The framebuffer a frame is drawn into as its screen: the window's own (0), or the frame's picture that a
/// <see cref="PresentThread"/> takes to the window. Everything that leaves a render texture for the screen
/// comes back through here, so a frame never draws into the window behind the present's back.
/// <para>
/// A picture is drawn upside down (GL's clip origin at the upper left), so that its rows lie top first as
/// the window's do: the present thread then takes it to the window, and lays the backdrop's plate into it,
/// as plain copies of rows, which llvmpipe makes on the calling thread without shading a pixel.
/// </para>
/// </summary>
internal sealed class ScreenTarget
{
    /// <summary>The framebuffer that stands for the screen this frame.</summary>
    public uint Framebuffer { get; private set; }

    /// <summary>Whether the screen is a picture drawn upside down, rows top first.</summary>
    public bool IsPicture => Framebuffer != 0;

    /// <summary>The backdrop plate the frame's picture holds already, laid in by the present thread; null for none.</summary>
    public BgraTarget? Holds { get; set; }

    /// <summary>The plate this frame asked to begin with on the picture: the present thread lays it in again once the picture is shown.</summary>
    public BgraTarget? Asked { get; private set; }

    /// <summary>Makes a picture the screen, or the window again (0), and binds it.</summary>
    public void Use(uint framebuffer)
    {
        Framebuffer = framebuffer;
        Asked = null;
        Bind();
    }

    /// <summary>Binds the screen again for drawing, with the clip origin it is drawn with.</summary>
    public void Bind()
    {
        NativeGl.BindFramebuffer(Framebuffer);
        NativeGl.SetClipOrigin(upperLeft: IsPicture);
    }

    /// <summary>Starts drawing into a render texture, which holds its rows the usual way up.</summary>
    public void BeginTextureMode(RenderTexture2D target)
    {
        if (IsPicture) NativeGl.SetClipOrigin(upperLeft: false);
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends drawing into a render texture: rlgl sets the screen's viewport and matrices and binds the window's framebuffer, which is put right here.</summary>
    public void EndTextureMode()
    {
        Raylib.EndTextureMode();
        if (IsPicture) Bind();
    }

    /// <summary>
    /// Copies a backdrop's plate into the framebuffer being drawn into, in place of a clear, and clears its
    /// depth. Into a picture that holds it already, only the depth is cleared: a copy on this thread would
    /// wait for the frame before to be shaded, since llvmpipe finishes its work on a framebuffer in use first.
    /// </summary>
    public void CopyPlate(BgraTarget plate, int width, int height, bool topFirst)
    {
        var bound = NativeGl.BoundForDrawing();
        var intoPicture = IsPicture && bound == Framebuffer;
        if (intoPicture && topFirst)
        {
            Asked = plate;
            if (Holds == plate)
            {
                NativeGl.ClearDepth();
                return;
            }
        }
        // The window and a picture hold their rows top first, a render texture bottom first; GL counts the
        // window's rows the other way round from a texture's, so a copy of rows into it is asked turned over.
        var targetTopFirst = bound == 0 || intoPicture;
        var turnOver = (topFirst != targetTopFirst) ^ (bound == 0);
        NativeGl.CopyIntoBoundAndClearDepth(plate.Texture.Id, bound, width, height, turnOver);
    }
}
