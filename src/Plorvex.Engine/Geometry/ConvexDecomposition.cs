using System.Numerics;
using Clipper2Lib;

namespace Plorvex.Engine.Geometry;

/// <summary>
/// Splits a region into convex pieces a physics engine can take as polygon fixtures: it triangulates
/// the region and then greedily removes diagonals, longest first, wherever the two pieces beside one
/// form a convex polygon within the vertex limit (Hertel-Mehlhorn). Pieces a rigid-body engine would
/// choke on (tiny area, corners closer than half its linear slop) are welded or dropped.
/// </summary>
public static class ConvexDecomposition
{
    /// <summary>Pieces with less area than this (square world units) are dropped.</summary>
    public const float MinPieceArea = 1e-4f;

    /// <summary>
    /// Corners closer than this (world units) are welded: half the physics linear slop (0.005), the
    /// distance at which Box2D-family engines treat two polygon points as one.
    /// </summary>
    public const float MinEdgeLength = 0.0025f;

    /// <summary>
    /// Corners that stick out less than this (world units) from the line through their neighbours
    /// are removed, so float rounding in the physics engine never sees a reflex corner.
    /// </summary>
    public const float FlatCornerTolerance = 0.0005f;

    /// <summary>
    /// Convex counter-clockwise (y up) pieces of at most <paramref name="maxVertices"/> corners (at
    /// least 3) covering the region the paths enclose under the even-odd rule: one outline, an outline
    /// with holes, several islands, in any winding. Never throws; self-crossing paths are filled
    /// even-odd, and nothing usable (no area, non-finite or far out-of-range points) gives an empty list.
    /// </summary>
    public static List<Vector2[]> Decompose(IReadOnlyList<IReadOnlyList<Vector2>> paths, int maxVertices = 8)
        => piecesOf(Region.Build(paths), maxVertices);

    /// <summary>Single-outline convenience overload.</summary>
    public static List<Vector2[]> Decompose(IReadOnlyList<Vector2> outline, int maxVertices = 8)
        => Decompose(new[] { outline }, maxVertices);

    /// <summary>
    /// The one piece <see cref="Decompose(IReadOnlyList{Vector2}, int)"/> makes of a convex outline within
    /// the vertex limit whose corners lie well apart (none welded or flat), written into
    /// <paramref name="piece"/> without allocating: the corners on the splitting grid, counter-clockwise,
    /// perhaps from another first corner. For shapes made again and again (the pieces of a stroke).
    /// </summary>
    public static void ConvexPiece(ReadOnlySpan<Vector2> outline, Span<Vector2> piece)
    {
        int n = outline.Length;
        double twiceArea = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % n];
            twiceArea += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        for (int i = 0; i < n; i++) piece[i] = Region.OnGrid(outline[twiceArea >= 0 ? i : n - 1 - i]);
    }

    /// <summary>
    /// <see cref="Tessellator.Tessellate"/> and <see cref="Decompose(IReadOnlyList{IReadOnlyList{Vector2}}, int)"/>
    /// of the same paths from one union and triangulation, for shapes that need both a mesh and a collider.
    /// </summary>
    public static (Vector2[] Vertices, int[] Indices, List<Vector2[]> Pieces) DecomposeWithMesh(
        IReadOnlyList<IReadOnlyList<Vector2>> paths, int maxVertices = 8)
    {
        Region region = Region.Build(paths);
        var (vertices, indices) = Tessellator.meshOf(region);
        return (vertices, indices, piecesOf(region, maxVertices));
    }

    /// <summary>
    /// Triangles beyond which a region is not split exactly (a tangle of thousands of crossings): its
    /// convex hull stands in, so a hostile outline costs milliseconds, not seconds, and the body it
    /// makes is still solid where the outline was.
    /// </summary>
    public const int MaxTriangles = 4096;

    static List<Vector2[]> piecesOf(Region region, int maxVertices)
    {
        var result = new List<Vector2[]>();
        if (region.Triangles.Count == 0) return result;
        if (region.Triangles.Count / 3 > MaxTriangles)
        {
            Log.Warning($"A polygon of {region.Triangles.Count / 3} triangles is over the splitting budget of {MaxTriangles}; its convex hull is used");
            return hullPieces(region.Points, Math.Max(3, maxVertices));
        }

        var merger = new Merger(region.Points, region.Triangles);
        merger.MergeAll(Math.Max(3, maxVertices));
        foreach (List<int> ring in merger.Pieces())
        {
            Vector2[]? piece = finishPiece(region.Points, ring);
            if (piece != null) result.Add(piece);
        }
        return result;
    }

    // The convex hull (monotone chain) as a fan of pieces of at most maxVertices corners.
    static List<Vector2[]> hullPieces(List<Point64> points, int maxVertices)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        var hull = new List<Point64>(sorted.Count + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (Point64 p in sorted)
            {
                while (hull.Count >= start + 2 && Region.Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
            sorted.Reverse();
        }
        var result = new List<Vector2[]>();
        for (int i = 1; i + 1 < hull.Count; i += maxVertices - 2)
        {
            int end = Math.Min(i + maxVertices - 2, hull.Count - 1);
            var piece = new List<Vector2> { Region.ToWorld(hull[0]) };
            for (int k = i; k <= end; k++) piece.Add(Region.ToWorld(hull[k]));
            if (piece.Count >= 3) result.Add(piece.ToArray());
        }
        return result;
    }

    // World-unit piece with short edges welded and flat corners removed; null when nothing usable is left.
    static Vector2[]? finishPiece(List<Point64> points, List<int> ring)
    {
        var pts = new List<Vector2>(ring.Count);
        foreach (int id in ring) pts.Add(Region.ToWorld(points[id]));

        float minEdge2 = MinEdgeLength * MinEdgeLength;
        float flat = FlatCornerTolerance;
        // Dropping a corner of a convex polygon keeps it convex, so welding never breaks convexity.
        bool changed = true;
        while (changed && pts.Count >= 3)
        {
            changed = false;
            for (int i = 0; i < pts.Count && pts.Count >= 3; i++)
            {
                int n = pts.Count;
                Vector2 prev = pts[(i + n - 1) % n], cur = pts[i], next = pts[(i + 1) % n];
                bool shortEdge = Vector2.DistanceSquared(cur, next) < minEdge2;
                if (shortEdge)
                {
                    // Of the two corners of the short edge, keep the one that holds more area.
                    Vector2 after = pts[(i + 2) % n];
                    int drop = triangleArea(prev, cur, next) <= triangleArea(cur, next, after) ? i : (i + 1) % n;
                    pts.RemoveAt(drop);
                    changed = true;
                    break;
                }
                if (heightAbove(cur, prev, next) < flat)
                {
                    pts.RemoveAt(i);
                    changed = true;
                    break;
                }
            }
        }
        if (pts.Count < 3) return null;
        if (Polygon2D.signedAreaD(pts) < MinPieceArea) return null;
        return pts.ToArray();
    }

    static double triangleArea(Vector2 a, Vector2 b, Vector2 c)
        => Math.Abs(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X)) * 0.5;

    // How far corner p stands out to the right of the chord a→b, which is outwards for a
    // counter-clockwise ring (negative would be a reflex corner).
    static double heightAbove(Vector2 p, Vector2 a, Vector2 b)
    {
        double abx = (double)b.X - a.X, aby = (double)b.Y - a.Y;
        double len = Math.Sqrt(abx * abx + aby * aby);
        if (len == 0) return 0;
        return (aby * ((double)p.X - a.X) - abx * ((double)p.Y - a.Y)) / len;
    }

    /// <summary>Hertel-Mehlhorn merge over a triangulation on the integer grid.</summary>
    sealed class Merger
    {
        readonly List<Point64> m_points;
        // Piece rings, indexed by the triangle that started them; null once merged into another.
        readonly List<int>?[] m_rings;
        readonly long[] m_twiceAreas;
        // Union-find over triangles: which piece a triangle belongs to now.
        readonly int[] m_parent;
        // Interior edges (u, v) with the triangles on either side.
        readonly List<(int U, int V, int Left, int Right, long Length2)> m_diagonals = new();

        public Merger(List<Point64> points, List<int> triangles)
        {
            m_points = points;
            int count = triangles.Count / 3;
            m_rings = new List<int>?[count];
            m_twiceAreas = new long[count];
            m_parent = new int[count];
            var open = new Dictionary<long, int>(count * 2);
            for (int t = 0; t < count; t++)
            {
                int a = triangles[3 * t], b = triangles[3 * t + 1], c = triangles[3 * t + 2];
                m_rings[t] = new List<int>(8) { a, b, c };
                m_twiceAreas[t] = Region.Cross(points[a], points[b], points[c]);
                m_parent[t] = t;
                addEdge(open, t, a, b);
                addEdge(open, t, b, c);
                addEdge(open, t, c, a);
            }
        }

        // The first triangle to see an edge leaves it open; the one running the other way closes it into a diagonal.
        void addEdge(Dictionary<long, int> open, int triangle, int from, int to)
        {
            if (open.Remove(edgeKey(to, from), out int other))
            {
                long dx = m_points[from].X - m_points[to].X, dy = m_points[from].Y - m_points[to].Y;
                m_diagonals.Add((from, to, triangle, other, dx * dx + dy * dy));
            }
            else open[edgeKey(from, to)] = triangle;
        }

        public IEnumerable<List<int>> Pieces()
        {
            foreach (var ring in m_rings)
                if (ring != null) yield return ring;
        }

        public void MergeAll(int maxVertices)
        {
            // Longest diagonals first: removing them first leaves fewer, rounder pieces.
            m_diagonals.Sort((a, b) => b.Length2.CompareTo(a.Length2));
            foreach (var d in m_diagonals) tryMerge(d.U, d.V, find(d.Left), find(d.Right), maxVertices);
        }

        int find(int t)
        {
            while (m_parent[t] != t)
            {
                m_parent[t] = m_parent[m_parent[t]];
                t = m_parent[t];
            }
            return t;
        }

        void tryMerge(int u, int v, int a, int b, int maxVertices)
        {
            if (a == b) return;
            List<int> ringA = m_rings[a]!, ringB = m_rings[b]!;

            // A runs u→v, B runs v→u; either may have lost u or v as a straight-through corner since.
            int ia = ringA.IndexOf(v), ib = ringB.IndexOf(u);
            if (ia < 0 || ib < 0 || ringA[(ia + ringA.Count - 1) % ringA.Count] != u || ringB[(ib + ringB.Count - 1) % ringB.Count] != v)
                return;

            // Merged ring: A from v round to u, then B's corners strictly between u and v.
            var merged = new List<int>(ringA.Count + ringB.Count - 2);
            for (int k = 0; k < ringA.Count; k++) merged.Add(ringA[(ia + k) % ringA.Count]);
            for (int k = 1; k < ringB.Count - 1; k++) merged.Add(ringB[(ib + k) % ringB.Count]);

            // Only the corners at u and v change; each must still turn left or run straight on.
            int iu = ringA.Count - 1;
            if (!corner(merged, iu, out bool flatU) || !corner(merged, 0, out bool flatV)) return;
            int count = merged.Count - (flatU ? 1 : 0) - (flatV ? 1 : 0);
            if (count > maxVertices) return;

            // Remove straight-through corners, higher index first so the lower one keeps its place.
            if (flatU) merged.RemoveAt(iu);
            if (flatV) merged.RemoveAt(0);

            // A bad triangulation (overlapping triangles) would show up as an area mismatch: keep the pieces.
            long twiceArea = twiceAreaOf(merged);
            if (twiceArea != m_twiceAreas[a] + m_twiceAreas[b]) return;

            m_rings[a] = merged;
            m_rings[b] = null;
            m_twiceAreas[a] = twiceArea;
            m_parent[b] = a;
        }

        // True when corner i of ring turns left or goes straight (flat); false for a right turn or a fold-back.
        bool corner(List<int> ring, int i, out bool flat)
        {
            int n = ring.Count;
            Point64 p = m_points[ring[(i + n - 1) % n]], c = m_points[ring[i]], q = m_points[ring[(i + 1) % n]];
            long cross = Region.Cross(p, c, q);
            flat = cross == 0;
            if (cross > 0) return true;
            if (cross < 0) return false;
            long dot = (c.X - p.X) * (q.X - c.X) + (c.Y - p.Y) * (q.Y - c.Y);
            return dot > 0;
        }

        long twiceAreaOf(List<int> ring)
        {
            Point64 o = m_points[ring[0]];
            long sum = 0;
            for (int k = 1; k + 1 < ring.Count; k++)
                sum += Region.Cross(o, m_points[ring[k]], m_points[ring[k + 1]]);
            return sum;
        }

        static long edgeKey(int from, int to) => ((long)from << 32) | (uint)to;
    }
}
