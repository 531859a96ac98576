/*
 * Runs small scenes through the physics step and checks who hears of a collision, how often and
 * with which contacts. Tests place boxes with the PhysicsFixture helpers, put a CollisionLog on
 * the entities they watch, advance some frames and read the logged entries. An entry is added when
 * a touch begins, not while it lasts, so the tests change the scene between runs of frames to end
 * a touch or start a new one. A pair is reported only if a Rigidbody is involved, the layers may
 * meet and both colliders are active.
 */
using System.Numerics;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tests.Scenes;
using static Voidbore.Runtime.Tests.Physics.PhysicsFixture;

namespace Voidbore.Runtime.Tests.Physics;

public class CollisionReportTests
{
    [Fact]
    public void Touching_pair_is_reported_once_to_both_sides_then_again_after_separating()
    {
        using var t = new TestScene();
        var mover = Box(t, "mover", new Vector3(0, 0, -3), Vector3.One, body: true);
        var wall = Box(t, "wall", Vector3.Zero, Vector3.One);
        var moverLog = mover.AddComponent<CollisionLog>();
        var wallLog = wall.AddComponent<CollisionLog>();
        var body = mover.GetComponent<Rigidbody>()!;
        // The centres start 3 apart and the unit boxes touch at 1 apart, so at 6 per second the
        // touch begins after about 20 of the 30 frames and lasts for the rest.
        body.Velocity = new Vector3(0, 0, 6);

        t.Frames(30); // passes into the wall and stays inside it for several steps
        Assert.Single(moverLog.Entries);
        Assert.Single(wallLog.Entries);
        Assert.Same(wall, moverLog.Entries[0].OtherBody);
        Assert.Same(mover, wallLog.Entries[0].OtherBody);

        // Without this the mover would drift away from the places it is put at below.
        body.Velocity = Vector3.Zero;
        mover.LocalPosition = new Vector3(0, 0, -3);
        // The world has to step while the two are apart. Moving away and back with no frame
        // between would look like one unbroken touch.
        t.Frames(2);
        mover.LocalPosition = Vector3.Zero;
        t.Frames(3);
        Assert.Equal(2, moverLog.Entries.Count);
        Assert.Equal(2, wallLog.Entries.Count);
    }

    [Fact]
    public void Non_kinematic_bodies_move_by_velocity_in_game_time_and_kinematic_ones_stay()
    {
        using var t = new TestScene();
        var free = Box(t, "free", Vector3.Zero, Vector3.One, body: true);
        var held = Box(t, "held", new Vector3(5, 0, 0), Vector3.One, body: true, kinematic: true);
        free.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 15);
        held.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 15);

        // A frame is 1/60 s of game time, so 60 frames at 15 per second cover 15 units.
        t.Frames(60);
        Assert.Equal(15f, free.Position.Z, 3);
        Assert.Equal(0f, held.Position.Z);

        // Frames keep running at scale 0, but no game time passes, so a body with velocity must
        // stand still.
        t.Engine.Time.TimeScale = 0;
        t.Frames(30);
        Assert.Equal(15f, free.Position.Z, 3);
    }

    [Fact]
    public void Each_contact_names_the_receivers_own_collider_that_touched()
    {
        using var t = new TestScene();
        // A ship: hull in the middle, wings to the left and right, one body.
        var ship = t.Scene.CreateEntity("ship");
        ship.AddComponent<Rigidbody>().IsKinematic = true;
        var hull = AddBox(ship, Vector3.Zero, new Vector3(0.6f, 0.3f, 1f));
        // The left wing sits on a child entity and the right wing on the ship itself. Neither has
        // a Rigidbody of its own besides the ship's, so touches on both are reported to the ship.
        var leftWingEntity = t.Scene.CreateEntity("leftWing", ship);
        var leftWing = AddBox(leftWingEntity, new Vector3(-0.8f, 0, 0), new Vector3(0.8f, 0.1f, 0.5f));
        var rightWing = AddBox(ship, new Vector3(0.8f, 0, 0), new Vector3(0.8f, 0.1f, 0.5f));
        var shipLog = ship.AddComponent<CollisionLog>();

        // A rock that grazes only the right wing tip.
        var rock = Box(t, "rock", new Vector3(1.3f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var rockLog = rock.AddComponent<CollisionLog>();
        t.Frames(1);

        var heard = Assert.Single(shipLog.Entries);
        var contact = Assert.Single(heard.Contacts);
        // Each side sees the contact from its own end: ThisCollider is the wing in the ship's log
        // and the rock in the rock's log below.
        Assert.Same(rightWing, contact.ThisCollider);
        Assert.Same(rock.GetComponent<Collider>(), contact.OtherCollider);
        Assert.Same(rock.GetComponent<Collider>(), heard.Other);
        // The right wing spans 0.4 to 1.2 in x and the rock 1.2 to 1.4, so they meet right at the
        // tip.
        Assert.InRange(contact.Point.X, 1.2f, 1.3f);

        var rockContact = Assert.Single(Assert.Single(rockLog.Entries).Contacts);
        Assert.Same(rock.GetComponent<Collider>(), rockContact.ThisCollider);
        Assert.Same(rightWing, rockContact.OtherCollider);
        Assert.Same(ship, rockLog.Entries[0].OtherBody);

        // A wide slab across hull and left wing: one collision, one contact per touching collider, in the ship's order.
        var slab = Box(t, "slab", new Vector3(-0.6f, 0, 2), new Vector3(1.4f, 0.2f, 0.2f));
        slab.GetComponent<BoxCollider>()!.Center = Vector3.Zero;
        // At depth 2 the slab was clear of the ship. Here it spans -1.3 to 0.1 in x, which crosses
        // the left wing (-1.2 to -0.4) and the hull (-0.3 to 0.3) but stops short of the right
        // wing at 0.4.
        slab.LocalPosition = new Vector3(-0.6f, 0, 0);
        t.Frames(1);
        // The rock still touches the wing but adds nothing, so the second entry is the slab's.
        Assert.Equal(2, shipLog.Entries.Count);
        var both = shipLog.Entries[1].Contacts;
        Assert.Equal(new Collider[] { hull, leftWing }, both.Select(c => c.ThisCollider).ToArray());
    }

    [Fact]
    public void Two_hazards_hitting_one_body_in_the_same_frame_are_both_reported()
    {
        using var t = new TestScene();
        var ship = Box(t, "ship", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        var log = ship.AddComponent<CollisionLog>();
        // Spans 0.35 to 0.85 and so overlaps the ship, which ends at 0.5; the second box mirrors
        // it on the left.
        var first = Box(t, "first", new Vector3(0.6f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var second = Box(t, "second", new Vector3(-0.6f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        t.Frames(1);

        Assert.Equal(2, log.Entries.Count);
        Assert.Equal(log.Entries[0].Frame, log.Entries[1].Frame);
        // Equivalent ignores order, so the test does not fix which hazard is reported first.
        Assert.Equivalent(new[] { first, second }, log.Entries.Select(e => e.OtherBody).ToArray());
    }

    /// <summary>
    /// Each value changes one condition of a pair that otherwise collides. None is the control: it
    /// shows that the layout does touch, so a count of 0 can be put down to the condition.
    /// </summary>
    public enum Switch { None, DisableCollider, DeactivateEntity, LayersApart, NoBodyOnEitherSide, SameBody }

    [Theory]
    [InlineData(Switch.None, 1)]
    [InlineData(Switch.DisableCollider, 0)]
    [InlineData(Switch.DeactivateEntity, 0)]
    [InlineData(Switch.LayersApart, 0)]
    [InlineData(Switch.NoBodyOnEitherSide, 0)]
    [InlineData(Switch.SameBody, 0)]
    public void Pairs_that_must_not_collide(Switch setUp, int expected)
    {
        using var t = new TestScene();
        var a = Box(t, "a", Vector3.Zero, Vector3.One, body: setUp != Switch.NoBodyOnEitherSide);
        var log = a.AddComponent<CollisionLog>();
        // As a child of a with no Rigidbody of its own, b belongs to a's body, and colliders of
        // one body do not report each other.
        var b = setUp == Switch.SameBody ? t.Scene.CreateEntity("b", a) : Box(t, "b", new Vector3(0.5f, 0, 0), Vector3.One);
        if (setUp == Switch.SameBody) AddBox(b, new Vector3(0.5f, 0, 0), Vector3.One);
        // The layers differ in all cases, so the control also shows that 3 and 5 meet by default.
        // LayersApart names them in the other order, which must work the same.
        a.CollisionLayer = 3;
        b.CollisionLayer = 5;
        switch (setUp)
        {
            case Switch.DisableCollider: b.GetComponent<Collider>()!.Enabled = false; break;
            case Switch.DeactivateEntity: b.SetActive(false); break;
            case Switch.LayersApart: t.Scene.Physics.SetLayerCollision(5, 3, false); break;
        }
        t.Frames(3);
        Assert.Equal(expected, log.Entries.Count);
    }

    [Fact]
    public void Layer_matrix_is_symmetric_and_only_touches_the_named_pair()
    {
        using var t = new TestScene();
        var physics = t.Scene.Physics;
        physics.SetLayerCollision(2, 7, false);
        // Set as (2, 7) but read as (7, 2): both orders must give the same answer. The next two
        // checks show that neither layer was switched off as a whole.
        Assert.False(physics.GetLayerCollision(7, 2));
        Assert.True(physics.GetLayerCollision(2, 2));
        Assert.True(physics.GetLayerCollision(7, 8));
        physics.SetLayerCollision(7, 2, true);
        Assert.True(physics.GetLayerCollision(2, 7));
    }

    [Fact]
    public void A_collider_disabled_while_touching_and_enabled_again_begins_a_new_collision()
    {
        using var t = new TestScene();
        var ship = Box(t, "ship", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        var log = ship.AddComponent<CollisionLog>();
        var rock = Box(t, "rock", new Vector3(0.5f, 0, 0), Vector3.One);
        t.Frames(2);
        var collider = ship.GetComponent<Collider>()!;
        collider.Enabled = false;
        // These frames let the world drop the pair while the collider is off. Neither box moves,
        // so the second entry comes from the switch alone.
        t.Frames(2);
        collider.Enabled = true;
        t.Frames(2);
        Assert.Equal(2, log.Entries.Count);
        _ = rock;
    }

    [Fact]
    public void Destroying_the_other_side_in_the_callback_is_safe_and_it_is_not_heard_again()
    {
        using var t = new TestScene();
        var shot = Box(t, "shot", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), body: true);
        // The shot overlaps both rocks from the start, so its own callback destroys it in the very
        // step that has to tell both rocks about it.
        shot.AddComponent(new DestroyOnHit());
        var rockA = Box(t, "rockA", new Vector3(0.1f, 0, 0), Vector3.One);
        var rockB = Box(t, "rockB", new Vector3(-0.1f, 0, 0), Vector3.One);
        var logA = rockA.AddComponent<CollisionLog>();
        var logB = rockB.AddComponent<CollisionLog>();
        t.Frames(3);
        Assert.False(SceneObject.Exists(shot));
        // Both rocks were touched in the same step and both heard of it, once.
        Assert.Single(logA.Entries);
        Assert.Single(logB.Entries);
        // The pairs of the destroyed shot must be gone from the world as well, not merely silent.
        Assert.Equal(0, t.Scene.Physics.LastTouchingPairs);
    }

    private sealed class DestroyOnHit : Component
    {
        /// <summary>
        /// Destroys the entity it sits on from inside the report, so the step must cope with a body
        /// that goes away while collisions are being handed out.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision) => Scene.Destroy(Entity);
    }

    [Fact]
    public void Colliders_spread_along_depth_only_meet_their_neighbours()
    {
        using var t = new TestScene();
        var ship = Box(t, "ship", new Vector3(0, 0, 500), Vector3.One, body: true, kinematic: true);
        var log = ship.AddComponent<CollisionLog>();
        // Hazard i lies at depth 2i, so hazard250 is at the ship's 500. Its neighbours at 498 and
        // 502 end 1.25 short of the ship.
        for (var i = 0; i < 1000; i++) Box(t, "hazard" + i, new Vector3(0, 0, i * 2f), new Vector3(0.5f, 0.5f, 0.5f));
        t.Frames(1);
        var heard = Assert.Single(log.Entries);
        Assert.Equal("hazard250", heard.OtherBody.Name);
        // Testing the ship against everything would give 1000 candidates. At most 3 leaves room
        // for the touching hazard and one neighbour on each side, so the sweep has to sort out the
        // rest by depth.
        Assert.InRange(t.Scene.Physics.LastCandidatePairs, 1, 3);
    }
}
