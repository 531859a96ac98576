using Voidbore.Game.Composition;
using System.Collections;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>A full-screen image that flashes in a colour and fades out in real time; the newest flash wins.</summary>
public sealed class RedFlash : GameComponent
{
    private Image? red;
    private int loop;

    protected override void Awake()
    {
        Provide(this);
        red = GetComponent<Image>();
        if (red is not null) red.Enabled = false;
    }

    public void Flash(float time) => Flash(Color.Red, time);

    public void Flash(Color color, float time)
    {
        if (red is null) return;
        StartTask(FlashRoutine(red, color, time));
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
}
