using System.Collections;
using Voidbore.Game.Composition;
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
        // With reduced flashing a flash too soon after the last one does not go off, and the rest go off at half strength.
        var strength = FlashGate.Of(Scene).Open(1f);
        if (strength <= 0f) return;
        StartTask(FlashRoutine(red, color, time, strength));
    }

    private IEnumerator FlashRoutine(Image image, Color color, float duration, float strength)
    {
        var me = ++loop;
        image.Color = color with { A = color.A * strength };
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
            image.Color = color with { A = t / duration * strength };
            yield return null;
            t -= Engine.Time.UnscaledDeltaTime;
        }
    }
}
