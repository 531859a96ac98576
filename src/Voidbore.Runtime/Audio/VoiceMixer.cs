using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Voidbore.Runtime.Audio;

/// <summary>
/// The inner loops of the mixer: reads a stereo clip at a fractional rate with four-point
/// (Catmull-Rom) interpolation and adds it, scaled by a gain ramp, into the mix buffer.
/// Positions are 32.32 fixed point, so a voice at rate 1 stays on whole frames forever and its
/// clip comes through bit for bit (a straight copy loop takes that case).
/// The fast loop renders four frames at a time: it loads each frame's four-tap window, transposes
/// the windows so that each tap of the four frames sits in one vector, and sums the weighted taps.
/// </summary>
internal static class VoiceMixer
{
    public const long One = 1L << 32;

    // Steps that change across a block move in runs this long, so a pitch glide stays smooth.
    private const int GlideRun = 64;

    /// <summary>
    /// Renders up to <paramref name="count"/> frames from <paramref name="position"/>, moving the step
    /// linearly from <paramref name="stepStart"/> to <paramref name="stepEnd"/>; returns fewer frames
    /// when a clip that does not loop ends.
    /// </summary>
    public static int Render(float[] data, int clipFrames, bool loop, ref long position, long stepStart, long stepEnd,
        float[] mix, int mixOffset, int count, float gain, float gainStep)
    {
        if (clipFrames == 0 || count <= 0) return 0;
        if (stepStart == stepEnd || count <= GlideRun)
            return RenderRun(data, clipFrames, loop, ref position, stepStart, mix, mixOffset, count, gain, gainStep);

        var done = 0;
        while (done < count)
        {
            var run = Math.Min(GlideRun, count - done);
            var step = stepStart + (long)((stepEnd - stepStart) * ((done + 0.5 * run) / count));
            var rendered = RenderRun(data, clipFrames, loop, ref position, step, mix, mixOffset + done, run, gain + gainStep * done, gainStep);
            done += rendered;
            if (rendered < run) break;
        }
        return done;
    }

    private static int RenderRun(float[] data, int clipFrames, bool loop, ref long position, long step,
        float[] mix, int mixOffset, int count, float gain, float gainStep)
    {
        if (step == One && (position & (One - 1)) == 0)
            return Copy(data, clipFrames, loop, ref position, mix, mixOffset, count, gain, gainStep);

        var pos = position;
        var k = 0;
        var lastSafe = clipFrames - 3;
        while (k < count)
        {
            if (pos >= (long)clipFrames << 32)
            {
                if (!loop) break;
                pos %= (long)clipFrames << 32;
            }
            var i = (int)(pos >> 32);
            if (Avx2.IsSupported && Fma.IsSupported && i >= 1 && i <= lastSafe)
            {
                var safe = step == 0 ? count - k : (int)Math.Min(count - k, ((((long)lastSafe + 1) << 32) - 1 - pos) / step + 1);
                var groups = safe / 4;
                if (groups > 0)
                {
                    RenderFour(data, ref pos, step, mix, mixOffset + k, groups, gain + gainStep * k, gainStep);
                    k += 4 * groups;
                    continue;
                }
            }
            Interpolate(data, clipFrames, loop, i, (uint)pos, out var left, out var right);
            var g = gain + gainStep * k;
            var m = 2 * (mixOffset + k);
            mix[m] += left * g;
            mix[m + 1] += right * g;
            pos += step;
            k++;
        }
        position = pos;
        return k;
    }

    /// <summary>Four frames per pass, every window inside the clip; the caller checked the bounds.</summary>
    private static unsafe void RenderFour(float[] data, ref long position, long step, float[] mix, int mixOffset, int groups, float gain, float gainStep)
    {
        var pos = position;
        var lanes = Vector256.Create(pos, pos + step, pos + 2 * step, pos + 3 * step);
        var laneStep = Vector256.Create(4 * step);
        var fractionBits = Vector256.Create(0xFFFFFFFFL);
        var toUnit = Vector256.Create(1f / 16777216f);
        var g = Vector256.Create(gain, gain, gain + gainStep, gain + gainStep, gain + 2 * gainStep, gain + 2 * gainStep, gain + 3 * gainStep, gain + 3 * gainStep);
        var gStep = Vector256.Create(4 * gainStep);
        var half = Vector256.Create(0.5f);
        var oneAndHalf = Vector256.Create(1.5f);
        var two = Vector256.Create(2f);
        var minusTwoAndHalf = Vector256.Create(-2.5f);
        var minusHalf = Vector256.Create(-0.5f);
        var one = Vector256.Create(1f);
        fixed (float* clip = data)
        fixed (float* output = mix)
        {
            // Each window starts one frame before the frame it interpolates from.
            var windows = clip - 2;
            var o = output + 2 * mixOffset;
            for (var n = 0; n < groups; n++)
            {
                var w0 = Vector256.Load(windows + 2 * (int)(pos >> 32)).AsDouble();
                var w1 = Vector256.Load(windows + 2 * (int)((pos + step) >> 32)).AsDouble();
                var w2 = Vector256.Load(windows + 2 * (int)((pos + 2 * step) >> 32)).AsDouble();
                var w3 = Vector256.Load(windows + 2 * (int)((pos + 3 * step) >> 32)).AsDouble();
                pos += 4 * step;

                var lo01 = Avx.UnpackLow(w0, w1);
                var hi01 = Avx.UnpackHigh(w0, w1);
                var lo23 = Avx.UnpackLow(w2, w3);
                var hi23 = Avx.UnpackHigh(w2, w3);
                var before = Avx.Permute2x128(lo01, lo23, 0x20).AsSingle();
                var at = Avx.Permute2x128(hi01, hi23, 0x20).AsSingle();
                var after = Avx.Permute2x128(lo01, lo23, 0x31).AsSingle();
                var next = Avx.Permute2x128(hi01, hi23, 0x31).AsSingle();

                // The top 24 bits of each lane's fraction, once per channel.
                var bits = ((lanes & fractionBits) >>> 8).AsInt32();
                var f = Avx.ConvertToVector256Single(Avx2.Shuffle(bits, 0b10_10_00_00)) * toUnit;
                lanes += laneStep;

                var ff = f * f;
                var weightBefore = Fma.MultiplyAdd(Fma.MultiplyAddNegated(half, f, one), f, minusHalf) * f;
                var weightAt = Fma.MultiplyAdd(Fma.MultiplyAdd(oneAndHalf, f, minusTwoAndHalf), ff, one);
                var weightAfter = Fma.MultiplyAdd(Fma.MultiplyAddNegated(oneAndHalf, f, two), f, half) * f;
                var weightNext = Fma.MultiplyAdd(half, f, minusHalf) * ff;
                var sum = Fma.MultiplyAdd(weightBefore, before, Fma.MultiplyAdd(weightAt, at, Fma.MultiplyAdd(weightAfter, after, weightNext * next)));
                Vector256.Store(Fma.MultiplyAdd(sum, g, Vector256.Load(o)), o);
                g += gStep;
                o += 8;
            }
        }
        position = pos;
    }

    private static int Copy(float[] data, int clipFrames, bool loop, ref long position, float[] mix, int mixOffset, int count, float gain, float gainStep)
    {
        var i = (int)(position >> 32);
        var k = 0;
        while (k < count)
        {
            if (i >= clipFrames)
            {
                if (!loop) break;
                i %= clipFrames;
            }
            var run = Math.Min(count - k, clipFrames - i);
            CopyRun(data, 2 * i, mix, 2 * (mixOffset + k), run, gain + gainStep * k, gainStep);
            i += run;
            k += run;
        }
        position = (long)i << 32;
        return k;
    }

    private static void CopyRun(float[] data, int source, float[] mix, int target, int frames, float gain, float gainStep)
    {
        ref var src = ref MemoryMarshal.GetArrayDataReference(data);
        ref var dst = ref MemoryMarshal.GetArrayDataReference(mix);
        if ((uint)source + 2u * (uint)frames > (uint)data.Length || (uint)target + 2u * (uint)frames > (uint)mix.Length)
            throw new IndexOutOfRangeException();
        var k = 0;
        if (Vector256.IsHardwareAccelerated && frames >= 4)
        {
            var g = Vector256.Create(gain, gain, gain + gainStep, gain + gainStep, gain + 2 * gainStep, gain + 2 * gainStep, gain + 3 * gainStep, gain + 3 * gainStep);
            var gStep = Vector256.Create(4 * gainStep);
            for (; k + 4 <= frames; k += 4)
            {
                var t = (nuint)(target + 2 * k);
                var sum = Vector256.LoadUnsafe(ref dst, t) + Vector256.LoadUnsafe(ref src, (nuint)(source + 2 * k)) * g;
                sum.StoreUnsafe(ref dst, t);
                g += gStep;
            }
        }
        for (; k < frames; k++)
        {
            var g = gain + gainStep * k;
            mix[target + 2 * k] += data[source + 2 * k] * g;
            mix[target + 2 * k + 1] += data[source + 2 * k + 1] * g;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Interpolate(float[] data, int clipFrames, bool loop, int i, uint fractionBits, out float left, out float right)
    {
        var f = (fractionBits >> 8) * (1f / 16777216f);
        var ff = f * f;
        var w0 = ((1f - 0.5f * f) * f - 0.5f) * f;
        var w1 = (1.5f * f - 2.5f) * ff + 1f;
        var w2 = ((2f - 1.5f * f) * f + 0.5f) * f;
        var w3 = (0.5f * f - 0.5f) * ff;
        var a = Frame(clipFrames, loop, i - 1);
        var b = Frame(clipFrames, loop, i);
        var c = Frame(clipFrames, loop, i + 1);
        var d = Frame(clipFrames, loop, i + 2);
        left = w0 * At(data, a) + w1 * At(data, b) + w2 * At(data, c) + w3 * At(data, d);
        right = w0 * At(data, a, 1) + w1 * At(data, b, 1) + w2 * At(data, c, 1) + w3 * At(data, d, 1);
    }

    // The frame index to read, or −1 for silence outside a clip that does not loop.
    private static int Frame(int clipFrames, bool loop, int i)
    {
        if ((uint)i < (uint)clipFrames) return i;
        if (!loop) return -1;
        i %= clipFrames;
        return i < 0 ? i + clipFrames : i;
    }

    private static float At(float[] data, int frame, int channel = 0) => frame < 0 ? 0f : data[2 * frame + channel];
}
