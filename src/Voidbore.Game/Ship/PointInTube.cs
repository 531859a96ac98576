using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Mathematics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Ship;

/// <summary>
/// An object placed by tube coordinates: x a clock position (12 to a full turn, 3 on the +x side,
/// increasing clockwise as the camera sees it), y the distance from the axis, z the depth.
/// </summary>
public class PointInTube : GameComponent
{
    public const float TurnRadians = 6.2831855f;
    public const float RadiansToDegrees = 57.29578f;

    public Vector3 position = new(0f, 2f, 0f);
    public bool alwaysUp;

    /// <summary>Enters the tube at the depth at which the object was created.</summary>
    protected override void Awake()
    {
        position.Z = Entity.Position.Z;
    }

    protected override void Update() => Place();

    /// <summary>Turns the tube coordinates into the entity's placement; callable by subclasses at any time.</summary>
    protected void Place()
    {
        var theta = ClockAngle(position.X);
        Entity.LocalPosition = new Vector3(DetMath.Cos(theta) * position.Y, DetMath.Sin(theta) * position.Y, position.Z);
        if (alwaysUp) Entity.Rotation = UprightRotation(theta);
    }

    /// <summary>The angle about the depth axis, in radians, of a clock position.</summary>
    public static float ClockAngle(float clock) => (3f - clock) / 12f * TurnRadians;

    /// <summary>A turn about the depth axis only, bringing local up to point at the tube's axis.</summary>
    public static Quaternion UprightRotation(float theta) =>
        DetMath.RotationZ((theta * RadiansToDegrees + 90f) / RadiansToDegrees);
}
