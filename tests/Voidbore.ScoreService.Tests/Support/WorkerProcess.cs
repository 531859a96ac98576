using System.Diagnostics;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>A `verify-worker` process of the built service, as an operator would start one on another machine.</summary>
public sealed class WorkerProcess : IDisposable
{
    private readonly Process process;

    private WorkerProcess(Process process)
    {
        this.process = process;
    }

    public int Pid => process.Id;

    /// <summary>The part of the worker's name in the queue that only this process has.</summary>
    public string NameFragment => $"/{process.Id}/";

    public static async Task<WorkerProcess> StartAsync(params string[] settings)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ServiceProcess.ServiceDll);
        info.ArgumentList.Add("verify-worker");
        foreach (string setting in settings)
            info.ArgumentList.Add(setting);
        foreach (string key in info.Environment.Keys.Where(k => k.StartsWith("VOIDBORE_SCORE_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null)
                throw new InvalidOperationException($"the worker exited before it started working (exit code {(process.WaitForExit(5000) ? process.ExitCode : -1)})");
            if (line.StartsWith("Voidbore verifier working", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return new WorkerProcess(process);
            }
        }
    }

    /// <summary>SIGKILL: the worker dies wherever it is, holding whatever it holds.</summary>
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
}
