/*
 * Gives one sample per call: each waveform method reads its shape at Phase, then moves Phase on by
 * one frame. The methods share that one field, so a caller uses one of them, once a frame. As a
 * mutable struct it must be called in the variable that holds it, since a copy runs on by itself.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>A phase accumulator with band-limited waveforms. Phase is in cycles, [0, 1).</summary>
public struct Oscillator
{
    public double Phase;

    public Oscillator(double phase) { Phase = phase - Math.Floor(phase); }

    public float Sine(double hz, int rate)
    {
        var value = SineTable.Sin(Phase);
        Advance(hz / rate);
        return value;
    }

    public float Saw(double hz, int rate)
    {
        // Capped at half a cycle, and the edge correction gets the same step that moves the phase.
        var increment = Math.Min(hz / rate, 0.5);
        var value = 2.0 * Phase - 1.0 - SynthMath.PolyBlep(Phase, increment);
        Advance(increment);
        return (float)value;
    }

    /// <summary>A pulse wave; <paramref name="width"/> 0.5 is a square.</summary>
    public float Pulse(double hz, int rate, double width = 0.5)
    {
        var increment = Math.Min(hz / rate, 0.5);
        var value = Phase < width ? 1.0 : -1.0;
        value += SynthMath.PolyBlep(Phase, increment);
        // Phase counted from the falling edge, so the same correction fits there with its sign
        // turned: width 0.25 and phase 0.1 give -0.15, wrapped to 0.85.
        var shifted = Phase - width;
        if (shifted < 0) shifted += 1.0;
        value -= SynthMath.PolyBlep(shifted, increment);
        Advance(increment);
        return (float)value;
    }

    /// <summary>A saw and a square from one phase, blended: <paramref name="square"/> 0 is all saw.</summary>
    public float SawSquare(double hz, int rate, float square)
    {
        var increment = Math.Min(hz / rate, 0.5);
        var saw = 2.0 * Phase - 1.0 - SynthMath.PolyBlep(Phase, increment);
        var pulse = (Phase < 0.5 ? 1.0 : -1.0) + SynthMath.PolyBlep(Phase, increment);
        var shifted = Phase - 0.5;
        if (shifted < 0) shifted += 1.0;
        pulse -= SynthMath.PolyBlep(shifted, increment);
        Advance(increment);
        return (float)((1 - square) * saw + square * pulse);
    }

    public float Triangle(double hz, int rate)
    {
        var value = Phase < 0.5 ? 4.0 * Phase - 1.0 : 3.0 - 4.0 * Phase;
        Advance(hz / rate);
        return (float)value;
    }

    private void Advance(double increment)
    {
        Phase += increment;
        // Floor drops all whole cycles, so an uncapped step from Sine or Triangle may exceed one.
        if (Phase >= 1.0) Phase -= Math.Floor(Phase);
    }
}
