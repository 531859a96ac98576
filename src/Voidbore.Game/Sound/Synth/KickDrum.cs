/*
 * Renders a drum hit as a driven sine body plus a click of filtered noise, identical in both
 * channels. The body's pitch and loudness and the click each fall by their own factor. Gate and
 * pitch arguments are ignored; the default lasts 0.28 * 5.5 = 1.54 seconds.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>A sine whose pitch falls fast from a punch to a low body, with a short click on top.</summary>
public sealed class KickDrum : Instrument
{
    public double StartHz = 160;
    public double EndHz = 46;
    public double PitchDecay = 0.035;
    public double Decay = 0.28;
    public float Click = 0.35f;
    public float Drive = 1.6f;
    public float Level = 0.8f;

    public override double Duration(double gateSeconds) => Decay * Envelope.TailConstants;

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var noise = new Noise(seed + 17);
        var click = StateVariableFilter.Create(3000, 0.7, rate);
        double phase = 0;
        var pitchFactor = Math.Exp(-1.0 / (PitchDecay * rate));
        var ampFactor = Math.Exp(-1.0 / (Decay * rate));
        var clickFactor = Math.Exp(-1.0 / (0.004 * rate));
        double sweep = StartHz - EndHz, amp = 1, clickAmp = Click;
        var gain = Level * velocity;
        // Scales a full body peak of 1 back to 1 after clipping, so Drive changes the tone more
        // than the peak level.
        var norm = 1f / SynthMath.SoftClip(Drive);
        for (var i = 0; i < into.Length; i++)
        {
            var attack = i < 48 ? i / 48.0 : 1.0;
            var body = Math.Sin(2 * Math.PI * phase) * amp * attack;
            phase += (EndHz + sweep) / rate;
            if (phase > 1) phase -= 1;
            sweep *= pitchFactor;
            amp *= ampFactor;
            // The body is clipped after its fade, so the distortion eases as the drum dies away.
            // The click bypasses the drive and is gone within a few hundredths of a second.
            var value = SynthMath.SoftClip((float)body * Drive) * norm + click.BandPass(noise.Next()) * (float)clickAmp;
            clickAmp *= clickFactor;
            into.Left[i] += value * gain;
            into.Right[i] += value * gain;
        }
    }
}
