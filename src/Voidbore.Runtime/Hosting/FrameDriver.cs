using Voidbore.Runtime.Input;

namespace Voidbore.Runtime.Hosting;

/// <summary>
/// How every host advances the game: in fixed steps of 1/60 s, each one routing the keyboard, taking
/// the input snapshot and running one engine frame (a scene switch happens at its end). Headless hosts
/// call <see cref="RunStep"/> once per frame; a window hands <see cref="Due"/> the real time that
/// passed and runs as many steps as it answers, drawing in between at <see cref="Alpha"/>. So the
/// game plays the same whatever the display's rate: the outcome of a run depends on its seed and its
/// per-step input only.
/// </summary>
public sealed class FrameDriver
{
    public const double Step = 1.0 / 60.0;

    /// <summary>At most this much real time is caught up after a stall; the rest is let go, as the player would expect of a paused machine.</summary>
    public const double MaxCatchUp = 0.25;

    private readonly KeyboardRouter keyboard = new();
    private double owed;

    public FrameDriver(Engine engine)
    {
        Engine = engine;
    }

    public Engine Engine { get; }

    /// <summary>Steps run so far.</summary>
    public long Steps { get; private set; }

    /// <summary>How far real time has gone past the last step, as a fraction of a step: where to draw between the last two.</summary>
    public float Alpha => (float)Math.Clamp(owed / Step, 0, 1);

    /// <summary>Whether every entity's placement is remembered before each step, for drawing between steps; a window wants it, a headless run does not.</summary>
    public bool Interpolate { get; set; }

    /// <summary>One fixed step with the host's snapshot <paramref name="raw"/>.</summary>
    public void RunStep(RawInput raw)
    {
        if (Interpolate) Engine.ActiveScene?.MarkStepStart();
        keyboard.Route(raw, Engine.Device.Keyboard);
        Engine.Input.BeginFrame(raw, (float)Step);
        Engine.Frame(Step);
        Steps++;
    }

    /// <summary>Counts <paramref name="realSeconds"/> of real time in and answers how many steps are now due.</summary>
    public int Due(double realSeconds)
    {
        if (double.IsFinite(realSeconds) && realSeconds > 0) owed += realSeconds;
        if (owed > MaxCatchUp) owed = MaxCatchUp;
        var due = 0;
        // A hair of tolerance, so that a display at exactly 60 Hz gets exactly one step per frame.
        while (owed >= Step - 1e-6)
        {
            owed -= Step;
            due++;
        }
        if (owed < 0) owed = 0;
        return due;
    }
}
