using System.Numerics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.UI;

/// <summary>
/// A UI element that can be selected by keys, pad or remote and activated. Its state (normal,
/// highlighted under the mouse, pressed, selected, disabled) tints <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    /// <summary>The graphic the state tints; the entity's own graphic when left empty.</summary>
    public Graphic? TargetGraphic;

    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>
    /// Drawn only while this element has the selection (keys, pad or remote focus): a mark that tells the
    /// focused element from the rest at a glance, beyond a change of tint. Optional.
    /// </summary>
    public Graphic? FocusGraphic;
    public Navigation Navigation = Navigation.Automatic;

    internal bool PointerInside;
    internal bool PointerDown;
    private double pressedFlashUntil;

    public bool IsSelected => EventSystem.Of(Scene)?.CurrentSelected == this;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (PointerDown || (Entity.Scene is not null && Engine.Time.RealtimeSinceStartup < pressedFlashUntil)) return SelectionState.Pressed;
            if (IsSelected) return SelectionState.Selected;
            if (PointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public virtual bool IsInteractable() => Interactable && IsActiveAndEnabled;

    /// <summary>Makes this the event system's selection.</summary>
    public void Select() => EventSystem.Of(Scene)?.SetSelectedGameObject(Entity);

    public UiRect ScreenRect => UiLayout.GetScreenRect(Entity);

    protected internal override void Awake()
    {
        TargetGraphic ??= Entity.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        UiRegistry.For(Scene).AddSelectable(this);
        ApplyTint(instant: true);
    }

    protected internal override void OnDisable()
    {
        UiRegistry.For(Scene).RemoveSelectable(this);
        PointerInside = false;
        PointerDown = false;
        ApplyTint(instant: true);
    }

    protected internal override void Update() => ApplyTint(instant: false);

    private Graphic[]? focusParts;
    private bool focusShown = true;

    /// <summary>Shows or hides the focus mark with every graphic under it (a mark may be made of several).</summary>
    private void ShowFocus(bool shown)
    {
        if (FocusGraphic is null || (shown == focusShown && focusParts is not null)) return;
        focusParts ??= FocusGraphic.Entity.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
        focusShown = shown;
        foreach (var part in focusParts) part.Enabled = shown;
    }

    private void ApplyTint(bool instant)
    {
        ShowFocus(IsActiveAndEnabled && IsSelected);
        // Content may add the graphic after the selectable.
        TargetGraphic ??= Entity.GetComponent<Graphic>();
        if (TargetGraphic is null) return;
        var state = IsActiveAndEnabled ? State : SelectionState.Normal;
        var target = Colors.For(state) * new Color(Colors.ColorMultiplier, Colors.ColorMultiplier, Colors.ColorMultiplier, Colors.ColorMultiplier);
        if (instant || Colors.FadeDuration <= 0 || Entity.Scene is null)
        {
            TargetGraphic.Tint = target;
            return;
        }
        var step = Engine.Time.UnscaledDeltaTime / Colors.FadeDuration;
        var current = TargetGraphic.Tint;
        TargetGraphic.Tint = new Color(Toward(current.R, target.R, step), Toward(current.G, target.G, step),
            Toward(current.B, target.B, step), Toward(current.A, target.A, step));
    }

    private static float Toward(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    /// <summary>Shows the pressed tint for a moment, for presses that come from Submit rather than a pointer.</summary>
    protected void FlashPressed()
    {
        if (Entity.Scene is not null) pressedFlashUntil = Engine.Time.RealtimeSinceStartup + Math.Max(0.1f, Colors.FadeDuration);
    }

    // ---- events from the event system ----

    /// <summary>A pointer pressed and released on this element.</summary>
    protected internal virtual void OnPointerClick() { }

    /// <summary>The "Submit" button while this element is selected.</summary>
    protected internal virtual void OnSubmit() { }

    protected internal virtual void OnSelect() { }
    protected internal virtual void OnDeselect() { }

    /// <summary>Whether this element uses its own input this frame, so the event system does no navigation or submit.</summary>
    protected internal virtual bool HandleSelectedInput(Input.InputState input) => false;

    // ---- navigation ----

    /// <summary>Where a move in <paramref name="direction"/> goes from here, or null.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        switch (Navigation.Mode)
        {
            case NavigationMode.None:
                return null;
            case NavigationMode.Explicit:
                var target = direction switch
                {
                    MoveDirection.Up => Navigation.SelectOnUp,
                    MoveDirection.Down => Navigation.SelectOnDown,
                    MoveDirection.Left => Navigation.SelectOnLeft,
                    _ => Navigation.SelectOnRight,
                };
                return target is not null && SceneObject.Exists(target) && target.IsInteractable() ? target : null;
            case NavigationMode.Horizontal when direction is MoveDirection.Up or MoveDirection.Down:
            case NavigationMode.Vertical when direction is MoveDirection.Left or MoveDirection.Right:
                return null;
        }
        return FindNearest(direction);
    }

    /// <summary>
    /// The selectable that lies most squarely ahead: from the point where the direction leaves this
    /// rectangle, the candidate centre with the best ratio of distance ahead to squared distance.
    /// </summary>
    private Selectable? FindNearest(MoveDirection direction)
    {
        var dir = direction switch
        {
            MoveDirection.Up => new Vector2(0, 1),
            MoveDirection.Down => new Vector2(0, -1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var rect = ScreenRect;
        var origin = rect.Center + dir * rect.Size * 0.5f;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        var list = UiRegistry.For(Scene).Selectables;
        for (var i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (candidate == this || !candidate.IsInteractable() || candidate.Navigation.Mode == NavigationMode.None) continue;
            var offset = candidate.ScreenRect.Center - origin;
            var ahead = Vector2.Dot(dir, offset);
            if (ahead <= 0) continue;
            var score = ahead / offset.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }
}
