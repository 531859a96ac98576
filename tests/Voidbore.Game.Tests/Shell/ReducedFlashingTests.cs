/*
 * Boots the game with reduced_flashing stored as 0 or 1, then measures two effects under that
 * setting: the flash image, sampled over sixty frames of repeated requests, and the tube wall's
 * flash amount.
 */
using Voidbore.Game.Ship;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Tests.Shell;

public sealed class ReducedFlashingTests
{
    [Theory]
    [InlineData(0, 1f, true)]
    [InlineData(1, 0.5f, false)]
    public void Reduced_flashing_halves_each_flash_and_lets_fewer_than_three_go_off_a_second(int reduced, float strength, bool everyFlash)
    {
        var settings = new SettingsStore();
        settings.SetInt("reduced_flashing", reduced);
        using var game = Support.TestGame.Boot(settings: settings);
        var flash = game.Flash;
        var image = flash.GetComponent<Voidbore.Runtime.UI.Image>()!;

        var started = 0;
        var peak = 0f;
        // Ten flashes asked for within one second.
        for (var frame = 0; frame < 60; frame++)
        {
            if (frame % 6 == 0)
            {
                // A disabled image reads as -1, which no drawn alpha equals, so a flash that
                // switches the image on counts as started. A request that is turned down leaves
                // the alpha as it was and is not counted.
                var before = image.Enabled ? image.Color.A : -1f;
                flash.Flash(Color.White, 0.5f);
                if (image.Enabled && image.Color.A != before) started++;
            }
            peak = MathF.Max(peak, image.Enabled ? image.Color.A : 0f);
            game.Frame();
        }
        Assert.Equal(strength, peak, 3);
        if (everyFlash) Assert.Equal(10, started);
        else Assert.InRange(started, 1, 3);

        // The tube's own flashes keep to the same setting.
        game.Frames(60);
        var tube = game.Service<TubeLook>();
        tube.Flash(Color.White, 1f, 0.5f);
        Assert.Equal(strength, tube.wall!.FlashAmount, 3);
    }
}
