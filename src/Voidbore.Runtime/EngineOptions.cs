using Voidbore.Runtime.Services;

namespace Voidbore.Runtime;

/// <summary>How a host sets the runtime up: seed, device kind, development run and the services' files.</summary>
public sealed class EngineOptions
{
    public int? Seed { get; set; }
    public DeviceKind Device { get; set; } = DeviceKind.Desktop;
    public bool DevelopmentRun { get; set; }
    public DebugLog? Log { get; set; }
    public SettingsStore? Settings { get; set; }
    public Analytics? Analytics { get; set; }

    /// <summary>The named axes and buttons the input starts with (none when left empty).</summary>
    public Input.InputBindings? Bindings { get; set; }
}
