using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Voidbore.Runtime.Audio;

namespace Voidbore.Desktop.Audio;

/// <summary>
/// The sound device: a Raylib audio stream of 32-bit float stereo whose callback, on the device's
/// thread, pulls the mix straight out of the <see cref="AudioSystem"/>. The callback gets no user
/// pointer, so the system it renders lives in a static field; one stream is open at a time.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const float CentrePanMakeUp = 1f / 0.6875f;

    private static AudioSystem? current;
    private static long failedCallbacks;

    private AudioStream stream;
    private bool disposed;

    private RaylibAudioOutput(AudioSystem system, AudioStream stream)
    {
        System = system;
        this.stream = stream;
    }

    public string Name => "raylib";
    public bool IsAudible => true;
    public AudioSystem System { get; }

    /// <summary>Callbacks that threw and were answered with silence instead.</summary>
    public static long FailedCallbacks => Interlocked.Read(ref failedCallbacks);

    /// <summary>
    /// Opens the default sound device and starts pulling <paramref name="system"/>. When no device can be
    /// opened (no sound server, no card), the mix runs on a <see cref="NullAudioOutput"/> instead, and
    /// <paramref name="log"/> gets one line saying so.
    /// </summary>
    public static IAudioOutput TryOpen(AudioSystem system, Action<string>? log = null)
    {
        if (Volatile.Read(ref current) is not null)
            return NullAudioOutput.Start(system, log, "the sound device is already in use by this game");

        QuietenAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return NullAudioOutput.Start(system, log, "no sound device could be opened");

        var opened = Raylib.LoadAudioStream((uint)system.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(opened))
        {
            Raylib.CloseAudioDevice();
            return NullAudioOutput.Start(system, log, "the sound device refused a float stereo stream");
        }
        Volatile.Write(ref current, system);
        // Raylib scales a centred stream by 0.6875 on each side; undo it so the mix leaves at the level it was made at.
        Raylib.SetAudioStreamVolume(opened, CentrePanMakeUp);
        Raylib.SetAudioStreamCallback(opened, &Fill);
        Raylib.PlayAudioStream(opened);
        log?.Invoke($"Audio: sound device open, {system.SampleRate} Hz stereo");
        return new RaylibAudioOutput(system, opened);
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    /// <summary>
    /// Without a sound server, the ALSA library that the device layer tries prints some thirty lines of
    /// its own to stderr before the game can say, in one line, that it plays silently. Its error
    /// handler is replaced by one that drops them. Raylib's own lines are held back by its log level.
    /// </summary>
    private static void QuietenAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetAlsaErrorHandler(&DropAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA on this machine: nothing to quieten.
        }
    }

    // ALSA's handler is variadic; the fixed arguments come first and nothing here reads any of them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void DropAlsaError(byte* file, int line, byte* function, int error, byte* format) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, checked((int)frames * 2));
        var system = Volatile.Read(ref current);
        if (system is null)
        {
            samples.Clear();
            return;
        }
        try
        {
            system.Render(samples);
        }
        catch (Exception)
        {
            // An exception must not cross into the device's native thread: it would end the process.
            samples.Clear();
            Interlocked.Increment(ref failedCallbacks);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Volatile.Write(ref current, null);
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
