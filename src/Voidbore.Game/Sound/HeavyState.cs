/*
 * Builds the heavy music state's four-bar loop and one-bar transition as Songs of named tracks.
 * Bass and guitar both read the chords in Bars, which are this state's own and not Harmony's
 * shared ones; drums and toms are placed by step. The loop is levelled by Balance at its end,
 * whereas the transition is returned with only the gains set on its tracks.
 */
using Voidbore.Game.Sound.Synth;
using static Voidbore.Game.Sound.Harmony;
using static Voidbore.Game.Sound.Parts;

namespace Voidbore.Game.Sound;

/// <summary>Full force: a falling Andalusian line in distorted power chords, a chugging bass riff, a pounding kick and a big snare.</summary>
public static class HeavyState
{
    /// <summary>
    /// Root, fifth and octave with no third, a shape that stays clear under distortion. The roots
    /// fall 45, 43, 41, 40, and the last, E, pulls back to the A that opens the loop.
    /// </summary>
    private static readonly Chord[] Bars =
    {
        new(45, new double[] { 45, 52, 57 }),
        new(43, new double[] { 43, 50, 55 }),
        new(41, new double[] { 41, 48, 53 }),
        new(40, new double[] { 40, 47, 52 }),
    };

    public static Song Loop(int rate)
    {
        var song = NewLoop("heavy_loop", rate);
        song.DelaySteps = 2;
        song.DelayFeedback = 0.25f;
        song.Add("kick", Instruments.HeavyKick()).Add(Drums("X..x..x.X.x...x.", 4));
        var snare = song.Add("snare", Instruments.BigSnare());
        snare.Add(Drums("....X.......X...", 4));
        snare.ReverbSend = 0.4f;
        var ride = song.Add("ride", Instruments.Ride());
        ride.Add(Drums("x.o.x.o.x.o.x.o.", 4));
        ride.Pan = 0.3f;
        song.Add("crash", Instruments.Crash()).Add(new NoteEvent(0, 1, 60, 0.9f)).ReverbSend = 0.3f;
        var toms = song.Add("toms", Instruments.Tom());
        // Eight single-step hits fill the second half of bar four and fall from 52 to 43, leading
        // into the crash on step 0 when the loop comes round.
        toms.Add(Notes(0.85f, 56, 1, 52, 57, 1, 52, 58, 1, 50, 59, 1, 50, 60, 1, 47, 61, 1, 47, 62, 1, 45, 63, 1, 43));
        toms.ReverbSend = 0.3f;
        var bass = song.Add("bass", Instruments.GrowlBass());
        bass.Add(BassLine(Bars, "X.xx.xx.X.xx.xXx", 0.8, "..............+."));
        var chords = song.Add("guitar", Instruments.PowerChord());
        // Raising the chords by 12 keeps the guitar above the bass: the first bar sounds 57, 64,
        // 69 over 45.
        foreach (var note in HeldChords(Bars, 0.9f, 7.6, 12))
        {
            chords.Add(note);
            // Strikes the chord again, a little softer, at half-bar. A length of 7.6 ends the
            // first strike 0.4 step before this one.
            chords.Add(note with { Step = note.Step + 8, Velocity = 0.8f });
        }
        chords.Drive = 3.2f;
        chords.LowPassHz = 3200;
        chords.HighPassHz = 90;
        chords.Gain = 0.7f;
        chords.ReverbSend = 0.2f;
        chords.DelaySend = 0.1f;
        return Balance(song, ("kick", 0.55f), ("snare", 1.45f), ("guitar", 1.55f), ("bass", 2.8f), ("ride", 4f), ("crash", 2.8f), ("toms", 1.1f));
    }

    public static Song Transition(int rate)
    {
        var song = NewTransition("heavy_transition", rate);
        song.Add("hit", new Impact { Decay = 1.0, Noise = 0.7f, Level = 0.8f }).Add(new NoteEvent(0, 1, 33)).ReverbSend = 0.4f;
        song.Add("crash", Instruments.Crash()).Add(new NoteEvent(0, 1, 60, 1f)).ReverbSend = 0.3f;
        song.Add("kick", Instruments.HeavyKick()).Add(Drums("X.......X.X.X.XX", 1));
        var toms = song.Add("toms", Instruments.Tom());
        toms.Add(Notes(0.9f, 8, 1, 55, 9, 1, 55, 10, 1, 52, 11, 1, 52, 12, 1, 50, 13, 1, 47, 14, 1, 45, 15, 1, 43));
        toms.ReverbSend = 0.3f;
        var chord = song.Add("guitar", Instruments.PowerChord());
        // The loop's last chord at the same pitch, 40, 47, 52 raised by 12, so the bar ends on the
        // E that leads to A.
        chord.Add(StepSequencer.Chord(0, 15.6, 0.9f, 52, 59, 64));
        chord.Drive = 3.2f;
        chord.LowPassHz = 3200;
        chord.Gain = 0.7f;
        var rise = song.Add("rise", new Riser { FromHz = 300, ToHz = 8000, Level = 0.2f });
        rise.Add(new NoteEvent(0, 16, 40));
        return song;
    }
}
