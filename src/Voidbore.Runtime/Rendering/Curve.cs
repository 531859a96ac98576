namespace Voidbore.Runtime.Rendering;

/// <summary>
/// A float-to-float curve through keyframes. Between two keys it is a cubic Hermite segment with the
/// keys' tangents (straight where a tangent is not given); before the first key and after the last it
/// holds the end values. A curve without keys is 0 everywhere.
/// </summary>
public sealed class Curve
{
    private Keyframe[] keys;

    public Curve(params Keyframe[] keyframes)
    {
        keys = Array.Empty<Keyframe>();
        SetKeys(keyframes);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), held beyond its ends.</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float value) => new(new Keyframe(0, value));

    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0, 0), new Keyframe(timeEnd, valueEnd, 0, 0));

    public IReadOnlyList<Keyframe> Keys => keys;

    public int Length => keys.Length;

    public void SetKeys(params Keyframe[] keyframes)
    {
        keys = (Keyframe[])(keyframes ?? Array.Empty<Keyframe>()).Clone();
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void AddKey(Keyframe key)
    {
        var grown = new Keyframe[keys.Length + 1];
        keys.CopyTo(grown, 0);
        grown[^1] = key;
        SetKeys(grown);
    }

    public float Evaluate(float time)
    {
        var count = keys.Length;
        if (count == 0) return 0;
        if (count == 1 || time <= keys[0].Time || float.IsNaN(time)) return keys[0].Value;
        if (time >= keys[count - 1].Time) return keys[count - 1].Value;

        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        var slope = (b.Value - a.Value) / span;
        var outTangent = float.IsNaN(a.OutTangent) ? slope : a.OutTangent;
        var inTangent = float.IsNaN(b.InTangent) ? slope : b.InTangent;

        var u = (time - a.Time) / span;
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2 * u3 - 3 * u2 + 1;
        var h10 = u3 - 2 * u2 + u;
        var h01 = -2 * u3 + 3 * u2;
        var h11 = u3 - u2;
        return h00 * a.Value + h10 * span * outTangent + h01 * b.Value + h11 * span * inTangent;
    }
}
