/*
 * Checks that a toggle's value, its checkmark image and its change event stay in step. Build makes
 * a toggle that starts on and records events, and each test changes it by input or by property and
 * inspects all three.
 */
using System.Numerics;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Runtime.Tests.UI;

public class ToggleTests
{
    private static (Toggle Toggle, Image Check, List<bool> Events) Build(UiHarness ui)
    {
        var e = ui.Element("Sound", 540, 330, 200, 60);
        e.AddComponent<Image>();
        var toggle = e.AddComponent<Toggle>();
        var check = ui.Element("Checkmark", 10, 10, 40, 40, e).AddComponent<Image>();
        toggle.Checkmark = check;
        // Set before the recorder is attached, so the event list starts empty.
        toggle.SetIsOnWithoutNotify(true);
        var events = new List<bool>();
        toggle.OnValueChanged += events.Add;
        return (toggle, check, events);
    }

    [Fact]
    public void Clicks_and_submit_flip_it_and_raise_the_change_event()
    {
        using var ui = new UiHarness();
        var (toggle, check, events) = Build(ui);
        ui.Frame();
        // (640, 360) is the centre of the 200×60 toggle placed at (540, 330).
        ui.Click(new Vector2(640, 360));
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        ui.Tap(Key.Enter);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Assert.Equal(new[] { false, true }, events);
    }

    [Fact]
    public void Setting_the_same_value_or_setting_without_notify_raises_nothing()
    {
        using var ui = new UiHarness();
        var (toggle, check, events) = Build(ui);
        toggle.IsOn = true;
        // The checkmark must follow even a silent change; only the event is held back.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        Assert.Empty(events);
        toggle.IsOn = true;
        Assert.Equal(new[] { true }, events);
        Assert.True(check.Enabled);
    }
}
