namespace Voidbore.Runtime.Audio;

/// <summary>
/// The software mixer and the audio clock. The game thread creates voices and changes them; one
/// output thread pulls sound through <see cref="Render"/>. Rendering takes no lock and allocates
/// nothing: it reads each voice's mailbox, mixes every playing voice into a buffer made once, runs
/// the master limiter and advances the clock. The clock is frames rendered ÷ sample rate, so a start
/// scheduled at t lands on frame round(t × rate) whatever the game's frame rate.
/// </summary>
public sealed class AudioSystem
{
    public const int DefaultSampleRate = 48000;

    /// <summary>Frames mixed in one pass; longer requests are split.</summary>
    public const int BlockFrames = 1024;

    public const string SfxGroupName = "sfx";
    public const string MusicGroupName = "music";
    public const string SfxVolumeParameter = "sfxVolume";
    public const string MusicVolumeParameter = "musicVolume";

    private readonly object voicesGate = new();
    private readonly AudioGroup[] groups;
    private readonly float[] mix = new float[BlockFrames * 2];
    private readonly SoftLimiter limiter;
    private AudioVoice[] voices = Array.Empty<AudioVoice>();
    private long framesRendered;

    public AudioSystem(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Sfx = new AudioGroup(SfxGroupName, SfxVolumeParameter);
        Music = new AudioGroup(MusicGroupName, MusicVolumeParameter);
        groups = new[] { Sfx, Music };
        limiter = new SoftLimiter(sampleRate);
    }

    public int SampleRate { get; }
    public AudioGroup Sfx { get; }
    public AudioGroup Music { get; }
    public IReadOnlyList<AudioGroup> Groups => groups;

    public long FramesRendered => Volatile.Read(ref framesRendered);

    /// <summary>The audio clock in seconds: frames rendered ÷ sample rate.</summary>
    public double Clock => (double)FramesRendered / SampleRate;

    public int VoiceCount => Volatile.Read(ref voices).Length;

    /// <summary>The group called <paramref name="name"/> ("sfx", "music"), or none.</summary>
    public AudioGroup? FindGroup(string name)
    {
        foreach (var group in groups)
            if (string.Equals(group.Name, name, StringComparison.Ordinal)) return group;
        return null;
    }

    /// <summary>Sets an exposed mixer parameter ("sfxVolume", "musicVolume") in decibels; false for an unknown name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        var group = GroupOfParameter(name);
        if (group is null) return false;
        group.SetDecibels(decibels);
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        var group = GroupOfParameter(name);
        decibels = group?.Decibels ?? 0f;
        return group is not null;
    }

    private AudioGroup? GroupOfParameter(string name)
    {
        foreach (var group in groups)
            if (string.Equals(group.ParameterName, name, StringComparison.Ordinal)) return group;
        return null;
    }

    public AudioVoice CreateVoice(AudioGroup? output = null)
    {
        var voice = new AudioVoice(this) { Output = output };
        lock (voicesGate)
        {
            var grown = new AudioVoice[voices.Length + 1];
            voices.CopyTo(grown, 0);
            grown[^1] = voice;
            Volatile.Write(ref voices, grown);
        }
        return voice;
    }

    internal void Remove(AudioVoice voice)
    {
        lock (voicesGate)
        {
            var index = Array.IndexOf(voices, voice);
            if (index < 0) return;
            var shrunk = new AudioVoice[voices.Length - 1];
            Array.Copy(voices, 0, shrunk, 0, index);
            Array.Copy(voices, index + 1, shrunk, index, voices.Length - index - 1);
            Volatile.Write(ref voices, shrunk);
        }
    }

    internal long FrameOf(double time) => (long)Math.Round(time * SampleRate, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Renders the next frames of the mix into <paramref name="interleavedStereo"/> (left, right pairs)
    /// and advances the clock by as many frames. Call it from one thread at a time: the output's.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        var totalFrames = interleavedStereo.Length / 2;
        var done = 0;
        while (done < totalFrames)
        {
            var frames = Math.Min(BlockFrames, totalFrames - done);
            RenderBlock(interleavedStereo.Slice(2 * done, 2 * frames), frames);
            done += frames;
        }
        if ((interleavedStereo.Length & 1) != 0) interleavedStereo[^1] = 0f;
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        Array.Clear(mix, 0, 2 * frames);
        foreach (var group in groups) group.BeginBlock();
        var blockStart = framesRendered;
        var current = Volatile.Read(ref voices);
        foreach (var voice in current) voice.MixInto(mix, frames, blockStart);
        limiter.Process(mix, output, frames);
        Volatile.Write(ref framesRendered, blockStart + frames);
    }
}
