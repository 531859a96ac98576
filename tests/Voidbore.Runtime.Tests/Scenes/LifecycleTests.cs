/*
 * Pins down the order in which a scene wakes, starts, updates and destroys its components, and how
 * entities are found, parented and placed. The tests hook small callbacks into Recorder
 * components, advance a TestScene by whole frames and compare the journal of steps with the
 * expected one. Waking and enabling happen inside the call that activates an entity, starting
 * waits for a frame, and a requested destruction is carried out at the frame's end. Later tests
 * cover faults, allocations and the order of the roots.
 */
using System.Collections;
using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void Steps_run_in_the_documented_order_within_a_frame()
    {
        using var t = new TestScene();
        var journal = new List<string>();
        var entity = t.Scene.CreateEntity("a");
        var r = entity.AddComponent(new Recorder { Journal = journal });
        r.OnStart = c => c.StartTask(Routine(journal));
        t.Frames(2);

        // The task runs to its first yield before the component's first update. It resumes one
        // frame later, after both the update and the late step.
        Assert.Equal(new[]
        {
            "r.awake", "r.enable",
            "r.start", "task.first", "r.update", "r.late",
            "r.update", "r.late", "task.second",
        }, journal);

        static IEnumerator Routine(List<string> journal)
        {
            journal.Add("task.first");
            yield return null;
            journal.Add("task.second");
        }
    }

    [Fact]
    public void Template_copy_wakes_at_once_and_starts_after_the_copier_is_done()
    {
        using var t = new TestScene();
        var journal = new List<string>();
        var template = new ObjectTemplate("thing", _ =>
        {
            var e = new Entity("thing");
            e.AddComponent(new Recorder { Journal = journal, Label = "copy" });
            return e;
        });
        var copier = t.Scene.CreateEntity("copier").AddComponent(new Recorder { Journal = journal, Label = "copier" });
        copier.OnUpdate = c =>
        {
            // The hook runs in both frames, so this check limits it to one copy.
            if (c.Engine.Time.FrameCount != 1) return;
            c.Scene.Instantiate(template, new Vector3(1, 2, 3));
            journal.Add("copier.after-copy");
        };
        t.Frames(2);

        var awake = journal.IndexOf("copy.awake");
        var after = journal.IndexOf("copier.after-copy");
        var start = journal.IndexOf("copy.start");
        Assert.True(awake >= 0 && awake < after, "the copy wakes inside the copier's call");
        // If the copy started inside Instantiate, the copier's code after the call could not set
        // it up before its first frame.
        Assert.True(start > after, "the copy's first frame comes after the copier's code");
        Assert.Equal(new Vector3(1, 2, 3), t.Scene.Find("thing")!.Position);
    }

    [Fact]
    public void Siblings_added_together_find_each_other_when_they_wake()
    {
        using var t = new TestScene();
        Recorder? seen = null;
        var template = new ObjectTemplate("pair", _ =>
        {
            var e = new Entity("pair");
            // The child is added only after this component, so the lookup succeeds only if waking
            // waits until the whole template is built. Waking on each AddComponent would leave
            // seen null.
            e.AddComponent(new Recorder { Label = "first", OnAwake = c => seen = c.Entity.Find("child")?.GetComponent<Recorder>() });
            e.AddChild("child").AddComponent(new Recorder { Label = "second" });
            return e;
        });
        t.Scene.Instantiate(template, Vector3.Zero);
        Assert.NotNull(seen);
        Assert.Equal("second", seen!.Label);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_but_answers_gone_at_once()
    {
        using var t = new TestScene();
        var journal = new List<string>();
        var victim = t.Scene.CreateEntity("victim");
        victim.AddComponent(new Recorder { Journal = journal, Label = "victim" });
        var killer = t.Scene.CreateEntity("killer").AddComponent(new Recorder { Label = "killer" });
        // Both flags start true, so the test also fails if the killer's hook never runs.
        var existedAfterRequest = true;
        var foundAfterRequest = true;
        killer.OnUpdate = c =>
        {
            if (c.Engine.Time.FrameCount != 2) return;
            c.Scene.Destroy(victim);
            existedAfterRequest = SceneObject.Exists(victim);
            foundAfterRequest = c.Scene.Find("victim") is not null;
        };
        t.Frames(1);
        // Drops the first frame's steps, so what follows belongs to the frame of the request.
        journal.Clear();
        t.Frames(1);

        Assert.False(existedAfterRequest);
        Assert.False(foundAfterRequest);
        Assert.Contains("victim.destroy", journal);
        // Last in the journal means that the destroy step came after the victim's other steps in
        // that frame.
        Assert.Equal("victim.destroy", journal[^1]);
        Assert.DoesNotContain(victim, t.Scene.Roots);
    }

    [Fact]
    public void Inactive_entities_wake_when_first_activated_and_skip_updates_meanwhile()
    {
        using var t = new TestScene();
        var journal = new List<string>();
        var template = new ObjectTemplate("window", _ =>
        {
            var e = new Entity("window");
            // Switched off before the component is added, so the copy reaches the scene without
            // having woken.
            e.SetActive(false);
            e.AddComponent(new Recorder { Journal = journal });
            return e;
        });
        var window = t.Scene.Instantiate(template, Vector3.Zero);
        t.Frames(3);
        Assert.Empty(journal);

        window.SetActive(true);
        // No frame has run since SetActive, so waking and enabling happened inside that call.
        // Starting waits for the frame below.
        Assert.Equal(new[] { "r.awake", "r.enable" }, journal);
        t.Frames(1);
        Assert.Equal(new[] { "r.awake", "r.enable", "r.start", "r.update", "r.late" }, journal);

        window.SetActive(false);
        Assert.Equal("r.disable", journal[^1]);
    }

    [Theory]
    [InlineData("Controller/Clouds", "Clouds")]
    [InlineData("Controller", "Controller")]
    [InlineData("Controller/Missing", null)]
    [InlineData("Controller/Stars/Deep", "Deep")]
    public void Entities_are_found_by_path_from_a_root(string path, string? expected)
    {
        using var t = new TestScene();
        var controller = t.Scene.CreateEntity("Controller");
        t.Scene.CreateEntity("Clouds", controller);
        var stars = t.Scene.CreateEntity("Stars", controller);
        t.Scene.CreateEntity("Deep", stars);
        // A path with a missing part finds null, and the null-conditional access turns that into
        // the expected null name.
        Assert.Equal(expected, t.Scene.Find(path)?.Name);
    }

    [Fact]
    public void World_transform_composes_parent_position_rotation_and_scale()
    {
        using var t = new TestScene();
        var parent = t.Scene.CreateEntity("p");
        parent.LocalPosition = new Vector3(0, 0, 10);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = t.Scene.CreateEntity("c", parent);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then the parent's position: (1, 0, 0) becomes (2, 0,
        // 0), then (0, 2, 0), then (0, 2, 10).
        var world = child.Position;
        Assert.Equal(0, world.X, 4);
        Assert.Equal(2, world.Y, 4);
        Assert.Equal(10, world.Z, 4);

        // Setting the world position runs the same steps backwards: minus the parent's position
        // (0, 4, 0), turned back (4, 0, 0), divided by the scale (2, 0, 0).
        child.Position = new Vector3(0, 4, 10);
        Assert.Equal(2, child.LocalPosition.X, 4);
    }

    [Fact]
    public void A_component_waking_on_activation_already_sees_its_active_descendants()
    {
        using var t = new TestScene();
        var window = t.Scene.CreateEntity("window");
        window.SetActive(false);
        // A start value of -1 tells a hook that never ran apart from one that counted nothing.
        var seen = -1;
        window.AddComponent(new Recorder { OnAwake = c => seen = c.Entity.GetComponentsInChildren<Recorder>().Count });
        var child = t.Scene.CreateEntity("label", window);
        child.AddComponent(new Recorder { Label = "label" });
        var hidden = t.Scene.CreateEntity("hidden", window);
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder { Label = "hidden" });

        window.SetActive(true);
        // The window's own recorder and the label's make two; the one under the switched-off
        // entity is left out. A count of 1 would mean that the window woke before its children had
        // become active.
        Assert.Equal(2, seen);
    }

    [Fact]
    public void A_step_that_throws_is_logged_once_and_the_rest_of_the_frame_runs_on()
    {
        using var t = new TestScene();
        var journal = new List<string>();
        t.Scene.CreateEntity("broken").AddComponent(new Recorder { Label = "broken", OnUpdate = _ => throw new InvalidOperationException("bad content") });
        t.Scene.CreateEntity("fine").AddComponent(new Recorder { Journal = journal, Label = "fine" });
        t.Frames(3);

        // The broken entity was created first, so its exception must not stop the steps of those
        // after it, in this frame or in later ones.
        Assert.Equal(3, journal.Count(l => l == "fine.update"));
        Assert.Equal(3, journal.Count(l => l == "fine.late"));
        var faults = t.Engine.Log.RecentLines().Where(l => l.Contains("failed in Update")).ToArray();
        // The hook throws in all three frames, yet the log may hold a single line for it, which
        // must carry the exception's message.
        Assert.Single(faults);
        Assert.Contains("bad content", faults[0]);
    }

    [Fact]
    public void Switching_a_subtree_on_and_off_allocates_nothing_once_warm()
    {
        using var t = new TestScene();
        var window = t.Scene.CreateEntity("window");
        var items = new Counter[5];
        for (var i = 0; i < items.Length; i++) items[i] = t.Scene.CreateEntity("item" + i, window).AddComponent(new Counter());
        window.SetActive(false);
        // One round of switching off and on beforehand lets any first-use allocation happen before
        // the measurement.
        window.SetActive(true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            window.SetActive(false);
            window.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One enable when the component was added, one from the warm-up and 50 from the loop.
        Assert.All(items, c => Assert.Equal(52, c.Enables));
    }

    [Fact]
    public void Destroying_many_roots_in_one_frame_keeps_the_rest_in_order_and_findable()
    {
        using var t = new TestScene();
        var before = t.Scene.Roots.Count;
        var made = new List<Entity>();
        for (var i = 0; i < 20; i++) made.Add(t.Scene.CreateEntity("r" + i));
        // Marks r0, r3, r6, r9, r12, r15 and r18. They are removed only at the end of the frame,
        // so the immediate removal of r10 and the moves of r11 work on a list that still has them
        // pending.
        for (var i = 0; i < 20; i += 3) t.Scene.Destroy(made[i]);
        t.Scene.DestroyImmediate(made[10]);
        // A root that becomes a child and then a root again goes to the end, as a new root does.
        made[11].SetParent(made[12]);
        made[11].SetParent(null);
        t.Frames(1);

        var expected = new List<string>();
        for (var i = 0; i < 20; i++)
            if (i % 3 != 0 && i != 10 && i != 11) expected.Add("r" + i);
        expected.Add("r11");
        var names = new List<string>();
        // Starts past the roots the scene already had, so only the entities made here are
        // compared.
        for (var i = before; i < t.Scene.Roots.Count; i++) names.Add(t.Scene.Roots[i].Name);
        Assert.Equal(expected, names);
        Assert.Null(t.Scene.Find("r3"));
        Assert.Same(made[19], t.Scene.Find("r19"));
        Assert.Same(made[11], t.Scene.Find("r11"));
    }

    /// <summary>
    /// Counts enables with a bare integer, so the component adds no allocation of its own to the
    /// measured loop.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
    }
}
