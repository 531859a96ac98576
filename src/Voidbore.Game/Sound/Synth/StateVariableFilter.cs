namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// A resonant two-pole filter (topology-preserving state variable form): low, band and high pass
/// from one state, stable when its cutoff moves every sample.
/// </summary>
public struct StateVariableFilter
{
    private double ic1;
    private double ic2;
    private double a1;
    private double a2;
    private double a3;
    private double k;

    public float Low;
    public float Band;
    public float High;

    public static StateVariableFilter Create(double cutoffHz, double resonance, int rate)
    {
        var filter = new StateVariableFilter();
        filter.Tune(cutoffHz, resonance, rate);
        return filter;
    }

    /// <summary>Sets the cutoff and the resonance (Q; 0.707 is flat).</summary>
    public void Tune(double cutoffHz, double resonance, int rate)
    {
        var cutoff = Math.Clamp(cutoffHz, 10.0, rate * 0.45);
        var g = Math.Tan(Math.PI * cutoff / rate);
        k = 1.0 / Math.Max(resonance, 0.1);
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(float input)
    {
        var v3 = input - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = (float)v2;
        Band = (float)v1;
        High = (float)(input - k * v1 - v2);
    }

    public float LowPass(float input) { Process(input); return Low; }
    public float HighPass(float input) { Process(input); return High; }
    public float BandPass(float input) { Process(input); return Band; }
}
