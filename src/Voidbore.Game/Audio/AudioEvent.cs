using System.Collections;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tasks;

namespace Voidbore.Game.Audio;

/// <summary>
/// The game's entry point for sounds outside the run's music: the button click, and the title music
/// that fades out when a run has begun and fades back in after the run has ended.
/// </summary>
public sealed class AudioEvent : Component
{
    private const double ClickGuardSeconds = 0.2;
    private const float FadeInRate = 0.333f;

    private static AudioEvent? instance;

    public AudioSource? music;
    public AudioSource? click;
    private bool isStopping;

    internal static AudioEvent? Instance => instance;
    internal bool IsStopping => isStopping;

    protected override void Awake()
    {
        instance = this;
        music = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Plays the click from its start, except in the first 0.2 seconds of game time, so the first window switch is silent.</summary>
    public static void ClickButton()
    {
        var self = instance;
        if (!Exists(self)) return;
        if (self!.Engine.Time.Time < ClickGuardSeconds) return;
        self.click?.Play();
    }

    public static void FadeOutTitleMusic()
    {
        var self = instance;
        if (!Exists(self)) return;
        self!.StartTask(self.StopTitleMusic());
    }

    /// <summary>The run has ended: the run's music slows to silence and the title music comes back.</summary>
    public static void Dead()
    {
        var self = instance;
        if (!Exists(self)) return;
        self!.Scene.FindComponent<MusicSequencer>()?.Kill();
        self.StartTask(self.PlayTitleMusic());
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

    public static void ResetStatics() => instance = null;
}
