using Voidbore.Desktop.Hosting;
using Voidbore.Runtime.Input;
using Key = Voidbore.Runtime.Input.Key;

namespace Voidbore.Desktop.Tests.Hosting;

/// <summary>
/// Input crosses from the window thread, which polls after each frame it shows, to the game thread, which
/// takes it once a frame: the two do not fall one to one, and no event may be lost or seen twice.
/// </summary>
public sealed class PolledInputTests
{
    private readonly PolledInput window = new() { Width = 1280, Height = 720, Focused = true };
    private readonly PolledInput taken = new();
    private readonly RaylibInput input = new();
    private readonly RawInput raw = new();

    /// <summary>What the game thread does at the top of a frame, then what the frame does once it has read the snapshot.</summary>
    private void GameFrame(Action<RawInput> look)
    {
        window.MoveTo(taken);
        input.Read(raw, taken, phone: false, withholdKeyboard: false);
        look(raw);
        raw.ConsumeEvents();
    }

    [Fact]
    public void Events_of_two_polls_between_frames_all_reach_the_next_frame_once()
    {
        // Poll one: Space goes down and A is tapped; a click, a notch of the wheel, a letter typed.
        window.KeysDown[(int)Key.Space] = true;
        window.AddPress(Key.Space);
        window.AddPress(Key.A);
        window.LeftPressed = true;
        window.Scroll += 1;
        window.AddTyped('n');
        // Poll two: Space is let go again, another notch, another letter.
        window.KeysDown[(int)Key.Space] = false;
        window.Scroll += 1;
        window.AddTyped('o');

        GameFrame(r =>
        {
            Assert.True(r.WasKeyPressed(Key.Space));
            Assert.False(r.IsKeyHeld(Key.Space));
            Assert.True(r.WasKeyPressed(Key.A));
            Assert.Equal(2f, r.MouseScroll);
            Assert.True(r.HasEvents);
        });
        Assert.Equal([Key.Space, Key.A], input.PressedThisFrame);

        // No poll before the next frame: nothing is pressed again.
        GameFrame(r => Assert.False(r.HasEvents));
        Assert.Empty(input.PressedThisFrame);
    }

    [Fact]
    public void A_held_key_stays_held_in_frames_that_see_no_new_poll()
    {
        window.KeysDown[(int)Key.Left] = true;
        window.AddPress(Key.Left);
        window.MoveTo(taken);
        input.Read(raw, taken, phone: false, withholdKeyboard: false);
        Assert.True(raw.IsKeyHeld(Key.Left));
        raw.ConsumeEvents();

        for (var frame = 0; frame < 3; frame++)
            GameFrame(r =>
            {
                Assert.True(r.IsKeyHeld(Key.Left));
                Assert.False(r.WasKeyPressed(Key.Left));
            });
        Assert.Equal(720, raw.ScreenHeight);
    }

    [Fact]
    public void A_pad_tap_between_two_polls_is_a_press()
    {
        window.PadConnected[0] = true;
        var south = (int)PadButton.South;
        // Down and up again within the polls since the last frame: only the press is left to show it.
        window.PadPressed[south] = true;
        window.PadDown[south] = false;
        GameFrame(r =>
        {
            Assert.True(r.GetPad(0).Connected);
            Assert.True(r.HasEvents);
            Assert.False(r.GetPad(0).IsHeld(PadButton.South));
        });
        GameFrame(r => Assert.False(r.HasEvents));
    }
}
