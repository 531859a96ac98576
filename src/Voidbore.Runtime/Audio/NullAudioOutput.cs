using System.Diagnostics;

namespace Voidbore.Runtime.Audio;

/// <summary>
/// The output used when no sound device opens: a thread that renders the mix into nothing at the
/// pace of real time, so the audio clock, scheduled starts and "is playing" behave as with a device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private const int ChunkFrames = 480;
    private readonly Thread thread;
    private volatile bool stopping;

    private NullAudioOutput(AudioSystem system)
    {
        System = system;
        thread = new Thread(Run) { IsBackground = true, Name = "Voidbore null audio" };
        thread.Start();
    }

    public string Name => "null";
    public bool IsAudible => false;
    public AudioSystem System { get; }

    /// <summary>Starts the silent output and says so in one log line.</summary>
    public static NullAudioOutput Start(AudioSystem system, Action<string>? log = null, string? reason = null)
    {
        log?.Invoke(reason is null
            ? "Audio: no sound device, the mixer runs silently in real time"
            : $"Audio: no sound device ({reason}), the mixer runs silently in real time");
        return new NullAudioOutput(system);
    }

    private void Run()
    {
        var buffer = new float[ChunkFrames * 2];
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (!stopping)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * System.SampleRate);
            while (rendered < due && !stopping)
            {
                var frames = (int)Math.Min(ChunkFrames, due - rendered);
                System.Render(buffer.AsSpan(0, 2 * frames));
                rendered += frames;
            }
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (Thread.CurrentThread != thread) thread.Join();
    }
}
