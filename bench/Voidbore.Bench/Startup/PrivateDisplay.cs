/*
 * Starts an Xvfb server on an unused display number and keeps it for the life of the object.
 * TryStart finds the program on PATH, picks a number, launches the server and waits for its
 * socket; each failure returns null with the reason in problem. Name is the value a client puts in
 * DISPLAY, and Dispose stops the server.
 */
using System.Diagnostics;

namespace Voidbore.Bench.Startup;

/// <summary>An Xvfb server of our own on a free display number, so the window opens the same way on any machine; stopped on dispose.</summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    private PrivateDisplay(Process server, int number)
    {
        this.server = server;
        Name = $":{number}";
    }

    public string Name { get; }

    /// <summary>Null when Xvfb is not installed or does not come up.</summary>
    public static PrivateDisplay? TryStart(out string problem)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            problem = "Xvfb is not installed (Debian package xvfb)";
            return null;
        }
        var number = 0;
        // The process id spreads the starting point, so benches running side by side rarely try
        // the same number first: id 1234 gives 34, so the scan runs from 484 to 599.
        for (var n = 450 + Environment.ProcessId % 50; n < 600; n++)
        {
            // An X server marks its number with a lock file and a socket; either one rules the
            // number out.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            number = n;
            break;
        }
        // Zero can only mean that the scan found nothing, since it starts at 450 or above.
        if (number == 0)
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
        var server = Process.Start(start)!;
        // The empty handlers discard the output; reading it keeps the pipes from filling and
        // stalling the server.
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var waited = Stopwatch.StartNew();
        // The socket's appearance is the sign that the server is up, polled every 20 ms for up to
        // 15 seconds; an early exit ends the wait at once.
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            if (server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(15))
            {
                problem = $"Xvfb :{number} did not come up";
                if (!server.HasExited) server.Kill();
                server.Dispose();
                return null;
            }
            Thread.Sleep(20);
        }
        problem = "";
        return new PrivateDisplay(server, number);
    }

    private static string? FindOnPath(string name)
    {
        // Directories are tried in PATH order and the first match wins; /usr/bin stands in when
        // PATH is unset.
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
                // Waits at most 5 seconds, so a server slow to end cannot hang the bench.
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}
