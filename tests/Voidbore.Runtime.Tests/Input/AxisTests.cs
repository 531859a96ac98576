/*
 * Checks how InputState computes the Horizontal axis from keys, sticks, the d-pad and scripted
 * values. A test changes the RawInput snapshot, calls BeginFrame to advance one frame, and then
 * reads GetAxis, which is smoothed for keys, or GetAxisRaw, which is not. Smoothing builds up
 * across calls, so the number of BeginFrame calls and the time given to them decide the expected
 * numbers.
 */
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Tests.Support;

namespace Voidbore.Runtime.Tests.Input;

public class AxisTests
{
    private const float Dt = 1f / 60f;

    private static (RawInput Raw, InputState Input) Fresh() => (new RawInput(), new InputState(TestBindings.Create()));

    [Fact]
    public void A_held_key_glides_to_full_by_sensitivity_and_back_by_gravity()
    {
        var (raw, input) = Fresh();
        raw.SetKey(Key.D, true);
        input.BeginFrame(raw, Dt);
        // Sensitivity is 3 per second, so one frame adds 3/60 = 0.05 and the tenth reaches 0.5.
        // Thirty frames would add up to 1.5, but the value stops at 1.
        Assert.Equal(3f * Dt, input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        for (var i = 0; i < 9; i++) input.BeginFrame(raw, Dt);
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        for (var i = 0; i < 20; i++) input.BeginFrame(raw, Dt);
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        raw.SetKey(Key.D, false);
        for (var i = 0; i < 10; i++) input.BeginFrame(raw, Dt);
        // Gravity is also 3 per second: ten frames after release the value has fallen from 1 to
        // 0.5, while the raw value is zero at once.
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        for (var i = 0; i < 20; i++) input.BeginFrame(raw, Dt);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Reversing_snaps_through_zero()
    {
        var (raw, input) = Fresh();
        raw.SetKey(Key.Right, true);
        for (var i = 0; i < 60; i++) input.BeginFrame(raw, Dt);
        raw.SetKey(Key.Right, false);
        raw.SetKey(Key.Left, true);
        input.BeginFrame(raw, Dt);
        // Without the snap the value would slide down from 1 to 0.95. It restarts from zero
        // instead, so one frame gives -0.05.
        Assert.Equal(-3f * Dt, input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Both_directions_held_rest_at_zero()
    {
        var (raw, input) = Fresh();
        raw.SetKey(Key.A, true);
        raw.SetKey(Key.D, true);
        for (var i = 0; i < 30; i++) input.BeginFrame(raw, Dt);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// The numbers fit a dead zone of 0.19 with the rest stretched to the full range: (0.595 -
    /// 0.19) / (1 - 0.19) = 0.5. The sign is kept.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.19f, 0f)]
    [InlineData(0.595f, 0.5f)]
    [InlineData(-0.595f, -0.5f)]
    [InlineData(1f, 1f)]
    public void The_left_stick_counts_past_its_dead_zone_without_smoothing(float stick, float expected)
    {
        var (raw, input) = Fresh();
        var pad = raw.GetPad(0);
        pad.Connected = true;
        pad.SetAxis(PadAxis.LeftX, stick);
        input.BeginFrame(raw, Dt);
        Assert.Equal(expected, input.GetAxis("Horizontal"), 3);
        Assert.Equal(expected, input.GetAxisRaw("Horizontal"), 3);
    }

    [Fact]
    public void The_stronger_of_stick_and_keys_wins()
    {
        var (raw, input) = Fresh();
        var pad = raw.GetPad(0);
        pad.Connected = true;
        pad.SetAxis(PadAxis.LeftX, -0.595f);
        raw.SetKey(Key.D, true);
        input.BeginFrame(raw, Dt);
        // After one frame the key has reached only 0.05, so the stick's 0.5 is larger in size.
        // Once the key has glided to 1 it wins.
        Assert.Equal(-0.5f, input.GetAxis("Horizontal"), 3);
        for (var i = 0; i < 60; i++) input.BeginFrame(raw, Dt);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_d_pad_steers_like_the_keys()
    {
        var (raw, input) = Fresh();
        var pad = raw.GetPad(1);
        pad.Connected = true;
        pad.SetButton(PadButton.DPadLeft, true);
        input.BeginFrame(raw, Dt);
        // The raw value is full at once, whereas the smoothed one has only begun to move, so just
        // its sign is checked.
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        Assert.True(input.GetAxis("Horizontal") < 0);
    }

    [Fact]
    public void A_scripted_axis_value_reads_exactly()
    {
        var (raw, input) = Fresh();
        raw.SetScriptedAxis("Horizontal", 0.25f);
        input.BeginFrame(raw, Dt);
        Assert.Equal(0.25f, input.GetAxis("Horizontal"));
        // Null removes the scripted value. The axis then drops straight to zero; gliding back by
        // gravity would leave 0.2 after this frame.
        raw.SetScriptedAxis("Horizontal", null);
        input.BeginFrame(raw, Dt);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Smoothing_uses_real_frame_time_capped_like_the_clock()
    {
        var (raw, input) = Fresh();
        raw.SetKey(Key.D, true);
        input.BeginFrame(raw, 5f);
        // Five seconds would carry the axis all the way to 1. The result of 0.3 is 3 per second
        // times 0.1, so a frame counts for at most a tenth of a second.
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 4);
    }
}
