using System.Numerics;

namespace Voidbore.Runtime.Mathematics;

/// <summary>
/// Trigonometry that gives the same bits on every machine. System.Math and MathF hand sin, cos and
/// atan2 to the platform's C library, whose last digits differ between operating systems; a run that
/// steers by them would play out differently when it is verified elsewhere. These use only addition,
/// multiplication, division and square root, which IEEE 754 rounds the same everywhere, evaluated in
/// double precision and rounded once to float.
/// </summary>
public static class DetMath
{
    public const float PI = 3.14159265f;

    private const double HalfPi = 1.5707963267948966;
    // π/2 split in two so that k·π/2 is subtracted without losing the low bits of the argument.
    private const double HalfPiHigh = 1.5707963267341256;
    private const double HalfPiLow = 6.077100506506192e-11;
    private const double Sqrt3 = 1.7320508075688772;
    private const double SixthPi = 0.5235987755982988;

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static (float Sin, float Cos) SinCos(float x)
    {
        var d = (double)x;
        return ((float)Sin(d), (float)Cos(d));
    }

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        var quadrant = Reduce(x, out var r);
        return (quadrant & 3) switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        var quadrant = Reduce(x, out var r);
        return (quadrant & 3) switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    /// <summary>The angle of (x, y) from the +x axis, in (−π, π], as <see cref="MathF.Atan2"/>.</summary>
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0 && y == 0) return double.IsNegative(x) ? (double.IsNegative(y) ? -Math.PI : Math.PI) : y;
        var ax = Math.Abs(x);
        var ay = Math.Abs(y);
        double angle;
        if (double.IsInfinity(ax) || double.IsInfinity(ay))
        {
            angle = double.IsInfinity(ax) && double.IsInfinity(ay) ? Math.PI / 4 : double.IsInfinity(ay) ? HalfPi : 0;
        }
        else if (ay <= ax) angle = Atan(ay / ax);
        else angle = HalfPi - Atan(ax / ay);
        if (x < 0) angle = Math.PI - angle;
        return y < 0 || (y == 0 && double.IsNegative(y)) ? -angle : angle;
    }

    /// <summary>The arc tangent of 0 ≤ t ≤ 1.</summary>
    private static double Atan(double t)
    {
        // Above tan(π/12) the argument is moved down by π/6, where the series converges fast.
        var offset = 0.0;
        if (t > 0.2679491924311227)
        {
            t = (t * Sqrt3 - 1) / (Sqrt3 + t);
            offset = SixthPi;
        }
        var t2 = t * t;
        var sum = 0.0;
        for (var n = 23; n >= 1; n -= 2) sum = 1.0 / n - t2 * sum;
        return offset + t * sum;
    }

    /// <summary>e to the power <paramref name="x"/>, as <see cref="MathF.Exp"/>.</summary>
    public static float Exp(float x) => (float)Exp((double)x);

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (x > 709.7) return double.PositiveInfinity;
        if (x < -745.2) return 0;
        // e^x = 2^k · e^r with |r| ≤ ln 2 / 2; the power of two is exact.
        var k = Math.Round(x / Ln2);
        var r = x - k * Ln2High - k * Ln2Low;
        var sum = 1.0;
        for (var n = 17; n >= 1; n--) sum = 1 + r / n * sum;
        return Math.ScaleB(sum, (int)k);
    }

    private const double Ln2 = 0.6931471805599453;
    private const double Ln2High = 0.6931471803691238;
    private const double Ln2Low = 1.9082149292705877e-10;

    /// <summary>A turn of <paramref name="radians"/> about the z axis, as <see cref="Quaternion.CreateFromAxisAngle"/> with UnitZ.</summary>
    public static Quaternion RotationZ(float radians)
    {
        var (s, c) = SinCos(radians * 0.5f);
        return new Quaternion(0f, 0f, s, c);
    }

    /// <summary>As <see cref="Quaternion.CreateFromYawPitchRoll"/>, with this class's sine and cosine.</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        var (sr, cr) = SinCos(roll * 0.5f);
        var (sp, cp) = SinCos(pitch * 0.5f);
        var (sy, cy) = SinCos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    private static int Reduce(double x, out double r)
    {
        var k = Math.Round(x / HalfPi);
        r = x - k * HalfPiHigh - k * HalfPiLow;
        return (int)(long)(k % 4 + 4);
    }

    // Taylor series on |r| ≤ π/4; the terms beyond these are below double precision.
    private static double SinKernel(double r)
    {
        var r2 = r * r;
        return r * (1 - r2 / 6 * (1 - r2 / 20 * (1 - r2 / 42 * (1 - r2 / 72 * (1 - r2 / 110 * (1 - r2 / 156 * (1 - r2 / 210)))))));
    }

    private static double CosKernel(double r)
    {
        var r2 = r * r;
        return 1 - r2 / 2 * (1 - r2 / 12 * (1 - r2 / 30 * (1 - r2 / 56 * (1 - r2 / 90 * (1 - r2 / 132 * (1 - r2 / 182 * (1 - r2 / 240)))))));
    }
}
