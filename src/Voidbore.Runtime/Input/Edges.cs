namespace Voidbore.Runtime.Input;

/// <summary>
/// Turns two consecutive snapshots into held / went-down / went-up. A press event whose release also
/// fell before the snapshot shows as held and down for one frame, and as up in the next.
/// </summary>
internal static class Edges
{
    public static void Step(bool wasHeld, bool rawHeld, bool pressed, out bool held, out bool down, out bool up)
    {
        held = rawHeld || pressed;
        down = pressed || (rawHeld && !wasHeld);
        // A press while still held means it was released and pressed again in between.
        up = wasHeld && (!held || pressed);
    }
}
