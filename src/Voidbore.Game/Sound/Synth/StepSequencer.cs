namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// The grid music is written on: sixteenth-note steps at a tempo. Every note starts on the frame
/// nearest its step, so onsets fall on the beat grid. Patterns are strings, one character a step:
/// 'X' accent, 'x' hit, 'o' soft, '-' ghost, '.' rest; spaces and '|' only help the eye.
/// </summary>
public sealed class StepSequencer
{
    public StepSequencer(double bpm, int rate)
    {
        Bpm = bpm;
        Rate = rate;
        FramesPerStep = rate * 60.0 / bpm / 4.0;
    }

    public double Bpm { get; }
    public int Rate { get; }
    public double FramesPerStep { get; }
    public double SecondsPerStep => FramesPerStep / Rate;

    public int FrameOf(double step) => (int)Math.Round(step * FramesPerStep, MidpointRounding.AwayFromZero);

    public double SecondsOf(double steps) => steps * SecondsPerStep;

    public static float VelocityOf(char symbol) => symbol switch
    {
        'X' => 1f,
        'x' => 0.8f,
        'o' => 0.55f,
        '-' => 0.3f,
        _ => 0f,
    };

    /// <summary>The hits of a pattern, from step <paramref name="offset"/> on, each <paramref name="length"/> steps long.</summary>
    public static List<NoteEvent> Hits(string pattern, double midi = 60, double length = 1, double offset = 0)
    {
        var notes = new List<NoteEvent>();
        var step = 0;
        foreach (var symbol in pattern)
        {
            if (symbol == ' ' || symbol == '|') continue;
            var velocity = VelocityOf(symbol);
            if (velocity > 0) notes.Add(new NoteEvent(offset + step, length, midi, velocity));
            step++;
        }
        return notes;
    }

    /// <summary>A pattern whose hits take their pitches in turn from <paramref name="pitches"/>.</summary>
    public static List<NoteEvent> Melody(string pattern, IReadOnlyList<double> pitches, double length = 1, double offset = 0)
    {
        var notes = Hits(pattern, 0, length, offset);
        for (var i = 0; i < notes.Count; i++) notes[i] = notes[i] with { Midi = pitches[i % pitches.Count] };
        return notes;
    }

    public static IEnumerable<NoteEvent> Chord(double step, double length, float velocity, params double[] pitches)
    {
        foreach (var pitch in pitches) yield return new NoteEvent(step, length, pitch, velocity);
    }
}
