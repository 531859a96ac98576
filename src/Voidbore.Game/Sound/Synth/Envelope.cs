namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// Attack, decay, sustain, release. The attack rises linearly; decay and release fall exponentially
/// with the given time constants. Evaluated at a time, so a note can be rendered from any frame.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Time constants after which a tail is 48 dB down: past that it hides under the mix.</summary>
    public const double TailConstants = 5.5;

    /// <summary>The level <paramref name="t"/> seconds after the note began, for a note held <paramref name="gate"/> seconds.</summary>
    public double Level(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        var atRelease = Held(gate);
        return Release <= 0 ? 0 : atRelease * Math.Exp(-(t - gate) / Release);
    }

    private double Held(double t)
    {
        if (t < Attack) return Attack <= 0 ? 1 : t / Attack;
        var sinceDecay = t - Attack;
        return Decay <= 0 ? Sustain : Sustain + (1 - Sustain) * Math.Exp(-sinceDecay / Decay);
    }

    /// <summary>Writes the level of every frame into <paramref name="levels"/>, stepping each exponential by one multiply.</summary>
    public void Fill(Span<float> levels, double gate, int rate)
    {
        var attackFrames = (int)(Attack * rate);
        var gateFrames = (int)(gate * rate);
        var decayFactor = Decay <= 0 ? 0.0 : Math.Exp(-1.0 / (Decay * rate));
        var releaseFactor = Release <= 0 ? 0.0 : Math.Exp(-1.0 / (Release * rate));
        var excess = 1.0 - Sustain;
        var level = 0.0;
        for (var i = 0; i < levels.Length; i++)
        {
            if (i < gateFrames)
            {
                if (i < attackFrames)
                {
                    level = (double)i / attackFrames;
                }
                else
                {
                    level = Sustain + excess;
                    excess *= decayFactor;
                }
            }
            else
            {
                if (i == gateFrames && i < attackFrames) level = (double)i / Math.Max(1, attackFrames);
                level *= releaseFactor;
            }
            levels[i] = (float)level;
        }
    }

    /// <summary>How long a note held <paramref name="gate"/> seconds sounds, until it is 48 dB down.</summary>
    public double Duration(double gate)
    {
        var tail = Release <= 0 ? 0 : Release * TailConstants;
        if (Sustain <= 0 && Decay > 0) return Math.Min(gate, Attack + Decay * TailConstants) + tail;
        return gate + tail;
    }
}
