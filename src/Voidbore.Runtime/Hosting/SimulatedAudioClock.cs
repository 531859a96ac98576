using Voidbore.Runtime.Audio;

namespace Voidbore.Runtime.Hosting;

/// <summary>
/// Runs the mixer from simulated time where no sound card pulls it: each step mixes round(seconds × rate)
/// frames into a buffer made once, so the audio clock follows the frames and sounds end on time.
/// </summary>
public sealed class SimulatedAudioClock
{
    private readonly AudioSystem audio;
    private float[] buffer = [];
    private int lastLength;

    public SimulatedAudioClock(AudioSystem audio) { this.audio = audio; }

    /// <summary>What the last step mixed, interleaved stereo; it is overwritten by the next step.</summary>
    public ReadOnlySpan<float> LastMixed => buffer.AsSpan(0, lastLength);

    /// <summary>Mixes the sound of <paramref name="seconds"/> of real time.</summary>
    public void Advance(double seconds)
    {
        lastLength = 0;
        if (!(seconds > 0)) return;
        var frames = (int)Math.Round(seconds * audio.SampleRate, MidpointRounding.AwayFromZero);
        if (frames <= 0) return;
        if (buffer.Length < 2 * frames) buffer = new float[2 * frames];
        lastLength = 2 * frames;
        audio.Render(buffer.AsSpan(0, lastLength));
    }
}
