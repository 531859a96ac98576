using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Rendering;

/// <summary>
/// A small animator: named bool and trigger parameters that start clips. A bool clip plays when its
/// parameter changes to the clip's value (the value the parameter has when the animator first runs is
/// applied at once, at the clip's end, so a box that starts hidden simply is hidden). A trigger stays
/// set until a clip that listens to it starts, which uses it up. Clips run in game time unless
/// <see cref="UnscaledTime"/> is set, and only while the animator is active.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new();
    private readonly HashSet<string> triggers = new();
    private readonly List<AnimatorClip> clips = new();
    private bool settled;

    /// <summary>Run clips in real time, for menus that animate while the game is paused.</summary>
    public bool UnscaledTime;

    public IReadOnlyList<AnimatorClip> Clips => clips;

    public AnimatorClip AddClip(AnimatorClip clip)
    {
        clips.Add(clip);
        return clip;
    }

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var value) && value;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    protected internal override void Update()
    {
        var delta = UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Advance(delta);
    }

    /// <summary>Starts the clips whose condition has just come true, then plays every running clip by <paramref name="seconds"/>.</summary>
    internal void Advance(float seconds)
    {
        for (var i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            if (clip.Condition == AnimatorCondition.Trigger)
            {
                if (triggers.Contains(clip.Parameter)) Begin(clip);
                continue;
            }
            var value = GetBool(clip.Parameter);
            var before = clip.LastBool;
            clip.LastBool = value;
            if (value != (clip.Condition == AnimatorCondition.BoolTrue) || before == value) continue;
            if (settled) Begin(clip);
            else clip.Apply(1f);
        }
        settled = true;

        for (var i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            if (clip.StartedNow && clip.Condition == AnimatorCondition.Trigger) triggers.Remove(clip.Parameter);
        }

        for (var i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            if (!clip.IsPlaying) continue;
            if (clip.StartedNow) clip.StartedNow = false;
            else clip.Elapsed += Math.Max(0, seconds);
            var t = clip.NormalizedTime;
            if (t >= 1) clip.IsPlaying = false;
            clip.Apply(t);
        }
    }

    private void Begin(AnimatorClip clip)
    {
        // A bool clip replaces whatever else was playing on the same parameter.
        for (var i = 0; i < clips.Count; i++)
        {
            var other = clips[i];
            if (other != clip && other.Parameter == clip.Parameter && other.Condition != AnimatorCondition.Trigger && clip.Condition != AnimatorCondition.Trigger)
            {
                other.IsPlaying = false;
                other.StartedNow = false;
            }
        }
        clip.IsPlaying = true;
        clip.StartedNow = true;
        clip.Elapsed = 0;
    }
}
