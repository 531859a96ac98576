using System.Collections;
using System.Numerics;
using Voidbore.Game.Audio;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tasks;
using Step = Voidbore.Game.World.BiomeSettings.Step;

namespace Voidbore.Game.World;

/// <summary>
/// Directs a run: plays the first biome, then biomes drawn through <see cref="randomCurve"/>; within
/// a biome it draws sequence after sequence by weight and plays their steps. It also holds the bullet
/// and spark templates that the shooters and the ship use.
/// </summary>
public class SequenceSpawner : GameComponent
{
    public const string CloudsPath = "Controller/Clouds";
    public const string StarsPath = "Controller/Stars";
    public const float MarkerSpeed = -15f;
    public const float MusicHandOverDistance = 40f;
    public const float TitleFadeWait = 2f;

    public float p = 0.1f;
    public List<SpawnType> spawns = new();
    public List<ObjectTemplate> bullets = new();
    public BiomeSettings? firstBiome;
    public Curve? randomCurve;
    public List<BiomeSettings> biomes = new();
    public List<Util.TextAsset> shooters = new();
    public float[]? weight;
    public float weightSum;
    public ObjectTemplate[]? sparks;
    public Dictionary<string, string>? shoot;
    public ParticleSystem? clouds;
    public ParticleSystem? stars;

    /// <summary>
    /// The rising challenge, set when the content carries intensities: biomes and sequences are then
    /// chosen to match its target, and pauses, drift and aim follow its pressure. None plays as before.
    /// </summary>
    public DifficultyCurve? difficulty;

    /// <summary>How many of the last biomes played may not come again yet: no repeat, no A-B-A-B.</summary>
    public const int BiomesHeldBack = 2;

    // The fit of each sequence of the current biome to the target, filled before every rising pick.
    private float[]? fit;
    private readonly List<BiomeSettings> recentBiomes = new();

    /// <summary>The biome being played, for tools that watch a run.</summary>
    public BiomeSettings? CurrentBiome { get; private set; }

    /// <summary>The sequence being played and the game time at which it began, for tools that watch a run.</summary>
    public BiomeSettings.Sequence? CurrentSequence { get; private set; }
    public double CurrentSequenceStart { get; private set; }

    private readonly WaitSeconds titleWait = new(TitleFadeWait);

    // The biome loop plays its sequences one at a time through one player, so a sequence's start allocates nothing.
    private SequencePlayer? loopPlayer;

    // The spawner's entity is gone after a run, yet late impacts still spark in its scene.
    private Scene? lastScene;

    protected override void Awake()
    {
        Provide(this);
        lastScene = Scene;
    }

    protected override void Start()
    {
        StartTask(BiomeLoop());
    }

    /// <summary>Copies each pool is filled to before the waves need them: about what the densest waves keep alive at once.</summary>
    public const int WarmHazards = 6;
    public const int WarmBullets = 12;

    /// <summary>Small impacts are many, kills fewer, and the ship ends once.</summary>
    public static int WarmSparks(int size) => size switch { 0 => 12, 1 => 6, _ => 1 };

    private int warming;

    // One copy a frame, from the first frame on: the pools fill during the title's fade, not in a wave.
    protected override void Update()
    {
        if (warming < 0) return;
        while (true)
        {
            var at = warming;
            ObjectTemplate? template;
            int count;
            if (at < spawns.Count) (template, count) = (spawns[at].template, WarmHazards);
            else if ((at -= spawns.Count) < bullets.Count) (template, count) = (bullets[at], WarmBullets);
            else if (sparks is not null && (at -= bullets.Count) < sparks.Length) (template, count) = (sparks[at], WarmSparks(at));
            else
            {
                warming = -1;
                return;
            }
            if (template is not null && Scene.WarmPool(template, count)) return;
            warming++;
        }
    }

    /// <summary>
    /// Copies spark effect number <paramref name="size"/> into the scene at <paramref name="position"/> in
    /// <paramref name="color"/>: 0 a small impact, 1 a kill or an absorbed hit, 2 the ship's end.
    /// </summary>
    public void Sparks(int size, Vector3 position, Color color)
    {
        var templates = sparks;
        if (templates is null || size < 0 || size >= templates.Length) return;
        var template = templates[size];
        var scene = Entity.Scene ?? lastScene;
        if (template is null || scene is null) return;
        var copy = scene.Instantiate(template, position, Quaternion.Identity);
        var effect = copy.GetComponent<World.Sparks>();
        if (effect is not null) effect.color = color;
    }

    /// <summary>The first bullet template named <paramref name="key"/> (trimmed), else the first of all.</summary>
    public ObjectTemplate? GetBullet(string key) => GetBullet(key.AsSpan());

    public ObjectTemplate? GetBullet(ReadOnlySpan<char> key)
    {
        if (bullets.Count == 0) return null;
        var trimmed = key.Trim();
        foreach (var bullet in bullets)
            if (trimmed.SequenceEqual(bullet.Name)) return bullet;
        return bullets[0];
    }

    private IEnumerator BiomeLoop()
    {
        clouds = Scene.Find(CloudsPath)?.GetComponent<ParticleSystem>();
        stars = Scene.Find(StarsPath)?.GetComponent<ParticleSystem>();
        shoot = new Dictionary<string, string>(StringComparer.Ordinal);
        // Names are checked by the content check; the first file of a name wins here.
        foreach (var strategy in shooters) shoot.TryAdd(strategy.Name, strategy.Text);
        HandOverMusic(firstBiome);

        while (!Run.isRunning) yield return null;
        yield return titleWait;
        AudioEvent?.FadeOutTitleMusic();

        while (true)
        {
            if (!Run.isRunning)
            {
                Scene.Destroy(Entity);
                yield break;
            }

            var biome = ChooseBiome();
            if (biome is null)
            {
                yield return null;
                continue;
            }
            Engine.Log.Write("Spawning Biome: " + biome.Name, this);
            CurrentBiome = biome;
            StartBlend(biome);

            var count = biome.sequences.Count;
            weight = new float[count];
            weightSum = 0;
            for (var i = 0; i < count; i++)
            {
                weight[i] = Engine.Random.Range(1f, 3f);
                weightSum += weight[i];
            }
            var endTime = (float)Engine.Time.Time + biome.minTime + Engine.Random.Range(0f, 1f) * (biome.maxTime - biome.minTime);

            while (true)
            {
                if (!(endTime > (float)Engine.Time.Time && Run.isRunning))
                {
                    yield return null;
                    break;
                }
                var w = Engine.Random.Range(0f, 1f);
                var index = difficulty is null ? Pick(w) : PickRising(w, biome, difficulty.Target(Run.runningTime));
                yield return null;
                if (index < 0 || index >= biome.parsed.Count) continue;
                // Played inside the loop's own task, so the next pick comes in the frame the sequence ends.
                var sequence = biome.parsed[index];
                CurrentSequence = sequence;
                CurrentSequenceStart = Engine.Time.Time;
                var run = (loopPlayer ??= new SequencePlayer(this)).Begin(sequence);
                while (run.MoveNext()) yield return run.Current;
            }
        }
    }

    /// <summary>The first biome once, then a draw through the curve that moves the chosen biome to the end of the list.</summary>
    internal BiomeSettings? ChooseBiome()
    {
        if (firstBiome is not null)
        {
            var first = firstBiome;
            firstBiome = null;
            Remember(first);
            return first;
        }
        if (biomes.Count == 0) return null;
        var u = Engine.Random.Range(0f, 1f);
        var biome = difficulty is null ? DrawBiome(u) : DrawRisingBiome(u, difficulty.Target(Run.runningTime));
        Remember(biome);
        StartMarker(biome);
        return biome;
    }

    // Apart from ChooseBiome, so that its captured biome costs nothing on the frames that choose none.
    private void StartMarker(BiomeSettings biome) =>
        StartTask(RunAtDistance(_ => HandOverMusic(biome), MusicHandOverDistance, "biome_" + biome.Name));

    /// <summary>The biome at ⌊curve(u) × count⌋, moved to the end of <see cref="biomes"/>.</summary>
    internal BiomeSettings DrawBiome(float u)
    {
        var shaped = randomCurve is null ? u : randomCurve.Evaluate(u);
        var index = Math.Clamp((int)MathF.Floor(shaped * biomes.Count), 0, biomes.Count - 1);
        var biome = biomes[index];
        biomes.RemoveAt(index);
        biomes.Add(biome);
        return biome;
    }

    internal void Remember(BiomeSettings biome)
    {
        recentBiomes.Add(biome);
        if (recentBiomes.Count > BiomesHeldBack) recentBiomes.RemoveAt(0);
    }

    /// <summary>
    /// The rising draw: none of the last <see cref="BiomesHeldBack"/> biomes (so never twice in a row and
    /// never A-B-A-B), and among the rest a draw by how well each biome's intensity fits
    /// <paramref name="target"/>, the ones waiting longest a little likelier. Moves the chosen biome to
    /// the end of <see cref="biomes"/> as the plain draw does.
    /// </summary>
    internal BiomeSettings DrawRisingBiome(float u, float target)
    {
        var curve = difficulty ?? new DifficultyCurve();
        var held = Math.Min(recentBiomes.Count, BiomesHeldBack);
        // A pool too small to hold back two still never repeats its last biome.
        while (held > 0 && CountFree(held) == 0) held--;
        var total = 0f;
        for (var i = 0; i < biomes.Count; i++)
            if (!HeldBack(biomes[i], held)) total += BiomeWeight(curve, i, target);
        var value = u * total;
        var index = -1;
        for (var i = 0; i < biomes.Count; i++)
        {
            if (HeldBack(biomes[i], held)) continue;
            index = i;
            value -= BiomeWeight(curve, i, target);
            if (value <= 0) break;
        }
        if (index < 0) index = 0;
        var biome = biomes[index];
        biomes.RemoveAt(index);
        biomes.Add(biome);
        return biome;
    }

    private int CountFree(int held)
    {
        var free = 0;
        foreach (var biome in biomes) if (!HeldBack(biome, held)) free++;
        return free;
    }

    private bool HeldBack(BiomeSettings biome, int held)
    {
        for (var k = recentBiomes.Count - held; k < recentBiomes.Count; k++)
            if (recentBiomes[k] == biome) return true;
        return false;
    }

    private float BiomeWeight(DifficultyCurve curve, int index, float target)
    {
        var waited = 1f + 0.5f * (biomes.Count - 1 - index) / Math.Max(1, biomes.Count);
        return curve.Fit(biomes[index].intensity ?? BiomeSettings.Sequence.LowestIntensity, target) * waited;
    }

    /// <summary>
    /// The rising pick: the weights keep their bookkeeping (every sequence but the chosen one gains 1),
    /// but the draw runs over each weight times how well the sequence's intensity fits the target.
    /// Sequences without an intensity count as the biome's own.
    /// </summary>
    internal int PickRising(float w, BiomeSettings biome, float target)
    {
        if (weight is null || weight.Length == 0) return -1;
        var curve = difficulty ?? new DifficultyCurve();
        if (fit is null || fit.Length < weight.Length) fit = new float[weight.Length];
        var sum = 0f;
        for (var i = 0; i < weight.Length; i++)
        {
            var level = i < biome.parsed.Count ? biome.parsed[i].intensity ?? biome.intensity : biome.intensity;
            fit[i] = level is { } l ? curve.Fit(l, target) : 1f;
            sum += weight[i] * fit[i];
        }
        var value = w * sum;
        var index = -1;
        for (var i = 0; i < weight.Length; i++)
        {
            value -= weight[i] * fit[i];
            if (index < 0 && (value <= 0 || i == weight.Length - 1))
            {
                index = i;
            }
            else
            {
                weight[i] += 1;
                weightSum += 1;
            }
        }
        return index;
    }

    /// <summary>
    /// The weighted pick for a draw <paramref name="w"/> in [0, 1]: every sequence but the chosen one
    /// gains 1, so the ones that have waited longest grow likelier.
    /// </summary>
    internal int Pick(float w)
    {
        if (weight is null || weight.Length == 0) return -1;
        var value = w * weightSum;
        var index = -1;
        for (var i = 0; i < weight.Length; i++)
        {
            value -= weight[i];
            if (index < 0 && (value <= 0 || i == weight.Length - 1))
            {
                index = i;
            }
            else
            {
                weight[i] += 1;
                weightSum += 1;
            }
        }
        return index;
    }

    private void StartBlend(BiomeSettings biome)
    {
        var starsFrom = stars?.StartColor ?? Color.White;
        var cloudsFrom = clouds?.StartColor ?? Color.Black;
        var rateFrom = clouds?.EmissionRate ?? 0f;
        var starSystem = stars;
        var cloudSystem = clouds;
        StartTask(Util.pTween.To(Engine.Time, biome.minTime / 3f, 0f, 1f, t =>
        {
            t = Math.Clamp(t, 0f, 1f);
            if (Exists(starSystem)) starSystem!.StartColor = Color.Lerp(starsFrom, biome.stars, t);
            if (Exists(cloudSystem))
            {
                cloudSystem!.StartColor = Color.Lerp(cloudsFrom, biome.clouds, t);
                cloudSystem.EmissionRate = rateFrom + (biome.cloudRate - rateFrom) * t;
            }
        }));
    }

    /// <summary>Plays one sequence: pauses wait, spawn lines create hazards in the same frame.</summary>
    public IEnumerator RunSequence(BiomeSettings.Sequence sequence) => new SequencePlayer(this).Begin(sequence);

    /// <summary>
    /// One sequence's steps in order: a pause waits its time, a spawn line creates its hazard at once, so
    /// consecutive spawn lines spawn in the same frame; a spawn line after the run has ended ends the play.
    /// </summary>
    private sealed class SequencePlayer : IEnumerator
    {
        private readonly SequenceSpawner spawner;
        private readonly WaitSeconds pause = new(0);
        private BiomeSettings.Sequence? sequence;
        private int next;

        public SequencePlayer(SequenceSpawner spawner) { this.spawner = spawner; }

        public SequencePlayer Begin(BiomeSettings.Sequence played)
        {
            sequence = played;
            next = 0;
            return this;
        }

        public object Current => pause;

        public bool MoveNext()
        {
            if (sequence is null) return false;
            var steps = sequence.steps;
            while (next < steps.Count)
            {
                var step = steps[next++];
                if (string.IsNullOrEmpty(step.spawn))
                {
                    pause.Seconds = spawner.p * step.delay * (spawner.difficulty?.PauseScale(spawner.Run.runningTime) ?? 1f);
                    return true;
                }
                if (!spawner.Run.isRunning) break;
                spawner.Spawn(step, sequence.name);
            }
            sequence = null;
            return false;
        }

        public void Reset() => next = 0;
    }

    /// <summary>Creates one step's hazard at the spawner; nothing when its name matches no spawn type.</summary>
    internal Entity? Spawn(Step step, string sequenceName)
    {
        SpawnType? type = null;
        foreach (var candidate in spawns)
        {
            if (string.Equals(candidate.name, step.spawn, StringComparison.Ordinal)) { type = candidate; break; }
        }
        if (type?.template is null) return null;

        var copy = Scene.Instantiate(type.template, Entity.Position, Quaternion.Identity);
        var floating = copy.GetComponent<FloatingObject>();
        var runSeconds = Run.runningTime;
        if (floating is not null)
        {
            floating.position.X = step.PositionFrom(Engine.Random);
            floating.speed.X = step.velocity * (difficulty?.DriftScale(runSeconds) ?? 1f);
            if (difficulty is not null) floating.speed.Z *= difficulty.ApproachScale(runSeconds);
        }
        var shooter = copy.GetComponent<EnemyShooter>();
        if (shooter is not null && difficulty is not null) shooter.lean = difficulty.AimShare(runSeconds);
        if (!string.IsNullOrEmpty(step.shooter) && shooter is not null && shoot is not null && shoot.TryGetValue(step.shooter, out var strategy))
            shooter.Set(strategy);
        var record = copy.GetComponent<DamageOnImpact>();
        if (record is not null)
        {
            record.ship = step.spawn;
            record.sequnce = sequenceName;
        }
        return copy;
    }

    /// <summary>
    /// The biome marker: an empty floating object that starts here and comes towards the ship; once it
    /// is within <paramref name="distance"/>, <paramref name="action"/> runs with it.
    /// </summary>
    public IEnumerator RunAtDistance(Action<FloatingObject> action, float distance, string label)
    {
        var marker = Scene.CreateEntity(label);
        marker.Position = Entity.Position;
        var floating = marker.AddComponent<FloatingObject>();
        floating.speed = new Vector3(0f, 0f, MarkerSpeed);
        while (floating.DistanceToShip > distance)
        {
            yield return null;
            if (!Exists(floating)) yield break;
        }
        action(floating);
    }

    private void HandOverMusic(BiomeSettings? biome)
    {
        if (biome?.music is null) return;
        Scene.FindComponent<MusicSequencer>()?.SetNextUp(biome.music);
    }

    /// <summary>A hazard kind that sequence files can name.</summary>
    public sealed class SpawnType
    {
        public string name = "";
        public ObjectTemplate? template;

        public SpawnType() { }

        public SpawnType(string name, ObjectTemplate template)
        {
            this.name = name;
            this.template = template;
        }
    }
}
