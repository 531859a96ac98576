namespace Voidbore.Game.Content.Synth;

/// <summary>
/// A piece of music on the step grid: tracks, an echo and a room. A looping song renders into a
/// circular buffer exactly its length, so notes and echoes that ring past the end sound at its start
/// and the loop has no seam; a one-shot song renders with a tail and is cut at its length.
/// Notes render in parallel, each into its own buffer, and are then summed in order.
/// </summary>
public sealed class Song
{
    public Song(string name, double bpm, double steps, bool loop, int rate, double tailSeconds = 3)
    {
        Name = name;
        Grid = new StepSequencer(bpm, rate);
        Steps = steps;
        Loop = loop;
        TailSeconds = tailSeconds;
    }

    public string Name { get; }
    public StepSequencer Grid { get; }
    public double Steps { get; }
    public bool Loop { get; }
    public double TailSeconds { get; }
    public List<Track> Tracks { get; } = new();
    public Reverb Room { get; } = new();
    public float RoomLevel = 1f;
    public double DelaySteps = 3;
    public float DelayFeedback = 0.38f;
    public float DelayLevel = 1f;

    public int Frames => Grid.FrameOf(Steps);

    public Track Add(string name, Instrument instrument)
    {
        var track = new Track(name, instrument);
        Tracks.Add(track);
        return track;
    }

    public StereoBuffer Render()
    {
        var rate = Grid.Rate;
        var length = Loop ? Frames : Frames + (int)(TailSeconds * rate);
        var trackBuffers = new StereoBuffer[Tracks.Count];
        Parallel.For(0, Tracks.Count, t => trackBuffers[t] = RenderTrack(Tracks[t], t, length));

        var master = new StereoBuffer(length, rate, Loop);
        var roomSend = new StereoBuffer(length, rate, Loop);
        var echoSend = new StereoBuffer(length, rate, Loop);
        var anyRoom = false;
        var anyEcho = false;
        for (var t = 0; t < Tracks.Count; t++)
        {
            var track = Tracks[t];
            master.Mix(trackBuffers[t], 0, track.Gain, track.Pan);
            if (track.ReverbSend > 0) { roomSend.Mix(trackBuffers[t], 0, track.Gain * track.ReverbSend, track.Pan); anyRoom = true; }
            if (track.DelaySend > 0) { echoSend.Mix(trackBuffers[t], 0, track.Gain * track.DelaySend, track.Pan); anyEcho = true; }
        }
        if (anyEcho)
        {
            var echoes = new StereoBuffer(length, rate, Loop);
            new PingPongDelay { DelayFrames = Grid.FrameOf(DelaySteps), Feedback = DelayFeedback }.Process(echoSend, echoes, 1f);
            master.Mix(echoes, 0, DelayLevel);
            roomSend.Mix(echoes, 0, 0.35f * DelayLevel);
            anyRoom = true;
        }
        if (anyRoom) Room.Process(roomSend, master, RoomLevel);
        return master;
    }

    private StereoBuffer RenderTrack(Track track, int index, int length)
    {
        var rate = Grid.Rate;
        var notes = track.Notes;
        var rendered = new StereoBuffer[notes.Count];
        Parallel.For(0, notes.Count, n =>
        {
            var note = notes[n];
            var gate = Grid.SecondsOf(note.Length);
            var seed = (uint)(index * 7919 + n * 104729 + 1);
            rendered[n] = track.Instrument.RenderNote(gate, note.Midi, note.Velocity, seed, rate);
        });
        var buffer = new StereoBuffer(length, rate, Loop);
        for (var n = 0; n < notes.Count; n++)
        {
            var start = Grid.FrameOf(notes[n].Step);
            var note = rendered[n];
            if (!Loop) AddClipped(buffer, note, start);
            else buffer.Mix(note, start);
        }
        track.ApplyInserts(buffer, Grid);
        return buffer;
    }

    private static void AddClipped(StereoBuffer into, StereoBuffer note, int start)
    {
        var count = Math.Min(note.Length, into.Length - start);
        for (var i = Math.Max(0, -start); i < count; i++)
        {
            into.Left[start + i] += note.Left[i];
            into.Right[start + i] += note.Right[i];
        }
    }
}
