using System.Numerics;
using Voidbore.Runtime.Input;
using Key = Voidbore.Runtime.Input.Key;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// What the window thread read of the window at its event polls since the game thread last took it:
/// held states and the window's size and state as of the latest poll, and the events in between (key
/// presses, typed characters, a click, the wheel, pad presses) gathered over all of them. The two
/// threads' frames do not fall one to one, so an event is neither lost nor seen twice however they fall.
/// </summary>
public sealed class PolledInput
{
    /// <summary>More presses or characters than this between two frames are dropped: nobody types that fast.</summary>
    public const int MaxEvents = 128;

    public static readonly int KeySlots = (int)Enum.GetValues<Key>().Max() + 1;
    public static readonly int PadButtonSlots = (int)Enum.GetValues<PadButton>().Max() + 1;
    public static readonly int PadAxisSlots = (int)Enum.GetValues<PadAxis>().Max() + 1;

    public readonly bool[] KeysDown = new bool[KeySlots];
    public readonly Key[] Presses = new Key[MaxEvents];
    public int PressCount;
    public readonly int[] Typed = new int[MaxEvents];
    public int TypedCount;

    public Vector2 Mouse;
    public bool LeftDown;
    public bool RightDown;
    public bool MiddleDown;
    public bool LeftPressed;
    public float Scroll;

    public int TouchCount;
    public readonly int[] TouchIds = new int[RawInput.MaxTouches];
    public readonly Vector2[] TouchPositions = new Vector2[RawInput.MaxTouches];

    public readonly bool[] PadConnected = new bool[RawInput.MaxPads];
    public readonly bool[] PadDown = new bool[RawInput.MaxPads * PadButtonSlots];
    public readonly bool[] PadPressed = new bool[RawInput.MaxPads * PadButtonSlots];
    public readonly float[] PadAxes = new float[RawInput.MaxPads * PadAxisSlots];

    /// <summary>The size drawn to, in pixels: the framebuffer's in full screen, the window's otherwise.</summary>
    public int Width;
    public int Height;
    public bool Focused;
    public bool FullScreen;
    public bool CloseRequested;

    public void AddPress(Key key)
    {
        if (PressCount < MaxEvents) Presses[PressCount++] = key;
    }

    public void AddTyped(int codepoint)
    {
        if (TypedCount < MaxEvents) Typed[TypedCount++] = codepoint;
    }

    /// <summary>Copies everything into <paramref name="into"/> and forgets the events here, so the next take starts from the next poll.</summary>
    public void MoveTo(PolledInput into)
    {
        Array.Copy(KeysDown, into.KeysDown, KeysDown.Length);
        Array.Copy(Presses, into.Presses, PressCount);
        into.PressCount = PressCount;
        Array.Copy(Typed, into.Typed, TypedCount);
        into.TypedCount = TypedCount;
        into.Mouse = Mouse;
        into.LeftDown = LeftDown;
        into.RightDown = RightDown;
        into.MiddleDown = MiddleDown;
        into.LeftPressed = LeftPressed;
        into.Scroll = Scroll;
        into.TouchCount = TouchCount;
        Array.Copy(TouchIds, into.TouchIds, TouchCount);
        Array.Copy(TouchPositions, into.TouchPositions, TouchCount);
        Array.Copy(PadConnected, into.PadConnected, PadConnected.Length);
        Array.Copy(PadDown, into.PadDown, PadDown.Length);
        Array.Copy(PadPressed, into.PadPressed, PadPressed.Length);
        Array.Copy(PadAxes, into.PadAxes, PadAxes.Length);
        into.Width = Width;
        into.Height = Height;
        into.Focused = Focused;
        into.FullScreen = FullScreen;
        into.CloseRequested = CloseRequested;

        PressCount = 0;
        TypedCount = 0;
        LeftPressed = false;
        Scroll = 0;
        Array.Clear(PadPressed);
    }
}
