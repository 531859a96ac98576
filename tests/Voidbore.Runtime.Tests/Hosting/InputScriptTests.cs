/*
 * Checks the text format that scripts input by frame number, from parsing to the effect on the
 * game's input. Parse turns lines into ordered events, Validate compares the names in them with
 * the bindings, and Apply writes the events of one frame into a RawInput snapshot.
 * InputState.BeginFrame must come after Apply, because it reads that snapshot to produce what a
 * game sees. Faults in a script surface as InputScriptException with the file name in front.
 */
using System.Numerics;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Tests.Support;

namespace Voidbore.Runtime.Tests.Hosting;

public class InputScriptTests
{
    [Fact]
    public void Every_event_kind_is_read()
    {
        var script = InputScript.Parse("""
            # a comment, then a blank line

            120 key down Enter
            121 key up Enter   # trailing comment
            300 tap Space
            310 button tap Fire
            400 mouse 640 360 click
            401 mouse 10.5 20
            402 mouse down
            450 axis Horizontal -0.5
            460 touch 0 100 200 down
            461 touch 0 110 200 up
            470 pad down South
            471 pad axis LeftX 0.75
            500 type Ann Lee #1
            600 screenshot out/menu.png
            """, "run.txt");
        var e = script.Events;
        Assert.Equal(14, e.Count);
        Assert.Equal((120, InputScriptAction.KeyDown, Key.Enter), (e[0].Frame, e[0].Action, e[0].Key));
        Assert.Equal(InputScriptAction.KeyUp, e[1].Action);
        Assert.Equal((InputScriptAction.KeyTap, Key.Space), (e[2].Action, e[2].Key));
        Assert.Equal((InputScriptAction.ButtonTap, "Fire"), (e[3].Action, e[3].Name));
        Assert.Equal((InputScriptAction.MouseClick, new Vector2(640, 360)), (e[4].Action, e[4].Position));
        Assert.Equal((InputScriptAction.MouseMove, new Vector2(10.5f, 20)), (e[5].Action, e[5].Position));
        Assert.Equal(InputScriptAction.MouseDown, e[6].Action);
        Assert.Equal((InputScriptAction.Axis, "Horizontal", -0.5f), (e[7].Action, e[7].Name, e[7].Value));
        Assert.Equal((InputScriptAction.TouchDown, 0, new Vector2(100, 200)), (e[8].Action, e[8].FingerId, e[8].Position));
        Assert.Equal(InputScriptAction.TouchUp, e[9].Action);
        Assert.Equal((InputScriptAction.PadDown, PadButton.South), (e[10].Action, e[10].PadButton));
        Assert.Equal((InputScriptAction.PadAxis, PadAxis.LeftX, 0.75f), (e[11].Action, e[11].PadAxis, e[11].Value));
        // A # inside typed text is kept, unlike the trailing comment after "key up Enter", which
        // is cut off.
        Assert.Equal((InputScriptAction.Type, "Ann Lee #1"), (e[12].Action, e[12].Text));
        Assert.Equal((InputScriptAction.Screenshot, "out/menu.png"), (e[13].Action, e[13].Text));
        Assert.Equal(3, e[0].Line);
        Assert.Equal(600, script.LastFrame);
    }

    /// <summary>
    /// Exactly one space after the word type is a separator and the rest is text, so four spaces
    /// there type three. Blanks before the frame number are ignored, and a carriage return at the
    /// end of the line is not typed.
    /// </summary>
    [Theory]
    [InlineData("10 type    ", "   ")]
    [InlineData("10 type  ", " ")]
    [InlineData("10 type  Ann  ", " Ann  ")]
    [InlineData("  10 type # not a comment ", "# not a comment ")]
    [InlineData("10 type A\r", "A")]
    public void A_type_line_types_every_character_after_type_and_one_space_blanks_included(string line, string typed)
    {
        var script = InputScript.Parse(line, "demo.txt");
        Assert.Equal(typed, Assert.Single(script.Events).Text);
        var raw = new RawInput();
        var input = new InputState();
        // Goes through the snapshot as well, to show that the blanks survive to the characters a
        // game reads and not just in the parsed event.
        script.Apply(10, raw, input.Bindings);
        input.BeginFrame(raw, 1 / 60f);
        Assert.Equal(typed, input.TypedCharacters.ToString());
    }

    [Fact]
    public void Events_are_ordered_by_frame_keeping_file_order_within_a_frame()
    {
        var script = InputScript.Parse("20 tap B\n10 tap A\n20 tap C\n");
        // Both B and C belong to frame 20 and must stay in that order, so the sort by frame has to
        // be stable.
        Assert.Equal(new[] { Key.A, Key.B, Key.C }, script.Events.Select(e => e.Key));
    }

    [Theory]
    [InlineData("x key down Enter", 1, "expected a frame number")]
    [InlineData("-5 tap A", 1, "expected a frame number")]
    [InlineData("10", 1, "expected an event")]
    [InlineData("10 jump", 1, "unknown event \"jump\"")]
    [InlineData("10 key press Enter", 1, "key needs down, up or tap")]
    [InlineData("10 key down Entr", 1, "unknown key \"Entr\"")]
    [InlineData("# fine\n10 tap A\n11 mouse 1", 3, "mouse needs X Y")]
    [InlineData("10 mouse 1 2 drag", 1, "mouse needs click, down or up")]
    [InlineData("10 axis Horizontal 2", 1, "expected a number from -1 to 1")]
    [InlineData("10 touch 0 1 2 hold", 1, "touch needs down, move, up or cancel")]
    [InlineData("10 type", 1, "type needs text")]
    [InlineData("\n\n10 pad down Z", 3, "unknown pad button \"Z\"")]
    public void Errors_name_the_file_and_line(string text, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "demo.txt"));
        // The prefix must match exactly, while the explanation only has to contain the expected
        // fragment.
        Assert.StartsWith($"demo.txt:{line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Names_that_the_bindings_do_not_know_are_reported_with_their_line()
    {
        var script = InputScript.Parse("1 button tap Fire\n2 button down Jump\n", "demo.txt");
        var e = Assert.Throws<InputScriptException>(() => script.Validate(TestBindings.Create()));
        Assert.Equal("demo.txt:2: no button is named \"Jump\" in the input bindings", e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_script_error()
    {
        // Assert.Throws wants this exact exception type, so a plain file error escaping from Load
        // would fail the test.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/run.txt"));
        Assert.StartsWith("/nonexistent/run.txt: cannot read", e.Message);
    }

    [Fact]
    public void Holds_last_until_let_go_even_when_the_host_rewrites_the_snapshot_every_frame()
    {
        // A key, a named button, a mouse button and a touch all go down in frame 1 and up in frame
        // 4, so the four kinds of hold can be compared.
        var script = InputScript.Parse("1 key down A\n1 button down Fire\n1 mouse 10 20 down\n1 touch 3 50 60 down\n4 key up A\n4 button up Fire\n4 mouse 10 20 up\n4 touch 3 50 60 up\n");
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        var held = new List<string>();
        for (var frame = 0; frame < 6; frame++)
        {
            // A window host reads the real, idle devices into the snapshot before the script runs.
            raw.SetKey(Key.A, false);
            // Space is bound to Fire, so the idle keyboard would also let go of the named button.
            raw.SetKey(Key.Space, false);
            raw.SetMouseButton(MouseButton.Left, false);
            raw.ClearTouches();
            // Apply has to follow the resets above and put its holds back in each frame, not only
            // in the frame of the down event.
            script.Apply(frame, raw, input.Bindings);
            input.BeginFrame(raw, 1 / 60f);
            // One letter per hold: A for the key, F for Fire, M for the mouse and T for a touch.
            held.Add($"{(input.GetKey(Key.A) ? "A" : "")}{(input.GetButton("Fire") ? "F" : "")}{(input.GetMouseButton(0) ? "M" : "")}{(input.TouchCount > 0 ? "T" : "")}");
        }
        // In frame 4 the keys and the mouse are already up, but a touch is still listed in the
        // frame where it ends, so T disappears only in frame 5.
        Assert.Equal(new[] { "", "AFMT", "AFMT", "AFMT", "T", "" }, held);
    }
}
