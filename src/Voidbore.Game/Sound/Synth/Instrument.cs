namespace Voidbore.Game.Sound.Synth;

/// <summary>A sound maker: renders one note, held for a gate time, into a buffer of its own.</summary>
public abstract class Instrument
{
    /// <summary>Seconds the note sounds in all, release included.</summary>
    public abstract double Duration(double gateSeconds);

    /// <summary>Renders the note from its first frame; <paramref name="seed"/> varies noise and phases from note to note.</summary>
    public abstract void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed);

    /// <summary>The length of a note's buffer, in frames.</summary>
    public int Frames(double gateSeconds, int rate) => (int)Math.Ceiling(Duration(gateSeconds) * rate) + 1;

    /// <summary>The note in a rented buffer of its own; dispose it when it has been mixed.</summary>
    public StereoBuffer RenderNote(double gateSeconds, double midi, float velocity, uint seed, int rate)
    {
        var frames = Frames(gateSeconds, rate);
        var buffer = StereoBuffer.Rent(frames, rate);
        Render(buffer, gateSeconds, midi, velocity, seed);
        // The last sliver of a tail is faded rather than cut, so no note ends on a step.
        buffer.FadeOutBefore(buffer.Length, Math.Min(buffer.Length, rate / 200));
        return buffer;
    }

    /// <summary>A pooled array for per-frame envelope levels; give it back with <see cref="ReturnLevels"/>.</summary>
    protected static float[] RentLevels(int frames) => SamplePool.Shared.Rent(frames);

    protected static void ReturnLevels(float[] levels) => SamplePool.Shared.Return(levels);
}
