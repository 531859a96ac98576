using Voidbore.Runtime.Services;

namespace Voidbore.Runtime.Hosting;

/// <summary>How the headless host runs: the engine's seed, device and development flag, where content and a script come from, and for how long.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Stop after this many frames; null runs as long as a script lasts.</summary>
    public int? Frames { get; set; }
    public string? InputScriptPath { get; set; }
    public int? Seed { get; set; }
    public DeviceKind Device { get; set; } = DeviceKind.Desktop;
    public bool DevelopmentRun { get; set; }
    public string? ContentRoot { get; set; }

    public EngineOptions ToEngineOptions() => new()
    {
        Seed = Seed,
        Device = Device,
        DevelopmentRun = DevelopmentRun,
    };
}
