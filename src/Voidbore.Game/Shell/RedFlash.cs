using System.Collections;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>A full-screen image that flashes in a colour and fades out in real time; the newest flash wins.</summary>
public sealed class RedFlash : Component
{
    private static RedFlash? instance;
    private Image? red;
    private int loop;

    protected override void Awake()
    {
        instance = this;
        red = GetComponent<Image>();
        if (red is not null) red.Enabled = false;
    }

    public static void Flash(float time) => Flash(Color.Red, time);

    public static void Flash(Color color, float time)
    {
        if (!Exists(instance) || instance!.red is null) return;
        instance.StartTask(instance.FlashRoutine(instance.red, color, time));
    }

    private IEnumerator FlashRoutine(Image image, Color color, float duration)
    {
        var me = ++loop;
        image.Color = color;
        image.Enabled = true;
        yield return null;
        var t = duration;
        while (loop == me)
        {
            if (t <= 0f)
            {
                image.Enabled = false;
                yield break;
            }
            image.Color = color with { A = t / duration };
            yield return null;
            t -= Engine.Time.UnscaledDeltaTime;
        }
    }

    internal static void ResetStatics() => instance = null;
}
