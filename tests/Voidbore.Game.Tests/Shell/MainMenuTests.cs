/*
 * Drives the main menu of the fully booted game through keys, pad, mouse and touch, and checks
 * where each input leads. Input goes through the helpers of WindowSteps, such as Click, Tap and
 * Current, and buttons are looked up by their path under Canvas/MainMenu. Tests that rely on the
 * focus run a few frames first, so that the menu can select its button. Others check the layout
 * against the ship's place on screen, the time scale and the messages shown over time.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Shell;

public class MainMenuTests
{
    /// <summary>
    /// The button is left out of the scene on the other devices and not merely hidden, so the
    /// lookup gives null. Play is checked as well, to show that the menu itself was built.
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Desktop, true)]
    [InlineData(DeviceKind.Phone, false)]
    [InlineData(DeviceKind.SmartTV, false)]
    public void Quit_is_offered_on_the_desktop_only(DeviceKind device, bool quit)
    {
        using var game = TestGame.Boot(device: device);
        Assert.Equal(quit, game.Scene.Find("Canvas/MainMenu/Quit") is not null);
        Assert.NotNull(game.Scene.Find("Canvas/MainMenu/Play"));
    }

    [Fact]
    public void Quit_asks_the_host_to_close()
    {
        using var game = TestGame.Boot();
        // Read before the click, so that the request seen afterwards can only come from the
        // button.
        Assert.False(game.Engine.QuitRequested);
        Click(game, game.Entity("Canvas/MainMenu/Quit"));
        Assert.True(game.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop, true)]
    [InlineData(DeviceKind.SetTopBox, true)]
    [InlineData(DeviceKind.Phone, false)]
    public void Play_is_selected_where_keys_and_pads_are_the_way_in(DeviceKind device, bool selected)
    {
        using var game = TestGame.Boot(device: device);
        game.Frames(2);
        Assert.Equal(selected, game.Entity("Canvas/MainMenu/Play").GetComponent<Button>()!.IsSelected);
    }

    [Fact]
    public void Arrows_and_Enter_lead_through_the_menu_and_back()
    {
        using var game = TestGame.Boot();
        game.Frames(2);
        // The focus starts on Play, so two steps down pass the settings button and stop at the
        // high scores.
        Tap(game, Key.Down);
        Tap(game, Key.Down);
        Tap(game, Key.Enter);
        Assert.Equal(GameController.HighscoreWindow, Current(game));
        game.Frames(3);
        // Enter needs no arrow key first here, because the button that leads back already has the
        // focus when the window opens.
        Tap(game, Key.Enter);
        Assert.Equal(GameController.MainMenuWindow, Current(game));
        game.Frames(40);
        // Back on the menu, the focus is on the button that opened the window just left.
        Assert.True(game.Entity("Canvas/MainMenu/HighscoresButton").GetComponent<Button>()!.IsSelected);
        // The restored focus is the starting point: one step up from the high scores button is the
        // settings button. If the focus went back to Play instead, these keys would lead
        // elsewhere.
        Tap(game, Key.Up);
        Tap(game, Key.Enter);
        Assert.Equal(WindowsContent.SettingsName, Current(game));
        game.Frames(40);
        // Down past the row of page buttons to Back.
        Tap(game, Key.Down);
        Tap(game, Key.Down);
        Tap(game, Key.Enter);
        Assert.Equal(GameController.MainMenuWindow, Current(game));
        game.Frames(2);
        Assert.True(game.Entity("Canvas/MainMenu/SettingsButton").GetComponent<Button>()!.IsSelected);
    }

    [Fact]
    public void Only_the_focused_button_shows_the_focus_mark_and_the_buttons_are_alike_otherwise()
    {
        using var game = TestGame.Boot();
        game.Frames(40);
        var names = new[] { "Play", "SettingsButton", "HighscoresButton" };
        var buttons = names.Select(n => game.Entity("Canvas/MainMenu/" + n).GetComponent<Button>()!).ToArray();
        // One distinct size among the three means that they are all equally large.
        Assert.Single(buttons.Select(b => b.ScreenRect.Size).Distinct());
        // The names are listed in the order the focus travels, so at step 0 only Play shows the
        // mark, at step 1 only the settings button, and so on. The Down after the last step is not
        // checked.
        for (var step = 0; step < names.Length; step++)
        {
            for (var i = 0; i < buttons.Length; i++)
                Assert.Equal(i == step, buttons[i].FocusGraphic!.Enabled);
            Tap(game, Key.Down);
        }
    }

    [Fact]
    public void The_ship_waiting_in_the_tube_is_not_behind_a_menu_button()
    {
        using var game = TestGame.Boot();
        game.Frames(40);
        var camera = game.Find<Voidbore.Runtime.Rendering.Camera>();
        var ship = game.Ship.Entity.Position;
        // The ship must be in view of the 1280 by 720 screen, or the comparison with the buttons
        // would mean nothing.
        Assert.True(camera.WorldToScreen(ship, 1280, 720, out var fromTop));
        // The layout counts from the bottom-left corner.
        var onScreen = new System.Numerics.Vector2(fromTop.X, 720 - fromTop.Y);
        var buttons = new List<Button>();
        // Gathers the buttons at any depth below the menu, so one added later is checked too.
        game.Entity("Canvas/MainMenu").GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            var rect = button.ScreenRect;
            // The hull spans about 70 pixels either side of its centre and 40 above and below it.
            var clear = onScreen.X + 70 < rect.X || onScreen.X - 70 > rect.XMax || onScreen.Y + 40 < rect.Y || onScreen.Y - 40 > rect.YMax;
            // One free side is enough. With the ship at x 640 the hull covers 570 to 710, so a
            // button ending at x 500 is clear at any height.
            Assert.True(clear, $"the ship at {onScreen} is behind {button.Entity.Name} at {rect}");
        }
    }

    [Fact]
    public void A_pad_leads_through_the_menu()
    {
        using var game = TestGame.Boot();
        game.Frames(2);
        // One step down from Play reaches the settings button, and South presses it as Enter does
        // on the keyboard.
        TapPad(game, PadButton.DPadDown);
        TapPad(game, PadButton.South);
        Assert.Equal(WindowsContent.SettingsName, Current(game));
    }

    [Fact]
    public void The_mouse_and_touch_press_the_buttons()
    {
        using (var game = TestGame.Boot())
        {
            Click(game, game.Entity("Canvas/MainMenu/HighscoresButton"));
            Assert.Equal(GameController.HighscoreWindow, Current(game));
        }
        using (var phone = TestGame.Boot(device: DeviceKind.Phone))
        {
            TouchTap(phone, phone.Entity("Canvas/MainMenu/SettingsButton"));
            Assert.Equal(WindowsContent.SettingsName, Current(phone));
        }
    }

    [Fact]
    public void Play_enters_the_run_screen()
    {
        using var game = TestGame.Boot();
        Click(game, game.Entity("Canvas/MainMenu/Play"));
        Assert.Equal(RunScreenContent.WindowName, Current(game));
    }

    [Fact]
    public void Opening_the_menu_after_a_game_over_sets_the_time_scale_back_to_1()
    {
        using var game = TestGame.Boot();
        Enter(game, GameController.SubmitScoreWindow);
        // A finished run leaves the time scale at 0, which is set by hand here because no run was
        // played. Escape must therefore work while game time stands still.
        game.Engine.Time.TimeScale = 0;
        Tap(game, Key.Escape);
        Assert.Equal(GameController.MainMenuWindow, Current(game));
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_menu_shows_a_tip_after_a_moment_and_then_quotes_and_tips_in_turn()
    {
        using var game = TestGame.Boot();
        var messages = game.Find<MessageController>();
        // Copies are taken before any message is shown, because a shown entry leaves its pool. The
        // label is later looked up in these copies, and their lengths give the expected counts.
        var tips = messages.Tips.ToArray();
        var quotes = messages.Quotes.ToArray();
        Assert.True(tips.Length >= 20);
        Assert.True(quotes.Length >= 20);
        // A line feed at the end of a message file would add an empty entry, and the box would at
        // some point open without text.
        Assert.DoesNotContain("", tips);
        Assert.DoesNotContain("", quotes);

        game.Frames(4 * 60);
        Assert.Contains(messages.Label!.Value, tips);
        // Four seconds in, the first tip is up; ten seconds later a quote has taken its place.
        // Each pool has then lost exactly one entry.
        game.Frames(10 * 60);
        Assert.Contains(messages.Label!.Value, quotes);
        Assert.Equal(tips.Length - 1, messages.Tips.Count);
        Assert.Equal(quotes.Length - 1, messages.Quotes.Count);
    }
}
