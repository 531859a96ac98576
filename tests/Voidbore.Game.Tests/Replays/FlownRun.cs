using Voidbore.Game.Replays;

namespace Voidbore.Game.Tests.Replays;

/// <summary>One real run, flown headless once for the tests of a class: its replay and its bytes.</summary>
public sealed class FlownRun
{
    public FlownRun()
    {
        using var game = ReplayPilot.Boot();
        Replay = ReplayPilot.FlyRun(game, style: 5);
        Bytes = Replay.Write();
    }

    public ReplayFile Replay { get; }
    public byte[] Bytes { get; }
}
