/*
 * Fills a bar image from a value that other code writes, after an intro that content animates.
 * Update shows the intro value until it first passes the full threshold, then switches to the
 * written value and starts a one-second glow with a sound. Being enabled again clears that state,
 * so the intro and glow can run once more.
 */
using System.Collections;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Ship;

/// <summary>
/// A module's energy bar: plays an intro fill that content drives through <see cref="animateValue"/>,
/// then shows the live value; reaching full the first time it glows and sounds once.
/// </summary>
public class PowerBar : GameComponent
{
    public const float FullThreshold = 0.99999f;

    public float animateValue;
    public float set;
    public bool animationDone;
    public Image? image;
    public Image? glow;
    public bool isFull;
    public Gradient? glowColor;

    /// <summary>
    /// Writes made during the intro are stored but not shown: with animateValue at 0.4 and set at
    /// 0.9, this reads 0.4 until animationDone.
    /// </summary>
    public float Value
    {
        get => animationDone ? set : animateValue;
        set => this.set = value;
    }

    protected override void OnEnable()
    {
        animateValue = 0f;
        animationDone = false;
        isFull = false;
    }

    protected override void Start()
    {
        image = GetComponent<Image>();
        glow = Entity.Children.Count > 0 ? Entity.Children[0].GetComponent<Image>() : null;
    }

    protected override void Update()
    {
        if (image is not null) image.FillAmount = Value;
        if (Value > FullThreshold && !isFull)
        {
            isFull = true;
            animationDone = true;
            // Keeps the reading at full through the switch, until the next write replaces it.
            set = 1f;
            StartTask(Glow());
            GetComponent<AudioSource>()?.Play();
        }
    }

    private IEnumerator Glow()
    {
        var g = glow;
        if (g is null) yield break;
        g.Color = new Color(1f, 1f, 1f, 0f);
        g.Enabled = true;
        var t = 0f;
        yield return null;
        while (true)
        {
            if (glowColor is not null) g.Color = glowColor.Evaluate(t);
            // Game time, so one second of it carries the gradient from 0 to 1.
            t += Engine.Time.DeltaTime;
            if (t >= 1f)
            {
                g.Enabled = false;
                yield break;
            }
            yield return null;
        }
    }
}
