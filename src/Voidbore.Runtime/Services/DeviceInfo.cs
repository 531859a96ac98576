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

    private bool fullScreen;

    /// <summary>Host hook applying a full-screen change to the real window.</summary>
    public Action<bool>? FullScreenHandler { get; set; }

    public bool FullScreen
    {
        get => fullScreen;
        set
        {
            if (fullScreen == value) return;
            fullScreen = value;
            FullScreenHandler?.Invoke(value);
        }
    }

    /// <summary>Lets the host report a change the player made outside the game (a window-manager toggle).</summary>
    public void ReportFullScreen(bool value) => fullScreen = value;

    public OnScreenKeyboard Keyboard { get; } = new();
}
