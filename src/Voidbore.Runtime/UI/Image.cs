using Voidbore.Runtime.Rendering;

namespace Voidbore.Runtime.UI;

/// <summary>A picture on the screen, optionally filled only in part (power bars, timers).</summary>
public sealed class Image : Graphic
{
    public Picture? Sprite;
    public float FillAmount = 1f;
}
