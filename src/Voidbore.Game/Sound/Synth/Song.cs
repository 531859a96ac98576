namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// A piece of music on the step grid: tracks, an echo and a room. A looping song renders into a
/// circular buffer exactly its length, so notes and echoes that ring past the end sound at its start
/// and the loop has no seam; a one-shot song renders with a tail and is cut at its length.
/// Tracks render one after another; their notes render in parallel, each into its own buffer, and are
/// then summed in order.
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

    /// <summary>Notes rendering at once, one per core: more would only hold more buffers.</summary>
    public static int NotesAtOnce => Math.Max(4, Environment.ProcessorCount);

    /// <summary>
    /// At most this much audio in the notes rendering at once: a track of long pads or drones renders a few
    /// at a time, so their buffers do not add up to a hundred megabytes.
    /// </summary>
    public const double SecondsInFlight = 30;

    public Track Add(string name, Instrument instrument)
    {
        var track = new Track(name, instrument);
        Tracks.Add(track);
        return track;
    }

    /// <summary>Renders the song into a rented buffer; dispose it once the samples are copied out.</summary>
    public StereoBuffer Render()
    {
        var rate = Grid.Rate;
        var length = Loop ? Frames : Frames + (int)(TailSeconds * rate);
        var master = StereoBuffer.Rent(length, rate, Loop);
        using var roomSend = StereoBuffer.Rent(length, rate, Loop);
        using var echoSend = StereoBuffer.Rent(length, rate, Loop);
        var anyRoom = false;
        var anyEcho = false;
        for (var t = 0; t < Tracks.Count; t++)
        {
            var track = Tracks[t];
            // One track at a time, its notes on every core, mixed in as soon as it is done: only one
            // track's buffer is alive, and the sums run in the same order as ever.
            using var buffer = RenderTrack(track, t, length);
            master.Mix(buffer, 0, track.Gain, track.Pan);
            if (track.ReverbSend > 0) { roomSend.Mix(buffer, 0, track.Gain * track.ReverbSend, track.Pan); anyRoom = true; }
            if (track.DelaySend > 0) { echoSend.Mix(buffer, 0, track.Gain * track.DelaySend, track.Pan); anyEcho = true; }
        }
        if (anyEcho)
        {
            var delay = new PingPongDelay { DelayFrames = Grid.FrameOf(DelaySteps), Feedback = DelayFeedback };
            // Long enough for the echoes to die away by 80 dB, so a loop starts with the echoes of its end.
            var repeats = Math.Log(1e-4) / Math.Log(Math.Clamp(DelayFeedback, 0.01f, 0.95f));
            delay.WarmUpSeconds = repeats * Grid.SecondsOf(DelaySteps);
            delay.Process(echoSend, master, DelayLevel, roomSend, 0.35f * DelayLevel);
            anyRoom = true;
        }
        if (anyRoom) Room.Process(roomSend, master, RoomLevel);
        return master;
    }

    private StereoBuffer RenderTrack(Track track, int index, int length)
    {
        var rate = Grid.Rate;
        var notes = track.Notes;
        var buffer = StereoBuffer.Rent(length, rate, Loop);
        // Notes render in parallel, a window of them in flight, and are summed in order as each one's turn
        // comes: the result is the same on every run, only the window's buffers are alive at once, and no
        // core waits for the slowest note of a batch.
        var budget = (long)(SecondsInFlight * rate);
        var inFlight = new Queue<Task<StereoBuffer>>(NotesAtOnce);
        var framesInFlight = 0L;
        var mixed = 0;
        for (var n = 0; n < notes.Count; n++)
        {
            var note = notes[n];
            var frames = track.Instrument.Frames(Grid.SecondsOf(note.Length), rate);
            while (inFlight.Count == NotesAtOnce || (inFlight.Count > 0 && framesInFlight + frames > budget)) MixNext();
            var seed = (uint)(index * 7919 + n * 104729 + 1);
            framesInFlight += frames;
            inFlight.Enqueue(Task.Run(() => track.Instrument.RenderNote(Grid.SecondsOf(note.Length), note.Midi, note.Velocity, seed, rate)));
        }
        while (inFlight.Count > 0) MixNext();

        void MixNext()
        {
            using var rendered = inFlight.Dequeue().Result;
            framesInFlight -= rendered.Length;
            buffer.Mix(rendered, Grid.FrameOf(notes[mixed++].Step));
        }
        track.ApplyInserts(buffer, Grid);
        return buffer;
    }
}
