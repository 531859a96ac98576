using Voidbore.Runtime.Input;

namespace Voidbore.Game.Replays;

/// <summary>
/// Feeds a replay's input into the snapshot, one recorded step per frame, in place of whatever the
/// host read: while it plays, nothing a person does reaches the run. Installed as the input injector.
/// </summary>
public sealed class ReplayPlayer : IInputInjector
{
    private readonly RawInput tape = new();
    private readonly InputTapeReader reader;

    public ReplayPlayer(ReplayFile file)
    {
        File = file;
        reader = new InputTapeReader(file.Baseline, file.Input);
    }

    public ReplayFile File { get; }

    /// <summary>The injector that was installed before playback, put back when it ends.</summary>
    public IInputInjector? Previous { get; set; }

    /// <summary>Steps played so far.</summary>
    public int Step => reader.Step;

    public bool AtEnd => reader.AtEnd;

    /// <summary>How far through the recorded run playback is, 0 to 1.</summary>
    public float Progress => File.Result.Steps <= 0 ? 1f : Math.Clamp((float)reader.Step / File.Result.Steps, 0f, 1f);

    /// <summary>The state the run began with; settle the input snapshot on it before the first step.</summary>
    public RawInput LoadBaseline()
    {
        reader.LoadBaseline(tape);
        return tape;
    }

    public void Inject(RawInput raw, InputState input)
    {
        // The injector it stands in for sees the person's input first: the demo ends on a key.
        Previous?.Inject(raw, input);
        // Past the tape's end (a run that outlived its recording, which verification reports) nothing more is held or pressed.
        if (!reader.Next(tape)) tape.ReleaseAll();
        raw.CopyFrom(tape);
        tape.ConsumeEvents();
    }
}
