/*
 * Runs the score service as a child process under a lowered descriptor limit and reports on it
 * while it lives. StartAsync launches it through bash and reads its output until the listening
 * address appears; only then does it build the instance, so BaseAddress is known from the start.
 * The instance owns the process, and Dispose kills it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Voidbore.Bench.Score;

/// <summary>
/// The built service as its own process with a descriptor limit (ulimit -n), so a flood meets the
/// limit an operator's machine sets. VOIDBORE_BENCH_SCORE_SERVICE names another build's dll to measure it the same way.
/// </summary>
internal sealed partial class ServiceUnderLimit : IDisposable
{
    private readonly Process process;

    private ServiceUnderLimit(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public bool Alive => !process.HasExited;

    public string Exit => process.HasExited ? $"exited with {process.ExitCode}" : "running";

    public long ResidentBytes
    {
        get
        {
            try
            {
                // Process caches its figures, so without Refresh a second read would repeat the
                // first.
                process.Refresh();
                return process.WorkingSet64;
            }
            catch (InvalidOperationException)
            {
                return 0;
            }
        }
    }

    public static async Task<ServiceUnderLimit> StartAsync(int descriptorLimit, string databasePath)
    {
        string dll = Environment.GetEnvironmentVariable("VOIDBORE_BENCH_SCORE_SERVICE") is { Length: > 0 } other
            ? other
            : Path.Combine(AppContext.BaseDirectory, "Voidbore.ScoreService.dll");
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        // exec turns the bash process into dotnet, so the limit carries over and the exit code,
        // memory and Kill concern the service, not a shell. Bash hands the two arguments after the
        // script over as $0 and $1, so paths with spaces need no escaping. Port 0 lets the system
        // pick a free port.
        info.ArgumentList.Add($"ulimit -n {descriptorLimit} && exec dotnet \"$0\" --Urls http://127.0.0.1:0 --SqlitePath \"$1\" --GetRateLimit:Burst 0 --PostRateLimit:Burst 0");
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(databasePath);
        var process = Process.Start(info)!;
        // Drained in the background, because a full pipe would block the service on its next
        // write.
        _ = process.StandardError.ReadToEndAsync();
        // The 60 seconds cover the whole wait, not each line; when they run out the read throws
        // OperationCanceledException.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            // Null means the output closed, for instance when ulimit refuses the limit and &&
            // skips dotnet.
            if (line is null)
                throw new InvalidOperationException("the service exited before listening");
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServiceUnderLimit(process, new Uri(match.Groups[1].Value));
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex ListeningLine();
}
