using System.Numerics;
using Voidbore.Game.Pictures.WorldArt;
using Voidbore.Game.Util;
using Voidbore.Game.World;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using static Voidbore.Game.Pictures.WorldArt.ArtMath;

namespace Voidbore.Game.Composition.WorldTemplates;

/// <summary>
/// The world's object templates: the hazards that sequence files name, the shooters' bullets and the
/// spark effects. Pictures and collider meshes are made once and shared; each copy gets fresh components.
/// A run makes these by the hundred, so all of them are pooled: a destroyed copy waits in its scene's pool
/// and the next copy is one of those made as new.
/// </summary>
internal static class WorldTemplates
{
    public const int HazardLayer = 10;
    public const int BulletLayer = 11;

    /// <summary>The tube radius the hazards fly at; the ship flies there too.</summary>
    public const float HazardRadius = 2f;

    private static readonly Vector3 Stone = Rgb(0.55f, 0.48f, 0.41f);
    private static readonly Vector3 Rust = Rgb(0.62f, 0.38f, 0.28f);
    private static readonly Vector3 Basalt = Rgb(0.36f, 0.36f, 0.4f);
    private static readonly Vector3 Pale = Rgb(0.68f, 0.64f, 0.58f);
    private static readonly Vector3 RimBlue = Rgb(0.35f, 0.55f, 1f);

    public static readonly Color TurretColor = new(1f, 0.28f, 0.2f, 1f);
    public static readonly Color HunterColor = new(1f, 0.78f, 0.22f, 1f);
    public static readonly Color WardenColor = new(0.35f, 0.75f, 1f, 1f);
    public static readonly Color WaspColor = new(0.75f, 1f, 0.3f, 1f);

    public static readonly HazardKind[] Kinds =
    {
        new()
        {
            Name = "rock", Speed = new(0, 0, -12f), RandomRotation = new(-70, 70),
            Draw = () => new[]
            {
                HazardArt.Rock("rock_0", 11, 0.45f, Stone, RimBlue),
                HazardArt.Rock("rock_1", 12, 0.42f, Rust, RimBlue),
                HazardArt.Rock("rock_2", 13, 0.48f, Basalt, RimBlue),
                HazardArt.Rock("rock_3", 14, 0.40f, Pale, RimBlue),
            },
        },
        new()
        {
            Name = "boulder", Speed = new(0, 0, -10f), RandomRotation = new(-25, 25), Hp = 2,
            Draw = () => new[]
            {
                HazardArt.Rock("boulder_0", 21, 1.05f, Basalt, RimBlue),
                HazardArt.Rock("boulder_1", 22, 1.0f, Stone, RimBlue),
                HazardArt.Rock("boulder_2", 23, 1.1f, Rust, RimBlue),
            },
        },
        new()
        {
            Name = "debris", Speed = new(0, 0, -13f), RandomRotation = new(-150, 150),
            Draw = () => new[]
            {
                HazardArt.Debris("debris_0", 31, 0.6f, Rgb(0.6f, 0.65f, 0.7f), Rgb(0.9f, 0.4f, 0.1f)),
                HazardArt.Debris("debris_1", 32, 0.55f, Rgb(0.7f, 0.6f, 0.5f), Rgb(0.85f, 0.85f, 0.8f)),
                HazardArt.Debris("debris_2", 33, 0.6f, Rgb(0.5f, 0.55f, 0.6f), Rgb(0.2f, 0.5f, 0.9f)),
                HazardArt.Debris("debris_3", 34, 0.5f, Rgb(0.65f, 0.62f, 0.58f), Rgb(0.8f, 0.15f, 0.15f)),
            },
        },
        new()
        {
            Name = "drain", Speed = new(0, 0, -9f), RandomRotation = new(-40, 40), Damage = 0, Drain = 35f, Glows = true,
            Draw = () => new[]
            {
                HazardArt.EnergyField("drain_0", 41, 0.9f, Rgb(0.62f, 0.22f, 1f), Rgb(1f, 0.82f, 1f)),
                HazardArt.EnergyField("drain_1", 42, 0.85f, Rgb(0.9f, 0.2f, 0.7f), Rgb(1f, 0.85f, 0.95f)),
            },
        },
        new()
        {
            Name = "cell", Speed = new(0, 0, -11f), RandomRotation = new(-50, 50), Damage = 0, Drain = -40f,
            Draw = () => new[]
            {
                HazardArt.EnergyCell("cell_0", 0.42f, Rgb(0.3f, 1f, 0.5f), diamond: false),
                HazardArt.EnergyCell("cell_1", 0.42f, Rgb(0.3f, 0.9f, 1f), diamond: true),
            },
        },
        new()
        {
            Name = "barrier", Speed = new(0, 0, -12f), AlwaysUp = true, Damage = 5, Hp = 999,
            Draw = () => new[]
            {
                HazardArt.Barrier("barrier_0", 2.4f, 0.9f, chevrons: false),
                HazardArt.Barrier("barrier_1", 2.4f, 0.9f, chevrons: true),
            },
        },
        new()
        {
            Name = "mine", Speed = new(0, 0, -11f), RandomRotation = new(-40, 40), Hp = 3,
            Draw = () => new[]
            {
                HazardArt.Mine("mine_0", 51, 0.58f, Rgb(1f, 0.2f, 0.15f)),
                HazardArt.Mine("mine_1", 52, 0.58f, Rgb(1f, 0.55f, 0.1f)),
            },
        },
        new()
        {
            Name = "turret", Speed = new(0, 0, -9f), AlwaysUp = true, Hp = 1, ShooterColor = TurretColor, DefaultStrategy = "sentry",
            Draw = () => new[]
            {
                HazardArt.Turret("turret_0", 1.3f, Rgb(1f, 0.22f, 0.2f), Rgb(0.45f, 0.46f, 0.52f)),
                HazardArt.Turret("turret_1", 1.3f, Rgb(1f, 0.3f, 0.15f), Rgb(0.5f, 0.42f, 0.4f)),
            },
        },
        new()
        {
            Name = "hunter", Speed = new(0, 0, -14f), AlwaysUp = true, Hp = 2, ShooterColor = HunterColor, DefaultStrategy = "sniper",
            Draw = () => new[]
            {
                HazardArt.Hunter("hunter_0", 1.3f, Rgb(1f, 0.78f, 0.22f), Rgb(0.42f, 0.4f, 0.37f)),
            },
        },
        new()
        {
            Name = "warden", Speed = new(0, 0, -8f), AlwaysUp = true, Hp = 4, ShooterColor = WardenColor, DefaultStrategy = "fan",
            Draw = () => new[]
            {
                HazardArt.Turret("warden_0", 1.6f, Rgb(0.35f, 0.75f, 1f), Rgb(0.3f, 0.34f, 0.45f)),
            },
        },
        new()
        {
            Name = "wasp", Speed = new(0, 0, -16f), AlwaysUp = true, Hp = 1, ShooterColor = WaspColor, DefaultStrategy = "burst",
            Draw = () => new[]
            {
                HazardArt.Hunter("wasp_0", 0.95f, Rgb(0.75f, 1f, 0.3f), Rgb(0.3f, 0.36f, 0.28f)),
            },
        },
    };

    /// <summary>
    /// The bullets: entry 0 is what an unknown key fires. Sideways is a drift across the tube in world
    /// units per second (positive clockwise as the camera sees it), which fans a volley out; a bullet with
    /// no damage and a drain saps the modules instead of breaking the hull.
    /// </summary>
    public static readonly (string name, float speed, bool aim, int damage, float drain, float sideways, float size, Func<Picture> draw)[] BulletKinds =
    {
        ("slow", 22f, false, 1, 0f, 0f, 0.3f, () => HazardArt.Orb("bullet_slow", 0.22f)),
        ("fast", 36f, false, 1, 0f, 0f, 0.3f, () => HazardArt.Bolt("bullet_fast", 0.24f)),
        ("aimed", 26f, true, 1, 0f, 0f, 0.3f, () => HazardArt.Seeker("bullet_aimed", 0.24f)),
        ("heavy", 15f, false, 2, 0f, 0f, 0.55f, () => HazardArt.Orb("bullet_heavy", 0.4f)),
        ("needle", 44f, true, 1, 0f, 0f, 0.22f, () => HazardArt.Bolt("bullet_needle", 0.17f)),
        ("sap", 20f, false, 0, 22f, 0f, 0.4f, () => HazardArt.Seeker("bullet_sap", 0.3f)),
        ("veer_left", 22f, false, 1, 0f, -2.2f, 0.3f, () => HazardArt.Orb("bullet_veer_left", 0.22f)),
        ("veer_right", 22f, false, 1, 0f, 2.2f, 0.3f, () => HazardArt.Orb("bullet_veer_right", 0.22f)),
    };

    public static IEnumerable<string> SpawnNames
    {
        get { foreach (var kind in Kinds) yield return kind.Name; }
    }

    public static IEnumerable<string> BulletNames
    {
        get { foreach (var kind in BulletKinds) yield return kind.name; }
    }

    // Built outside any lock, so the warm-up makes every kind's meshes at once; each picture's only once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Picture, Lazy<ColliderMesh>> Meshes = new();
    private static readonly Lazy<Picture[]> BulletPictures = new(() =>
    {
        var pictures = new Picture[BulletKinds.Length];
        for (var i = 0; i < pictures.Length; i++) pictures[i] = BulletKinds[i].draw();
        return pictures;
    });
    private static readonly Lazy<Picture> SparkDot = new(() => HazardArt.Dot("spark", 24, 1.6f));
    private static readonly Lazy<Picture> TrailDot = new(() => HazardArt.Dot("trail", 32, 2.2f));

    /// <summary>
    /// Paints every picture a run can show, each kind on its own core, then builds every collider mesh
    /// side by side: done while the window opens, so no hazard's first appearance stalls a frame. Each
    /// kind paints on one task only, so its lazy pictures are never raced.
    /// </summary>
    public static void PaintAll()
    {
        Parallel.For(0, Kinds.Length + 3, i =>
        {
            if (i < Kinds.Length)
            {
                _ = Kinds[i].Pictures;
                return;
            }
            _ = (i - Kinds.Length) switch
            {
                0 => BulletPictures.Value.Length,
                1 => SparkDot.Value.Width,
                _ => TrailDot.Value.Width,
            };
        });
        var pictures = new List<Picture>();
        foreach (var kind in Kinds) pictures.AddRange(kind.Pictures);
        Parallel.ForEach(pictures, picture => MeshOf(picture));
    }

    /// <summary>The convex slab made from a picture's first outline, built once per picture.</summary>
    public static ColliderMesh MeshOf(Picture picture) =>
        Meshes.GetOrAdd(picture, p => new Lazy<ColliderMesh>(() =>
        {
            var outline = p.Outlines.Count > 0 ? p.Outlines[0] : Regular(8, 0.3f, 0.3f);
            return PolyColliderGen.CreateMesh(outline);
        })).Value;

    /// <summary>
    /// A hazard: the floating object and its damage record on the root, one hidden child per picture
    /// variant, and the convex colliders generated from the variants' outlines on the root, one per variant.
    /// </summary>
    public static ObjectTemplate Hazard(HazardKind kind, IReadOnlyDictionary<string, string> strategies) => new(kind.Name, _ =>
    {
        var root = new Entity(kind.Name) { CollisionLayer = HazardLayer };
        var floating = root.AddComponent<FloatingObject>();
        floating.position = new Vector3(0f, HazardRadius, 0f);
        floating.speed = kind.Speed;
        floating.randomRotation = kind.RandomRotation;
        floating.alwaysUp = kind.AlwaysUp;
        floating.hp = kind.Hp;

        DamageOnImpact record;
        if (kind.ShooterColor is { } shooterColor)
        {
            var shooter = root.AddComponent<EnemyShooter>();
            shooter.color = shooterColor;
            if (kind.DefaultStrategy is not null && strategies.TryGetValue(kind.DefaultStrategy, out var text)) shooter.Set(text);
            record = shooter;
        }
        else
        {
            record = root.AddComponent<DamageOnImpact>();
        }
        record.damage = kind.Damage;
        record.drain = kind.Drain;

        var pictures = kind.Pictures;
        var generator = root.AddComponent<PolyColliderGen>();
        for (var i = 0; i < pictures.Length; i++)
        {
            var variant = root.AddChild(pictures[i].Name);
            variant.SetActive(false);
            var renderer = variant.AddComponent<SpriteRenderer>();
            renderer.Sprite = pictures[i];
            renderer.Additive = kind.Glows;
            variant.AddComponent<HazardLook>();
            PolyColliderGen.AddMeshCollider(root, MeshOf(pictures[i]), enabled: pictures.Length == 1);
            // What CreateColliders left behind: the outline it was made from, ready to be restored.
            generator.colliders.Add(new PolyColliderGen.ColliderContainer { owner = variant, polygon = OutlineOf(pictures[i]) });
        }
        return root;
    })
    { Pooled = true };

    /// <summary>A bullet: body, collider a little longer than one frame's flight, picture tinted by its shooter, and a short trail.</summary>
    public static ObjectTemplate Bullet(int index) => new(BulletKinds[index].name, _ =>
    {
        var (name, speed, aim, damage, drain, sideways, size, _) = BulletKinds[index];
        var root = new Entity(name) { CollisionLayer = BulletLayer };
        var bullet = root.AddComponent<Bullet>();
        bullet.speed = speed;
        bullet.aim = aim;
        bullet.damage = damage;
        bullet.drain = drain;
        bullet.sideways = sideways;
        bullet.doColor = true;
        root.AddComponent<Rigidbody>();
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, size, 0.9f);
        var picture = root.AddComponent<SpriteRenderer>();
        picture.Sprite = BulletPictures.Value[index];
        picture.Additive = true;
        root.AddComponent<HazardLook>();
        var trail = root.AddComponent<ParticleSystem>();
        trail.Texture = TrailDot.Value;
        trail.EmissionRate = 40f;
        trail.StartLifetime = 0.22f;
        trail.StartSpeed = 0f;
        trail.StartSize = 0.22f;
        trail.ShapeRadius = 0.02f;
        trail.MaxParticles = 16;
        trail.WorldSpace = true;
        trail.ColorOverLifetime = Gradient.FromTo(new Color(1, 1, 1, 0.8f), new Color(1, 1, 1, 0f));
        return root;
    })
    { Pooled = true };

    /// <summary>Spark effects by size: a small impact, a kill or an absorbed hit, the ship's end.</summary>
    public static ObjectTemplate Spark(int size, Func<AudioClip[]?> clips) => new("sparks_" + size, _ =>
    {
        var root = new Entity("sparks_" + size);
        var effect = root.AddComponent<Sparks>();
        effect.clips = clips();
        var particles = root.AddComponent<ParticleSystem>();
        particles.Texture = SparkDot.Value;
        particles.Looping = false;
        particles.EmissionRate = 0f;
        particles.Duration = 0.1f;
        particles.Burst = size switch { 0 => 14, 1 => 36, _ => 90 };
        particles.StartSpeed = size switch { 0 => 3.5f, 1 => 5.5f, _ => 8f };
        particles.StartSpeedRandom = particles.StartSpeed * 0.6f;
        particles.StartLifetime = size switch { 0 => 0.35f, 1 => 0.6f, _ => 1.3f };
        particles.StartLifetimeRandom = particles.StartLifetime * 0.5f;
        particles.StartSize = size switch { 0 => 0.12f, 1 => 0.18f, _ => 0.3f };
        particles.StartSizeRandom = particles.StartSize * 0.5f;
        particles.Drag = 2.5f;
        particles.MaxParticles = particles.Burst;
        particles.ColorOverLifetime = new Gradient((0f, Color.White), (0.6f, new Color(1f, 0.8f, 0.5f, 0.8f)), (1f, new Color(1f, 0.4f, 0.1f, 0f)));
        var sound = root.AddComponent<AudioSource>();
        sound.OutputGroupName = AudioSystem.SfxGroupName;
        sound.Volume = size switch { 0 => 0.35f, 1 => 0.6f, _ => 1f };
        return root;
    })
    { Pooled = true };

    private static Vector2[] OutlineOf(Picture picture) =>
        picture.Outlines.Count > 0 ? (Vector2[])picture.Outlines[0].Clone() : Array.Empty<Vector2>();
}
