namespace Voidbore.Runtime.Services;

/// <summary>How the game's window sits on the desktop.</summary>
public enum DisplayMode
{
    Windowed,
    FullScreen,
    /// <summary>A window without a frame covering the whole monitor: no mode switch, quick to leave.</summary>
    Borderless,
}
