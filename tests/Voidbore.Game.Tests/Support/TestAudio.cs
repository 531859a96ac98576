using Voidbore.Game.Audio;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Support;

/// <summary>The sound events with a silent click, so a test can hear whether a click was requested.</summary>
public static class TestAudio
{
    /// <summary>Adds an <see cref="AudioEvent"/> and returns its click source; stop it, act, then ask <c>IsPlaying</c>.</summary>
    public static AudioSource AddClick(Scene scene)
    {
        var entity = scene.CreateEntity("AudioEvent");
        var click = entity.AddChild("Click").AddComponent<AudioSource>();
        click.Clip = AudioClip.FromMono("click", new float[4800]);
        entity.AddComponent<AudioEvent>().click = click;
        return click;
    }
}
