using System.Numerics;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// What a camera sees, for points given relative to its eye: in front of the near plane and within the
/// four sides of the picture. A shape is outside when all its corners lie beyond the same side.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 right;
    private readonly Vector3 up;
    private readonly Vector3 forward;
    private readonly float near;
    private readonly float halfWidth;
    private readonly float halfHeight;

    /// <param name="halfWidth">The tangent of half the horizontal field of view.</param>
    /// <param name="halfHeight">The tangent of half the vertical field of view.</param>
    public ViewVolume(Vector3 right, Vector3 up, Vector3 forward, float near, float halfWidth, float halfHeight)
    {
        this.right = right;
        this.up = up;
        this.forward = forward;
        this.near = near;
        this.halfWidth = halfWidth;
        this.halfHeight = halfHeight;
    }

    public bool Excludes(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d)
    {
        var outside = Outside(a) & Outside(b) & Outside(c) & Outside(d);
        return outside != 0;
    }

    /// <summary>One bit for each side the point lies beyond: near, left, right, bottom, top.</summary>
    private int Outside(in Vector3 p)
    {
        var z = Vector3.Dot(p, forward);
        var x = Vector3.Dot(p, right);
        var y = Vector3.Dot(p, up);
        var bits = z < near ? 1 : 0;
        if (x < -z * halfWidth) bits |= 2;
        if (x > z * halfWidth) bits |= 4;
        if (y < -z * halfHeight) bits |= 8;
        if (y > z * halfHeight) bits |= 16;
        return bits;
    }
}
