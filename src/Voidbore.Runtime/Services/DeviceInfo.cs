namespace Voidbore.Runtime.Services;

/// <summary>Platform queries and device actions. The host fills in what the real device can do.</summary>
public sealed class DeviceInfo
{
    public DeviceInfo(DeviceKind kind = DeviceKind.Desktop, bool developmentRun = false)
    {
        Kind = kind;
        IsDevelopmentRun = developmentRun;
    }

    public DeviceKind Kind { get; }

    public bool IsMobilePlatform => Kind is DeviceKind.Phone or DeviceKind.Tablet;
    public bool IsSmartTV => Kind == DeviceKind.SmartTV;
    public bool IsSetTopBox => Kind == DeviceKind.SetTopBox;
    public bool IsTelevision => IsSmartTV || IsSetTopBox;
    public bool IsDesktop => Kind == DeviceKind.Desktop;

    /// <summary>A development run (the editor's counterpart): designer commands are offered.</summary>
    public bool IsDevelopmentRun { get; }

    public bool SupportsVibration => Kind is DeviceKind.Phone or DeviceKind.Tablet || VibrateHandler is not null;

    /// <summary>Host hook for a short rumble; the desktop host drives the pads' motors.</summary>
    public Action? VibrateHandler { get; set; }

    public int VibrationCount { get; private set; }

    public void Vibrate()
    {
        VibrationCount++;
        VibrateHandler?.Invoke();
    }

    private DisplayMode displayMode;
    private bool vsync = true;
    private int frameCap = 60;
    private bool cursorHidden;

    /// <summary>Host hook applying a full-screen change to the real window.</summary>
    public Action<bool>? FullScreenHandler { get; set; }

    /// <summary>Host hook applying the display mode, vsync, frame cap and cursor after any of them changed.</summary>
    public Action? DisplayHandler { get; set; }

    /// <summary>Full screen or borderless: the window covers the monitor. Switching it on chooses full screen.</summary>
    public bool FullScreen
    {
        get => displayMode != DisplayMode.Windowed;
        set
        {
            if (FullScreen == value) return;
            DisplayMode = value ? DisplayMode.FullScreen : DisplayMode.Windowed;
        }
    }

    public DisplayMode DisplayMode
    {
        get => displayMode;
        set
        {
            if (displayMode == value) return;
            var wasFull = FullScreen;
            displayMode = value;
            if (wasFull != FullScreen) FullScreenHandler?.Invoke(FullScreen);
            DisplayHandler?.Invoke();
        }
    }

    public bool VSync
    {
        get => vsync;
        set { if (vsync != value) { vsync = value; DisplayHandler?.Invoke(); } }
    }

    /// <summary>Frames a second the host draws at most; 0 for no cap.</summary>
    public int FrameCap
    {
        get => frameCap;
        set { if (frameCap != value) { frameCap = Math.Max(0, value); DisplayHandler?.Invoke(); } }
    }

    /// <summary>Whether the mouse cursor is hidden over the window (the game hides it during a run).</summary>
    public bool CursorHidden
    {
        get => cursorHidden;
        set { if (cursorHidden != value) { cursorHidden = value; DisplayHandler?.Invoke(); } }
    }

    /// <summary>Whether the window has the keyboard focus; the host reports changes.</summary>
    public bool HasFocus { get; private set; } = true;

    public void ReportFocus(bool focused) => HasFocus = focused;

    /// <summary>Lets the host report a change the player made outside the game (a window-manager toggle).</summary>
    public void ReportFullScreen(bool value)
    {
        if (value == FullScreen) return;
        displayMode = value ? DisplayMode.FullScreen : DisplayMode.Windowed;
    }

    public OnScreenKeyboard Keyboard { get; } = new();
}
