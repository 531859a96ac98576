using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Voidbore.Game.Replays;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Services;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// The runtime compiles each method the first time it is called, and a run calls hundreds for the first
/// time at its start, at its first hazard and at its first change of biome: each stalled a frame by 5–25 ms.
/// While the player looks at the main menu, a copy of the game plays through those paths on a thread of
/// its own: booted headless, in memory and in scenes of its own (no files, no score service, no sound
/// device), it flies its demo with the autopilot, then a run left to crash into the game-over window.
/// What those flights did not meet (another biome's hazards, the music's scheduling, the host's own
/// paths) is then compiled without being called. Nothing of it reaches the player's scene, so it cannot
/// change a run.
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
            var done = Run(contentRoot);
            log.Write($"Code paths warmed: {done.Steps} steps, {done.Compiled} more methods compiled, in {clock.Elapsed.TotalMilliseconds:F0} ms");
        }
        catch (Exception e)
        {
            // Only the first frames of a run are at stake: the game goes on as it would without.
            log.Write($"Warm-up stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// What a warm-up went through: the steps it took, whether its demo flew, whether its run reached the
    /// game-over window, and how many methods it compiled without calling them.
    /// </summary>
    public readonly record struct Outcome(int Steps, bool FlewDemo, bool ReachedGameOver, int Compiled);

    /// <summary>Plays the demo, then a crashed run, each in a headless game of its own; then compiles what they did not call.</summary>
    public static Outcome Run(string contentRoot)
    {
        var steps = 0;
        var flewDemo = false;
        var gameOver = false;
        using (var game = HeadlessGame.Boot(contentRoot, Seed))
        {
            game.Steps(ReplayVerifier.MenuFrames);
            steps += ReplayVerifier.MenuFrames;
            var attract = game.Scene?.FindComponent<AttractMode>();
            if (attract is not null)
            {
                attract.idleSeconds = DemoAfterSeconds;
                steps += StepWhile(game, () => !attract.IsPlaying, 2 * StepsPerSecond);
                flewDemo = attract.IsPlaying;
                steps += StepWhile(game, () => attract.IsPlaying, DemoSeconds * StepsPerSecond);
            }
        }
        using (var game = HeadlessGame.Boot(contentRoot, Seed))
        {
            game.Steps(ReplayVerifier.MenuFrames);
            steps += ReplayVerifier.MenuFrames;
            var controller = game.Scene?.FindComponent<GameController>();
            if (controller is not null && ReplayVerifier.PressPlay(game.Scene!))
            {
                bool Flying() => controller.currentState?.Entity.Name != GameController.SubmitScoreWindow;
                steps += StepWhile(game, Flying, CrashSeconds * StepsPerSecond);
                gameOver = !Flying();
                steps += StepWhile(game, () => true, StepsPerSecond);
            }
        }
        var compiled = CompileTheRest(typeof(RunWarmup).Assembly, typeof(GameController).Assembly, typeof(DebugLog).Assembly);
        return new Outcome(steps, flewDemo, gameOver, compiled);
    }

    /// <summary>
    /// Compiles every method of the game's own assemblies that the flights above did not call: a kind of
    /// hazard, a sound or a window they never met would otherwise be compiled in the frame that first shows
    /// it. Generic methods and methods of generic types are left to their first call (they are compiled per
    /// type argument). Returns how many were compiled here.
    /// </summary>
    public static int CompileTheRest(params Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var compiled = 0;
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all))
                    if (Compile(method)) compiled++;
                foreach (var constructor in type.GetConstructors(all))
                    if (!constructor.IsStatic && Compile(constructor)) compiled++;
            }
        return compiled;
    }

    private static bool Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            // A method the runtime cannot prepare ahead is compiled at its first call, as without the warm-up.
            return false;
        }
    }

    private static int StepWhile(HeadlessGame game, Func<bool> going, int most)
    {
        var steps = 0;
        for (; steps < most && going(); steps++) game.Step();
        return steps;
    }
}
