/*
 * Starts the built service in a separate process, either as a server through StartAsync or as a
 * command that ends through RunAsync. Both take their start info from StartInfo, which redirects
 * both output streams and strips the service's own environment settings. StartAsync reads stdout
 * until the service announces its address and only then returns an instance, so BaseAddress is
 * ready to use. Disposing kills a service that is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>The built service run as its own `dotnet` process, as an operator would run it.</summary>
public sealed partial class ServiceProcess : IDisposable
{
    private readonly Process process;
    private readonly Task<string> errors;

    private ServiceProcess(Process process, Uri baseAddress, Task<string> errors)
    {
        this.process = process;
        BaseAddress = baseAddress;
        this.errors = errors;
    }

    /// <summary>What the service wrote to stderr, once it has exited.</summary>
    public string Errors => errors.IsCompleted ? errors.Result : "";

    public Uri BaseAddress { get; }

    public int ExitCode => process.ExitCode;

    public static string ServiceDll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Voidbore.ScoreService.dll");
            // A dll without its runtimeconfig.json cannot be started with `dotnet`, so both files
            // are checked before a process is launched.
            Assert.True(File.Exists(dll) && File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")), $"no runnable service at {dll}");
            return dll;
        }
    }

    public static Task<ServiceProcess> StartAsync(params string[] settings) => StartAsync(null, settings);

    /// <summary>With <paramref name="descriptorLimit"/>, the process runs under `ulimit -n` of that many descriptors.</summary>
    public static async Task<ServiceProcess> StartAsync(int? descriptorLimit, params string[] settings)
    {
        // Port 0 lets the system pick a free port, so services can run side by side; the actual
        // port comes from the listening line. Settings that contain "--Urls" are used as given.
        string[] arguments = settings.Contains("--Urls") ? settings : ["--Urls", "http://127.0.0.1:0", .. settings];
        var process = Process.Start(StartInfo(arguments, descriptorLimit))!;
        // Reading stderr starts at once, because a full pipe would block the service before it
        // could announce its address.
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            // End of stdout means the process closed it before listening. The message shows -1 if
            // it has still not exited five seconds later.
            if (line is null)
                throw new InvalidOperationException($"the service exited before listening (exit code {(process.WaitForExit(5000) ? process.ExitCode : -1)})");
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                // Keeps emptying stdout for the rest of the service's life, so later output cannot
                // fill the pipe and stall it.
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServiceProcess(process, new Uri(match.Groups[1].Value), errors);
            }
        }
    }

    /// <summary>Runs a command (list, remove) to its end.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        // Both streams are read while the command runs; waiting for exit first could hang on a
        // full pipe.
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

    public bool HasExited => process.HasExited;

    /// <summary>Descriptors the service holds open now (Linux).</summary>
    public int OpenDescriptors => Directory.GetFiles($"/proc/{process.Id}/fd").Length;

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, int? descriptorLimit = null)
    {
        var info = new ProcessStartInfo(descriptorLimit is null ? "dotnet" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (descriptorLimit is { } limit)
        {
            info.ArgumentList.Add("-c");
            // After `bash -c script`, the next argument becomes $0, so the extra "bash" fills that
            // place and "$@" starts with the dll. With exec, dotnet replaces the shell and keeps
            // its process id, so KillHard and OpenDescriptors reach the service itself.
            info.ArgumentList.Add($"ulimit -n {limit} && exec dotnet \"$@\"");
            info.ArgumentList.Add("bash");
        }
        info.ArgumentList.Add(ServiceDll);
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        // Settings inherited from the test run would otherwise leak into the service. ToList
        // copies the keys first, since entries are removed during the loop.
        foreach (string key in info.Environment.Keys.Where(k => k.StartsWith("VOIDBORE_SCORE_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        return info;
    }

    [GeneratedRegex(@"listening on (https?://\S+)")]
    private static partial Regex ListeningLine();
}
