/*
 * Decodes a binary tape of input changes and applies them to a RawInput. LoadBaseline rebuilds the
 * starting state. Each call of Next then applies operations up to a Wait, which ends the step and
 * may leave quiet steps that later calls only count down. Next does not clear events, so the
 * caller has to consume them between steps, or presses and scroll from one step stay visible in
 * the next. Validate runs the same decoder, ApplyOne, over a scratch snapshot. The read helpers
 * share one cursor passed by ref, so operands must be read in exactly the order the writer put
 * them down.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Voidbore.Runtime.Input;

/// <summary>
/// Plays an input tape of <see cref="InputTapeWriter"/> back into a snapshot, one step per
/// <see cref="Next"/>. A tape that does not decode throws <see cref="InputTapeException"/>; call
/// <see cref="Validate"/> first to find out before anything is played.
/// </summary>
public sealed class InputTapeReader
{
    /// <summary>
    /// The second argument makes malformed bytes throw DecoderFallbackException instead of turning
    /// into replacement characters, which would quietly change an axis name.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlyMemory<byte> baseline;
    private readonly ReadOnlyMemory<byte> tape;
    private int position;
    /// <summary>
    /// Steps still to pass before the tape is read again: after a Wait n this is n − 1, because the
    /// step that read the Wait counts as the first.
    /// </summary>
    private int quietSteps;

    public InputTapeReader(ReadOnlyMemory<byte> baseline, ReadOnlyMemory<byte> tape)
    {
        this.baseline = baseline;
        this.tape = tape;
    }

    /// <summary>Steps played so far.</summary>
    public int Step { get; private set; }

    /// <summary>
    /// Both conditions are needed: once the last Wait is read the position is already at the end,
    /// while its quiet steps are still to be played.
    /// </summary>
    public bool AtEnd => quietSteps == 0 && position >= tape.Length;

    /// <summary>Puts the tape's starting state into <paramref name="raw"/>, which should be fresh.</summary>
    public void LoadBaseline(RawInput raw)
    {
        var at = 0;
        var span = baseline.Span;
        while (at < span.Length)
        {
            // ApplyOne has no case for Wait and would call it an unknown operation; testing here
            // gives the more exact message.
            if (span[at] == (byte)InputTapeOp.Wait) throw new InputTapeException($"input baseline, byte {at}: a wait has no place in the baseline");
            ApplyOne(span, ref at, raw, "input baseline");
        }
        // The baseline describes what is held, not what was pressed: no edges come from it.
        raw.ClearEvents();
    }

    /// <summary>Writes the next step's changes into <paramref name="raw"/>; false once the tape has ended.</summary>
    public bool Next(RawInput raw)
    {
        if (quietSteps > 0)
        {
            // A quiet step leaves the snapshot untouched, so what was held simply stays held.
            quietSteps--;
            Step++;
            return true;
        }
        var span = tape.Span;
        if (position >= span.Length) return false;
        while (true)
        {
            // Ending is allowed only on a step boundary, tested before the loop. Running out here
            // means changes without a closing Wait; those already applied stay in the snapshot.
            if (position >= span.Length) throw new InputTapeException($"input, byte {position}: the tape ends inside a step");
            if (span[position] == (byte)InputTapeOp.Wait)
            {
                position++;
                var steps = ReadVarint(span, ref position, "input");
                if (steps == 0) throw new InputTapeException($"input, byte {position}: a wait of no steps");
                // Wait 3 ends the current step and leaves 2, so the next two calls return true
                // without reading a byte.
                quietSteps = (int)steps - 1;
                Step++;
                return true;
            }
            ApplyOne(span, ref position, raw, "input");
        }
    }

    /// <summary>Decodes the whole tape without playing it; returns the number of steps it holds.</summary>
    public static int Validate(ReadOnlySpan<byte> baseline, ReadOnlySpan<byte> tape, int maxSteps)
    {
        // The operations need somewhere to land; this snapshot is thrown away and the caller's
        // state is never touched.
        var scratch = new RawInput();
        var at = 0;
        while (at < baseline.Length)
        {
            if (baseline[at] == (byte)InputTapeOp.Wait) throw new InputTapeException($"input baseline, byte {at}: a wait has no place in the baseline");
            ApplyOne(baseline, ref at, scratch, "input baseline");
        }
        // A long, because a single wait can be as large as a uint; the sum is compared with
        // maxSteps after each addition, so the cast to int at the end cannot lose anything.
        long steps = 0;
        at = 0;
        // Starts true so that an empty tape is valid and holds 0 steps.
        var closed = true;
        while (at < tape.Length)
        {
            if (tape[at] == (byte)InputTapeOp.Wait)
            {
                at++;
                var wait = ReadVarint(tape, ref at, "input");
                if (wait == 0) throw new InputTapeException($"input, byte {at}: a wait of no steps");
                steps += wait;
                if (steps > maxSteps) throw new InputTapeException($"input: more than {maxSteps} steps");
                closed = true;
                continue;
            }
            ApplyOne(tape, ref at, scratch, "input");
            // None of ApplyOne's checks depend on the state of the snapshot, so clearing after
            // each operation instead of each step does not alter the verdict.
            scratch.ClearEvents();
            closed = false;
        }
        if (!closed) throw new InputTapeException("input: the tape ends inside a step");
        return (int)steps;
    }

    /// <summary>
    /// Decodes the one operation at the cursor and leaves the cursor behind its last operand. The
    /// caller must make sure a byte is left, since the operation byte is read without a check of
    /// its own. The part argument only prefixes error messages.
    /// </summary>
    private static void ApplyOne(ReadOnlySpan<byte> span, ref int at, RawInput raw, string part)
    {
        // Kept because the cursor moves on while operands are read; errors about the operation as
        // a whole name its first byte.
        var start = at;
        var op = (InputTapeOp)span[at++];
        switch (op)
        {
            case InputTapeOp.KeyDown: raw.SetKey(KeyAt(span, ref at, part), true); break;
            case InputTapeOp.KeyUp: raw.SetKey(KeyAt(span, ref at, part), false); break;
            // Sets only the press event and leaves the held state alone, which is how a tap that
            // began and ended between two snapshots is replayed.
            case InputTapeOp.KeyPress: raw.PressKey(KeyAt(span, ref at, part)); break;
            case InputTapeOp.MouseDown: raw.SetMouseButton(MouseAt(span, ref at, part), true); break;
            case InputTapeOp.MouseUp: raw.SetMouseButton(MouseAt(span, ref at, part), false); break;
            case InputTapeOp.MousePress: raw.PressMouseButton(MouseAt(span, ref at, part)); break;
            case InputTapeOp.MouseMove:
                {
                    var x = ReadFloat(span, ref at, part);
                    raw.MousePosition = new Vector2(x, ReadFloat(span, ref at, part));
                    break;
                }
            case InputTapeOp.Scroll: raw.MouseScroll = ReadFloat(span, ref at, part); break;
            case InputTapeOp.MousePresent: raw.MousePresent = ReadBool(span, ref at, part); break;
            case InputTapeOp.Screen:
                {
                    var width = ReadVarint(span, ref at, part);
                    var height = ReadVarint(span, ref at, part);
                    // Compared while still unsigned, so the casts below cannot turn negative. Zero
                    // and exactly 100,000 are accepted.
                    if (width > 100_000 || height > 100_000) throw new InputTapeException($"{part}, byte {start}: a screen of {width}×{height}");
                    raw.ScreenWidth = (int)width;
                    raw.ScreenHeight = (int)height;
                    break;
                }
            case InputTapeOp.TouchSupported: raw.TouchSupported = ReadBool(span, ref at, part); break;
            case InputTapeOp.Touches:
                {
                    var count = ReadByte(span, ref at, part);
                    if (count > RawInput.MaxTouches) throw new InputTapeException($"{part}, byte {start}: {count} fingers, at most {RawInput.MaxTouches}");
                    // The operation carries the complete list of fingers, not a change to it:
                    // those not named again are gone, and a count of 0 leaves none.
                    raw.ClearTouches();
                    for (var i = 0; i < count; i++)
                    {
                        var zigzag = ReadVarint(span, ref at, part);
                        // Undoes zigzag coding, which keeps small negative ids short: 0, 1, 2, 3
                        // stand for 0, −1, 1, −2. For 3, the shift gives 1 and the low bit gives
                        // −1, and 1 ^ −1 is −2.
                        var finger = (int)(zigzag >> 1) ^ -(int)(zigzag & 1);
                        var x = ReadFloat(span, ref at, part);
                        var y = ReadFloat(span, ref at, part);
                        var flags = ReadByte(span, ref at, part);
                        // Bit 0 means lifted and bit 1 canceled, so 3 is both. The cursor is
                        // already past the byte, hence the − 1 in the message.
                        if (flags > 3) throw new InputTapeException($"{part}, byte {at - 1}: unknown finger flags {flags}");
                        raw.SetTouch(finger, new Vector2(x, y), lifted: (flags & 1) != 0, canceled: (flags & 2) != 0);
                    }
                    break;
                }
            case InputTapeOp.Typed:
                {
                    var c = ReadVarint(span, ref at, part);
                    if (c > char.MaxValue) throw new InputTapeException($"{part}, byte {start}: character {c} is out of range");
                    // Stored directly because AddTyped would drop control characters. When the
                    // array is full the character is skipped, but its operand has been read, so
                    // decoding stays in line.
                    if (raw.TypedCount < raw.Typed.Length) raw.Typed[raw.TypedCount++] = (char)c;
                    break;
                }
            case InputTapeOp.PadConnected:
                {
                    var pad = PadAt(span, ref at, part, raw);
                    pad.Connected = ReadBool(span, ref at, part);
                    break;
                }
            case InputTapeOp.PadDown or InputTapeOp.PadUp or InputTapeOp.PadPress:
                {
                    var pad = PadAt(span, ref at, part, raw);
                    var button = ReadByte(span, ref at, part);
                    if (button >= KeyCount.PadButtons) throw new InputTapeException($"{part}, byte {at - 1}: unknown pad button {button}");
                    if (op == InputTapeOp.PadPress) pad.PressButton((PadButton)button);
                    else pad.SetButton((PadButton)button, op == InputTapeOp.PadDown);
                    break;
                }
            case InputTapeOp.PadAxis:
                {
                    var pad = PadAt(span, ref at, part, raw);
                    var axis = ReadByte(span, ref at, part);
                    if (axis >= KeyCount.PadAxes) throw new InputTapeException($"{part}, byte {at - 1}: unknown pad axis {axis}");
                    pad.SetAxis((PadAxis)axis, ReadFloat(span, ref at, part));
                    break;
                }
            case InputTapeOp.ScriptedAxis:
                {
                    var count = ReadByte(span, ref at, part);
                    if (count == 0 || at + count > span.Length) throw new InputTapeException($"{part}, byte {start}: an axis name that is empty or runs past the end");
                    string name;
                    try
                    {
                        name = StrictUtf8.GetString(span.Slice(at, count));
                    }
                    catch (DecoderFallbackException)
                    {
                        throw new InputTapeException($"{part}, byte {at}: an axis name that is not UTF-8");
                    }
                    at += count;
                    // A value of 0 removes the axis, which is how the writer records one that was
                    // let go; others are clamped to −1 to 1.
                    raw.SetScriptedAxis(name, ReadFloat(span, ref at, part));
                    break;
                }
            default:
                throw new InputTapeException($"{part}, byte {start}: unknown operation 0x{(byte)op:x2}");
        }
    }

    /// <summary>
    /// Key numbers have no gaps, so a range check is enough to prove a key exists; 0 is Key.None
    /// and is refused.
    /// </summary>
    private static Key KeyAt(ReadOnlySpan<byte> span, ref int at, string part)
    {
        var start = at;
        var value = ReadVarint(span, ref at, part);
        if (value == 0 || value >= KeyCount.Keys) throw new InputTapeException($"{part}, byte {start}: unknown key {value}");
        return (Key)value;
    }

    private static MouseButton MouseAt(ReadOnlySpan<byte> span, ref int at, string part)
    {
        var value = ReadByte(span, ref at, part);
        if (value >= KeyCount.MouseButtons) throw new InputTapeException($"{part}, byte {at - 1}: unknown mouse button {value}");
        return (MouseButton)value;
    }

    /// <summary>
    /// Checks the index before GetPad, which uses it directly on its array.
    /// </summary>
    private static RawPad PadAt(ReadOnlySpan<byte> span, ref int at, string part, RawInput raw)
    {
        var value = ReadByte(span, ref at, part);
        if (value >= RawInput.MaxPads) throw new InputTapeException($"{part}, byte {at - 1}: unknown pad {value}");
        return raw.GetPad(value);
    }

    private static bool ReadBool(ReadOnlySpan<byte> span, ref int at, string part)
    {
        var value = ReadByte(span, ref at, part);
        if (value > 1) throw new InputTapeException($"{part}, byte {at - 1}: {value} is not a yes or no");
        return value == 1;
    }

    private static byte ReadByte(ReadOnlySpan<byte> span, ref int at, string part)
    {
        if (at >= span.Length) throw new InputTapeException($"{part}, byte {at}: the tape ends inside an operation");
        return span[at++];
    }

    /// <summary>
    /// The cursor moves only after both checks, so an error names the number's first byte. NaN and
    /// infinities are refused and never reach the snapshot.
    /// </summary>
    private static float ReadFloat(ReadOnlySpan<byte> span, ref int at, string part)
    {
        if (at + 4 > span.Length) throw new InputTapeException($"{part}, byte {at}: the tape ends inside a number");
        var value = BinaryPrimitives.ReadSingleLittleEndian(span[at..]);
        if (!float.IsFinite(value)) throw new InputTapeException($"{part}, byte {at}: a number that is not finite");
        at += 4;
        return value;
    }

    /// <summary>
    /// Reads 7 bits per byte, lowest group first; a set high bit means another byte follows. The
    /// bytes AC 02 give 0x2C + (2 &lt;&lt; 7) = 44 + 256 = 300.
    /// </summary>
    private static uint ReadVarint(ReadOnlySpan<byte> span, ref int at, string part)
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= span.Length) throw new InputTapeException($"{part}, byte {at}: the tape ends inside a number");
            var b = span[at++];
            // Four groups fill 28 bits, leaving room for 4 in a uint. A larger fifth byte would
            // lose bits, and the test also refuses one that asks for a sixth.
            if (shift == 28 && b > 0x0F) throw new InputTapeException($"{part}, byte {at - 1}: a number that is too large");
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new InputTapeException($"{part}, byte {at}: a number that is too long");
    }
}
