using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>The built service run as its own `dotnet` process, as an operator would run it.</summary>
public sealed partial class ServiceProcess : IDisposable
{
    private readonly Process process;

    private ServiceProcess(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public int ExitCode => process.ExitCode;

    public static string ServiceDll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Voidbore.ScoreService.dll");
            Assert.True(File.Exists(dll) && File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")), $"no runnable service at {dll}");
            return dll;
        }
    }

    public static async Task<ServiceProcess> StartAsync(params string[] settings)
    {
        var process = Process.Start(StartInfo(["--Urls", "http://127.0.0.1:0", .. settings]))!;
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null)
                throw new InvalidOperationException($"the service exited before listening (exit code {(process.WaitForExit(5000) ? process.ExitCode : -1)})");
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServiceProcess(process, new Uri(match.Groups[1].Value));
            }
        }
    }

    /// <summary>Runs a command (list, remove) to its end.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }

    /// <summary>SIGKILL: no shutdown code of the service gets to run.</summary>
    public void KillHard()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
            KillHard();
        process.Dispose();
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ServiceDll);
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        foreach (string key in info.Environment.Keys.Where(k => k.StartsWith("VOIDBORE_SCORE_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        return info;
    }

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex ListeningLine();
}
