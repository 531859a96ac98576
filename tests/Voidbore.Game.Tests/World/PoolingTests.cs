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
using Voidbore.Runtime.Tasks;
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

    public static TheoryData<string> Kinds => new() { "boulder worn down by the laser", "turret that fired", "bullet darkened and tumbling", "laser shot that hit", "sparks burnt out" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_copy_back_from_its_pool_after_a_used_life_is_in_every_visible_way_a_new_one(string kind)
    {
        var fresh = PlayLives(kind, pooled: false);
        var again = PlayLives(kind, pooled: true);
        Assert.True(again.Reused, $"the {kind} did not come back from its pool");
        Assert.Equal(fresh.States.Count, again.States.Count);
        for (var i = 0; i < fresh.States.Count; i++) Assert.Equal(fresh.States[i], again.States[i]);
    }

    private sealed record Lives(List<string> States, bool Reused);

    /// <summary>One life of the kind, then a second copy whose state is written down over its first frames.</summary>
    private static Lives PlayLives(string kind, bool pooled)
    {
        ShipController ship = null!;
        using var game = TestGame.WithScene(scene =>
        {
            ship = AddShip(scene);
            AddSpawner(scene, Vector3.Zero, s => s.bullets = new List<ObjectTemplate> { WorldTemplates.Bullet(0) });
        }, seed: 3);
        var scene = game.Scene;
        scene.Pools.Enabled = pooled;
        game.Run.isRunning = true;
        game.Frame();
        var strategies = new Dictionary<string, string> { ["sentry"] = "40 slow\n30 slow\n" };
        ObjectTemplate template = kind switch
        {
            "boulder worn down by the laser" => WorldTemplates.Hazard(WorldTemplates.Kinds.First(k => k.Name == "boulder"), strategies),
            "turret that fired" => WorldTemplates.Hazard(WorldTemplates.Kinds.First(k => k.Name == "turret"), strategies),
            "bullet darkened and tumbling" => WorldTemplates.Bullet(0),
            "laser shot that hit" => LaserShot.Template,
            _ => WorldTemplates.Spark(1, () => null),
        };
        var at = new Vector3(0f, 2f, 25f);
        var first = scene.Instantiate(template, at);
        // As a shooter fires it: in the shooter's colour, with its record of where it came from.
        if (first.GetComponent<Bullet>() is { } fired)
        {
            fired.color = WorldTemplates.TurretColor;
            fired.ship = "turret";
            fired.sequnce = "wave";
        }
        game.Frames(2);
        switch (kind)
        {
            case "boulder worn down by the laser":
                scene.Instantiate(LaserShot.Template, first.Position);
                game.Frames(3);
                scene.Destroy(first);
                break;
            case "turret that fired":
                game.Frames(10);
                scene.Destroy(first);
                break;
            case "bullet darkened and tumbling":
                scene.Instantiate(Hazard("rock"), first.Position);
                game.Frames(3);
                scene.Destroy(first);
                break;
            case "laser shot that hit":
                first.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
                scene.Instantiate(Hazard("rock"), first.Position);
                break;
        }
        game.RunUntil(() => !SceneObject.Exists(first), maxFrames: 600);
        game.Frames(2);

        var second = scene.Instantiate(template, at);
        var states = new List<string> { State(second) };
        for (var i = 0; i < 12; i++)
        {
            game.Frame();
            if (SceneObject.Exists(second)) states.Add(State(second));
        }
        return new Lives(states, ReferenceEquals(first, second));
    }

    /// <summary>
    /// Everything that can be seen of a copy: each active entity's place and flags, and each of its components'
    /// fields (the copy's own references as paths within it), its picture's colour, its body's velocity, its
    /// particles and its sound.
    /// </summary>
    private static string State(Entity root)
    {
        var text = new StringBuilder();
        void Walk(Entity e, string path)
        {
            if (!e.ActiveInHierarchy) return;
            text.Append(CultureInfo.InvariantCulture, $"[{path} {e.LocalPosition} {e.LocalRotation} {e.LocalScale}]");
            foreach (var c in e.Components)
            {
                text.Append(CultureInfo.InvariantCulture, $" {c.GetType().Name} enabled={c.Enabled}");
                for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                {
                    foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        // What a copy notes of its template, the buffer its particles live in (the live ones are
                        // shown below), its routines, begun afresh at its first frame, and the scene's services it
                        // looked up once are no state of its life.
                        if (field.Name.StartsWith("built", StringComparison.Ordinal) || field.FieldType == typeof(Particle[]) || field.DeclaringType == typeof(GameComponent)
                            || typeof(System.Collections.IEnumerator).IsAssignableFrom(field.FieldType)) continue;
                        text.Append(CultureInfo.InvariantCulture, $" {field.Name}={Show(field.GetValue(c), root)}");
                    }
                }
                // Its running routines: what each waits for and since when.
                if (RunningTasks.GetValue(c) is List<GameTask> tasks)
                    foreach (var task in tasks)
                        if (!task.IsDone) text.Append(CultureInfo.InvariantCulture, $" task waits {TaskWait.GetValue(task)?.GetType().Name} since {TaskWaitStart.GetValue(task)}");
                switch (c)
                {
                    case ParticleSystem p:
                        text.Append(CultureInfo.InvariantCulture, $" live={p.ParticleCount} playing={p.IsPlaying}");
                        foreach (var particle in p.Particles) text.Append(CultureInfo.InvariantCulture, $" {particle.Position}");
                        break;
                    case AudioSource a:
                        text.Append(CultureInfo.InvariantCulture, $" clip={a.Clip?.Name} sounding={a.IsPlaying}");
                        break;
                }
            }
            foreach (var child in e.Children) Walk(child, path + "/" + child.Name);
        }
        Walk(root, root.Name);
        return text.ToString();
    }

    private static readonly FieldInfo RunningTasks = typeof(Component).GetField("RunningTasks", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo TaskWait = typeof(GameTask).GetField("Wait", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo TaskWaitStart = typeof(GameTask).GetField("WaitStartGame", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static string Show(object? value, Entity root) => value switch
    {
        null => "null",
        string s => s,
        Entity e => e.Root == root ? "own:" + e.Name : "other:" + e.Name,
        Component c => (c.Entity.Root == root ? "own:" : "other:") + c.Entity.Name + "." + c.GetType().Name,
        Picture p => "picture:" + p.Name,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        Array a => "[" + string.Join(",", a.Cast<object?>().Select(x => x is null || x.GetType().IsValueType || x is string ? Show(x, root) : x.GetType().Name)) + "]",
        System.Collections.ICollection list => "count " + list.Count,
        ValueType v => v.ToString() ?? "",
        _ => value.GetType().Name,
    };
}
