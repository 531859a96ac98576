/*
 * Checks what the run screen shows: control hints suited to the device, and power bars that play
 * an intro before they follow the ship's modules. The tests boot a RunScript, start a run from the
 * menu and read the components after some frames. The bar test relies on running time moving
 * forward through its checks, since each one looks at a later moment of the same intro.
 */
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Shell;

public sealed class RunScreenContentTests
{
    [Fact]
    public void Away_from_a_phone_the_hints_name_the_keys_and_the_touch_pictures_go()
    {
        using var run = RunScript.Boot(DeviceKind.Desktop);
        run.StartRunFromMenu();
        run.Game.Frame();
        var hints = run.Game.Find<ControlsHelpText>();
        Assert.Equal(" LEFT [A]", hints.left!.Value);
        Assert.Equal("[D] RIGHT ", hints.right!.Value);
        Assert.Equal("[E] BOOSTER\nREADY", hints.boost!.Value);
        Assert.Equal("LASER READY\n[SPACE]", hints.shoot!.Value);
        Assert.Equal("SHIELD [Q]\nREADY", hints.shield!.Value);
        Assert.Equal("PAUSE\n[P]", hints.pause!.Value);
        // The replaced texts carry padding on their outer or inner side, so the alignment is
        // checked along with the words.
        Assert.Equal((HorizontalAlign.Left, VerticalAlign.Middle), (hints.left.Horizontal, hints.left.Vertical));
        Assert.Equal((HorizontalAlign.Right, VerticalAlign.Middle), (hints.right.Horizontal, hints.right.Vertical));
        Assert.Equal(6, hints.images.Count);
        Assert.All(hints.images, image => Assert.False(image.IsShown));
    }

    [Fact]
    public void On_a_phone_the_touch_hints_stay_as_the_scene_made_them()
    {
        using var run = RunScript.Boot(DeviceKind.Phone);
        run.StartRunFromMenu();
        run.Game.Frame();
        var hints = run.Game.Find<ControlsHelpText>();
        Assert.Equal("LEFT", hints.left!.Value);
        Assert.Equal("PAUSE", hints.pause!.Value);
        Assert.All(hints.images, image => Assert.True(image.IsShown));
    }

    [Fact]
    public void The_intro_fills_each_bar_as_its_module_unlocks_then_the_bars_show_the_power()
    {
        using var run = RunScript.Boot();
        var ship = run.Ship;
        run.StartRunFromMenu();
        // The bars fill at different rates: at 1.2 s the shield is furthest, then the booster,
        // then the weapon. By 1.6 s only the shield need be finished, and by 3.6 s all three are.
        run.RunUntilRunningTime(1.2f);
        Assert.False(ship.shieldBar!.animationDone);
        Assert.InRange(ship.shieldBar.Value, 0.7f, 0.85f);
        Assert.True(ship.boostBar!.Value < ship.shieldBar.Value);
        Assert.True(ship.weaponBar!.Value < ship.boostBar.Value);

        run.RunUntilRunningTime(1.6f);
        Assert.True(ship.shieldBar.animationDone);
        Assert.False(ship.boostBar.animationDone);
        run.RunUntilRunningTime(3.6f);
        Assert.True(ship.boostBar.animationDone && ship.weaponBar.animationDone);

        // Pressed only after the intro is done, because until then a bar shows its animation and
        // not the power. The booster spends some power, so a fill of about 0.8 means roughly 80 of
        // 100 is left.
        run.Game.Press(Voidbore.Runtime.Input.Key.E);
        run.Game.Frame();
        run.Seconds(1.0);
        var fill = ship.boostBar.GetComponent<Image>()!;
        Assert.Equal(ship.boost!.Power / 100f, fill.FillAmount, 2);
        Assert.InRange(fill.FillAmount, 0.75f, 0.85f);
    }
}
