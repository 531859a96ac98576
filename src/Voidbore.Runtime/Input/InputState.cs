namespace Voidbore.Runtime.Input;

/// <summary>The frame's input snapshot.</summary>
public sealed class InputState
{
}
