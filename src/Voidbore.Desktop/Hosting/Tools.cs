using Voidbore.Game.Content;
using Voidbore.Runtime.Hosting;

namespace Voidbore.Desktop.Hosting;

/// <summary>The command-line tools that run instead of the game: content check, playtest and audio export.</summary>
public static class Tools
{
    public static int Run(HostOptions options, GameOptions gameOptions)
    {
        _ = gameOptions;
        // TOOLS: the content check (--check-content), the autopilot playtest (--playtest N) and the audio
        // export (--export-audio DIR) are called from here once their owners' entry points exist.
        var name = options.CheckContent ? "--check-content" : options.PlaytestRuns is not null ? "--playtest" : "--export-audio";
        Console.Error.WriteLine($"voidbore: {name} is not available in this build yet");
        return 1;
    }
}
