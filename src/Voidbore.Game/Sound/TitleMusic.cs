/*
 * Builds the title song as a looping Song. Build creates the song, sets its shared echo and room,
 * then adds one track at a time with its notes, sends, level and pan, and finally passes the whole
 * song to Balance. The pad, piano and sub derive their notes from the shared chord list, while the
 * melody, sparkle and shaker are placed at fixed positions.
 */
using Voidbore.Game.Sound.Synth;
using static Voidbore.Game.Sound.Harmony;
using static Voidbore.Game.Sound.Parts;

namespace Voidbore.Game.Sound;

/// <summary>
/// The menu's music: sixteen calm bars at 96 beats per minute (40 seconds), a warm pad and an
/// electric-piano arpeggio, with a bell melody in the second half, looping back to its start.
/// </summary>
public static class TitleMusic
{
    public const double TitleBpm = 96;

    /// <summary>
    /// One chord per bar; the array's length also sets the song's length. Changing it leaves the
    /// melody, sparkle and shaker where they are, so those must be edited to match.
    /// </summary>
    private static readonly Chord[] Bars = { Am7, F, C, G, Am7, F, Dm, E, Am7, F, C, G, Am7, F, Dm, E };

    public static Song Build(int rate)
    {
        var song = new Song("title", TitleBpm, Bars.Length * StepsPerBar, loop: true, rate);
        song.DelaySteps = 3;
        song.DelayFeedback = 0.4f;
        song.Room.RoomSize = 0.86f;

        var pad = song.Add("pad", Instruments.WarmPad());
        pad.Add(HeldChords(Bars, 0.7f));
        pad.ReverbSend = 0.7f;

        var piano = song.Add("piano", Instruments.ElectricPiano());
        piano.Add(Arpeggio(Bars, "x..x..x.x.o.x...", new[] { 0, 2, 3, 1, 2, 4 }, 57, 79, 2.5));
        piano.DelaySend = 0.35f;
        piano.ReverbSend = 0.4f;
        piano.Pan = -0.15f;
        piano.Gain = 0.85f;

        var sub = song.Add("sub", Instruments.SubBass());
        sub.Add(BassLine(Bars, "x.......o.......", 7));
        sub.Gain = 0.85f;

        var melody = song.Add("melody", Instruments.Bell());
        // Numbers come in threes: start step, length in steps, note number. Each phrase runs on
        // without gaps: 128 + 6 = 134, where the next note starts. The last note ends at 256, and
        // its neighbour 68 is the G sharp of the closing E chord.
        melody.Add(Notes(0.75f,
            128, 6, 76, 134, 2, 74, 136, 4, 72, 140, 4, 71,
            144, 8, 69, 152, 4, 72, 156, 4, 77,
            160, 6, 76, 166, 2, 79, 168, 4, 76, 172, 4, 74,
            176, 8, 74, 184, 4, 71, 188, 4, 67,
            192, 4, 69, 196, 4, 72, 200, 6, 76, 206, 2, 81,
            208, 6, 79, 214, 2, 77, 216, 4, 76, 220, 4, 72,
            224, 6, 74, 230, 2, 77, 232, 4, 81, 236, 4, 77,
            240, 8, 76, 248, 4, 68, 252, 4, 71));
        melody.DelaySend = 0.3f;
        melody.ReverbSend = 0.6f;
        melody.Pan = 0.15f;

        var sparkle = song.Add("sparkle", Instruments.Bell());
        sparkle.Add(Notes(0.45f, 56, 4, 88, 120, 4, 83, 124, 4, 88));
        sparkle.ReverbSend = 0.8f;
        sparkle.DelaySend = 0.5f;
        sparkle.Pan = -0.4f;

        var shaker = song.Add("shaker", Instruments.ClosedHat());
        for (var bar = 8; bar < 16; bar++)
            shaker.Add(StepSequencer.Hits("..-...o...-...o.", 60, 1, bar * StepsPerBar));
        shaker.Gain = 0.45f;
        shaker.Pan = 0.35f;
        shaker.ReverbSend = 0.3f;
        // These names repeat the ones given to song.Add above, so rename both together.
        return Balance(song, ("pad", 0.8f), ("piano", 1.15f), ("sub", 0.7f), ("melody", 1.2f), ("sparkle", 1.9f), ("shaker", 8f));
    }
}
