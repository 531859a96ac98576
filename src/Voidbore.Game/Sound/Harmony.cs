namespace Voidbore.Game.Sound;

/// <summary>
/// The soundtrack's one key, A minor, and the chords its pieces are made of. Every music state's
/// loop begins on a chord of the key and every transition ends on one that leads into it, so any
/// state can follow any other on the bar.
/// </summary>
public static class Harmony
{
    public const int Bpm = 130;
    public const int StepsPerBar = 16;

    /// <summary>A chord: the bass note and the voicing above it, as MIDI numbers.</summary>
    public sealed record Chord(double Bass, double[] Tones);

    public static readonly Chord Am = new(45, new double[] { 57, 60, 64 });
    public static readonly Chord Am7 = new(45, new double[] { 55, 60, 64, 69 });
    public static readonly Chord F = new(41, new double[] { 53, 57, 60, 64 });
    public static readonly Chord C = new(36, new double[] { 52, 55, 60, 64 });
    public static readonly Chord G = new(43, new double[] { 55, 59, 62, 67 });
    public static readonly Chord Dm = new(38, new double[] { 53, 57, 62 });
    public static readonly Chord E = new(40, new double[] { 52, 56, 59, 64 });
    public static readonly Chord Esus = new(40, new double[] { 52, 57, 59, 64 });

    /// <summary>The chord tones from <paramref name="low"/> up to <paramref name="high"/>, over every octave.</summary>
    public static double[] Spread(Chord chord, double low, double high)
    {
        var tones = new List<double>();
        for (var octave = -24; octave <= 36; octave += 12)
            foreach (var tone in chord.Tones)
            {
                var pitch = tone + octave;
                if (pitch >= low && pitch <= high && !tones.Contains(pitch)) tones.Add(pitch);
            }
        tones.Sort();
        return tones.ToArray();
    }
}
