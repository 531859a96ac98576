namespace Voidbore.Game.Sound.Synth;

/// <summary>Noise through a band pass that sweeps up while it swells, for the whole gate; it stops dead on the gate's end, faded over a few milliseconds.</summary>
public sealed class Riser : Instrument
{
    public double FromHz = 350;
    public double ToHz = 7000;
    public double Resonance = 2.2;
    /// <summary>Adds a saw gliding up an octave with the noise.</summary>
    public float Tone;
    public float Level = 0.3f;

    public override double Duration(double gateSeconds) => gateSeconds;

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var left = new Noise(seed * 19 + 3);
        var right = new Noise(seed * 23 + 11);
        var bandL = StateVariableFilter.Create(FromHz, Resonance, rate);
        var bandR = StateVariableFilter.Create(FromHz, Resonance, rate);
        var saw = new Oscillator(0);
        var hz = SynthMath.MidiToHz(midi);
        var frames = Math.Min(into.Length, (int)(gateSeconds * rate));
        var fade = Math.Min(frames, rate / 200);
        var gain = Level * velocity;
        for (var i = 0; i < frames; i++)
        {
            var x = (double)i / frames;
            if ((i & 15) == 0)
            {
                var cutoff = FromHz * Math.Pow(ToHz / FromHz, x * x);
                bandL.Tune(cutoff, Resonance, rate);
                bandR.Tune(cutoff * 1.03, Resonance, rate);
            }
            var swell = (float)(x * x) * (i >= frames - fade ? (float)(frames - i) / fade : 1f);
            var tone = Tone > 0 ? Tone * saw.Saw(hz * Math.Pow(2, x), rate) : 0f;
            into.Left[i] += (bandL.BandPass(left.Next()) + tone) * swell * gain;
            into.Right[i] += (bandR.BandPass(right.Next()) + tone) * swell * gain;
        }
    }
}
