namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// Two channels of float samples. A wrapping buffer is circular: whatever is written past its end
/// lands at its start, which is how a loop's ringing notes carry over its seam. A rented buffer
/// borrows its arrays from the synthesizer's pool (they may be longer than <see cref="Length"/>) and gives
/// them back when disposed, so rendering thousands of notes does not churn the large-object heap.
/// </summary>
public sealed class StereoBuffer : IDisposable
{
    /// <summary>Frames from which a pass over the buffer is shared among the cores, in pieces of this many.</summary>
    internal const int ParallelFrom = 1 << 16;

    private bool pooled;

    public StereoBuffer(int length, int rate, bool wrap = false)
    {
        Left = new float[length];
        Right = new float[length];
        Length = length;
        Rate = rate;
        Wrap = wrap;
    }

    private StereoBuffer(float[] left, float[] right, int length, int rate, bool wrap)
    {
        Left = left;
        Right = right;
        Length = length;
        Rate = rate;
        Wrap = wrap;
        pooled = true;
    }

    public static StereoBuffer Rent(int length, int rate, bool wrap = false)
    {
        var left = SamplePool.Shared.Rent(length);
        var right = SamplePool.Shared.Rent(length);
        Array.Clear(left, 0, length);
        Array.Clear(right, 0, length);
        return new StereoBuffer(left, right, length, rate, wrap);
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int Length { get; }
    public int Rate { get; }
    public bool Wrap { get; }

    public void Dispose()
    {
        if (!pooled) return;
        pooled = false;
        SamplePool.Shared.Return(Left);
        SamplePool.Shared.Return(Right);
    }

    public void Add(int frame, float left, float right)
    {
        if ((uint)frame >= (uint)Length)
        {
            if (!Wrap || Length == 0) return;
            frame %= Length;
            if (frame < 0) frame += Length;
        }
        Left[frame] += left;
        Right[frame] += right;
    }

    /// <summary>Adds <paramref name="source"/> starting at <paramref name="frame"/>, scaled and panned (−1 left, +1 right, equal power).</summary>
    public void Mix(StereoBuffer source, int frame = 0, float gain = 1f, float pan = 0f)
    {
        var (leftGain, rightGain) = PanGains(gain, pan);
        var inside = Math.Max(0, Math.Min(source.Length, Length - frame));
        var first = Math.Max(0, -frame);
        if (!Wrap || source.Length <= Length && frame >= 0)
        {
            if (inside - first >= ParallelFrom)
            {
                // A whole track into a song's mix: every frame is summed on its own, so the frames can be shared out.
                var target = this;
                Parallel.For(0, (inside - first + ParallelFrom - 1) / ParallelFrom, chunk =>
                {
                    var from = first + chunk * ParallelFrom;
                    target.MixRange(source, frame, from, Math.Min(inside, from + ParallelFrom), leftGain, rightGain);
                });
            }
            else MixRange(source, frame, first, inside, leftGain, rightGain);
            if (!Wrap) return;
            for (var i = inside; i < source.Length; i++) Add(frame + i, source.Left[i] * leftGain, source.Right[i] * rightGain);
            return;
        }
        for (var i = 0; i < source.Length; i++) Add(frame + i, source.Left[i] * leftGain, source.Right[i] * rightGain);
    }

    private void MixRange(StereoBuffer source, int frame, int from, int to, float leftGain, float rightGain)
    {
        for (var i = from; i < to; i++)
        {
            Left[frame + i] += source.Left[i] * leftGain;
            Right[frame + i] += source.Right[i] * rightGain;
        }
    }

    /// <summary>What <see cref="Mix"/> multiplies each side by, for a gain and a pan (−1 left, +1 right, equal power).</summary>
    public static (float Left, float Right) PanGains(float gain, float pan)
    {
        var angle = (pan + 1f) * MathF.PI / 4f;
        return (gain * MathF.Cos(angle) * MathF.Sqrt(2f), gain * MathF.Sin(angle) * MathF.Sqrt(2f));
    }

    public void Scale(float gain)
    {
        for (var i = 0; i < Length; i++)
        {
            Left[i] *= gain;
            Right[i] *= gain;
        }
    }

    public float Peak()
    {
        var peak = 0f;
        for (var i = 0; i < Length; i++) peak = Math.Max(peak, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        return peak;
    }

    public float Rms()
    {
        if (Length == 0) return 0f;
        double sum = 0;
        for (var i = 0; i < Length; i++) sum += Left[i] * (double)Left[i] + Right[i] * (double)Right[i];
        return (float)Math.Sqrt(sum / (2.0 * Length));
    }

    /// <summary>The first <paramref name="frames"/> frames interleaved (left, right), as a clip holds them.</summary>
    public float[] ToInterleaved(int frames)
    {
        frames = Math.Min(frames, Length);
        var result = new float[2 * frames];
        for (var i = 0; i < frames; i++)
        {
            result[2 * i] = Left[i];
            result[2 * i + 1] = Right[i];
        }
        return result;
    }

    /// <summary>Fades the last <paramref name="frames"/> frames before <paramref name="end"/> to silence and clears everything after.</summary>
    public void FadeOutBefore(int end, int frames)
    {
        end = Math.Min(end, Length);
        for (var i = Math.Max(0, end - frames); i < end; i++)
        {
            var gain = (float)(end - i) / frames;
            Left[i] *= gain;
            Right[i] *= gain;
        }
        if (end < Length)
        {
            Array.Clear(Left, end, Length - end);
            Array.Clear(Right, end, Length - end);
        }
    }
}
