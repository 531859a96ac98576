/*
 * Checks text editing in InputField: focus, typing, the character limit, selection of the offered
 * text, and how an edit ends. Build assembles a field with its text and placeholder on a
 * UiHarness, and Type feeds characters for one frame. An edit begins with ActivateInputField, a
 * click or Submit, and ends with Enter, Escape or a change of selection; the tests follow it
 * through IsFocused, Text and the two events.
 */
using System.Numerics;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Runtime.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field spans 440 to 840 by 330 to 390, so the point 640, 360 clicked later is its centre.
    /// A limit of 0 means no limit.
    /// </summary>
    private static InputField Build(UiHarness ui, int limit = 0)
    {
        var e = ui.Element("Name", 440, 330, 400, 60);
        e.AddComponent<Image>();
        var field = e.AddComponent<InputField>();
        field.TextComponent = ui.Element("Text", 0, 0, 400, 60, e).AddComponent<Text>();
        field.Placeholder = ui.Element("Placeholder", 0, 0, 400, 60, e).AddComponent<Text>();
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// All characters arrive in a single frame, so the field handles them as one batch. An empty
    /// text still runs the frame.
    /// </summary>
    private static void Type(UiHarness ui, string text)
    {
        foreach (var c in text) ui.Raw.AddTyped(c);
        ui.Frame();
    }

    [Fact]
    public void Typing_goes_in_only_while_focused_and_backspace_removes()
    {
        using var ui = new UiHarness();
        var field = Build(ui);
        var changes = new List<string>();
        field.OnValueChanged += changes.Add;
        ui.Frame();
        // Without focus the characters are lost, not kept: after activation the same typing gives
        // "Ann" once.
        Type(ui, "Ann");
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        field.Select();
        field.ActivateInputField();
        Assert.True(field.IsFocused);
        Type(ui, "Ann");
        Assert.Equal("Ann", field.Text);
        Assert.Equal("Ann", field.TextComponent!.Value);
        Assert.False(field.Placeholder.Enabled);
        ui.Tap(Key.Backspace);
        Assert.Equal("An", field.Text);
        // One change is raised for the whole typed batch, not one per letter, and one for the
        // deletion.
        Assert.Equal(new[] { "Ann", "An" }, changes);
    }

    [Theory]
    [InlineData(3, "Annabel", "Ann")]
    [InlineData(0, "Annabel", "Annabel")]
    [InlineData(5, "Ann Lee", "Ann L")]
    public void The_character_limit_cuts_typing(int limit, string typed, string expected)
    {
        using var ui = new UiHarness();
        var field = Build(ui, limit);
        ui.Frame();
        // The limit keeps the beginning of the typed text and counts spaces, so 5 turns "Ann Lee"
        // into "Ann L".
        field.ActivateInputField();
        Type(ui, typed);
        Assert.Equal(expected, field.Text);
    }

    [Theory]
    [InlineData("Ace", null, "Ace")]          // typing replaces the offered text
    [InlineData("", Key.Backspace, "")]       // a deletion clears it
    [InlineData("", Key.End, "Rookie")]       // moving the caret keeps it, and typing then appends
    public void Activation_selects_the_offered_text_so_the_first_key_replaces_it(string typed, Key? first, string expected)
    {
        using var ui = new UiHarness();
        var field = Build(ui);
        field.Text = "Rookie";
        ui.Frame();
        field.Select();
        field.ActivateInputField();
        Assert.True(field.AllSelected);
        // The case without a first key skips this step, so its typing meets the text while it is
        // still fully selected.
        if (first is { } key) ui.Tap(key);
        Type(ui, typed);
        Assert.Equal(expected, field.Text);
        Assert.False(field.AllSelected);
    }

    [Fact]
    public void Enter_ends_the_edit_and_raises_end_edit_and_escape_restores()
    {
        using var ui = new UiHarness();
        var field = Build(ui);
        var ended = new List<string>();
        field.OnEndEdit += ended.Add;
        field.Text = "Rookie";
        ui.Frame();
        field.ActivateInputField();
        // End drops the selection made by activation. Without it the "!" would replace "Rookie"
        // instead of following it.
        ui.Tap(Key.End);
        Type(ui, "!");
        ui.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("Rookie!", field.Text);

        // Each activation sets a new point to return to, so Escape restores "Rookie!" from here
        // and not the "Rookie" of the first edit.
        field.ActivateInputField();
        ui.Tap(Key.End);
        Type(ui, "??");
        Assert.Equal("Rookie!??", field.Text);
        ui.Tap(Key.Escape);
        Assert.Equal("Rookie!", field.Text);
        // Escape raises the event too, and with the restored text, hence the same value twice.
        Assert.Equal(new[] { "Rookie!", "Rookie!" }, ended);
    }

    [Fact]
    public void A_click_or_submit_on_the_selected_field_activates_it_and_the_caret_blinks()
    {
        using var ui = new UiHarness();
        var field = Build(ui);
        ui.Frame();
        ui.Click(new Vector2(640, 360));
        Assert.True(field.IsFocused);
        Assert.True(field.IsSelected);
        // While the field is being edited Enter ends the edit but leaves the field selected, which
        // is why the next Enter can activate it again.
        ui.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        ui.Tap(Key.Enter);
        Assert.True(field.IsFocused);

        // The set can hold only true and false, so a count of 2 means the caret was seen both
        // shown and hidden.
        var seen = new HashSet<bool>();
        for (var i = 0; i < 90; i++)
        {
            ui.Frame();
            seen.Add(field.CaretVisible);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Backspace_in_a_focused_field_does_not_press_skip_but_enter_still_presses_submit()
    {
        using var ui = new UiHarness();
        var field = Build(ui);
        field.Text = "Ann";
        ui.Frame();
        field.ActivateInputField();
        ui.Tap(Key.End);
        // Pressed directly and followed by one frame, so that the button state can be read in the
        // very frame of the press.
        ui.Raw.PressKey(Key.Backspace);
        ui.Frame();
        // The focused field uses up Backspace as a deletion, so the key must not also count as
        // Skip.
        Assert.False(ui.Engine.Input.GetButtonDown("Skip"));
        Assert.Equal("An", field.Text);
        ui.Raw.PressKey(Key.Enter);
        ui.Frame();
        // Enter both ends the edit and counts as Submit. With the focus gone, the next Backspace
        // is free to act as Skip again.
        Assert.True(ui.Engine.Input.GetButtonDown("Submit"));
        ui.Raw.PressKey(Key.Backspace);
        ui.Frame();
        Assert.True(ui.Engine.Input.GetButtonDown("Skip"));
    }

    [Fact]
    public void Selecting_something_else_ends_the_edit()
    {
        using var ui = new UiHarness();
        var field = Build(ui);
        var other = ui.Button("Ok", 540, 100);
        var ended = 0;
        field.OnEndEdit += _ => ended++;
        ui.Frame();
        field.ActivateInputField();
        // The edit must end within this call, because no frame runs before the checks.
        other.Select();
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
    }
}
