using Voidbore.Runtime.Input;

namespace Voidbore.Game.Replays;

/// <summary>
/// The keys of a watched replay, read by the window from the real devices before the replay's own
/// input takes their place: P or Space pauses and resumes, 1, 2 and 4 (or Tab) set the speed, Escape or
/// Backspace leaves. While nothing plays they do nothing and <see cref="Speed"/> is 1.
/// </summary>
public sealed class PlaybackControls
{
    private readonly ReplayDirector director;
    private int rate = 1;

    public PlaybackControls(ReplayDirector director)
    {
        this.director = director;
    }

    public bool Paused { get; private set; }

    /// <summary>Steps per step of real time: 0 while paused, otherwise 1, 2 or 4.</summary>
    public int Speed => Watching ? (Paused ? 0 : rate) : 1;

    // The attract mode's replay is ended by any key, as its pilot is: it has no controls of its own.
    private bool Watching => director.IsPlaying && !director.IsDemo;

    /// <summary>The speed chosen, shown while paused too.</summary>
    public int Rate => rate;

    /// <summary>Raised when the pause or the speed changes, so the overlay can say so at once, even while no step runs.</summary>
    public event Action? Changed;

    public void Poll(RawInput raw)
    {
        if (!Watching) return;
        // Each press is answered once: with no step in a frame (paused, or a fast display) it would still be there next frame.
        if (Take(raw, Key.Escape) | Take(raw, Key.Backspace))
        {
            director.LeavePlayback();
            return;
        }
        var changed = false;
        if (Take(raw, Key.P) | Take(raw, Key.Space))
        {
            Paused = !Paused;
            changed = true;
        }
        var chosen = Take(raw, Key.Digit1) ? 1 : Take(raw, Key.Digit2) ? 2 : Take(raw, Key.Digit4) ? 4
            : Take(raw, Key.Tab) ? (rate == 4 ? 1 : rate * 2) : 0;
        if (chosen != 0)
        {
            rate = chosen;
            changed = true;
        }
        if (changed) Changed?.Invoke();
    }

    private static bool Take(RawInput raw, Key key)
    {
        if (!raw.WasKeyPressed(key)) return false;
        raw.ForgetPress(key);
        return true;
    }

    public void TogglePause()
    {
        if (!Watching) return;
        Paused = !Paused;
        Changed?.Invoke();
    }

    public void SetRate(int steps)
    {
        rate = steps is 2 or 4 ? steps : 1;
        Changed?.Invoke();
    }

    internal void Reset()
    {
        Paused = false;
        rate = 1;
        Changed?.Invoke();
    }
}
