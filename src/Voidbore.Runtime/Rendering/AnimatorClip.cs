namespace Voidbore.Runtime.Rendering;

/// <summary>
/// A small animation: when its condition starts to hold, it plays once from the beginning over
/// <see cref="Duration"/> seconds, calling <see cref="Apply"/> every frame with the normalized time
/// (0 at the start, exactly 1 on its last frame).
/// </summary>
public sealed class AnimatorClip
{
    public AnimatorClip(string name, string parameter, AnimatorCondition condition, float duration, Action<float> apply)
    {
        Name = name;
        Parameter = parameter;
        Condition = condition;
        Duration = duration;
        Apply = apply;
    }

    /// <summary>Plays when the bool <paramref name="parameter"/> becomes <paramref name="value"/>.</summary>
    public static AnimatorClip WhenBool(string parameter, bool value, float duration, Action<float> apply) =>
        new($"{parameter}={value}", parameter, value ? AnimatorCondition.BoolTrue : AnimatorCondition.BoolFalse, duration, apply);

    /// <summary>Plays when <paramref name="trigger"/> is set.</summary>
    public static AnimatorClip OnTrigger(string trigger, float duration, Action<float> apply) =>
        new(trigger, trigger, AnimatorCondition.Trigger, duration, apply);

    public string Name { get; }
    public string Parameter { get; }
    public AnimatorCondition Condition { get; }
    public float Duration { get; set; }
    public Action<float> Apply { get; set; }

    /// <summary>Seconds played of the current run.</summary>
    public float Elapsed { get; internal set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Progress through the clip, 0 to 1; a hair short of the end counts as the end, so summed frame times land on it.</summary>
    public float NormalizedTime
    {
        get
        {
            if (Duration <= 0) return 1;
            var t = Elapsed / Duration;
            return t >= 0.9999f ? 1 : t;
        }
    }

    internal bool? LastBool;
    internal bool StartedNow;
}
