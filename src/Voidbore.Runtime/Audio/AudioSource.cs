using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Audio;

/// <summary>
/// A sound source on an entity: a clip, looping, volume, pitch, an output group, and starts and stops
/// that can be scheduled on the audio clock. Its settings may be given before the entity wakes (as
/// content does); the source takes a voice in the engine's mixer when it wakes, stops when it is
/// disabled, and gives the voice back when it is destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice? voice;
    private AudioClip? clip;
    private bool loop;
    private float volume = 1f;
    private float pitch = 1f;
    private AudioGroup? output;
    private bool playRequested;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (voice is not null) voice.Clip = value;
            else playRequested = false;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    /// <summary>Linear volume, clamped to [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice is not null) voice.Volume = volume;
        }
    }

    /// <summary>Playback rate, resampled smoothly: 2 is an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, AudioVoice.MaxPitch);
            if (voice is not null) voice.Pitch = pitch;
        }
    }

    /// <summary>The mixer group to play through ("sfx", "music"); none plays straight to the master.</summary>
    public AudioGroup? Output
    {
        get => output;
        set
        {
            output = value;
            if (voice is not null) voice.Output = value;
        }
    }

    /// <summary>The group by name, for content made before the engine is at hand; resolved when the source wakes.</summary>
    public string? OutputGroupName { get; set; }

    /// <summary>Start playing as soon as the source wakes, and again whenever it is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => voice?.IsPlaying ?? playRequested;

    internal AudioVoice? Voice => voice;

    protected internal override void Awake()
    {
        var audio = Engine.Audio;
        if (output is null && OutputGroupName is not null) output = audio.FindGroup(OutputGroupName);
        // A pooled copy keeps its voice from one life to the next: taking one costs the mixer a new list.
        if (voice is null) voice = audio.CreateVoice(output);
        else voice.Output = output;
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Volume = volume;
        voice.Pitch = pitch;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake || playRequested) Play();
        playRequested = false;
    }

    protected internal override void OnDisable()
    {
        voice?.Stop();
    }

    protected internal override void OnDestroy()
    {
        playRequested = false;
        if (ReturningToPool)
        {
            voice?.Stop();
            return;
        }
        voice?.Dispose();
        voice = null;
    }

    private (AudioClip? Clip, bool Loop, float Volume, float Pitch, AudioGroup? Output, string? GroupName, bool PlayOnAwake) built;

    protected internal override void CaptureBuilt() => built = (clip, loop, volume, pitch, output, OutputGroupName, PlayOnAwake);

    protected internal override void RestoreBuilt()
    {
        (clip, loop, volume, pitch, output, var groupName, var playOnAwake) = built;
        OutputGroupName = groupName;
        PlayOnAwake = playOnAwake;
        playRequested = false;
    }

    internal override void ReleasePooled()
    {
        voice?.Dispose();
        voice = null;
    }

    /// <summary>Plays the clip from its beginning; a source that is playing starts over.</summary>
    public void Play()
    {
        if (voice is null) playRequested = clip is not null;
        else voice.Play();
    }

    /// <summary>Plays the clip from its beginning at audio-clock time <paramref name="time"/>, on the exact frame round(time × rate); a time already past starts at once.</summary>
    public void PlayScheduled(double time) => voice?.PlayScheduled(time);

    /// <summary>Ends the current or scheduled play at audio-clock time <paramref name="time"/>, on its exact frame.</summary>
    public void SetScheduledEndTime(double time) => voice?.SetScheduledEndTime(time);

    public void Stop()
    {
        playRequested = false;
        voice?.Stop();
    }
}
