using System.Numerics;

namespace Voidbore.Runtime.Physics;

/// <summary>
/// Overlap tests between convex shapes placed by world matrices: the separating-axis test for two boxes
/// (exact, also for boxes sheared by a scaled parent) and GJK for everything else, which takes its points
/// relative to a nearby origin so that depth far down the tube costs no precision.
/// Touching shapes count as overlapping.
/// </summary>
internal static class ConvexOverlap
{
    private const int MaxGjkIterations = 48;

    public static bool Overlap(Collider a, in Matrix4x4 worldA, Collider b, in Matrix4x4 worldB)
    {
        if (a is BoxCollider boxA && b is BoxCollider boxB) return BoxesOverlap(boxA, worldA, boxB, worldB);
        return Gjk(a, worldA, b, worldB);
    }

    // ---- boxes: separating axes ----

    public static bool BoxesOverlap(BoxCollider a, in Matrix4x4 worldA, BoxCollider b, in Matrix4x4 worldB)
    {
        BoxInWorld(a, worldA, out var centreA, out var a0, out var a1, out var a2);
        BoxInWorld(b, worldB, out var centreB, out var b0, out var b1, out var b2);
        var t = centreB - centreA;

        if (Separates(Vector3.Cross(a1, a2), t, a0, a1, a2, b0, b1, b2)) return false;
        if (Separates(Vector3.Cross(a2, a0), t, a0, a1, a2, b0, b1, b2)) return false;
        if (Separates(Vector3.Cross(a0, a1), t, a0, a1, a2, b0, b1, b2)) return false;
        if (Separates(Vector3.Cross(b1, b2), t, a0, a1, a2, b0, b1, b2)) return false;
        if (Separates(Vector3.Cross(b2, b0), t, a0, a1, a2, b0, b1, b2)) return false;
        if (Separates(Vector3.Cross(b0, b1), t, a0, a1, a2, b0, b1, b2)) return false;
        if (EdgeSeparates(a0, b0, t, a0, a1, a2, b0, b1, b2)) return false;
        if (EdgeSeparates(a0, b1, t, a0, a1, a2, b0, b1, b2)) return false;
        if (EdgeSeparates(a0, b2, t, a0, a1, a2, b0, b1, b2)) return false;
        if (EdgeSeparates(a1, b0, t, a0, a1, a2, b0, b1, b2)) return false;
        if (EdgeSeparates(a1, b1, t, a0, a1, a2, b0, b1, b2)) return false;
        if (EdgeSeparates(a1, b2, t, a0, a1, a2, b0, b1, b2)) return false;
        if (EdgeSeparates(a2, b0, t, a0, a1, a2, b0, b1, b2)) return false;
        if (EdgeSeparates(a2, b1, t, a0, a1, a2, b0, b1, b2)) return false;
        if (EdgeSeparates(a2, b2, t, a0, a1, a2, b0, b1, b2)) return false;
        return true;
    }

    /// <summary>A box as its world centre and three half-edge vectors.</summary>
    private static void BoxInWorld(BoxCollider box, in Matrix4x4 m, out Vector3 centre, out Vector3 e0, out Vector3 e1, out Vector3 e2)
    {
        var half = box.HalfSize;
        centre = Vector3.Transform(box.Center, m);
        e0 = new Vector3(m.M11, m.M12, m.M13) * half.X;
        e1 = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        e2 = new Vector3(m.M31, m.M32, m.M33) * half.Z;
    }

    private static bool EdgeSeparates(Vector3 edgeA, Vector3 edgeB, Vector3 t,
        Vector3 a0, Vector3 a1, Vector3 a2, Vector3 b0, Vector3 b1, Vector3 b2)
    {
        var axis = Vector3.Cross(edgeA, edgeB);
        // Nearly parallel edges give no new axis; the face axes cover that case.
        if (axis.LengthSquared() <= 1e-8f * edgeA.LengthSquared() * edgeB.LengthSquared()) return false;
        return Separates(axis, t, a0, a1, a2, b0, b1, b2);
    }

    private static bool Separates(Vector3 axis, Vector3 t,
        Vector3 a0, Vector3 a1, Vector3 a2, Vector3 b0, Vector3 b1, Vector3 b2)
    {
        if (axis.LengthSquared() < 1e-30f) return false;
        var radiusA = MathF.Abs(Vector3.Dot(a0, axis)) + MathF.Abs(Vector3.Dot(a1, axis)) + MathF.Abs(Vector3.Dot(a2, axis));
        var radiusB = MathF.Abs(Vector3.Dot(b0, axis)) + MathF.Abs(Vector3.Dot(b1, axis)) + MathF.Abs(Vector3.Dot(b2, axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > radiusA + radiusB;
    }

    // ---- general convex shapes: GJK ----

    /// <summary>
    /// GJK as a distance query: walks the simplex of A − B towards the origin, stops with "apart" as soon as a
    /// separating direction shows up, and with "touching" when the origin is enclosed or the distance left
    /// is within <see cref="TouchDistance"/>.
    /// </summary>
    public static bool Gjk(Collider a, in Matrix4x4 worldA, Collider b, in Matrix4x4 worldB)
    {
        var origin = Vector3.Transform(a.LocalCentre, worldA);
        var direction = Vector3.Transform(b.LocalCentre, worldB) - origin;
        if (direction.LengthSquared() < 1e-12f) direction = Vector3.UnitX;

        Span<Vector3> simplex = stackalloc Vector3[4];
        var count = 0;
        var closest = MinkowskiSupport(a, worldA, b, worldB, origin, direction);
        for (var iteration = 0; iteration < MaxGjkIterations; iteration++)
        {
            var distanceSquared = closest.LengthSquared();
            if (distanceSquared <= TouchDistance * TouchDistance) return true;
            var point = MinkowskiSupport(a, worldA, b, worldB, origin, -closest);
            var reach = Vector3.Dot(closest, point);
            if (reach > 0) return false;
            // No further progress towards the origin: closest is the true distance.
            if (distanceSquared - reach <= 1e-6f * distanceSquared) return distanceSquared <= TouchDistance * TouchDistance;
            simplex[count++] = point;
            if (ClosestOnSimplex(simplex, ref count, out closest)) return true;
        }
        return closest.LengthSquared() <= TouchDistance * TouchDistance;
    }

    /// <summary>How near two shapes may come and still count as touching.</summary>
    public const float TouchDistance = 1e-5f;

    /// <summary>The support point of A − B along a world direction, relative to <paramref name="origin"/>.</summary>
    private static Vector3 MinkowskiSupport(Collider a, in Matrix4x4 worldA, Collider b, in Matrix4x4 worldB, Vector3 origin, Vector3 direction) =>
        SupportRelative(a, worldA, direction, origin) - SupportRelative(b, worldB, -direction, origin);

    public static Vector3 SupportWorld(Collider c, in Matrix4x4 m, Vector3 direction) => SupportRelative(c, m, direction, Vector3.Zero);

    /// <summary>The shape's farthest point along a world direction, as an offset from <paramref name="origin"/>.</summary>
    private static Vector3 SupportRelative(Collider c, in Matrix4x4 m, Vector3 direction, Vector3 origin)
    {
        var local = new Vector3(
            m.M11 * direction.X + m.M12 * direction.Y + m.M13 * direction.Z,
            m.M21 * direction.X + m.M22 * direction.Y + m.M23 * direction.Z,
            m.M31 * direction.X + m.M32 * direction.Y + m.M33 * direction.Z);
        var p = c.SupportLocal(local);
        var translation = new Vector3(m.M41, m.M42, m.M43) - origin;
        return new Vector3(
            p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + translation.X,
            p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + translation.Y,
            p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + translation.Z);
    }

    /// <summary>
    /// Replaces the simplex by its smallest part that holds the point nearest the origin, and gives that point.
    /// True when the simplex encloses the origin.
    /// </summary>
    private static bool ClosestOnSimplex(Span<Vector3> s, ref int count, out Vector3 closest)
    {
        switch (count)
        {
            case 1:
                closest = s[0];
                return false;
            case 2:
                closest = Segment(s, ref count);
                return false;
            case 3:
                closest = Triangle(s, ref count, s[0], s[1], s[2]);
                return false;
            default:
                return Tetrahedron(s, ref count, out closest);
        }
    }

    private static Vector3 Segment(Span<Vector3> s, ref int count)
    {
        var a = s[0];
        var ab = s[1] - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0 ? -Vector3.Dot(a, ab) / lengthSquared : 0;
        if (t <= 0) { count = 1; return a; }
        if (t >= 1) { s[0] = s[1]; count = 1; return s[0]; }
        return a + ab * t;
    }

    /// <summary>The point of triangle abc nearest the origin, by its Voronoi regions; the simplex keeps the vertices of that region.</summary>
    private static Vector3 Triangle(Span<Vector3> s, ref int count, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = -a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) { s[0] = a; count = 1; return a; }

        var bp = -b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) { s[0] = b; count = 1; return b; }

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            var v = d1 / (d1 - d3);
            s[0] = a; s[1] = b; count = 2;
            return a + ab * v;
        }

        var cp = -c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) { s[0] = c; count = 1; return c; }

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            var w = d2 / (d2 - d6);
            s[0] = a; s[1] = c; count = 2;
            return a + ac * w;
        }

        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            var w = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            s[0] = b; s[1] = c; count = 2;
            return b + (c - b) * w;
        }

        var sum = va + vb + vc;
        s[0] = a; s[1] = b; s[2] = c; count = 3;
        if (sum == 0) return a;
        var denominator = 1f / sum;
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }

    private static bool Tetrahedron(Span<Vector3> s, ref int count, out Vector3 closest)
    {
        var a = s[0];
        var b = s[1];
        var c = s[2];
        var d = s[3];
        closest = default;
        var best = float.MaxValue;
        var found = false;
        Span<Vector3> keep = stackalloc Vector3[3];
        Span<Vector3> trial = stackalloc Vector3[3];
        var keepCount = 0;

        TryFace(a, b, c, d, trial, keep, ref keepCount, ref closest, ref best, ref found);
        TryFace(a, c, d, b, trial, keep, ref keepCount, ref closest, ref best, ref found);
        TryFace(a, d, b, c, trial, keep, ref keepCount, ref closest, ref best, ref found);
        TryFace(b, d, c, a, trial, keep, ref keepCount, ref closest, ref best, ref found);

        if (!found) return true;
        for (var i = 0; i < keepCount; i++) s[i] = keep[i];
        count = keepCount;
        return false;
    }

    /// <summary>Looks at face pqr when the origin lies on its outer side (away from the fourth vertex o).</summary>
    private static void TryFace(Vector3 p, Vector3 q, Vector3 r, Vector3 o, Span<Vector3> trial, Span<Vector3> keep,
        ref int keepCount, ref Vector3 closest, ref float best, ref bool found)
    {
        var normal = Vector3.Cross(q - p, r - p);
        var originSide = Vector3.Dot(-p, normal);
        var otherSide = Vector3.Dot(o - p, normal);
        // A flat tetrahedron has no inside; every face counts as facing the origin then.
        var flat = otherSide * otherSide <= 1e-10f * normal.LengthSquared() * (o - p).LengthSquared();
        if (!flat && originSide * otherSide >= 0) return;
        var trialCount = 3;
        var point = Triangle(trial, ref trialCount, p, q, r);
        var distance = point.LengthSquared();
        if (distance >= best) return;
        best = distance;
        closest = point;
        found = true;
        for (var i = 0; i < trialCount; i++) keep[i] = trial[i];
        keepCount = trialCount;
    }

    // ---- contact ----

    /// <summary>
    /// An estimate of where two overlapping shapes touch: halfway between each one's deepest point towards
    /// the other, kept inside the overlap of their bounds. The normal points from B towards A.
    /// </summary>
    public static void Contact(Collider a, in Matrix4x4 worldA, Vector3 minA, Vector3 maxA,
        Collider b, in Matrix4x4 worldB, Vector3 minB, Vector3 maxB, out Vector3 point, out Vector3 normal)
    {
        var centreA = Vector3.Transform(a.LocalCentre, worldA);
        var centreB = Vector3.Transform(b.LocalCentre, worldB);
        var towardsB = centreB - centreA;
        var length = towardsB.Length();
        towardsB = length > 1e-6f ? towardsB / length : Vector3.UnitZ;
        var deepA = SupportWorld(a, worldA, towardsB);
        var deepB = SupportWorld(b, worldB, -towardsB);
        point = Vector3.Clamp((deepA + deepB) * 0.5f, Vector3.Max(minA, minB), Vector3.Min(maxA, maxB));
        normal = -towardsB;
    }
}
