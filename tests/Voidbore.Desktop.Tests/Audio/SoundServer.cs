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

    /// <summary>Starts recording a sink's monitor into a WAV file; dispose the recorder to stop it and finish the file.</summary>
    public static Recorder Record(string path, string sink = Sink)
    {
        var start = Tool("parec");
        foreach (var a in new[] { "-d", sink + ".monitor", "--file-format=wav", "--rate=48000", "--channels=2", "--format=s16le", path })
            start.ArgumentList.Add(a);
        return new Recorder(Process.Start(start)!, path);
    }

    /// <summary>
    /// A null sink of the caller's own, gone when disposed. Every game the window tests start plays into the
    /// shared sink, side by side: a test that judges one game's sound (its loudness, its peaks) records a
    /// sink that only that game plays into (it names it in PULSE_SINK).
    /// </summary>
    public static PrivateSink CreateSink()
    {
        var name = $"vb_{Guid.NewGuid():N}";
        var module = Pactl("load-module", "module-null-sink", $"sink_name={name}", "rate=48000");
        return new PrivateSink(name, module);
    }

    public sealed class PrivateSink(string name, string module) : IDisposable
    {
        public string Name { get; } = name;

        public void Dispose() => Pactl("unload-module", module);
    }

    private static string Pactl(params string[] args)
    {
        var start = Tool("pactl");
        start.RedirectStandardOutput = true;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(30_000)) throw new TimeoutException("pactl " + string.Join(' ', args) + " did not finish");
        if (process.ExitCode != 0) throw new InvalidOperationException($"pactl {string.Join(' ', args)} failed: {errors}");
        return output.Trim();
    }

    private static ProcessStartInfo Tool(string name)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true };
        start.Environment["PULSE_SERVER"] = Address;
        start.Environment["XDG_RUNTIME_DIR"] = RuntimeDirectory;
        return start;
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
