/*
 * Shapes two independent noise streams, one for each channel, with a shared envelope computed from
 * the time of each frame. Gate and pitch are ignored, so Tail alone sets the length.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>Band-passed noise in three quick bursts and a tail, as several hands clapping at once.</summary>
public sealed class Clap : Instrument
{
    public double Tail = 0.13;
    public double Hz = 1250;
    public float Level = 0.45f;

    public override double Duration(double gateSeconds) => 0.035 + Tail * Envelope.TailConstants;

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var left = new Noise(seed * 5 + 9);
        var right = new Noise(seed * 9 + 1);
        var bandL = StateVariableFilter.Create(Hz, 1.6, rate);
        var bandR = StateVariableFilter.Create(Hz * 1.1, 1.6, rate);
        var gain = Level * velocity * 2.5f;
        for (var i = 0; i < into.Length; i++)
        {
            var t = (double)i / rate;
            double env = 0;
            for (var burst = 0; burst < 3; burst++)
            {
                // Bursts start at 0, 10.5 and 21 ms. Each has fallen to about 5% when the next
                // begins, which keeps them distinct; the 0.4 ms ramp softens their onset.
                var since = t - burst * 0.0105;
                if (since >= 0) env += Math.Exp(-since / 0.0035) * (since < 0.0004 ? since / 0.0004 : 1);
            }
            var sinceTail = t - 0.032;
            // The tail enters at 32 ms, inside the 35 ms that Duration allows before counting its
            // decay.
            if (sinceTail >= 0) env += 0.8 * Math.Exp(-sinceTail / Tail);
            var a = (float)env * gain;
            into.Left[i] += bandL.BandPass(left.Next()) * a;
            into.Right[i] += bandR.BandPass(right.Next()) * a;
        }
    }
}
