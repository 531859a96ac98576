using Voidbore.Game.Audio;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Audio;

/// <summary>
/// A scene with the music sequencer (two sources) and the sound events (title music and click), and an
/// offline renderer that advances the audio clock in step with the frames: every frame of 1/60 s renders
/// 800 frames of audio, and everything rendered is kept so a test can look at exact sample frames.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public const int Rate = AudioSystem.DefaultSampleRate;
    public const double FrameSeconds = 1.0 / 60.0;
    public const int AudioFramesPerFrame = Rate / 60;

    private readonly OfflineAudioRenderer renderer;
    private readonly List<float> output = new();

    public AudioRig(AudioClip? titleMusic = null)
    {
        Game = TestGame.WithScene(scene =>
        {
            var music = scene.CreateEntity("Music");
            Sequencer = music.AddComponent<MusicSequencer>();
            var first = music.AddChild("A").AddComponent<AudioSource>();
            var second = music.AddChild("B").AddComponent<AudioSource>();
            Sequencer.music = new[] { first, second };

            var events = scene.CreateEntity("AudioEvent");
            Title = events.AddComponent<AudioSource>();
            Title.Clip = titleMusic ?? Constant("title", Rate * 20, 0.05f);
            Title.Loop = true;
            // The source woke as it was added, so it is started here, as the title plays when the scene starts.
            Title.Play();
            Events = events.AddComponent<AudioEvent>();
            Click = events.AddChild("Click").AddComponent<AudioSource>();
            Click.Clip = Constant("click", 480, 0.01f);
            Events.click = Click;
        });
        renderer = new OfflineAudioRenderer(Game.Engine.Audio);
    }

    public TestGame Game { get; }
    public MusicSequencer Sequencer { get; private set; } = null!;
    public AudioEvent Events { get; private set; } = null!;
    public AudioSource Title { get; private set; } = null!;
    public AudioSource Click { get; private set; } = null!;
    public AudioSource[] Sources => Sequencer.music;
    public double Clock => Game.Engine.Audio.Clock;

    /// <summary>Everything rendered so far, left channel, one value per audio frame.</summary>
    public float[] Left
    {
        get
        {
            var left = new float[output.Count / 2];
            for (var i = 0; i < left.Length; i++) left[i] = output[2 * i];
            return left;
        }
    }

    /// <summary>One game frame of 1/60 s of real time, then the audio that plays during it (the game mixes it).</summary>
    public void Frame()
    {
        Game.Frame(FrameSeconds);
        output.AddRange(Game.LastAudio);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>The game stalls: the audio plays on for <paramref name="seconds"/> while no frame runs.</summary>
    public void Stall(double seconds) => output.AddRange(renderer.Render((int)Math.Round(seconds * Rate)));

    /// <summary>Runs frames until the audio clock has passed <paramref name="time"/>.</summary>
    public void RunUntilClock(double time)
    {
        while (Clock < time) Frame();
    }

    public static int FrameOf(double time) => (int)Math.Round(time * Rate, MidpointRounding.AwayFromZero);

    /// <summary>A clip that holds one value throughout, so the output tells which clips sound where.</summary>
    public static AudioClip Constant(string name, int frames, float level)
    {
        var data = new float[2 * frames];
        Array.Fill(data, level);
        return new AudioClip(name, data, Rate);
    }

    public void Dispose() => Game.Dispose();
}
