namespace Voidbore.Runtime.Audio;

/// <summary>
/// The master limiter: a peak follower with instant attack and a smooth release. Below the
/// threshold it passes samples through untouched; above, it scales the signal so that no sample
/// ever exceeds the threshold, and lets the gain recover over about a tenth of a second.
/// </summary>
internal sealed class SoftLimiter
{
    public const float Threshold = 0.891f; // −1 dBFS

    private readonly float release;
    private float envelope;

    public SoftLimiter(int sampleRate, double releaseSeconds = 0.12)
    {
        release = (float)Math.Exp(-1.0 / (releaseSeconds * sampleRate));
    }

    /// <summary>Limits <paramref name="frames"/> interleaved stereo frames of <paramref name="mix"/> into <paramref name="output"/>.</summary>
    public void Process(float[] mix, Span<float> output, int frames)
    {
        var env = envelope;
        for (var k = 0; k < frames; k++)
        {
            var left = mix[2 * k];
            var right = mix[2 * k + 1];
            if (float.IsNaN(left)) left = 0f;
            if (float.IsNaN(right)) right = 0f;
            var peak = Math.Max(Math.Abs(left), Math.Abs(right));
            env *= release;
            if (peak > env) env = peak;
            if (env > Threshold)
            {
                var scale = Threshold / env;
                left *= scale;
                right *= scale;
            }
            else
            {
                // Below the threshold the envelope's value no longer matters: the next loud peak sets it.
                env = 0f;
            }
            output[2 * k] = left;
            output[2 * k + 1] = right;
        }
        envelope = env;
    }
}
