using Voidbore.Game.Sound;
using Voidbore.Game.Composition;
using Voidbore.Game.World;
using Voidbore.Runtime.Hosting;

namespace Voidbore.Desktop.Hosting;

/// <summary>The command-line tools that run instead of the game: content check, playtest and audio export.</summary>
public static class Tools
{
    public static int Run(HostOptions options, GameOptions gameOptions)
    {
        if (options.CheckContent) return ContentCheck.Run(gameOptions.ContentRoot, Console.Out);
        if (options.PlaytestRuns is { } runs) return Playtest.Run(runs, options.Seed ?? 1, Console.Out);
        return ExportAudio(options.ExportAudioFolder!);
    }

    private static int ExportAudio(string folder)
    {
        try
        {
            var written = Soundtrack.Export(folder);
            foreach (var path in written) Console.WriteLine(path);
            Console.WriteLine($"{written.Count} clips written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"voidbore: could not write the clips to {folder}: {e.Message}");
            return 1;
        }
    }
}
