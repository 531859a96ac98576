/*
 * Checks the two controls that use left and right to change a value instead of moving the
 * selection. Tests select a control, put keys into the raw input and run host frames, then compare
 * the value with what the change callback recorded. Range and step rules are checked by assigning
 * Value directly, with no frame in between.
 */
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Runtime.Tests.UI;

public class SliderAndStepperTests
{
    [Fact]
    public void A_selected_slider_moves_a_step_per_press_and_repeats_while_held_but_up_and_down_still_navigate()
    {
        using var ui = new UiHarness();
        var slider = ui.Element("Slider", 100, 400, 400, 40).AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.Step = 5;
        slider.SetValueWithoutNotify(50);
        var below = ui.Element("Below", 100, 300, 400, 40).AddComponent<Button>();
        var changes = new List<float>();
        slider.OnValueChanged = changes.Add;
        ui.Host.RunFrame();
        slider.Select();

        ui.Raw.SetKey(Key.Right, true);
        ui.Host.RunFrame();
        Assert.Equal(55f, slider.Value);
        // From 55 the slider needs nine repeats of 5 to reach 100. Sixty frames leave room for
        // more, so this also shows that holding the key stops at the maximum.
        for (var i = 0; i < 60; i++) ui.Host.RunFrame();
        ui.Raw.SetKey(Key.Right, false);
        ui.Host.RunFrame();
        Assert.Equal(100f, slider.Value);
        Assert.Equal(55f, changes[0]);
        Assert.True(slider.IsSelected);

        // Down has no meaning for the slider, so it goes to navigation and selects the button
        // placed 100 units lower.
        ui.Raw.PressKey(Key.Down);
        ui.Host.RunFrame();
        Assert.True(below.IsSelected);
    }

    /// <summary>
    /// With step 5, 7 snaps down to 5 and 8 up to 10. 200 is limited to the maximum of 150, and NaN
    /// ends at the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 7f, 5f, 5f)]
    [InlineData(0f, 100f, 8f, 5f, 10f)]
    [InlineData(90f, 150f, 200f, 10f, 150f)]
    [InlineData(90f, 150f, float.NaN, 10f, 90f)]
    public void Values_are_clamped_and_snapped_to_the_step(float min, float max, float set, float step, float expected)
    {
        using var ui = new UiHarness();
        var slider = ui.Element("Slider", 0, 0, 100, 20).AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Step = step;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_stepper_steps_with_left_and_right_and_wraps_on_submit()
    {
        using var ui = new UiHarness();
        var stepper = ui.Element("Stepper", 100, 400, 400, 40).AddComponent<Stepper>();
        stepper.Options = ["60", "120", "144", "NONE"];
        var seen = new List<int>();
        stepper.OnValueChanged = seen.Add;
        ui.Host.RunFrame();
        stepper.Select();
        ui.Raw.PressKey(Key.Right);
        ui.Host.RunFrame();
        ui.Raw.PressKey(Key.Left);
        ui.Host.RunFrame();
        // The index is already 0, so this press neither wraps to the last option nor raises an
        // event; hence only 1 and 0 are seen.
        ui.Raw.PressKey(Key.Left);
        ui.Host.RunFrame();
        Assert.Equal([1, 0], seen);
        // Starting at the last option makes Enter show the wrap from 3 to 0.
        stepper.SetIndexWithoutNotify(3);
        ui.Raw.PressKey(Key.Enter);
        ui.Host.RunFrame();
        Assert.Equal(0, stepper.Index);
    }
}
