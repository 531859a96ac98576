/*
 * Runs three independent measurements in turn and writes their figures to the caller's writer. The
 * first two build an audio system full of looping noise voices and call its render method
 * directly, so speed is limited by the processor and not by a sound device. The allocation test
 * renders on a thread of its own while the calling thread keeps changing voices. The last one
 * times synthesis of the soundtrack against loading it from a temporary cache folder.
 */
using System.Diagnostics;
using Voidbore.Game.Composition;
using Voidbore.Game.Sound;
using Voidbore.Runtime.Audio;

namespace Voidbore.Bench.Audio;

/// <summary>
/// The mixer's real-time factor with 64 pitched voices, the bytes the audio thread allocates, and
/// the start-up cost of the soundtrack, each printed against its goal.
/// </summary>
public static class AudioBench
{
    private const int Rate = AudioSystem.DefaultSampleRate;
    private const int Voices = 64;
    private const int Block = 512;
    private const int ClipSeconds = 3;

    public static void Run(TextWriter o)
    {
        MixerRealTimeFactor(o);
        AudioThreadAllocations(o);
        SoundtrackStartup(o);
    }

    /// <summary>
    /// Looping keeps the voices sounding past the end of the 3 s clip, so the load stays constant
    /// for the whole measurement. With pitched set, pitches run from 0.75 to about 1.575 (0.75 + 63
    /// × 0.0131), a different one for each voice.
    /// </summary>
    private static AudioSystem PitchedVoices(bool pitched)
    {
        var system = new AudioSystem(Rate);
        var clip = Noise("bench", ClipSeconds * Rate);
        for (var i = 0; i < Voices; i++)
        {
            var voice = system.CreateVoice(i % 2 == 0 ? system.Sfx : system.Music);
            voice.Clip = clip;
            voice.Loop = true;
            voice.Volume = 0.02f;
            voice.Pitch = pitched ? 0.75f + i * 0.0131f : 1f;
            voice.Play();
        }
        return system;
    }

    private static void MixerRealTimeFactor(TextWriter o)
    {
        var pitched = Measure(PitchedVoices(true));
        var plain = Measure(PitchedVoices(false));
        o.WriteLine($"mixer, {Voices} voices with pitch at {Rate} Hz: real-time factor {pitched:0} (goal >= 200)");
        // The factors are inverse to time, so plain over pitched is the cost ratio: 400 against
        // 200 prints 2.00x.
        o.WriteLine($"mixer, {Voices} voices at pitch 1 (baseline): real-time factor {plain:0}; pitched costs {plain / pitched:0.00}x the plain copy");
    }

    /// <summary>
    /// Returns seconds of audio rendered per second of wall time, from the fastest of three rounds
    /// after a warm-up of a tenth of a round. The division into blocks drops a remainder, so the
    /// result counts blocks × Block frames and not the nominal 20 s. About 20 s rendered in 0.1 s
    /// gives 200.
    /// </summary>
    private static double Measure(AudioSystem system)
    {
        var buffer = new float[2 * Block];
        const int audioSeconds = 20;
        var blocks = audioSeconds * Rate / Block;
        for (var i = 0; i < blocks / 10; i++) system.Render(buffer);
        var best = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < blocks; i++) system.Render(buffer);
            best = Math.Min(best, clock.Elapsed.TotalSeconds);
        }
        return (double)blocks * Block / Rate / best;
    }

    private static void AudioThreadAllocations(TextWriter o)
    {
        var system = PitchedVoices(true);
        var voices = new List<AudioVoice>();
        var clip = Noise("event", Rate / 4);
        for (var i = 0; i < 8; i++)
        {
            var v = system.CreateVoice(system.Sfx);
            v.Clip = clip;
            voices.Add(v);
        }
        // Written by the audio thread and read here only after Join, which makes its last writes
        // visible.
        long allocated = 0;
        long frames = 0;
        var stop = false;
        var audio = new Thread(() =>
        {
            var buffer = new float[2 * Block];
            // Rendered before the counter is read, so one-time allocations of the first call stay
            // out of the figure.
            system.Render(buffer);
            // The counter belongs to the calling thread, so it must be read inside this thread;
            // what the posting loop allocates is not included.
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (!Volatile.Read(ref stop))
            {
                system.Render(buffer);
                frames += Block;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        })
        { Name = "bench audio" };
        audio.Start();
        var clock = Stopwatch.StartNew();
        var n = 0;
        while (clock.Elapsed.TotalSeconds < 1.0)
        {
            // The increment happens here, so the values below use the already advanced n. Each of
            // the eight voices is rescheduled every eighth pass.
            var v = voices[n++ % voices.Count];
            v.PlayScheduled(system.Clock + 0.005);
            v.Volume = (n % 10) / 10f;
            v.Pitch = 0.5f + (n % 5) / 4f;
            system.SetFloat("sfxVolume", -(n % 20));
            Thread.Sleep(1);
        }
        Volatile.Write(ref stop, true);
        audio.Join();
        // Seconds of audio rendered, not elapsed time; the lower bound in the division below
        // covers a run that rendered no frames.
        var seconds = (double)frames / Rate;
        o.WriteLine($"audio thread: {allocated / Math.Max(seconds, 1e-9):0} bytes allocated per second of audio over {seconds:0} s rendered while the game thread posted {n} changes (goal 0)");
    }

    private static AudioClip Noise(string name, int frames)
    {
        // The fixed seed gives identical samples on every run, two per frame, between -1 and 1.
        var random = new Random(7);
        var data = new float[2 * frames];
        for (var i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() * 2 - 1);
        return new AudioClip(name, data);
    }

    private static void SoundtrackStartup(TextWriter o)
    {
        var clock = Stopwatch.StartNew();
        var clips = Soundtrack.Synthesize(Rate);
        var first = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        // Repeated only for its time, now that the code has been compiled; the clips of the first
        // call are the ones saved below.
        Soundtrack.Synthesize(Rate);
        var again = clock.Elapsed.TotalMilliseconds;
        double seconds = 0;
        foreach (var clip in clips.Values) seconds += clip.Length;

        // The process id keeps benches running at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), $"voidbore-bench-sound-{Environment.ProcessId}");
        try
        {
            SoundtrackCache.TrySave(folder, SoundtrackCache.Key(Soundtrack.SynthVersion, Rate), Rate, clips);
            var best = double.MaxValue;
            for (var i = 0; i < 5; i++)
            {
                clock.Restart();
                Soundtrack.Load(Rate, useCache: true, cacheDirectory: folder);
                best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
            }
            o.WriteLine($"soundtrack: {clips.Count} clips, {seconds:0.0} s of audio; synthesized in {first:0} ms on first use (code not yet compiled), {again:0} ms after (goal <= 1000 ms)");
            o.WriteLine($"soundtrack from the cache: {best:0.0} ms (goal <= 50 ms), {again / best:0}x faster than synthesizing");
        }
        finally
        {
            // Deleting a missing folder throws, hence the check.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
