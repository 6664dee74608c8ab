using System.Numerics;

namespace Plorvex.Engine.Geometry;

/// <summary>
/// Ear-clipping triangulation of one simple outline, for meshes whose vertices must stay exactly the
/// outline's points (texture coordinates are per outline point).
/// </summary>
public static class Triangulator
{
    /// <summary>
    /// Index triples into <paramref name="outline"/>, counter-clockwise with y up, for an outline of
    /// either winding. Duplicate and collinear points are skipped (they get no triangle of zero area).
    /// Never throws: an outline with fewer than 3 usable points, or non-finite coordinates, gives an
    /// empty array; an outline that is not simple gives whatever triangles could be clipped.
    /// </summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> outline)
    {
        if (outline == null || outline.Count < 3) return [];
        int n = outline.Count;
        var xs = new double[n];
        var ys = new double[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 p = outline[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return [];
            xs[i] = p.X;
            ys[i] = p.Y;
        }

        var triangles = new List<int>(3 * (n - 2));
        EarClipper.Triangulate(xs, ys, n, null, triangles);

        // Drop slivers of exactly zero area that degenerate passes can leave.
        var result = new List<int>(triangles.Count);
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            double cross = (xs[b] - xs[a]) * (ys[c] - ys[a]) - (ys[b] - ys[a]) * (xs[c] - xs[a]);
            if (cross > 0) { result.Add(a); result.Add(b); result.Add(c); }
        }
        return result.ToArray();
    }
}
