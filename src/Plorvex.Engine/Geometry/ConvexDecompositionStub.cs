/*
 * Turns contours into counter-clockwise triangles through Clipper, with an empty list for no
 * contours or a failed triangulation.
 */
using System.Numerics;
using Clipper2Lib;

namespace Plorvex.Engine.Geometry;

/// <summary>Temporary: triangles as convex pieces until the real decomposition lands.</summary>
public static class ConvexDecomposition
{
    public static List<Vector2[]> Decompose(IReadOnlyList<IReadOnlyList<Vector2>> paths, int maxVertices = 8)
    {
        var result = new List<Vector2[]>();
        var subject = new PathsD();
        foreach (var p in paths) { var path = new PathD(); foreach (var v in p) path.Add(new PointD(v.X, v.Y)); subject.Add(path); }
        if (subject.Count == 0) return result;
        // The 4 is Clipper's decimal precision, so corners come back rounded to four places.
        var res = Clipper.Triangulate(subject, 4, out PathsD tris);
        if (res != TriangulateResult.success) return result;
        foreach (var t in tris)
        {
            var arr = t.Select(q => new Vector2((float)q.x, (float)q.y)).ToArray();
            // The sum is twice the signed area, so triangles under 0.000005 square units are
            // dropped and negative, clockwise ones reversed.
            float area = 0; for (int i = 0; i < arr.Length; i++) { var a = arr[i]; var b = arr[(i + 1) % arr.Length]; area += a.X * b.Y - b.X * a.Y; }
            if (MathF.Abs(area) < 1e-5f) continue;
            if (area < 0) Array.Reverse(arr);
            result.Add(arr);
        }
        return result;
    }
}
