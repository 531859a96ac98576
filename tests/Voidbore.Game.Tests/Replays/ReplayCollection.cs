namespace Voidbore.Game.Tests.Replays;

/// <summary>
/// Replay tests compare a run with its playback step for step; other game scenes flown at the same time
/// in this process can still disturb a run now and then, so these run on their own, after the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReplayCollection
{
    public const string Name = "Replays flown alone";
}
