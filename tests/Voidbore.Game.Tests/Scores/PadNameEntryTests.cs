/*
 * Drives the submit-score window with a gamepad alone, from opening the key panel to the stored
 * name. Each test boots a game on its own SettingsStore, enters the window and taps pad buttons.
 * It then compares the field text, the panel's state, the current window and the store, which
 * shows whether a press was taken by the panel or by the window.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Scores;

public class PadNameEntryTests
{
    /// <summary>
    /// Looked up afresh on each call, and also while the panel is closed, so Find has to return
    /// inactive entities too.
    /// </summary>
    private static Voidbore.Runtime.Scenes.Entity Panel(TestGame game) =>
        Window<SubmitScoreUI>(game, GameController.SubmitScoreWindow).Entity.Find(KeyboardContent.PanelName)!;

    [Fact]
    public void With_a_pad_alone_a_name_is_typed_on_the_key_panel_and_submitted()
    {
        var store = new SettingsStore();
        using var game = TestGame.Boot(settings: store);
        Enter(game, GameController.SubmitScoreWindow);
        game.Frames(2);
        var field = Window<SubmitScoreUI>(game, GameController.SubmitScoreWindow).input!;
        Assert.Equal("Rookie", field.Text);
        Assert.False(Panel(game).ActiveSelf);

        TapPad(game, PadButton.North);
        Assert.True(game.Engine.Device.Keyboard.IsOpen);
        Assert.True(Panel(game).ActiveInHierarchy);
        Assert.Equal("Key_1", game.Scene.FindComponent<EventSystem>()!.CurrentSelectedGameObject!.Name);

        TapPad(game, PadButton.South);
        Assert.Equal("Rookie1", field.Text);
        TapPad(game, PadButton.East);
        Assert.Equal("Rookie", field.Text);
        // Selection starts on Key_1, so one step down and one to the right must land on W.
        TapPad(game, PadButton.DPadDown);
        TapPad(game, PadButton.DPadRight);
        TapPad(game, PadButton.South);
        Assert.Equal("RookieW", field.Text);
        // The South and East presses so far only typed and deleted; none of them submitted or left
        // the window.
        Assert.Equal(GameController.SubmitScoreWindow, Current(game));
        Assert.False(store.HasKey(SubmitScoreUI.PlayerNameKey));

        TapPad(game, PadButton.Start);
        Assert.False(game.Engine.Device.Keyboard.IsOpen);
        Assert.False(Panel(game).ActiveSelf);
        Assert.Equal(GameController.SubmitScoreWindow, Current(game));

        // With the panel closed, the same button that typed characters now submits the name.
        TapPad(game, PadButton.South);
        game.Frames(3);
        Assert.Equal("RookieW", store.GetString(SubmitScoreUI.PlayerNameKey));
        Assert.Equal(GameController.HighscoreWindow, Current(game));
    }

    [Fact]
    public void Done_on_the_panel_closes_it_without_submitting_and_keys_past_the_name_limit_do_nothing()
    {
        var store = new SettingsStore();
        // These 23 letters leave room for one more: the first South adds "1" to make 24, and the
        // second is dropped.
        store.SetString(SubmitScoreUI.PlayerNameKey, "ABCDEFGHIJKLMNOPQRSTUVW");
        using var game = TestGame.Boot(settings: store);
        Enter(game, GameController.SubmitScoreWindow);
        game.Frames(2);
        var field = Window<SubmitScoreUI>(game, GameController.SubmitScoreWindow).input!;
        TapPad(game, PadButton.North);
        TapPad(game, PadButton.South);
        TapPad(game, PadButton.South);
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVW1", field.Text);
        Panel(game).Find("Key_" + KeyboardPanel.DoneKey)!.GetComponent<Button>()!.Select();
        game.Frame();
        TapPad(game, PadButton.South);
        Assert.False(game.Engine.Device.Keyboard.IsOpen);
        // The extra frames give a leaked Done press time to submit; the unchanged stored name
        // shows that none did.
        game.Frames(3);
        Assert.Equal(GameController.SubmitScoreWindow, Current(game));
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVW", store.GetString(SubmitScoreUI.PlayerNameKey));
    }
}
