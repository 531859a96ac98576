/*
 * Checks how a scene reuses copies of a template marked Pooled: a destroyed copy goes into the
 * scene's pool and the next Instantiate hands it out again as if newly built. The usual path is
 * Instantiate, some frames, Destroy, then one more frame before the pool is counted or drawn from.
 * Pooled builds the common template, whose Recorder writes lifecycle calls into a journal that
 * shows whether a second life repeats the first. Other tests build their own templates to check
 * collision contacts and allocation, and Blinker supplies a repeating routine that can be rewound.
 */
using System.Collections;
using System.Numerics;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tasks;
using Voidbore.Runtime.Tests.Physics;

namespace Voidbore.Runtime.Tests.Scenes;

public class PoolTests
{
    /// <summary>
    /// The lambda runs only when a copy has to be built, so a reused copy keeps the Recorder and
    /// the journal it was given then. Without a journal argument, each built copy writes to a list
    /// of its own. The part starts inactive so that a test can switch it on and see whether reuse
    /// switches it off again.
    /// </summary>
    private static ObjectTemplate Pooled(string name, List<string>? journal = null, int cap = ObjectTemplate.DefaultPoolCap) => new(name, _ =>
    {
        var root = new Entity(name);
        root.AddComponent(new Recorder { Journal = journal ?? new List<string>(), Label = name });
        var child = root.AddChild("part");
        child.SetActive(false);
        return root;
    })
    { Pooled = true, PoolCap = cap };

    [Fact]
    public void A_destroyed_copy_comes_back_for_the_next_copy_and_lives_a_whole_new_life()
    {
        using var t = new TestScene();
        var journal = new List<string>();
        var template = Pooled("rock", journal);
        var first = t.Scene.Instantiate(template, new Vector3(1, 2, 3));
        first.Find("part")!.SetActive(true);
        first.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        t.Frames(1);
        // Exists turns false as soon as Destroy is called, before any frame has run.
        t.Scene.Destroy(first);
        Assert.False(SceneObject.Exists(first));
        // This frame finishes the destruction and puts the copy in the pool. Its closing lines are
        // then cleared, so the journal below holds the second life alone.
        t.Frames(1);
        journal.Clear();

        var second = t.Scene.Instantiate(template, new Vector3(4, 5, 6));
        t.Frames(1);

        Assert.Same(first, second);
        Assert.True(SceneObject.Exists(second));
        // One reuse brings Life to 1, on the entity and on its component alike.
        Assert.Equal(1, second.Life);
        Assert.Equal(1, second.GetComponent<Recorder>()!.Life);
        Assert.Equal(new Vector3(4, 5, 6), second.Position);
        // Position comes from the new Instantiate call, while the rotation and the part's active
        // flag must return to what the template built, undoing the changes of the first life.
        Assert.Equal(Quaternion.Identity, second.LocalRotation);
        Assert.False(second.Find("part")!.ActiveSelf);
        // Awake and Start are heard again although the object was not constructed again, and all
        // five steps fall within a single frame.
        Assert.Equal(new[] { "rock.awake", "rock.enable", "rock.start", "rock.update", "rock.late" }, journal);
        Assert.Equal(1, t.Scene.Pools.Reused);
    }

    [Fact]
    public void The_end_of_a_life_is_heard_as_a_destruction()
    {
        using var t = new TestScene();
        var journal = new List<string>();
        var copy = t.Scene.Instantiate(Pooled("rock", journal), Vector3.Zero);
        t.Frames(1);
        journal.Clear();
        t.Scene.Destroy(copy);
        t.Frames(1);
        Assert.Equal(new[] { "rock.disable", "rock.destroy" }, journal);
    }

    [Fact]
    public void Copies_waiting_in_a_pool_are_found_by_no_search_of_the_scene()
    {
        using var t = new TestScene();
        var template = Pooled("rock");
        var copy = t.Scene.Instantiate(template, Vector3.Zero);
        t.Frames(1);
        t.Scene.Destroy(copy);
        t.Frames(1);

        Assert.Equal(1, t.Scene.Pools.CountOf(template));
        Assert.DoesNotContain(copy, t.Scene.Roots);
        Assert.Null(t.Scene.Find("rock"));
        // Inactive components are included, so an empty result shows that the copy has left the
        // scene and is not merely switched off in it.
        Assert.Empty(t.Scene.FindComponents<Recorder>(includeInactive: true));
        Assert.Null(copy.Scene);
    }

    [Fact]
    public void A_copy_taken_again_steps_after_the_objects_already_there_as_a_new_one_would()
    {
        using var t = new TestScene();
        var journal = new List<string>();
        var a = Pooled("a", journal);
        var copy = t.Scene.Instantiate(a, Vector3.Zero);
        t.Scene.Instantiate(Pooled("b", journal), Vector3.Zero);
        t.Frames(1);
        // Copy a was made before b and so stood ahead of it. Going through the pool must move it
        // behind b.
        t.Scene.Destroy(copy);
        t.Frames(1);
        t.Scene.Instantiate(a, Vector3.Zero);
        t.Frames(1);
        // Drops the lines of the frame in which a begins its new life, leaving one plain frame of
        // updates followed by late updates.
        journal.Clear();
        t.Frames(1);
        Assert.Equal(new[] { "b.update", "a.update", "b.late", "a.late" }, journal);
    }

    /// <summary>
    /// These strings must match the case labels in the test exactly, because its switch has no
    /// default branch.
    /// </summary>
    public static TheoryData<string> ShapeChanges => new() { "a part destroyed", "a component added", "a part moved out", "taken under a parent" };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_copy_whose_shape_changed_is_let_go_instead_of_pooled(string change)
    {
        using var t = new TestScene();
        var template = Pooled("rock");
        var copy = t.Scene.Instantiate(template, Vector3.Zero);
        t.Frames(1);
        switch (change)
        {
            case "a part destroyed": t.Scene.Destroy(copy.Find("part")); break;
            case "a component added": copy.AddComponent<BoxCollider>(); break;
            case "a part moved out": copy.Find("part")!.SetParent(null); break;
            case "taken under a parent": copy.SetParent(t.Scene.CreateEntity("holder")); break;
        }
        // Lets the queued destruction of the part finish, so the copy has already lost it when its
        // own end comes.
        t.Frames(1);
        t.Scene.DestroyImmediate(copy);
        t.Frames(1);

        Assert.Equal(0, t.Scene.Pools.CountOf(template));
        // A different object proves that the template had to build again.
        Assert.NotSame(copy, t.Scene.Instantiate(template, Vector3.Zero));
    }

    [Fact]
    public void A_pool_keeps_no_more_than_its_cap_and_a_new_scene_none()
    {
        using var t = new TestScene();
        var template = Pooled("rock", cap: 3);
        var copies = new List<Entity>();
        // All five copies live at once, so none can be a reuse of another. With a cap of 3,
        // destroying them leaves three in the pool and two are let go.
        for (var i = 0; i < 5; i++) copies.Add(t.Scene.Instantiate(template, Vector3.Zero));
        t.Frames(1);
        foreach (var copy in copies) t.Scene.Destroy(copy);
        t.Frames(1);
        Assert.Equal(3, t.Scene.Pools.CountOf(template));

        // TestScene.Scene follows the active scene, so the old one must be held here to look at
        // its pools after the load.
        var old = t.Scene;
        t.Engine.LoadScene(0);
        Assert.Equal(0, old.Pools.Count);
        Assert.NotSame(copies[0], t.Scene.Instantiate(template, Vector3.Zero));
    }

    [Fact]
    public void A_pool_warmed_ahead_fills_a_copy_at_a_time_up_to_its_count_and_hands_them_out_as_new()
    {
        using var t = new TestScene();
        var journal = new List<string>();
        var template = Pooled("rock", journal);
        // WarmPool builds one copy per call and returns true when it did. With a count of 3 it
        // returns true three times, and the fourth call returns false and ends the loop.
        var warmed = 0;
        while (t.Scene.WarmPool(template, 3)) warmed++;

        Assert.Equal(3, warmed);
        Assert.Equal(3, t.Scene.Pools.CountOf(template));
        // Building ahead wakes nothing: no lifecycle line is written and no root appears until a
        // copy is handed out.
        Assert.Empty(journal);
        Assert.Empty(t.Scene.Roots);
        var copy = t.Scene.Instantiate(template, Vector3.Zero);
        t.Frames(1);
        Assert.True(SceneObject.Exists(copy));
        Assert.Equal(new[] { "rock.awake", "rock.enable", "rock.start", "rock.update", "rock.late" }, journal);
        // Still three, because Instantiate took a warmed copy instead of building a fourth.
        Assert.Equal(3, t.Scene.Pools.Built);

        t.Scene.Pools.Enabled = false;
        // With pools disabled WarmPool returns false at once, even though the count asked for is
        // above what the pool holds.
        Assert.False(t.Scene.WarmPool(template, 10));
    }

    [Fact]
    public void With_the_pools_off_every_copy_is_built_afresh()
    {
        using var t = new TestScene();
        t.Scene.Pools.Enabled = false;
        var template = Pooled("rock");
        var first = t.Scene.Instantiate(template, Vector3.Zero);
        // The scene's switch outranks the template's own Pooled flag.
        Assert.False(first.ReturnsToPool);
        t.Scene.Destroy(first);
        t.Frames(1);
        Assert.NotSame(first, t.Scene.Instantiate(template, Vector3.Zero));
        Assert.Equal(0, t.Scene.Pools.Reused);
    }

    [Fact]
    public void A_body_taken_again_meets_what_its_last_life_was_touching_as_a_new_body_would()
    {
        using var t = new TestScene();
        PhysicsFixture.Box(t, "wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        var template = new ObjectTemplate("shot", _ =>
        {
            var e = new Entity("shot");
            e.AddComponent<Rigidbody>();
            e.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            e.AddComponent<CollisionLog>();
            return e;
        })
        { Pooled = true };
        // The shot starts inside the wall. Its collider stays off for two frames and is then
        // switched on, and that gives exactly one logged contact.
        var shot = t.Scene.Instantiate(template, new Vector3(0, 0, 10));
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 1);
        shot.GetComponent<BoxCollider>()!.Enabled = false;
        t.Frames(2);
        shot.GetComponent<BoxCollider>()!.Enabled = true;
        t.Frames(2);
        Assert.Single(shot.GetComponent<CollisionLog>()!.Entries);
        t.Scene.Destroy(shot);
        t.Frames(1);

        var again = t.Scene.Instantiate(template, new Vector3(0, 0, 10));
        Assert.Same(shot, again);
        var collider = again.GetComponent<BoxCollider>()!;
        Assert.True(collider.Enabled);
        // The last life left the bounds near z = 10. Zero is what a collider holds before its
        // first step, so old bounds must not linger.
        Assert.Equal(Vector3.Zero, collider.BoundsMin);
        Assert.Equal(Vector3.Zero, again.GetComponent<Rigidbody>()!.Velocity);
        var log = again.GetComponent<CollisionLog>()!;
        // Leaves only contacts of the second life to be counted.
        log.Entries.Clear();
        t.Frames(2);
        // The pair was still touching when the first life ended. If the physics remembered that,
        // the contact would count as an old one and nothing would be reported here.
        var heard = Assert.Single(log.Entries);
        Assert.Equal("wall", heard.OtherBody.Name);
        // The reused body must be registered once, not a second time beside an entry from its
        // former life.
        Assert.Equal(1, t.Scene.Physics.BodyCount);
    }

    [Fact]
    public void A_copy_with_a_body_a_picture_particles_a_sound_and_a_routine_lives_again_without_allocating()
    {
        using var t = new TestScene();
        var template = new ObjectTemplate("spark", _ =>
        {
            var e = new Entity("spark");
            e.AddComponent<Rigidbody>();
            e.AddComponent<BoxCollider>();
            e.AddComponent<SpriteRenderer>();
            var particles = e.AddComponent<ParticleSystem>();
            particles.Burst = 8;
            particles.Looping = false;
            particles.Duration = 0.05f;
            particles.StartLifetime = 0.05f;
            e.AddComponent<Voidbore.Runtime.Audio.AudioSource>().PlayOnAwake = true;
            e.AddComponent<Blinker>();
            return e;
        })
        { Pooled = true };
        // Six frames of 1/60 s make 0.1 s, which is the particles' 0.05 s of emission plus their
        // 0.05 s lifetime. The last frame returns the copy to the pool for the next call.
        void Life()
        {
            var copy = t.Scene.Instantiate(template, new Vector3(0, 0, 5));
            t.Frames(6);
            t.Scene.Destroy(copy);
            t.Frames(1);
        }
        // Five lives run first, so that one-time costs such as building the copy and growing
        // buffers fall before the measurement.
        for (var i = 0; i < 5; i++) Life();
        // The counter covers the current thread only, so work done on other threads would not show
        // up in the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Life();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All 55 lives were lived by the same copy.
        Assert.Equal(1, t.Scene.Pools.Built);
    }

    [Fact]
    public void A_routine_run_without_a_handle_keeps_the_timing_of_a_started_task()
    {
        using var t = new TestScene();
        var held = t.Scene.CreateEntity("held").AddComponent<Blinker>();
        var unheld = t.Scene.CreateEntity("unheld").AddComponent<Blinker>();
        // Must be set before Start runs, since Start reads the flag once to choose how the routine
        // is launched.
        held.Unheld = false;
        // Forty frames are about 0.67 s, enough for two waits of 0.25 s but not for a third.
        t.Frames(40);
        // Guards the comparison below, which two empty lists would also pass.
        Assert.NotEmpty(held.Blinks);
        Assert.Equal(held.Blinks, unheld.Blinks);
    }

    /// <summary>Blinks every quarter of a second of game time, through a routine object of its own that it begins again in each life.</summary>
    private sealed class Blinker : Component
    {
        /// <summary>
        /// Room for 64 entries is reserved here and MoveNext stops adding when it is used up, so
        /// the list never grows and recording never allocates.
        /// </summary>
        public readonly List<long> Blinks = new(64);
        public bool Unheld = true;
        private Routine? routine;

        /// <summary>
        /// The routine object is made once and kept through later lives. Begin must come before it
        /// is launched, because step still holds the count from the previous life.
        /// </summary>
        protected internal override void Start()
        {
            routine ??= new Routine(this);
            routine.Begin();
            if (Unheld) RunTask(routine);
            else StartTask(routine);
        }

        private sealed class Routine(Blinker owner) : IEnumerator
        {
            /// <summary>
            /// One wait object serves all routines and every turn, so no new one is made per blink.
            /// </summary>
            private static readonly WaitSeconds Quarter = new(0.25f);
            private int step;

            public void Begin() => step = 0;

            public object Current => Quarter;

            /// <summary>
            /// The first call finds step at 0 and only leads into the first wait; each later call
            /// follows a finished wait and records the frame number. It always returns true, so the
            /// routine never ends by itself and runs until it is stopped from outside.
            /// </summary>
            public bool MoveNext()
            {
                if (step++ > 0 && owner.Blinks.Count < owner.Blinks.Capacity) owner.Blinks.Add(owner.Engine.Time.FrameCount);
                return true;
            }

            public void Reset() => step = 0;
        }
    }
}
