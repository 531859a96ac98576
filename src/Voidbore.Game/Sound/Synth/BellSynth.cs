/*
 * Renders a note as two independent carrier and modulator pairs, one for each channel, with the
 * right pair slightly sharp. Every phase is counted in turns and advanced once per frame.
 * Loudness, brightness and release are separate exponentials, each stepped by one multiply.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>Two-operator FM: a sine carrier whose modulation fades faster than its tone, so it rings like a bell or an electric piano.</summary>
public sealed class BellSynth : Instrument
{
    public double Ratio = 3.5;
    public double Index = 2.2;
    public double IndexDecay = 0.35;
    public double Decay = 1.4;
    public double Attack = 0.002;
    public double Release = 0.3;
    public double DetuneCents = 4;
    public float Level = 0.25f;

    /// <summary>
    /// The note ends with whichever fades first, its own decay or the release after the gate. By
    /// default a 1 second gate gives 1 + 1.65 = 2.65 seconds, while a 10 second gate is capped at
    /// 7.7.
    /// </summary>
    public override double Duration(double gateSeconds) => Math.Min(Decay * Envelope.TailConstants, gateSeconds + Release * Envelope.TailConstants);

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var hz = SynthMath.MidiToHz(midi);
        // Four cents is a factor of about 1.0023, so 440 Hz on the left meets about 441 Hz on the
        // right and the two drift slowly against each other.
        var detune = Math.Pow(2.0, DetuneCents / 1200.0);
        double carrierL = 0, carrierR = 0, modulatorL = 0, modulatorR = 0;
        var ampFactor = Math.Exp(-1.0 / (Decay * rate));
        var indexFactor = Math.Exp(-1.0 / (IndexDecay * rate));
        var releaseFactor = Math.Exp(-1.0 / (Release * rate));
        var gateFrames = (int)(gateSeconds * rate);
        // At least one frame, so the ramp below never divides by zero.
        var attackFrames = Math.Max(1, (int)(Attack * rate));
        double amp = 1, index = Index * (0.6 + 0.4 * velocity), released = 1;
        var gain = Level * velocity;
        var twoPi = 2 * Math.PI;
        for (var i = 0; i < into.Length; i++)
        {
            var attack = i < attackFrames ? (double)i / attackFrames : 1.0;
            if (i >= gateFrames) released *= releaseFactor;
            var level = amp * attack * released * gain;
            // The index is in radians and the phase in turns, hence the division. At 2.2 the
            // modulation swings the phase by 0.35 turn either way, so the table is also asked for
            // values below 0 and above 1.
            var left = SineTable.Sin(carrierL + index / twoPi * SineTable.Sin(modulatorL));
            var right = SineTable.Sin(carrierR + index / twoPi * SineTable.Sin(modulatorR));
            into.Left[i] += (float)(left * level);
            into.Right[i] += (float)(right * level);
            carrierL += hz / rate;
            carrierR += hz * detune / rate;
            modulatorL += hz * Ratio / rate;
            modulatorR += hz * detune * Ratio / rate;
            if (carrierL > 1) carrierL -= 1;
            if (carrierR > 1) carrierR -= 1;
            // A high Ratio can move the modulator more than one turn in a frame, so all whole
            // turns are removed, not just one.
            if (modulatorL > 1) modulatorL -= Math.Floor(modulatorL);
            if (modulatorR > 1) modulatorR -= Math.Floor(modulatorR);
            amp *= ampFactor;
            index *= indexFactor;
        }
    }
}
