/*
 * Checks when tasks started by a component run, wait and stop. The tests hand one of two small
 * iterators to StartTask and step a TestScene: Counting adds a number per turn, so the length of
 * its list tells how many turns the task got, and WaitThenMark notes the frame in which a wait
 * ended. Since a task runs up to its first yield inside StartTask, the expected counts include one
 * turn before any frame.
 */
using System.Collections;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tasks;
using Voidbore.Runtime.Tests.Scenes;

namespace Voidbore.Runtime.Tests.Tasks;

public class TaskTests
{
    /// <summary>
    /// Has no behaviour of its own; it only serves as an owner for tasks.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void A_started_task_runs_at_once_up_to_its_first_wait()
    {
        using var t = new TestScene();
        var host = t.Scene.CreateEntity("h").AddComponent<Host>();
        var steps = new List<int>();
        host.StartTask(Counting(steps, 3));
        Assert.Equal(new[] { 0 }, steps);
        t.Frames(1);
        Assert.Equal(new[] { 0, 1 }, steps);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_tasks_for_good()
    {
        using var t = new TestScene();
        var entity = t.Scene.CreateEntity("h");
        var host = entity.AddComponent<Host>();
        var steps = new List<int>();
        var task = host.StartTask(Counting(steps, 100));
        t.Frames(2);
        entity.SetActive(false);
        t.Frames(3);
        entity.SetActive(true);
        t.Frames(3);
        // 0 comes from the start and 1 and 2 from the two frames before deactivation. A 3 would
        // mean that the task went on when the entity became active again.
        Assert.Equal(new[] { 0, 1, 2 }, steps);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Destroying_a_parent_stops_tasks_of_components_below_it()
    {
        using var t = new TestScene();
        var parent = t.Scene.CreateEntity("p");
        var host = t.Scene.CreateEntity("c", parent).AddComponent<Host>();
        var steps = new List<int>();
        host.StartTask(Counting(steps, 100));
        // Destroy comes before any frame, so the child's task must not get even one more turn
        // after its 0.
        t.Scene.Destroy(parent);
        t.Frames(3);
        Assert.Equal(new[] { 0 }, steps);
    }

    [Theory]
    [InlineData(1.0, 0.5, 31)]   // half a second at 60 fps resumes in frame 30 after the start frame
    [InlineData(0.0, 0.5, -1)]   // frozen game time never resumes a game-time wait
    public void Game_time_waits_follow_the_time_scale(double timeScale, double seconds, int expectedFrame)
    {
        using var t = new TestScene();
        var host = t.Scene.CreateEntity("h").AddComponent<Host>();
        t.Engine.Time.TimeScale = (float)timeScale;
        // Stays at -1 if the wait never ends, which is the result expected with game time frozen.
        long resumedAt = -1;
        // Makes the start frame number 1. Half a second is 30 frames of 1/60 s, so the wait ends
        // in frame 1 + 30 = 31.
        t.Frames(1);
        host.StartTask(WaitThenMark(new WaitSeconds(seconds), () => resumedAt = t.Engine.Time.FrameCount));
        t.Frames(60);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Real_time_waits_ignore_a_time_scale_of_zero()
    {
        using var t = new TestScene();
        var host = t.Scene.CreateEntity("h").AddComponent<Host>();
        t.Engine.Time.TimeScale = 0;
        long resumedAt = -1;
        t.Frames(1);
        host.StartTask(WaitThenMark(new WaitRealSeconds(0.5), () => resumedAt = t.Engine.Time.FrameCount));
        t.Frames(60);
        Assert.Equal(31, resumedAt);
        // Game time stood still throughout, so the wait can only have been measured in real time.
        Assert.Equal(0, t.Engine.Time.Time);
    }

    [Fact]
    public void A_task_can_wait_for_another_tasks_end()
    {
        using var t = new TestScene();
        var host = t.Scene.CreateEntity("h").AddComponent<Host>();
        var steps = new List<int>();
        var inner = host.StartTask(Counting(steps, 3));
        var after = -1L;
        host.StartTask(WaitThenMark(inner, () => after = t.Engine.Time.FrameCount));
        t.Frames(5);
        Assert.True(inner.IsDone);
        // The inner task adds 0 at the start and 1 and 2 in frames 1 and 2, then ends in frame 3.
        // The waiting task must go on in that same frame, not one later.
        Assert.Equal(3, after);
    }

    [Fact]
    public void A_frame_stall_is_capped_so_game_time_moves_at_most_a_tenth_of_a_second()
    {
        using var t = new TestScene();
        t.Frames(1, realDuration: 5.0);
        // Of the 5 s that passed, game time takes only 0.1 s, while the real-time clock counts
        // them in full.
        Assert.Equal(0.1f, t.Engine.Time.DeltaTime, 5);
        Assert.Equal(5.0, t.Engine.Time.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void Destroying_one_component_stops_its_own_tasks_and_no_others()
    {
        using var t = new TestScene();
        var hosts = new Host[6];
        var steps = new List<int>[6];
        for (var i = 0; i < hosts.Length; i++)
        {
            hosts[i] = t.Scene.CreateEntity("h" + i).AddComponent<Host>();
            steps[i] = new List<int>();
            // Two tasks each, one of them already finished, so the owners' records hold both kinds.
            hosts[i].StartTask(Counting(steps[i], 100));
            hosts[i].StartTask(Counting(new List<int>(), 1));
        }
        t.Frames(2);
        // Three ways of stopping are mixed: destroying the component, destroying its entity, and
        // StopAllTasks on a living owner.
        t.Scene.Destroy(hosts[1]);
        t.Scene.Destroy(hosts[4].Entity);
        hosts[2].StopAllTasks();
        t.Frames(3);

        for (var i = 0; i < hosts.Length; i++)
        {
            var stopped = i is 1 or 2 or 4;
            // A stopped task has one turn from the start and two from frames, so 3. The others get
            // three frames more, so 6.
            Assert.Equal(stopped ? 3 : 6, steps[i].Count);
        }
        // A stopped owner can start again, and only the new task runs.
        var again = new List<int>();
        hosts[2].StartTask(Counting(again, 100));
        t.Frames(2);
        Assert.Equal(new[] { 0, 1, 2 }, again);
        // The old task of the same owner must not revive along with the new one.
        Assert.Equal(3, steps[2].Count);
    }

    /// <summary>
    /// Adds before it yields, so a count of n gives n entries and the task ends on the turn after
    /// the last one.
    /// </summary>
    private static IEnumerator Counting(List<int> steps, int count)
    {
        for (var i = 0; i < count; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    /// <summary>
    /// The wait may be a timed wait or another task's handle. The mark runs in the turn in which
    /// the task is resumed.
    /// </summary>
    private static IEnumerator WaitThenMark(object wait, Action mark)
    {
        yield return wait;
        mark();
    }
}
