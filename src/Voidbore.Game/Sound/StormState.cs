/*
 * Describes the storm music as two Songs, a 64-step loop and a 16-step transition. Loop layers
 * drums, drone, sub, pad and bell from sixteen-step patterns and explicit notes, then passes the
 * Song through Balance, which finds its levels by the track names given to Add. Transition builds
 * its own tracks and returns them without that step. Both set the same room size, so a change to
 * one usually belongs in the other too.
 */
using Voidbore.Game.Sound.Synth;
using static Voidbore.Game.Sound.Harmony;
using static Voidbore.Game.Sound.Parts;

namespace Voidbore.Game.Sound;

/// <summary>The storm: the dark state's weight with a restless kick, crackling ghost notes and brighter chords.</summary>
public static class StormState
{
    private static readonly Chord[] Bars = { Dm, Am, F, Esus };

    public static Song Loop(int rate)
    {
        var song = NewLoop("storm_loop", rate);
        song.DelaySteps = 6;
        song.DelayFeedback = 0.45f;
        song.Room.RoomSize = 0.88f;
        var drone = song.Add("drone", Instruments.Drone());
        drone.Add(new NoteEvent(0, 64, 33, 0.9f));
        // One full cosine turn over the loop: the cutoff is 260 at step 0, 620 at step 32 and 260
        // again at step 64. Ending where it began keeps the filter from jumping at the seam, so
        // the divisor must equal the loop's length in steps.
        drone.CutoffAtStep = step => 260 + 180 * (1 - Math.Cos(2 * Math.PI * step / 64.0));
        drone.LowPassResonance = 1.8;
        song.Add("kick", Instruments.HeavyKick()).Add(Drums("X.....x...x.....", 4)).Gain = 0.9f;
        var snare = song.Add("snare", Instruments.BigSnare());
        snare.Add(Drums("........X.......", 4));
        snare.ReverbSend = 0.55f;
        var ghosts = song.Add("ghosts", Instruments.ClosedHat());
        ghosts.Add(Drums(".-o-..o..-o-..o-", 4));
        ghosts.Gain = 0.6f;
        ghosts.Pan = 0.3f;
        var toms = song.Add("toms", Instruments.Tom());
        // Three falling hits in the last of the four bars, on steps 58, 60 and 62, lead back to
        // step 0.
        toms.Add(Notes(0.7f, 58, 1, 47, 60, 1, 45, 62, 1, 43));
        toms.ReverbSend = 0.4f;
        var sub = song.Add("sub", Instruments.SubBass());
        // Both bass notes, on steps 0 and 10, fall together with kick hits; the kick on step 6
        // stands alone.
        sub.Add(BassLine(Bars, "x.........x.....", 6));
        var pad = song.Add("pad", Instruments.DarkPad());
        pad.Add(HeldChords(Bars, 0.7f, transpose: -12));
        pad.ReverbSend = 0.6f;
        var bell = song.Add("bell", Instruments.EerieBell());
        bell.Add(Notes(0.7f, 0, 4, 69, 6, 4, 72, 12, 4, 71, 20, 6, 74, 28, 4, 72, 38, 6, 76, 48, 4, 68, 54, 4, 71, 60, 4, 76));
        bell.DelaySend = 0.45f;
        bell.ReverbSend = 0.6f;
        bell.Pan = -0.25f;
        return Balance(song, ("kick", 0.66f), ("snare", 1.35f), ("drone", 1.5f), ("sub", 0.94f), ("bell", 1.3f), ("toms", 1.4f), ("ghosts", 7f));
    }

    public static Song Transition(int rate)
    {
        var song = NewTransition("storm_transition", rate);
        song.Room.RoomSize = 0.88f;
        var hit = song.Add("hit", new Impact { Decay = 1.4, Noise = 0.6f, Level = 0.75f });
        // Impact reads neither gate nor pitch, so the length 1 and the note 33 do not shape the
        // sound. Its Decay does: 1.4 * 6 gives 8.4 seconds.
        hit.Add(new NoteEvent(0, 1, 33));
        hit.ReverbSend = 0.5f;
        var toms = song.Add("toms", Instruments.Tom());
        // The hits are two steps apart up to step 12 and one step apart after it, so the fill
        // tightens towards the end at step 16.
        toms.Add(Notes(0.75f, 8, 1, 52, 10, 1, 50, 12, 1, 47, 13, 1, 47, 14, 1, 45, 15, 1, 43));
        toms.ReverbSend = 0.4f;
        var pad = song.Add("pad", Instruments.DarkPad());
        pad.Add(HeldChords(new[] { E }, 0.8f, 15.6, -12));
        pad.ReverbSend = 0.6f;
        var bell = song.Add("bell", Instruments.EerieBell());
        bell.Add(Notes(0.7f, 4, 4, 68, 10, 4, 71));
        bell.ReverbSend = 0.5f;
        var wind = song.Add("wind", new Riser { FromHz = 200, ToHz = 2500, Resonance = 3, Level = 0.2f });
        wind.Add(new NoteEvent(0, 16, 40));
        return song;
    }
}
