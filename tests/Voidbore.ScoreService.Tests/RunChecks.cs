/*
 * Posts recorded runs to a service and follows them until they are verified or refused. A post is
 * merely accepted and returns an id; the verdict comes later, so the checks wait on SettledAsync
 * before they look at the boards. Alterations names the ways to spoil a replay, Alter builds the
 * bytes for one of those names, and AlteredReplayIsRefused posts them and compares the start of
 * the reason. Copy and With rebuild a replay with single fields replaced.
 */
using System.Net;
using Voidbore.Game.Replays;
using Voidbore.ScoreService.Runs;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

/// <summary>What posted runs must do on every storage engine, against a real service over loopback.</summary>
public static class RunChecks
{
    public static async Task RealRunVerifiesAndReachesTheBoards(IScoreBackend backend)
    {
        await using var server = await RunningServer.StartAsync(backend.Options());
        using var runs = new RunClient(server.Server.BaseAddress);
        var replay = RecordedRuns.Normal("Ann");
        byte[] bytes = replay.Write();

        string id = await runs.PostAcceptedAsync(bytes);
        var status = await runs.SettledAsync(id);

        Assert.Equal("verified", status.Status);
        // The verdict must report the score that the replay itself carries.
        Assert.Equal(replay.Result.Score, status.Score);
        var (code, body, type) = await runs.GetBytesAsync($"/runs/{id}/replay");
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal("application/octet-stream", type);
        // The download has to be the posted file byte for byte, not a replay written anew.
        Assert.Equal(bytes, body);
        Assert.Contains($"Ann__%%__{replay.Result.Score}\n", await runs.GetTextAsync(RunService.VerifiedBoardPath));
        string page = await runs.GetTextAsync("/");
        Assert.Contains($"/runs/{id}/replay", page);
    }

    /// <summary>Each way a replay can be wrong, and the kind of refusal it must get.</summary>
    public static TheoryData<string, string> Alterations() => new()
    {
        { "input byte flipped", "altered input: " },
        { "score raised, checksum redone", "result differs: " },
        { "kills raised, checksum redone", "result differs: " },
        { "other game version", "unknown game or content version: " },
        { "other content", "unknown game or content version: " },
        { "daily run with another seed", "altered input: " },
        { "cut short", "malformed: " },
    };

    /// <summary>
    /// Each case starts from a good recorded run and changes one aspect, so the refusal can be
    /// traced to that change. Labels must match those in Alterations; an unknown one throws, so a
    /// new row without a case here fails instead of posting an intact replay.
    /// </summary>
    public static byte[] Alter(string alteration)
    {
        var file = RecordedRuns.Normal("Eve");
        switch (alteration)
        {
            case "input byte flipped":
                {
                    byte[] bytes = file.Write();
                    // The tape sits just before the closing checksum.
                    bytes[^(ReplayFile.ChecksumLength + 3)] ^= 0x5A;
                    return bytes;
                }
            case "score raised, checksum redone":
                // The total and its time part rise by the same 5000, so they still agree with each
                // other and the claim has to be caught by comparing it with the replayed result.
                return With(file, result: file.Result with { Score = file.Result.Score + 5000, TimeScore = file.Result.TimeScore + 5000 });
            case "kills raised, checksum redone":
                // Kills and total rise by the same 40, for the same reason.
                return With(file, result: file.Result with { Score = file.Result.Score + 40, Kills = file.Result.Kills + 40 });
            case "other game version":
                return With(file, version: "0.0.1-other");
            case "other content":
                // Keeps the usual length, so the content differs but not the layout.
                return With(file, contentHash: new byte[ContentHash.Length]);
            case "daily run with another seed":
                // The seed and date stay those of the normal run, so the file claims to be a daily
                // run with a seed that does not belong to it.
                return With(file, mode: ReplayMode.Daily);
            case "cut short":
                return file.Write()[..^40];
            default:
                throw new ArgumentException(alteration);
        }
    }

    /// <summary>
    /// The altered file is still accepted when posted; the refusal shows up in the settled status.
    /// The reason is compared by its start, since details may follow the kind of refusal.
    /// </summary>
    public static async Task AlteredReplayIsRefused(IScoreBackend backend, string alteration, string reasonStart)
    {
        await using var server = await RunningServer.StartAsync(backend.Options());
        using var runs = new RunClient(server.Server.BaseAddress);

        string id = await runs.PostAcceptedAsync(Alter(alteration));
        var status = await runs.SettledAsync(id);

        Assert.Equal("refused", status.Status);
        Assert.StartsWith(reasonStart, status.Reason);
        Assert.DoesNotContain('\n', status.Reason!);
        Assert.DoesNotContain("Eve__%%__", await runs.GetTextAsync(RunService.VerifiedBoardPath));
    }

    /// <summary>
    /// A null argument means that the field is taken from the given file, so null cannot be used to
    /// clear one. A property added to ReplayFile has to be added here as well, or altered copies
    /// would differ in more than the intended field.
    /// </summary>
    public static ReplayFile Copy(ReplayFile file, ReplayResult? result = null, string? version = null, byte[]? contentHash = null, ReplayMode? mode = null) => new()
    {
        FormatVersion = file.FormatVersion,
        GameVersion = version ?? file.GameVersion,
        ContentHash = contentHash ?? file.ContentHash,
        Seed = file.Seed,
        Mode = mode ?? file.Mode,
        Date = file.Date,
        PlayerName = file.PlayerName,
        Result = result ?? file.Result,
        StartTime = file.StartTime,
        StartSceneLoadTime = file.StartSceneLoadTime,
        Carry = file.Carry,
        Inherited = file.Inherited,
        Baseline = file.Baseline,
        Input = file.Input,
    };

    /// <summary>
    /// Writing the changed copy produces a new checksum, so these files are not refused merely for
    /// a stale one.
    /// </summary>
    private static byte[] With(ReplayFile file, ReplayResult? result = null, string? version = null, byte[]? contentHash = null, ReplayMode? mode = null) =>
        Copy(file, result, version, contentHash, mode).Write();

    /// <summary>
    /// In verified mode a bare post is answered with 200 but is not listed until a verified run
    /// backs it. The highest possible score under another name, a claim one point too high and an
    /// exact claim are all posted before the replay, and the last one alone may appear.
    /// </summary>
    public static async Task BareScorePostNeverReachesAVerifiedList(IScoreBackend backend)
    {
        var options = backend.Options();
        options.Runs.SeedList = SeedListMode.Verified;
        await using var server = await RunningServer.StartAsync(options);
        using var runs = new RunClient(server.Server.BaseAddress);
        var client = server.Client;
        var replay = RecordedRuns.Normal("Ann");

        var bare = await client.PostAsync("Mallory", int.MaxValue);
        Assert.Equal(HttpStatusCode.OK, bare.Status);
        Assert.DoesNotContain("Mallory", bare.Body);
        // A claim with a replay of another score is backed by nothing either.
        await client.PostAsync("Ann", replay.Result.Score + 1);
        // Even the correct score stays off the list at this point, because no run has been posted
        // yet.
        var claim = await client.PostAsync("Ann", replay.Result.Score);
        Assert.DoesNotContain("Ann__%%__", claim.Body);
        string id = await runs.PostAcceptedAsync(replay.Write());
        Assert.Equal("verified", (await runs.SettledAsync(id)).Status);

        // The backed claim reaches the list; by then the bare ones have had every chance to.
        string list = await Eventually.ReachAsync(async () => (await client.GetAsync()).Body, body => body.Contains("Ann__%%__", StringComparison.Ordinal), seconds: 60);
        // Comparing the whole text also rules out Mallory and the claim that was one point too
        // high.
        Assert.Equal($"Ann__%%__{replay.Result.Score}\n", list);
    }
}
