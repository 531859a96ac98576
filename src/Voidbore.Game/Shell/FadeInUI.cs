/*
 * Fades a whole window in and out and gives it overridable steps for entering and leaving.
 * EnterState and ExitState set isActive, then start ActivateWindow or DeactivateWindow as a task.
 * Timed fades run through FadeFromTo, which applies each step with SetAlpha, while ShowNow and
 * HideNow set the alpha directly. Awake has to collect the elements first, since SetAlpha reaches
 * only what it found.
 */
using System.Collections;
using System.Text;
using Voidbore.Game.Audio;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tasks;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>
/// A screen of the game: every drawn element under its entity fades in and out together, in real
/// time, scaled from the colours they had when the window first woke.
/// </summary>
public class FadeInUI : GameComponent
{
    public const float FadeDuration = 0.5f;

    public Graphic[] uiElements = Array.Empty<Graphic>();
    private Color[] colors = Array.Empty<Color>();
    private float alpha;
    public bool isActive;
    /// <summary>
    /// Number of the latest fade. An older fade sees the number change after its next yield and
    /// stops there, so a fade-out overtaken by a fade-in neither writes its last alpha nor
    /// deactivates the entity.
    /// </summary>
    private int preventFadeFighting;

    protected override void Awake()
    {
        // A child that is inactive now is left out with everything below it, and fades will not
        // touch it if it is activated later.
        var found = new List<Graphic>();
        CollectActiveGraphics(Entity, found);
        uiElements = found.ToArray();
        colors = new Color[uiElements.Length];
        for (var i = 0; i < uiElements.Length; i++) colors[i] = uiElements[i].Color;
    }

    // Walks active-self flags rather than ActiveInHierarchy: while the window's own activation wakes
    // it, its children's hierarchy flags may not have caught up yet.
    private static void CollectActiveGraphics(Entity entity, List<Graphic> into)
    {
        entity.GetComponents(into);
        foreach (var child in entity.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed) CollectActiveGraphics(child, into);
        }
    }

    public GameTask EnterState()
    {
        isActive = true;
        Entity.SetActive(true);
        return StartTask(ActivateWindow());
    }

    public GameTask ExitState()
    {
        // Cleared before the fade-out starts, so a window loop that polls it, as SubmitScoreUI's
        // does, stops while the window is still visible.
        isActive = false;
        return StartTask(DeactivateWindow());
    }

    public virtual IEnumerator ActivateWindow()
    {
        yield return FadeIn(FadeDuration);
    }

    public virtual IEnumerator DeactivateWindow()
    {
        var line = new StringBuilder("Fade out: ");
        foreach (var element in uiElements) line.Append(element.Entity.Name).Append(", ");
        Engine.Log.Write(line.ToString(), this);
        // Starting from the current alpha avoids a jump when the window leaves halfway through its
        // fade-in.
        yield return StartTask(FadeFromTo(alpha, 0f, FadeDuration, true));
    }

    public virtual void ButtonPress(string text)
    {
        AudioEvent?.ClickButton();
        GameController?.SwapState(text);
    }

    public void ShowNow(float alpha)
    {
        Entity.SetActive(true);
        SetAlpha(alpha);
    }

    public void HideNow()
    {
        Entity.SetActive(false);
        SetAlpha(0f);
    }

    public GameTask FadeIn(float time)
    {
        Entity.SetActive(true);
        return StartTask(FadeFromTo(0f, 1f, time, false));
    }

    public GameTask FadeOut(float time) => StartTask(FadeFromTo(alpha, 0f, time, true));

    public GameTask Flash(float time)
    {
        Entity.SetActive(true);
        return StartTask(FadeFromTo(1f, 0f, time, true));
    }

    private IEnumerator FadeFromTo(float start, float end, float time, bool disable)
    {
        var myFadeId = ++preventFadeFighting;
        SetAlpha(start);
        Entity.SetActive(true);
        yield return null;
        if (preventFadeFighting != myFadeId) yield break;
        var t = 0f;
        while (t < time)
        {
            SetAlpha(start + (end - start) * Math.Clamp(t / time, 0f, 1f));
            yield return null;
            if (preventFadeFighting != myFadeId) yield break;
            t += Engine.Time.UnscaledDeltaTime;
        }
        // Reached after one frame even when time is zero, because the loop is then skipped.
        SetAlpha(end);
        if (disable) Entity.SetActive(false);
    }

    private void SetAlpha(float scale)
    {
        alpha = scale;
        for (var i = 0; i < uiElements.Length; i++)
        {
            // Scaling the stored colour keeps repeated fades from compounding: a design alpha of
            // 0.8 at scale 0.5 gives 0.4 each time. It also overwrites a colour set elsewhere
            // since Awake.
            var design = colors[i];
            uiElements[i].Color = design with { A = design.A * scale };
        }
    }
}
