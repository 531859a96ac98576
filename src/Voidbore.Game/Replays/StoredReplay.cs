namespace Voidbore.Game.Replays;

/// <summary>A replay in the replay folder and where it lies.</summary>
public sealed record StoredReplay(string Path, ReplayFile Replay);
