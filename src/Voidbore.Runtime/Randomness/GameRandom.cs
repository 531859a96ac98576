namespace Voidbore.Runtime.Randomness;

/// <summary>The game's single random source. Seeded, so a run can be replayed with <c>--seed</c>.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        random = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (min == max) return min;
        // Divided by the largest possible draw, so that max itself can come up.
        var unit = random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        if (unit > 1) unit = 1;
        return (float)(min + (max - min) * unit);
    }

    /// <summary>An integer in [min, max), the upper end excluded; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A point inside the unit circle, uniformly distributed over its area.</summary>
    public System.Numerics.Vector2 InsideUnitCircle()
    {
        var angle = random.NextDouble() * Math.PI * 2;
        var radius = Math.Sqrt(random.NextDouble());
        return new System.Numerics.Vector2((float)(Mathematics.DetMath.Cos(angle) * radius), (float)(Mathematics.DetMath.Sin(angle) * radius));
    }

    public double NextDouble() => random.NextDouble();
}
