using System.Diagnostics;
using Voidbore.Game.Audio;
using Voidbore.Game.Sound;
using Voidbore.Game.Sound.Synth;
using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Sound;

/// <summary>
/// Every sound of the game, synthesized by its own synthesizer: the title music, seven music states
/// (a 4-beat transition and a 64-beat phrase each, grown from a 16-beat loop, at 130 beats per minute in A minor) and the effects.
/// Built once per process, in parallel, or read from the user's cache when an earlier start left it there.
/// </summary>
public static class Soundtrack
{
    /// <summary>
    /// Bump with every change to a recipe, an instrument or the synthesizer: the cache on the players'
    /// machines is keyed by it (not by the build), and would otherwise keep playing the old sound.
    /// </summary>
    public const string SynthVersion = "3";

    public const string Title = "title";
    public const string Click = "click";
    public const string Laser = "laser";
    public const string ShieldOn = "shield_on";
    public const string ShieldOff = "shield_off";
    public const string ShieldLoop = "shield_loop";
    public const string BoosterLoop = "booster_loop";
    public const string Danger = "danger";
    public const string Explosion = "explosion";
    public const string Chime = "chime";
    public const string Deflect = "deflect";
    public const string Drain = "drain";
    public const string HullHit = "hull_hit";
    public static readonly IReadOnlyList<string> Sparks = new[] { "spark_0", "spark_1", "spark_2" };

    /// <summary>The music states, one per kind of stretch: any can follow any other on the bar.</summary>
    public static readonly IReadOnlyList<string> MusicStateNames = new[] { "sparse", "driving", "dark", "bright", "heavy", "storm", "racing" };

    public const float MusicLoudness = 0.13f;
    public const float MusicCeiling = 0.8f;

    private static readonly object Gate = new();
    private static Dictionary<string, AudioClip>? clips;
    private static Dictionary<string, MusicSequencer.AudioState>? states;

    public static string TransitionOf(string state) => state + "_transition";
    public static string LoopOf(string state) => state + "_loop";

    /// <summary>How the last build went: synthesized or read from the cache, and how long it took.</summary>
    public static (bool FromCache, double Milliseconds) LastBuild { get; private set; }

    /// <summary>Every clip by name, built on first use.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips
    {
        get
        {
            lock (Gate) return clips ??= Load(AudioSystem.DefaultSampleRate, useCache: true);
        }
    }

    public static AudioClip Get(string name) =>
        Clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No sound named \"{name}\".");

    /// <summary>The music state <paramref name="name"/> ("sparse", "driving", "dark", "bright", "heavy", "storm", "racing"); the same object every time.</summary>
    public static MusicSequencer.AudioState State(string name)
    {
        var all = Clips;
        lock (Gate)
        {
            states ??= new Dictionary<string, MusicSequencer.AudioState>(StringComparer.Ordinal);
            if (!states.TryGetValue(name, out var state))
            {
                state = new MusicSequencer.AudioState(all[TransitionOf(name)], all[LoopOf(name)]);
                states[name] = state;
            }
            return state;
        }
    }

    public static MusicSequencer.AudioState[] States()
    {
        var result = new MusicSequencer.AudioState[MusicStateNames.Count];
        for (var i = 0; i < result.Length; i++) result[i] = State(MusicStateNames[i]);
        return result;
    }

    /// <summary>Reads the clips from the cache (the user's cache folder unless <paramref name="cacheDirectory"/> is given), or synthesizes them and stores them there.</summary>
    public static Dictionary<string, AudioClip> Load(int rate, bool useCache, string? cacheDirectory = null)
    {
        var clock = Stopwatch.StartNew();
        var key = SoundtrackCache.Key(SynthVersion, rate);
        var directory = cacheDirectory ?? SoundtrackCache.DefaultDirectory;
        if (useCache)
        {
            var cached = SoundtrackCache.TryLoad(directory, key, rate);
            if (cached is not null && HasEveryClip(cached))
            {
                LastBuild = (true, clock.Elapsed.TotalMilliseconds);
                return cached;
            }
        }
        var built = Synthesize(rate);
        LastBuild = (false, clock.Elapsed.TotalMilliseconds);
        if (useCache) SoundtrackCache.TrySave(directory, key, rate, built);
        ReturnSynthesisMemory();
        return built;
    }

    /// <summary>Renders every clip: the effects in parallel, beside the songs one after another, each on every core.</summary>
    public static Dictionary<string, AudioClip> Synthesize(int rate)
    {
        var effects = new List<(string Name, Func<StereoBuffer> Render)>
        {
            (Click, () => SoundEffects.Click(rate)),
            (Laser, () => SoundEffects.Laser(rate)),
            (ShieldOn, () => SoundEffects.ShieldOn(rate)),
            (ShieldOff, () => SoundEffects.ShieldOff(rate)),
            (ShieldLoop, () => SoundEffects.ShieldLoop(rate)),
            (BoosterLoop, () => SoundEffects.BoosterLoop(rate)),
            (Danger, () => SoundEffects.Danger(rate)),
            (Explosion, () => SoundEffects.Explosion(rate)),
            (Chime, () => SoundEffects.Chime(rate)),
            (Deflect, () => SoundEffects.Deflect(rate)),
            (Drain, () => SoundEffects.Drain(rate)),
            (HullHit, () => SoundEffects.HullHit(rate)),
        };
        for (var size = 0; size < Sparks.Count; size++)
        {
            var s = size;
            effects.Add((Sparks[s], () => SoundEffects.Sparks(s, rate)));
        }
        var music = new Func<(Song Loop, Song Transition)>[]
        {
            () => (SparseState.Loop(rate), SparseState.Transition(rate)),
            () => (DrivingState.Loop(rate), DrivingState.Transition(rate)),
            () => (DarkState.Loop(rate), DarkState.Transition(rate)),
            () => (BrightState.Loop(rate), BrightState.Transition(rate)),
            () => (HeavyState.Loop(rate), HeavyState.Transition(rate)),
            () => (StormState.Loop(rate), StormState.Transition(rate)),
            () => (RacingState.Loop(rate), RacingState.Transition(rate)),
        };

        var results = new AudioClip[effects.Count + 1 + 2 * music.Length];
        Parallel.Invoke(
            () => Parallel.For(0, effects.Count, i =>
            {
                var buffer = effects[i].Render();
                results[i] = new AudioClip(effects[i].Name, buffer.ToInterleaved(buffer.Length), rate);
            }),
            () =>
            {
                // One song at a time (its notes, mixes and room on every core): each holds several
                // half-minute buffers, and songs side by side held half as much again as the soundtrack itself.
                using (var title = FinishTitle(TitleMusic.Build(rate)))
                    results[effects.Count] = new AudioClip(Title, title.ToInterleaved(title.Length), rate);
                for (var m = 0; m < music.Length; m++)
                {
                    var (loop, transition) = music[m]();
                    var (loopClip, transitionClip) = FinishState(Parts.Phrase(loop), transition, MusicStateNames[m], rate);
                    results[effects.Count + 1 + 2 * m] = loopClip;
                    results[effects.Count + 2 + 2 * m] = transitionClip;
                }
            });

        SamplePool.Shared.Release();
        var all = new Dictionary<string, AudioClip>(results.Length, StringComparer.Ordinal);
        foreach (var clip in results) all[clip.Name] = clip;
        return all;
    }

    /// <summary>
    /// The synthesis leaves hundreds of megabytes of spent buffers behind. Left to itself the collector
    /// keeps that heap for the whole session; one compacting collection, while the window is still
    /// opening, hands it back, and a first start then runs on what a start from the cache uses.
    /// </summary>
    private static void ReturnSynthesisMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Writes every clip as a 16-bit WAV file named after it; returns the files written.</summary>
    public static IReadOnlyList<string> Export(string directory) => Export(directory, Clips);

    public static IReadOnlyList<string> Export(string directory, IReadOnlyDictionary<string, AudioClip> clips)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var (name, clip) in clips)
        {
            var path = Path.Combine(directory, name + ".wav");
            WavFile.Write(path, clip);
            written.Add(path);
        }
        written.Sort(StringComparer.Ordinal);
        return written;
    }

    /// <summary>Every clip the soundtrack holds, in a fixed order.</summary>
    public static IEnumerable<string> ClipNames
    {
        get
        {
            string[] singles = { Title, Click, Laser, ShieldOn, ShieldOff, ShieldLoop, BoosterLoop, Danger, Explosion, Chime, Deflect, Drain, HullHit };
            foreach (var name in singles) yield return name;
            foreach (var name in Sparks) yield return name;
            foreach (var state in MusicStateNames)
            {
                yield return LoopOf(state);
                yield return TransitionOf(state);
            }
        }
    }

    private static bool HasEveryClip(Dictionary<string, AudioClip> candidate)
    {
        foreach (var name in ClipNames) if (!candidate.ContainsKey(name)) return false;
        return true;
    }

    private static StereoBuffer FinishTitle(Song song)
    {
        var buffer = song.Render();
        MasterLimiter.Apply(buffer, MasterLimiter.LevelGain(buffer, 0.12f, MusicCeiling), MusicCeiling);
        return buffer;
    }

    // A state's loop and transition get one gain, so the transition leads into the loop at the same level.
    private static (AudioClip Loop, AudioClip Transition) FinishState(Song loopSong, Song transitionSong, string state, int rate)
    {
        // The short transition renders beside its loop: it fills the cores while the loop mixes its tracks.
        StereoBuffer? loopBuffer = null, transitionBuffer = null;
        Parallel.Invoke(() => loopBuffer = loopSong.Render(), () => transitionBuffer = transitionSong.Render());
        using var loop = loopBuffer!;
        using var transition = transitionBuffer!;
        var frames = transitionSong.Frames;
        transition.FadeOutBefore(frames, rate / 125);
        var gain = MasterLimiter.LevelGain(loop, MusicLoudness, MusicCeiling);
        MasterLimiter.Apply(loop, gain, MusicCeiling);
        MasterLimiter.Apply(transition, gain, MusicCeiling);
        return (new AudioClip(LoopOf(state), loop.ToInterleaved(loop.Length), rate),
            new AudioClip(TransitionOf(state), transition.ToInterleaved(frames), rate));
    }
}
