namespace Voidbore.Runtime.Audio;

/// <summary>
/// A sound in memory: 32-bit float PCM, interleaved stereo (left, right) at <see cref="SampleRate"/>.
/// The samples are shared with the mixer, so a clip is immutable once made.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, float[] interleavedStereo, int sampleRate = AudioSystem.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if (interleavedStereo.Length % 2 != 0) throw new ArgumentException("Stereo samples come in pairs.", nameof(interleavedStereo));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        samples = interleavedStereo;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Frames => samples.Length / 2;
    public double Length => (double)Frames / SampleRate;
    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    /// <summary>A clip from a mono signal, copied to both channels.</summary>
    public static AudioClip FromMono(string name, ReadOnlySpan<float> mono, int sampleRate = AudioSystem.DefaultSampleRate)
    {
        var stereo = new float[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] = mono[i];
            stereo[2 * i + 1] = mono[i];
        }
        return new AudioClip(name, stereo, sampleRate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
