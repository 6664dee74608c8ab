using System.Drawing;
using System.Numerics;

namespace Plorvex.Level;

/// <summary>
/// One precomputed crack pattern: Voronoi cells tiling a square centred on the origin.
/// Cells[i] is the region of Sites[i], counterclockwise, convex, clipped to the square.
/// Cells that meet share bit-identical corner points, so after the same scaling and rounding
/// neighbouring cells still tile the plane without gaps or overlaps.
/// </summary>
public sealed class ShatterPattern
{
    /// <summary>Sites after relaxation, in the order they were generated (duplicates removed).</summary>
    public Vector2[] Sites = [];

    /// <summary>Cells[i] is the region of Sites[i].</summary>
    public Vector2[][] Cells = [];

    /// <summary>Axis-aligned box of each cell, for skipping cells that miss an object.</summary>
    public RectangleF[] CellBounds = [];

    /// <summary>The square the cells tile.</summary>
    public RectangleF Rect;
}

/// <summary>
/// Voronoi cells by half-plane clipping: each site's cell is the rectangle cut by the bisector
/// of every nearer site. Exact, convex, in site order, and quick for the few dozen sites the
/// shatter patterns use (a Fortune sweep pays off only for thousands).
/// </summary>
public static class VoronoiCells
{
    // Corners closer than this (pattern units) are taken as the same corner of neighbouring cells.
    static readonly double s_weldDistance = 1e-4;

    // Sites closer than this are duplicates: the later one gets no cell.
    static readonly double s_duplicateDistance = 1e-7;

    /// <summary>
    /// The pattern for these sites over rect after the given rounds of Lloyd relaxation (each round
    /// moves every site to the centroid of its cell). Duplicate and non-finite sites are dropped.
    /// </summary>
    public static ShatterPattern Build(IReadOnlyList<Vector2> sites, RectangleF rect, int relaxRounds)
    {
        var current = new List<Vector2D>(sites.Count);
        foreach (var s in sites)
        {
            if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) continue;
            var p = new Vector2D(s.X, s.Y);
            bool duplicate = false;
            foreach (var q in current)
                if ((p - q).LengthSquared() <= s_duplicateDistance * s_duplicateDistance) { duplicate = true; break; }
            if (!duplicate) current.Add(p);
        }

        var cells = computeCells(current, rect);
        for (int round = 0; round < relaxRounds; round++)
        {
            var moved = new List<Vector2D>(current.Count);
            for (int i = 0; i < current.Count; i++)
            {
                var c = centroid(cells[i], out double area);
                moved.Add(area > 1e-12 ? c : current[i]);
            }
            // Relaxation can in theory bring two sites together; keep the first of such a pair.
            current = dedupe(moved);
            cells = computeCells(current, rect);
        }

        return finish(current, cells, rect);
    }

    /// <summary>Cell of every site over rect, in site order, in double precision.</summary>
    static List<List<Vector2D>> computeCells(List<Vector2D> sites, RectangleF rect)
    {
        int n = sites.Count;
        var result = new List<List<Vector2D>>(n);
        var order = new int[n];
        var dist = new double[n];
        var buffer = new List<Vector2D>(16);
        for (int i = 0; i < n; i++)
        {
            var si = sites[i];
            var cell = new List<Vector2D>(8)
            {
                new(rect.Left, rect.Top), new(rect.Right, rect.Top),
                new(rect.Right, rect.Bottom), new(rect.Left, rect.Bottom),
            };
            for (int j = 0; j < n; j++) { order[j] = j; dist[j] = (sites[j] - si).LengthSquared(); }
            Array.Sort(dist, order);

            for (int k = 0; k < n && cell.Count > 0; k++)
            {
                int j = order[k];
                if (j == i) continue;
                // A bisector farther than every corner of the cell cannot cut it, nor can any later one.
                double reach = 0;
                foreach (var v in cell) reach = Math.Max(reach, (v - si).LengthSquared());
                if (dist[k] / 4 > reach) break;

                var sj = sites[j];
                var normal = sj - si;
                double offset = (sj.LengthSquared() - si.LengthSquared()) / 2;
                clipHalfPlane(cell, normal, offset, buffer);
                (cell, buffer) = (buffer, cell);
            }
            result.Add(cell);
        }
        return result;
    }

    /// <summary>Keeps the part of the convex polygon where normal · x ≤ offset (Sutherland–Hodgman).</summary>
    static void clipHalfPlane(List<Vector2D> poly, Vector2D normal, double offset, List<Vector2D> output)
    {
        output.Clear();
        int n = poly.Count;
        for (int a = 0; a < n; a++)
        {
            var p = poly[a];
            var q = poly[(a + 1) % n];
            double dp = normal.Dot(p) - offset;
            double dq = normal.Dot(q) - offset;
            if (dp <= 0) output.Add(p);
            if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0))
            {
                double t = dp / (dp - dq);
                output.Add(p + (q - p) * t);
            }
        }
    }

    static List<Vector2D> dedupe(List<Vector2D> sites)
    {
        var kept = new List<Vector2D>(sites.Count);
        foreach (var p in sites)
        {
            bool duplicate = false;
            foreach (var q in kept)
                if ((p - q).LengthSquared() <= s_duplicateDistance * s_duplicateDistance) { duplicate = true; break; }
            if (!duplicate) kept.Add(p);
        }
        return kept;
    }

    static Vector2D centroid(List<Vector2D> poly, out double area)
    {
        double a = 0, cx = 0, cy = 0;
        for (int i = 0, n = poly.Count; i < n; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % n];
            double cross = p.X * q.Y - q.X * p.Y;
            a += cross;
            cx += (p.X + q.X) * cross;
            cy += (p.Y + q.Y) * cross;
        }
        area = a / 2;
        if (Math.Abs(area) <= 1e-12) return default;
        return new Vector2D(cx / (6 * area), cy / (6 * area));
    }

    /// <summary>Welds shared corners, converts to floats and drops cells that collapsed.</summary>
    static ShatterPattern finish(List<Vector2D> sites, List<List<Vector2D>> cells, RectangleF rect)
    {
        var corners = new List<Vector2D>();
        var welded = new List<Vector2>();
        var outSites = new List<Vector2>(sites.Count);
        var outCells = new List<Vector2[]>(sites.Count);
        var outBounds = new List<RectangleF>(sites.Count);
        var cell = new List<Vector2>(16);

        for (int i = 0; i < sites.Count; i++)
        {
            cell.Clear();
            foreach (var v in cells[i])
            {
                var w = weld(v, corners, welded);
                if (cell.Count == 0 || cell[^1] != w) cell.Add(w);
            }
            while (cell.Count > 1 && cell[0] == cell[^1]) cell.RemoveAt(cell.Count - 1);
            if (cell.Count < 3 || Math.Abs(signedArea(cell)) < 1e-9) continue;

            outSites.Add(new Vector2((float)sites[i].X, (float)sites[i].Y));
            outCells.Add(cell.ToArray());
            outBounds.Add(PolyShatter.getBounds(cell));
        }

        return new ShatterPattern
        {
            Sites = outSites.ToArray(),
            Cells = outCells.ToArray(),
            CellBounds = outBounds.ToArray(),
            Rect = rect,
        };
    }

    static Vector2 weld(Vector2D v, List<Vector2D> corners, List<Vector2> welded)
    {
        for (int k = 0; k < corners.Count; k++)
            if ((corners[k] - v).LengthSquared() <= s_weldDistance * s_weldDistance) return welded[k];
        var f = new Vector2((float)v.X, (float)v.Y);
        corners.Add(v);
        welded.Add(f);
        return f;
    }

    internal static double signedArea(IReadOnlyList<Vector2> poly)
    {
        double a = 0;
        for (int i = 0, n = poly.Count; i < n; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % n];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return a / 2;
    }

    readonly record struct Vector2D(double X, double Y)
    {
        public static Vector2D operator -(Vector2D a, Vector2D b) => new(a.X - b.X, a.Y - b.Y);
        public static Vector2D operator +(Vector2D a, Vector2D b) => new(a.X + b.X, a.Y + b.Y);
        public static Vector2D operator *(Vector2D a, double s) => new(a.X * s, a.Y * s);
        public double Dot(Vector2D b) => X * b.X + Y * b.Y;
        public double LengthSquared() => X * X + Y * Y;
    }
}
