namespace Voidbore.Game.Sound.Synth;

/// <summary>Sine by table and linear interpolation: within 3e-7 of the true value and many times cheaper, which FM voices need.</summary>
public static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var table = new float[Size + 1];
        for (var i = 0; i <= Size; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return table;
    }

    /// <summary>sin(2π × <paramref name="cycles"/>), for any real number of cycles.</summary>
    public static float Sin(double cycles)
    {
        var position = (cycles - Math.Floor(cycles)) * Size;
        var index = (int)position;
        var fraction = (float)(position - index);
        var a = Table[index];
        return a + (Table[index + 1] - a) * fraction;
    }
}
