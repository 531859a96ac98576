/*
 * Each value selects how InputScript applies an event and which InputScriptEvent properties it
 * reads.
 */
namespace Voidbore.Runtime.Hosting;

public enum InputScriptAction
{
    KeyDown,
    KeyUp,
    KeyTap,
    ButtonDown,
    ButtonUp,
    ButtonTap,
    PadDown,
    PadUp,
    PadTap,
    PadAxis,
    MouseMove,
    MouseClick,
    MouseDown,
    MouseUp,
    Axis,
    TouchDown,
    TouchMove,
    TouchUp,
    TouchCancel,
    Type,
    Screenshot,
}
