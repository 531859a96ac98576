/*
 * Measures the synthesized soundtrack to check levels, lengths, loop seams, rhythm and variety.
 * The fixture synthesizes the clips once for the class, and the tests look them up by the names
 * that Soundtrack publishes. The static TheoryData methods turn those names into test cases, while
 * SoundAnalysis reduces a clip to onsets or octave band levels that can be compared with a limit.
 * Two tests need no samples: one matches the biomes in the content folder to music states, the
 * other checks the state objects.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Sound;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Tests.Sound;

public class SoundtrackTests : IClassFixture<SoundtrackFixture>
{
    private const int Rate = AudioSystem.DefaultSampleRate;
    /// <summary>
    /// Seconds per beat at 130 beats per minute, about 0.4615. The title runs at a different tempo
    /// and does not use this.
    /// </summary>
    private const double Beat = 60.0 / 130.0;
    private readonly IReadOnlyDictionary<string, AudioClip> clips;

    public SoundtrackTests(SoundtrackFixture fixture)
    {
        clips = fixture.Clips;
    }

    public static TheoryData<string> States() => new(Soundtrack.MusicStateNames);

    /// <summary>
    /// Clips that are played end to start, for the seam test. A new looping clip outside the music
    /// states has to be added here by hand to be covered.
    /// </summary>
    public static TheoryData<string> Loops()
    {
        var loops = new TheoryData<string>(Soundtrack.Title, Soundtrack.ShieldLoop, Soundtrack.BoosterLoop, Soundtrack.Danger);
        foreach (var state in Soundtrack.MusicStateNames) loops.Add(Soundtrack.LoopOf(state));
        return loops;
    }

    /// <summary>
    /// Sparks and music states are picked up from their lists, but the other names are written out,
    /// so a new single sound is tested only once it is added here. A name without a clip fails at
    /// the lookup in the test.
    /// </summary>
    public static TheoryData<string> Everything()
    {
        var names = new TheoryData<string>(Soundtrack.Title, Soundtrack.Click, Soundtrack.Laser, Soundtrack.ShieldOn, Soundtrack.ShieldOff,
            Soundtrack.ShieldLoop, Soundtrack.BoosterLoop, Soundtrack.Danger, Soundtrack.Explosion, Soundtrack.Chime,
            Soundtrack.Deflect, Soundtrack.Drain, Soundtrack.HullHit);
        foreach (var spark in Soundtrack.Sparks) names.Add(spark);
        foreach (var state in Soundtrack.MusicStateNames)
        {
            names.Add(Soundtrack.TransitionOf(state));
            names.Add(Soundtrack.LoopOf(state));
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(Everything))]
    public void Every_sound_is_there_audible_and_below_full_scale(string name)
    {
        var clip = clips[name];
        var peak = 0f;
        foreach (var sample in clip.Samples) peak = Math.Max(peak, Math.Abs(sample));

        Assert.Equal(Rate, clip.SampleRate);
        // The lower limit catches silent or nearly silent clips, the upper one leaves headroom
        // below 1.0.
        Assert.InRange(peak, 0.1f, 0.9f);
    }

    [Fact]
    public void The_pool_has_at_least_five_states_three_sparks_and_a_title_of_at_least_30_seconds()
    {
        Assert.True(Soundtrack.MusicStateNames.Count >= 5);
        Assert.True(Soundtrack.Sparks.Count >= 3);
        Assert.True(clips[Soundtrack.Title].Length >= 30);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_music_state_is_a_4_beat_transition_and_a_64_beat_loop(string state)
    {
        // At 48000 Hz, 4 beats are 88615.38 frames, rounded to 88615, and 64 beats are 1417846.15,
        // rounded to 1417846. The synthesizer must round the whole length once; rounding per beat
        // would drift away from this.
        Assert.Equal((int)Math.Round(4 * Beat * Rate), clips[Soundtrack.TransitionOf(state)].Frames);
        Assert.Equal((int)Math.Round(64 * Beat * Rate), clips[Soundtrack.LoopOf(state)].Frames);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void No_16_beats_of_a_loop_sound_like_any_other_16(string state)
    {
        var mono = SoundAnalysis.Mono(clips[Soundtrack.LoopOf(state)]);
        var quarter = mono.Length / 4;
        var sections = new double[4][];
        // A quarter of the 64 beats is 16 beats. OctaveBands reports levels relative to the
        // loudest band, so a section that only differs in volume counts as the same.
        for (var s = 0; s < 4; s++) sections[s] = SoundAnalysis.OctaveBands(mono[(s * quarter)..((s + 1) * quarter)], Rate);
        for (var i = 0; i < 4; i++)
            for (var j = i + 1; j < 4; j++)
            {
                double squares = 0;
                for (var b = 0; b < sections[i].Length; b++) squares += Math.Pow(sections[i][b] - sections[j][b], 2);
                // Root mean square difference over the nine bands. If one band differs by 1 dB and
                // the rest agree, the result is the square root of 1/9, about 0.33, which just
                // passes.
                var apart = Math.Sqrt(squares / sections[i].Length);
                Assert.True(apart >= 0.3, $"{state}: phrases {i + 1} and {j + 1} are only {apart:0.00} dB apart");
            }
    }

    [Fact]
    public void Every_biome_of_the_shipped_content_has_a_music_state_of_its_own()
    {
        var library = Voidbore.Game.World.WorldLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var states = library.Biomes.Values.Select(b => b.musicName).ToList();
        // Two biomes sharing a state would make the distinct count smaller than the full count.
        Assert.Equal(states.Count, states.Distinct().Count());
        Assert.All(states, s => Assert.Contains(s, Soundtrack.MusicStateNames));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_steps_across_its_seam_no_more_than_the_sound_around_the_seam_does(string name)
    {
        var clip = clips[name];
        // 10 ms worth of frames, examined on both sides of the seam.
        var around = Rate / 100;
        for (var channel = 0; channel < 2; channel++)
        {
            var x = SoundAnalysis.Channel(clip, channel);
            var n = x.Length;
            // The jump heard when playback wraps from the last frame to the first.
            var seam = Math.Abs(x[0] - x[n - 1]);
            var largest = 0f;
            // Starting at 1 keeps both indexes inside the clip and leaves the seam step itself out
            // of the maximum it is compared with.
            for (var i = 1; i < around; i++)
            {
                largest = Math.Max(largest, Math.Abs(x[i] - x[i - 1]));
                largest = Math.Max(largest, Math.Abs(x[n - i] - x[n - i - 1]));
            }
            Assert.True(seam <= largest + 1e-6f, $"{name} channel {channel}: seam step {seam}, largest step nearby {largest}");
        }
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Music_onsets_fall_within_a_few_milliseconds_of_the_sixteenth_note_grid(string state)
    {
        var step = Beat / 4 * Rate;
        foreach (var (name, loop) in new[] { (Soundtrack.LoopOf(state), true), (Soundtrack.TransitionOf(state), false) })
        {
            var onsets = SoundAnalysis.Onsets(SoundAnalysis.Mono(clips[name]), loop);
            // Only loops need a minimum count. Onsets skips the first 12 hops of a clip that does
            // not loop, so a short transition may yield few onsets or none.
            if (loop) Assert.True(onsets.Count >= 6, $"{name}: only {onsets.Count} onsets found");
            foreach (var onset in onsets)
            {
                var steps = onset / step;
                // Distance to the nearest grid line in milliseconds. At 48000 Hz a step is about
                // 5538.5 frames, so an onset at frame 5600 lies 61.5 frames late, or 1.3 ms.
                var offMs = Math.Abs(steps - Math.Round(steps)) * step * 1000.0 / Rate;
                Assert.True(offMs <= 5, $"{name}: onset at frame {onset} is {offMs:0.0} ms off the grid");
            }
        }
    }

    [Fact]
    public void The_title_music_keeps_to_its_own_grid()
    {
        // Sixteenth notes at 96 beats per minute, which is 7500 frames at 48000 Hz.
        var step = 60.0 / 96 / 4 * Rate;
        var onsets = SoundAnalysis.Onsets(SoundAnalysis.Mono(clips[Soundtrack.Title]), loop: true);

        Assert.True(onsets.Count >= 16);
        foreach (var onset in onsets)
        {
            var steps = onset / step;
            Assert.True(Math.Abs(steps - Math.Round(steps)) * step * 1000.0 / Rate <= 5, $"onset at {onset}");
        }
    }

    [Fact]
    public void Each_music_state_sounds_different_from_every_other_in_timbre_or_rhythm()
    {
        var step = Beat / 4 * Rate;
        var names = Soundtrack.MusicStateNames;
        var bands = new double[names.Count][];
        var rhythms = new HashSet<int>[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            var mono = SoundAnalysis.Mono(clips[Soundtrack.LoopOf(names[i])]);
            bands[i] = SoundAnalysis.OctaveBands(mono, Rate);
            rhythms[i] = new HashSet<int>();
            // Folds the 256 sixteenths of a loop onto a 16-beat pattern, so step 70 lands in slot
            // 6. An onset rounded up to step 256 wraps to slot 0.
            foreach (var onset in SoundAnalysis.Onsets(mono, loop: true)) rhythms[i].Add((int)Math.Round(onset / step) % 64);
        }

        for (var i = 0; i < names.Count; i++)
            for (var j = i + 1; j < names.Count; j++)
            {
                double squares = 0;
                for (var b = 0; b < bands[i].Length; b++) squares += Math.Pow(bands[i][b] - bands[j][b], 2);
                var timbre = Math.Sqrt(squares / bands[i].Length);
                var shared = rhythms[i].Intersect(rhythms[j]).Count();
                // The share of used slots that the two rhythms do not have in common. With 8
                // shared out of 12 used it is 0.33, enough to pass without any difference in
                // timbre.
                var rhythm = 1.0 - (double)shared / rhythms[i].Union(rhythms[j]).Count();
                Assert.True(timbre >= 1.5 || rhythm >= 0.3,
                    $"{names[i]} and {names[j]}: octave bands {timbre:0.0} dB apart, rhythms {rhythm:0.00} apart");
            }
    }

    [Fact]
    public void Every_state_can_be_asked_for_by_name_and_is_the_same_object_each_time()
    {
        foreach (var state in Soundtrack.MusicStateNames)
        {
            var audioState = Soundtrack.State(state);
            Assert.Same(audioState, Soundtrack.State(state));
            Assert.Equal(Soundtrack.TransitionOf(state), audioState.transition!.Name);
            Assert.Equal(Soundtrack.LoopOf(state), audioState.loop!.Name);
        }
    }
}
