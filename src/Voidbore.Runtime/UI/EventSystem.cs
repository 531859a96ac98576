using System.Numerics;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.UI;

/// <summary>
/// Routes input to the UI: the current selection, navigation by arrow keys, d-pad and left stick
/// (with key repeat), the "Submit" button to the selected element, and pointer presses (mouse, or
/// touches when there are any) to the topmost graphic under them. A press and release on the same
/// element is a click. A canvas creates one when the scene has none.
/// </summary>
public sealed class EventSystem : Component
{
    private Entity? selected;
    private Selectable? mousePressed;
    private Selectable? mouseHover;
    private readonly TouchPress[] touchPresses = new TouchPress[RawInput.MaxTouches * 2];
    private int touchPressCount;
    private MoveDirection? heldDirection;
    private double nextRepeatAt;
    private readonly List<Graphic> graphicScratch = new();

    /// <summary>Selected on the first navigation when nothing is selected.</summary>
    public Entity? FirstSelected;

    public string SubmitButton = "Submit";
    public float RepeatDelay = 0.5f;
    public float RepeatInterval = 0.1f;
    public float StickThreshold = 0.5f;
    public bool SendNavigationEvents = true;

    /// <summary>The event system of a scene, if it has one: the one enabled last, else any.</summary>
    public static EventSystem? Of(Scene? scene)
    {
        if (scene is null) return null;
        var enabled = scene.Services.TryGet<EventSystem>();
        if (Exists(enabled) && enabled!.IsActiveAndEnabled) return enabled;
        return scene.FindComponent<EventSystem>();
    }

    public Entity? CurrentSelectedGameObject => Exists(selected) ? selected : null;

    /// <summary>The selected element, if it lives (it may be on an inactive entity).</summary>
    public Selectable? CurrentSelected
    {
        get
        {
            var e = CurrentSelectedGameObject;
            return e?.GetComponent<Selectable>();
        }
    }

    /// <summary>Moves the selection; the old element hears it is deselected, the new one that it is selected.</summary>
    public void SetSelectedGameObject(Entity? entity)
    {
        if (entity is not null && !Exists(entity)) entity = null;
        if (entity == CurrentSelectedGameObject) return;
        var old = CurrentSelected;
        selected = entity;
        old?.OnDeselect();
        CurrentSelected?.OnSelect();
    }

    // Each scene keeps its own: two scenes (two tests, a game and a verification) never share a selection.
    protected internal override void OnEnable() => Scene.Services.Set(this);

    protected internal override void OnDisable() => Scene?.Services.Remove(this);

    private Selectable? pendingPress;

    /// <summary>
    /// Presses <paramref name="element"/> in the next frame, where a click on it would press it: at the
    /// start of this system's input handling. What a click starts then starts at the same point of the
    /// frame as when a person clicks (a replay relies on that).
    /// </summary>
    public void PressOnNextUpdate(Selectable element) => pendingPress = element;

    protected internal override void Update()
    {
        var input = Engine.Input;
        if (pendingPress is { } pressed)
        {
            pendingPress = null;
            if (Exists(pressed) && pressed.IsInteractable()) pressed.OnSubmit();
        }
        if (input.TouchCount > 0 || touchPressCount > 0) ProcessTouches(input);
        else if (input.MousePresent) ProcessMouse(input);

        var target = CurrentSelected;
        if (target is not null && target.IsActiveAndEnabled && target.HandleSelectedInput(input))
        {
            heldDirection = null;
            return;
        }
        if (!SendNavigationEvents) return;
        ProcessNavigation(input);
        if (input.GetButtonDown(SubmitButton))
        {
            target = CurrentSelected;
            if (target is not null && target.IsInteractable()) target.OnSubmit();
        }
    }

    // ---- pointers ----

    private void ProcessMouse(InputState input)
    {
        // With no selectable enabled on a shown entity (a run in flight) the pointer can reach nothing.
        var hover = UiRegistry.For(Scene).Selectables.Count > 0 ? RaycastSelectable(input.MousePosition, out _) : null;
        if (hover != mouseHover)
        {
            if (mouseHover is not null) mouseHover.PointerInside = false;
            mouseHover = hover;
        }
        if (hover is not null) hover.PointerInside = true;

        if (input.GetMouseButtonDown(0))
        {
            mousePressed = PressOn(hover);
            if (mousePressed is not null) mousePressed.PointerDown = true;
        }
        if (input.GetMouseButtonUp(0) || (mousePressed is not null && !input.GetMouseButton(0)))
        {
            var pressed = mousePressed;
            mousePressed = null;
            if (pressed is not null)
            {
                pressed.PointerDown = false;
                if (pressed == hover && pressed.IsInteractable()) pressed.OnPointerClick();
            }
        }
    }

    private void ProcessTouches(InputState input)
    {
        if (mouseHover is not null) { mouseHover.PointerInside = false; mouseHover = null; }
        foreach (var touch in input.Touches)
        {
            var index = FindTouchPress(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    {
                        var hit = RaycastSelectable(touch.Position, out _);
                        var pressed = PressOn(hit);
                        if (pressed is not null) pressed.PointerDown = true;
                        if (index < 0 && touchPressCount < touchPresses.Length) index = touchPressCount++;
                        if (index >= 0) touchPresses[index] = new TouchPress(touch.FingerId, pressed);
                        break;
                    }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    {
                        if (index < 0) break;
                        var pressed = touchPresses[index].Target;
                        RemoveTouchPress(index);
                        if (pressed is null) break;
                        pressed.PointerDown = false;
                        if (touch.Phase == TouchPhase.Ended && RaycastSelectable(touch.Position, out _) == pressed && pressed.IsInteractable())
                            pressed.OnPointerClick();
                        break;
                    }
            }
        }
        // Presses whose finger vanished without an end are dropped.
        for (var i = touchPressCount - 1; i >= 0; i--)
        {
            var found = false;
            foreach (var touch in input.Touches) if (touch.FingerId == touchPresses[i].FingerId) { found = true; break; }
            if (found) continue;
            if (touchPresses[i].Target is { } t) t.PointerDown = false;
            RemoveTouchPress(i);
        }
    }

    private Selectable? PressOn(Selectable? hit)
    {
        if (hit is null || !hit.IsInteractable()) return null;
        if (hit.Navigation.Mode != NavigationMode.None || hit is InputField) SetSelectedGameObject(hit.Entity);
        return hit;
    }

    private int FindTouchPress(int fingerId)
    {
        for (var i = 0; i < touchPressCount; i++) if (touchPresses[i].FingerId == fingerId) return i;
        return -1;
    }

    private void RemoveTouchPress(int index)
    {
        touchPresses[index] = touchPresses[touchPressCount - 1];
        touchPresses[--touchPressCount] = default;
    }

    private readonly record struct TouchPress(int FingerId, Selectable? Target);

    /// <summary>The topmost raycast-target graphic under a screen point (pixels, origin bottom-left), on any shown canvas.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = UiRegistry.For(Scene).Canvases;
        Graphic? hit = null;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.BlocksRaycasts || !canvas.IsActiveAndEnabled) continue;
            var found = RaycastTree(canvas.Entity, screenPoint, canvas.ScaleFactor);
            if (found is not null) hit = found;
        }
        return hit;
    }

    /// <summary>The selectable a press at this point would reach: the one the topmost graphic belongs to.</summary>
    public Selectable? RaycastSelectable(Vector2 screenPoint, out Graphic? graphic)
    {
        graphic = Raycast(screenPoint);
        return graphic?.Entity.GetComponentInParent<Selectable>();
    }

    private Graphic? RaycastTree(Entity entity, Vector2 point, float scale)
    {
        if (!entity.ActiveInHierarchy || entity.IsDestroyed) return null;
        Graphic? hit = null;
        graphicScratch.Clear();
        entity.GetComponents(graphicScratch);
        for (var i = 0; i < graphicScratch.Count; i++)
        {
            var g = graphicScratch[i];
            if (g.RaycastTarget && g.Enabled && g.ScreenRectFor(scale).Contains(point)) hit = g;
        }
        var children = entity.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = RaycastTree(children[i], point, scale);
            if (found is not null) hit = found;
        }
        return hit;
    }

    // ---- navigation ----

    private void ProcessNavigation(InputState input)
    {
        var direction = ReadDirection(input);
        if (direction is null)
        {
            heldDirection = null;
            return;
        }
        var now = Engine.Time.RealtimeSinceStartup;
        if (direction == heldDirection && !FreshPress(input))
        {
            if (now < nextRepeatAt) return;
            nextRepeatAt = now + RepeatInterval;
        }
        else
        {
            heldDirection = direction;
            nextRepeatAt = now + RepeatDelay;
        }
        Move(direction.Value);
    }

    /// <summary>Moves the selection one step, as an arrow key would.</summary>
    public void Move(MoveDirection direction)
    {
        var from = CurrentSelected;
        if (from is null || !from.IsInteractable())
        {
            SelectFallback();
            return;
        }
        var to = from.FindSelectable(direction);
        if (to is not null) SetSelectedGameObject(to.Entity);
    }

    private void SelectFallback()
    {
        var first = FirstSelected?.GetComponent<Selectable>();
        if (first is not null && Exists(first) && first.IsInteractable())
        {
            SetSelectedGameObject(first.Entity);
            return;
        }
        var list = UiRegistry.For(Scene).Selectables;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].IsInteractable() || list[i].Navigation.Mode == NavigationMode.None) continue;
            SetSelectedGameObject(list[i].Entity);
            return;
        }
    }

    /// <summary>A direction key or d-pad button that went down this frame moves at once, whatever the repeat timer says.</summary>
    private static bool FreshPress(InputState input)
    {
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down)) return true;
        return input.GetPadButtonDown(PadButton.DPadLeft) || input.GetPadButtonDown(PadButton.DPadRight)
            || input.GetPadButtonDown(PadButton.DPadUp) || input.GetPadButtonDown(PadButton.DPadDown);
    }

    private MoveDirection? ReadDirection(InputState input)
    {
        var x = 0f;
        var y = 0f;
        if (input.GetKey(Key.Left)) x -= 1;
        if (input.GetKey(Key.Right)) x += 1;
        if (input.GetKey(Key.Up)) y += 1;
        if (input.GetKey(Key.Down)) y -= 1;
        for (var i = 0; i < input.PadCount; i++)
        {
            var pad = input.GetPad(i);
            if (!pad.Connected) continue;
            if (pad.GetButton(PadButton.DPadLeft)) x -= 1;
            if (pad.GetButton(PadButton.DPadRight)) x += 1;
            if (pad.GetButton(PadButton.DPadUp)) y += 1;
            if (pad.GetButton(PadButton.DPadDown)) y -= 1;
            var sx = pad.GetAxis(PadAxis.LeftX);
            var sy = pad.GetAxis(PadAxis.LeftY);
            if (MathF.Abs(sx) >= StickThreshold) x += MathF.Sign(sx);
            if (MathF.Abs(sy) >= StickThreshold) y += MathF.Sign(sy);
        }
        if (x == 0 && y == 0) return null;
        if (MathF.Abs(x) >= MathF.Abs(y)) return x > 0 ? MoveDirection.Right : x < 0 ? MoveDirection.Left : null;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}
