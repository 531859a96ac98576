/*
 * Checks what InputState reports as held, just pressed and just released when BeginFrame compares
 * one RawInput snapshot with the next. Set calls on the snapshot leave a lasting state, while
 * Press calls record a tap that is over before the next snapshot, and the tests mix the two to
 * reach the awkward cases. Nothing changes for a reader until BeginFrame is called again. The same
 * pattern is applied to keys, mouse, pads, named buttons, typed text, text capture and idle time.
 */
using System.Numerics;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Tests.Support;

namespace Voidbore.Runtime.Tests.Input;

public class InputEdgeTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Each step is what the host saw before a frame: "d" key went down and stays, "u" released,
    /// "t" pressed and released between two snapshots, "." nothing. Expected: H held, D down, U up.
    /// </summary>
    [Theory]
    [InlineData("d . . u .", "HD H H U -")]
    [InlineData("t . .", "HD U -")]
    [InlineData("t t .", "HD HDU U")]
    [InlineData("d t u", "HD HDU U")]
    [InlineData(". d u d", "- HD U HD")]
    public void Key_edges_follow_consecutive_snapshots(string steps, string expected)
    {
        // In "t t ." the first tap reads as held and down although the key is already up. Frame 1
        // then carries both the release of that tap and the press of the second, hence HDU, and
        // frame 2 has only the last release.
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        var stepList = steps.Split(' ');
        var expectations = expected.Split(' ');
        // The two strings need the same number of entries, as one index walks both.
        for (var i = 0; i < stepList.Length; i++)
        {
            // A "." matches no case and leaves the snapshot alone, so a key set down earlier stays
            // down.
            switch (stepList[i])
            {
                case "d": raw.SetKey(Key.Enter, true); break;
                case "u": raw.SetKey(Key.Enter, false); break;
                case "t": raw.PressKey(Key.Enter); break;
            }
            input.BeginFrame(raw, Dt);
            // Comparing the presence of a letter with the answer tests both directions: a missing
            // letter demands false.
            var e = expectations[i];
            Assert.True(e.Contains('H') == input.GetKey(Key.Enter), $"held at frame {i}");
            Assert.True(e.Contains('D') == input.GetKeyDown(Key.Enter), $"down at frame {i}");
            Assert.True(e.Contains('U') == input.GetKeyUp(Key.Enter), $"up at frame {i}");
        }
    }

    [Fact]
    public void A_mouse_click_between_two_snapshots_counts_as_pressed_that_frame()
    {
        var raw = new RawInput { MousePosition = new Vector2(10, 20) };
        var input = new InputState(TestBindings.Create());
        raw.PressMouseButton(MouseButton.Left);
        input.BeginFrame(raw, Dt);
        Assert.True(input.GetMouseButtonDown(0));
        // The button is already up again, yet it must read as held for this one frame, or a quick
        // click would be lost. The next frame reports the release.
        Assert.True(input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        input.BeginFrame(raw, Dt);
        Assert.False(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButton(0));
    }

    [Fact]
    public void Asking_twice_in_one_frame_gives_the_same_answer()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        raw.PressKey(Key.Space);
        input.BeginFrame(raw, Dt);
        Assert.True(input.GetButtonDown("Fire"));
        // Reading an edge does not use it up, so several components can ask about the same press.
        Assert.True(input.GetButtonDown("Fire"));
    }

    [Theory]
    [InlineData("Submit", Key.Enter)]
    [InlineData("Submit", Key.KeypadEnter)]
    [InlineData("Skip", Key.Backspace)]
    [InlineData("Skip", Key.Tab)]
    [InlineData("Fire", Key.Space)]
    [InlineData("Pause", Key.P)]
    [InlineData("Shield", Key.Q)]
    [InlineData("Boost", Key.E)]
    public void Built_in_buttons_answer_their_desktop_keys(string button, Key key)
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        raw.SetKey(key, true);
        input.BeginFrame(raw, Dt);
        Assert.True(input.GetButtonDown(button));
        Assert.True(input.GetButton(button));
        // The key is still down in this second frame, so the button is held but no longer newly
        // pressed.
        input.BeginFrame(raw, Dt);
        Assert.False(input.GetButtonDown(button));
        raw.SetKey(key, false);
        input.BeginFrame(raw, Dt);
        Assert.True(input.GetButtonUp(button));
    }

    /// <summary>
    /// The same name can have more than one pad button, as Fire does here. Pad 2 is used to show
    /// that named buttons are not tied to the first pad.
    /// </summary>
    [Theory]
    [InlineData("Submit", PadButton.South)]
    [InlineData("Skip", PadButton.East)]
    [InlineData("Fire", PadButton.West)]
    [InlineData("Fire", PadButton.RightTrigger)]
    [InlineData("Pause", PadButton.Start)]
    [InlineData("Shield", PadButton.LeftShoulder)]
    [InlineData("Boost", PadButton.RightShoulder)]
    public void Built_in_buttons_answer_their_pad_buttons_on_any_pad(string button, PadButton padButton)
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        var pad = raw.GetPad(2);
        pad.Connected = true;
        pad.SetButton(padButton, true);
        input.BeginFrame(raw, Dt);
        Assert.True(input.GetButtonDown(button));
        Assert.True(input.GetPad(2).GetButtonDown(padButton));
    }

    [Fact]
    public void A_pads_back_button_reads_as_the_escape_key_as_a_remotes_back_key_does()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        var pad = raw.GetPad(1);
        pad.Connected = true;
        var seen = new List<string>();
        // One entry per frame: idle, pressed, still held, released, idle. The expected list shows
        // one down and one up, with the key no longer held in the frame where it goes up.
        foreach (var held in new[] { false, true, true, false, false })
        {
            pad.SetButton(PadButton.Back, held);
            input.BeginFrame(raw, Dt);
            seen.Add($"{(input.GetKey(Key.Escape) ? "held" : "-")}{(input.GetKeyDown(Key.Escape) ? " down" : "")}{(input.GetKeyUp(Key.Escape) ? " up" : "")}");
        }
        Assert.Equal(new[] { "-", "held down", "held", "- up", "-" }, seen);
    }

    [Fact]
    public void A_button_goes_up_only_when_none_of_its_keys_is_held()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        raw.SetKey(Key.Backspace, true);
        raw.SetKey(Key.Tab, true);
        input.BeginFrame(raw, Dt);
        raw.SetKey(Key.Backspace, false);
        input.BeginFrame(raw, Dt);
        // Skip answers to both Backspace and Tab. Releasing one leaves the other holding it, so
        // the release is reported only when Tab goes up too.
        Assert.False(input.GetButtonUp("Skip"));
        Assert.True(input.GetButton("Skip"));
        raw.SetKey(Key.Tab, false);
        input.BeginFrame(raw, Dt);
        Assert.True(input.GetButtonUp("Skip"));
    }

    [Fact]
    public void Unknown_names_read_as_nothing()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        raw.SetKey(Key.Enter, true);
        input.BeginFrame(raw, Dt);
        // An unknown name gives false or zero without throwing, even while a real key is down.
        Assert.False(input.GetButtonDown("Jump"));
        Assert.Equal(0f, input.GetAxis("Throttle"));
    }

    [Fact]
    public void A_disconnected_pad_presses_nothing()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        // Connected is left unset, so South is ignored although it would otherwise press Submit.
        raw.GetPad(0).SetButton(PadButton.South, true);
        input.BeginFrame(raw, Dt);
        Assert.False(input.GetButtonDown("Submit"));
    }

    [Fact]
    public void Typed_characters_last_one_frame()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        raw.AddTyped('A');
        // Control characters are dropped from typed text, so only the A and the code point below
        // remain.
        raw.AddTyped('\b');
        // This code point lies above 0xFFFF and is stored as a surrogate pair, which makes the
        // expected string three chars long.
        raw.AddCodepoint(0x1F680);
        input.BeginFrame(raw, Dt);
        Assert.Equal("A\U0001F680", input.TypedCharacters.ToString());
        // Nothing was added since the last frame, so the text is empty again instead of repeating.
        input.BeginFrame(raw, Dt);
        Assert.Equal(0, input.TypedCharacters.Length);
    }

    [Fact]
    public void The_screen_size_comes_from_the_snapshot()
    {
        var raw = new RawInput { ScreenWidth = 1920, ScreenHeight = 1080 };
        var input = new InputState(TestBindings.Create());
        input.BeginFrame(raw, Dt);
        Assert.Equal(1920, input.ScreenWidth);
        Assert.Equal(1080, input.ScreenHeight);
    }

    [Fact]
    public void While_a_text_field_has_the_keyboard_typing_keys_press_no_named_button()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        var owner = new object();
        // Capture is tied to an owner object, and the same object is passed to ReleaseText below.
        input.CaptureText(owner);
        raw.PressKey(Key.Backspace);
        raw.PressKey(Key.Space);
        raw.PressKey(Key.Q);
        input.BeginFrame(raw, Dt);
        Assert.False(input.GetButtonDown("Skip"));
        Assert.False(input.GetButtonDown("Fire"));
        Assert.False(input.GetButtonDown("Shield"));
        // Only the named buttons go quiet. The text field can still read Backspace as a plain key,
        // which it needs for deleting.
        Assert.True(input.GetKeyDown(Key.Backspace));

        // Tab belongs to the field as well: a stray one must not skip away from a name being typed.
        raw.PressKey(Key.Tab);
        input.BeginFrame(raw, Dt);
        Assert.False(input.GetButtonDown("Skip"));
        Assert.True(input.GetKeyDown(Key.Tab));

        // Pad buttons cannot type, so they keep their named buttons during capture. Enter keeps
        // Submit as well, which leaves a way to confirm the text.
        raw.GetPad(0).Connected = true;
        raw.GetPad(0).PressButton(PadButton.East);
        raw.PressKey(Key.Enter);
        input.BeginFrame(raw, Dt);
        Assert.True(input.GetButtonDown("Skip"));
        Assert.True(input.GetButtonDown("Submit"));

        input.ReleaseText(owner);
        raw.PressKey(Key.Backspace);
        input.BeginFrame(raw, Dt);
        // With the capture released, Backspace presses Skip again from the next frame on.
        Assert.True(input.GetButtonDown("Skip"));
    }

    [Fact]
    public void Idle_time_grows_without_input_and_resets_on_a_press()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        for (var i = 0; i < 60; i++) input.BeginFrame(raw, Dt);
        // Sixty frames of 1/60 second add up to about one second; the range allows for rounding in
        // the float sum.
        Assert.InRange(input.IdleSeconds, 0.99f, 1.01f);
        raw.PressKey(Key.A);
        input.BeginFrame(raw, Dt);
        // The frame with the press reads exactly zero, so its own duration is not counted as idle.
        Assert.Equal(0f, input.IdleSeconds);
    }
}
