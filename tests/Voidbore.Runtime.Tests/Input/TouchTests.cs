/*
 * Follows fingers from RawInput through InputState and checks the phase each frame reports. The
 * tests play the host: they set or clear raw touches, then call BeginFrame, which picks the phase
 * from the new snapshot and what earlier frames saw. A finger that ended or was cancelled stays
 * listed for one frame and is gone in the next.
 */
using System.Numerics;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Tests.Support;

namespace Voidbore.Runtime.Tests.Input;

public class TouchTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_finger_goes_through_began_stationary_moved_and_ended()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        raw.SetTouch(7, new Vector2(100, 100));
        input.BeginFrame(raw, Dt);
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.Equal(7, input.GetTouch(0).FingerId);

        // Nothing is set between the frames: a raw touch stays in place until the host changes it,
        // so an unchanged position reads as Stationary.
        input.BeginFrame(raw, Dt);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        raw.SetTouch(7, new Vector2(110, 95));
        input.BeginFrame(raw, Dt);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        // (110, 95) minus the previous frame's (100, 100) gives (10, -5).
        Assert.Equal(new Vector2(10, -5), input.GetTouch(0).DeltaPosition);

        raw.SetTouch(7, new Vector2(110, 95), lifted: true);
        input.BeginFrame(raw, Dt);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);

        input.BeginFrame(raw, Dt);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_tap_between_two_snapshots_begins_in_one_frame_and_ends_in_the_next()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        // Press and lift arrive in one snapshot. The lift is held over to the second frame, so
        // code that waits for Began does not miss a quick tap.
        raw.SetTouch(0, new Vector2(5, 5), lifted: true);
        input.BeginFrame(raw, Dt);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.BeginFrame(raw, Dt);
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        input.BeginFrame(raw, Dt);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_finger_the_host_stops_reporting_has_ended()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        raw.SetTouch(3, new Vector2(1, 2));
        raw.SetTouch(4, new Vector2(3, 4));
        input.BeginFrame(raw, Dt);
        // Both fingers are dropped and only 4 is put back at its old place, so 3 is missing
        // without ever having been marked as lifted.
        raw.ClearTouches();
        raw.SetTouch(4, new Vector2(3, 4));
        input.BeginFrame(raw, Dt);
        Assert.Equal(2, input.TouchCount);
        // Keyed by finger so that the test does not depend on the order of the touches.
        var phases = new Dictionary<int, TouchPhase>();
        foreach (var t in input.Touches) phases[t.FingerId] = t.Phase;
        Assert.Equal(TouchPhase.Stationary, phases[4]);
        Assert.Equal(TouchPhase.Ended, phases[3]);
    }

    [Fact]
    public void A_cancelled_finger_reports_canceled_once()
    {
        var raw = new RawInput();
        var input = new InputState(TestBindings.Create());
        raw.SetTouch(1, new Vector2(1, 1));
        input.BeginFrame(raw, Dt);
        raw.SetTouch(1, new Vector2(1, 1), canceled: true);
        input.BeginFrame(raw, Dt);
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).Phase);
        input.BeginFrame(raw, Dt);
        Assert.Equal(0, input.TouchCount);
    }
}
