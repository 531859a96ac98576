using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Shell;

/// <summary>
/// Steps through the whole game as a player would, headless: clicks on-screen buttons, waits for
/// points in the run, and puts test hazards in the ship's way. The world's own spawner is replaced by
/// one that spawns nothing, so that only the test's hazards are met.
/// </summary>
internal sealed class RunScript : IDisposable
{
    private RunScript(TestGame game)
    {
        Game = game;
        Ship = game.Find<ShipController>();
        Rig = game.Find<ForwardAndCamera>();
        RunScreen = game.Find<GameRunningUI>();
        Rig.spawnerTemplate = new ObjectTemplate("QuietSpawner", _ => new Entity("QuietSpawner"));
    }

    public TestGame Game { get; }
    public ShipController Ship { get; }
    public ForwardAndCamera Rig { get; }
    public GameRunningUI RunScreen { get; }

    public static RunScript Boot(Voidbore.Runtime.Services.DeviceKind device = Voidbore.Runtime.Services.DeviceKind.Desktop)
    {
        var script = new RunScript(TestGame.Boot(device));
        // The main menu fades in before its buttons are worth pressing.
        script.Game.Frames(40);
        return script;
    }

    public string? CurrentWindow => Game.Scene.Services.TryGet<GameController>()?.currentState?.Entity.Name;

    /// <summary>A click with the mouse: pressed over the button in one frame, released in the next.</summary>
    public void Click(string path)
    {
        var entity = Game.Entity(path);
        var rect = UiLayout.GetScreenRect(entity);
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        Game.Mouse(centre, held: true);
        Game.Frame();
        Game.Mouse(centre, held: false);
        Game.Frame();
        Game.Mouse(new Vector2(5f, 5f), held: false);
    }

    public void StartRunFromMenu()
    {
        Click("Canvas/MainMenu/Play");
        Assert.Equal(RunScreenContent.WindowName, CurrentWindow);
        Assert.True(Game.Run.isRunning);
    }

    /// <summary>Runs until the run has gone on for more than <paramref name="seconds"/> of game time.</summary>
    public void RunUntilRunningTime(float seconds) =>
        Assert.True(Game.RunUntil(() => Game.Run.runningTime > seconds, 2000), $"run time {Game.Run.runningTime}");

    public void Seconds(double seconds) => Game.Frames((int)Math.Round(seconds / TestGame.Step));

    /// <summary>A box hazard on the ship's path, <paramref name="ahead"/> units in front of its hull.</summary>
    public DamageOnImpact HazardAhead(float ahead, int damage = 1, string kind = "TestRock", string sequence = "TestWall")
    {
        var template = new ObjectTemplate(kind, _ =>
        {
            var root = new Entity(kind) { CollisionLayer = WorldContent.HazardLayer };
            var record = root.AddComponent<DamageOnImpact>();
            record.damage = damage;
            record.ship = kind;
            record.sequnce = sequence;
            root.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.4f);
            return root;
        });
        return Game.Scene.Instantiate(template, Ship.Entity.Position + new Vector3(0f, 0f, ahead)).GetComponent<DamageOnImpact>()!;
    }

    /// <summary>A drifting target with no damage record at the ship's clock position, for the laser.</summary>
    public FloatingObject TargetAhead(float ahead)
    {
        var clock = Ship.position.X;
        var radius = Ship.position.Y;
        var template = new ObjectTemplate("TestTarget", _ =>
        {
            var root = new Entity("TestTarget") { CollisionLayer = WorldContent.HazardLayer };
            var floating = root.AddComponent<FloatingObject>();
            floating.position = new Vector3(clock, radius, 0f);
            floating.speed = Vector3.Zero;
            floating.alwaysUp = true;
            root.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.7f, 0.6f);
            return root;
        });
        return Game.Scene.Instantiate(template, new Vector3(0f, 0f, Ship.position.Z + ahead)).GetComponent<FloatingObject>()!;
    }

    public void Dispose() => Game.Dispose();
}
