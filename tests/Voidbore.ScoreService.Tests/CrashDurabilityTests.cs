using System.Collections.Concurrent;
using System.Net;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class CrashDurabilityTests
{
    private const int Writers = 64;
    private const int AnswersBeforeKill = 400;

    [Fact]
    public async Task Every_answered_post_survives_a_SIGKILL_right_after_an_answer()
    {
        using var folder = new TempFolder();
        // All the writers are one client: under the per-client connection cap half of them were cut off at their first post.
        string[] settings = ["--SqlitePath", folder.File("scores.db"), "--PostRateLimit:Burst", "0", "--MaxConnectionsPerClient", "0", "--ListSize", "100000"];
        var answered = new ConcurrentBag<string>();
        int killed = 0;

        using (var service = await ServiceProcess.StartAsync(settings))
        using (var client = new ScoreClient(service.BaseAddress))
        {
            // A flood keeps submissions in flight, so the kill lands while others wait to be stored.
            await Task.WhenAll(Enumerable.Range(0, Writers).Select(writer => Task.Run(async () =>
            {
                for (int sequence = 0; Volatile.Read(ref killed) == 0; sequence++)
                {
                    string name = $"w{writer}-{sequence}";
                    ScoreResponse answer;
                    try
                    {
                        answer = await client.PostAsync(name, sequence);
                    }
                    // Only the kill may end a writer; a post failing before it fails the test with its own message.
                    catch (Exception e) when ((e is HttpRequestException or TaskCanceledException or IOException) && Volatile.Read(ref killed) == 1)
                    {
                        return;
                    }
                    Assert.Equal(HttpStatusCode.OK, answer.Status);
                    answered.Add(name);
                    if (answered.Count >= AnswersBeforeKill && Interlocked.Exchange(ref killed, 1) == 0)
                        service.KillHard();
                }
            })));

            Assert.Equal(137, service.ExitCode);
        }

        using var restarted = await ServiceProcess.StartAsync(settings);
        using var again = new ScoreClient(restarted.BaseAddress);
        var stored = (await again.GetAsync()).Lines.Select(line => line.Name).ToHashSet();

        var lost = answered.Where(name => !stored.Contains(name)).ToList();
        Assert.True(answered.Count >= AnswersBeforeKill);
        Assert.Empty(lost);
    }
}
