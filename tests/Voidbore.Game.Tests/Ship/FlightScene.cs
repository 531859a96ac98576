using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Tests.Ship;

/// <summary>
/// A scene with the game's real camera rig and ship (as the ship's builder makes them) and a run
/// screen that never opens but keeps the run's clock, so a test can switch the run flag itself.
/// </summary>
internal sealed class FlightScene : IDisposable
{
    /// <summary>A frame of 1/64 s keeps every clock reading exact in floats, so boundaries test exactly.</summary>
    public const double Step = 1.0 / 64.0;

    private FlightScene(TestGame game)
    {
        Game = game;
        Ship = game.Find<ShipController>();
        Rig = game.Find<ForwardAndCamera>();
        // As the main menu does when it opens: the ship is placed in the tube.
        Ship.Reset();
    }

    public TestGame Game { get; }
    public ShipController Ship { get; }
    public ForwardAndCamera Rig { get; }
    public Scene Scene => Game.Scene;
    public BasicShield Shield => (BasicShield)Ship.shield!;
    public BasicBooster Booster => (BasicBooster)Ship.boost!;
    public BasicLazor Laser => (BasicLazor)Ship.weapon!;

    public static FlightScene Build(Action<GameContext>? more = null, DeviceKind device = DeviceKind.Desktop, bool developmentRun = false)
    {
        var game = TestGame.WithScene(scene =>
        {
            var context = new GameContext(scene.Engine, scene, new GameOptions { ScoreHost = "" });
            ShipContent.Build(context);
            // Awake in the scene, never entered: it only lends the run its clock.
            scene.CreateEntity("RunState").AddComponent<GameRunningUI>();
            scene.CreateEntity("Input").AddComponent<Voidbore.Game.Input.Controller>();
            more?.Invoke(context);
        }, device, developmentRun);
        // Past the first half second of the game: until then the shield's and booster's afterglow
        // (measured from time 0) would still absorb every hit.
        game.Frames((int)(1.0 / Step), Step);
        return new FlightScene(game);
    }

    /// <summary>Starts a run the way the run screen does, without the screen.</summary>
    public void StartRun()
    {
        var run = Game.Runs.Begin();
        run.isRunning = true;
        run.isPaused = false;
        run.startTime = (float)Game.Engine.Time.TimeSinceLevelLoad;
    }

    public void Frames(int count) => Game.Frames(count, Step);

    /// <summary>Frames until <paramref name="seconds"/> of real time have passed at the fixed step.</summary>
    public void Seconds(double seconds) => Game.Frames((int)Math.Round(seconds / Step), Step);

    /// <summary>A harmful box at a world point, with its damage record on its root.</summary>
    public DamageOnImpact Hazard(Vector3 at, Vector3 size, int damage = 1, float drain = 0f, string kind = "rock", string sequence = "wall")
    {
        var template = new ObjectTemplate(kind, _ =>
        {
            var root = new Entity(kind);
            var record = root.AddComponent<DamageOnImpact>();
            record.damage = damage;
            record.drain = drain;
            record.ship = kind;
            record.sequnce = sequence;
            root.AddComponent<BoxCollider>().Size = size;
            return root;
        });
        return Scene.Instantiate(template, at).GetComponent<DamageOnImpact>()!;
    }

    /// <summary>A bullet-kind hazard, as shooters fire them.</summary>
    public Bullet BulletAt(Vector3 at, int damage = 1)
    {
        var template = new ObjectTemplate("bullet", _ =>
        {
            var root = new Entity("bullet");
            var bullet = root.AddComponent<Bullet>();
            bullet.damage = damage;
            bullet.ship = "gunner";
            bullet.sequnce = "crossfire";
            root.AddComponent<Rigidbody>();
            root.AddComponent<BoxCollider>().Size = new Vector3(0.15f);
            return root;
        });
        return Scene.Instantiate(template, at).GetComponent<Bullet>()!;
    }

    public Vector3 HullPoint => Ship.Entity.Find("Hull")!.Position;
    public Vector3 LeftWingPoint => Ship.leftWing!.Entity.TransformPoint(Ship.leftWing.Center);
    public Vector3 RightWingPoint => Ship.rightWing!.Entity.TransformPoint(Ship.rightWing.Center);

    public void Dispose() => Game.Dispose();
}
