/*
 * Starts the host through dotnet, waits for it within a time limit and returns its exit code with
 * both output streams as text. The shorter Run forwards to the longer one with no extra variables.
 * The child's environment is built in layers: the inherited one, then the display and scratch
 * folders, then the caller's own entries. HostAssembly is also used by tests that start the host
 * themselves because they must act while it runs.
 */
using System.Diagnostics;
using System.Text;

namespace Voidbore.Desktop.Tests.Window;

/// <summary>Runs the built desktop host as its own process, with the player's folders pointed at a scratch directory.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The host's entry assembly: next to the tests when the build copied it, else in the project's own output.</summary>
    public static string HostAssembly()
    {
        var local = Path.Combine(AppContext.BaseDirectory, "Voidbore.Desktop.dll");
        // The dll alone is not enough, since dotnet reads the runtimeconfig beside it to choose
        // the framework.
        if (File.Exists(local) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Voidbore.Desktop.runtimeconfig.json"))) return local;
        // In a path such as bin/Debug/net10.0 the parent folder names the configuration, so a
        // Release test run looks for a Release host.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        // Climbs from the test output until a folder holds the src tree with the built host; past
        // the root, dir becomes null and the search ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Voidbore.Desktop", "bin", configuration, "net10.0", "Voidbore.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("Voidbore.Desktop.dll was not built");
    }

    public static Result Run(string? display, string home, TimeSpan timeout, params string[] args) =>
        Run(display, home, timeout, null, args);

    /// <summary>As <see cref="Run(string?, string, TimeSpan, string[])"/>, with some environment variables set (or, given null, removed).</summary>
    public static Result Run(string? display, string home, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(HostAssembly());
        foreach (var a in args) start.ArgumentList.Add(a);
        // Both are removed first, so a null display really means none, even when the tests run
        // inside a desktop session.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) start.Environment["DISPLAY"] = display;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        // Applied last, so an entry here can override or remove anything set above, the display
        // included.
        if (environment is not null)
            foreach (var (name, value) in environment)
            {
                if (value is null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        // Both streams are drained in the background, since a child stuck on one full pipe would
        // never finish.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            // After the kill, the wait without a limit lets the last error lines arrive before
            // they go into the message.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the desktop host did not finish within {timeout.TotalSeconds} s\n{errors}");
        }
        // The timed wait can return before the stream handlers have run to the end; this one waits
        // for them, so the texts below are complete.
        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), errors.ToString());
    }
}
