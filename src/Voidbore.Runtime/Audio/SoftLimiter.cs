using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
        // A quiet block after quiet ones passes through as it is: the loop below would change nothing.
        if (envelope == 0f && IsQuiet(mix.AsSpan(0, 2 * frames)))
        {
            mix.AsSpan(0, 2 * frames).CopyTo(output);
            return;
        }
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

    /// <summary>Every sample a number no louder than the threshold (a NaN fails the comparison).</summary>
    private static bool IsQuiet(ReadOnlySpan<float> samples)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var limit = Vector256.Create(Threshold);
            ref var first = ref MemoryMarshal.GetReference(samples);
            for (; i + 8 <= samples.Length; i += 8)
            {
                var block = Vector256.LoadUnsafe(ref first, (nuint)i);
                if (!Vector256.LessThanOrEqualAll(Vector256.Abs(block), limit)) return false;
            }
        }
        for (; i < samples.Length; i++)
            if (!(MathF.Abs(samples[i]) <= Threshold)) return false;
        return true;
    }
}
