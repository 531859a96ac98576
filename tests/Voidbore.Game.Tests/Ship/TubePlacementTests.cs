/*
 * Checks how PointInTube turns a clock position, a radius and a depth into a place in the tube,
 * and how it turns objects that are always up. Place builds a small game with one such object,
 * created from a template, and steps one frame so that the component has positioned it. The tests
 * then compare the entity's position and rotation with values worked out by hand.
 */
using System.Numerics;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Ship;

public sealed class TubePlacementTests
{
    /// <summary>
    /// Hands back the game along with the point, and the caller must dispose of it. The point is
    /// caught from inside the scene callback, which has to run before the method returns.
    /// </summary>
    private static (TestGame game, PointInTube point) Place(float x, float y, float depth, bool alwaysUp = false, Quaternion? start = null)
    {
        PointInTube? point = null;
        var template = new ObjectTemplate("point", _ =>
        {
            var e = new Entity("point");
            var p = e.AddComponent<PointInTube>();
            // The template's stored depth is overruled by the depth the object is created at.
            p.position = new Vector3(x, y, -999f);
            p.alwaysUp = alwaysUp;
            return e;
        });
        var game = TestGame.WithScene(scene =>
        {
            var e = scene.Instantiate(template, new Vector3(0f, 0f, depth), start ?? Quaternion.Identity);
            point = e.GetComponent<PointInTube>();
        });
        game.Frame();
        return (game, point!);
    }

    /// <summary>
    /// X counts hours on a clock face, 30 degrees each: 3 gives (2, 0), 12 equals 0 and 15 equals
    /// 3. At 1.5 and radius 4 both coordinates are 4 * 0.7071 = 2.8284. A negative radius lands on
    /// the opposite side.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 10f, 2f, 0f)]
    [InlineData(6f, 2f, 10f, 0f, -2f)]
    [InlineData(9f, 2f, 10f, -2f, 0f)]
    [InlineData(0f, 2f, 10f, 0f, 2f)]
    [InlineData(12f, 2f, 10f, 0f, 2f)]
    [InlineData(15f, 2f, 10f, 2f, 0f)]
    [InlineData(-3f, 2f, 10f, -2f, 0f)]
    [InlineData(1.5f, 4f, 10f, 2.828427f, 2.828427f)]
    [InlineData(3f, 0f, 10f, 0f, 0f)]
    [InlineData(3f, -2f, 10f, -2f, 0f)]
    public void Clock_position_and_radius_place_the_object_around_the_axis(float x, float y, float depth, float expectedX, float expectedY)
    {
        var (game, point) = Place(x, y, depth);
        using (game)
        {
            var at = point.Entity.LocalPosition;
            Assert.Equal(expectedX, at.X, 4);
            Assert.Equal(expectedY, at.Y, 4);
            Assert.Equal(depth, at.Z, 4);
        }
    }

    [Fact]
    public void An_object_keeps_the_depth_it_was_created_at()
    {
        var (game, point) = Place(3f, 2f, 250f);
        using (game) Assert.Equal(250f, point.position.Z);
    }

    /// <summary>
    /// The angle is 180 - 30 * x degrees. At 3 o'clock the object sits at (2, 0), and a quarter
    /// turn points its top to (-1, 0), towards the axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(3f, 90f)]
    [InlineData(6f, 0f)]
    [InlineData(9f, -90f)]
    public void Always_up_turns_the_object_about_the_depth_axis_so_its_top_faces_the_axis(float x, float expectedDegrees)
    {
        var (game, point) = Place(x, 2f, 0f, alwaysUp: true);
        using (game)
        {
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, expectedDegrees * MathF.PI / 180f);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, point.Entity.Rotation)) > 0.9999f, $"rotation {point.Entity.Rotation}");
            var up = Vector3.Transform(Vector3.UnitY, point.Entity.Rotation);
            var towardsAxis = -Vector3.Normalize(new Vector3(point.Entity.LocalPosition.X, point.Entity.LocalPosition.Y, 0f));
            Assert.True(Vector3.Distance(up, towardsAxis) < 1e-4f, $"up {up} axis {towardsAxis}");
        }
    }

    [Fact]
    public void Without_always_up_the_rotation_is_left_alone()
    {
        var tilt = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var (game, point) = Place(4f, 2f, 0f, alwaysUp: false, start: tilt);
        using (game)
        {
            // Several frames, so a rotation that was changed by a later update would show as well.
            game.Frames(3);
            Assert.Equal(tilt, point.Entity.LocalRotation);
        }
    }
}
