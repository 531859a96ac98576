/*
 * Checks that Gradient blends colour and alpha separately, each between its own keys, and holds
 * the end values for times outside them.
 */
using Voidbore.Runtime.Rendering;

namespace Voidbore.Runtime.Tests.RenderingData;

public class GradientTests
{
    [Theory]
    [InlineData(-0.5f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Colour_and_alpha_blend_between_their_keys(float time, float r, float g, float b, float a)
    {
        var gradient = new Gradient();
        // Green is listed last but sits at 0.5, so keys have to be taken by time, not by position.
        // At 0.25 the colour is halfway from red to green, while alpha, with keys only at 0 and 1,
        // has fallen to 0.75.
        gradient.SetKeys(
            new[] { new GradientColorKey(new Color(1, 0, 0), 0), new GradientColorKey(new Color(0, 0, 1), 1), new GradientColorKey(new Color(0, 1, 0), 0.5f) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        var c = gradient.Evaluate(time);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void From_to_carries_alpha_and_no_keys_is_opaque_white()
    {
        var fade = Gradient.FromTo(Color.White, Color.White.WithAlpha(0));
        Assert.Equal(0.5f, fade.Evaluate(0.5f).A, 4);
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }
}
