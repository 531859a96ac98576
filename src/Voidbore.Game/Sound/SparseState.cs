/*
 * Describes the sparse music as two Songs, a loop over four chords and a separate transition. Each
 * method opens a Song, adds named tracks that pair an instrument with its notes, then sets sends,
 * pan and gain on those tracks. Loop hands its finished Song to Balance, while Transition returns
 * it as built.
 */
using Voidbore.Game.Sound.Synth;
using static Voidbore.Game.Sound.Harmony;
using static Voidbore.Game.Sound.Parts;

namespace Voidbore.Game.Sound;

/// <summary>Open space: soft pads, a plucked arpeggio with a long echo, a quiet sub and barely any drums.</summary>
public static class SparseState
{
    /// <summary>
    /// One chord goes with each sixteen-step pattern, so four chords match the hats' four repeats:
    /// 4 * 16 = 64 steps. Another number of chords also means another repeat count and new bell
    /// steps, whose last note ends at 60 + 4 = 64.
    /// </summary>
    private static readonly Chord[] Bars = { Am7, F, C, G };

    public static Song Loop(int rate)
    {
        var song = NewLoop("sparse_loop", rate);
        song.DelaySteps = 3;
        song.DelayFeedback = 0.42f;
        song.Add("pad", Instruments.WarmPad()).Add(HeldChords(Bars, 0.75f)).ReverbSend = 0.7f;
        var arp = song.Add("arp", Instruments.SoftPluck());
        // The pattern marks seven steps (0, 2, 4, 8, 10, 12, 14) and the order array has seven
        // entries, so change the two together.
        arp.Add(Arpeggio(Bars, "x.x.x...x.x.x.o.", new[] { 0, 2, 1, 2, 3, 2, 1 }, 64, 84, 1.5));
        arp.DelaySend = 0.55f;
        arp.ReverbSend = 0.35f;
        arp.Pan = 0.15f;
        arp.Gain = 0.8f;
        song.Add("sub", Instruments.SubBass()).Add(BassLine(Bars, "x...............", 14)).Gain = 0.9f;
        var hats = song.Add("hats", Instruments.ClosedHat());
        hats.Add(Drums("..o...-...o...-.", 4));
        hats.Pan = -0.25f;
        hats.Gain = 0.55f;
        hats.ReverbSend = 0.2f;
        var bell = song.Add("bell", Instruments.Bell());
        bell.Add(Notes(0.6f, 28, 4, 88, 44, 2, 84, 60, 4, 86));
        bell.ReverbSend = 0.6f;
        bell.DelaySend = 0.4f;
        bell.Pan = -0.3f;
        return Balance(song, ("pad", 0.73f), ("sub", 0.66f), ("arp", 2.6f), ("bell", 1.3f), ("hats", 5.7f));
    }

    public static Song Transition(int rate)
    {
        var song = NewTransition("sparse_transition", rate);
        song.DelaySteps = 3;
        // With a sustain of 1 the decay of 4 has no effect: the level climbs for 1.7 seconds and
        // then stays full until the gate ends. A shorter gate releases from whatever level the
        // climb has reached.
        var swell = song.Add("swell", new PadSynth
        {
            Voices = 5,
            DetuneCents = 10,
            Softness = 0.5f,
            Cutoff = 400,
            CutoffFromEnvelope = 1800,
            Amp = new Envelope(1.7, 4, 1, 0.05),
            Level = 0.3f,
        });
        swell.Add(HeldChords(new[] { Esus }, 0.8f, 15.6));
        swell.ReverbSend = 0.6f;
        song.Add("hit", new Impact { Decay = 0.9, Noise = 0.25f, Level = 0.35f }).Add(new NoteEvent(0, 1, 40)).ReverbSend = 0.5f;
        var bell = song.Add("bell", Instruments.Bell());
        bell.Add(Notes(0.7f, 0, 4, 76, 6, 2, 71, 12, 4, 68));
        bell.DelaySend = 0.5f;
        bell.ReverbSend = 0.5f;
        var air = song.Add("air", new Riser { FromHz = 600, ToHz = 5000, Level = 0.12f });
        air.Add(new NoteEvent(0, 16, 60));
        air.Pan = 0.2f;
        return song;
    }
}
