using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Complex = nkast.Aether.Physics2D.Common.Complex;

namespace Plorvex.Engine;

/// <summary>
/// Casts of a circle through the scene's colliders. The circle moves from its origin along a direction;
/// each collider is reported once, where the circle first touches it: the point on the collider's
/// surface, the surface normal there (pointing back at the circle) and the distance travelled. A
/// collider the circle already overlaps at its origin is reported at distance 0 with its nearest
/// surface point and the way out of it, so a cast that starts inside an object always hits it.
/// </summary>
public static class PhysicsCasts
{
    [ThreadStatic] static List<Fixture>? s_fixtures;
    [ThreadStatic] static QueryReportFixtureDelegate? s_collect;
    [ThreadStatic] static List<RaycastHit>? s_hits;
    static readonly Comparison<RaycastHit> s_nearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The first collider the moving circle touches, or null.</summary>
    public static RaycastHit? CircleCast(this PhysicsWorld world, Vector2 origin, float radius, Vector2 direction, float distance,
        int layerMask = ~0, bool includeTriggers = true)
    {
        List<RaycastHit> hits = s_hits ??= new List<RaycastHit>();
        return CircleCastAll(world, origin, radius, direction, distance, hits, layerMask, includeTriggers) > 0 ? hits[0] : null;
    }

    /// <summary>Every collider the moving circle touches, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public static int CircleCastAll(this PhysicsWorld world, Vector2 origin, float radius, Vector2 direction, float distance,
        List<RaycastHit> results, int layerMask = ~0, bool includeTriggers = true)
    {
        results.Clear();
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !(radius > 0) || !float.IsFinite(radius)) return 0;
        if (!(distance > 0) || !float.IsFinite(distance) || direction == Vector2.Zero || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
        {
            distance = 0;
            direction = Vector2.UnitX;
        }
        Vector2 d = Vector2.Normalize(direction);
        world.EnsureSynced();

        Vector2 end = origin + d * distance;
        Vector2 lo = Vector2.Min(origin, end) - new Vector2(radius), hi = Vector2.Max(origin, end) + new Vector2(radius);
        var box = new AABB(lo.ToA(), hi.ToA());
        List<Fixture> fixtures = s_fixtures ??= new List<Fixture>();
        fixtures.Clear();
        world.World.QueryAABB(s_collect ??= collect, ref box);

        foreach (Fixture f in fixtures)
        {
            if (f.Tag is not Collider c || (!includeTriggers && f.IsSensor) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            f.Body.GetTransform(out ATransform xf);
            Hit? hit = f.Shape switch
            {
                CircleShape circle => castAtCircle(origin, d, distance, radius, ATransform.Multiply(circle.Position, ref xf).ToN(), circle.Radius),
                PolygonShape polygon => castAtPolygon(origin, d, distance, radius, polygon, ref xf),
                _ => null,
            };
            if (hit is not Hit h) continue;
            int existing = indexOf(results, c);
            var result = new RaycastHit(c, h.Point, h.Normal, h.T, distance > 0 ? h.T / distance : 0f);
            if (existing < 0) results.Add(result);
            else if (h.T < results[existing].Distance) results[existing] = result;
        }
        fixtures.Clear();
        results.Sort(s_nearestFirst);
        return results.Count;
    }

    static bool collect(Fixture f)
    {
        s_fixtures!.Add(f);
        return true;
    }

    static int indexOf(List<RaycastHit> hits, Collider c)
    {
        for (int i = 0; i < hits.Count; i++) if (hits[i].Collider == c) return i;
        return -1;
    }

    readonly record struct Hit(float T, Vector2 Point, Vector2 Normal);

    static Hit? castAtCircle(Vector2 c0, Vector2 d, float length, float r, Vector2 centre, float radius)
    {
        Vector2 m = c0 - centre;
        float dist = m.Length();
        float reach = r + radius;
        if (dist < reach)
        {
            Vector2 n = dist > 1e-6f ? m / dist : -d;
            return new Hit(0f, centre + n * radius, n);
        }
        if (length <= 0) return null;
        float? t = enterCircle(m, d, reach);
        if (t is not float tt || tt > length) return null;
        Vector2 normal = Vector2.Normalize(c0 + d * tt - centre);
        return new Hit(tt, centre + normal * radius, normal);
    }

    static Hit? castAtPolygon(Vector2 c0, Vector2 d, float length, float r, PolygonShape shape, ref ATransform xf)
    {
        int n = shape.Vertices.Count;
        if (n < 3) return null;
        Span<Vector2> v = n <= 16 ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> normals = n <= 16 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            v[i] = ATransform.Multiply(shape.Vertices[i], ref xf).ToN();
            AVector2 ln = shape.Normals[i];
            normals[i] = Complex.Multiply(ref ln, ref xf.q).ToN();
        }

        // Where the circle starts: inside (deepest face), touching (nearest surface point), or clear.
        float maxSep = float.NegativeInfinity;
        int face = 0;
        for (int i = 0; i < n; i++)
        {
            float s = Vector2.Dot(normals[i], c0 - v[i]);
            if (s > maxSep) { maxSep = s; face = i; }
        }
        if (maxSep <= 0) return new Hit(0f, c0 - normals[face] * maxSep, normals[face]);
        float best2 = float.PositiveInfinity;
        Vector2 nearest = c0;
        for (int i = 0; i < n; i++)
        {
            Vector2 q = closestOnSegment(c0, v[i], v[(i + 1) % n]);
            float d2 = Vector2.DistanceSquared(c0, q);
            if (d2 < best2) { best2 = d2; nearest = q; }
        }
        if (best2 < r * r)
        {
            float dist = MathF.Sqrt(best2);
            return new Hit(0f, nearest, dist > 1e-6f ? (c0 - nearest) / dist : normals[face]);
        }
        if (length <= 0) return null;

        // Sweep against the polygon grown by r: offset faces and rounded corners.
        Hit? hit = null;
        float bestT = length;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = v[i], b = v[(i + 1) % n], nrm = normals[i];
            float denom = Vector2.Dot(d, nrm);
            if (denom < 0)
            {
                float t = (r - Vector2.Dot(nrm, c0 - a)) / denom;
                if (t >= 0 && t <= bestT)
                {
                    Vector2 centre = c0 + d * t;
                    Vector2 e = b - a;
                    float s = Vector2.Dot(centre - a, e) / e.LengthSquared();
                    if (s >= 0 && s <= 1) { bestT = t; hit = new Hit(t, centre - nrm * r, nrm); }
                }
            }
            float? tc = enterCircle(c0 - a, d, r);
            if (tc is float tv && tv <= bestT)
            {
                bestT = tv;
                hit = new Hit(tv, a, Vector2.Normalize(c0 + d * tv - a));
            }
        }
        return hit;
    }

    // First t ≥ 0 at which a point moving from offset m along unit d comes within reach of the origin.
    static float? enterCircle(Vector2 m, Vector2 d, float reach)
    {
        float b = Vector2.Dot(m, d);
        float c = m.LengthSquared() - reach * reach;
        float disc = b * b - c;
        if (disc < 0) return null;
        float t = -b - MathF.Sqrt(disc);
        return t >= 0 ? t : null;
    }

    static Vector2 closestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 e = b - a;
        float len2 = e.LengthSquared();
        if (len2 <= 0) return a;
        float s = Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f);
        return a + e * s;
    }
}
