/*
 * Turns the command line into one run of the program and returns its exit code. Main parses the
 * arguments, copies the overrides into a GameOptions, then takes the first mode that applies:
 * help, a tool, replay verification, a headless run or the windowed game. An earlier mode wins
 * when several are asked for.
 */
using Voidbore.Desktop.Hosting;
using Voidbore.Game.Composition;
using Voidbore.Game.World;
using Voidbore.Runtime.Hosting;

namespace Voidbore.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"voidbore: {error}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.HelpText);
            return 0;
        }
        var gameOptions = new GameOptions();
        if (options.ContentRoot is not null) gameOptions.ContentRoot = Path.GetFullPath(options.ContentRoot);
        if (options.ScoreHost is not null) gameOptions.ScoreHost = options.ScoreHost;
        if (options.Biome is not null)
        {
            var file = options.Biome + WorldLibrary.BiomeExtension;
            // Needs the content root set above, since the file is looked up there. Invalid file
            // name characters include the slash, so a name such as "a/b" is refused even if that
            // file exists.
            if (file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || options.Biome is "." or ".."
                || !File.Exists(Path.Combine(gameOptions.ContentRoot, WorldLibrary.BiomesFolder, file)))
            {
                Console.Error.WriteLine($"voidbore: --biome: there is no biomes/{options.Biome}.json in {gameOptions.ContentRoot}");
                return 2;
            }
            gameOptions.StartBiome = options.Biome;
        }

        // Tools.Run takes audio export as its last case without checking the folder for null, so
        // another tool let in here needs its own branch there.
        if (options.CheckContent || options.PlaytestRuns is not null || options.ExportAudioFolder is not null)
            return Tools.Run(options, gameOptions);

        if (options.VerifyPath is not null) return ReplayCommands.Verify(options.VerifyPath, gameOptions.ContentRoot, Console.Out, Console.Error);
        if (options.ReplayPath is not null)
        {
            // Loaded ahead of the headless branch, so both headless and windowed runs receive the
            // playback.
            gameOptions.Playback = ReplayCommands.Load(options.ReplayPath, out var replayError);
            if (gameOptions.Playback is null)
            {
                Console.Error.WriteLine(replayError);
                return 2;
            }
        }

        if (options.Headless) return HeadlessRun.Run(options, gameOptions);

        if (!DisplayCheck.Available(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        // A run started in another biome is not the game's run: it is not kept as a replay.
        if (gameOptions.StartBiome is null) gameOptions.ReplayFolder = Path.Combine(Voidbore.Runtime.Services.UserFolders.Data, "replays");
        using var host = new DesktopHost(options, gameOptions);
        return host.Run();
    }
}
