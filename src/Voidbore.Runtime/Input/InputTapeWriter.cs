using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Voidbore.Runtime.Input;

/// <summary>
/// Records the host's input snapshot, step by step, as a compact tape of changes. Installed as the
/// <see cref="InputState.Recorder"/>, it sees every snapshot after any injector has written into it.
/// While not recording it only follows the snapshot, so that <see cref="Begin"/> can write down what is
/// already held (the baseline) and the tape then holds only what changed from there.
/// <para>
/// Tape format: a sequence of operations, each one byte followed by its operands (integers as unsigned
/// LEB128 varints, floats as 4 little-endian IEEE bytes). The operations before a <c>Wait n</c> change the
/// snapshot of the current step; <c>Wait n</c> ends it and lets n − 1 further steps pass unchanged. The
/// waits add up to the number of steps. The mouse position is kept only while a mouse button is held or
/// pressed: nothing in a run reads it otherwise.
/// </para>
/// Nothing is allocated per step once the buffer has grown to the run's length.
/// </summary>
public sealed class InputTapeWriter : IInputRecorder
{
    public const int MaxScriptedAxes = 16;

    private readonly bool[] keys = new bool[KeyCount.Keys];
    private readonly bool[] mouse = new bool[KeyCount.MouseButtons];
    private readonly RawTouch[] touches = new RawTouch[RawInput.MaxTouches];
    private readonly bool[] padConnected = new bool[RawInput.MaxPads];
    private readonly bool[][] padHeld = new bool[RawInput.MaxPads][];
    private readonly float[][] padAxes = new float[RawInput.MaxPads][];
    private readonly string?[] axisNames = new string?[MaxScriptedAxes];
    private readonly float[] axisValues = new float[MaxScriptedAxes];
    private Vector2 mousePosition;
    private bool mousePresent = true;
    private int screenWidth = -1;
    private int screenHeight = -1;
    private bool touchSupported;
    private int touchCount;
    private int axisCount;

    private byte[] buffer;
    private int length;
    private int pendingWait;
    private bool stepWritten;

    public InputTapeWriter(int capacity = 64 * 1024)
    {
        buffer = new byte[Math.Max(256, capacity)];
        for (var i = 0; i < RawInput.MaxPads; i++)
        {
            padHeld[i] = new bool[KeyCount.PadButtons];
            padAxes[i] = new float[KeyCount.PadAxes];
        }
    }

    public bool Recording { get; private set; }

    /// <summary>Steps recorded since <see cref="Begin"/>.</summary>
    public int Steps { get; private set; }

    /// <summary>Bytes of tape so far.</summary>
    public int Length => length;

    /// <summary>The state the tape starts from, as operations that rebuild it on an empty snapshot.</summary>
    public byte[] Baseline { get; private set; } = [];

    /// <summary>Starts a tape from what the snapshot holds now; the next snapshot is its first step.</summary>
    public void Begin()
    {
        length = 0;
        WriteState();
        Baseline = buffer.AsSpan(0, length).ToArray();
        length = 0;
        pendingWait = 0;
        Steps = 0;
        Recording = true;
    }

    /// <summary>Ends the tape and returns it; recording stops, following goes on.</summary>
    public byte[] Finish()
    {
        if (Recording && pendingWait > 0) WriteWait(pendingWait);
        pendingWait = 0;
        Recording = false;
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>Drops the tape without keeping it (an abandoned run).</summary>
    public void Cancel()
    {
        Recording = false;
        length = 0;
        pendingWait = 0;
    }

    public void Record(RawInput raw)
    {
        stepWritten = false;
        Diff(raw);
        if (!Recording)
        {
            length = 0;
            return;
        }
        Steps++;
        pendingWait++;
    }

    // Writes the operations that turn the followed state into the snapshot's, and follows it.
    private void Diff(RawInput raw)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var held = raw.KeysHeld[i];
            if (held != keys[i])
            {
                Op(held ? InputTapeOp.KeyDown : InputTapeOp.KeyUp);
                Varint((uint)i);
                keys[i] = held;
            }
            else if (raw.KeysPressed[i])
            {
                Op(InputTapeOp.KeyPress);
                Varint((uint)i);
            }
        }
        var anyMouse = false;
        for (var i = 0; i < mouse.Length; i++) anyMouse |= raw.MouseHeld[i] | raw.MousePressed[i] | mouse[i];
        if (anyMouse && raw.MousePosition != mousePosition)
        {
            Op(InputTapeOp.MouseMove);
            Float(raw.MousePosition.X);
            Float(raw.MousePosition.Y);
            mousePosition = raw.MousePosition;
        }
        for (var i = 0; i < mouse.Length; i++)
        {
            var held = raw.MouseHeld[i];
            if (held != mouse[i])
            {
                Op(held ? InputTapeOp.MouseDown : InputTapeOp.MouseUp);
                Byte((byte)i);
                mouse[i] = held;
            }
            else if (raw.MousePressed[i])
            {
                Op(InputTapeOp.MousePress);
                Byte((byte)i);
            }
        }
        if (raw.MouseScroll != 0)
        {
            Op(InputTapeOp.Scroll);
            Float(raw.MouseScroll);
        }
        if (raw.MousePresent != mousePresent)
        {
            Op(InputTapeOp.MousePresent);
            Byte(raw.MousePresent ? (byte)1 : (byte)0);
            mousePresent = raw.MousePresent;
        }
        if (raw.ScreenWidth != screenWidth || raw.ScreenHeight != screenHeight)
        {
            Op(InputTapeOp.Screen);
            Varint((uint)Math.Max(0, raw.ScreenWidth));
            Varint((uint)Math.Max(0, raw.ScreenHeight));
            screenWidth = raw.ScreenWidth;
            screenHeight = raw.ScreenHeight;
        }
        if (raw.TouchSupported != touchSupported)
        {
            Op(InputTapeOp.TouchSupported);
            Byte(raw.TouchSupported ? (byte)1 : (byte)0);
            touchSupported = raw.TouchSupported;
        }
        DiffTouches(raw);
        for (var i = 0; i < raw.TypedCount; i++)
        {
            Op(InputTapeOp.Typed);
            Varint(raw.Typed[i]);
        }
        for (var p = 0; p < RawInput.MaxPads; p++) DiffPad(p, raw.GetPad(p));
        DiffScriptedAxes(raw);
    }

    private void DiffTouches(RawInput raw)
    {
        var same = raw.TouchCount == touchCount;
        for (var i = 0; same && i < touchCount; i++)
        {
            var a = raw.TouchList[i];
            var b = touches[i];
            same = a.FingerId == b.FingerId && a.Position == b.Position && a.Lifted == b.Lifted && a.Canceled == b.Canceled;
        }
        if (!same)
        {
            Op(InputTapeOp.Touches);
            Byte((byte)raw.TouchCount);
            for (var i = 0; i < raw.TouchCount; i++)
            {
                var t = raw.TouchList[i];
                Varint(ZigZag(t.FingerId));
                Float(t.Position.X);
                Float(t.Position.Y);
                Byte((byte)((t.Lifted ? 1 : 0) | (t.Canceled ? 2 : 0)));
            }
        }
        // Followed as the snapshot will hold it once its events are consumed: lifted fingers gone.
        touchCount = 0;
        for (var i = 0; i < raw.TouchCount; i++)
        {
            var t = raw.TouchList[i];
            if (!t.Lifted && !t.Canceled) touches[touchCount++] = t;
        }
    }

    private void DiffPad(int index, RawPad pad)
    {
        if (pad.Connected != padConnected[index])
        {
            Op(InputTapeOp.PadConnected);
            Byte((byte)index);
            Byte(pad.Connected ? (byte)1 : (byte)0);
            padConnected[index] = pad.Connected;
        }
        var held = padHeld[index];
        for (var b = 0; b < held.Length; b++)
        {
            if (pad.Held[b] != held[b])
            {
                Op(pad.Held[b] ? InputTapeOp.PadDown : InputTapeOp.PadUp);
                Byte((byte)index);
                Byte((byte)b);
                held[b] = pad.Held[b];
            }
            else if (pad.Pressed[b])
            {
                Op(InputTapeOp.PadPress);
                Byte((byte)index);
                Byte((byte)b);
            }
        }
        var axes = padAxes[index];
        for (var a = 0; a < axes.Length; a++)
        {
            if (BitConverter.SingleToInt32Bits(pad.Axes[a]) == BitConverter.SingleToInt32Bits(axes[a])) continue;
            Op(InputTapeOp.PadAxis);
            Byte((byte)index);
            Byte((byte)a);
            Float(pad.Axes[a]);
            axes[a] = pad.Axes[a];
        }
    }

    private void DiffScriptedAxes(RawInput raw)
    {
        // Let-go axes first, then set ones; the order of the dictionary never reaches the snapshot.
        for (var i = axisCount - 1; i >= 0; i--)
        {
            if (raw.ScriptedAxes.ContainsKey(axisNames[i]!)) continue;
            WriteAxis(axisNames[i]!, 0f);
            axisCount--;
            axisNames[i] = axisNames[axisCount];
            axisValues[i] = axisValues[axisCount];
            axisNames[axisCount] = null;
        }
        foreach (var (name, value) in raw.ScriptedAxes)
        {
            var at = Array.IndexOf(axisNames, name, 0, axisCount);
            if (at >= 0 && BitConverter.SingleToInt32Bits(axisValues[at]) == BitConverter.SingleToInt32Bits(value)) continue;
            if (at < 0)
            {
                if (axisCount >= MaxScriptedAxes) continue;
                at = axisCount++;
                axisNames[at] = name;
            }
            axisValues[at] = value;
            WriteAxis(name, value);
        }
    }

    private void WriteAxis(string name, float value)
    {
        Op(InputTapeOp.ScriptedAxis);
        var count = Encoding.UTF8.GetByteCount(name);
        Byte((byte)Math.Min(count, 255));
        Ensure(count);
        Encoding.UTF8.GetBytes(name, buffer.AsSpan(length));
        length += Math.Min(count, 255);
        Float(value);
    }

    // The full followed state, as operations on an empty snapshot.
    private void WriteState()
    {
        stepWritten = true;
        for (var i = 1; i < keys.Length; i++)
        {
            if (!keys[i]) continue;
            Op(InputTapeOp.KeyDown);
            Varint((uint)i);
        }
        Op(InputTapeOp.MouseMove);
        Float(mousePosition.X);
        Float(mousePosition.Y);
        for (var i = 0; i < mouse.Length; i++)
        {
            if (!mouse[i]) continue;
            Op(InputTapeOp.MouseDown);
            Byte((byte)i);
        }
        Op(InputTapeOp.MousePresent);
        Byte(mousePresent ? (byte)1 : (byte)0);
        Op(InputTapeOp.Screen);
        Varint((uint)Math.Max(0, screenWidth));
        Varint((uint)Math.Max(0, screenHeight));
        Op(InputTapeOp.TouchSupported);
        Byte(touchSupported ? (byte)1 : (byte)0);
        Op(InputTapeOp.Touches);
        Byte((byte)touchCount);
        for (var i = 0; i < touchCount; i++)
        {
            Varint(ZigZag(touches[i].FingerId));
            Float(touches[i].Position.X);
            Float(touches[i].Position.Y);
            Byte(0);
        }
        for (var p = 0; p < RawInput.MaxPads; p++)
        {
            if (!padConnected[p]) continue;
            Op(InputTapeOp.PadConnected);
            Byte((byte)p);
            Byte(1);
            for (var b = 0; b < padHeld[p].Length; b++)
            {
                if (!padHeld[p][b]) continue;
                Op(InputTapeOp.PadDown);
                Byte((byte)p);
                Byte((byte)b);
            }
            for (var a = 0; a < padAxes[p].Length; a++)
            {
                if (padAxes[p][a] == 0) continue;
                Op(InputTapeOp.PadAxis);
                Byte((byte)p);
                Byte((byte)a);
                Float(padAxes[p][a]);
            }
        }
        for (var i = 0; i < axisCount; i++) WriteAxis(axisNames[i]!, axisValues[i]);
    }

    // ---- encoding ----

    private void Op(InputTapeOp op)
    {
        // The first change of a step closes the quiet steps before it.
        if (!stepWritten && Recording)
        {
            if (pendingWait > 0) WriteWait(pendingWait);
            pendingWait = 0;
        }
        stepWritten = true;
        Byte((byte)op);
    }

    private void WriteWait(int steps)
    {
        Byte((byte)InputTapeOp.Wait);
        Varint((uint)steps);
    }

    private void Byte(byte value)
    {
        Ensure(1);
        buffer[length++] = value;
    }

    private void Varint(uint value)
    {
        Ensure(5);
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[length++] = (byte)value;
    }

    private void Float(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    private static uint ZigZag(int value) => (uint)((value << 1) ^ (value >> 31));

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }
}
