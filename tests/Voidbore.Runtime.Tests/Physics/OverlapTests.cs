/*
 * Checks PhysicsWorld.Overlaps against poses whose answer can be worked out by hand, then against
 * random poses where box and mesh colliders must agree. Each test builds entities in its own
 * TestScene through the PhysicsFixture builders, sets their transforms and asks for the answer
 * directly. No test advances a frame, so Overlaps has to work from the sizes and transforms as
 * they stand at the call.
 */
using System.Numerics;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Tests.Scenes;
using static Voidbore.Runtime.Tests.Physics.PhysicsFixture;

namespace Voidbore.Runtime.Tests.Physics;

public class OverlapTests
{
    private static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    private static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// Unit boxes reach 0.5 from their centres, so along x they part at a distance of 1.0. Turning
    /// b by 45 degrees raises its reach to 0.707 and the limit to 1.207, between 1.15 and 1.25. In
    /// the diagonal case the centres are 1.414 apart, but along that line the boxes reach only
    /// 0.707 + 0.5 = 1.207, so comparing bounds alone would report a false hit.
    /// </summary>
    [Theory]
    // unit boxes side by side along x
    [InlineData(0.9f, 0f, 0f, 0f, true)]
    [InlineData(1.1f, 0f, 0f, 0f, false)]
    // far down the tube the same gap still separates
    [InlineData(1.02f, 0f, 5000f, 0f, false)]
    [InlineData(0.98f, 0f, 5000f, 0f, true)]
    // a box turned 45 degrees reaches out by half its diagonal (0.707)
    [InlineData(1.15f, 0f, 0f, 45f, true)]
    [InlineData(1.25f, 0f, 0f, 45f, false)]
    // corner to corner along the diagonal: bounds overlap, the boxes do not
    [InlineData(1.0f, 1.0f, 0f, 45f, false)]
    public void Boxes_overlap_by_their_turned_shapes(float dx, float dy, float z, float turnDegrees, bool expected)
    {
        using var t = new TestScene();
        var a = Box(t, "a", new Vector3(0, 0, z), Vector3.One);
        var b = Box(t, "b", new Vector3(dx, dy, z), Vector3.One);
        b.LocalRotation = AboutZ(turnDegrees);
        Assert.Equal(expected, PhysicsWorld.Overlaps(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!));
    }

    /// <summary>
    /// The box reaches 0.1 from its centre. At z = 0.14 it starts at 0.04, just inside the slab's
    /// face at 0.05; at z = 0.2 it starts at 0.1 and misses. At (0.9, 0.9) its nearest corner is
    /// (0.8, 0.8), past the hypotenuse x + y = 1.
    /// </summary>
    [Theory]
    // a flat triangle slab (the generator's output) against a small box
    [InlineData(0.2f, 0.2f, 0f, true)]   // inside the triangle
    [InlineData(0.9f, 0.9f, 0f, false)]  // beyond the hypotenuse, inside the bounds
    [InlineData(0.2f, 0.2f, 0.2f, false)] // in front of the slab
    [InlineData(0.2f, 0.2f, 0.14f, true)] // just touching the slab's face
    public void Box_and_convex_slab(float x, float y, float z, bool expected)
    {
        using var t = new TestScene();
        var slabEntity = t.Scene.CreateEntity("slab");
        var slab = Mesh(slabEntity, Slab(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)));
        var box = Box(t, "box", new Vector3(x, y, z), new Vector3(0.2f, 0.2f, 0.2f));
        Assert.Equal(expected, PhysicsWorld.Overlaps(slab, box.GetComponent<Collider>()!));
        // The answer must not depend on which collider comes first.
        Assert.Equal(expected, PhysicsWorld.Overlaps(box.GetComponent<Collider>()!, slab));
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f, true)]
    [InlineData(1.05f, 0f, 0f, false)]
    [InlineData(0.6f, 0.6f, 0f, false)]  // the hypotenuses face each other with a gap
    [InlineData(0.45f, 0.45f, 0f, true)]
    [InlineData(0.3f, 0.3f, 0.2f, false)] // one slab in front of the other
    public void Convex_slabs_against_each_other(float dx, float dy, float dz, bool expected)
    {
        using var t = new TestScene();
        var triangle = Slab(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1));
        // After the half-unit shift below, b's hypotenuse lies on x + y = dx + dy while a's stays
        // on x + y = 1. So (0.6, 0.6) leaves a gap, at 1.2, and (0.45, 0.45) overlaps, at 0.9.
        var mirrored = Slab(new Vector2(1, 1), new Vector2(0, 1), new Vector2(1, 0));
        var a = Mesh(t.Scene.CreateEntity("a"), triangle);
        var bEntity = t.Scene.CreateEntity("b");
        bEntity.LocalPosition = new Vector3(dx, dy, dz);
        // b is the other half of the unit square, moved by (dx, dy) and then by (-1, -1) so that at (0.5, 0.5) it meets a
        bEntity.LocalPosition -= new Vector3(0.5f, 0.5f, 0);
        var b = Mesh(bEntity, mirrored);
        Assert.Equal(expected, PhysicsWorld.Overlaps(a, b));
    }

    [Fact]
    public void Boxes_given_as_convex_meshes_collide_exactly_like_the_boxes()
    {
        using var t = new TestScene();
        // The fixed seed repeats the same poses on each run, so a failure can be reproduced.
        var random = new Random(7);
        var boxA = Box(t, "boxA", Vector3.Zero, Vector3.One);
        var boxB = Box(t, "boxB", Vector3.Zero, Vector3.One);
        var meshEntity = t.Scene.CreateEntity("meshA");
        var meshA = Mesh(meshEntity, BoxCorners(Vector3.One));
        var meshBEntity = t.Scene.CreateEntity("meshB");
        var meshB = Mesh(meshBEntity, BoxCorners(Vector3.One));
        var compared = 0;
        for (var i = 0; i < 3000; i++)
        {
            var sizeA = new Vector3(0.2f + random.NextSingle() * 2, 0.2f + random.NextSingle() * 2, 0.2f + random.NextSingle() * 2);
            var sizeB = new Vector3(0.2f + random.NextSingle() * 2, 0.2f + random.NextSingle() * 2, 0.2f + random.NextSingle() * 2);
            var rotationA = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var rotationB = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var offset = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);

            boxA.GetComponent<BoxCollider>()!.Size = sizeA;
            boxA.LocalRotation = rotationA;
            meshEntity.LocalRotation = rotationA;
            // The mesh holds a unit cube, so scaling its entity by sizeA gives the shape that boxA
            // gets from its Size.
            meshEntity.LocalScale = sizeA;
            boxB.GetComponent<BoxCollider>()!.Size = sizeB;
            boxB.LocalRotation = rotationB;
            boxB.LocalPosition = offset;
            meshBEntity.LocalRotation = rotationB;
            meshBEntity.LocalPosition = offset;
            meshBEntity.LocalScale = sizeB;

            var exact = PhysicsWorld.Overlaps(boxA.GetComponent<Collider>()!, boxB.GetComponent<Collider>()!);
            // Skip the knife-edge cases where both answers are right within rounding.
            var grown = boxB.GetComponent<BoxCollider>()!;
            // One percent more and one percent less bracket the real size. If the two answers
            // differ, the surfaces are too close to compare the collider kinds fairly.
            grown.Size = sizeB * 1.01f;
            var withMargin = PhysicsWorld.Overlaps(boxA.GetComponent<Collider>()!, boxB.GetComponent<Collider>()!);
            grown.Size = sizeB * 0.99f;
            var withoutMargin = PhysicsWorld.Overlaps(boxA.GetComponent<Collider>()!, boxB.GetComponent<Collider>()!);
            // The real size has to be back before the mesh checks, which use boxB again.
            grown.Size = sizeB;
            if (withMargin != withoutMargin) continue;

            Assert.Equal(exact, PhysicsWorld.Overlaps(meshA, boxB.GetComponent<Collider>()!));
            Assert.Equal(exact, PhysicsWorld.Overlaps(boxB.GetComponent<Collider>()!, meshA));
            Assert.Equal(exact, PhysicsWorld.Overlaps(meshA, meshB));
            compared++;
        }
        // Keeps the skip above from hollowing out the test: at most 499 of the 3000 poses may be
        // dropped.
        Assert.True(compared > 2500, $"only {compared} cases compared");
    }

    /// <summary>
    /// The unit box becomes 4 long and the turn lays that length along z, so it reaches 2 in z but
    /// 0.5 in x. The probe covers 1.7 to 1.9, first on z inside the box, then on x outside it.
    /// Ignoring the parent's scale would fail the first check, and ignoring its turn would fail
    /// both.
    /// </summary>
    [Fact]
    public void Box_under_a_scaled_and_turned_parent_uses_its_world_shape()
    {
        using var t = new TestScene();
        var parent = t.Scene.CreateEntity("parent");
        parent.LocalScale = new Vector3(4, 1, 1);
        parent.LocalRotation = AboutY(90); // the parent's long x axis now runs along world z
        var child = t.Scene.CreateEntity("child", parent);
        var box = AddBox(child, Vector3.Zero, Vector3.One);
        var probe = Box(t, "probe", new Vector3(0, 0, 1.8f), new Vector3(0.2f, 0.2f, 0.2f));
        Assert.True(PhysicsWorld.Overlaps(box, probe.GetComponent<Collider>()!));
        probe.LocalPosition = new Vector3(1.8f, 0, 0);
        Assert.False(PhysicsWorld.Overlaps(box, probe.GetComponent<Collider>()!));
    }
}
