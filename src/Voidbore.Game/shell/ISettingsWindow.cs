namespace Voidbore.Game.Shell;

/// <summary>A window that applies the stored sound settings; the controller asks each of them once, on its first frame.</summary>
public interface ISettingsWindow
{
    void SetupSettings();
}
