/*
 * Plays real runs through RunScript and checks what the player sees and hears when something
 * happens to the ship. The first test puts one hazard in the ship's path per case and compares the
 * recorded kind of hit with the sound, the tube's flash and the screen flash. The second fires the
 * booster and measures the camera's kick with the shake setting on and off.
 */
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Shell;
using Voidbore.Runtime.Input;

namespace Voidbore.Game.Tests.Ship;

public sealed class HitLooksTests
{
    /// <summary>
    /// Names the set-up, while HitLooks.Kind names the expected result. ShieldAbsorbs and Fatal use
    /// the same hazard of damage 1; only the raised shield makes the difference.
    /// </summary>
    public enum Case { ShieldAbsorbs, DrainOnly, Fatal }

    [Theory]
    [InlineData(Case.ShieldAbsorbs, HitLooks.Kind.Absorbed)]
    [InlineData(Case.DrainOnly, HitLooks.Kind.Drained)]
    [InlineData(Case.Fatal, HitLooks.Kind.Fatal)]
    public void Each_kind_of_hit_has_its_own_sound_and_colour_on_the_tube(Case hit, HitLooks.Kind expected)
    {
        using var run = RunScript.Boot();
        var game = run.Game;
        run.StartRunFromMenu();
        run.RunUntilRunningTime(1.6f);
        if (hit == Case.ShieldAbsorbs)
        {
            // The shield must be up before the hazard is placed, since that one is only 0.6 ahead.
            game.Press(Key.Q);
            game.Frame();
            Assert.True(run.Ship.shield!.on);
        }
        var hazard = run.HazardAhead(0.6f, damage: hit == Case.DrainOnly ? 0 : 1);
        if (hit == Case.DrainOnly) hazard.drain = 30f;

        var looks = run.Ship.hitLooks!;
        Assert.True(game.RunUntil(() => looks.Last is not null, 120), "the hazard never hit the ship");
        Assert.Equal(expected, looks.Last);

        var sounds = new[] { looks.deflect!, looks.drain!, looks.explosion! };
        // Collects whichever of the three sources are playing, so a second sound on top of the
        // right one fails as well.
        var playing = Array.FindAll(sounds, s => s.IsPlaying);
        var expectedSound = expected switch { HitLooks.Kind.Absorbed => looks.deflect, HitLooks.Kind.Drained => looks.drain, _ => looks.explosion };
        Assert.Equal(new[] { expectedSound }, playing);

        var wall = game.Service<TubeLook>().wall!;
        Assert.True(wall.FlashAmount > 0.2f, $"the tube's flash is {wall.FlashAmount}");
        var colour = expected switch
        {
            HitLooks.Kind.Absorbed => looks.shieldColor,
            HitLooks.Kind.Drained => HitLooks.DrainColor,
            _ => HitLooks.FatalColor,
        };
        Assert.Equal(colour, wall.Flash);

        // The white screen flash belongs to the hits that harm the ship, as it always has.
        var screenFlash = game.Flash.GetComponent<Voidbore.Runtime.UI.Image>()!;
        Assert.Equal(expected == HitLooks.Kind.Fatal, screenFlash.Enabled);
        if (expected == HitLooks.Kind.Fatal) Assert.True(run.Ship.isDead);
    }

    [Fact]
    public void The_booster_kicks_the_camera_back_unless_camera_shake_is_off()
    {
        // Each setting gets a freshly booted game, so no displacement or booster state carries
        // over.
        foreach (var off in new[] { false, true })
        {
            using var run = RunScript.Boot();
            run.Game.Engine.Settings.SetInt("camera_shake_off", off ? 1 : 0);
            run.StartRunFromMenu();
            run.RunUntilRunningTime(2.6f);
            var kick = run.Game.Service<CameraKick>();
            Assert.Equal(0f, kick.Displacement, 3);
            run.Game.Press(Key.E);
            run.Game.Frame();
            Assert.True(run.Ship.boost!.on);
            // Read one frame after the key, while the kick is still large; 0.6 seconds later it
            // must have died away.
            var moved = kick.Displacement;
            run.Seconds(0.6);
            Assert.Equal(0f, kick.Displacement, 3);
            if (off) Assert.Equal(0f, moved, 3);
            else Assert.True(moved > 0.5f, $"the camera moved {moved}");
        }
    }
}
