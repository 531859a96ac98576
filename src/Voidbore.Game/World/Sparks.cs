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

    private (Color color, AudioClip[]? clips) built;
    private ParticleSystem? particles;
    private float soundLeft;

    // The effect's routine as an object of its own, begun again in every life, so a pooled effect allocates nothing.
    private PlayRoutine? play;

    protected override void CaptureBuilt()
    {
        built = (color, clips);
        play = new PlayRoutine(this);
    }

    protected override void RestoreBuilt()
    {
        (color, clips) = built;
        particles = null;
        soundLeft = 0f;
    }

    protected override void Start()
    {
        RunTask((play ??= new PlayRoutine(this)).Begin());
    }

    private void Begin()
    {
        particles = GetComponent<ParticleSystem>();
        var sound = GetComponent<AudioSource>();
        if (particles is not null)
        {
            particles.StartColor = color;
            particles.Layer = ForegroundLayer;
        }
        // The crackle's end is counted on the game's own clock from its length: what the mixer has
        // played must not decide when an entity leaves the scene, or a run would depend on the sound card.
        soundLeft = 0f;
        if (sound is not null)
        {
            if (clips is not null && clips.Length > 0) sound.Clip = clips[Engine.Random.Range(0, clips.Length)];
            sound.Play();
            if (sound.Clip is { } clip) soundLeft = (float)(clip.Length / Math.Max(0.01f, sound.Pitch));
        }
    }

    /// <summary>Once a frame: false, and the effect destroyed, once neither the crackle nor the particles go on.</summary>
    private bool GoesOn()
    {
        var sounding = soundLeft > 0f;
        soundLeft -= Engine.Time.UnscaledDeltaTime;
        var showing = particles is not null && particles.IsPlaying;
        if (!sounding && !showing)
        {
            Scene.Destroy(Entity);
            return false;
        }
        return true;
    }

    private sealed class PlayRoutine : IEnumerator
    {
        private readonly Sparks sparks;
        private bool begun;

        public PlayRoutine(Sparks sparks) { this.sparks = sparks; }

        public PlayRoutine Begin()
        {
            begun = false;
            return this;
        }

        // Waits one frame at a time.
        public object? Current => null;

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                sparks.Begin();
            }
            return sparks.GoesOn();
        }

        public void Reset() => begun = false;
    }
}
