using System.Diagnostics;
using Voidbore.Game.Replays;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Services;
using Key = Voidbore.Runtime.Input.Key;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// The runtime compiles each method the first time it is called, and a run calls hundreds for the first
/// time at its start, at its first hazard and at its first change of biome: each stalled a frame by 5–25 ms.
/// While the player looks at the main menu, a copy of the game plays through those paths on a thread of
/// its own: booted headless, in memory and in a scene of its own (no files, no score service, no sound
/// device), it flies its demo with the autopilot, then a run left to crash into the game-over window.
/// Nothing of it reaches the player's scene, so it cannot change a run.
/// </summary>
public static class RunWarmup
{
    /// <summary>Set to 0 to leave the warm-up out (to measure what it saves).</summary>
    public const string Variable = "VOIDBORE_WARMUP";

    private const int Seed = 20;
    private const int StepsPerSecond = 60;
    private const float DemoAfterSeconds = 0.5f;
    private const int DemoSeconds = 40;
    private const int CrashSeconds = 40;

    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) != "0";

    /// <summary>Starts the warm-up on a background thread; a line in <paramref name="log"/> says when it is done.</summary>
    public static Thread Start(string contentRoot, DebugLog log)
    {
        var thread = new Thread(() => RunQuietly(contentRoot, log))
        {
            IsBackground = true,
            Name = "Voidbore warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return thread;
    }

    private static void RunQuietly(string contentRoot, DebugLog log)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var steps = Run(contentRoot);
            log.Write($"Code paths warmed: {steps} steps in {clock.Elapsed.TotalMilliseconds:F0} ms");
        }
        catch (Exception e)
        {
            // Only the first frames of a run are at stake: the game goes on as it would without.
            log.Write($"Warm-up stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Plays the demo and a crashed run in a headless game of its own; returns the steps it took.</summary>
    public static int Run(string contentRoot)
    {
        using var game = HeadlessGame.Boot(contentRoot, Seed);
        var steps = 0;
        bool StepWhile(Func<bool> going, int most)
        {
            for (var i = 0; i < most && going(); i++, steps++) game.Step();
            return going();
        }

        StepWhile(() => true, ReplayVerifier.MenuFrames);
        var scene = game.Scene;
        var attract = scene?.FindComponent<AttractMode>();
        var controller = scene?.FindComponent<GameController>();
        if (scene is null || attract is null || controller is null) return steps;

        attract.idleSeconds = DemoAfterSeconds;
        StepWhile(() => !attract.IsPlaying, 2 * StepsPerSecond);
        StepWhile(() => attract.IsPlaying, DemoSeconds * StepsPerSecond);

        // A key ends the demo, as a player's would, and the menu starts a run nobody steers.
        game.Raw.PressKey(Key.Space);
        StepWhile(() => attract.IsPlaying, 5 * StepsPerSecond);
        StepWhile(() => true, ReplayVerifier.MenuFrames);
        if (!ReplayVerifier.PressPlay(scene)) return steps;
        StepWhile(() => controller.currentState?.Entity.Name != GameController.SubmitScoreWindow, CrashSeconds * StepsPerSecond);
        StepWhile(() => true, StepsPerSecond);
        return steps;
    }
}
