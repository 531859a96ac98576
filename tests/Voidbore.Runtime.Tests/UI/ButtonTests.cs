/*
 * Checks which input makes a UI button click: mouse, touch, and the Submit key or pad button. A
 * UiHarness holds the canvas; tests place elements on it, run a frame, then feed raw input and run
 * further frames so that the UI sees each change. Clicks are counted through OnClick. In the
 * default setup a button at 540, 330 measures 200 by 60, so the point 640, 360 used throughout is
 * its centre.
 */
using System.Numerics;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Runtime.Tests.UI;

public class ButtonTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_mouse_click_inside_clicks_once_at_any_window_size(int width, int height)
    {
        using var ui = new UiHarness(width, height);
        var button = ui.Button("Play", 540, 330, 200, 60);
        var clicks = 0;
        button.OnClick += () => clicks++;
        ui.Frame();
        // Taken from the laid-out rectangle because the centre in window pixels differs with each
        // window size.
        var center = button.ScreenRect.Center;
        ui.Click(center);
        Assert.Equal(1, clicks);
        // The button reaches only 30 canvas units above its centre, so 200 units, scaled to the
        // window, land outside it.
        ui.Click(center + new Vector2(0, 200 * ui.Canvas.ScaleFactor));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressing_then_leaving_before_release_does_not_click()
    {
        using var ui = new UiHarness();
        var button = ui.Button("Play", 540, 330);
        var clicks = 0;
        button.OnClick += () => clicks++;
        ui.Frame();
        ui.Raw.MousePosition = new Vector2(640, 360);
        ui.Raw.SetMouseButton(MouseButton.Left, true);
        ui.Frame();
        Assert.Equal(SelectionState.Pressed, button.State);
        // Leaves while the button is still held, and a frame passes before the release, so the
        // release happens away from the button.
        ui.Raw.MousePosition = new Vector2(10, 10);
        ui.Frame();
        ui.Raw.SetMouseButton(MouseButton.Left, false);
        ui.Frame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_touch_tap_clicks_and_a_finger_dragged_off_does_not()
    {
        using var ui = new UiHarness();
        var button = ui.Button("Play", 540, 330);
        var clicks = 0;
        button.OnClick += () => clicks++;
        ui.Frame();
        ui.Raw.SetTouch(0, new Vector2(640, 360));
        ui.Frame();
        // A tap needs two frames, one with the finger down and one with it lifted at the same
        // place.
        ui.Raw.SetTouch(0, new Vector2(640, 360), lifted: true);
        ui.Frame();
        Assert.Equal(1, clicks);

        ui.Raw.SetTouch(1, new Vector2(640, 360));
        ui.Frame();
        // Here the finger moves off and lifts within one frame, so the position at the lift must
        // decide, not the last one seen while it was down.
        ui.Raw.SetTouch(1, new Vector2(100, 100), lifted: true);
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Submit_clicks_the_selected_button_only()
    {
        using var ui = new UiHarness();
        var play = ui.Button("Play", 540, 400);
        var quit = ui.Button("Quit", 540, 300);
        int playClicks = 0, quitClicks = 0;
        play.OnClick += () => playClicks++;
        quit.OnClick += () => quitClicks++;
        ui.Frame();
        // Nothing is selected yet, so Submit has no target and neither count moves.
        ui.Tap(Key.Enter);
        Assert.Equal((0, 0), (playClicks, quitClicks));
        quit.Select();
        ui.Tap(Key.Enter);
        Assert.Equal((0, 1), (playClicks, quitClicks));
        // The pad's South button must act as Submit just like Enter, on the button that is still
        // selected.
        var pad = ui.Raw.GetPad(0);
        pad.Connected = true;
        pad.PressButton(PadButton.South);
        ui.Frame();
        Assert.Equal((0, 2), (playClicks, quitClicks));
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_not_active_is_not_clicked()
    {
        using var ui = new UiHarness();
        var button = ui.Button("Play", 540, 330);
        var clicks = 0;
        button.OnClick += () => clicks++;
        ui.Frame();
        button.Interactable = false;
        ui.Click(new Vector2(640, 360));
        // Even when Select is called on it, a button that is not interactable must ignore Submit
        // as well as the mouse.
        button.Select();
        ui.Tap(Key.Enter);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);

        button.Interactable = true;
        button.Entity.SetActive(false);
        ui.Click(new Vector2(640, 360));
        ui.Tap(Key.Enter);
        Assert.Equal(0, clicks);

        // A click after reactivation shows that the earlier silence came from the inactive entity
        // and that nothing stays blocked.
        button.Entity.SetActive(true);
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_graphic_drawn_on_top_takes_the_press_unless_it_is_not_a_raycast_target()
    {
        using var ui = new UiHarness();
        var button = ui.Button("Play", 540, 330);
        var clicks = 0;
        button.OnClick += () => clicks++;
        // Added after the button and as large as the 1280 by 720 canvas, so it lies over the
        // button and takes the press first.
        var cover = ui.Element("Cover", 0, 0, 1280, 720).AddComponent<Image>();
        ui.Frame();
        ui.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        // The cover is still drawn on top but no longer catches the pointer, so the press falls
        // through to the button.
        cover.RaycastTarget = false;
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_on_a_child_label_reaches_the_button()
    {
        using var ui = new UiHarness();
        var button = ui.Button("Play", 540, 330);
        var label = ui.Element("Label", 0, 0, 200, 60, button.Entity).AddComponent<Text>();
        // Makes the label itself the graphic that is hit. The press must then pass up from the
        // child to the button, which also becomes the selected element.
        label.RaycastTarget = true;
        var clicks = 0;
        button.OnClick += () => clicks++;
        ui.Frame();
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Assert.True(button.IsSelected);
    }

    [Fact]
    public void The_state_tints_the_target_graphic_without_touching_its_colour()
    {
        using var ui = new UiHarness();
        var button = ui.Button("Play", 540, 330);
        var image = button.GetComponent<Image>()!;
        button.Colors.Highlighted = new Rendering.Color(1, 0, 0);
        // Without a fade the tint has its full value at once, so the test can compare exact
        // colours.
        button.Colors.FadeDuration = 0;
        image.Color = new Rendering.Color(1, 1, 1, 0.5f);
        ui.Frame();
        ui.Raw.MousePosition = new Vector2(640, 360);
        ui.Frame(2);
        Assert.Equal(SelectionState.Highlighted, button.State);
        // The tint is multiplied with the image's own colour: red 1 * 1, green and blue 1 * 0,
        // alpha 0.5 * 1. The result goes into DrawColor, and Color keeps what the test set.
        Assert.Equal(new Rendering.Color(1, 0, 0, 0.5f), image.DrawColor);
        Assert.Equal(new Rendering.Color(1, 1, 1, 0.5f), image.Color);
    }
}
