/*
 * Renders a bass note by adding the same signal to both channels. The saw and square mix runs
 * through a low pass, the sine joins after the filter, and the sum is driven, shaped by the
 * amplitude envelope and scaled. The seed is not used, so equal arguments give equal notes.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>A mono bass: saw and square with a sine an octave below, a low pass with its own envelope, and optional drive.</summary>
public sealed class BassSynth : Instrument
{
    public Envelope Amp = new(0.003, 0.25, 0.7, 0.06);
    public double Cutoff = 180;
    public double CutoffFromEnvelope = 1200;
    public double FilterDecay = 0.15;
    public double Resonance = 1.4;
    public float Square = 0.35f;
    public float Sub = 0.6f;
    /// <summary>1 is clean; above it the signal is pushed into the soft clipper.</summary>
    public float Drive = 1f;
    public float Level = 0.4f;

    public override double Duration(double gateSeconds) => Amp.Duration(gateSeconds);

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var hz = SynthMath.MidiToHz(midi);
        var main = new Oscillator(0);
        var sub = new Oscillator(0);
        var filter = StateVariableFilter.Create(Cutoff, Resonance, rate);
        var levels = RentLevels(into.Length);
        Amp.Fill(levels.AsSpan(0, into.Length), gateSeconds, rate);
        var filterFactor = SynthMath.Coefficient(FilterDecay, rate);
        var filterEnv = 1f;
        var gain = Level * velocity;
        // Chosen so that a signal of 0.5 leaves the clipper at 0.5 whatever the drive: quieter
        // parts come out louder and peaks are squeezed.
        var makeUp = Drive > 1f ? 1f / SynthMath.SoftClip(Drive * 0.5f) * 0.5f : 1f;
        for (var i = 0; i < into.Length; i++)
        {
            // Retuned every 16 frames rather than on each one, to save work. At full velocity the
            // default cutoff starts at 180 + 1200 = 1380 and falls towards 180; near zero velocity
            // it starts near 780, so soft notes are also duller.
            if ((i & 15) == 0) filter.Tune(Cutoff + CutoffFromEnvelope * filterEnv * (0.5 + 0.5 * velocity), Resonance, rate);
            filterEnv *= filterFactor;
            var tone = main.SawSquare(hz, rate, Square);
            var low = filter.LowPass(tone) + Sub * sub.Sine(hz * 0.5, rate);
            if (Drive > 1f) low = SynthMath.SoftClip(low * Drive) * makeUp;
            var value = low * levels[i] * gain;
            into.Left[i] += value;
            into.Right[i] += value;
        }
        // The level array is pooled, so it goes back after the last read and must not be touched
        // afterwards.
        ReturnLevels(levels);
    }
}
