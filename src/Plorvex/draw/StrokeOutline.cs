using System.Numerics;
using Clipper2Lib;
using Plorvex.Level;

namespace Plorvex.Draw;

/// <summary>
/// The outline of a finished stroke: a quad along every segment and a round cap at both ends and at
/// every sharp turn, united on Clipper's integer grid (1/256 world unit). Also the outlines of the
/// small pieces that show a stroke while it is being drawn. Pure functions; coordinates are relative
/// to the stroke's first point.
/// </summary>
public static class StrokeOutline
{
    /// <summary>Turns sharper than this (degrees) get a cap; gentler ones let the quads share an edge.</summary>
    const float s_sharpAngle = 25f;
    const float s_clipperPrecision = 256f;
    const float s_smoothCapStep = 5f;
    const float s_capStep = 25f;
    /// <summary>Points beyond this (world units) are not stroke input and are left out.</summary>
    const float s_maxCoordinate = 10000f;

    /// <summary>
    /// The united outline polygons (outer boundaries positive, holes negative, as Clipper returns them)
    /// for a stroke through <paramref name="pointsRelativeToRoot"/> of half-width <paramref name="radius"/>.
    /// Non-finite or far-away points are skipped; no points or a radius that is not positive give an
    /// empty set.
    /// </summary>
    public static Paths64 Build(IReadOnlyList<Vector2> pointsRelativeToRoot, float radius)
    {
        Paths64 pieces = BuildPieces(pointsRelativeToRoot, radius);
        if (pieces.Count == 0) return new Paths64();
        return unite(pieces, 0, pieces.Count);
    }

    /// <summary>Pieces united in one sweep; longer runs are united in halves first.</summary>
    const int s_unionRun = 32;

    // One sweep over pieces that overlap each other costs about the square of their crossings: a
    // scribble back and forth over a small area made a single union of 800 pieces take 200-500 ms. United
    // in halves, each partial outline is a plain blob again, so the crossings stay few at every level.
    static Paths64 unite(Paths64 pieces, int start, int count)
    {
        var clipper = new Clipper64();
        if (count <= s_unionRun)
        {
            for (int i = start; i < start + count; i++) clipper.AddSubject(pieces[i]);
        }
        else
        {
            int half = count / 2;
            clipper.AddSubject(unite(pieces, start, half));
            clipper.AddSubject(unite(pieces, start + half, count - half));
        }
        var solution = new Paths64();
        clipper.Execute(ClipType.Union, FillRule.NonZero, solution);
        return solution;
    }

    /// <summary>The quads and caps before the union, in the order they are made (all clockwise, y up).</summary>
    public static Paths64 BuildPieces(IReadOnlyList<Vector2> pointsRelativeToRoot, float radius)
    {
        var pieces = new Paths64();
        if (pointsRelativeToRoot == null || !(radius > 0) || !float.IsFinite(radius)) return pieces;

        var points = new List<Vector2>(pointsRelativeToRoot.Count);
        foreach (Vector2 p in pointsRelativeToRoot)
            if (MathF.Abs(p.X) <= s_maxCoordinate && MathF.Abs(p.Y) <= s_maxCoordinate) points.Add(p);

        int n = points.Count;
        float prevAngle = 0f;
        for (int i = 0; i < n; i++)
        {
            float angle = i + 1 < n ? directionDegrees(points[i], points[i + 1]) : 0f;
            if (i == 0) prevAngle = angle;
            bool sharp = turnDegrees(prevAngle, angle) > s_sharpAngle;

            if (i + 1 < n) pieces.Add(segmentQuad(points[i], points[i + 1], angle, prevAngle, sharp, radius));
            if (i == 0 || i == n - 1 || sharp) pieces.Add(cap(points[i], n == 1, radius));
            prevAngle = angle;
        }
        return pieces;
    }

    /// <summary>Clipper grid polygons back in world units (divided by 256), in the same order.</summary>
    public static List<Vector2[]> ToWorld(Paths64 paths)
    {
        var result = new List<Vector2[]>(paths.Count);
        foreach (Path64 path in paths)
        {
            var pts = new Vector2[path.Count];
            for (int i = 0; i < pts.Length; i++)
                pts[i] = new Vector2(path[i].X / s_clipperPrecision, path[i].Y / s_clipperPrecision);
            result.Add(pts);
        }
        return result;
    }

    /// <summary>A world coordinate on the Clipper grid: scaled in single precision, truncated toward zero.</summary>
    public static Point64 ToClipper(Vector2 v) => new((long)(v.X * s_clipperPrecision), (long)(v.Y * s_clipperPrecision));

    /// <summary>
    /// Outline of a joint piece of radius <paramref name="size"/>: 13 points −Rotate((0, size), −30° k),
    /// from (0, −size) through (−size, 0), (0, size) and (size, 0); the last repeats the first.
    /// </summary>
    public static Vector2[] JointPieceOutline(float size)
    {
        var pts = new Vector2[13];
        for (int k = 0; k < pts.Length; k++)
            pts[k] = -new Vector2(0, size).Rotate(-30f * k);
        return pts;
    }

    /// <summary>Corners (−w/2, h/2), (w/2, h/2), (w/2, −h/2), (−w/2, −h/2) of a segment piece.</summary>
    public static Vector2[] SegmentPieceOutline(float width, float height)
    {
        var corners = new Vector2[4];
        SegmentPieceOutline(width, height, corners);
        return corners;
    }

    /// <summary>The same corners written into <paramref name="corners"/> (a reused piece takes a new length in place).</summary>
    public static void SegmentPieceOutline(float width, float height, Span<Vector2> corners)
    {
        float w = width * 0.5f, h = height * 0.5f;
        corners[0] = new(-w, h);
        corners[1] = new(w, h);
        corners[2] = new(w, -h);
        corners[3] = new(-w, -h);
    }

    /// <summary>
    /// Placement of the segment piece from <paramref name="previousPoint"/> to <paramref name="point"/>:
    /// its length reaches 0.25 past both points, it is rotated by the direction angle (degrees) and
    /// centred on the midpoint.
    /// </summary>
    public static (float Length, float AngleDegrees, Vector2 Midpoint) SegmentPlacement(Vector2 point, Vector2 previousPoint)
        => (Vector2.Distance(point, previousPoint) + 0.5f, directionDegrees(previousPoint, point), (point + previousPoint) * 0.5f);

    static float directionDegrees(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }

    // Size of the turn between two directions, 0 to 180 degrees.
    static float turnDegrees(float prevAngle, float angle)
    {
        float t = prevAngle - angle;
        t -= MathF.Floor(t / 360f) * 360f;
        if (t > 180f) t -= 360f;
        return MathF.Abs(t);
    }

    // At a gentle turn the start edge uses the previous direction's normal, so it coincides with the
    // previous quad's end edge and the two meet without gap or notch.
    static Path64 segmentQuad(Vector2 start, Vector2 end, float angle, float prevAngle, bool sharp, float radius)
    {
        Vector2 a = new Vector2(0, -radius).Rotate(angle);
        Vector2 b = new Vector2(0, -radius).Rotate(prevAngle);
        Vector2 s = sharp ? a : b;
        return new Path64(4) { ToClipper(start - s), ToClipper(end - a), ToClipper(end + a), ToClipper(start + s) };
    }

    // From the top of the circle clockwise; a smooth cap closes at 360°, a coarse one stops at 350°.
    static Path64 cap(Vector2 point, bool smooth, float radius)
    {
        float step = smooth ? s_smoothCapStep : s_capStep;
        int count = (int)(360f / step);
        var path = new Path64(count + 1);
        for (int k = 0; k <= count; k++)
            path.Add(ToClipper(point - new Vector2(0, -radius).Rotate(-k * step)));
        return path;
    }
}
