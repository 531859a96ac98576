/*
 * Drives the window that asks for a name after a run, from the key or character that comes in to
 * the text, notice and stored score that result. AfterARun boots a game with a scored run, and
 * Enter then opens the window. For a short guard time after opening, typed characters are dropped,
 * so tests that type or confirm normally let GuardFrames pass first. Keys and characters are
 * separate inputs here: Hold, PressKey and Tap work on keys, while AddTyped delivers text.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Scores;

/// <summary>The name field after a run: what reaches it, what leaves the window, and what the player is told.</summary>
public class NameEntryTests
{
    private const string SubmitScoreWindow = GameController.SubmitScoreWindow;
    /// <summary>
    /// The guard time in frames at 60 a second. The cast rounds down, which is why the tests that
    /// need the guard to be over add two frames.
    /// </summary>
    private static readonly int GuardFrames = (int)(SubmitScoreUI.TypingGuardSeconds * 60);

    /// <summary>
    /// Starts a run and sets its score; the run need not end for the window to offer it. The device
    /// decides whether the field works with a phone's keyboard.
    /// </summary>
    private static TestGame AfterARun(int score, SettingsStore? settings = null, DeviceKind device = DeviceKind.Desktop)
    {
        var game = TestGame.Boot(device, settings: settings);
        game.Runs.Begin();
        game.Run.timeScore = score;
        return game;
    }

    private static SubmitScoreUI Window(TestGame game) => Window<SubmitScoreUI>(game, SubmitScoreWindow);

    [Fact]
    public void A_key_held_through_the_ships_end_types_nothing_until_it_is_released_and_the_guard_has_passed()
    {
        using var game = AfterARun(900);
        // D steers; the player still holds it, and the system repeats it as characters.
        game.Hold(Key.D);
        // The key has to be down for a frame before the window opens, so that it counts as held
        // from the run.
        game.Frame();
        Enter(game, SubmitScoreWindow);
        // Twice the guard time: in the second half only the held key itself can be what keeps the
        // characters out.
        for (var i = 0; i < GuardFrames * 2; i++)
        {
            game.Input.AddTyped('d');
            game.Frame();
        }
        Assert.Equal("Rookie", Window(game).input!.Text);

        game.Hold(Key.D, false);
        // Twelve frames, a fifth of a second, let the release count as a real one. The Z then
        // replaces the offered name, giving Z and not RookieZ.
        game.Frames(12);
        game.Input.AddTyped('Z');
        game.Frames(2);
        Assert.Equal("Z", Window(game).input!.Text);
    }

    [Fact]
    public void A_key_repeat_that_shows_as_a_release_and_a_new_press_is_still_the_same_held_key()
    {
        using var game = AfterARun(900);
        game.Hold(Key.D);
        game.Frame();
        Enter(game, SubmitScoreWindow);
        // The key reads as up on frames 0, 3, 6 and so on, for one frame each time. So short a gap
        // must not count as letting go, unlike the twelve frames in the test above.
        for (var i = 0; i < GuardFrames * 2; i++)
        {
            // Every third frame the system reports the held key as released and pressed again.
            game.Hold(Key.D, i % 3 != 0);
            game.Input.AddTyped('d');
            game.Frame();
        }
        Assert.Equal("Rookie", Window(game).input!.Text);
    }

    [Fact]
    public void Keys_mashed_as_the_window_opens_do_not_reach_the_field_and_later_typing_does()
    {
        using var game = AfterARun(900);
        Enter(game, SubmitScoreWindow);
        foreach (var c in "dadqadead")
        {
            game.Input.PressKey(Key.A);
            game.Input.AddTyped(c);
            game.Frames(3);
        }
        // The field has the focus all along, so it is the guard that drops the characters and not
        // a missing focus.
        Assert.True(Window(game).input!.IsFocused);
        Assert.Equal("Rookie", Window(game).input!.Text);

        game.Frames(GuardFrames);
        // All three arrive in the same frame: the first replaces the offered name and the others
        // follow it.
        foreach (var c in "Ann") game.Input.AddTyped(c);
        game.Frames(2);
        Assert.Equal("Ann", Window(game).input!.Text);
    }

    [Fact]
    public void Tab_while_typing_a_name_stays_in_the_window_and_keeps_the_score()
    {
        using var game = AfterARun(900);
        Enter(game, SubmitScoreWindow);
        game.Frames(GuardFrames + 2);
        Tap(game, Key.Tab);
        Tap(game, Key.Tab);
        Assert.Equal(SubmitScoreWindow, Current(game));
        Assert.True(Window(game).input!.IsFocused);

        Tap(game, Key.Enter);
        // The run's 900 is stored under the offered name, so the Tabs changed neither the text nor
        // what Enter does.
        Assert.Equal($"Rookie{ScoreText.Separator}900\n", game.Engine.Settings.GetString(Highscore.SettingsKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void A_score_that_would_not_make_the_list_is_skipped_at_once(int score)
    {
        // Forty better scores already: 500 would be row 41.
        var settings = new SettingsStore();
        var list = new System.Text.StringBuilder();
        // The stored scores run upwards from 1000, so both 0 and 500 fall below every one of them.
        // With nothing to lose, a single Escape leaves, where a score that counts needs two.
        for (var i = 0; i < HighscoreUI.Rows; i++) list.Append("P").Append(i).Append(ScoreText.Separator).Append(1000 + i).Append('\n');
        settings.SetString(Highscore.SettingsKey, list.ToString());
        using var game = AfterARun(score, settings);
        Enter(game, SubmitScoreWindow);
        Tap(game, Key.Escape);
        Assert.Equal(GameController.MainMenuWindow, Current(game));
    }

    [Fact]
    public void A_second_press_long_after_the_first_asks_again()
    {
        using var game = AfterARun(900);
        Enter(game, SubmitScoreWindow);
        Tap(game, Key.Escape);
        Assert.Equal(SubmitScoreUI.SkipAgainNotice, Window(game).notice!.Value);
        // Five frames past the time for confirming, which covers the part of a frame the cast cuts
        // off.
        game.Frames((int)(SubmitScoreUI.SkipConfirmSeconds * 60) + 5);
        Assert.Equal("", Window(game).notice!.Value);

        // The earlier press has lapsed, so this one counts as a first press again, and only the
        // next leaves.
        Tap(game, Key.Escape);
        Assert.Equal(SubmitScoreWindow, Current(game));
        Tap(game, Key.Escape);
        Assert.Equal(GameController.MainMenuWindow, Current(game));
        // Skipping must store nothing, so the key does not even exist.
        Assert.False(game.Engine.Settings.HasKey(Highscore.SettingsKey));
    }

    [Fact]
    public void Enter_on_an_empty_name_says_why_nothing_happens_and_shakes_the_field()
    {
        using var game = AfterARun(900);
        Enter(game, SubmitScoreWindow);
        var window = Window(game);
        game.Frames(GuardFrames + 2);
        // One Backspace empties the field because the offered name is replaced or deleted as a
        // whole.
        Tap(game, Key.Backspace);
        Assert.Equal("", window.input!.Text);
        var rest = window.input.Entity.GetComponent<RectTransform>()!.AnchoredPosition;

        game.Press(Key.Enter);
        game.Frame();
        // Keeps the largest sideways distance over ten frames, since a shaking field also passes
        // through its resting place and a single look could miss the movement.
        var moved = 0f;
        for (var i = 0; i < 10; i++)
        {
            game.Frame();
            moved = MathF.Max(moved, MathF.Abs(window.input.Entity.GetComponent<RectTransform>()!.AnchoredPosition.X - rest.X));
        }
        Assert.Equal(SubmitScoreWindow, Current(game));
        Assert.Equal(SubmitScoreUI.TypeANameNotice, window.notice!.Value);
        Assert.True(moved > 3, $"the field moved {moved} units");
        game.Frames(40);
        // The shake must end exactly where it began, or repeated presses would make the field
        // wander.
        Assert.Equal(rest, window.input.Entity.GetComponent<RectTransform>()!.AnchoredPosition);
        // An empty name is refused before anything is stored.
        Assert.False(game.Engine.Settings.HasKey(SubmitScoreUI.PlayerNameKey));
    }

    [Fact]
    public void The_field_stops_at_its_limit_says_so_and_the_longest_name_fits_its_box()
    {
        using var game = AfterARun(900);
        Enter(game, SubmitScoreWindow);
        var window = Window(game);
        game.Frames(GuardFrames + 2);
        // W is a wide letter, so a field full of them is a hard case for the width as well as for
        // the limit.
        foreach (var c in new string('W', 30)) game.Input.AddTyped(c);
        game.Frames(2);
        Assert.Equal(new string('W', WindowsContent.NameLimit), window.input!.Text);
        Assert.Equal(SubmitScoreUI.LimitNotice, window.notice!.Value);

        var label = window.input.TextComponent!;
        var width = UiLayout.GetRect(label.Entity).Width;
        var size = label.FittedFontSize(width);
        Assert.True(size < label.FontSize, "the longest name is drawn at full size and runs out of its box");
        // Measures the text at the reduced size, because a smaller font alone does not prove that
        // it fits.
        Assert.True(TextMetrics.Measurer.MeasureWidth(label.Value, size, label.Bold) <= width);
        // A short name keeps the full size.
        window.input.Text = "Ann";
        Assert.Equal(label.FontSize, label.FittedFontSize(width));
    }

    [Fact]
    public void A_stored_name_of_the_full_length_fits_its_box_too()
    {
        var settings = new SettingsStore();
        // This name comes from the settings and not from typing, so it reaches the label by
        // another way and is checked separately.
        settings.SetString(SubmitScoreUI.PlayerNameKey, new string('M', WindowsContent.NameLimit));
        using var game = AfterARun(900, settings);
        Enter(game, SubmitScoreWindow);
        var label = Window(game).input!.TextComponent!;
        var width = UiLayout.GetRect(label.Entity).Width;
        // The name must fit by being drawn smaller and not by losing letters.
        Assert.Equal(WindowsContent.NameLimit, label.Value.Length);
        Assert.True(TextMetrics.Measurer.MeasureWidth(label.Value, label.FittedFontSize(width), label.Bold) <= width);
    }

    [Fact]
    public void One_blinking_mark_the_prompt_holds_still_while_the_field_shows_its_caret()
    {
        using var game = AfterARun(900);
        Enter(game, SubmitScoreWindow);
        var prompt = Window(game).typeName!;
        // Collects each different text the prompt shows over 60 frames; a mark that blinked would
        // add a second one.
        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            game.Frame();
            seen.Add(prompt.Value);
        }
        Assert.Equal(new[] { "TYPE YOUR NAME" }, seen);
    }

    [Fact]
    public void On_a_phone_what_is_typed_shows_in_the_field_and_replaces_the_offered_text()
    {
        using var game = AfterARun(900, device: DeviceKind.Phone);
        Enter(game, SubmitScoreWindow);
        var keyboard = game.Engine.Device.Keyboard;
        Assert.True(keyboard.IsOpen);
        Assert.Equal("Name", keyboard.Text);
        // The phone offers Name in place of Rookie, with all of it selected, so the first letter
        // typed replaces it.
        Assert.True(keyboard.AllSelected);
        var field = Window(game).input!;
        game.Frame();
        Assert.Equal("Name", field.Text);
        Assert.True(field.AllSelected, "the offered text is not shown as selected");

        // The test calls the router itself, after the character is added and before the frame
        // runs, so the keyboard's text is ready when the field is updated.
        var router = new KeyboardRouter();
        foreach (var c in "Zed")
        {
            game.Input.AddTyped(c);
            router.Route(game.Input, keyboard);
            game.Frame();
        }
        Assert.True(keyboard.IsOpen);
        Assert.Equal("Zed", keyboard.Text);
        Assert.Equal("Zed", field.Text);

        game.Input.PressKey(Key.Enter);
        router.Route(game.Input, keyboard);
        game.Frames(2);
        // Enter closes the keyboard, and the field must keep the text it took from it.
        Assert.False(keyboard.IsOpen);
        Assert.Equal("Zed", field.Text);
    }
}
