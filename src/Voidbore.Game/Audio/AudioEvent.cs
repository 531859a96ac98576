using System.Collections;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tasks;

namespace Voidbore.Game.Audio;

/// <summary>
/// The game's entry point for sounds outside the run's music: the button click, and the title music
/// that fades out when a run has begun and fades back in after the run has ended.
/// </summary>
public sealed class AudioEvent : GameComponent
{
    private const double ClickGuardSeconds = 0.2;
    private const float FadeInRate = 0.333f;

    public AudioSource? music;
    public AudioSource? click;
    private bool isStopping;

    internal bool IsStopping => isStopping;

    protected override void Awake()
    {
        Provide(this);
        music = GetComponent<AudioSource>();
    }

    protected override void OnDestroy() => Scene?.Services.Remove(this);

    /// <summary>Plays the click from its start, except in the first 0.2 seconds of game time, so the first window switch is silent.</summary>
    public void ClickButton()
    {
        if (Engine.Time.Time < ClickGuardSeconds) return;
        click?.Play();
    }

    public void FadeOutTitleMusic() => StartTask(StopTitleMusic());

    /// <summary>The run has ended: the run's music slows to silence and the title music comes back.</summary>
    public void Dead()
    {
        Scene.FindComponent<MusicSequencer>()?.Kill();
        StartTask(PlayTitleMusic());
    }

    /// <summary>
    /// A run left without a death (a quit from the pause, a demo ended by a key): the run's music stops
    /// as after a death, and the title music comes back unless it is still playing untouched.
    /// </summary>
    public void LeaveRun()
    {
        Scene.FindComponent<MusicSequencer>()?.Kill();
        if (music is not null && music.IsPlaying && !isStopping) return;
        StartTask(PlayTitleMusic());
    }

    private IEnumerator PlayTitleMusic()
    {
        isStopping = false;
        yield return new WaitRealSeconds(1);
        music?.Play();
        var t = 0f;
        while (t < 1)
        {
            if (music is not null) music.Volume = t;
            yield return null;
            if (isStopping) yield break;
            t += FadeInRate * Engine.Time.UnscaledDeltaTime;
        }
        if (music is not null) music.Volume = 1;
    }

    private IEnumerator StopTitleMusic()
    {
        isStopping = true;
        var t = 0f;
        while (t < 1)
        {
            if (music is not null) music.Volume = 1 - t;
            yield return null;
            if (!isStopping) yield break;
            t += Engine.Time.UnscaledDeltaTime;
        }
        if (music is not null)
        {
            music.Stop();
            music.Volume = 0;
        }
    }
}
