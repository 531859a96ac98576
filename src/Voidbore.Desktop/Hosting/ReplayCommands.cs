/*
 * Reads a replay file for two uses: Verify simulates it and reports whether the outcome matches
 * the recorded one, while Load only hands back the parsed file. Both turn a ReplayFormatException
 * into a message; other exceptions reach the caller.
 */
using System.Diagnostics;
using Voidbore.Game.Replays;

namespace Voidbore.Desktop.Hosting;

/// <summary><c>--verify FILE</c>: the replay played headless, its result compared with its header.</summary>
public static class ReplayCommands
{
    /// <summary>
    /// Returns 0 when the replay verified, and 1 for a malformed file or a failed verification.
    /// </summary>
    public static int Verify(string path, string contentRoot, TextWriter output, TextWriter errors)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.ReadFile(path);
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine($"Not verified: {path}: {e.Message}");
            return 1;
        }
        var clock = Stopwatch.StartNew();
        var verification = ReplayVerifier.Verify(file, contentRoot);
        clock.Stop();
        if (verification.Verified)
        {
            output.WriteLine("Verified: " + verification.Simulated!.Value.Describe());
            // Timing goes to errors, so output carries just the verdict. At 60 steps a second,
            // 5400 steps print as 90.0 s, with a decimal point whatever the culture.
            errors.WriteLine(FormattableString.Invariant(
                $"{verification.Simulated.Value.Steps} steps ({verification.Simulated.Value.Steps / 60.0:0.0} s of play) in {clock.Elapsed.TotalSeconds:0.000} s"));
            return 0;
        }
        // Simulated may be null here; then the recorded result is printed alone.
        output.WriteLine("Not verified: recorded " + file.Result.Describe()
            + (verification.Simulated is { } simulated ? ", simulated " + simulated.Describe() : ""));
        foreach (var problem in verification.Problems) output.WriteLine("  " + problem);
        return 1;
    }

    /// <summary>Reads a replay to watch; on failure <paramref name="error"/> says why in one line.</summary>
    public static ReplayFile? Load(string path, out string error)
    {
        try
        {
            error = "";
            return ReplayFile.ReadFile(path);
        }
        catch (ReplayFormatException e)
        {
            error = $"voidbore: --replay {path}: {e.Message}";
            return null;
        }
    }
}
