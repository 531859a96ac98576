using Voidbore.Game.Composition;
using Voidbore.Game.Pictures;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.World;

/// <summary>
/// Gives a hazard's picture the player's accessibility look (outlined, colour-vision-safe palette)
/// each time the hazard appears, read from the settings at that moment, so a change shows from the
/// next hazard on.
/// </summary>
public sealed class HazardLook : GameComponent
{
    private SpriteRenderer? sprite;
    private Picture? original;

    protected override void OnEnable()
    {
        sprite ??= GetComponent<SpriteRenderer>();
        if (sprite is null) return;
        original ??= sprite.Sprite;
        if (original is null) return;
        var settings = Engine.Settings;
        sprite.Sprite = AccessiblePictures.For(original,
            PlayerSettings.On(settings, PlayerSettings.HighContrastKey),
            PlayerSettings.On(settings, PlayerSettings.PaletteKey));
    }
}
