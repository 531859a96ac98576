namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// One part of a song: an instrument playing notes, and what happens to it on the way to the mix:
/// filters, drive, ducking under the kick, level, pan and the sends to echo and room.
/// </summary>
public sealed class Track
{
    public Track(string name, Instrument instrument)
    {
        Name = name;
        Instrument = instrument;
    }

    public string Name { get; }
    public Instrument Instrument { get; }
    public List<NoteEvent> Notes { get; } = new();

    public float Gain = 1f;
    public float Pan;
    public float ReverbSend;
    public float DelaySend;
    public float Drive = 1f;
    public double HighPassHz;
    public double LowPassHz;
    public double LowPassResonance = 0.7;
    /// <summary>A low pass that follows the song: cutoff in Hz for a position in steps.</summary>
    public Func<double, double>? CutoffAtStep;
    /// <summary>Ducks the track every so many steps (under a kick), by <see cref="DuckDepth"/>, recovering over <see cref="DuckRelease"/> seconds.</summary>
    public double DuckEverySteps;
    public float DuckDepth;
    public double DuckRelease = 0.15;

    public Track Add(IEnumerable<NoteEvent> notes)
    {
        Notes.AddRange(notes);
        return this;
    }

    public Track Add(NoteEvent note)
    {
        Notes.Add(note);
        return this;
    }

    /// <summary>Runs the inserts over the rendered notes.</summary>
    internal void ApplyInserts(StereoBuffer buffer, StepSequencer grid)
    {
        if (HighPassHz > 0 || LowPassHz > 0 || CutoffAtStep is not null)
        {
            // The sides filter apart, each from its own start.
            Parallel.Invoke(
                () => Filter(buffer.Left, buffer.Length, buffer.Wrap, grid, 0),
                () => Filter(buffer.Right, buffer.Length, buffer.Wrap, grid, 1));
        }
        if (Drive > 1f) ForEachPiece(buffer, Overdrive);
        if (DuckEverySteps > 0 && DuckDepth > 0) ForEachPiece(buffer, (b, from, to) => Duck(b, grid, from, to));
    }

    // Drive and ducking change each frame on its own, so a long track is shared out among the cores.
    private static void ForEachPiece(StereoBuffer buffer, Action<StereoBuffer, int, int> pass)
    {
        var piece = StereoBuffer.ParallelFrom;
        Parallel.For(0, (buffer.Length + piece - 1) / piece, p => pass(buffer, p * piece, Math.Min(buffer.Length, (p + 1) * piece)));
    }

    private void Overdrive(StereoBuffer buffer, int from, int to)
    {
        var makeUp = 1f / SynthMath.SoftClip(Drive * 0.5f) * 0.5f;
        for (var i = from; i < to; i++)
        {
            buffer.Left[i] = SynthMath.SoftClip(buffer.Left[i] * Drive) * makeUp;
            buffer.Right[i] = SynthMath.SoftClip(buffer.Right[i] * Drive) * makeUp;
        }
    }

    private void Filter(float[] samples, int length, bool wrap, StepSequencer grid, int channel)
    {
        var rate = grid.Rate;
        var high = StateVariableFilter.Create(Math.Max(HighPassHz, 10), 0.7, rate);
        var low = StateVariableFilter.Create(LowPassHz > 0 ? LowPassHz : rate * 0.45, LowPassResonance, rate);
        // A loop's filters start from the state its own end leaves them in.
        var warmUp = wrap ? Math.Min(length, rate) : 0;
        for (var k = -warmUp; k < length; k++)
        {
            var at = k >= 0 ? k : k + length;
            if (CutoffAtStep is not null && (k & 15) == 0)
                low.Tune(CutoffAtStep(at / grid.FramesPerStep) * (channel == 0 ? 1.0 : 1.01), LowPassResonance, rate);
            var x = samples[at];
            if (HighPassHz > 0) x = high.HighPass(x);
            if (LowPassHz > 0 || CutoffAtStep is not null) x = low.LowPass(x);
            if (k >= 0) samples[at] = x;
        }
    }

    private void Duck(StereoBuffer buffer, StepSequencer grid, int from, int to)
    {
        var period = DuckEverySteps * grid.FramesPerStep;
        var rate = grid.Rate;
        var attack = 0.004 * rate;
        var release = DuckRelease * rate;
        // Where the previous period's recovery has got to; the dip starts from there, so the gain never jumps.
        var residual = Math.Exp(-(period - attack) / release);
        for (var i = from; i < to; i++)
        {
            var since = i % period;
            var shape = since < attack ? residual + (1 - residual) * since / attack : Math.Exp(-(since - attack) / release);
            var gain = 1f - DuckDepth * (float)shape;
            buffer.Left[i] *= gain;
            buffer.Right[i] *= gain;
        }
    }
}
