/*
 * Measures DetMath against the platform's double-precision Math and the rotations of
 * System.Numerics. The sweeps allow an error of 2.5e-7, about two float steps just above 1, while
 * the last test demands exact bits. Edge inputs such as signed zeros, infinities, NaN and
 * exponents beyond float's range are checked too.
 */
using System.Numerics;
using Voidbore.Runtime.Mathematics;

namespace Voidbore.Runtime.Tests.Mathematics;

public class DetMathTests
{
    // Within a couple of float steps of the platform's answer over the angles the game meets (and far beyond).
    [Theory]
    [InlineData(-1000f, 1000f)]
    [InlineData(-7f, 7f)]
    [InlineData(-0.001f, 0.001f)]
    public void Sine_and_cosine_agree_with_the_platform_to_float_precision(float from, float to)
    {
        const int samples = 20011;
        for (var i = 0; i <= samples; i++)
        {
            // Both ends are included, so there are 20,012 points; over -7 to 7 they lie about
            // 0.0007 apart.
            var x = from + (to - from) * i / samples;
            // Math.Sin gets the same float widened to double, so rounding of the argument does not
            // count as an error of DetMath.
            Assert.True(Math.Abs(DetMath.Sin(x) - Math.Sin(x)) <= 2.5e-7, $"sin({x})");
            Assert.True(Math.Abs(DetMath.Cos(x) - Math.Cos(x)) <= 2.5e-7, $"cos({x})");
        }
    }

    [Fact]
    public void Arc_tangent_agrees_with_the_platform_in_every_quadrant_and_at_the_edges()
    {
        // All 196 pairs are tried. The sign of zero matters: atan2(0, -0) is pi but atan2(-0, -0)
        // is -pi, so losing a sign would miss by a full turn.
        float[] values = [0f, -0f, 1e-30f, -1e-30f, 0.25f, -0.25f, 1f, -1f, 3.7f, -3.7f, 1e30f, -1e30f, float.PositiveInfinity, float.NegativeInfinity];
        foreach (var y in values)
            foreach (var x in values)
            {
                var expected = Math.Atan2(y, x);
                var actual = DetMath.Atan2(y, x);
                Assert.True(Math.Abs(actual - expected) <= 2.5e-7, $"atan2({y}, {x}) = {actual}, expected {expected}");
            }
        // A fixed seed repeats the same 20,000 points, so a failure can be reproduced.
        var random = new Random(5);
        for (var i = 0; i < 20000; i++)
        {
            var y = (float)(random.NextDouble() * 40 - 20);
            var x = (float)(random.NextDouble() * 40 - 20);
            Assert.True(Math.Abs(DetMath.Atan2(y, x) - Math.Atan2(y, x)) <= 2.5e-7, $"atan2({y}, {x})");
        }
    }

    [Fact]
    public void The_exponential_agrees_with_the_platform_to_float_precision()
    {
        for (var i = 0; i <= 40000; i++)
        {
            var x = -80f + 160f * i / 40000;
            var expected = Math.Exp(x);
            var actual = DetMath.Exp(x);
            // The tolerance is absolute up to a result of 1 and relative above it: exp(10), about
            // 22026, may be off by 0.0055, but exp(-10) only by 2.5e-7.
            Assert.True(Math.Abs(actual - expected) <= 2.5e-7 * Math.Max(1, expected), $"exp({x}) = {actual}, expected {expected}");
        }
        Assert.Equal(1f, DetMath.Exp(0f));
        // Both inputs lie beyond float's range, so the results must end in exactly 0 and infinity.
        Assert.Equal(0f, DetMath.Exp(-1000f));
        Assert.True(float.IsPositiveInfinity(DetMath.Exp(1000f)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.3f, -0.2f, 0f)]
    [InlineData(-2.5f, 1.1f, 0.7f)]
    public void Rotations_match_the_numerics_library(float yaw, float pitch, float roll)
    {
        var expected = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        var actual = DetMath.YawPitchRoll(yaw, pitch, roll);
        // For unit quaternions the dot product is the cosine of half the angle between them. A
        // negated quaternion is the same rotation but gives about -1, so the sign has to match as
        // well.
        Assert.True(Quaternion.Dot(expected, actual) > 0.9999999f, $"{actual} vs {expected}");
        var aboutZ = DetMath.RotationZ(yaw);
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, yaw), aboutZ) > 0.9999999f);
    }

    [Fact]
    public void Known_values_come_out_bit_for_bit()
    {
        // Pinned bits: a change to the series or the reduction changes every replay, so it must be deliberate.
        Assert.Equal(0f, DetMath.Sin(0f));
        Assert.Equal(1f, DetMath.Cos(0f));
        // The double result rounded to float is the target, and comparing bits leaves no
        // tolerance, unlike the sweeps above.
        Assert.Equal(BitConverter.SingleToInt32Bits((float)Math.Sin(1.0)), BitConverter.SingleToInt32Bits(DetMath.Sin(1f)));
        Assert.Equal(BitConverter.SingleToInt32Bits((float)Math.Cos(2.0)), BitConverter.SingleToInt32Bits(DetMath.Cos(2f)));
        Assert.True(float.IsNaN(DetMath.Sin(float.NaN)) && float.IsNaN(DetMath.Cos(float.PositiveInfinity)));
    }
}
