/*
 * Compares the collisions the physics world reports with a brute-force overlap test of each body
 * against all other entities. The 300 still boxes keep their places while 40 kinematic bodies are
 * thrown somewhere new in each of six rounds. After the single frame of a round, a body's
 * CollisionLog must have gained just the entities it newly touches. touchingBefore carries the
 * overlaps to the next round, because a touch that lasts is not reported again.
 */
using System.Numerics;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tests.Scenes;
using static Voidbore.Runtime.Tests.Physics.PhysicsFixture;

namespace Voidbore.Runtime.Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void Sweep_finds_exactly_the_pairs_a_test_of_every_pair_finds_even_after_everything_jumps()
    {
        using var t = new TestScene();
        var random = new Random(3);
        var statics = new List<Entity>();
        var bodies = new List<Entity>();
        var logs = new Dictionary<Entity, CollisionLog>();
        for (var i = 0; i < 300; i++)
        {
            var e = Box(t, "rock" + i, RandomPlace(random), new Vector3(0.6f, 0.6f, 0.6f));
            e.LocalRotation = RandomTurn(random);
            statics.Add(e);
        }
        for (var i = 0; i < 40; i++)
        {
            // Kinematic bodies are not moved by velocity, so the overlaps computed after the frame
            // match the places the step worked with.
            var e = Box(t, "shot" + i, RandomPlace(random), new Vector3(0.4f, 0.4f, 1f), body: true, kinematic: true);
            e.LocalRotation = RandomTurn(random);
            logs[e] = e.AddComponent<CollisionLog>();
            bodies.Add(e);
        }

        var touchingBefore = bodies.ToDictionary(b => b, _ => new HashSet<Entity>());
        for (var round = 0; round < 6; round++)
        {
            // Taken before the frame, so that skipping this many entries leaves only what this
            // round added.
            var heardBefore = bodies.ToDictionary(b => b, b => logs[b].Entries.Count);
            // Everything moves far: the depth order is shuffled, as when a wave appears at once.
            foreach (var b in bodies)
            {
                b.LocalPosition = RandomPlace(random);
                b.LocalRotation = RandomTurn(random);
            }
            t.Frames(1);
            var expectedPairs = 0;
            foreach (var b in bodies)
            {
                var expected = new HashSet<Entity>();
                // The reference answer: 339 others for each of 40 bodies, 13,560 overlap tests a
                // round.
                foreach (var other in statics.Concat(bodies))
                    if (other != b && PhysicsWorld.Overlaps(b.GetComponent<Collider>()!, other.GetComponent<Collider>()!)) expected.Add(other);
                expectedPairs += expected.Count;
                var heard = logs[b].Entries.Skip(heardBefore[b]).Select(h => h.OtherBody).ToList();
                // Exactly the new touches are heard, once each; touches kept from the previous round are not heard again.
                var fresh = expected.Where(e => !touchingBefore[b].Contains(e)).OrderBy(e => e.Name).ToList();
                // Sorted by name since the order of reports is not under test. Lists rather than
                // sets are compared, so a touch reported twice fails.
                Assert.Equal(fresh, heard.OrderBy(e => e.Name).ToList());
                touchingBefore[b] = expected;
            }
            // Keeps a round with hardly any touches from passing unnoticed. A touch between two
            // bodies counts twice here, once from each side.
            Assert.True(expectedPairs > 10, "the layout should make several pairs touch");
        }
    }

    /// <summary>
    /// Crowded within 4 by 4 across but spread over 60 in depth.
    /// </summary>
    private static Vector3 RandomPlace(Random random) =>
        new(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 60);

    private static Quaternion RandomTurn(Random random) =>
        Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
}
