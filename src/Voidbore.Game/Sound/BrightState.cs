/*
 * Builds the two pieces of one music state: a four-bar loop and a one-bar transition. Each method
 * starts a new Song from Parts, adds one named track per instrument, fills it with notes on a grid
 * of 16 steps per bar, and returns it. Bars drives the bass, pad and glass together, while the
 * lead is written out pitch by pitch, so new chords call for a look at the lead too.
 */
using Voidbore.Game.Sound.Synth;
using static Voidbore.Game.Sound.Harmony;
using static Voidbore.Game.Sound.Parts;

namespace Voidbore.Game.Sound;

/// <summary>Sky: a rising progression, a singing hook, glassy sixteenths, claps and an octave-pumping bass.</summary>
public static class BrightState
{
    /// <summary>
    /// One chord per bar of a loop fixed at 64 steps. The helpers start chord n at step 16 * n, so
    /// a fifth chord would begin at step 64, past the end.
    /// </summary>
    private static readonly Chord[] Bars = { F, G, Am7, C };

    public static Song Loop(int rate)
    {
        var song = NewLoop("bright_loop", rate);
        song.DelaySteps = 3;
        song.DelayFeedback = 0.33f;
        song.Add("kick", Instruments.Kick()).Add(Drums("x...x...x...x...", 4)).Gain = 0.85f;
        var clap = song.Add("clap", Instruments.Clap());
        clap.Add(Drums("....x.......x..o", 4));
        clap.ReverbSend = 0.35f;
        var shaker = song.Add("shaker", Instruments.ClosedHat());
        shaker.Add(Drums("-o-x-o-x-o-x-o-x", 4));
        shaker.Gain = 0.7f;
        shaker.Pan = 0.3f;
        var bass = song.Add("bass", Instruments.RollingBass());
        // The marks at 2, 6, 10 and 14 lift the off-beats: the F bar alternates 41 and 53.
        bass.Add(BassLine(Bars, "x.x.x.x.x.x.x.x.", 1.4, "..+...+...+...+."));
        bass.DuckEverySteps = 4;
        bass.DuckDepth = 0.5f;
        var pad = song.Add("pad", Instruments.BrightPad());
        pad.Add(HeldChords(Bars, 0.6f));
        pad.DuckEverySteps = 4;
        pad.DuckDepth = 0.4f;
        pad.ReverbSend = 0.35f;
        var glass = song.Add("glass", Instruments.Glass());
        // The order indexes the sorted chord tones from 64 to 93. For F these begin 64, 65, 69,
        // 72, 76, 77, so 2, 4, 3, 5 gives 69, 76, 72, 77.
        glass.Add(Arpeggio(Bars, "xoxoxoxoxoxoxoxo", new[] { 2, 4, 3, 5, 4, 3, 2, 3 }, 64, 93, 0.7));
        glass.DelaySend = 0.3f;
        glass.Pan = -0.35f;
        var lead = song.Add("lead", Instruments.Lead());
        // Each row fills one bar without gaps; the last note starts at 60 and ends on 64.
        lead.Add(Notes(0.85f,
            0, 2, 72, 2, 2, 69, 4, 2, 72, 6, 4, 77, 10, 2, 76, 12, 4, 72,
            16, 2, 74, 18, 2, 71, 20, 2, 74, 22, 4, 79, 26, 2, 77, 28, 4, 74,
            32, 2, 76, 34, 2, 72, 36, 2, 76, 38, 6, 81, 44, 2, 79, 46, 2, 76,
            48, 3, 79, 51, 3, 76, 54, 2, 72, 56, 4, 74, 60, 4, 76));
        lead.DelaySend = 0.3f;
        lead.ReverbSend = 0.3f;
        lead.Pan = 0.1f;
        // Multiplies the gains set above, so it comes last: the kick ends at 0.85 * 0.62 = 0.527.
        return Balance(song, ("kick", 0.62f), ("clap", 1.4f), ("shaker", 4.2f), ("bass", 1.45f), ("pad", 0.92f), ("glass", 1.7f), ("lead", 0.71f));
    }

    public static Song Transition(int rate)
    {
        var song = NewTransition("bright_transition", rate);
        song.Add("crash", Instruments.Crash()).Add(new NoteEvent(0, 1, 60, 0.8f)).ReverbSend = 0.3f;
        song.Add("kick", Instruments.Kick()).Add(Drums("x.......x.......", 1)).Gain = 0.85f;
        var roll = song.Add("claps", Instruments.Clap());
        roll.Add(StepSequencer.Hits("....x...x.x.xxxx"));
        roll.ReverbSend = 0.35f;
        var rise = song.Add("rise", new Riser { FromHz = 500, ToHz = 10000, Level = 0.16f, Tone = 0.1f });
        rise.Add(new NoteEvent(0, 16, 60));
        var pad = song.Add("pad", Instruments.BrightPad());
        pad.Add(HeldChords(new[] { C }, 0.6f, 15.6));
        pad.ReverbSend = 0.35f;
        var run = song.Add("run", Instruments.Glass());
        // Climbs the held C chord twice, the second time starting a chord tone higher.
        run.Add(Notes(0.9f, 8, 1, 72, 9, 1, 76, 10, 1, 79, 11, 1, 84, 12, 1, 76, 13, 1, 79, 14, 1, 84, 15, 1, 88));
        run.DelaySend = 0.3f;
        return song;
    }
}
