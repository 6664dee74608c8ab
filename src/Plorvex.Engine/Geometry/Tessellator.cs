using System.Numerics;

namespace Plorvex.Engine.Geometry;

/// <summary>
/// Fills closed contours under the even-odd rule (a contour inside another cuts a hole, one inside
/// that fills again), for meshes of shapes with holes or several islands.
/// </summary>
public static class Tessellator
{
    /// <summary>
    /// Vertices and counter-clockwise (y up) index triples covering the even-odd region of the
    /// contours. Contours may run either way, cross themselves or each other. Contours with fewer than
    /// 3 points, non-finite points or coordinates beyond ±10000 are left out. Never throws; nothing
    /// usable gives two empty arrays. Vertices lie on a grid of 1/1024 unit.
    /// </summary>
    public static (Vector2[] Vertices, int[] Indices) Tessellate(IReadOnlyList<IReadOnlyList<Vector2>> contours)
        => meshOf(Region.Build(contours));

    internal static (Vector2[] Vertices, int[] Indices) meshOf(Region region)
    {
        var vertices = new Vector2[region.Points.Count];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Region.ToWorld(region.Points[i]);
        return (vertices, region.Triangles.ToArray());
    }
}
