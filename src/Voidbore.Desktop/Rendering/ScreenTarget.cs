using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The framebuffer a frame is drawn into as its screen: the window's own (0), or the frame's picture that a
/// <see cref="PresentThread"/> takes to the window. Everything that leaves a render texture for the screen
/// comes back through here, so a frame never draws into the window behind the present's back.
/// </summary>
internal sealed class ScreenTarget
{
    /// <summary>The framebuffer that stands for the screen this frame.</summary>
    public uint Framebuffer { get; set; }

    /// <summary>Binds the screen again for drawing.</summary>
    public void Bind() => NativeGl.BindFramebuffer(Framebuffer);

    /// <summary>Ends drawing into a render texture: rlgl sets the screen's viewport and matrices and binds the window's framebuffer, which is put right here.</summary>
    public void EndTextureMode()
    {
        Raylib.EndTextureMode();
        if (Framebuffer != 0) Bind();
    }
}
