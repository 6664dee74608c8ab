using System.Numerics;

namespace Plorvex.Engine.Geometry;

public enum Winding { Degenerate, CounterClockwise, Clockwise }

/// <summary>
/// Basic measures of a closed polygon given as its outline (the last point connects to the first).
/// Orientation is with y up: counter-clockwise outlines have positive area. Sums run in double
/// precision so long outlines far from the origin keep their accuracy.
/// </summary>
public static class Polygon2D
{
    /// <summary>Shoelace area: positive for counter-clockwise outlines, 0 for fewer than 3 points.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> outline) => (float)signedAreaD(outline);

    public static float Area(IReadOnlyList<Vector2> outline) => MathF.Abs(SignedArea(outline));

    public static Winding GetWinding(IReadOnlyList<Vector2> outline)
    {
        double a = signedAreaD(outline);
        if (a > 0) return Winding.CounterClockwise;
        if (a < 0) return Winding.Clockwise;
        return Winding.Degenerate;
    }

    public static bool IsCounterClockwise(IReadOnlyList<Vector2> outline) => signedAreaD(outline) > 0;

    /// <summary>Area centroid; for a zero-area outline the mean of its points (zero for none).</summary>
    public static Vector2 Centroid(IReadOnlyList<Vector2> outline)
    {
        int n = outline.Count;
        if (n == 0) return Vector2.Zero;
        // Relative to the first point, so big offsets do not eat the precision.
        Vector2 o = outline[0];
        double cx = 0, cy = 0, a2 = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = outline[i] - o, q = outline[(i + 1) % n] - o;
            double cross = (double)p.X * q.Y - (double)q.X * p.Y;
            a2 += cross;
            cx += (p.X + q.X) * cross;
            cy += (p.Y + q.Y) * cross;
        }
        if (Math.Abs(a2) < 1e-12)
        {
            double mx = 0, my = 0;
            foreach (Vector2 p in outline) { mx += p.X; my += p.Y; }
            return new Vector2((float)(mx / n), (float)(my / n));
        }
        return o + new Vector2((float)(cx / (3 * a2)), (float)(cy / (3 * a2)));
    }

    /// <summary>Even-odd point test; points exactly on an edge may fall either way.</summary>
    public static bool ContainsPoint(IReadOnlyList<Vector2> outline, Vector2 point)
    {
        bool inside = false;
        int n = outline.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector2 a = outline[i], b = outline[j];
            if ((a.Y > point.Y) != (b.Y > point.Y) &&
                point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Even-odd point test over several contours (an outline with holes, or islands).</summary>
    public static bool ContainsPoint(IReadOnlyList<IReadOnlyList<Vector2>> contours, Vector2 point)
    {
        bool inside = false;
        foreach (var c in contours)
            if (ContainsPoint(c, point)) inside = !inside;
        return inside;
    }

    /// <summary>Axis-aligned bounds as (min, max); both zero for an empty outline.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(IReadOnlyList<Vector2> outline)
    {
        if (outline.Count == 0) return (Vector2.Zero, Vector2.Zero);
        Vector2 min = outline[0], max = outline[0];
        for (int i = 1; i < outline.Count; i++)
        {
            min = Vector2.Min(min, outline[i]);
            max = Vector2.Max(max, outline[i]);
        }
        return (min, max);
    }

    /// <summary>
    /// True when the outline has at least 3 points, finite coordinates, non-zero area and no two edges
    /// that touch or cross apart from neighbours sharing their common point. O(n²), meant for
    /// validation rather than per-frame use.
    /// </summary>
    public static bool IsSimple(IReadOnlyList<Vector2> outline)
    {
        int n = outline.Count;
        if (n < 3) return false;
        foreach (Vector2 p in outline)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        if (signedAreaD(outline) == 0) return false;

        for (int i = 0; i < n; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % n];
            if (a == b) return false;
            for (int j = i + 1; j < n; j++)
            {
                Vector2 c = outline[j], d = outline[(j + 1) % n];
                bool adjacent = j == i + 1 || (i == 0 && j == n - 1);
                if (adjacent)
                {
                    // Neighbours share one point; they must not fold back over each other.
                    Vector2 shared = j == i + 1 ? b : a;
                    Vector2 u = j == i + 1 ? a : b, v = j == i + 1 ? d : c;
                    if (Segment2D.Orientation(shared.X, shared.Y, u.X, u.Y, v.X, v.Y) == 0 && Vector2.Dot(u - shared, v - shared) > 0) return false;
                    continue;
                }
                if (Segment2D.Meet(a.X, a.Y, b.X, b.Y, c.X, c.Y, d.X, d.Y)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A copy without consecutive duplicates (within <paramref name="tolerance"/>) and without points lying
    /// within <paramref name="tolerance"/> of the line through their neighbours, including back-tracking
    /// spikes. Non-finite points are dropped. Fewer than 3 points left means nothing usable.
    /// </summary>
    public static List<Vector2> Cleanup(IReadOnlyList<Vector2> outline, float tolerance = 1e-5f)
    {
        var pts = new List<Vector2>(outline.Count);
        foreach (Vector2 p in outline)
            if (float.IsFinite(p.X) && float.IsFinite(p.Y)) pts.Add(p);
        if (!(tolerance >= 0)) tolerance = 0;
        float tol2 = tolerance * tolerance;

        bool changed = true;
        while (changed && pts.Count >= 3)
        {
            changed = false;
            for (int i = 0; i < pts.Count && pts.Count >= 3;)
            {
                int n = pts.Count;
                Vector2 prev = pts[(i + n - 1) % n], cur = pts[i], next = pts[(i + 1) % n];
                if (Vector2.DistanceSquared(prev, cur) <= tol2 || distanceToLineSquared(cur, prev, next) <= tol2)
                {
                    pts.RemoveAt(i);
                    changed = true;
                    if (i > 0) i--;
                }
                else i++;
            }
        }
        if (pts.Count < 3) pts.Clear();
        return pts;
    }

    internal static double signedAreaD(IReadOnlyList<Vector2> outline)
    {
        int n = outline.Count;
        if (n < 3) return 0;
        Vector2 o = outline[0];
        double sum = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            Vector2 p = outline[i] - o, q = outline[i + 1] - o;
            sum += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return sum * 0.5;
    }

    // Distance from p to the infinite line through a and b: a point far along the line is a zero-area
    // spike and goes as well. Coinciding neighbours make p the tip of a spike.
    static float distanceToLineSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        double abx = (double)b.X - a.X, aby = (double)b.Y - a.Y;
        double len2 = abx * abx + aby * aby;
        if (len2 == 0) return 0;
        double c = abx * ((double)p.Y - a.Y) - aby * ((double)p.X - a.X);
        return (float)(c * c / len2);
    }
}
