/*
 * Sums six square waves whose phases live in the struct and move on with each call to Next. Keep
 * it in one mutable variable: a copy would run on separately from the same phases.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>Six square waves at clashing frequencies: the metallic ring under hats and cymbals.</summary>
public struct MetalNoise
{
    private static readonly double[] Ratios = { 1.0, 1.4827, 1.8003, 2.5462, 2.6304, 3.8968 };
    private double p0, p1, p2, p3, p4, p5;
    private readonly double baseHz;

    public MetalNoise(double baseHz, uint seed)
    {
        this.baseHz = baseHz;
        var noise = new Noise(seed + 101);
        // Scattered starting phases keep the squares from all switching together on the first
        // frame, and the seed varies them between notes.
        p0 = noise.NextUnit(); p1 = noise.NextUnit(); p2 = noise.NextUnit();
        p3 = noise.NextUnit(); p4 = noise.NextUnit(); p5 = noise.NextUnit();
    }

    public float Next(int rate)
    {
        var step = baseHz / rate;
        var sum = Square(ref p0, step * Ratios[0]) + Square(ref p1, step * Ratios[1]) + Square(ref p2, step * Ratios[2])
            + Square(ref p3, step * Ratios[3]) + Square(ref p4, step * Ratios[4]) + Square(ref p5, step * Ratios[5]);
        // Six values of 1 or -1 divided by 6 stay within -1 to 1.
        return sum / 6f;
    }

    private static float Square(ref double phase, double step)
    {
        phase += step;
        if (phase >= 1) phase -= Math.Floor(phase);
        return phase < 0.5 ? 1f : -1f;
    }
}
