using System.Collections;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.World;

/// <summary>A burst of sparks with a random crackle; it removes itself once both have finished.</summary>
public class Sparks : GameComponent
{
    public const string ForegroundLayer = "Foreground";

    public Color color = Color.White;
    public AudioClip[]? clips;

    protected override void Start()
    {
        StartTask(Play());
    }

    private IEnumerator Play()
    {
        var particles = GetComponent<ParticleSystem>();
        var sound = GetComponent<AudioSource>();
        if (particles is not null)
        {
            particles.StartColor = color;
            particles.Layer = ForegroundLayer;
        }
        // The crackle's end is counted on the game's own clock from its length: what the mixer has
        // played must not decide when an entity leaves the scene, or a run would depend on the sound card.
        var soundLeft = 0f;
        if (sound is not null)
        {
            if (clips is not null && clips.Length > 0) sound.Clip = clips[Engine.Random.Range(0, clips.Length)];
            sound.Play();
            if (sound.Clip is { } clip) soundLeft = (float)(clip.Length / Math.Max(0.01f, sound.Pitch));
        }
        while (true)
        {
            var sounding = soundLeft > 0f;
            soundLeft -= Engine.Time.UnscaledDeltaTime;
            var showing = particles is not null && particles.IsPlaying;
            if (!sounding && !showing)
            {
                Scene.Destroy(Entity);
                yield break;
            }
            yield return null;
        }
    }
}
