/*
 * Plays the submit-score window from start to finish in a headless game: the hint shown, the name
 * offered, and the ways to submit, skip or type on a phone. A test boots a game, usually begins a
 * run and sets its scores, enters the window, sends input and steps frames. The outcome is read
 * from the current window, the settings store, the log and, where sending matters, a TextServer.
 * Input takes effect only as frames advance, so the frame counts between a press and its
 * assertions matter.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Input;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Scores;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Scores;

public class SubmitScoreWindowTests
{
    private const string Sep = ScoreText.Separator;

    public enum Killer { Nothing, Bullet, BulletGone, Damage4, Damage5, Damage9 }

    /// <summary>
    /// Damage 4 and 5 sit on either side of the boundary between the laser and the boost hint. The
    /// credits are hidden only when the laser hint shows, and with no killer they appear alone.
    /// </summary>
    [Theory]
    [InlineData(Killer.Nothing, false, false, false, true)]
    [InlineData(Killer.Bullet, false, true, false, true)]
    [InlineData(Killer.BulletGone, false, true, false, true)]
    [InlineData(Killer.Damage5, false, false, true, true)]
    [InlineData(Killer.Damage9, false, false, true, true)]
    [InlineData(Killer.Damage4, true, false, false, false)]
    public void The_hint_fits_what_destroyed_the_ship(Killer killer, bool laser, bool shield, bool boost, bool credits)
    {
        using var game = TestGame.Boot();
        // The window reads the record from the latest run that counts.
        game.Runs.Begin().killedBy = killer switch
        {
            Killer.Nothing => null,
            Killer.Bullet => new Bullet(),
            Killer.BulletGone => GoneBullet(game),
            Killer.Damage4 => new DamageOnImpact { damage = 4 },
            Killer.Damage5 => new DamageOnImpact { damage = 5 },
            _ => new DamageOnImpact { damage = 9 },
        };
        Enter(game, SubmitScoreWindow);
        var window = Window<SubmitScoreUI>(game, SubmitScoreWindow);
        Assert.Equal(laser, window.laserHint!.ActiveInHierarchy);
        Assert.Equal(shield, window.shieldHint!.ActiveInHierarchy);
        Assert.Equal(boost, window.boostHint!.ActiveInHierarchy);
        Assert.Equal(credits, window.credits!.ActiveInHierarchy);
    }

    private const string SubmitScoreWindow = GameController.SubmitScoreWindow;

    // A bullet removes itself on impact, so the record of the fatal hit is usually gone by now.
    private static Bullet GoneBullet(TestGame game)
    {
        // The bullet gets a real entity so that it can be destroyed; the frame lets the removal
        // take effect. The returned reference then points at a component whose entity is gone, and
        // the shield hint must still show.
        var bullet = game.Scene.CreateEntity("Bullet").AddComponent<Bullet>();
        game.Scene.Destroy(bullet.Entity);
        game.Frame();
        return bullet;
    }

    [Fact]
    public void On_a_first_desktop_run_Rookie_is_offered_ready_for_typing_and_Submit_sends_it()
    {
        // The reply is an empty 200, since only the arrival of a request is checked here.
        using var server = TextServer.Answering(200, "");
        using var game = TestGame.Boot(options: new GameOptions { ScoreHost = server.Url });
        // The window offers the latest run that counts.
        game.Runs.Begin();
        // The submitted score is the sum of both parts, 1200 + 3 = 1203, as the log line and the
        // stored list show.
        game.Run.timeScore = 1200;
        game.Run.killScore = 3;
        Enter(game, SubmitScoreWindow);
        var field = Window<SubmitScoreUI>(game, SubmitScoreWindow).input!;
        Assert.Equal("Rookie", field.Text);
        Assert.True(field.IsSelected);
        Assert.True(field.IsFocused);

        // Enter is pressed without waiting for the typing guard, so the guard must not hold back a
        // submit. The window is still current after one frame and changes on the second.
        game.Press(Key.Enter);
        game.Frame();
        Assert.Equal(SubmitScoreWindow, Current(game));
        game.Frame();
        Assert.Equal(GameController.HighscoreWindow, Current(game));
        Assert.Contains("Submit Rookie - 1203", game.Log);
        Assert.Equal("Rookie", game.Engine.Settings.GetString(SubmitScoreUI.PlayerNameKey));
        Assert.Equal($"Rookie{Sep}1203\n", game.Engine.Settings.GetString(Highscore.SettingsKey));
        // The request travels over a real socket outside the frame loop, so the test steps frames
        // until it arrives instead of expecting it at a fixed frame.
        Assert.True(FramesUntil(game, () => server.Requests >= 1));
    }

    /// <summary>Lets the field's guard against keys held at the ship's end run out.</summary>
    private static void PastTheGuard(TestGame game) => game.Frames((int)(SubmitScoreUI.TypingGuardSeconds * 60) + 2);

    [Fact]
    public void Typing_edits_the_offered_name_and_Backspace_does_not_skip()
    {
        using var game = TestGame.Boot();
        Enter(game, SubmitScoreWindow);
        PastTheGuard(game);
        // End drops the selection and puts the caret after the name. Two Backspaces then turn
        // "Rookie" into "Rook", and the typed y makes "Rooky".
        Tap(game, Key.End);
        Tap(game, Key.Backspace);
        Tap(game, Key.Backspace);
        game.Input.AddTyped('y');
        game.Frames(2);
        Assert.Equal(SubmitScoreWindow, Current(game));
        Assert.Equal("Rooky", Window<SubmitScoreUI>(game, SubmitScoreWindow).input!.Text);

        Tap(game, Key.Enter);
        Assert.Equal("Rooky", game.Engine.Settings.GetString(SubmitScoreUI.PlayerNameKey));
    }

    [Fact]
    public void Typing_at_once_replaces_the_offered_name()
    {
        using var game = TestGame.Boot();
        Enter(game, SubmitScoreWindow);
        PastTheGuard(game);
        // No key moves the caret first, so the offered name is still selected and the first letter
        // replaces all of it.
        foreach (var c in "Ace") game.Input.AddTyped(c);
        game.Frames(2);
        Assert.Equal("Ace", Window<SubmitScoreUI>(game, SubmitScoreWindow).input!.Text);
    }

    [Fact]
    public void A_remembered_name_keeps_its_blanks_in_the_field_and_the_board_trims_it()
    {
        var settings = new SettingsStore();
        settings.SetString(SubmitScoreUI.PlayerNameKey, "  Ann  ");
        using var game = TestGame.Boot(settings: settings);
        // The window offers the latest run that counts.
        game.Runs.Begin();
        game.Run.timeScore = 4200;
        game.Run.killScore = 10;
        Enter(game, SubmitScoreWindow);
        Assert.Equal("  Ann  ", Window<SubmitScoreUI>(game, SubmitScoreWindow).input!.Text);

        Tap(game, Key.Enter);
        // The name is stored as typed, blanks included, and only the list entry is trimmed. The
        // log also uses the raw name, so its two blanks join the one in the message to make three
        // on each side.
        Assert.Equal("  Ann  ", settings.GetString(SubmitScoreUI.PlayerNameKey));
        Assert.Equal($"Ann{Sep}4210\n", settings.GetString(Highscore.SettingsKey));
        Assert.Contains("Submit   Ann   - 4210", game.Log);
    }

    [Fact]
    public void For_Ann_and_4210_the_log_line_reads_Submit_Ann_4210()
    {
        var settings = new SettingsStore();
        settings.SetString(SubmitScoreUI.PlayerNameKey, "Ann");
        using var game = TestGame.Boot(settings: settings);
        // The window offers the latest run that counts.
        game.Runs.Begin();
        game.Run.timeScore = 4200;
        game.Run.killScore = 10;
        Enter(game, SubmitScoreWindow);
        Tap(game, Key.Enter);
        // With no blanks in the name, the line holds single spaces around it; 4210 is 4200 + 10.
        Assert.Contains("Submit Ann - 4210", game.Log);
    }

    /// <summary>
    /// The keyboard, pad, mouse and direct controller routes out of the window, all expected to
    /// behave alike.
    /// </summary>
    public enum Leave { TabKey, EscapeKey, PadEast, SkipButton, SkipLatch }

    [Theory]
    [InlineData(Leave.TabKey)]
    [InlineData(Leave.EscapeKey)]
    [InlineData(Leave.PadEast)]
    [InlineData(Leave.SkipButton)]
    [InlineData(Leave.SkipLatch)]
    public void Skip_and_Back_ask_once_then_go_to_the_main_menu_and_store_and_send_nothing(Leave how)
    {
        // A working server is configured so that a score sent by mistake would be counted; without
        // an address, the zero checks at the end would prove little.
        using var server = TextServer.Answering(200, "");
        using var game = TestGame.Boot(options: new GameOptions { ScoreHost = server.Url });
        // The window offers the latest run that counts.
        game.Runs.Begin();
        game.Run.timeScore = 900;
        Enter(game, SubmitScoreWindow);
        var window = Window<SubmitScoreUI>(game, SubmitScoreWindow);
        // Tab is the field's own while it has the keyboard; once it has let it go, Tab is Skip again.
        if (how == Leave.TabKey) window.input!.DeactivateInputField();
        // The same input is sent twice through this helper, so the confirming press takes the same
        // route as the asking one.
        void Press()
        {
            switch (how)
            {
                case Leave.TabKey: Tap(game, Key.Tab); break;
                case Leave.EscapeKey: Tap(game, Key.Escape); break;
                case Leave.PadEast: TapPad(game, PadButton.East); break;
                case Leave.SkipButton: Click(game, game.Entity("Canvas/SubmitScore/NameEntry/SkipButton")); break;
                // PressSkip only records the press on the controller; the frames let the window
                // pick it up.
                case Leave.SkipLatch: game.Find<Controller>().PressSkip(); game.Frames(2); break;
            }
        }
        // 900 would make the list: the first press only asks.
        Press();
        Assert.Equal(SubmitScoreWindow, Current(game));
        Assert.Equal(SubmitScoreUI.SkipAgainNotice, window.notice!.Value);
        Press();
        Assert.Equal(GameController.MainMenuWindow, Current(game));
        Assert.False(game.Engine.Settings.HasKey(SubmitScoreUI.PlayerNameKey));
        Assert.False(game.Engine.Settings.HasKey(Highscore.SettingsKey));
        // Checked on both sides: the game's client started no request, and the server accepted no
        // connection.
        Assert.Equal(0, game.Engine.Http.Sent);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void Submit_with_an_empty_field_does_nothing_and_the_press_is_used_up()
    {
        using var game = TestGame.Boot();
        Enter(game, SubmitScoreWindow);
        var field = Window<SubmitScoreUI>(game, SubmitScoreWindow).input!;
        // Emptied directly, because the window would otherwise offer "Rookie" and the submit would
        // go through.
        field.Text = "";
        game.Find<Controller>().PressSubmit();
        game.Frames(3);
        Assert.Equal(SubmitScoreWindow, Current(game));

        // A press kept from before would now submit "Bob". Staying in the window with nothing
        // stored shows that the empty attempt consumed it.
        field.Text = "Bob";
        game.Frames(3);
        Assert.Equal(SubmitScoreWindow, Current(game));
        Assert.False(game.Engine.Settings.HasKey(SubmitScoreUI.PlayerNameKey));
    }

    [Fact]
    public void The_on_screen_Submit_button_submits_the_field_with_the_mouse()
    {
        using var game = TestGame.Boot();
        // The window offers the latest run that counts.
        game.Runs.Begin();
        // Only the time score is set, so the list entry is 77 with no kill score added.
        game.Run.timeScore = 77;
        Enter(game, SubmitScoreWindow);
        Click(game, game.Entity("Canvas/SubmitScore/NameEntry/SubmitButton"));
        game.Frame();
        Assert.Equal(GameController.HighscoreWindow, Current(game));
        Assert.Equal($"Rookie{Sep}77\n", game.Engine.Settings.GetString(Highscore.SettingsKey));
    }

    [Fact]
    public void A_silent_service_does_not_hold_the_window_up()
    {
        // The server accepts the connection but never replies, so a window that waited for the
        // answer would still be current after these two frames.
        using var silent = TextServer.Silent();
        using var game = TestGame.Boot(options: new GameOptions { ScoreHost = silent.Url });
        Enter(game, SubmitScoreWindow);
        game.Press(Key.Enter);
        game.Frames(2);
        Assert.Equal(GameController.HighscoreWindow, Current(game));
        // The local list is written without the service's answer. No run was begun here, and the
        // entry carries a score of 0.
        Assert.Equal($"Rookie{Sep}0\n", game.Engine.Settings.GetString(Highscore.SettingsKey));
    }

    [Fact]
    public void On_a_phone_without_a_name_the_on_screen_keyboard_asks_first_and_its_text_goes_into_the_field()
    {
        using var game = TestGame.Boot(device: DeviceKind.Phone);
        Enter(game, SubmitScoreWindow);
        var keyboard = game.Engine.Device.Keyboard;
        Assert.True(keyboard.IsOpen);
        // With nothing stored, a phone starts from "Name" in the keyboard, where the desktop
        // offers "Rookie" in the field.
        Assert.Equal("Name", keyboard.Text);
        var field = Window<SubmitScoreUI>(game, SubmitScoreWindow).input!;
        // The keyboard must stay open until it is closed explicitly; passing frames alone neither
        // dismiss it nor submit.
        game.Frames(10);
        Assert.True(keyboard.IsOpen);

        // Closing hands the text to the field and releases focus, but does not submit; that takes
        // the separate press below.
        keyboard.Close();
        game.Frames(3);
        Assert.Equal("Name", field.Text);
        Assert.False(field.IsFocused);
        Assert.False(keyboard.IsOpen);

        game.Find<Controller>().PressSubmit();
        game.Frames(2);
        Assert.Equal(GameController.HighscoreWindow, Current(game));
        Assert.Equal("Name", game.Engine.Settings.GetString(SubmitScoreUI.PlayerNameKey));
    }

    [Fact]
    public void On_a_phone_a_tap_on_the_field_brings_the_keyboard_back_with_the_name()
    {
        var settings = new SettingsStore();
        settings.SetString(SubmitScoreUI.PlayerNameKey, "Ann");
        using var game = TestGame.Boot(device: DeviceKind.Phone, settings: settings);
        Enter(game, SubmitScoreWindow);
        var keyboard = game.Engine.Device.Keyboard;
        // A remembered name keeps the keyboard from opening by itself, so the tap on the field is
        // what brings it up.
        Assert.False(keyboard.IsOpen);

        TouchTap(game, game.Entity("Canvas/SubmitScore/NameEntry/NameField"));
        Assert.True(keyboard.IsOpen);
        Assert.Equal("Ann", keyboard.Text);
        // Stands in for typing on the device keyboard; the field receives the new text once the
        // keyboard is closed and frames have run.
        keyboard.Text = "Annika";
        keyboard.Close();
        game.Frames(2);
        Assert.Equal("Annika", Window<SubmitScoreUI>(game, SubmitScoreWindow).input!.Text);

        TouchTap(game, game.Entity("Canvas/SubmitScore/NameEntry/SubmitButton"));
        game.Frame();
        Assert.Equal("Annika", settings.GetString(SubmitScoreUI.PlayerNameKey));
    }

    [Fact]
    public void After_a_restart_the_name_the_local_list_and_the_settings_are_still_there()
    {
        // A real file in its own temporary folder is needed, because the second game gets a new
        // SettingsStore that can learn the earlier values only from disk.
        var folder = Directory.CreateTempSubdirectory("voidbore-restart-");
        try
        {
            var file = Path.Combine(folder.FullName, "settings.json");
            using (var game = TestGame.Boot(settings: new SettingsStore(file)))
            {
                Enter(game, WindowsContent.SettingsName);
                // Clicking the music control switches the music off, which the second game must
                // show as a volume of -80.
                Click(game, Window<SettingsUI>(game, WindowsContent.SettingsName).music!.Entity);
                // The window offers the latest run that counts.
                game.Runs.Begin();
                game.Run.timeScore = 3100;
                Enter(game, SubmitScoreWindow);
                var field = Window<SubmitScoreUI>(game, SubmitScoreWindow).input!;
                field.Text = "Ann";
                Tap(game, Key.Enter);
                Assert.Equal(GameController.HighscoreWindow, Current(game));
            }
            // The first game is disposed before this one boots, so the two never run on the same
            // file at once.
            using (var again = TestGame.Boot(settings: new SettingsStore(file)))
            {
                Assert.True(again.Engine.Audio.GetFloat(SettingsUI.MusicVolume, out var music));
                Assert.Equal(-80f, music);
                Enter(again, GameController.HighscoreWindow);
                again.Frames(3);
                var list = Window<HighscoreUI>(again, GameController.HighscoreWindow);
                // Only the first two rows are compared: the restored entry, then a filler row of
                // "none" and 0, which shows that the score was stored once.
                Assert.Equal(new[] { "Ann", "none" }, Lines(list.highscoreNames!)[..2]);
                Assert.Equal(new[] { "3100", "0" }, Lines(list.highscoreScores!)[..2]);
                Enter(again, SubmitScoreWindow);
                Assert.Equal("Ann", Window<SubmitScoreUI>(again, SubmitScoreWindow).input!.Text);
            }
        }
        finally
        {
            // Runs even when an assertion fails, and after both games have been disposed, so no
            // folder is left behind.
            folder.Delete(recursive: true);
        }
    }
}
