namespace Voidbore.Game.Tests.Support;

/// <summary>
/// Every test that boots the game or builds a scene with game components shares class-wide state
/// (the `instance` fields, flags and counters): put it in this collection so none run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game state";
}
