/*
 * Checks that the warm-up does its work without disturbing a real run or leaving new files behind.
 * One test flies the same seeded run twice, first alone and then with RunWarmup.Run on a second
 * thread, and compares the replay bytes. The other calls the warm-up directly, checks the outcome
 * it reports, and compares the file listings taken before and after it.
 */
using Voidbore.Desktop.Hosting;
using Voidbore.Game.Replays;
using Voidbore.Runtime.Input;

namespace Voidbore.Desktop.Tests.Hosting;

// Alone: other tests of this process write in the shared user folders, which would read as the warm-up's files.
[CollectionDefinition(nameof(RunWarmupTests), DisableParallelization = true)]
public sealed class RunWarmupCollection;

[Collection(nameof(RunWarmupTests))]
public sealed class RunWarmupTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    // A run as a restless player flies it (steering, firing, shielding on a pattern of its own seed), to its end.
    private static byte[] Fly(int seed)
    {
        using var game = HeadlessGame.Boot(ContentRoot, seed);
        game.Steps(ReplayVerifier.MenuFrames);
        var scene = game.Scene ?? throw new InvalidOperationException("the game loaded no scene");
        var director = scene.Services.Get<ReplayDirector>();
        Assert.True(ReplayVerifier.PressPlay(scene), "the main menu has no Play button");
        game.Step();
        var pattern = new Random(seed);
        var steer = 0;
        // Stops as soon as the director holds a replay, or after 18,000 steps (60 * 60 * 5), when
        // the missing replay makes the return below throw.
        for (var step = 0; step < 60 * 60 * 5 && director.LastReplay is null; step++)
        {
            // Next(3) - 1 gives -1, 0 or 1 (left, straight, right), held until a later draw
            // changes it, on average every 20 steps. Each draw advances the one seeded sequence,
            // so adding or reordering draws changes the whole flight.
            if (pattern.Next(20) == 0) steer = pattern.Next(3) - 1;
            game.Raw.SetKey(Key.A, steer < 0);
            game.Raw.SetKey(Key.D, steer > 0);
            if (pattern.Next(25) == 0) game.Raw.PressKey(Key.Space);
            if (pattern.Next(200) == 0) game.Raw.PressKey(Key.Q);
            game.Step();
        }
        return (director.LastReplay ?? throw new InvalidOperationException("the run did not end")).Write();
    }

    private static List<string> FilesUnder(params string[] variables)
    {
        var files = new List<string>();
        // A variable that is unset, or names a folder that does not exist, adds no files.
        foreach (var variable in variables)
            if (Environment.GetEnvironmentVariable(variable) is { } folder && Directory.Exists(folder))
                files.AddRange(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
        // GetFiles promises no order, and the lists are compared element by element.
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    [Fact]
    public void A_run_flown_while_the_warm_up_plays_beside_it_ends_byte_for_byte_as_one_flown_alone()
    {
        var alone = Fly(9);

        var outcome = default(RunWarmup.Outcome);
        var warmup = new Thread(() => outcome = RunWarmup.Run(ContentRoot));
        warmup.Start();
        var beside = Fly(9);
        // The thread assigns outcome last, so it may be read only after the join.
        warmup.Join();

        Assert.True(outcome.FlewDemo);
        Assert.Equal(alone, beside);
    }

    [Fact]
    public void The_warm_up_flies_the_demo_and_a_run_into_the_game_over_window_compiles_the_rest_and_writes_no_file()
    {
        var before = FilesUnder("XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME");

        var outcome = RunWarmup.Run(ContentRoot);

        Assert.True(outcome.FlewDemo, "the demo never began");
        Assert.True(outcome.ReachedGameOver, "the run never reached the game-over window");
        Assert.True(outcome.Compiled > 0, "no method was compiled ahead");
        Assert.Equal(before, FilesUnder("XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME"));
    }
}
