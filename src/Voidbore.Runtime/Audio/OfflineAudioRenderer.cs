namespace Voidbore.Runtime.Audio;

/// <summary>An output that renders only when asked, synchronously: tests step the audio clock frame by frame with it.</summary>
public sealed class OfflineAudioRenderer : IAudioOutput
{
    public OfflineAudioRenderer(AudioSystem system)
    {
        System = system;
    }

    public string Name => "offline";
    public bool IsAudible => false;
    public AudioSystem System { get; }

    public void Render(Span<float> interleavedStereo) => System.Render(interleavedStereo);

    /// <summary>Renders the next <paramref name="frames"/> frames and returns them interleaved (left, right).</summary>
    public float[] Render(int frames)
    {
        var buffer = new float[2 * frames];
        System.Render(buffer);
        return buffer;
    }

    /// <summary>Renders until the audio clock has reached <paramref name="time"/> seconds (frame round(time × rate)).</summary>
    public float[] RenderUntil(double time)
    {
        var target = (long)Math.Round(time * System.SampleRate, MidpointRounding.AwayFromZero);
        return Render((int)Math.Max(0, target - System.FramesRendered));
    }

    public void Dispose() { }
}
