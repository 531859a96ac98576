/*
 * Pins down how Curve evaluates between and beyond its keys: straight lines where keys carry no
 * tangents, cubic segments where they do. Each test builds a curve from constants and compares
 * Evaluate with values worked out by hand. Times outside the keys get the value of the nearest end
 * key.
 */
using Voidbore.Runtime.Rendering;

namespace Voidbore.Runtime.Tests.RenderingData;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Linear_identity_line_holds_its_ends(float time, float expected)
    {
        Assert.Equal(expected, Curve.Linear(0, 0, 1, 1).Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 3f)]
    [InlineData(2f, 2f)]
    [InlineData(2.5f, 2f)]
    public void Keys_without_tangents_make_a_polyline(float time, float expected)
    {
        // The keys are passed out of time order, so the curve has to order them itself: at 1.5 it
        // is halfway from 4 down to 2, giving 3.
        var curve = new Curve(new Keyframe(2, 2), new Keyframe(0, 2), new Keyframe(1, 4));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out()
    {
        var ease = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.104f, ease.Evaluate(0.2f), 3); // 3t² − 2t³
        Assert.True(ease.Evaluate(0.05f) < 0.05f);
        Assert.True(ease.Evaluate(0.95f) > 0.95f);
    }

    [Fact]
    public void Given_tangents_shape_the_segment()
    {
        // Slope 2 leaving the first key bulges the curve above the straight line.
        var curve = new Curve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        // The end values alone give 0.5 at the middle, and the starting slope adds 2 × 0.125 =
        // 0.25.
        Assert.Equal(0.75f, curve.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Constant_and_empty_curves()
    {
        Assert.Equal(7f, Curve.Constant(7).Evaluate(-100));
        Assert.Equal(7f, Curve.Constant(0, 1, 7).Evaluate(0.3f));
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
    }
}
