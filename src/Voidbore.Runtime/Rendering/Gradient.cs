namespace Voidbore.Runtime.Rendering;

/// <summary>
/// A colour gradient over [0, 1]: colour keys give red, green and blue, alpha keys give opacity, each
/// blended linearly between its keys and held beyond the first and last. Without colour keys the
/// colour is white; without alpha keys it is opaque.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] alphaKeys = Array.Empty<GradientAlphaKey>();

    public Gradient() { }

    /// <summary>Keys that carry both colour and alpha, as (time, colour).</summary>
    public Gradient(params (float Time, Color Color)[] keys)
    {
        var colours = new GradientColorKey[keys.Length];
        var alphas = new GradientAlphaKey[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            colours[i] = new GradientColorKey(keys[i].Color, keys[i].Time);
            alphas[i] = new GradientAlphaKey(keys[i].Color.A, keys[i].Time);
        }
        SetKeys(colours, alphas);
    }

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient FromTo(Color start, Color end) => new((0f, start), (1f, end));

    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    public void SetKeys(GradientColorKey[] colours, GradientAlphaKey[] alphas)
    {
        colorKeys = (GradientColorKey[])(colours ?? Array.Empty<GradientColorKey>()).Clone();
        alphaKeys = (GradientAlphaKey[])(alphas ?? Array.Empty<GradientAlphaKey>()).Clone();
        Array.Sort(colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public Color Evaluate(float time)
    {
        if (float.IsNaN(time)) time = 0;
        time = Math.Clamp(time, 0f, 1f);
        var colour = EvaluateColour(time);
        return new Color(colour.R, colour.G, colour.B, EvaluateAlpha(time));
    }

    private Color EvaluateColour(float time)
    {
        var keys = colorKeys;
        if (keys.Length == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (time - a.Time) / span);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float time)
    {
        var keys = alphaKeys;
        if (keys.Length == 0) return 1f;
        if (time <= keys[0].Time) return keys[0].Alpha;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * ((time - a.Time) / span);
        }
        return keys[^1].Alpha;
    }
}
