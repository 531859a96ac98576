using Voidbore.Desktop.Tests.Window;
using Voidbore.ScoreService;

namespace Voidbore.Desktop.Tests.Hosting;

/// <summary>A headless run whose frames run out just after a score was submitted still delivers it.</summary>
[Collection("Desktop window")]
public sealed class HeadlessExitTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("vb-headless-exit-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public async Task A_score_posted_in_the_last_frames_reaches_the_service_before_the_run_exits()
    {
        await using var service = await ScoreServer.StartAsync(new ScoreServiceOptions { SqlitePath = Path.Combine(home, "scores.db") });
        // PLAY, a run without input that the ship loses (seed 3), then the name and Enter; the frames end two after it.
        var script = Path.Combine(home, "submit.txt");
        File.WriteAllText(script, "90 tap Enter\n1310 type Zed\n1330 tap Enter\n");
        var result = DesktopProcess.Run(null, home, TimeSpan.FromSeconds(120),
            "--headless", "--seed", "3", "--score-host", service.ScoreAddress.ToString(), "--input-script", script, "--frames", "1333");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        Assert.Contains("Submit Zed - ", result.Errors);

        using var client = new HttpClient();
        var list = await client.GetStringAsync(service.ScoreAddress);
        Assert.Contains(list.Split('\n'), line => line.StartsWith("Zed__%%__", StringComparison.Ordinal));
    }
}
