using System.Reflection;

namespace Voidbore.Desktop.Hosting;

/// <summary>The version baked in at build time from the repository (git describe), or "dev" when the build had none.</summary>
public static class BuildVersion
{
    public static string Text { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v
            ? v : "dev";
}
