using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Voidbore.Bench.Startup;

/// <summary>
/// One start of the game's host as a fresh process, timed from the moment it is launched to the first
/// output line that starts with a given text (or to its exit when no line is awaited).
/// </summary>
public sealed class TimedLaunch
{
    private static readonly Regex HostFigure = new(@"(\d+) ms after launch", RegexOptions.CultureInvariant);

    /// <summary>Milliseconds from launch to the awaited line (or to the exit); NaN when the line never came.</summary>
    public double Milliseconds { get; private init; } = double.NaN;

    /// <summary>The figure the host itself put in the awaited line ("N ms after launch"), when it has one.</summary>
    public double HostMilliseconds { get; private init; } = double.NaN;

    public int ExitCode { get; private init; }
    public string Output { get; private init; } = "";

    public static TimedLaunch Run(string hostAssembly, IReadOnlyDictionary<string, string> environment, string? awaitedPrefix,
        TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(hostAssembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("VOIDBORE_SCORE_HOST");
        foreach (var (key, value) in environment) start.Environment[key] = value;

        var output = new StringBuilder();
        var seen = double.NaN;
        string? seenLine = null;
        var watch = new Stopwatch();
        void Line(string? line)
        {
            if (line is null) return;
            var at = watch.Elapsed.TotalMilliseconds;
            lock (output)
            {
                output.AppendLine(line);
                if (awaitedPrefix is null || seenLine is not null || !line.StartsWith(awaitedPrefix, StringComparison.Ordinal)) return;
                seen = at;
                seenLine = line;
            }
        }

        watch.Start();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        var exited = watch.Elapsed.TotalMilliseconds;
        process.WaitForExit();

        var hostFigure = double.NaN;
        if (seenLine is not null && HostFigure.Match(seenLine) is { Success: true } m)
            hostFigure = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return new TimedLaunch
        {
            Milliseconds = awaitedPrefix is null ? exited : seen,
            HostMilliseconds = hostFigure,
            ExitCode = process.ExitCode,
            Output = output.ToString(),
        };
    }
}
