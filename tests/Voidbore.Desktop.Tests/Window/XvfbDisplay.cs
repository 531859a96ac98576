/*
 * Runs an Xvfb server process for as long as the object lives. The constructor finds the program
 * on PATH, picks an unclaimed display number, starts the server and returns only once its socket
 * file exists, so clients can connect through Display straight away. Dispose kills the server if
 * it still runs.
 */
using System.Diagnostics;

namespace Voidbore.Desktop.Tests.Window;

/// <summary>A private X display for window tests: an Xvfb server on a free display number, stopped on dispose.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process server;

    public XvfbDisplay()
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Window tests need Xvfb (Debian packages xvfb, xauth, libgl1, libglx-mesa0, libgl1-mesa-dri); .ci/run installs them");
        Number = FreeDisplayNumber();
        server = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { $":{Number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        // Both output streams are redirected, so they must be read continuously: a full pipe would
        // block the server.
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var socket = $"/tmp/.X11-unix/X{Number}";
        var waited = Stopwatch.StartNew();
        // The socket file signals readiness; an early exit or 15 seconds without it ends the wait
        // with an exception.
        while (!File.Exists(socket))
        {
            if (server.HasExited) throw new InvalidOperationException($"Xvfb :{Number} exited at once (code {server.ExitCode})");
            if (waited.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"Xvfb :{Number} did not come up");
            Thread.Sleep(50);
        }
    }

    public int Number { get; }
    public string Display => $":{Number}";

    private static int FreeDisplayNumber()
    {
        // The process id spreads the starting point over 90 to 139, so concurrent test processes
        // tend to start apart: id 1234 gives 90 + 34 = 124. A lock file or a socket marks a number
        // as taken.
        for (var n = 90 + Environment.ProcessId % 50; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free X display number");
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}
