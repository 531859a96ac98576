using System.Numerics;
using Voidbore.Game.Composition.ShipParts;
using Voidbore.Game.Pictures.ShipArt;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition;

/// <summary>
/// Builds the ship subsystem's part of the game scene: the camera rig "Controller" with its camera
/// and the tube's "Clouds" and "Stars", and the ship with its hull, wings, engine, fires and modules.
/// </summary>
public static class ShipContent
{
    public const string RigName = "Controller";
    public const string CameraName = "Camera";
    public const string CloudsName = "Clouds";
    public const string StarsName = "Stars";
    public const string ShipName = "Ship";
    public const string TubeName = "Tube";

    /// <summary>Collision layers: the ship never meets its own laser shots, which start inside it.</summary>
    public const int ShipLayer = 8;
    public const int LaserLayer = 9;

    /// <summary>The ship flies at the bottom of the tube, two units from its axis.</summary>
    public static readonly Vector3 ShipStart = new(6f, 2f, 0f);

    /// <summary>The wall stands a unit outside the ship's circle: hazards ride between, the ship's wings never touch it.</summary>
    public const float TubeRadius = 3f;
    public const float ShipTurnSpeed = 5f;
    public const float ShipTurnEasing = 18f;

    public static readonly Vector3 CameraOffset = new(0f, -0.4f, -5.5f);
    public const float CameraFieldOfView = 60f;

    public static readonly Color LaserColor = new(1f, 0.32f, 0.62f, 1f);
    public static readonly Color ShieldColor = new(0.35f, 0.85f, 1f, 1f);
    public static readonly Color BoostColor = new(1f, 0.72f, 0.25f, 1f);
    public static readonly Color EngineColor = new(0.45f, 0.9f, 1f, 1f);

    public static void Build(GameContext context)
    {
        var scene = context.Scene;
        scene.Physics.SetLayerCollision(ShipLayer, LaserLayer, false);
        scene.Physics.SetLayerCollision(LaserLayer, LaserLayer, false);
        context.Named[RigName] = BuildRig(context);
        context.Named[ShipName] = BuildShip(context);
    }

    // ---- the camera rig ----

    private static Entity BuildRig(GameContext context)
    {
        var rig = new Entity(RigName);
        var forward = rig.AddComponent<ForwardAndCamera>();
        // A scene without a world gets a spawner that spawns nothing; the world's builder puts in the real one.
        forward.spawnerTemplate = WorldSpawner.Empty;

        var cameraEntity = rig.AddChild(CameraName);
        cameraEntity.LocalPosition = CameraOffset;
        var camera = cameraEntity.AddComponent<Camera>();
        cameraEntity.AddComponent<CameraKick>();
        camera.FieldOfView = CameraFieldOfView;
        camera.FarClip = 400f;
        camera.Background = new Color(0.01f, 0.012f, 0.035f, 1f);

        var stars = TubeParticles.AddStars(rig.AddChild(StarsName));
        TubeParticles.AddClouds(rig.AddChild(CloudsName));
        BuildTube(rig.AddChild(TubeName), stars);

        AdoptAt(context.Scene, rig, Vector3.Zero);
        return rig;
    }

    /// <summary>The tube's wall, drawn by the host; it sits at the world's axis whatever the rig does.</summary>
    private static void BuildTube(Entity entity, ParticleSystem stars)
    {
        var wall = entity.AddComponent<TubeWall>();
        wall.Radius = TubeRadius;
        wall.TrackRadius = ShipStart.Y;
        wall.StretchedStars = stars;
        wall.ShipLight = EngineColor;
        wall.ShieldLight = ShieldColor;
        wall.LaserLight = LaserColor;
        entity.AddComponent<TubeLook>().wall = wall;
    }

    // ---- the ship ----

    private static Entity BuildShip(GameContext context)
    {
        var ship = new Entity(ShipName) { CollisionLayer = ShipLayer };
        var body = ship.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var controller = ship.AddComponent<ShipController>();
        controller.position = ShipStart;
        controller.alwaysUp = true;
        // Steering answers within a few frames and stops within a tenth of a second of the release.
        controller.turnSpeed = ShipTurnSpeed;
        controller.turnEasing = ShipTurnEasing;

        // The hull picture comes first: the death sequence hides the first picture it finds.
        var hull = Child(ship, ShipController.HullChild).AddComponent<SpriteRenderer>();
        hull.Sprite = ShipPictures.Hull;
        hull.SortOrder = 2;
        controller.noDamage = ShipPictures.Hull;
        controller.damageLeft = ShipPictures.HullLeftLost;
        controller.damageRight = ShipPictures.HullRightLost;
        controller.damageBoth = ShipPictures.HullBothLost;

        // And the engine comes first among the particle systems: it is the ship's main effect.
        ShipParticles.AddEngine(Child(ship, "Engine", new Vector3(0f, -0.135f, -0.05f)));

        var hullBox = Child(ship, "Hull").AddComponent<BoxCollider>();
        hullBox.Center = new Vector3(0f, -0.02f, 0f);
        hullBox.Size = new Vector3(0.36f, 0.46f, 0.6f);
        var wingReach = (ShipPictures.WingTip - ShipPictures.WingRoot) / ShipPictures.HullPixelsPerUnit;
        var wingMiddle = (ShipPictures.WingTip + ShipPictures.WingRoot) * 0.5f / ShipPictures.HullPixelsPerUnit;
        controller.leftWing = Wing(ship, "LeftWing", -wingMiddle, wingReach);
        controller.rightWing = Wing(ship, "RightWing", wingMiddle, wingReach);

        var breakPoint = (ShipPictures.WingRoot + 22f) / ShipPictures.HullPixelsPerUnit;
        ShipParticles.AddWingFire(Child(ship, ShipController.LeftFireChild, new Vector3(-breakPoint, -0.05f, 0f)));
        ShipParticles.AddWingFire(Child(ship, ShipController.RightFireChild, new Vector3(breakPoint, -0.05f, 0f)));

        controller.shield = BuildShield(ship);
        controller.boost = BuildBooster(ship);
        controller.weapon = BuildLaser(ship);

        controller.dangerSound = Sound(ship.AddChild("Danger"), ShipSounds.Danger, loop: false);
        controller.hitLooks = BuildHitLooks(ship);

        AdoptAt(context.Scene, ship, Vector3.Zero);
        return ship;
    }

    private static HitLooks BuildHitLooks(Entity ship)
    {
        var entity = ship.AddChild("HitLooks");
        var looks = entity.AddComponent<HitLooks>();
        looks.shieldColor = ShieldColor;
        looks.boostColor = BoostColor;
        looks.deflect = Sound(entity.AddChild("Deflect"), ShipSounds.Deflect, loop: false);
        looks.drain = Sound(entity.AddChild("Drain"), ShipSounds.Drain, loop: false);
        looks.hullHit = Sound(entity.AddChild("HullHit"), ShipSounds.HullHit, loop: false);
        looks.explosion = Sound(entity.AddChild("Explosion"), ShipSounds.Explosion, loop: false);
        return looks;
    }

    private static BoxCollider Wing(Entity ship, string name, float middle, float reach)
    {
        var wing = Child(ship, name).AddComponent<BoxCollider>();
        wing.Center = new Vector3(middle, -0.05f, 0f);
        wing.Size = new Vector3(reach, 0.2f, 0.45f);
        return wing;
    }

    private static BasicShield BuildShield(Entity ship)
    {
        var entity = Child(ship, "Shield");
        var shield = entity.AddComponent<BasicShield>();
        var bubble = Child(entity, "Bubble").AddComponent<SpriteRenderer>();
        bubble.Sprite = ShipPictures.Shield;
        bubble.Additive = true;
        bubble.Color = ShieldColor with { A = 0.85f };
        bubble.SortOrder = 3;
        bubble.Shown = false;
        shield.gfx = bubble;
        shield.shieldOn = Sound(entity.AddChild("On"), ShipSounds.ShieldOn, loop: false);
        shield.shieldOff = Sound(entity.AddChild("Off"), ShipSounds.ShieldOff, loop: false);
        shield.shieldLoop = Sound(entity.AddChild("Loop"), ShipSounds.ShieldLoop, loop: true);
        return shield;
    }

    private static BasicBooster BuildBooster(Entity ship)
    {
        var entity = Child(ship, "Booster", new Vector3(0f, -0.135f, -0.08f));
        var booster = entity.AddComponent<BasicBooster>();
        // A dense exhaust reads better at speed than a few puffs a second.
        booster.emissionRate = 90;
        ShipParticles.AddExhaust(entity);
        var loop = Sound(entity.AddChild("Loop"), ShipSounds.BoostLoop, loop: true);
        loop.Volume = 0f;
        booster.boostLoop = loop;
        return booster;
    }

    private static BasicLazor BuildLaser(Entity ship)
    {
        var entity = Child(ship, "Laser", new Vector3(0f, 0.02f, 0.3f));
        var laser = entity.AddComponent<BasicLazor>();
        laser.bullet = LaserShot.Template;
        laser.offset = 0.34f;
        laser.delay = 0.3f;
        return laser;
    }

    // ---- helpers ----

    internal static Entity Child(Entity parent, string name, Vector3 localPosition = default)
    {
        var child = parent.AddChild(name);
        child.LocalPosition = localPosition;
        child.CollisionLayer = parent.CollisionLayer;
        return child;
    }

    internal static AudioSource Sound(Entity entity, AudioClip? clip, bool loop)
    {
        var source = entity.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.OutputGroupName = AudioSystem.SfxGroupName;
        return source;
    }

    /// <summary>Adopts a tree built off-scene, so every component of it is in place before any wakes.</summary>
    private static void AdoptAt(Scene scene, Entity root, Vector3 position)
    {
        root.LocalPosition = position;
        scene.Instantiate(new ObjectTemplate(root.Name, _ => root), position);
    }
}
