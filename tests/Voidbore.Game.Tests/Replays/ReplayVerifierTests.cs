/*
 * Checks that ReplayVerifier reaches the recorded result from the replay's bytes alone, whatever
 * went on in the game that recorded it and however many verifications run at once. ReplayPilot
 * flies the runs, and each game is disposed before its replay is verified.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Replays;
using Voidbore.Game.Tests.Support;

namespace Voidbore.Game.Tests.Replays;

public sealed class ReplayVerifierTests
{
    private static string ContentRoot => new GameOptions().ContentRoot;

    [Fact]
    public void A_run_flown_after_a_long_menu_wait_and_an_earlier_run_verifies_in_a_fresh_game()
    {
        byte[] bytes;
        ReplayResult recorded;
        using (var game = ReplayPilot.Boot())
        {
            // Whatever happened before the run (a while on the menu, a first run) must not shape it.
            game.Frames(917);
            ReplayPilot.FlyRun(game, style: 3);
            ReplayPilot.BackToMenu(game);
            var replay = ReplayPilot.FlyRun(game, style: 11);
            recorded = replay.Result;
            bytes = replay.Write();
        }
        // Guards against a run so short that it would match without proving much.
        Assert.True(recorded.Steps > 600, $"a run of only {recorded.Steps} steps");
        var verification = ReplayVerifier.Verify(bytes, ContentRoot);
        Assert.True(verification.Verified, string.Join("; ", verification.Problems));
        // The simulated result must equal the recorded one in full, beyond the verdict itself.
        Assert.Equal(recorded, verification.Simulated);
    }

    [Fact]
    public void Verifications_asked_for_from_several_threads_at_once_each_reach_the_recorded_result()
    {
        ReplayFile replay;
        using (var game = ReplayPilot.Boot()) replay = ReplayPilot.FlyRun(game, style: 21);
        var bytes = replay.Write();
        var results = new ReplayVerification[6];
        // Each call writes only the slot of its own index, so the array needs no lock.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i => results[i] = ReplayVerifier.Verify(bytes, ContentRoot));
        foreach (var verification in results)
        {
            Assert.True(verification.Verified, string.Join("; ", verification.Problems));
            Assert.Equal(replay.Result, verification.Simulated);
        }
    }
}
