namespace Voidbore.Runtime.Input;

/// <summary>The operations of an input tape, one byte each, followed by their operands (see <see cref="InputTapeWriter"/>).</summary>
internal enum InputTapeOp : byte
{
    Wait = 0x01,
    KeyDown = 0x02,
    KeyUp = 0x03,
    KeyPress = 0x04,
    MouseDown = 0x05,
    MouseUp = 0x06,
    MousePress = 0x07,
    MouseMove = 0x08,
    Scroll = 0x09,
    MousePresent = 0x0A,
    Screen = 0x0B,
    TouchSupported = 0x0C,
    Touches = 0x0D,
    Typed = 0x0E,
    PadConnected = 0x0F,
    PadDown = 0x10,
    PadUp = 0x11,
    PadPress = 0x12,
    PadAxis = 0x13,
    ScriptedAxis = 0x14,
}
