using Voidbore.Game.Composition;
using Voidbore.Runtime;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Services;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// <c>--headless</c>: the game without a window, in fixed 1/60 s steps, with the log on stderr. Settings
/// and analytics stay in memory, so a scripted run leaves the player's files alone.
/// </summary>
public static class HeadlessRun
{
    public static int Run(HostOptions options, GameOptions gameOptions)
    {
        if (options.Frames is null && options.InputScriptPath is null)
        {
            Console.Error.WriteLine("voidbore: --headless needs --frames N or --input-script FILE to know when to stop");
            return 2;
        }
        options.ContentRoot ??= gameOptions.ContentRoot;
        var setup = options.ToEngineOptions();
        setup.Log = new DebugLog(echoToStderr: true);
        setup.Analytics = new Analytics(log: setup.Log);
        try
        {
            using var host = new HeadlessHost(options, engine => GameBoot.Start(engine, gameOptions), setup);
            var frames = host.Run();
            Console.Error.WriteLine($"Ran {frames} frames headless");
            return 0;
        }
        catch (InputScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
