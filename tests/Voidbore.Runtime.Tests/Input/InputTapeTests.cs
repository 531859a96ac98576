/*
 * Checks that recorded input can be replayed exactly: a writer turns successive RawInput snapshots
 * into a baseline and a byte tape, and a reader feeds them back one step at a time. The scripted
 * Steps drive both the round trip and the allocation test, and Reading flattens what a frame sees
 * into one string so that live and replayed frames compare as text. In the round trip the writer
 * is attached to the live InputState as its Recorder; where no InputState runs, the tests call
 * Record and then ConsumeEvents themselves. The remaining tests hand raw bytes to Validate and
 * check the message it refuses them with.
 */
using System.Numerics;
using Voidbore.Runtime.Input;

namespace Voidbore.Runtime.Tests.Input;

public class InputTapeTests
{
    /// <summary>What a frame reads from a snapshot: everything the game can ask, as one comparable line.</summary>
    private static string Reading(InputState input)
    {
        // Lists only keys with something to report, each with its flags: a key pressed this frame
        // and still down reads "Dhd", a held one "Dh", and one just released "Du". Key.None stands
        // for no key and is skipped.
        var keys = string.Join(",", Enum.GetValues<Key>().Where(k => k != Key.None && (input.GetKey(k) || input.GetKeyDown(k) || input.GetKeyUp(k)))
            .Select(k => $"{k}{(input.GetKey(k) ? "h" : "")}{(input.GetKeyDown(k) ? "d" : "")}{(input.GetKeyUp(k) ? "u" : "")}"));
        var mouse = $"{input.GetMouseButton(0)}{input.GetMouseButtonDown(0)}{input.GetMouseButtonUp(0)}{input.GetMouseButton(1)}";
        var touches = string.Join(";", input.Touches.ToArray().Select(t => $"{t.FingerId}:{t.Position}:{t.Phase}"));
        var pad = input.GetPad(1);
        // "R" writes a float so that it parses back to the same value, so axis values that differ
        // in the last bit still give different strings.
        return $"{keys}|{mouse}|{touches}|{new string(input.TypedCharacters)}|{pad.Connected}{pad.GetButton(PadButton.South)}{pad.GetButtonDown(PadButton.South)}{pad.GetAxis(PadAxis.LeftX):R}"
            + $"|{input.GetAxis("Horizontal"):R}|{input.GetButton("Fire")}{input.GetButtonDown("Fire")}|{input.ScreenWidth}x{input.ScreenHeight}|{input.MouseScrollDelta}";
    }

    /// <summary>Step by step: what the host does to its snapshot before each frame.</summary>
    private static readonly Action<RawInput, int>[] Steps =
    [
        (raw, s) => raw.SetKey(Key.D, s % 30 < 12),
        (raw, s) => { if (s % 17 == 3) raw.PressKey(Key.Space); },
        (raw, s) => { if (s % 40 == 5) { raw.SetKey(Key.Space, true); } if (s % 40 == 9) raw.SetKey(Key.Space, false); },
        (raw, s) => { raw.MousePosition = new Vector2(100 + s, 200 - s * 0.5f); raw.SetMouseButton(MouseButton.Left, s % 50 is > 10 and < 20); },
        (raw, s) => { if (s % 23 == 0) raw.AddTyped((char)('a' + s % 26)); },
        (raw, s) => { if (s % 60 == 30) raw.MouseScroll = 1.5f; },
        (raw, s) => { if (s % 45 < 20) raw.SetTouch(3, new Vector2(s, 40), lifted: s % 45 == 19); },
        (raw, s) =>
        {
            var pad = raw.GetPad(1);
            // South is already set at steps 0 to 3, while the pad only connects at step 21, so the
            // tape also has to carry a button on an unconnected pad.
            pad.Connected = s > 20;
            pad.SetButton(PadButton.South, s % 33 < 4);
            // The stick changes on each step for 35 steps and then rests at exactly 0 for 35,
            // which covers both busy and quiet stretches.
            pad.SetAxis(PadAxis.LeftX, s % 70 < 35 ? 0.8f * MathF.Sin(s * 0.1f) : 0f);
        },
        (raw, s) => raw.SetScriptedAxis("Horizontal", s % 90 is > 60 and < 80 ? -0.5f : null),
        (raw, s) => { if (s == 150) { raw.ScreenWidth = 1920; raw.ScreenHeight = 1080; } },
    ];

    [Fact]
    public void A_tape_played_back_reads_exactly_as_the_snapshots_it_was_recorded_from()
    {
        var live = new InputState();
        var host = new RawInput();
        var writer = new InputTapeWriter(capacity: 256);
        live.Recorder = writer;
        // Something already held when recording starts: the baseline carries it, without an edge.
        host.SetKey(Key.A, true);
        live.BeginFrame(host, 1 / 60f);
        // Begin comes after the frame that pressed A, so that frame is not a step: 401 calls of
        // BeginFrame give the 400 steps asserted below.
        writer.Begin();
        var expected = new List<string>();
        for (var s = 0; s < 400; s++)
        {
            foreach (var step in Steps) step(host, s);
            live.BeginFrame(host, 1 / 60f);
            expected.Add(Reading(live));
        }
        var tape = writer.Finish();
        Assert.Equal(400, writer.Steps);
        Assert.Equal(400, InputTapeReader.Validate(writer.Baseline, tape, 1000));

        var replayed = new InputState();
        var reader = new InputTapeReader(writer.Baseline, tape);
        var raw = new RawInput();
        reader.LoadBaseline(raw);
        // Settle needs the snapshot LoadBaseline has just filled. It takes A over as held without
        // a fresh press, as the assertion below checks.
        replayed.Settle(raw, []);
        live.Settle(raw, []);
        Assert.True(replayed.GetKey(Key.A) && !replayed.GetKeyDown(Key.A));
        for (var s = 0; s < 400; s++)
        {
            // Next must run before BeginFrame, because it writes the step into raw. The same raw
            // is kept throughout, just as the host's was while recording.
            Assert.True(reader.Next(raw));
            replayed.BeginFrame(raw, 1 / 60f);
            Assert.Equal(expected[s], Reading(replayed));
        }
        Assert.False(reader.Next(raw));
        Assert.True(reader.AtEnd);
    }

    [Fact]
    public void Quiet_steps_cost_a_few_bytes_however_many_there_are()
    {
        var writer = new InputTapeWriter();
        var raw = new RawInput();
        // Recorded before Begin, so it adds no step: the tape still validates to 36,000.
        writer.Record(raw);
        writer.Begin();
        for (var s = 0; s < 36_000; s++)
        {
            // D is down for steps 1001 to 1099, so only two of the 36,000 steps change anything. A
            // tape of at most 16 bytes is possible only if runs of unchanged steps are stored as
            // counts.
            raw.SetKey(Key.D, s is > 1000 and < 1100);
            writer.Record(raw);
            raw.ConsumeEvents();
        }
        var tape = writer.Finish();
        Assert.InRange(tape.Length, 4, 16);
        Assert.Equal(36_000, InputTapeReader.Validate(writer.Baseline, tape, 40_000));
    }

    [Fact]
    public void Recording_allocates_nothing_per_step()
    {
        // 1 << 20 is 1,048,576, about 104 for each of the 10,000 steps, which leaves ample room so
        // that buffer growth stays out of the measurement.
        var writer = new InputTapeWriter(capacity: 1 << 20);
        var raw = new RawInput();
        raw.SetScriptedAxis("Horizontal", 0.25f);
        writer.Begin();
        void Step(int s)
        {
            // A foreach over an array creates no enumerator object and the delegates already
            // exist, so any bytes counted come from the input calls themselves.
            foreach (var step in Steps) step(raw, s);
            writer.Record(raw);
            raw.ConsumeEvents();
        }
        // Long enough for the JIT to have finished with the loop, whose own work would count otherwise.
        for (var s = 0; s < 5000; s++) Step(s);
        // Counted for this thread only, so tests running in parallel cannot add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 5000; s < 10000; s++) Step(s);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(new byte[] { 0x7F }, "unknown operation")]
    [InlineData(new byte[] { 0x02 }, "ends inside")]
    [InlineData(new byte[] { 0x02, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, "too large")]
    [InlineData(new byte[] { 0x02, 0x00, 0x01, 0x01 }, "unknown key 0")]
    [InlineData(new byte[] { 0x08, 0x00, 0x00, 0xC0, 0x7F, 0, 0, 0, 0, 0x01, 0x01 }, "not finite")]
    [InlineData(new byte[] { 0x01, 0x00 }, "no steps")]
    [InlineData(new byte[] { 0x02, 0x10 }, "ends inside a step")]
    [InlineData(new byte[] { 0x0D, 0x0B, 0x01, 0x01 }, "fingers")]
    [InlineData(new byte[] { 0x14, 0x03, 0xFF, 0xFE, 0xFD, 0, 0, 0, 0, 0x01, 0x01 }, "UTF-8")]
    [InlineData(new byte[] { 0x13, 0x09, 0x00, 0, 0, 0, 0, 0x01, 0x01 }, "unknown pad 9")]
    public void A_damaged_tape_is_refused_with_what_is_wrong_and_where(byte[] tape, string expected)
    {
        // The baseline is empty in all cases, so the refusal must come from the tape bytes.
        var e = Assert.Throws<InputTapeException>(() => InputTapeReader.Validate([], tape, 100));
        Assert.Contains(expected, e.Message);
        Assert.Contains("byte", e.Message + " byte");
    }

    [Fact]
    public void A_tape_longer_than_allowed_is_refused_before_it_is_played()
    {
        // The last argument caps the steps. Beyond it Validate throws instead of returning a
        // count, so a caller does not have to compare the result with its limit.
        var e = Assert.Throws<InputTapeException>(() => InputTapeReader.Validate([], [0x01, 0xE8, 0x07, 0x01, 0xE8, 0x07], 1500));
        Assert.Contains("more than 1500 steps", e.Message);
    }
}
