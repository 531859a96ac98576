using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Voidbore.Desktop.Tests.Audio;

/// <summary>
/// The PulseAudio server with the null sink "ci" that .ci/pulse.sh starts (this starts it too when it
/// is not running), and a recorder of what plays into that sink.
/// </summary>
internal static partial class SoundServer
{
    public const string Sink = "ci";

    public static string RuntimeDirectory =>
        Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } dir ? dir : $"/tmp/voidbore-pulse-{geteuid()}";

    public static string Address => $"unix:{RuntimeDirectory}/pulse/native";

    /// <summary>Makes sure the server runs and points this process's native code (libpulse under Raylib) at it.</summary>
    public static void Ensure()
    {
        var script = FindScript();
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(script);
        using (var process = Process.Start(start)!)
        {
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(120_000)) throw new TimeoutException(".ci/pulse.sh did not finish");
            if (process.ExitCode != 0) throw new InvalidOperationException($".ci/pulse.sh failed: {errors.Result}");
        }
        // .NET keeps its own copy of the environment; the native sound library reads the C one.
        setenv("PULSE_SERVER", Address, 1);
        setenv("XDG_RUNTIME_DIR", RuntimeDirectory, 1);
    }

    /// <summary>Starts recording the sink's monitor into a WAV file; dispose the recorder to stop it and finish the file.</summary>
    public static Recorder Record(string path)
    {
        var start = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", Sink + ".monitor", "--file-format=wav", "--rate=48000", "--channels=2", "--format=s16le", path })
            start.ArgumentList.Add(a);
        start.Environment["PULSE_SERVER"] = Address;
        start.Environment["XDG_RUNTIME_DIR"] = RuntimeDirectory;
        return new Recorder(Process.Start(start)!, path);
    }

    private static string FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ".ci", "pulse.sh");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(".ci/pulse.sh not found above " + AppContext.BaseDirectory);
    }

    public sealed class Recorder : IDisposable
    {
        private readonly Process process;

        public Recorder(Process process, string path)
        {
            this.process = process;
            Path = path;
        }

        public string Path { get; }

        /// <summary>Stops the recorder the way a person would (Ctrl+C), so it writes the file's header and ends cleanly.</summary>
        public void Dispose()
        {
            if (!process.HasExited)
            {
                kill(process.Id, SigInt);
                if (!process.WaitForExit(5000)) process.Kill();
            }
            process.WaitForExit();
            process.Dispose();
        }
    }

    private const int SigInt = 2;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
