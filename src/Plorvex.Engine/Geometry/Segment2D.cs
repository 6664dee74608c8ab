namespace Plorvex.Engine.Geometry;

/// <summary>Where two segments ab and cd meet: at an end of one lying on the other, or crossing inside both.</summary>
public enum SegmentMeeting { None, AtA, AtB, AtC, AtD, Crossing }

/// <summary>
/// The segment-intersection test, without tolerance: answers are exact while the cross products fit a
/// double's 53 bits, as they do for integer coordinates within ±2^25.
/// </summary>
public static class Segment2D
{
    /// <summary>True when segments ab and cd share at least one point: touching counts, end points included.</summary>
    public static bool Meet(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
        => Meeting(ax, ay, bx, by, cx, cy, dx, dy) != SegmentMeeting.None;

    /// <summary>
    /// How segments ab and cd meet. An end lying on the other segment is reported before a crossing,
    /// so a crossing means both segments pass through a point inside each.
    /// </summary>
    public static SegmentMeeting Meeting(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
    {
        int o1 = Orientation(ax, ay, bx, by, cx, cy), o2 = Orientation(ax, ay, bx, by, dx, dy);
        int o3 = Orientation(cx, cy, dx, dy, ax, ay), o4 = Orientation(cx, cy, dx, dy, bx, by);
        if (o1 == 0 && inBox(ax, ay, bx, by, cx, cy)) return SegmentMeeting.AtC;
        if (o2 == 0 && inBox(ax, ay, bx, by, dx, dy)) return SegmentMeeting.AtD;
        if (o3 == 0 && inBox(cx, cy, dx, dy, ax, ay)) return SegmentMeeting.AtA;
        if (o4 == 0 && inBox(cx, cy, dx, dy, bx, by)) return SegmentMeeting.AtB;
        return o1 != o2 && o3 != o4 ? SegmentMeeting.Crossing : SegmentMeeting.None;
    }

    /// <summary>Which side of the line p→q the point r lies on: 1 left, −1 right (y up), 0 on the line.</summary>
    public static int Orientation(double px, double py, double qx, double qy, double rx, double ry)
        => Math.Sign((qx - px) * (ry - py) - (qy - py) * (rx - px));

    // r within the bounding box of pq: for a point on the line through them, on the segment.
    static bool inBox(double px, double py, double qx, double qy, double rx, double ry)
        => Math.Min(px, qx) <= rx && rx <= Math.Max(px, qx) && Math.Min(py, qy) <= ry && ry <= Math.Max(py, qy);
}
