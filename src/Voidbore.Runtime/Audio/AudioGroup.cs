namespace Voidbore.Runtime.Audio;

/// <summary>
/// A mixer group ("sfx", "music"): every source routed to it is scaled by the group's volume,
/// which is set in decibels through its exposed parameter ("sfxVolume", "musicVolume").
/// </summary>
public sealed class AudioGroup
{
    public const float SilenceDecibels = -80f;
    public const float MaxDecibels = 20f;

    private float targetGain = 1f;

    internal AudioGroup(string name, string parameterName)
    {
        Name = name;
        ParameterName = parameterName;
    }

    public string Name { get; }
    public string ParameterName { get; }

    /// <summary>The group's volume in decibels; −80 and below is silence.</summary>
    public float Decibels { get; private set; }

    /// <summary>The linear gain the mixer moves towards; exactly 0 at −80 dB.</summary>
    public float Gain => Volatile.Read(ref targetGain);

    // Mixer thread only: the gain ramps from BlockStartGain to CurrentGain across each block.
    internal float BlockStartGain = 1f;
    internal float CurrentGain = 1f;

    internal void BeginBlock()
    {
        BlockStartGain = CurrentGain;
        CurrentGain = Volatile.Read(ref targetGain);
    }

    internal void SetDecibels(float decibels)
    {
        if (float.IsNaN(decibels)) decibels = SilenceDecibels;
        decibels = Math.Clamp(decibels, SilenceDecibels, MaxDecibels);
        Decibels = decibels;
        Volatile.Write(ref targetGain, ToGain(decibels));
    }

    public static float ToGain(float decibels) =>
        decibels <= SilenceDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    public override string ToString() => $"{Name} ({Decibels:0.#} dB)";
}
