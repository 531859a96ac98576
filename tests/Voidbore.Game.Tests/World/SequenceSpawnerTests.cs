/*
 * Checks how a SequenceSpawner chooses sequences and biomes and how it plays them in a running
 * scene. The first tests call the choosing methods on a bare spawner. The next group builds a
 * scene with Scene and starts RunSequence or RunAtDistance by hand as tasks, then steps frames and
 * counts the entities that appeared. The last group builds a scene with Loop and leaves the
 * spawner to run its own biome loop, which the tests follow through the game's log, the music
 * asked for and the background's colours. The Run's isRunning flag decides whether spawning goes
 * on, and game time moves only with the frames a test plays.
 */
using System.Numerics;
using Voidbore.Game.Audio;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.Util;
using Voidbore.Game.World;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using static Voidbore.Game.Tests.World.WorldFixtures;

namespace Voidbore.Game.Tests.World;

public class SequenceSpawnerTests
{
    // ---- the weighted pick and the biome draw need no scene ----

    [Theory]
    [InlineData(0.5f, 1, new[] { 2.5f, 2.0f, 3.5f }, 8f)]
    [InlineData(0f, 0, new[] { 1.5f, 3.0f, 3.5f }, 8f)]
    [InlineData(1f, 2, new[] { 2.5f, 3.0f, 2.5f }, 8f)]
    public void The_weighted_pick_chooses_by_the_running_value_and_raises_every_other_weight(float w, int chosen, float[] weights, float sum)
    {
        // The running value is w times weightSum, used up weight by weight. With w = 0.5 it is 3:
        // the first weight takes 1.5 of it, and the 1.5 left falls within the second weight of 2,
        // so index 1 is chosen. Both other weights then rise by 1, which lifts the sum from 6 to 8
        // and makes a sequence likelier the longer it is passed over.
        var spawner = new SequenceSpawner { weight = new[] { 1.5f, 2.0f, 2.5f }, weightSum = 6f };

        Assert.Equal(chosen, spawner.Pick(w));
        Assert.Equal(weights, spawner.weight);
        Assert.Equal(sum, spawner.weightSum);
    }

    [Fact]
    public void With_one_sequence_the_pick_always_chooses_it_and_its_weight_stays()
    {
        // There is no other weight to raise here, so neither the weight nor the sum may drift
        // however often the pick is made.
        var spawner = new SequenceSpawner { weight = new[] { 2.2f }, weightSum = 2.2f };
        foreach (var w in new[] { 0f, 0.3f, 1f })
        {
            Assert.Equal(0, spawner.Pick(w));
            Assert.Equal(2.2f, spawner.weight![0]);
            Assert.Equal(2.2f, spawner.weightSum);
        }
    }

    [Theory]
    [InlineData(0.5f, "b", new[] { "a", "c", "b" })]
    [InlineData(1f, "c", new[] { "a", "b", "c" })]
    [InlineData(0f, "a", new[] { "b", "c", "a" })]
    public void With_the_identity_curve_the_draw_picks_the_fraction_of_the_list_and_moves_it_to_the_end(float u, string expected, string[] order)
    {
        // The curve maps u to itself, so u is directly the fraction of the list. A u of 1 must
        // still land on the last entry and not beyond it. Moving the drawn biome to the end
        // changes the order that the next draw sees.
        var spawner = new SequenceSpawner
        {
            randomCurve = Curve.Linear(0, 0, 1, 1),
            biomes = new List<BiomeSettings> { new("a"), new("b"), new("c") },
        };

        Assert.Equal(expected, spawner.DrawBiome(u).Name);
        Assert.Equal(order, spawner.biomes.Select(b => b.Name));
    }

    [Theory]
    [InlineData(" fast\t", "fast")]
    [InlineData("fast", "fast")]
    [InlineData("Fast", "slow")]
    [InlineData("", "slow")]
    [InlineData("nothing", "slow")]
    public void GetBullet_matches_the_trimmed_key_exactly_and_falls_back_to_the_first(string key, string expected)
    {
        // Only the key's outer white space is dropped; case still counts, so "Fast" finds nothing
        // and gets the first bullet, as an empty key does.
        var spawner = new SequenceSpawner { bullets = { BulletTemplate("slow"), BulletTemplate("fast"), BulletTemplate("fast") } };
        Assert.Equal(expected, spawner.GetBullet(key)!.Name);
    }

    // ---- sequences played in a scene ----

    private static (TestGame game, SequenceSpawner spawner) Scene(Action<SequenceSpawner>? configure = null)
    {
        // Builds a scene with a ship and a spawner 100 units ahead, and plays one frame so that
        // tests begin in a live run. The caller owns the returned game and must dispose of it. The
        // spawner is assigned inside the scene callback, which has run by the time WithScene
        // returns.
        SequenceSpawner spawner = null!;
        var game = TestGame.WithScene(scene =>
        {
            AddShip(scene);
            spawner = AddSpawner(scene, new Vector3(0, 0, 100), s =>
            {
                s.spawns.Add(new SequenceSpawner.SpawnType("rock", Hazard("rock")));
                // A second type under the same name shows that the first match wins: "second-rock"
                // must never turn up.
                s.spawns.Add(new SequenceSpawner.SpawnType("rock", Hazard("second-rock")));
                s.spawns.Add(new SequenceSpawner.SpawnType("turret", Shooter("turret", "99 slow")));
                // This hazard has no EnemyShooter, so it shows what a shooter name on a spawn line
                // does to something that cannot shoot.
                s.spawns.Add(new SequenceSpawner.SpawnType("plain", new ObjectTemplate("plain", _ =>
                {
                    var e = new Entity("plain");
                    e.AddComponent<FloatingObject>();
                    e.AddComponent<DamageOnImpact>();
                    return e;
                })));
                s.bullets.Add(BulletTemplate("slow"));
                s.shooters.Add(new TextAsset("twin", "60 slow\n60 slow\n30 fast\n"));
                // Runs last, so what a test adds comes after the entries above and can act as a
                // later duplicate.
                configure?.Invoke(s);
            });
        });
        game.Run.isRunning = true;
        // This flag does not hold up the sequences the tests start; a test that wants time to
        // stand still sets TimeScale to 0.
        game.Run.isPaused = true;
        game.Frame();
        return (game, spawner);
    }

    private static BiomeSettings.Sequence Sequence(string text, string name = "waves") => BiomeSettings.Sequence.Parse(name, text);

    [Fact]
    public void Consecutive_spawn_lines_all_spawn_in_the_frame_the_sequence_starts()
    {
        var (game, spawner) = Scene();
        using var _ = game;

        // StartTask runs the routine at once up to its first wait. These lines hold no pause, so
        // the task is done before any frame is played and the rocks still stand where they were
        // made.
        var task = spawner.StartTask(spawner.RunSequence(Sequence("rock 3 0.5\nrock 9 -0.5\nrock r\nturret 2 0 twin")));

        Assert.True(task.IsDone);
        var rocks = All<FloatingObject>(game.Scene).Where(f => f.Entity.Name == "rock").ToList();
        Assert.Equal(3, rocks.Count);
        Assert.Equal((3f, 0.5f), (rocks[0].position.X, rocks[0].speed.X));
        Assert.Equal((9f, -0.5f), (rocks[1].position.X, rocks[1].speed.X));
        // The third line asks for a random position, so only its range can be checked.
        Assert.InRange(rocks[2].position.X, 0f, 12f);
        Assert.All(rocks, r => Assert.Equal(100f, r.position.Z));
        Assert.All(rocks, r => Assert.Equal(2f, r.position.Y));
        Assert.Empty(Named(game.Scene, "second-rock"));
    }

    [Fact]
    public void A_spawned_hazard_carries_its_spawn_name_and_sequence_and_a_named_shooter_gets_the_strategy()
    {
        var (game, spawner) = Scene();
        using var _ = game;

        spawner.StartTask(spawner.RunSequence(Sequence("turret 2 0 twin\nturret 4 0 nothing\nturret 6\nplain 1 0 twin", "crossfire")));

        var shooters = All<EnemyShooter>(game.Scene);
        Assert.Equal(3, shooters.Count);
        // The strategy is the asset's text split at line feeds, so the closing line feed leaves an
        // empty last entry. An unknown shooter name, or none, leaves the hazard's own "99 slow" in
        // place.
        Assert.Equal(new[] { "60 slow", "60 slow", "30 fast", "" }, shooters[0].strategy);
        Assert.Equal(new[] { "99 slow" }, shooters[1].strategy);
        Assert.Equal(new[] { "99 slow" }, shooters[2].strategy);
        Assert.All(shooters, s => Assert.Equal(("turret", "crossfire"), (s.ship, s.sequnce)));
        // Without a shooter component the strategy name has no effect, but the spawn name and the
        // sequence name are still recorded on the DamageOnImpact.
        var plain = Named(game.Scene, "plain").Single().GetComponent<DamageOnImpact>()!;
        Assert.Equal(("plain", "crossfire"), (plain.ship, plain.sequnce));
    }

    [Fact]
    public void Wait_lines_pause_by_p_and_unknown_names_create_nothing()
    {
        var (game, spawner) = Scene();
        using var _ = game;
        var spawned = new List<double>();
        var start = game.Engine.Time.Time;

        spawner.StartTask(spawner.RunSequence(Sequence("rock 0\n5\nghost 1\nrock 1\n10\nrock 2")));
        for (var i = 0; i < 120; i++)
        {
            // Counting before the frame lets the first rock be noted at time 0. The inner loop
            // adds one time for each new rock, even if several came in the same frame.
            var count = Named(game.Scene, "rock").Count;
            while (spawned.Count < count) spawned.Add(game.Engine.Time.Time - start);
            game.Frame();
        }

        Assert.Equal(3, spawned.Count);
        Assert.Equal(0.0, spawned[0], 3);
        // Delays are tenths of a second: 5 waits 0.5 s, and the 10 after it brings the third rock
        // to 1.5 s. The ghost line between them adds no time. One decimal leaves room for waits
        // that end on a frame.
        Assert.Equal(0.5, spawned[1], 1);
        Assert.Equal(1.5, spawned[2], 1);
        Assert.Empty(Named(game.Scene, "ghost"));
    }

    // text, whether the rock comes in the frame the sequence starts (else one frame later)
    [Theory]
    [InlineData("rock 1", true)]
    [InlineData("0\nrock 1", false)]
    [InlineData(" 12\nrock 1", false)]
    [InlineData("12 \nrock 1", true)]
    [InlineData("ghost 1\nrock 1", true)]
    public void An_empty_spawn_name_pauses_a_frame_while_an_unknown_one_takes_no_time(string text, bool atOnce)
    {
        var (game, spawner) = Scene();
        using var _ = game;

        spawner.StartTask(spawner.RunSequence(Sequence(text)));
        // A pause gives up at least one frame, even with delay 0. " 12" has an empty spawn name
        // and counts as such a pause, while "12 " names an unknown spawn "12" and is passed over
        // in the same frame.
        Assert.Equal(atOnce ? 1 : 0, Named(game.Scene, "rock").Count);
        game.Frame();
        Assert.Single(Named(game.Scene, "rock"));
        Assert.Empty(Named(game.Scene, "12"));
    }

    [Fact]
    public void Pausing_the_game_freezes_sequence_pauses_and_biome_markers()
    {
        var (game, spawner) = Scene();
        using var _ = game;
        spawner.StartTask(spawner.RunSequence(Sequence("rock 0\n5\nrock 1")));
        // The distance of -1000 lies so far behind the ship that the marker cannot arrive during
        // the test and simply keeps moving.
        spawner.StartTask(spawner.RunAtDistance(_ => { }, -1000f, "far"));
        var marker = Assert.Single(Named(game.Scene, "far")).GetComponent<FloatingObject>()!;
        // Ten frames use up about 0.17 s of the 0.5 s pause. The 120 frozen frames must add
        // nothing, and the 30 after them bring the total to about 0.67 s, enough for the second
        // rock.
        game.Frames(10);

        game.Engine.Time.TimeScale = 0;
        var held = marker.position.Z;
        game.Frames(120);
        Assert.Single(Named(game.Scene, "rock"));
        Assert.Equal(held, marker.position.Z);

        game.Engine.Time.TimeScale = 1;
        game.Frames(30);
        Assert.Equal(2, Named(game.Scene, "rock").Count);
        Assert.True(marker.position.Z < held);
    }

    [Fact]
    public void The_first_strategy_file_of_a_name_is_the_one_shooters_get()
    {
        // Scene has already added a "twin" strategy, so this one is the second of that name and
        // must be ignored.
        var (game, spawner) = Scene(s => s.shooters.Add(new TextAsset("twin", "10 fast")));
        using var _ = game;

        spawner.StartTask(spawner.RunSequence(Sequence("turret 2 0 twin")));

        var shooter = Assert.Single(All<EnemyShooter>(game.Scene));
        Assert.Equal(new[] { "60 slow", "60 slow", "30 fast", "" }, shooter.strategy);
    }

    [Theory]
    [InlineData(0, "sparks_0")]
    [InlineData(1, "sparks_1")]
    [InlineData(2, "sparks_2")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void Sparks_copies_the_effect_of_its_size_in_the_given_colour(int size, string? expected)
    {
        var (game, _) = Scene();
        using var _ = game;
        var at = new Vector3(1, 2, 3);
        var color = new Color(0.2f, 0.4f, 0.6f, 1);

        game.Spawner!.Sparks(size, at, color);

        var made = All<Sparks>(game.Scene);
        if (expected is null)
        {
            // A size outside 0 to 2 makes no effect and raises no error.
            Assert.Empty(made);
            return;
        }
        var effect = Assert.Single(made);
        Assert.Equal(expected, effect.Entity.Name);
        Assert.Equal(at, effect.Entity.Position);
        Assert.Equal(color, effect.color);
    }

    [Fact]
    public void Sparks_still_come_after_the_spawner_entity_is_gone()
    {
        var (game, spawner) = Scene();
        using var _ = game;
        game.Scene.Destroy(spawner.Entity);
        // The frame lets the destruction take hold, so the spawner no longer exists when the
        // sparks are asked for.
        game.Frame();
        Assert.False(SceneObject.Exists(spawner));

        game.Spawner!.Sparks(1, new Vector3(0, 0, 5), Color.Red);

        var effect = Assert.Single(All<Sparks>(game.Scene));
        Assert.Equal(("sparks_1", Color.Red), (effect.Entity.Name, effect.color));
    }

    [Fact]
    public void A_marker_that_disappears_before_it_arrives_ends_without_acting()
    {
        var (game, spawner) = Scene();
        using var _ = game;
        var calls = 0;
        var task = spawner.StartTask(spawner.RunAtDistance(_ => calls++, -1000f, "lost"));
        // The marker is made as soon as the task starts, so it can be found and destroyed before a
        // frame is played. The task must notice the loss and end, not wait for an arrival that
        // cannot come.
        game.Scene.Destroy(Assert.Single(Named(game.Scene, "lost")));

        game.Frames(5);

        Assert.True(task.IsDone);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_spawn_step_after_the_run_has_ended_ends_the_sequence()
    {
        var (game, spawner) = Scene();
        using var _ = game;
        // The pause still runs its 0.5 s with the run over; it is the spawn step after it that
        // ends the sequence, so the second rock is not tried either.
        game.Run.isRunning = false;

        var task = spawner.StartTask(spawner.RunSequence(Sequence("5\nrock 1\nrock 2")));
        game.Frames(60);

        Assert.True(task.IsDone);
        Assert.Empty(Named(game.Scene, "rock"));
    }

    [Fact]
    public void The_biome_marker_hands_over_once_it_is_within_forty_units_of_the_ship()
    {
        var (game, spawner) = Scene();
        using var _ = game;
        FloatingObject? arrived = null;
        double arrivedAt = 0;
        var start = game.Engine.Time.Time;

        spawner.StartTask(spawner.RunAtDistance(marker => { arrived = marker; arrivedAt = game.Engine.Time.Time - start; }, 40f, "biome_test"));
        // At 100 units the marker is still too far away, so starting the task must not call the
        // action.
        Assert.Null(arrived);
        game.RunUntil(() => arrived is not null, maxFrames: 600);

        Assert.NotNull(arrived);
        Assert.Equal("biome_test", arrived!.Entity.Name);
        // The marker moves 15 units a second, a quarter of a unit per frame, so it can overshoot
        // the 40 by at most one such step. From 100 units it has 60 to cover, which takes the 4 s
        // checked below.
        Assert.InRange(arrived.DistanceToShip, 40f - 15f / 60f - 0.01f, 40f);
        Assert.Equal(4.0, arrivedAt, 1);
        Assert.Equal(new Vector3(0, 0, -15), arrived.speed);
        game.Frames(10);
        Assert.True(SceneObject.Exists(arrived), "the marker stays until it is behind the ship");
    }

    [Fact]
    public void A_marker_already_close_enough_acts_at_once()
    {
        var (game, spawner) = Scene();
        using var _ = game;
        var calls = 0;
        // The marker starts 100 units away, already within 200, so the action runs inside
        // StartTask. The frames that follow must not call it again.
        spawner.StartTask(spawner.RunAtDistance(_ => calls++, 200f, "near"));
        Assert.Equal(1, calls);
        game.Frames(5);
        Assert.Equal(1, calls);
    }

    // ---- the biome loop ----

    private static BiomeSettings Biome(string name, string sequenceText, int minTime = 3, int maxTime = 3)
    {
        // Times are in seconds. The colours and cloud rate differ from those Loop starts with, so
        // a finished blend shows, and each biome gets its own AudioState so that tests can tell
        // the music apart by reference.
        var biome = new BiomeSettings(name)
        {
            minTime = minTime,
            maxTime = maxTime,
            stars = new Color(1, 0, 0, 1),
            clouds = new Color(0, 0, 1, 1),
            cloudRate = 20,
            music = new MusicSequencer.AudioState(),
        };
        biome.sequences.Add(new TextAsset(name + "_waves", sequenceText));
        // Must come after the sequence is added, as parsed is built from what sequences holds at
        // that moment.
        biome.ParseSequences();
        return biome;
    }

    private static (TestGame game, SequenceSpawner spawner, MusicSequencer music, ParticleSystem stars, ParticleSystem clouds) Loop(BiomeSettings first, params BiomeSettings[] pool) =>
        Loop(1, first, pool);

    private static (TestGame game, SequenceSpawner spawner, MusicSequencer music, ParticleSystem stars, ParticleSystem clouds) Loop(int seed, BiomeSettings first, params BiomeSettings[] pool)
    {
        // Builds a scene for the spawner's own biome loop, with music and background to act on.
        // Unlike Scene it neither sets isRunning nor plays a frame, so a test can decide what the
        // first frame sees. The pool becomes the list that later biomes are drawn from.
        SequenceSpawner spawner = null!;
        MusicSequencer music = null!;
        ParticleSystem stars = null!, clouds = null!;
        var game = TestGame.WithScene(scene =>
        {
            AddShip(scene);
            var musicEntity = scene.CreateEntity("Music");
            music = musicEntity.AddComponent<MusicSequencer>();
            // Two silent sources, as the game's sequencer has: the audio clock runs with the frames, so it schedules music.
            music.music = new[] { musicEntity.AddChild("A").AddComponent<AudioSource>(), musicEntity.AddChild("B").AddComponent<AudioSource>() };
            var rig = scene.CreateEntity("Controller");
            stars = scene.CreateEntity("Stars", rig).AddComponent<ParticleSystem>();
            clouds = scene.CreateEntity("Clouds", rig).AddComponent<ParticleSystem>();
            stars.StartColor = Color.White;
            clouds.StartColor = Color.Black;
            clouds.EmissionRate = 0;
            spawner = AddSpawner(scene, new Vector3(0, 0, 100), s =>
            {
                s.spawns.Add(new SequenceSpawner.SpawnType("rock", Hazard("rock")));
                s.firstBiome = first;
                s.biomes.AddRange(pool);
                s.randomCurve = Curve.Linear(0, 0, 1, 1);
            });
        }, seed: seed);
        game.Run.isPaused = true;
        return (game, spawner, music, stars, clouds);
    }

    [Fact]
    public void The_first_biome_music_is_asked_for_on_the_first_frame_before_the_run_starts()
    {
        var first = Biome("first", "rock 1");
        var (game, _, music, _, _) = Loop(first);
        using var _ = game;
        game.Run.isRunning = false;

        game.Frame();

        // Music is asked for even though no run is going, while the log line and the marker have
        // to wait for one.
        Assert.Same(first.music, music.nextUp);
        Assert.DoesNotContain(game.Log, l => l.Contains("Spawning Biome"));
        Assert.DoesNotContain(WorldFixtures.All<FloatingObject>(game.Scene), f => f.Entity.Name.StartsWith("biome_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_ends_during_the_two_second_wait_makes_the_spawner_remove_itself()
    {
        var (game, spawner, _, _, _) = Loop(Biome("first", "rock 1"));
        using var _ = game;
        game.Run.isRunning = true;
        // Sixty frames are one second, halfway through the wait. The 90 after the run is switched
        // off carry the game past the two seconds, where the spawner finds the run over.
        game.Frames(60);
        game.Run.isRunning = false;
        game.Frames(90);

        Assert.False(SceneObject.Exists(spawner));
        Assert.DoesNotContain(game.Log, l => l.Contains("Spawning Biome"));
        Assert.Empty(Named(game.Scene, "rock"));
    }

    [Fact]
    public void A_run_plays_the_first_biome_blends_the_background_then_draws_from_the_pool_with_a_marker()
    {
        var later = Biome("later", "rock 2\n10", minTime: 30, maxTime: 30);
        var (game, spawner, music, stars, clouds) = Loop(Biome("first", "rock 1\n10"), later);
        using var _ = game;
        game.Run.isRunning = true;

        game.RunUntil(() => game.Log.Any(l => l.Contains("Spawning Biome: first")), maxFrames: 200);
        var started = game.Engine.Time.Time;
        Assert.Equal(2.0, started, 1);
        game.Frames(2);
        Assert.Single(Named(game.Scene, "rock"));

        // The blend lasts minTime / 3 = 1 second.
        game.Frames(62);
        Assert.Equal(new Color(1, 0, 0, 1), stars.StartColor);
        Assert.Equal(new Color(0, 0, 1, 1), clouds.StartColor);
        Assert.Equal(20f, clouds.EmissionRate);

        Assert.True(game.RunUntil(() => game.Log.Any(l => l.Contains("Spawning Biome: later")), maxFrames: 400));
        var handedAt = game.Engine.Time.Time - started;
        // The sequence lasts 1 s and is played again and again, so one begun just before the
        // biome's 3 s are up can carry on to about 4 s before the next biome is drawn.
        Assert.InRange(handedAt, 3.0, 4.2);
        var marker = Assert.Single(Named(game.Scene, "biome_later"));
        // The draw and the change of music are separate moments: the marker sets out first, and
        // the new music is asked for only once it comes within 40 units of the ship.
        Assert.NotSame(later.music, music.nextUp);
        Assert.True(game.RunUntil(() => music.nextUp == later.music, maxFrames: 600));
        Assert.InRange(marker.GetComponent<FloatingObject>()!.DistanceToShip, 39.7f, 40f);
        Assert.Same(later, spawner.biomes.Last());
    }

    [Theory]
    [InlineData(30, 45)]
    [InlineData(3, 3)]
    public void A_biome_lasts_its_drawn_time_between_min_and_max_and_blends_over_a_third_of_min(int minTime, int maxTime)
    {
        var durations = new List<double>();
        for (var seed = 1; seed <= 4; seed++)
        {
            // The shortest useful pause keeps the overrun past the drawn end small. The later
            // biome lasts 300 s, far longer than the test needs.
            var first = Biome("first", "1", minTime, maxTime);
            var (game, _, _, stars, _) = Loop(seed, first, Biome("later", "1", 300, 300));
            using var _ = game;
            game.Run.isRunning = true;

            Assert.True(game.RunUntil(() => game.Log.Any(l => l == "Spawning Biome: first"), maxFrames: 200));
            var started = game.Engine.Time.Time;
            Assert.True(game.RunUntil(() => stars.StartColor == first.stars, maxFrames: 60 * (maxTime + 1)));
            // The blend takes 10 s for a minTime of 30 and 1 s for a minTime of 3, whatever time
            // was drawn. The upper bound allows two frames for the end to be noticed.
            Assert.InRange(game.Engine.Time.Time - started, minTime / 3.0 - 1e-4, minTime / 3.0 + 2 * TestGame.Step);

            Assert.True(game.RunUntil(() => game.Log.Any(l => l == "Spawning Biome: later"), maxFrames: 60 * (maxTime + 1)));
            durations.Add(game.Engine.Time.Time - started);
        }

        // A pause line of 0.1 s and the frame between picks can run past the drawn end.
        Assert.All(durations, d => Assert.InRange(d, minTime - 0.01, maxTime + 0.2));
        // Four seeds must give four different lengths, which shows that the time is really drawn.
        // With min equal to max there is nothing to draw, so the check is left out.
        if (minTime < maxTime) Assert.Equal(durations.Count, durations.Select(d => Math.Round(d, 2)).Distinct().Count());
    }
}
