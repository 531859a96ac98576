/*
 * Runs verification as a standalone process and returns its exit code: 2 for bad settings, 1 when
 * a store cannot be opened, 0 after a signalled stop. It opens the score store and the run store,
 * then hands the run store to a VerificationWorker whose loops call back into PutOnList and Log.
 * The main flow just waits for SIGINT or SIGTERM, then shuts down in dependency order.
 */
using System.Runtime.InteropServices;
using Voidbore.ScoreService.Runs;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService.Verification;

/// <summary>
/// `verify-worker`: a process that only verifies, against the service's database. Start as many as the
/// queue needs, on any machines that reach the database; each takes runs no other worker holds.
/// </summary>
internal static class VerifyWorkerCommand
{
    public const string Name = "verify-worker";

    public static async Task<int> RunAsync(ScoreServiceOptions options, TextWriter output, TextWriter error)
    {
        var runs = options.Runs;
        try
        {
            runs.Validate();
            if (runs.Workers < 1)
                throw new ArgumentException("Runs:Workers must be at least 1 for a verify-worker (it is the number of runs verified at once).");
        }
        catch (ArgumentException e)
        {
            error.WriteLine($"error: bad settings: {e.Message}");
            return 2;
        }

        var scores = ScoreStores.Create(options);
        var store = RunStore.Create(options);
        // Several loops can finish runs together; the gate lets one at a time write to the score
        // store.
        var gate = new SemaphoreSlim(1, 1);
        try
        {
            await scores.OpenAsync(create: true, CancellationToken.None);
            await store.OpenAsync(CancellationToken.None);
        }
        catch (ScoreStoreException e)
        {
            // Both stores are disposed even if only the second failed to open.
            error.WriteLine($"error: {e.Message.ReplaceLineEndings(" ")}");
            await store.DisposeAsync();
            await scores.DisposeAsync();
            return 1;
        }

        void Log(string line)
        {
            // Loops log from different threads, so the lock keeps their lines whole.
            lock (output)
                output.WriteLine(line);
        }

        // A backed claim goes on the list through the score store, which tells every running service.
        async Task PutOnList(RunClaim claim)
        {
            await gate.WaitAsync();
            try
            {
                // A batch of one, without cancellation, so a stop does not cut short a claim whose
                // run is already recorded as finished.
                await scores.WriteBatchAsync([RunService.ToSubmission(claim)], static () => true, CancellationToken.None);
            }
            finally
            {
                gate.Release();
            }
        }

        var verifier = new GameRunVerifier(runs.ResolvedContentRoot(), runs.MaxRunSteps);
        var worker = new VerificationWorker(store, verifier, runs, PutOnList, Log);
        var stop = new TaskCompletionSource();
        // Both handlers are registered before the loops start, so a signal arriving early still
        // leads to the orderly stop below.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        worker.Start(runs.Workers);
        Log($"Voidbore verifier working ({options.Storage}, {runs.Workers} at once, content {runs.ResolvedContentRoot()})");
        await stop.Task;
        Log("Voidbore verifier stopping");
        // The worker goes first: its disposal waits for the loops, which may still be using both
        // stores.
        await worker.DisposeAsync();
        await store.DisposeAsync();
        await scores.DisposeAsync();
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Cancelling the default action keeps the process alive for the cleanup; TrySetResult
            // makes a repeated signal harmless.
            context.Cancel = true;
            stop.TrySetResult();
        }
    }
}
