using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Tests.Support;

/// <summary>Measurements a listener's ear stands in for: onsets, band energies, seams.</summary>
internal static class SoundAnalysis
{
    public const int Hop = 128;

    public static float[] Mono(AudioClip clip)
    {
        var mono = new float[clip.Frames];
        var samples = clip.Samples;
        for (var i = 0; i < mono.Length; i++) mono[i] = 0.5f * (samples[2 * i] + samples[2 * i + 1]);
        return mono;
    }

    public static float[] Channel(AudioClip clip, int channel)
    {
        var result = new float[clip.Frames];
        for (var i = 0; i < result.Length; i++) result[i] = clip.Samples[2 * i + channel];
        return result;
    }

    /// <summary>
    /// Frames where a new sound starts. The signal's first difference (which favours the bright edge of
    /// an attack over low, slowly swelling sound) is cut into hops of 128 frames; an onset is a hop with
    /// five times the mean energy of the 32 ms before it and at least a third of the clip's mean energy,
    /// at most one per 40 ms, placed at the first frame of its attack. A loop is read around its seam.
    /// </summary>
    public static List<int> Onsets(float[] mono, bool loop)
    {
        var length = mono.Length;
        var edge = new float[length];
        for (var i = 0; i < length; i++)
        {
            var previous = i > 0 ? mono[i - 1] : loop ? mono[length - 1] : 0f;
            edge[i] = mono[i] - previous;
        }
        var hops = length / Hop;
        var energy = new double[hops];
        double total = 0;
        for (var h = 0; h < hops; h++)
        {
            double sum = 0;
            for (var i = h * Hop; i < (h + 1) * Hop; i++) sum += edge[i] * (double)edge[i];
            energy[h] = sum / Hop;
            total += energy[h];
        }
        var mean = total / Math.Max(1, hops);
        const int history = 12;
        const int refractory = 15;
        var onsets = new List<int>();
        var last = -refractory;
        for (var h = loop ? 0 : history; h < hops; h++)
        {
            double before = 0;
            for (var k = 1; k <= history; k++) before += energy[((h - k) % hops + hops) % hops];
            before /= history;
            if (energy[h] <= 5 * before || energy[h] < mean / 3 || h - last < refractory) continue;
            last = h;
            var from = Math.Max(0, (h - 1) * Hop);
            var to = (h + 1) * Hop;
            var peak = 0f;
            for (var i = from; i < to; i++) peak = Math.Max(peak, Math.Abs(edge[i]));
            var at = from;
            while (Math.Abs(edge[at]) < 0.25f * peak) at++;
            onsets.Add(at);
        }
        return onsets;
    }

    /// <summary>Mean energy in octave bands from 63 Hz to 16 kHz, in decibels, relative to the loudest band.</summary>
    public static double[] OctaveBands(float[] mono, int rate)
    {
        double[] centres = { 63, 125, 250, 500, 1000, 2000, 4000, 8000, 16000 };
        var bands = new double[centres.Length];
        for (var b = 0; b < centres.Length; b++)
        {
            // Two cascaded band passes a little under an octave wide.
            var first = new Biquad(centres[b], 1.4, rate);
            var second = new Biquad(centres[b], 1.4, rate);
            double sum = 0;
            foreach (var x in mono)
            {
                var y = second.Process(first.Process(x));
                sum += y * y;
            }
            bands[b] = 10 * Math.Log10(sum / mono.Length + 1e-20);
        }
        var top = bands.Max();
        for (var b = 0; b < bands.Length; b++) bands[b] -= top;
        return bands;
    }

    /// <summary>A textbook constant-peak band-pass biquad.</summary>
    private sealed class Biquad
    {
        private readonly double b0, b2, a1, a2;
        private double x1, x2, y1, y2;

        public Biquad(double hz, double q, int rate)
        {
            var w = 2 * Math.PI * hz / rate;
            var alpha = Math.Sin(w) / (2 * q);
            var a0 = 1 + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2 * Math.Cos(w) / a0;
            a2 = (1 - alpha) / a0;
        }

        public double Process(double x)
        {
            var y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
