namespace Voidbore.Game.Replays;

/// <summary>What kind of run a replay holds. Demos are never recorded.</summary>
public enum ReplayMode : byte
{
    Normal = 0,
    Daily = 1,
}
