namespace Voidbore.Bench;

/// <summary>Every benchmark by the name it is chosen with on the command line, in the order "all" runs them.</summary>
public static class BenchList
{
    public static readonly IReadOnlyDictionary<string, Action<TextWriter>> All = new Dictionary<string, Action<TextWriter>>
    {
        ["runtime"] = Runtime.RuntimeBench.Run,
        ["physics"] = Physics.PhysicsBench.Run,
        ["flight"] = Flight.FlightBench.Run,
        ["tube"] = Flight.TubeBench.Run,
        ["world"] = World.WorldBench.Run,
        ["render"] = Render.RenderBench.Run,
        ["audio"] = Audio.AudioBench.Run,
        ["score"] = Score.ScoreBench.Run,
        ["startup"] = Startup.StartupBench.Run,
        ["replay"] = Replays.ReplayBench.Run,
        ["runs"] = Score.RunBench.Run,
    };
}
