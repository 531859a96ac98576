/*
 * Ties the parts that handle posted runs to the life of the service. StartAsync opens the run
 * store, starts the verifier threads if any are configured, and builds the endpoints that Map then
 * binds to their paths. Store and score writer are shared: endpoints and worker use the same
 * store, and a claim backed by a verified run goes to the writer as an ordinary submission.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Voidbore.ScoreService.Http;
using Voidbore.ScoreService.Storage;
using Voidbore.ScoreService.Verification;
using Voidbore.ScoreService.Web;

namespace Voidbore.ScoreService.Runs;

/// <summary>Everything about posted runs inside the service: their store, the verifier threads, their endpoints and the page.</summary>
internal sealed class RunService : IAsyncDisposable
{
    public const string RunsPath = "/runs";
    public const string VerifiedBoardPath = "/boards/verified";
    public const string DailyBoardPath = "/boards/daily";
    public const string PagePath = "/";

    private readonly RunStore store;
    /// <summary>
    /// Null when Runs:Workers is 0; runs then stay pending until a worker in another process takes
    /// them.
    /// </summary>
    private readonly VerificationWorker? worker;
    private readonly RunEndpoints endpoints;

    private RunService(RunStore store, VerificationWorker? worker, RunEndpoints endpoints)
    {
        this.store = store;
        this.worker = worker;
        this.endpoints = endpoints;
    }

    public static async Task<RunService> StartAsync(ScoreServiceOptions options, ScoreWriter writer, string addressSalt, CancellationToken ct)
    {
        var runs = options.Runs;
        // Checked before anything is opened, so bad settings leave nothing to clean up.
        runs.Validate();
        var store = RunStore.Create(options);
        try
        {
            await store.OpenAsync(ct);
            VerificationWorker? worker = null;
            if (runs.Workers > 0)
            {
                var verifier = new GameRunVerifier(runs.ResolvedContentRoot(), runs.MaxRunSteps);
                // The callback receives a claim that a verified run has backed and sends it on to
                // the score list.
                worker = new VerificationWorker(store, verifier, runs, claim => writer.SubmitAsync(ToSubmission(claim)), options.Log);
                worker.Start(runs.Workers);
            }
            var endpoints = new RunEndpoints(store, writer, addressSalt, options);
            return new RunService(store, worker, endpoints);
        }
        catch
        {
            // No RunService exists yet to own the store, so a failed start has to close it here
            // before the exception goes on.
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>In verified mode a score post waits as a claim; true when it waits, false when it may go on the list now.</summary>
    public Func<Submission, Task<bool>>? ClaimHold(ScoreServiceOptions options) =>
        options.Runs.SeedList == SeedListMode.Verified
            ? async submission => !await store.ClaimAsync(new RunClaim(submission.Name, submission.Score, submission.AddressHash, submission.SubmittedAtUtc), CancellationToken.None)
            : null;

    public void Map(WebApplication app, ScoreServiceOptions options)
    {
        // Posting has its own rate limit policy, apart from the one the read routes share; a route
        // gets none when its limit is disabled.
        var post = app.MapPost(RunsPath, new RequestDelegate(endpoints.PostRun));
        var reads = new[]
        {
            app.MapGet(RunsPath + "/{id}", new RequestDelegate(endpoints.GetRun)),
            app.MapGet(RunsPath + "/{id}/replay", new RequestDelegate(endpoints.GetReplay)),
            app.MapGet(VerifiedBoardPath, new RequestDelegate(endpoints.GetVerifiedBoard)),
            app.MapGet(DailyBoardPath, new RequestDelegate(endpoints.GetDailyBoard)),
            app.MapGet(PagePath, new RequestDelegate(endpoints.GetPage)),
        };
        if (options.PostRateLimit.Enabled)
            post.RequireRateLimiting(RateLimits.PostPolicy);
        if (options.GetRateLimit.Enabled)
        {
            foreach (var read in reads)
                read.RequireRateLimiting(RateLimits.GetPolicy);
        }
    }

    /// <summary>
    /// Keeps the time of the original post, so a claim that waited an hour for its run is not dated
    /// by the verification.
    /// </summary>
    internal static Submission ToSubmission(RunClaim claim) => new(claim.Name, claim.Score, claim.AddressHash, claim.ClaimedUtc);

    public async ValueTask DisposeAsync()
    {
        // The worker goes first because its threads still use the store.
        if (worker is not null)
            await worker.DisposeAsync();
        await store.DisposeAsync();
    }
}
