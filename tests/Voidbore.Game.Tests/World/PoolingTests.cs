using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Voidbore.Game.Composition;
using Voidbore.Game.Composition.ShipParts;
using Voidbore.Game.Composition.WorldTemplates;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using static Voidbore.Game.Tests.World.WorldFixtures;

namespace Voidbore.Game.Tests.World;

/// <summary>
/// Hazards, bullets, laser shots and sparks come back from their scene's pool made as new: each test plays
/// the same history twice, once with the scene's pools off (every copy built afresh, as the game always did)
/// and once with them on, and finds the two alike in everything that can be seen.
/// </summary>
public class PoolingTests
{
    private const int RunFrames = 1500;

    [Fact]
    public void Two_runs_one_after_the_other_play_frame_by_frame_alike_with_pools_warm_and_with_no_pools()
    {
        using var fresh = TestGame.Boot(seed: 5);
        using var pooled = TestGame.Boot(seed: 5);
        fresh.Scene.Pools.Enabled = false;
        var pilots = (new Autopilot(), new Autopilot());

        for (var run = 0; run < 2; run++)
        {
            foreach (var game in new[] { fresh, pooled })
            {
                game.Game.SwapState(RunScreenContent.WindowName);
                game.Frame();
                game.Ship.godMode = true;
            }
            for (var frame = 0; frame < RunFrames; frame++)
            {
                pilots.Item1.Drive(fresh.Scene, fresh.Input);
                pilots.Item2.Drive(pooled.Scene, pooled.Input);
                fresh.Frame();
                pooled.Frame();
                var expected = Digest(fresh);
                var actual = Digest(pooled);
                if (expected != actual) Assert.Fail($"run {run + 1}, frame {frame}: the pooled game went another way\nfresh:  {expected}\npooled: {actual}");
            }
            foreach (var game in new[] { fresh, pooled })
            {
                game.Game.SwapState("MainMenu");
                game.Frames(30);
            }
        }

        Assert.Equal(0, fresh.Scene.Pools.Reused);
        Assert.True(pooled.Scene.Pools.Reused > 20, $"only {pooled.Scene.Pools.Reused} copies came back from the pools");
    }

    /// <summary>The run's score and kills, and every root the scene holds: where it stands and how it is turned.</summary>
    private static string Digest(TestGame game)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"score {game.Run.score} kills {game.Run.kills} ship {game.Ship.position} |");
        foreach (var root in game.Scene.Roots)
        {
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            if (root.GetComponent<DamageOnImpact>() is null && root.GetComponent<Sparks>() is null && root.GetComponent<LazorImpact>() is null) continue;
            text.Append(CultureInfo.InvariantCulture, $" {root.Name}@{root.LocalPosition}/{root.LocalRotation}");
        }
        return text.ToString();
    }
}
