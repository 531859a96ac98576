using Voidbore.Runtime.Mathematics;

namespace Voidbore.Game.World;

/// <summary>
/// How hard a run should be after so many seconds: a target intensity from 1 to 10 that climbs fast
/// at first and then ever slower, and the pressure it puts on pacing, drift and aim. Content whose
/// biomes and sequences carry an intensity is chosen to match the target; a pure function of run time,
/// so a player can learn it and a test can read it.
/// </summary>
public sealed class DifficultyCurve
{
    /// <summary>Seconds in which the climb covers about two thirds of its way from 1 to 10.</summary>
    public float riseSeconds = 125f;

    /// <summary>The share of a pause that is left at full pressure.</summary>
    public float shortestPause = 0.35f;

    /// <summary>How much faster hazards drift around the tube at full pressure.</summary>
    public float fastestDrift = 1.8f;

    /// <summary>How much faster hazards come down the tube at full pressure.</summary>
    public float fastestApproach = 1.5f;

    /// <summary>The share of the way from straight down the tube to the ship that straight shots bend at full pressure.</summary>
    public float bestAim = 0.8f;

    /// <summary>How far from the target an intensity may be and still be picked often.</summary>
    public float spread = 1.6f;

    public float Target(float runSeconds)
    {
        var t = Math.Max(0f, runSeconds);
        var climb = 1f - DetMath.Exp(-t / riseSeconds);
        return BiomeSettings.Sequence.LowestIntensity
            + (BiomeSettings.Sequence.HighestIntensity - BiomeSettings.Sequence.LowestIntensity) * climb;
    }

    /// <summary>0 at the start of a run, towards 1 as the target nears the top.</summary>
    public float Pressure(float runSeconds) =>
        (Target(runSeconds) - BiomeSettings.Sequence.LowestIntensity)
        / (BiomeSettings.Sequence.HighestIntensity - BiomeSettings.Sequence.LowestIntensity);

    public float PauseScale(float runSeconds) => 1f + (shortestPause - 1f) * Pressure(runSeconds);
    public float DriftScale(float runSeconds) => 1f + (fastestDrift - 1f) * Pressure(runSeconds);
    public float ApproachScale(float runSeconds) => 1f + (fastestApproach - 1f) * Pressure(runSeconds);
    public float AimShare(float runSeconds) => bestAim * Pressure(runSeconds);

    /// <summary>
    /// How well an intensity suits the target: 1 on it, falling off with the distance; content a little
    /// harder than the target suits a little better than content as much easier, so the run leans upward.
    /// </summary>
    public float Fit(float intensity, float target)
    {
        var off = intensity - target;
        if (off > 0) off *= 0.8f;
        var x = off / spread;
        return 0.03f + DetMath.Exp(-x * x);
    }
}
