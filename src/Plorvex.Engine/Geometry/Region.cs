using System.Numerics;
using Clipper2Lib;

namespace Plorvex.Engine.Geometry;

/// <summary>
/// The area a set of contours encloses under the even-odd rule, made simple by a Clipper union and
/// triangulated. Works on an integer grid of 1/1024 world unit, so the predicates of the ear clipper
/// and of the convex merge are exact (shape outlines on the 1/256 grid land on it exactly).
/// </summary>
internal sealed class Region
{
    public const double Scale = 1024;

    /// <summary>
    /// Coordinates beyond this many world units are refused: products of grid coordinates must stay
    /// exact in doubles, and no level or stroke comes near it.
    /// </summary>
    public const float MaxCoordinate = 10000f;

    /// <summary>Distinct triangle corners on the grid.</summary>
    public readonly List<Point64> Points = new();

    /// <summary>Counter-clockwise index triples into <see cref="Points"/>, none of zero area.</summary>
    public readonly List<int> Triangles = new();

    readonly Dictionary<Point64, int> m_pointIds = new();

    Region() { }

    /// <summary>Builds the region; contours with non-finite or out-of-range points are left out.</summary>
    public static Region Build(IReadOnlyList<IReadOnlyList<Vector2>>? contours)
    {
        var region = new Region();
        Paths64 paths = ToPaths(contours);
        if (paths.Count == 0) return region;

        var tree = new PolyTree64();
        var clipper = new Clipper64();
        clipper.AddSubject(paths);
        if (!clipper.Execute(ClipType.Union, FillRule.EvenOdd, tree)) return region;
        for (int i = 0; i < tree.Count; i++)
            region.addOuter((PolyPath64)tree[i]);
        return region;
    }

    public static Paths64 ToPaths(IReadOnlyList<IReadOnlyList<Vector2>>? contours)
    {
        var paths = new Paths64();
        if (contours == null) return paths;
        foreach (var contour in contours)
        {
            if (contour == null || contour.Count < 3) continue;
            var path = new Path64(contour.Count);
            bool usable = true;
            foreach (Vector2 p in contour)
            {
                if (!(MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate)) { usable = false; break; }
                path.Add(new Point64((long)Math.Round(p.X * Scale), (long)Math.Round(p.Y * Scale)));
            }
            if (usable) paths.Add(path);
        }
        return paths;
    }

    public static Vector2 ToWorld(Point64 p) => new((float)(p.X / Scale), (float)(p.Y / Scale));

    /// <summary>Twice the area of the triangles, in grid units (exact).</summary>
    public long TwiceArea()
    {
        long sum = 0;
        for (int t = 0; t < Triangles.Count; t += 3)
            sum += Cross(Points[Triangles[t]], Points[Triangles[t + 1]], Points[Triangles[t + 2]]);
        return sum;
    }

    public static long Cross(Point64 o, Point64 a, Point64 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    void addOuter(PolyPath64 outer)
    {
        Path64? outline = outer.Polygon;
        if (outline == null || outline.Count < 3) return;

        int count = outline.Count;
        var holeStarts = new List<int>();
        for (int h = 0; h < outer.Count; h++)
        {
            Path64? hole = ((PolyPath64)outer[h]).Polygon;
            if (hole != null && hole.Count >= 3) { holeStarts.Add(count); count += hole.Count; }
        }

        var xs = new double[count];
        var ys = new double[count];
        var grid = new Point64[count];
        int k = 0;
        void append(Path64 path)
        {
            foreach (Point64 p in path) { grid[k] = p; xs[k] = p.X; ys[k] = p.Y; k++; }
        }
        append(outline);
        for (int h = 0; h < outer.Count; h++)
        {
            Path64? hole = ((PolyPath64)outer[h]).Polygon;
            if (hole != null && hole.Count >= 3) append(hole);
        }

        var local = new List<int>(3 * count);
        EarClipper.Triangulate(xs, ys, count, holeStarts, local);
        for (int t = 0; t + 2 < local.Count; t += 3)
        {
            Point64 a = grid[local[t]], b = grid[local[t + 1]], c = grid[local[t + 2]];
            if (Cross(a, b, c) <= 0) continue;
            Triangles.Add(pointId(a));
            Triangles.Add(pointId(b));
            Triangles.Add(pointId(c));
        }

        // Islands inside the holes.
        for (int h = 0; h < outer.Count; h++)
        {
            var hole = (PolyPath64)outer[h];
            for (int i = 0; i < hole.Count; i++)
                addOuter((PolyPath64)hole[i]);
        }
    }

    int pointId(Point64 p)
    {
        if (!m_pointIds.TryGetValue(p, out int id))
        {
            id = Points.Count;
            Points.Add(p);
            m_pointIds.Add(p, id);
        }
        return id;
    }
}
