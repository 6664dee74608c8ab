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
        try
        {
            var region = new Region();
            Paths64 paths = ToPaths(contours);
            if (paths.Count == 0) return region;

            PolyTree64? tree = union(paths);
            if (tree == null) return region;
            foreach (Point64 p in triangulateTree(tree, 0)) region.Triangles.Add(region.pointId(p));
            return region;
        }
        catch (Exception e)
        {
            // Shapes come from player strokes and level files: a geometry fault must not take the game down.
            Log.Warning($"Polygon region could not be built ({e.GetType().Name}: {e.Message}); the shape is left empty.");
            return new Region();
        }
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
                path.Add(toGrid(p));
            }
            if (usable) paths.Add(path);
        }
        return paths;
    }

    public static Vector2 ToWorld(Point64 p) => new((float)(p.X / Scale), (float)(p.Y / Scale));

    static Point64 toGrid(Vector2 p) => new((long)Math.Round(p.X * Scale), (long)Math.Round(p.Y * Scale));

    /// <summary>A point moved to the nearest point of the grid regions are built on, as a region's corners come out.</summary>
    internal static Vector2 OnGrid(Vector2 p) => ToWorld(toGrid(p));

    public static long Cross(Point64 o, Point64 a, Point64 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    static PolyTree64? union(Paths64 paths)
    {
        var tree = new PolyTree64();
        var clipper = new Clipper64();
        clipper.AddSubject(paths);
        return clipper.Execute(ClipType.Union, FillRule.EvenOdd, tree) ? tree : null;
    }

    /// <summary>Triangle corners (flat, counter-clockwise) for every outline in the tree with its holes.</summary>
    static List<Point64> triangulateTree(PolyPath64 node, int attempt)
    {
        var corners = new List<Point64>();
        for (int i = 0; i < node.Count; i++)
        {
            var outer = (PolyPath64)node[i];
            if (outer.Polygon is { Count: >= 3 } outline)
            {
                var group = new List<Path64> { outline };
                for (int h = 0; h < outer.Count; h++)
                    if (((PolyPath64)outer[h]).Polygon is { Count: >= 3 } hole) group.Add(hole);
                corners.AddRange(triangulateGroup(group, attempt));
            }
            // Islands inside the holes.
            for (int h = 0; h < outer.Count; h++)
                corners.AddRange(triangulateTree((PolyPath64)outer[h], attempt));
        }
        return corners;
    }

    /// <summary>
    /// Triangulates one outline with its holes. Clipper rounds intersections to the grid, so its output
    /// can touch itself or even cross itself by a fraction of a grid step; ear clipping can go badly
    /// wrong on such paths. The triangles' exact area shows whether it did: then other ways are tried
    /// (a second union usually settles what the first left crossing) and the one closest to the
    /// outline's own area is kept.
    /// </summary>
    static List<Point64> triangulateGroup(List<Path64> group, int attempt)
    {
        long expected = 0;
        foreach (Path64 path in group) expected += twiceArea(path);

        bool pinched = group.Any(hasRepeatedPoint);
        List<Point64> best = pinched ? earClipPinched(group) : earClip(group[0], group.GetRange(1, group.Count - 1));
        long bestError = Math.Abs(twiceArea(best) - expected);
        if (bestError == 0) return best;

        var others = new List<Func<List<Point64>>>
        {
            () => pinched ? earClip(group[0], group.GetRange(1, group.Count - 1)) : earClipPinched(group),
            () => attempt < 2 && union(new Paths64(group)) is { } again ? triangulateTree(again, attempt + 1) : [],
            () => clipperTriangulate(group, true),
            () => clipperTriangulate(group, false),
        };
        foreach (var other in others)
        {
            List<Point64> candidate = other();
            long error = Math.Abs(twiceArea(candidate) - expected);
            if (error < bestError) { best = candidate; bestError = error; }
            if (error == 0) break;
        }
        return best;
    }

    static long twiceArea(Path64 path)
    {
        long sum = 0;
        for (int i = 0, j = path.Count - 1; i < path.Count; j = i++)
            sum += path[j].X * path[i].Y - path[i].X * path[j].Y;
        return sum;
    }

    // Twice the area of a flat list of triangle corners.
    static long twiceArea(List<Point64> corners)
    {
        long sum = 0;
        for (int t = 0; t + 2 < corners.Count; t += 3) sum += Cross(corners[t], corners[t + 1], corners[t + 2]);
        return sum;
    }

    /// <summary>Counter-clockwise triangles of positive area, as a flat list of corners.</summary>
    static List<Point64> earClip(Path64 outline, List<Path64> holes)
    {
        int count = outline.Count;
        var holeStarts = new List<int>(holes.Count);
        foreach (Path64 hole in holes) { holeStarts.Add(count); count += hole.Count; }

        var xs = new double[count];
        var ys = new double[count];
        var grid = new Point64[count];
        int k = 0;
        void append(Path64 path)
        {
            foreach (Point64 p in path) { grid[k] = p; xs[k] = p.X; ys[k] = p.Y; k++; }
        }
        append(outline);
        foreach (Path64 hole in holes) append(hole);

        var local = new List<int>(3 * count);
        EarClipper.Triangulate(xs, ys, count, holeStarts, local);
        var corners = new List<Point64>(local.Count);
        for (int t = 0; t + 2 < local.Count; t += 3)
        {
            Point64 a = grid[local[t]], b = grid[local[t + 1]], c = grid[local[t + 2]];
            if (Cross(a, b, c) <= 0) continue;
            corners.Add(a);
            corners.Add(b);
            corners.Add(c);
        }
        return corners;
    }

    static List<Point64> clipperTriangulate(List<Path64> group, bool delaunay)
    {
        var corners = new List<Point64>();
        try
        {
            if (Clipper.Triangulate(new Paths64(group), out Paths64 solution, delaunay) != TriangulateResult.success) return corners;
            foreach (Path64 tri in solution)
            {
                if (tri.Count != 3) continue;
                long cross = Cross(tri[0], tri[1], tri[2]);
                if (cross > 0) { corners.Add(tri[0]); corners.Add(tri[1]); corners.Add(tri[2]); }
                else if (cross < 0) { corners.Add(tri[0]); corners.Add(tri[2]); corners.Add(tri[1]); }
            }
        }
        catch (Exception)
        {
            // Only ever a second opinion: an internal failure just means no candidate.
            corners.Clear();
        }
        return corners;
    }

    static bool hasRepeatedPoint(Path64 path)
    {
        var seen = new HashSet<Point64>();
        foreach (Point64 p in path)
            if (!seen.Add(p)) return true;
        return false;
    }

    /// <summary>
    /// A path that touches itself at a vertex (a hole or a second lobe hanging off the pinch) is cut
    /// into simple loops at its repeated points; under the even-odd rule the region is unchanged, and
    /// how deep a loop lies among the others says whether it is an outline (even) or a hole in the loop
    /// just around it (odd).
    /// </summary>
    static List<Point64> earClipPinched(List<Path64> group)
    {
        var loops = new List<Path64>();
        foreach (Path64 path in group) splitAtRepeats(path, loops);

        int n = loops.Count;
        var depth = new int[n];
        var inside = new bool[n, n]; // inside[i, j]: loop j lies inside loop i
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                if (i != j && liesInside(loops[j], loops[i])) { inside[i, j] = true; depth[j]++; }

        var corners = new List<Point64>();
        for (int i = 0; i < n; i++)
        {
            if (depth[i] % 2 != 0) continue;
            var holes = new List<Path64>();
            for (int j = 0; j < n; j++)
                if (inside[i, j] && depth[j] == depth[i] + 1) holes.Add(loops[j]);
            corners.AddRange(earClip(loops[i], holes));
        }
        return corners;
    }

    static void splitAtRepeats(Path64 path, List<Path64> loops)
    {
        var current = new List<Point64>(path.Count);
        var index = new Dictionary<Point64, int>(path.Count);
        foreach (Point64 p in path)
        {
            if (index.TryGetValue(p, out int j))
            {
                // current[j..] runs from p back to p: one closed loop.
                if (current.Count - j >= 3) loops.Add(new Path64(current.GetRange(j, current.Count - j)));
                for (int k = j + 1; k < current.Count; k++) index.Remove(current[k]);
                current.RemoveRange(j + 1, current.Count - j - 1);
            }
            else
            {
                index[p] = current.Count;
                current.Add(p);
            }
        }
        if (current.Count >= 3) loops.Add(new Path64(current));
    }

    /// <summary>
    /// Whether loop a lies inside loop b, for loops that may touch at points but never cross: decided at
    /// the first midpoint of an edge of a that is not on b. Exact, in doubled grid coordinates.
    /// </summary>
    static bool liesInside(Path64 a, Path64 b)
    {
        for (int e = 0; e < a.Count; e++)
        {
            Point64 p = a[e], q = a[(e + 1) % a.Count];
            var m = new Point64(p.X + q.X, p.Y + q.Y);
            bool onBoundary = false, result = false;
            for (int k = 0, l = b.Count - 1; k < b.Count; l = k++)
            {
                var u = new Point64(2 * b[l].X, 2 * b[l].Y);
                var v = new Point64(2 * b[k].X, 2 * b[k].Y);
                long cross = (v.X - u.X) * (m.Y - u.Y) - (v.Y - u.Y) * (m.X - u.X);
                if (cross == 0 && m.X >= Math.Min(u.X, v.X) && m.X <= Math.Max(u.X, v.X) &&
                    m.Y >= Math.Min(u.Y, v.Y) && m.Y <= Math.Max(u.Y, v.Y))
                {
                    onBoundary = true;
                    break;
                }
                // Count crossings of the ray from m towards +x.
                if ((u.Y > m.Y) != (v.Y > m.Y) && (cross > 0) == (v.Y > u.Y)) result = !result;
            }
            if (!onBoundary) return result;
        }
        return false;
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
