/*
 * Checks the hook that lets code add input of its own on top of the host's. BeginFrame calls the
 * injector with the snapshot before it works out the frame's presses, so injected keys are read in
 * that same frame. The nested Pilot first asks HasNewActivity whether a person did something, and
 * presses Space only if not. Its list of interrupted frames is what the second test examines.
 */
using System.Numerics;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Tests.Support;

namespace Voidbore.Runtime.Tests.Input;

public class InjectorTests
{
    /// <summary>Taps Space (Fire) whenever the host's own input is quiet, and notes the frames when it was not.</summary>
    private sealed class Pilot : IInputInjector
    {
        public readonly List<long> Interrupted = new();

        public void Inject(RawInput raw, InputState input)
        {
            // Asked before the press below, so the pilot's own tap for this frame is not in the
            // snapshot being judged. FrameCount has not yet advanced here, so the first frame is
            // noted as 0.
            if (input.HasNewActivity(raw))
            {
                Interrupted.Add(input.FrameCount);
                return;
            }
            raw.PressKey(Key.Space);
        }
    }

    [Fact]
    public void What_an_injector_presses_reads_in_the_same_frame_as_the_hosts_own_input()
    {
        var input = new InputState(TestBindings.Create());
        var raw = new RawInput();
        input.Injector = new Pilot();

        input.BeginFrame(raw, 1 / 60f);

        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetButtonDown("Fire"));
    }

    /// <summary>
    /// Each entry makes one kind of change to the snapshot. The pad entries set Connected first,
    /// since a disconnected pad presses nothing.
    /// </summary>
    public static TheoryData<string, Action<RawInput>> Activity => new()
    {
        { "a key goes down", raw => raw.SetKey(Key.A, true) },
        { "a key is tapped", raw => raw.PressKey(Key.Escape) },
        { "a click", raw => raw.PressMouseButton(MouseButton.Left) },
        { "the mouse moves", raw => raw.MousePosition += new Vector2(3, 0) },
        { "a touch", raw => raw.SetTouch(0, new Vector2(100, 100)) },
        { "typing", raw => raw.AddTyped('x') },
        { "a pad button", raw => { raw.GetPad(1).Connected = true; raw.GetPad(1).PressButton(PadButton.South); } },
        { "a tilted stick", raw => { raw.GetPad(0).Connected = true; raw.GetPad(0).SetAxis(PadAxis.LeftX, -0.8f); } },
    };

    [Theory]
    [MemberData(nameof(Activity))]
    public void A_person_doing_anything_new_is_told_apart_from_quiet_frames(string what, Action<RawInput> act)
    {
        var input = new InputState(TestBindings.Create());
        var raw = new RawInput { MousePosition = new Vector2(640, 360) };
        var pilot = new Pilot();
        input.Injector = pilot;
        // A key held since before the first frame is old news after it.
        raw.SetKey(Key.LeftShift, true);
        input.BeginFrame(raw, 1 / 60f);
        input.BeginFrame(raw, 1 / 60f);
        // Shift was new in frame 0 only. It is still down in frame 1, but an unchanged hold does
        // not count as activity.
        Assert.Equal(new long[] { 0 }, pilot.Interrupted);

        act(raw);
        input.BeginFrame(raw, 1 / 60f);

        // The description is passed as the failure message, so a failing case says which action
        // went unnoticed.
        Assert.True(pilot.Interrupted.Count == 2, what);
        Assert.False(input.GetKeyDown(Key.Space));
    }
}
