namespace Voidbore.Runtime.Input;

/// <summary>Analog pad axes. Sticks run −1 to 1 with up and right positive; triggers 0 to 1.</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
