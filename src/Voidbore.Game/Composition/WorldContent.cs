using System.Numerics;
using Voidbore.Game.Audio;
using Voidbore.Game.Composition.WorldTemplates;
using Voidbore.Game.Ship;
using Voidbore.Game.Sound;
using Voidbore.Game.World;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Templates = Voidbore.Game.Composition.WorldTemplates.WorldTemplates;

namespace Voidbore.Game.Composition;

/// <summary>
/// Builds the world's part of the game: loads and prepares the biome, sequence and strategy files,
/// makes the hazard, bullet and spark templates, and offers the spawner template the camera rig copies.
/// </summary>
public static class WorldContent
{
    /// <summary>How far ahead of the camera rig hazards appear.</summary>
    public const float SpawnAhead = 75f;

    public const int HazardLayer = Templates.HazardLayer;
    public const int BulletLayer = Templates.BulletLayer;

    /// <summary>Where random biome choices land: ⌊curve(u) × pool size⌋. The end of the pool, where played biomes go, is rare.</summary>
    public static Curve RecentBiomesRare() => new(
        new Keyframe(0f, 0f),
        new Keyframe(0.83f, 4f / 6f),
        new Keyframe(0.97f, 5f / 6f),
        new Keyframe(1f, 0.86f));

    private static readonly object LoadGate = new();
    private static (string root, WorldLibrary library)? cached;

    public static void Build(GameContext context)
    {
        var physics = context.Scene.Physics;
        // Bullets leave from inside their shooter and fly in groups: they meet only the ship and its shots.
        physics.SetLayerCollision(BulletLayer, BulletLayer, false);
        physics.SetLayerCollision(BulletLayer, HazardLayer, false);

        var library = Load(context.Options.ContentRoot);
        var first = library.FirstBiome;
        if (context.Options.StartBiome is { } name && library.Biomes.TryGetValue(name, out var chosen)) first = chosen;
        // The camera rig copies this spawner at the start of every run.
        if (context.Named.TryGetValue(ShipContent.RigName, out var rig) && rig.GetComponent<ForwardAndCamera>() is { } forward)
            forward.spawnerTemplate = MakeSpawnerTemplate(library, first);
    }

    /// <summary>The world's data files from a content folder, prepared once per folder: music resolved, sequences parsed.</summary>
    public static WorldLibrary Load(string contentRoot)
    {
        lock (LoadGate)
        {
            if (cached is { } hit && hit.root == contentRoot) return hit.library;
            var library = WorldLibrary.Load(contentRoot);
            foreach (var biome in library.Biomes.Values) biome.music = ResolveMusic(biome.musicName);
            cached = (contentRoot, library);
            return library;
        }
    }

    /// <summary>The names of the music states biomes may ask for: the soundtrack's.</summary>
    public static IReadOnlyList<string> MusicStateNames => Soundtrack.MusicStateNames;

    /// <summary>A biome's music by its name in the soundtrack; none for a name the soundtrack lacks (the content check reports it).</summary>
    private static MusicSequencer.AudioState? ResolveMusic(string name)
    {
        foreach (var known in Soundtrack.MusicStateNames)
            if (string.Equals(known, name, StringComparison.Ordinal)) return Soundtrack.State(name);
        return null;
    }

    /// <summary>Each spark size crackles with its own sound.</summary>
    private static AudioClip[]? CrackleClips(int size) =>
        Soundtrack.Clips.TryGetValue(Soundtrack.Sparks[Math.Clamp(size, 0, Soundtrack.Sparks.Count - 1)], out var clip) ? new[] { clip } : null;

    private static ObjectTemplate MakeSpawnerTemplate(WorldLibrary library, BiomeSettings? firstBiome)
    {
        var strategies = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var strategy in library.Strategies) strategies.TryAdd(strategy.Name, strategy.Text);

        var spawns = new List<SequenceSpawner.SpawnType>();
        foreach (var kind in Templates.Kinds) spawns.Add(new SequenceSpawner.SpawnType(kind.Name, Templates.Hazard(kind, strategies)));
        var bullets = new List<ObjectTemplate>();
        for (var i = 0; i < Templates.BulletKinds.Length; i++) bullets.Add(Templates.Bullet(i));
        var rising = CarriesIntensity(library);
        var sparks = new[] { Templates.Spark(0, () => CrackleClips(0)), Templates.Spark(1, () => CrackleClips(1)), Templates.Spark(2, () => CrackleClips(2)) };

        return new ObjectTemplate("SequenceSpawner", _ =>
        {
            var root = new Entity("SequenceSpawner") { LocalPosition = new Vector3(0f, 0f, SpawnAhead) };
            var spawner = root.AddComponent<SequenceSpawner>();
            spawner.spawns = new List<SequenceSpawner.SpawnType>(spawns);
            spawner.bullets = new List<ObjectTemplate>(bullets);
            spawner.firstBiome = firstBiome;
            spawner.randomCurve = RecentBiomesRare();
            spawner.biomes = new List<BiomeSettings>(library.Pool);
            spawner.shooters = new List<Util.TextAsset>(library.Strategies);
            spawner.sparks = (ObjectTemplate[])sparks.Clone();
            spawner.difficulty = rising ? new DifficultyCurve() : null;
            return root;
        });
    }

    /// <summary>Content that names an intensity anywhere plays the rising challenge; content without plays as it always did.</summary>
    public static bool CarriesIntensity(WorldLibrary library)
    {
        foreach (var biome in library.Biomes.Values)
        {
            if (biome.intensity is not null) return true;
            foreach (var sequence in biome.parsed)
                if (sequence.intensity is not null) return true;
        }
        return false;
    }
}
