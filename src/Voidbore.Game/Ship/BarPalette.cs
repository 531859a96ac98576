using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Ship;

/// <summary>
/// A power bar's colour in the player's palette: the default one, or one whose three bars stay apart
/// under the common colour-vision deficiencies. Follows the setting while shown.
/// </summary>
public sealed class BarPalette : GameComponent
{
    public Color normal;
    public Color safe;
    public Image[] images = [];
    public PowerBar? bar;

    private int shown = -1;

    protected override void OnEnable() => Apply();

    // The run screen's fade writes its design colours back; the palette is laid over them every frame
    // (keeping the fade's alpha), and the glow is rebuilt only when the setting changed.
    protected override void Update() => Apply();

    private void Apply()
    {
        var palette = Engine.Settings.GetInt(PlayerSettings.PaletteKey);
        var color = palette == 1 ? safe : normal;
        foreach (var image in images) image.Color = color with { A = image.Color.A };
        if (palette == shown) return;
        shown = palette;
        if (bar is not null)
            bar.glowColor = new Gradient(
                (0f, color with { A = 0f }),
                (0.12f, new Color(1f, 1f, 1f, 0.95f)),
                (0.4f, color with { A = 0.6f }),
                (1f, color with { A = 0f }));
    }
}
