namespace Voidbore.ScoreService.Runs;

/// <summary>A run a worker has taken to verify, with the address it came from (for a claim it backs).</summary>
internal sealed record RunJob(string Id, byte[] Replay, string AddressHash);
