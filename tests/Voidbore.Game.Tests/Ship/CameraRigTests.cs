/*
 * Tests the camera rig inside a FlightScene, where a run is started or ended by its flag alone.
 * One group swaps the rig's spawner template for one that records its copies, and follows a
 * spawner through the start, loss and end of a run. The rest check the rig's distance from the
 * ship, its field of view and its shake, and what stands still while paused or outside a run.
 * Frames have the fixed length FlightScene.Step, so seconds turn into whole frame counts.
 */
using System.Numerics;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Ship;

public sealed class CameraRigTests
{
    private static readonly Vector3 SpawnerOffset = new(0f, 0f, 40f);

    /// <summary>
    /// Swaps the template before a run begins, so the factory adds each spawner the rig makes to
    /// the list. The caller owns the returned flight and must dispose it.
    /// </summary>
    private static (FlightScene flight, List<Entity> copies) WithCountingSpawner()
    {
        var flight = FlightScene.Build();
        var copies = new List<Entity>();
        flight.Rig.spawnerTemplate = new ObjectTemplate("Spawner", _ =>
        {
            var e = new Entity("Spawner") { LocalPosition = SpawnerOffset };
            copies.Add(e);
            return e;
        });
        return (flight, copies);
    }

    [Fact]
    public void Each_run_gets_exactly_one_spawner_which_the_end_of_the_run_destroys()
    {
        var (flight, copies) = WithCountingSpawner();
        using (flight)
        {
            // Idle frames come first, to show that a spawner waits for the run and not just for
            // the scene.
            flight.Frames(3);
            Assert.Empty(copies);

            flight.StartRun();
            flight.Frames(10);
            // Ten frames into the run there is still one copy, so the rig does not create one per
            // frame.
            var first = Assert.Single(copies);
            Assert.Same(flight.Rig.Entity, first.Parent);
            Assert.Equal(SpawnerOffset, first.LocalPosition);
            // The plain sum of the positions holds because the rig is neither turned nor scaled
            // here.
            Assert.Equal(flight.Rig.Entity.Position + SpawnerOffset, first.Position);

            // Clearing the flag is all that ends the run; the rig must notice it in its own update
            // and drop its reference too.
            flight.Game.Run.isRunning = false;
            flight.Frames(1);
            Assert.True(first.IsDestroyed);
            Assert.Null(flight.Rig.spawner);

            flight.StartRun();
            flight.Frames(2);
            Assert.Equal(2, copies.Count);
            Assert.False(copies[1].IsDestroyed);
        }
    }

    [Fact]
    public void A_spawner_that_went_away_during_the_run_is_replaced()
    {
        var (flight, copies) = WithCountingSpawner();
        using (flight)
        {
            flight.StartRun();
            flight.Frames(2);
            // Destroyed from outside while the run flag stays set, so the rig has to find out by
            // itself that its spawner is gone.
            flight.Scene.Destroy(copies[0]);
            flight.Frames(2);
            Assert.Equal(2, copies.Count);
        }
    }

    [Fact]
    public void The_rig_follows_the_ship_easing_from_five_ahead_to_half_a_unit_behind()
    {
        using var flight = FlightScene.Build();
        var rig = flight.Rig;
        Assert.Equal(5f, rig.easeIn);
        flight.StartRun();
        flight.Frames(1);
        // The rig is placed by this frame's ship depth and the ease before it moves on.
        Assert.Equal(flight.Ship.position.Z + 5f, rig.Entity.Position.Z, 4);
        Assert.True(rig.easeIn < 5f);
        flight.Seconds(3.0);
        // The ease runs from 5 down to -0.5, and three seconds (192 frames) are enough to be
        // within two decimals of the end.
        Assert.Equal(-0.5f, rig.easeIn, 2);
        Assert.Equal(flight.Ship.position.Z - 0.5f, rig.Entity.Position.Z, 2);
        Assert.Equal(0f, rig.Entity.Position.X);
        Assert.Equal(0f, rig.Entity.Position.Y);
    }

    [Fact]
    public void The_field_of_view_widens_with_the_ship_speed_and_the_camera_does_not_shake_at_the_default_velocity()
    {
        using var flight = FlightScene.Build();
        var rig = flight.Rig;
        var camera = rig.cam!;
        Assert.Equal(60f, rig.baseFov);
        flight.StartRun();
        flight.Seconds(2.6);
        // The default speed widens 60 degrees by 3 percent, to 61.8.
        Assert.Equal(60f * 1.03f, camera.FieldOfView, 1);
        Assert.Equal(Quaternion.Identity, camera.Entity.LocalRotation);

        // The booster raises the speed, and the wider view is read after four seconds of settling:
        // 60 times 1.18 is 70.8, compared in whole degrees.
        flight.Game.Press(Key.E);
        flight.Frames(1);
        flight.Seconds(4.0);
        Assert.Equal(60f * 1.18f, camera.FieldOfView, 0);
        Assert.Equal(Quaternion.Identity, camera.Entity.LocalRotation);
    }

    [Fact]
    public void While_paused_the_view_still_settles_in_real_time_but_the_ease_stands_still()
    {
        using var flight = FlightScene.Build();
        var rig = flight.Rig;
        flight.StartRun();
        flight.Frames(4);
        // Pushed well away from its resting value of 1, so that settling during the pause can be
        // seen.
        rig.softVelocity = 3f;
        var ease = rig.easeIn;
        flight.Game.Engine.Time.TimeScale = 0f;
        flight.Game.Run.isPaused = true;
        flight.Seconds(3.0);
        // Compared exactly: with the time scale at zero the ease may not move at all, while the
        // soft velocity falls from 3 to 1.
        Assert.Equal(ease, rig.easeIn);
        Assert.Equal(1f, rig.softVelocity, 2);
    }

    [Fact]
    public void A_faster_rig_shakes_the_camera()
    {
        using var flight = FlightScene.Build();
        flight.Rig.velocity = 3f;
        flight.StartRun();
        flight.Seconds(0.5);
        Assert.NotEqual(Quaternion.Identity, flight.Rig.cam!.Entity.LocalRotation);
    }

    [Fact]
    public void Outside_a_run_the_rig_keeps_its_place_and_view()
    {
        using var flight = FlightScene.Build();
        var rig = flight.Rig;
        var at = rig.Entity.Position;
        var fov = rig.cam!.FieldOfView;
        flight.Seconds(1.0);
        Assert.Equal(at, rig.Entity.Position);
        Assert.Equal(fov, rig.cam.FieldOfView);
    }
}
