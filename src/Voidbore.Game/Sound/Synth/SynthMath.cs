namespace Voidbore.Game.Sound.Synth;

/// <summary>Small helpers the voices share: pitch, decibels, band-limited steps and a soft clipper.</summary>
public static class SynthMath
{
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>The correction that removes aliasing from a step at phase 0 (polyBLEP).</summary>
    public static double PolyBlep(double phase, double increment)
    {
        if (phase < increment)
        {
            var t = phase / increment;
            return t + t - t * t - 1.0;
        }
        if (phase > 1.0 - increment)
        {
            var t = (phase - 1.0) / increment;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>A tanh-like curve, smooth and bounded by ±1.</summary>
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        var x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>A one-pole smoothing coefficient for a time constant in seconds.</summary>
    public static float Coefficient(double seconds, int rate) =>
        seconds <= 0 ? 0f : (float)Math.Exp(-1.0 / (seconds * rate));
}
