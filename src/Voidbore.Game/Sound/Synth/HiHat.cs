/*
 * Renders hats and cymbals from one recipe, with the factory methods differing just in field
 * values. A metallic ring shared by both channels is mixed with separate noise for each, high
 * passed, and topped with a band of noise near 10 kHz. Decay sets the length whatever the gate:
 * 0.25 seconds for the closed hat, 7.15 for the crash.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>Metallic squares and noise, high passed: closed with a short decay, open with a long one. Cymbals are the same with a longer ring.</summary>
public sealed class HiHat : Instrument
{
    public double Decay = 0.045;
    public double Tune = 420;
    public double HighPass = 7000;
    public float Metal = 0.6f;
    public float Level = 0.22f;

    /// <summary>
    /// Each call returns a new instance, so changing its public fields does not affect other
    /// tracks.
    /// </summary>
    public static HiHat Closed() => new();
    public static HiHat Open() => new() { Decay = 0.22, Level = 0.16f };
    public static HiHat Crash() => new() { Decay = 1.3, Tune = 540, HighPass = 4500, Metal = 0.45f, Level = 0.22f };
    public static HiHat Ride() => new() { Decay = 0.6, Tune = 610, HighPass = 6000, Metal = 0.7f, Level = 0.12f };

    public override double Duration(double gateSeconds) => Decay * Envelope.TailConstants;

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var metal = new MetalNoise(Tune, seed);
        var left = new Noise(seed * 11 + 3);
        var right = new Noise(seed * 13 + 7);
        var highL = StateVariableFilter.Create(HighPass, 0.9, rate);
        var highR = StateVariableFilter.Create(HighPass * 1.05, 0.9, rate);
        var shineL = StateVariableFilter.Create(10000, 1.0, rate);
        var shineR = StateVariableFilter.Create(10500, 1.0, rate);
        var factor = Math.Exp(-1.0 / (Decay * rate));
        double amp = 1;
        var gain = Level * velocity;
        for (var i = 0; i < into.Length; i++)
        {
            // Counted in frames, not seconds: 12 frames are 0.25 ms at 48 kHz and longer at lower
            // rates.
            var attack = i < 12 ? i / 12f : 1f;
            // Drawn once per frame and used for both channels; a second call would advance the
            // phases again and double the pitch.
            var ring = metal.Next(rate) * Metal;
            var l = highL.HighPass(ring + left.Next() * (1 - Metal)) + 0.4f * shineL.BandPass(left.Next());
            var r = highR.HighPass(ring + right.Next() * (1 - Metal)) + 0.4f * shineR.BandPass(right.Next());
            var a = (float)amp * gain * attack;
            into.Left[i] += l * a;
            into.Right[i] += r * a;
            amp *= factor;
        }
    }
}
