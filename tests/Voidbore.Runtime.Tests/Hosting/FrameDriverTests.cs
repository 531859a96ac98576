/*
 * Checks how FrameDriver turns uneven display time into fixed engine steps. Due takes the seconds
 * since the last display frame and answers how many steps are owed, RunStep runs one of them, and
 * Alpha tells how far drawing has got between two steps. The first two tests call only Due, so the
 * engine never advances there, while the last two call RunStep directly and skip the timing. The
 * nested Mover moves by known amounts so that blended placements can be computed by hand.
 */
using System.Numerics;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Tests.Hosting;

public class FrameDriverTests
{
    [Theory]
    [InlineData(60, 1, 1)]
    [InlineData(120, 0, 1)]
    [InlineData(144, 0, 1)]
    [InlineData(30, 2, 2)]
    [InlineData(45, 1, 2)]
    public void A_second_of_display_frames_at_any_rate_runs_sixty_steps(int hertz, int fewest, int most)
    {
        using var engine = new Engine();
        var driver = new FrameDriver(engine);
        var steps = 0;
        for (var frame = 0; frame < hertz * 10; frame++)
        {
            // At 144 Hz a display frame is shorter than a step, so it owes 0 or 1; at 45 Hz it
            // spans 1.33 steps, so it owes 1 or 2.
            var due = driver.Due(1.0 / hertz);
            Assert.InRange(due, fewest, most);
            steps += due;
            Assert.InRange(driver.Alpha, 0f, 1f);
        }
        // Ten seconds hold 600 steps, but the rounding in 1.0 / hertz can leave the last one just
        // short, hence 599 also passes.
        Assert.InRange(steps, 599, 600);
    }

    [Fact]
    public void A_stall_is_caught_up_only_so_far()
    {
        using var engine = new Engine();
        var driver = new FrameDriver(engine);
        // Three seconds would be 180 steps without the limit. The zero from the next call shows
        // that the surplus is dropped, not owed later.
        Assert.Equal((int)Math.Round(FrameDriver.MaxCatchUp / FrameDriver.Step), driver.Due(3.0));
        Assert.Equal(0, driver.Due(0));
        Assert.Equal(0, driver.Due(double.NaN));
        Assert.Equal(0, driver.Due(-1));
    }

    [Fact]
    public void Each_step_is_one_engine_frame_of_a_sixtieth_whatever_the_display()
    {
        using var engine = new Engine();
        var driver = new FrameDriver(engine);
        var raw = new RawInput();
        for (var i = 0; i < 90; i++) driver.RunStep(raw);
        Assert.Equal(90, driver.Steps);
        Assert.Equal(1.5, engine.Time.RealtimeSinceStartup, 9);
        Assert.Equal(90, engine.Input.FrameCount);
    }

    [Fact]
    public void Drawing_between_steps_blends_placements_and_a_jump_is_drawn_where_it_lands()
    {
        using var engine = new Engine();
        engine.AddScene(new SceneDefinition("s", scene =>
        {
            var mover = scene.CreateEntity("Mover");
            mover.AddComponent<Mover>();
        }));
        engine.LoadScene(0);
        var driver = new FrameDriver(engine) { Interpolate = true };
        var raw = new RawInput();
        driver.RunStep(raw);
        var mover = engine.ActiveScene!.Find("Mover")!;
        var before = mover.LocalPosition;
        driver.RunStep(raw);
        var after = mover.LocalPosition;
        // Mover adds (1, 0, 0.5) per update, so halfway lies (0.5, 0, 0.25) beyond the earlier
        // position.
        var halfway = mover.InterpolatedWorldMatrix(0.5f).Translation;
        Assert.Equal((before + after) * 0.5f, halfway);
        Assert.Equal(after, mover.InterpolatedWorldMatrix(1f).Translation);

        mover.GetComponent<Mover>()!.jump = true;
        driver.RunStep(raw);
        // Nothing but the size of the move marks this as a jump. Blending at 0.25 would draw the
        // entity a quarter of the way along the 100 units.
        Assert.Equal(mover.LocalPosition, mover.InterpolatedWorldMatrix(0.25f).Translation);
    }

    private sealed class Mover : Component
    {
        public bool jump;

        protected internal override void Update()
        {
            Entity.LocalPosition += jump ? new Vector3(0, 0, 100) : new Vector3(1, 0, 0.5f);
            // Cleared after one use, so a jump lasts a single update.
            jump = false;
        }
    }
}
