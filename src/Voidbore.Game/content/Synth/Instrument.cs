namespace Voidbore.Game.Content.Synth;

/// <summary>A sound maker: renders one note, held for a gate time, into a buffer of its own.</summary>
public abstract class Instrument
{
    /// <summary>Seconds the note sounds in all, release included.</summary>
    public abstract double Duration(double gateSeconds);

    /// <summary>Renders the note from its first frame; <paramref name="seed"/> varies noise and phases from note to note.</summary>
    public abstract void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed);

    public StereoBuffer RenderNote(double gateSeconds, double midi, float velocity, uint seed, int rate)
    {
        var frames = (int)Math.Ceiling(Duration(gateSeconds) * rate) + 1;
        var buffer = new StereoBuffer(frames, rate);
        Render(buffer, gateSeconds, midi, velocity, seed);
        return buffer;
    }
}
