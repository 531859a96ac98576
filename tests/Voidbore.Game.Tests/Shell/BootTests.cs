/*
 * Boots the whole game without a display and checks the state it starts in: the main menu, the set
 * of windows the controller knows, the menu's buttons and the overlay with its flash. The tests
 * read the controller's current state and window list and compare them with the components in the
 * scene. Some let 40 or 60 frames pass first so that fades can finish before they look or press.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Shell;

public sealed class BootTests
{
    [Theory]
    [InlineData(DeviceKind.Desktop)]
    [InlineData(DeviceKind.Phone)]
    [InlineData(DeviceKind.SmartTV)]
    public void The_game_boots_headless_into_the_main_menu(DeviceKind device)
    {
        using var game = TestGame.Boot(device);

        Assert.Equal(GameBoot.GameSceneName, game.Scene.Name);
        var controller = game.Game;
        Assert.NotNull(controller);
        Assert.Equal("MainMenu", controller.currentState?.Entity.Name);
        // Nothing is named after "from:" because no window was current before the first switch.
        Assert.Contains("Switching state: MainMenu (from: )", game.Log);

        game.Frames(60);
        var menu = controller.currentState!;
        Assert.True(menu.isActive);
        Assert.True(menu.Entity.ActiveInHierarchy);
        Assert.Contains(menu.uiElements, element => element.Color.A > 0.99f);
        Assert.DoesNotContain(game.Log, line => line.Contains(" failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_controller_knows_every_window_of_the_scene_and_the_fixed_names_are_there()
    {
        using var game = TestGame.Boot();
        var controller = game.Game;

        var all = game.Scene.FindComponents<FadeInUI>(includeInactive: true);

        // Equal counts together with the containment check below mean that the controller's list
        // holds the same windows as the scene, inactive ones included.
        Assert.Equal(all.Count, controller.states.Length);
        Assert.All(all, window => Assert.Contains(window, controller.states));
        var names = controller.states.Select(w => w.Entity.Name).ToList();
        Assert.Contains("MainMenu", names);
        Assert.Contains("SubmitScore", names);
        Assert.Contains("Highscore", names);
        // Windows other than the current one must start switched off, otherwise they would be
        // drawn along with the menu.
        Assert.All(controller.states.Where(w => w != controller.currentState), w => Assert.False(w.Entity.ActiveSelf));
    }

    [Fact]
    public void Every_button_of_the_main_menu_leads_to_a_window_the_controller_knows()
    {
        using var game = TestGame.Boot();
        game.Frames(40);
        var controller = game.Game;
        var menu = controller.currentState!;
        var buttons = menu.Entity.GetComponentsInChildren<Button>();
        Assert.NotEmpty(buttons);

        // Quitting leaves the game rather than switching windows.
        foreach (var button in buttons.Where(b => b.Entity.Name != "Quit"))
        {
            // Each pass starts from a settled main menu, since the previous button has led away
            // from it and the fade takes time to end.
            controller.SwapState("MainMenu");
            game.Frames(40);
            button.Press();
            // This catches a button without a handler, which would leave the menu current and
            // still pass the containment check below.
            Assert.NotSame(menu, controller.currentState);
            Assert.Contains(controller.currentState, controller.states);
            controller.SwapState("MainMenu");
            game.Frames(40);
        }
    }

    [Fact]
    public void The_overlay_and_the_flash_are_in_place_and_the_flash_is_off()
    {
        using var game = TestGame.Boot();

        var overlay = game.Find<ScoreAndTitleUI>();
        Assert.NotNull(overlay.logo?.Sprite);
        Assert.NotNull(overlay.cover?.Sprite);
        Assert.NotNull(overlay.score);
        var flash = game.Entity("Canvas/RedFlash").GetComponent<Image>()!;
        Assert.False(flash.Enabled);

        game.Flash.Flash(Runtime.Rendering.Color.White, 0.5f);
        Assert.True(flash.Enabled);
        // At 60 frames a second this is about 0.67 s, enough for the half-second flash to end.
        game.Frames(40);
        Assert.False(flash.Enabled);
    }
}
