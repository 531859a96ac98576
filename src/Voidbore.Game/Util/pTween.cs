using System.Collections;
using Voidbore.Runtime.Timing;

namespace Voidbore.Game.Util;

/// <summary>
/// Blends one float over game time and hands every value to a callback, once per frame, ending with
/// exactly the end value. The routine is returned unstarted; start it on the component it belongs to.
/// </summary>
#pragma warning disable IDE1006 // the class keeps its authors' lower-case name
public static class pTween
#pragma warning restore IDE1006
{
    public static IEnumerator To(GameTime clock, float duration, float startValue, float endValue, Action<float> callback)
    {
        var start = (float)clock.Time;
        var end = start + duration;
        var durationInv = 1f / duration;
        var startMulDurationInv = start / duration;
        while (true)
        {
            var t = (float)clock.Time;
            if (t < end)
            {
                var f = Math.Clamp(t * durationInv - startMulDurationInv, 0f, 1f);
                callback(startValue + (endValue - startValue) * f);
                yield return null;
            }
            else
            {
                callback(endValue);
                yield break;
            }
        }
    }

    public static IEnumerator To(GameTime clock, float duration, Action<float> callback) =>
        To(clock, duration, 0f, 1f, callback);
}
