using System.Numerics;

namespace Plorvex.Engine;

/// <summary>
/// A polyline built once into quads in its own space: a band per segment, round joins on the outer side
/// of each corner, round caps on open ends, and a thin fringe that fades to transparent along the outer
/// edges (anti-aliasing without multisampling). Triangles are quads whose last corner repeats the third,
/// so the whole line goes to the backend in one batch with the fills.
/// </summary>
public sealed class LineMesh
{
    /// <summary>Four corners per quad.</summary>
    public Vector2[] Corners = Array.Empty<Vector2>();
    /// <summary>Per corner: where along the line it lies (0 start, 1 end), for the colour gradient.</summary>
    public float[] Along = Array.Empty<float>();
    /// <summary>Per corner: 1 on the band, 0 at the fringe's outer edge.</summary>
    public float[] Opacity = Array.Empty<float>();
    public int QuadCount;

    /// <summary>A corner turns by at most this much per wedge of a round join or cap.</summary>
    const float WedgeAngle = MathF.PI / 8f;

    /// <summary>
    /// Rebuilds the quads, reusing the arrays. Widths are full widths; <paramref name="fringe"/> is the
    /// fading edge's width (about a pixel); a hairline still shows a band of half of it.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> points, bool loop, float startWidth, float endWidth, float fringe)
    {
        QuadCount = 0;
        int n = points.Length;
        if (n < 2) return;
        int segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            Vector2 a = xy(points[i]), b = xy(points[(i + 1) % n]);
            float ta = along(i, segments), tb = along(i + 1, segments);
            float ra = halfWidth(startWidth, endWidth, ta, fringe), rb = halfWidth(startWidth, endWidth, tb, fringe);
            Vector2 d = b - a;
            float len = d.Length();
            if (len < 1e-6f) continue;
            Vector2 nrm = new Vector2(-d.Y, d.X) / len;
            band(a, b, nrm, ra, rb, ta, tb, fringe);
            band(a, b, -nrm, ra, rb, ta, tb, fringe);

            // The corner at b, towards the next segment (open lines get a cap instead).
            bool last = i == segments - 1;
            if (!last || loop)
            {
                Vector2 c = xy(points[(i + 2) % n]);
                Vector2 e = c - b;
                float elen = e.Length();
                if (elen < 1e-6f) continue;
                Vector2 next = new Vector2(-e.Y, e.X) / elen;
                float cross = d.X * e.Y - d.Y * e.X;
                // The outer side of a left turn is the right.
                if (cross > 0) arc(b, -nrm, -next, rb, tb, fringe);
                else arc(b, nrm, next, rb, tb, fringe);
            }
        }
        if (!loop)
        {
            Vector2 a = xy(points[0]), a1 = xy(points[1]);
            Vector2 b = xy(points[n - 1]), b0 = xy(points[n - 2]);
            cap(a, a - a1, halfWidth(startWidth, endWidth, 0f, fringe), 0f, fringe);
            cap(b, b - b0, halfWidth(startWidth, endWidth, 1f, fringe), 1f, fringe);
        }
    }

    static Vector2 xy(Vector3 p) => new(p.X, p.Y);
    static float along(int i, int segments) => segments <= 1 ? (i == 0 ? 0f : 1f) : MathF.Min(1f, (float)i / segments);
    // The fringe straddles the line's edge, so the band stops half a fringe short of it.
    static float halfWidth(float start, float end, float t, float fringe) => MathF.Max(fringe * 0.5f, (start + (end - start) * t - fringe) * 0.5f);

    /// <summary>One side of a segment: the half band from the centre line out, and its fringe.</summary>
    void band(Vector2 a, Vector2 b, Vector2 side, float ra, float rb, float ta, float tb, float fringe)
    {
        Vector2 ea = a + side * ra, eb = b + side * rb;
        quad(a, ta, 1f, ea, ta, 1f, eb, tb, 1f, b, tb, 1f);
        if (fringe > 0f) quad(ea, ta, 1f, a + side * (ra + fringe), ta, 0f, b + side * (rb + fringe), tb, 0f, eb, tb, 1f);
    }

    /// <summary>A round cap: half a disc facing <paramref name="outward"/>.</summary>
    void cap(Vector2 centre, Vector2 outward, float r, float t, float fringe)
    {
        float len = outward.Length();
        if (len < 1e-6f) return;
        Vector2 o = outward / len;
        Vector2 side = new(-o.Y, o.X);
        arc(centre, side, o, r, t, fringe);
        arc(centre, o, -side, r, t, fringe);
    }

    /// <summary>A fan around <paramref name="centre"/> from one unit direction to another, the short way round.</summary>
    void arc(Vector2 centre, Vector2 from, Vector2 to, float r, float t, float fringe)
    {
        float angle = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));
        int wedges = (int)MathF.Ceiling(MathF.Abs(angle) / WedgeAngle);
        if (wedges == 0) return;
        float step = angle / wedges;
        (float sin, float cos) = MathF.SinCos(step);
        Vector2 u = from;
        for (int k = 0; k < wedges; k++)
        {
            Vector2 v = k == wedges - 1 ? to : new Vector2(u.X * cos - u.Y * sin, u.X * sin + u.Y * cos);
            Vector2 pu = centre + u * r, pv = centre + v * r;
            quad(centre, t, 1f, pu, t, 1f, pv, t, 1f, pv, t, 1f);
            if (fringe > 0f) quad(pu, t, 1f, centre + u * (r + fringe), t, 0f, centre + v * (r + fringe), t, 0f, pv, t, 1f);
            u = v;
        }
    }

    void quad(Vector2 p0, float t0, float o0, Vector2 p1, float t1, float o1, Vector2 p2, float t2, float o2, Vector2 p3, float t3, float o3)
    {
        int k = QuadCount * 4;
        if (k + 4 > Corners.Length)
        {
            int size = Math.Max(64, Corners.Length * 2);
            Array.Resize(ref Corners, size);
            Array.Resize(ref Along, size);
            Array.Resize(ref Opacity, size);
        }
        Corners[k] = p0; Along[k] = t0; Opacity[k] = o0;
        Corners[k + 1] = p1; Along[k + 1] = t1; Opacity[k + 1] = o1;
        Corners[k + 2] = p2; Along[k + 2] = t2; Opacity[k + 2] = o2;
        Corners[k + 3] = p3; Along[k + 3] = t3; Opacity[k + 3] = o3;
        QuadCount++;
    }
}
