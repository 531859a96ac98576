namespace Voidbore.Runtime.Audio;

/// <summary>
/// One playing slot in the mixer, driven from the game thread. Every change is written into a
/// mailbox guarded by a sequence counter (a seqlock): the game thread never waits, and the mixer
/// thread picks up the latest consistent state at the start of its next block, or a block later
/// if it caught a write half-way. Volume and pitch are single floats and are read directly.
/// Starts and stops land on exact frames of the audio clock.
/// </summary>
public sealed class AudioVoice : IDisposable
{
    public const float MaxPitch = 8f;

    /// <summary>Frames over which a stop fades out, so a cut never clicks.</summary>
    public const int DeclickFrames = 128;

    internal const long NoEnd = long.MaxValue;
    internal const long StartNow = long.MinValue;

    private readonly AudioSystem system;
    private readonly object writeGate = new();

    // The game thread's view.
    private AudioClip? clip;
    private bool loop;
    private AudioGroup? output;
    private bool playing;
    private int playGeneration;
    private long startFrame = StartNow;
    private long endFrame = NoEnd;
    private bool disposed;

    // The mailbox. Odd version: a write is under way.
    private int version;
    private AudioClip? boxClip;
    private bool boxLoop;
    private AudioGroup? boxOutput;
    private bool boxPlaying;
    private int boxGeneration;
    private long boxStart = StartNow;
    private long boxEnd = NoEnd;
    private float boxVolume = 1f;
    private float boxPitch = 1f;

    // Written by the mixer when a play of this generation has ended by itself or by a stop.
    private int endedGeneration;

    // The mixer thread's state.
    private int seenVersion;
    private AudioClip? mixClip;
    private bool mixLoop;
    private AudioGroup? mixOutput;
    private bool mixPlaying;
    private int mixGeneration;
    private bool mixActive;
    private bool mixStarted;
    private long mixStart;
    private long mixEnd = NoEnd;
    private long position;
    private long step = VoiceMixer.One;
    private float gain;

    internal AudioVoice(AudioSystem system)
    {
        this.system = system;
    }

    public AudioSystem System => system;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            lock (writeGate)
            {
                if (ReferenceEquals(clip, value)) return;
                clip = value;
                // Handing a source a new clip stops what it was playing.
                playing = false;
                Publish();
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            lock (writeGate)
            {
                if (loop == value) return;
                loop = value;
                Publish();
            }
        }
    }

    /// <summary>Linear volume, clamped to [0, 1].</summary>
    public float Volume
    {
        get => Volatile.Read(ref boxVolume);
        set => Volatile.Write(ref boxVolume, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Playback rate: 1 is the clip as recorded, 0.5 an octave down and half as fast.</summary>
    public float Pitch
    {
        get => Volatile.Read(ref boxPitch);
        set => Volatile.Write(ref boxPitch, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, MaxPitch));
    }

    /// <summary>The mixer group the voice plays through; none means straight to the master.</summary>
    public AudioGroup? Output
    {
        get => output;
        set
        {
            lock (writeGate)
            {
                if (ReferenceEquals(output, value)) return;
                output = value;
                Publish();
            }
        }
    }

    /// <summary>True from a play until the clip ends, a scheduled end passes or the voice is stopped; a start still waiting counts as playing.</summary>
    public bool IsPlaying => playing && Volatile.Read(ref endedGeneration) != playGeneration;

    /// <summary>Starts the clip from its beginning at the next frame the mixer renders.</summary>
    public void Play() => StartAt(StartNow);

    /// <summary>Starts the clip from its beginning at audio-clock time <paramref name="time"/> (frame round(time × rate)); a time already past starts at once.</summary>
    public void PlayScheduled(double time) => StartAt(double.IsFinite(time) ? system.FrameOf(time) : StartNow);

    /// <summary>Ends the current or scheduled play at audio-clock time <paramref name="time"/>: the frame round(time × rate) is the first one silent.</summary>
    public void SetScheduledEndTime(double time)
    {
        lock (writeGate)
        {
            endFrame = double.IsFinite(time) ? system.FrameOf(time) : NoEnd;
            Publish();
        }
    }

    public void Stop()
    {
        lock (writeGate)
        {
            if (!playing) return;
            playing = false;
            Publish();
        }
    }

    /// <summary>Takes the voice out of the mixer; it falls silent at once.</summary>
    public void Dispose()
    {
        lock (writeGate)
        {
            if (disposed) return;
            disposed = true;
            playing = false;
            Publish();
        }
        system.Remove(this);
    }

    private void StartAt(long frame)
    {
        lock (writeGate)
        {
            if (clip is null || disposed) return;
            playing = true;
            playGeneration++;
            startFrame = frame;
            // A new play forgets an end time meant for the previous one.
            endFrame = NoEnd;
            Publish();
        }
    }

    private void Publish()
    {
        var v = version;
        Volatile.Write(ref version, v + 1);
        Interlocked.MemoryBarrier();
        boxClip = clip;
        boxLoop = loop;
        boxOutput = output;
        boxPlaying = playing;
        boxGeneration = playGeneration;
        boxStart = startFrame;
        boxEnd = endFrame;
        Volatile.Write(ref version, v + 2);
    }

    // ---- Mixer thread from here on. ----

    /// <summary>Takes the latest consistent mailbox state; a torn read is retried at the next block.</summary>
    private void Sync(long blockStart)
    {
        var v = Volatile.Read(ref version);
        if (v == seenVersion || (v & 1) != 0) return;
        var newClip = boxClip;
        var newLoop = boxLoop;
        var newOutput = boxOutput;
        var newPlaying = boxPlaying;
        var newGeneration = boxGeneration;
        var newStart = boxStart;
        var newEnd = boxEnd;
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref version) != v) return;
        seenVersion = v;

        mixLoop = newLoop;
        mixOutput = newOutput;
        if (newGeneration != mixGeneration)
        {
            mixGeneration = newGeneration;
            mixPlaying = newPlaying;
            if (newPlaying && newClip is not null)
            {
                mixClip = newClip;
                mixActive = true;
                mixStarted = false;
                mixStart = newStart == StartNow ? blockStart : Math.Max(newStart, blockStart);
                mixEnd = newEnd;
                position = 0;
            }
            else
            {
                Finish();
            }
            return;
        }

        if (!mixActive) return;
        if (newPlaying)
        {
            mixEnd = newEnd;
        }
        else if (mixPlaying)
        {
            mixPlaying = false;
            if (!mixStarted) Finish();
            else mixEnd = Math.Min(newEnd, blockStart + DeclickFrames);
        }
    }

    private void Finish()
    {
        mixActive = false;
        mixStarted = false;
        Volatile.Write(ref endedGeneration, mixGeneration);
    }

    /// <summary>Adds this voice's next <paramref name="frames"/> frames into <paramref name="mix"/> (interleaved stereo).</summary>
    internal void MixInto(float[] mix, int frames, long blockStart)
    {
        Sync(blockStart);
        if (!mixActive) return;
        var playingClip = mixClip!;

        var offset = 0;
        var targetVolume = Volatile.Read(ref boxVolume);
        var targetStep = (long)Math.Round(Volatile.Read(ref boxPitch) * (double)playingClip.SampleRate / system.SampleRate * VoiceMixer.One);
        if (!mixStarted)
        {
            if (mixStart >= blockStart + frames) return;
            offset = (int)Math.Max(0, mixStart - blockStart);
            mixStarted = true;
            position = 0;
            gain = targetVolume;
            step = targetStep;
        }

        var endRelative = mixEnd == NoEnd ? long.MaxValue : mixEnd - blockStart;
        if (endRelative <= offset)
        {
            Finish();
            return;
        }

        var ramp = new GainRamp(gain, targetVolume, offset, frames, mixOutput);
        var stop = (int)Math.Min(frames, endRelative);
        var fadeStart = endRelative == long.MaxValue ? int.MaxValue : (int)Math.Max(offset, endRelative - DeclickFrames);

        var plainEnd = Math.Min(stop, fadeStart);
        var ended = false;
        if (plainEnd > offset)
        {
            var segmentGain = ramp.At(offset);
            var segmentGainStep = (ramp.At(plainEnd) - segmentGain) / (plainEnd - offset);
            var rendered = VoiceMixer.Render(playingClip.Data, playingClip.Frames, mixLoop, ref position, step, StepAt(targetStep, plainEnd, offset, frames),
                mix, offset, plainEnd - offset, segmentGain, segmentGainStep);
            ended = rendered < plainEnd - offset;
        }
        if (!ended && stop > fadeStart)
        {
            var fadeGain = ramp.At(fadeStart) * (endRelative - fadeStart) / DeclickFrames;
            var fadeGainEnd = ramp.At(stop) * (endRelative - stop) / DeclickFrames;
            var rendered = VoiceMixer.Render(playingClip.Data, playingClip.Frames, mixLoop, ref position, StepAt(targetStep, fadeStart, offset, frames), StepAt(targetStep, stop, offset, frames),
                mix, fadeStart, stop - fadeStart, fadeGain, (fadeGainEnd - fadeGain) / (stop - fadeStart));
            ended = rendered < stop - fadeStart;
        }

        gain = targetVolume;
        step = targetStep;
        if (ended || endRelative <= frames) Finish();
    }

    // The step glides from the block's first frame to its last.
    private long StepAt(long target, int frame, int offset, int frames) =>
        step + (long)((target - step) * ((double)(frame - offset) / (frames - offset)));

    /// <summary>The voice's gain across one block: its own volume ramp times its group's.</summary>
    private readonly struct GainRamp
    {
        private readonly float voiceStart;
        private readonly float voiceSlope;
        private readonly int offset;
        private readonly float groupStart;
        private readonly float groupSlope;

        public GainRamp(float voiceFrom, float voiceTo, int offset, int frames, AudioGroup? group)
        {
            voiceStart = voiceFrom;
            voiceSlope = (voiceTo - voiceFrom) / (frames - offset);
            this.offset = offset;
            groupStart = group?.BlockStartGain ?? 1f;
            groupSlope = ((group?.CurrentGain ?? 1f) - groupStart) / frames;
        }

        public float At(int frame) => (voiceStart + voiceSlope * (frame - offset)) * (groupStart + groupSlope * frame);
    }
}
