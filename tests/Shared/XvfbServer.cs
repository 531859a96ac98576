using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Voidbore.Testing;

/// <summary>
/// A private X display for window tests and benchmarks: an Xvfb server of our own on a free display
/// number, so a window opens the same way on any machine. Stopped on dispose with SIGTERM, which lets
/// Xvfb remove its lock file and socket; only a server that ignores it is killed, and then its leftovers
/// are removed here, so the next run finds the number free again.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process server;

    private XvfbServer(Process server, int number)
    {
        this.server = server;
        Number = number;
    }

    public int Number { get; }
    public string Display => $":{Number}";

    public static string LockFile(int number) => $"/tmp/.X{number}-lock";
    public static string SocketFile(int number) => $"/tmp/.X11-unix/X{number}";

    /// <summary>Starts a server on a free number at or above <paramref name="firstNumber"/>; null, with the reason, when it cannot.</summary>
    public static XvfbServer? TryStart(int firstNumber, out string problem)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            problem = "Xvfb is not installed (Debian packages xvfb, xauth, libgl1, libglx-mesa0, libgl1-mesa-dri; .ci/run installs them)";
            return null;
        }
        var number = FreeNumber(firstNumber + Environment.ProcessId % 50, firstNumber + 300);
        if (number < 0)
        {
            problem = "no free X display number";
            return null;
        }
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var result = new XvfbServer(process, number);
        var waited = Stopwatch.StartNew();
        while (!File.Exists(SocketFile(number)))
        {
            if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(15))
            {
                problem = process.HasExited ? $"Xvfb :{number} exited at once (code {process.ExitCode})" : $"Xvfb :{number} did not come up";
                result.Dispose();
                return null;
            }
            Thread.Sleep(20);
        }
        problem = "";
        return result;
    }

    /// <summary>As <see cref="TryStart"/>, for tests: a missing or failing Xvfb is an error.</summary>
    public static XvfbServer Start(int firstNumber) =>
        TryStart(firstNumber, out var problem) ?? throw new InvalidOperationException(problem);

    private static int FreeNumber(int from, int to)
    {
        for (var n = from; n < to; n++)
            if (!File.Exists(LockFile(n)) && !File.Exists(SocketFile(n))) return n;
        return -1;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                // Process.Kill is SIGKILL: Xvfb would leave /tmp/.X<n>-lock behind.
                SendSignal(server.Id, SigTerm);
                if (!server.WaitForExit(5000))
                {
                    server.Kill();
                    server.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.WaitForExit(1000);
        server.Dispose();
        // Only our own server's leftovers: the number was free when it started.
        foreach (var leftover in new[] { LockFile(Number), SocketFile(Number) })
        {
            try { if (File.Exists(leftover)) File.Delete(leftover); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
        }
    }
}
