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
            using var host = new HeadlessHost(options.ToHeadless(), engine => GameBoot.Start(engine, gameOptions), setup);
            var frames = host.Run();
            Console.Error.WriteLine($"Ran {frames} frames headless");
            FinishRequests(host.Engine);
            return 0;
        }
        catch (InputScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>How long the end of a run waits for score requests still on their way.</summary>
    public static readonly TimeSpan RequestGrace = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A score posted in the last frames is still on its way when the frames run out; closing the client
    /// then would cancel it. Wait for it (a bounded while), and say so when the service did not answer in time.
    /// </summary>
    public static void FinishRequests(Engine engine)
    {
        var waiting = engine.Http.InFlight;
        if (waiting == 0) return;
        engine.Log.Write($"Waiting for {waiting} score request{(waiting == 1 ? "" : "s")} to finish");
        if (!engine.Http.WaitForIdle(RequestGrace))
            engine.Log.Write($"Gave up on {engine.Http.InFlight} score request{(engine.Http.InFlight == 1 ? "" : "s")} after {RequestGrace.TotalSeconds:0} s");
    }
}
