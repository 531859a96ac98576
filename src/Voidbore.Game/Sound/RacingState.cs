/*
 * Builds the racing music state's four-bar loop and one-bar transition as Songs of named tracks.
 * In the loop, the chords in Bars feed bass, arpeggio and pad through the helpers in Parts, and
 * these three duck on a shared four-step count beneath the drums. The transition stays on E
 * throughout, gathering a snare roll and a riser towards its end.
 */
using Voidbore.Game.Sound.Synth;
using static Voidbore.Game.Sound.Harmony;
using static Voidbore.Game.Sound.Parts;

namespace Voidbore.Game.Sound;

/// <summary>The race: the driving state pushed on, a falling progression, hats on every step and an arpeggio that climbs.</summary>
public static class RacingState
{
    /// <summary>
    /// The basses step down 45, 43, 41, 40. E brings in G sharp, a semitone below A, which pulls
    /// the loop back to its first chord.
    /// </summary>
    private static readonly Chord[] Bars = { Am, G, F, E };

    public static Song Loop(int rate)
    {
        var song = NewLoop("racing_loop", rate);
        song.DelaySteps = 3;
        song.DelayFeedback = 0.3f;
        song.Add("kick", Instruments.HeavyKick()).Add(Drums("X.....x.X.x.....", 4));
        var clap = song.Add("clap", Instruments.Clap());
        clap.Add(Drums("....x..x....x..x", 4));
        clap.ReverbSend = 0.25f;
        var hats = song.Add("hats", Instruments.ClosedHat());
        // Hits fall on 0, 3, 6, 9, 12 and 14, a three-step pattern that resets each bar; they meet
        // the open hat only on 6 and 14.
        hats.Add(Drums("x..x..x..x..x.x.", 4));
        hats.Pan = 0.2f;
        hats.Gain = 0.8f;
        var open = song.Add("open", Instruments.OpenHat());
        open.Add(Drums("..x...x...x...x.", 4));
        open.Pan = -0.2f;
        open.Gain = 0.7f;
        var bass = song.Add("bass", Instruments.GrowlBass());
        bass.Add(BassLine(Bars, "x.xxx.xxx.xxx.xx", 0.7, "..+...+...+...+."));
        // Ducking counts steps rather than following the kick track, whose hits are on 0, 6, 8 and
        // 10, so moving the kick leaves the pumping as it is.
        bass.DuckEverySteps = 4;
        bass.DuckDepth = 0.6f;
        var arp = song.Add("arp", Instruments.Glass());
        // Am gives 57, 60, 64, 69, 72, 76, 81 in this range, so the order plays 57, 64, 72, 64,
        // 60, 69, 72, 69.
        arp.Add(Arpeggio(Bars, "x.xx.xx.x.xx.x.x", new[] { 0, 2, 4, 2, 1, 3, 4, 3 }, 57, 81, 0.8));
        arp.DelaySend = 0.3f;
        arp.ReverbSend = 0.15f;
        arp.Pan = -0.1f;
        arp.DuckEverySteps = 4;
        arp.DuckDepth = 0.35f;
        // Opens from 1800 at step 0 to 3200 at step 32 and is back at 1800 by step 64, so the
        // loop's seam has no jump. Past 64 the sine turns negative, down to 400 at step 96.
        arp.CutoffAtStep = step => 1800 + 1400 * Math.Sin(Math.PI * step / 64.0);
        var pad = song.Add("pad", Instruments.BrightPad());
        pad.Add(HeldChords(Bars, 0.55f));
        pad.DuckEverySteps = 4;
        pad.DuckDepth = 0.55f;
        pad.ReverbSend = 0.4f;
        pad.Gain = 0.8f;
        song.Add("crash", Instruments.Crash()).Add(new NoteEvent(0, 1, 60, 0.6f)).ReverbSend = 0.3f;
        return Balance(song, ("kick", 0.5f), ("bass", 1.5f), ("clap", 1.65f), ("hats", 4.2f), ("open", 3.2f), ("arp", 2.75f), ("pad", 1.33f), ("crash", 2.5f));
    }

    public static Song Transition(int rate)
    {
        var song = NewTransition("racing_transition", rate);
        song.Add("kick", Instruments.Kick()).Add(Drums("X.......X.......", 1));
        song.Add("crash", Instruments.Crash()).Add(new NoteEvent(0, 1, 60, 0.8f)).ReverbSend = 0.3f;
        var roll = song.Add("roll", Instruments.Snare());
        roll.Add(StepSequencer.Hits("....o.o.x.xxXXXX"));
        // Replaces the velocities from the pattern's letters with a straight rise by step: about
        // 0.52 at step 4, 0.70 at step 8 and 1 at step 15. The letters therefore decide only where
        // hits fall.
        for (var i = 0; i < roll.Notes.Count; i++) roll.Notes[i] = roll.Notes[i] with { Velocity = 0.35f + 0.65f * (float)(roll.Notes[i].Step / 15.0) };
        roll.ReverbSend = 0.3f;
        var rise = song.Add("rise", new Riser { FromHz = 400, ToHz = 9000, Level = 0.2f, Tone = 0.15f });
        rise.Add(new NoteEvent(0, 16, 52));
        var bass = song.Add("bass", Instruments.RollingBass());
        // Note 40 is the bass of the E chord held by the pad below.
        bass.Add(StepSequencer.Hits("x.x.x.x.x.x.x.x.", 40, 0.8));
        bass.DuckEverySteps = 4;
        bass.DuckDepth = 0.5f;
        var pad = song.Add("pad", Instruments.BrightPad());
        pad.Add(HeldChords(new[] { E }, 0.6f, 15.6));
        pad.ReverbSend = 0.4f;
        return song;
    }
}
