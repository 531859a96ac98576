using Voidbore.Game.Sound.Synth;
using static Voidbore.Game.Sound.Harmony;

namespace Voidbore.Game.Sound;

/// <summary>Phrases the pieces share: chords held per bar, bass lines, arpeggios and drum patterns repeated over bars.</summary>
public static class Parts
{
    public static Song NewLoop(string name, int rate) => new(name, Bpm, 4 * StepsPerBar, loop: true, rate);

    public static Song NewTransition(string name, int rate) => new(name, Bpm, StepsPerBar, loop: false, rate, tailSeconds: 2.5);

    /// <summary>Each chord held for one bar, or for <paramref name="length"/> steps from the bar's start.</summary>
    public static IEnumerable<NoteEvent> HeldChords(Chord[] bars, float velocity, double length = StepsPerBar, double transpose = 0)
    {
        for (var bar = 0; bar < bars.Length; bar++)
            foreach (var tone in bars[bar].Tones)
                yield return new NoteEvent(bar * StepsPerBar, length, tone + transpose, velocity);
    }

    /// <summary>The pattern repeated in every bar, each hit on that bar's bass note (plus <paramref name="octaveOn"/> steps an octave up).</summary>
    public static IEnumerable<NoteEvent> BassLine(Chord[] bars, string pattern, double length, string? octaveOn = null)
    {
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var hits = StepSequencer.Hits(pattern, bars[bar].Bass, length, bar * StepsPerBar);
            foreach (var hit in hits)
            {
                var inBar = (int)(hit.Step - bar * StepsPerBar);
                var up = octaveOn is not null && inBar < octaveOn.Length && octaveOn[inBar] == '+';
                yield return up ? hit with { Midi = hit.Midi + 12 } : hit;
            }
        }
    }

    /// <summary>An arpeggio over each bar's chord: the pattern's hits walk the given order through the chord tones between two pitches.</summary>
    public static IEnumerable<NoteEvent> Arpeggio(Chord[] bars, string pattern, int[] order, double low, double high, double length)
    {
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var tones = Spread(bars[bar], low, high);
            var pitches = new double[order.Length];
            for (var i = 0; i < order.Length; i++) pitches[i] = tones[Math.Min(order[i], tones.Length - 1)];
            foreach (var note in StepSequencer.Melody(pattern, pitches, length, bar * StepsPerBar)) yield return note;
        }
    }

    /// <summary>A drum pattern of one bar repeated over <paramref name="bars"/> bars.</summary>
    public static IEnumerable<NoteEvent> Drums(string pattern, int bars, double length = 1, double midi = 60)
    {
        for (var bar = 0; bar < bars; bar++)
            foreach (var hit in StepSequencer.Hits(pattern, midi, length, bar * StepsPerBar)) yield return hit;
    }

    /// <summary>The mixing desk: scales each named track's level, so a piece's balance reads in one place.</summary>
    public static Song Balance(Song song, params (string Track, float Gain)[] levels)
    {
        foreach (var (name, gain) in levels)
            foreach (var track in song.Tracks)
                if (track.Name == name) track.Gain *= gain;
        return song;
    }

    /// <summary>Notes written as (step, length, pitch) triples.</summary>
    public static IEnumerable<NoteEvent> Notes(float velocity, params double[] triples)
    {
        for (var i = 0; i + 2 < triples.Length; i += 3) yield return new NoteEvent(triples[i], triples[i + 1], triples[i + 2], velocity);
    }

    private static readonly HashSet<string> Percussion = new(StringComparer.Ordinal)
        { "kick", "clap", "hats", "open", "snare", "ghosts", "ride", "crash", "toms", "tom", "roll", "shaker", "perc" };

    /// <summary>
    /// A four-bar loop grown into a sixteen-bar phrase that does not repeat itself: the loop as written,
    /// then with its melody rising an octave in its second half, then a breakdown without the drums, then
    /// the whole loop with its melody an octave up and a crash on its first beat. A biome hears 30 seconds before anything comes round.
    /// </summary>
    public static Song Phrase(Song loop)
    {
        var bars = (int)Math.Round(loop.Steps / StepsPerBar);
        var phrase = new Song(loop.Name, Bpm, loop.Steps * 4, loop: true, loop.Grid.Rate)
        {
            RoomLevel = loop.RoomLevel,
            DelaySteps = loop.DelaySteps,
            DelayFeedback = loop.DelayFeedback,
            DelayLevel = loop.DelayLevel,
        };
        foreach (var track in loop.Tracks)
        {
            var copy = phrase.Add(track.Name, track.Instrument);
            copy.Gain = track.Gain;
            copy.Pan = track.Pan;
            copy.ReverbSend = track.ReverbSend;
            copy.DelaySend = track.DelaySend;
            copy.Drive = track.Drive;
            copy.HighPassHz = track.HighPassHz;
            copy.LowPassHz = track.LowPassHz;
            copy.LowPassResonance = track.LowPassResonance;
            copy.CutoffAtStep = track.CutoffAtStep;
            copy.DuckEverySteps = track.DuckEverySteps;
            copy.DuckDepth = track.DuckDepth;
            copy.DuckRelease = track.DuckRelease;
            var drums = Percussion.Contains(track.Name);
            var melodic = !drums && track.Name is not ("bass" or "pad");
            for (var section = 0; section < 4; section++)
            {
                var offset = section * loop.Steps;
                foreach (var note in track.Notes)
                {
                    if (section == 2 && drums) continue;
                    var inSecondHalf = note.Step >= bars / 2 * StepsPerBar;
                    var up = melodic && ((section == 1 && inSecondHalf) || section == 3) ? 12 : 0;
                    var velocity = section == 2 && !drums ? note.Velocity * 1.1f : note.Velocity;
                    copy.Notes.Add(note with { Step = note.Step + offset, Midi = note.Midi + up, Velocity = velocity });
                }
            }
            if (track.Name == "crash")
                foreach (var note in track.Notes)
                    if (note.Step < 1) copy.Notes.Add(note with { Step = note.Step + 3 * loop.Steps });
        }
        return phrase;
    }
}
