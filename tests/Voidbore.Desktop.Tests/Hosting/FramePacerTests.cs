using Voidbore.Desktop.Hosting;

namespace Voidbore.Desktop.Tests.Hosting;

/// <summary>The pacer on a clock the test moves: a frame's work is a step of the clock, a sleep another.</summary>
public sealed class FramePacerTests
{
    private double now;
    private readonly List<int> sleeps = new();

    private FramePacer Pacer(int fps) => new(() => now, ms =>
    {
        sleeps.Add(ms);
        now += ms / 1000.0;
    })
    { TargetFps = fps };

    [Theory]
    [InlineData(100, 4.0, 6)]
    [InlineData(100, 9.5, 0)]
    [InlineData(50, 5.0, 15)]
    public void Each_frame_sleeps_what_its_work_left_of_the_period(int fps, double workMs, int expectedSleep)
    {
        var pacer = Pacer(fps);
        pacer.Wait();
        sleeps.Clear();
        for (var frame = 0; frame < 20; frame++)
        {
            now += workMs / 1000.0;
            pacer.Wait();
        }
        // Sleeps are whole milliseconds; the fraction left over is slept off a frame or two later.
        Assert.All(sleeps, ms => Assert.InRange(ms, expectedSleep - 1, expectedSleep + 1));
        var slept = 0;
        foreach (var ms in sleeps) slept += ms;
        Assert.InRange(20 * workMs + slept, 20 * 1000.0 / fps - 1.5, 20 * 1000.0 / fps + 1.5);
    }

    [Fact]
    public void A_frame_far_behind_gives_up_its_lost_turns_instead_of_rushing()
    {
        var pacer = Pacer(100);
        pacer.Wait();
        now += 0.004;
        pacer.Wait();
        sleeps.Clear();
        // A hitch of 35 ms: the next frame starts at once, and the one after keeps a whole period again.
        now += 0.035;
        pacer.Wait();
        Assert.Empty(sleeps);
        now += 0.004;
        pacer.Wait();
        Assert.Equal([6], sleeps);
    }

    [Fact]
    public void Without_a_target_it_never_sleeps()
    {
        var pacer = Pacer(0);
        for (var frame = 0; frame < 5; frame++)
        {
            now += 0.001;
            pacer.Wait();
        }
        Assert.Empty(sleeps);
    }
}
