/*
 * Cuts a polygon into triangles by repeatedly removing a corner that holds no other remaining
 * vertex. Triangulate uses the sign of Area to list the vertices counter-clockwise, then asks Snip
 * about successive corners, and Snip relies on InsideTriangle. Fewer than three points give an
 * empty result; a simple polygon of n points with no collinear corners gives n - 2 triangles.
 */
using System.Numerics;

namespace Voidbore.Game.Util;

/// <summary>Ear-clipping triangulation of a simple 2D polygon, given in either winding.</summary>
public sealed class Triangulator
{
    private readonly List<Vector2> m_points;

    public Triangulator(Vector2[] points)
    {
        m_points = new List<Vector2>(points);
    }

    /// <summary>Indices into the given points, three per triangle; the final reversal leaves each triangle clockwise.</summary>
    public int[] Triangulate()
    {
        var indices = new List<int>();
        var n = m_points.Count;
        if (n < 3) return indices.ToArray();

        var V = new int[n];
        if (Area() > 0)
        {
            for (var i = 0; i < n; i++) V[i] = i;
        }
        else
        {
            for (var i = 0; i < n; i++) V[i] = n - 1 - i;
        }

        var nv = n;
        // Allows two rounds of failed corners before giving up; each cut renews it for the smaller
        // polygon.
        var budget = 2 * nv;
        var v = nv - 1;
        while (nv > 2)
        {
            // Not a simple polygon: keep what was found, in the order found.
            if (budget <= 0) return indices.ToArray();
            budget--;

            var u = v;
            if (nv <= u) u = 0;
            v = u + 1;
            if (nv <= v) v = 0;
            var w = v + 1;
            if (nv <= w) w = 0;

            if (Snip(u, v, w, nv, V))
            {
                indices.Add(V[u]);
                indices.Add(V[v]);
                indices.Add(V[w]);
                // Closes the gap left by the cut corner, keeping the winding order. A
                // counter-clockwise square first yields 3, 0, 1, leaving 1, 2, 3 as the last
                // triangle.
                for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                nv--;
                budget = 2 * nv;
            }
        }

        indices.Reverse();
        return indices.ToArray();
    }

    /// <summary>
    /// Signed shoelace area: positive for counter-clockwise points, negative for clockwise.
    /// </summary>
    private float Area()
    {
        var n = m_points.Count;
        var a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            var pval = m_points[p];
            var qval = m_points[q];
            a += pval.X * qval.Y - qval.X * pval.Y;
        }
        return a * 0.5f;
    }

    private bool Snip(int u, int v, int w, int n, int[] V)
    {
        var A = m_points[V[u]];
        var B = m_points[V[v]];
        var C = m_points[V[w]];
        // Rejects reflex and collinear corners, whose cross product is not positive in
        // counter-clockwise order.
        if (((B.X - A.X) * (C.Y - A.Y)) - ((B.Y - A.Y) * (C.X - A.X)) < float.Epsilon) return false;
        for (var p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (InsideTriangle(A, B, C, m_points[V[p]])) return false;
        }
        return true;
    }

    private static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
    {
        var aCrossBp = Cross(C - B, P - B);
        var cCrossAp = Cross(A - C, P - C);
        var bCrossCp = Cross(B - A, P - A);
        // Edges count as inside, so a vertex touching the triangle's border also blocks the cut.
        return aCrossBp >= 0f && bCrossCp >= 0f && cCrossAp >= 0f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
