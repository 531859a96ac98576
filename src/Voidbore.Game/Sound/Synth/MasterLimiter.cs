namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// The last stage of every clip: levels it to a loudness and bends its peaks softly under a ceiling.
/// It has no memory, so a loop that was seamless before stays seamless.
/// </summary>
public static class MasterLimiter
{
    /// <summary>The gain that brings <paramref name="reference"/> to the target loudness, at most so much that its peaks would pass the ceiling by half.</summary>
    public static float LevelGain(StereoBuffer reference, float targetRms, float ceiling)
    {
        var rms = reference.Rms();
        var peak = reference.Peak();
        if (rms <= 1e-9f || peak <= 1e-9f) return 1f;
        return Math.Min(targetRms / rms, 1.5f * ceiling / peak);
    }

    /// <summary>Scales by <paramref name="gain"/>, then passes samples below 80% of the ceiling unchanged and bends the rest so none reaches it.</summary>
    public static void Apply(StereoBuffer buffer, float gain, float ceiling)
    {
        var knee = 0.8f * ceiling;
        var room = ceiling - knee;
        Shape(buffer.Left, buffer.Length, gain, knee, room);
        Shape(buffer.Right, buffer.Length, gain, knee, room);
    }

    private static void Shape(float[] samples, int length, float gain, float knee, float room)
    {
        for (var i = 0; i < length; i++)
        {
            var x = samples[i] * gain;
            var magnitude = Math.Abs(x);
            if (magnitude > knee)
            {
                var over = (magnitude - knee) / room;
                magnitude = knee + room * (over / (1f + over));
                x = Math.Sign(x) * magnitude;
            }
            samples[i] = x;
        }
    }
}
