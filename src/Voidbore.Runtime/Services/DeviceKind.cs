namespace Voidbore.Runtime.Services;

/// <summary>What kind of device the game believes it runs on; the desktop host can pretend to be the others.</summary>
public enum DeviceKind
{
    Desktop,
    Phone,
    Tablet,
    SmartTV,
    SetTopBox,
}
