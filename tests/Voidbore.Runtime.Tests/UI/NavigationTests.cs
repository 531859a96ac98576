/*
 * Checks which button holds the selection after keyboard or gamepad input. Each test lays out the
 * same four-button column, runs a frame, usually selects the top button, then feeds raw input and
 * advances frames. The outcome is read from the event system's CurrentSelected, so input has no
 * visible effect on an assertion until a frame has run.
 */
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Runtime.Tests.UI;

public class NavigationTests
{
    /// <summary>A main menu: four buttons in a column, Play at the top.</summary>
    private static Button[] Menu(UiHarness ui)
    {
        var names = new[] { "Play", "Settings", "Highscores", "Quit" };
        var buttons = new Button[names.Length];
        // Buttons are 60 high and 90 apart, giving y = 420, 330, 240 and 150; a higher index is
        // lower on screen.
        for (var i = 0; i < names.Length; i++) buttons[i] = ui.Button(names[i], 540, 420 - i * 90);
        return buttons;
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_button_that_way()
    {
        using var ui = new UiHarness();
        var menu = Menu(ui);
        ui.Frame();
        menu[0].Select();
        ui.Tap(Key.Down);
        Assert.Same(menu[1], ui.Events.CurrentSelected);
        // Three presses from index 1 need only two moves; the last finds nothing below Quit and
        // must leave it selected rather than wrap to Play.
        ui.Tap(Key.Down);
        ui.Tap(Key.Down);
        ui.Tap(Key.Down);
        Assert.Same(menu[3], ui.Events.CurrentSelected);
        ui.Tap(Key.Up);
        Assert.Same(menu[2], ui.Events.CurrentSelected);
        ui.Tap(Key.Left);
        Assert.Same(menu[2], ui.Events.CurrentSelected);
    }

    [Fact]
    public void The_pad_d_pad_and_stick_navigate_too()
    {
        using var ui = new UiHarness();
        var menu = Menu(ui);
        ui.Frame();
        menu[0].Select();
        var pad = ui.Raw.GetPad(0);
        pad.Connected = true;
        pad.PressButton(PadButton.DPadDown);
        ui.Frame();
        Assert.Same(menu[1], ui.Events.CurrentSelected);
        // An idle frame separates the D-pad press from the stick, so the stick counts as a new
        // move. Negative LeftY means down.
        ui.Frame();
        pad.SetAxis(PadAxis.LeftY, -0.9f);
        ui.Frame();
        Assert.Same(menu[2], ui.Events.CurrentSelected);
    }

    [Fact]
    public void Holding_a_direction_repeats_after_a_delay()
    {
        using var ui = new UiHarness();
        var menu = Menu(ui);
        ui.Frame();
        menu[0].Select();
        ui.Raw.SetKey(Key.Down, true);
        ui.Frame();
        Assert.Same(menu[1], ui.Events.CurrentSelected);
        // The first move came at once. Twenty more held frames stay within the delay, and the next
        // twenty must bring at least two repeats to reach index 3, where the column ends.
        ui.Frame(20);
        Assert.Same(menu[1], ui.Events.CurrentSelected);
        ui.Frame(20);
        Assert.Same(menu[3], ui.Events.CurrentSelected);
    }

    [Fact]
    public void Buttons_that_cannot_be_used_are_skipped()
    {
        using var ui = new UiHarness();
        var menu = Menu(ui);
        // One button is present but not interactable and the other's entity is inactive, so both
        // ways of being unusable are covered.
        menu[1].Interactable = false;
        menu[2].Entity.SetActive(false);
        ui.Frame();
        menu[0].Select();
        ui.Tap(Key.Down);
        Assert.Same(menu[3], ui.Events.CurrentSelected);
    }

    [Fact]
    public void Explicit_navigation_goes_where_it_says()
    {
        using var ui = new UiHarness();
        var menu = Menu(ui);
        menu[0].Navigation = Navigation.Explicit(up: menu[3], down: menu[2]);
        ui.Frame();
        menu[0].Select();
        ui.Tap(Key.Down);
        Assert.Same(menu[2], ui.Events.CurrentSelected);
        menu[0].Select();
        ui.Tap(Key.Up);
        Assert.Same(menu[3], ui.Events.CurrentSelected);
    }

    [Fact]
    public void With_nothing_selected_the_first_move_selects_the_first_selected_element()
    {
        using var ui = new UiHarness();
        var menu = Menu(ui);
        ui.Events.FirstSelected = menu[2].Entity;
        ui.Frame();
        // The first press only establishes a selection: it lands on index 2 and does not move on
        // to 3.
        ui.Tap(Key.Down);
        Assert.Same(menu[2], ui.Events.CurrentSelected);
    }
}
