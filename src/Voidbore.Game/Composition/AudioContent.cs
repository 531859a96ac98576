using Voidbore.Game.Audio;
using Voidbore.Game.Sound;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition;

/// <summary>
/// Builds the sound events (title music and click) and the run's music sequencer. The entities are built
/// detached and then adopted, so every source has its clip and settings before it wakes.
/// </summary>
public static class AudioContent
{
    public static void Build(GameContext context)
    {
        var scene = context.Scene;

        var events = new Entity("AudioEvent");
        var title = events.AddComponent(new AudioSource());
        title.Clip = Soundtrack.Get(Soundtrack.Title);
        title.Loop = true;
        title.OutputGroupName = AudioSystem.MusicGroupName;
        title.PlayOnAwake = true;
        var clickEntity = events.AddChild("Click");
        var click = clickEntity.AddComponent(new AudioSource());
        click.Clip = Soundtrack.Get(Soundtrack.Click);
        click.OutputGroupName = AudioSystem.SfxGroupName;
        var audioEvent = events.AddComponent(new AudioEvent());
        audioEvent.click = click;
        scene.Add(events);
        context.Named["AudioEvent"] = events;

        var sequencerEntity = new Entity("MusicSequencer");
        var sequencer = sequencerEntity.AddComponent(new MusicSequencer());
        var sources = new AudioSource[2];
        for (var i = 0; i < sources.Length; i++)
        {
            var source = sequencerEntity.AddChild("Music" + i).AddComponent(new AudioSource());
            source.OutputGroupName = AudioSystem.MusicGroupName;
            sources[i] = source;
        }
        sequencer.music = sources;
        sequencer.states = Soundtrack.States();
        scene.Add(sequencerEntity);
        context.Named["MusicSequencer"] = sequencerEntity;
    }
}
