/*
 * Runs HeadlessHost without a window and checks what a game inside it sees: frame counts, time,
 * scripted input, phone behaviour and sound. The boot callback adds and loads a scene, usually
 * with a Recorder whose Update notes the input of the running frame, and the tests then compare
 * those notes with the frames named in the script. Frames are numbered from zero throughout, and
 * the host advances only when Run, RunFrame or RunFrames is called.
 */
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tests.Support;

namespace Voidbore.Runtime.Tests.Hosting;

public class HeadlessHostTests
{
    /// <summary>Writes down, per frame, what the input said.</summary>
    private sealed class Recorder : Component
    {
        public readonly List<long> EnterDown = new();
        public readonly List<long> FireDown = new();
        public readonly List<long> Clicks = new();
        public readonly List<string> Typed = new();
        public readonly List<float> Horizontal = new();
        public int Updates;

        protected internal override void Update()
        {
            var input = Engine.Input;
            // FrameCount already includes the running frame by the time Update is called, so one
            // is taken off to get the zero-based number that scripts use.
            var frame = input.FrameCount - 1;
            Updates++;
            if (input.GetKeyDown(Key.Enter)) EnterDown.Add(frame);
            if (input.GetButtonDown("Fire")) FireDown.Add(frame);
            if (input.GetMouseButtonDown(0)) Clicks.Add(frame);
            // Copied into a string at once, because typed characters last for one frame only.
            if (input.TypedCharacters.Length > 0) Typed.Add(input.TypedCharacters.ToString());
            Horizontal.Add(input.GetAxis("Horizontal"));
        }
    }

    /// <summary>
    /// Builds a host with one scene holding a Recorder. The recorder is filled in by the boot
    /// callback, so this relies on the constructor running that callback and loading the scene
    /// before it returns. The caller owns the host and disposes it.
    /// </summary>
    private static (HeadlessHost Host, Recorder Recorder) Start(InputScript? script, int? frames = null)
    {
        Recorder? recorder = null;
        var host = new HeadlessHost(new HeadlessOptions { Frames = frames }, e =>
        {
            e.AddScene(new SceneDefinition("test", scene => recorder = scene.CreateEntity("Recorder").AddComponent<Recorder>()));
            e.LoadScene(0);
        }, script: script, bindings: TestBindings.Create());
        return (host, recorder!);
    }

    [Fact]
    public void It_runs_the_frames_asked_for_in_fixed_steps_on_a_1280_by_720_screen()
    {
        var (host, recorder) = Start(null, frames: 120);
        using (host)
        {
            // Run returns the number of frames it ran; 120 frames of 1/60 second make the 2.0
            // seconds checked below.
            Assert.Equal(120, host.Run());
            Assert.Equal(120, host.FrameIndex);
            Assert.Equal(2.0, host.Engine.Time.RealtimeSinceStartup, 9);
            Assert.Equal(1f / 60f, host.Engine.Time.UnscaledDeltaTime, 6);
            Assert.Equal(1280, host.Engine.Input.ScreenWidth);
            Assert.Equal(720, host.Engine.Input.ScreenHeight);
            Assert.Equal(120, recorder.Updates);
        }
    }

    [Fact]
    public void Scripted_events_arrive_in_the_frames_they_name()
    {
        var script = InputScript.Parse("""
            5 key down Enter
            6 key up Enter
            10 tap Enter
            12 button tap Fire
            20 mouse 640 360 click
            25 type Ann
            30 axis Horizontal 0.5
            40 axis Horizontal 0
            """);
        var (host, recorder) = Start(script);
        using (host)
        {
            var frames = host.Run();
            // With no frame count given, the script sets the length: its last event is in frame 40
            // and the run covers frames 0 to 41, which makes 42.
            Assert.Equal(42, frames);
            // The key held over frame 5 and the tap in frame 10 give one entry apiece, since
            // GetKeyDown is true only in the frame where a press starts.
            Assert.Equal(new long[] { 5, 10 }, recorder.EnterDown);
            Assert.Equal(new long[] { 12 }, recorder.FireDown);
            Assert.Equal(new long[] { 20 }, recorder.Clicks);
            Assert.Equal(new[] { "Ann" }, recorder.Typed);
            // Horizontal gets one entry per update, so its index is the frame number. The scripted
            // value holds from frame 30 until the event in frame 40 replaces it.
            Assert.Equal(0f, recorder.Horizontal[29]);
            Assert.Equal(0.5f, recorder.Horizontal[30]);
            Assert.Equal(0.5f, recorder.Horizontal[39]);
            Assert.Equal(0f, recorder.Horizontal[40]);
        }
    }

    [Fact]
    public void On_a_pretend_phone_the_physical_keyboard_types_into_the_open_on_screen_keyboard_only()
    {
        // Starting from "Name", typing gives "NameBo", Backspace leaves "NameB" and the next
        // letter gives "NameBb". Enter in frame 6 then closes the keyboard and stays held until
        // frame 9.
        var script = InputScript.Parse("3 type Bo\n4 tap Backspace\n5 type b\n6 key down Enter\n9 key up Enter\n12 tap Enter");
        Recorder? recorder = null;
        using var host = new HeadlessHost(new HeadlessOptions { Device = Voidbore.Runtime.Services.DeviceKind.Phone }, e =>
        {
            e.AddScene(new SceneDefinition("test", scene => recorder = scene.CreateEntity("Recorder").AddComponent<Recorder>()));
            e.LoadScene(0);
        }, script: script);
        // Frame 0 runs before the keyboard opens; the thirteen frames after it are 1 to 13, enough
        // to take in the last tap in frame 12.
        host.RunFrame();
        host.Engine.Device.Keyboard.Open("Name");
        host.RunFrames(13);
        Assert.False(host.Engine.Device.Keyboard.IsOpen);
        Assert.True(host.Engine.Device.Keyboard.Done);
        Assert.Equal("NameBb", host.Engine.Device.Keyboard.Text);
        // The letters went to the on-screen keyboard, so the game must not have received them as
        // typed text too.
        Assert.Empty(recorder!.Typed);
        // The Enter that closed the keyboard stays hidden while held; the next press reaches the game.
        Assert.Equal(new long[] { 12 }, recorder.EnterDown);
    }

    [Fact]
    public void On_a_pretend_phone_a_scripted_mouse_click_is_a_finger_tap()
    {
        var script = InputScript.Parse("3 mouse 100 200 click\n6 mouse 50 60 down\n8 mouse 50 60 up");
        using var host = new HeadlessHost(new HeadlessOptions { Device = Voidbore.Runtime.Services.DeviceKind.Phone }, script: script);
        var phases = new List<(int Frame, TouchPhase Phase)>();
        for (var frame = 0; frame < 10; frame++)
        {
            host.RunFrame();
            foreach (var t in host.Engine.Input.Touches) phases.Add((frame, t.Phase));
            // The mouse button has to stay up in these frames, or a game reading both mouse and
            // touch would count one tap twice.
            Assert.False(host.Engine.Input.GetMouseButton(0));
        }
        // A click spans two frames, beginning in 3 and ending in 4. The separate down and up in 6
        // and 8 leave frame 7 between them, where the resting finger reads as Stationary.
        Assert.Equal(new[]
        {
            (3, TouchPhase.Began), (4, TouchPhase.Ended),
            (6, TouchPhase.Began), (7, TouchPhase.Stationary), (8, TouchPhase.Ended),
        }, phases);
    }

    [Fact]
    public void The_mixer_keeps_step_with_the_frames_so_a_sound_ends_when_its_clip_does()
    {
        AudioSource? source = null;
        using var host = new HeadlessHost(boot: e =>
        {
            e.AddScene(new SceneDefinition("test", scene =>
            {
                source = scene.CreateEntity("Sound").AddComponent<AudioSource>();
                // The array interleaves two channels, so two samples times half the sample rate
                // make half a second.
                source.Clip = new AudioClip("half second", new float[2 * AudioSystem.DefaultSampleRate / 2]);
            }));
            e.LoadScene(0);
        });
        source!.Play();

        // 25 frames last about 0.42 seconds, inside the clip; the ten that follow reach about
        // 0.58, past its end.
        host.RunFrames(25);
        Assert.True(source.IsPlaying);
        // One step renders 800 audio frames, which is 48000 per second divided by 60.
        Assert.Equal(25 * 800, host.Engine.Audio.FramesRendered);

        host.RunFrames(10);
        Assert.False(source.IsPlaying);
        Assert.Equal(host.Engine.Time.RealtimeSinceStartup, host.Engine.Audio.Clock, 9);
    }
}
