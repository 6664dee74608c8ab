using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Plorvex.Engine;

/// <summary>
/// The contacts of trigger shapes, kept here rather than by the physics engine: the engine would test
/// each of them every step that either side is awake, with an overlap test that allocates. They are
/// made, kept, tested and ended as the engine does it: the same broad-phase pairs at the same moments
/// (its pair handler is wrapped), the same filters, walked newest first, the same exact test, so a
/// trigger reports what it did before. Only the order of the reports differs: those of triggers come
/// before those of solid contacts from the same step or the same removal.
/// </summary>
internal sealed class SensorContacts
{
    struct Pair
    {
        public Fixture A, B;
        public int ChildA, ChildB;
        public bool Touching;
    }

    readonly World m_world;
    readonly BroadphaseDelegate m_enginePairs;
    readonly ShapeOverlap m_overlap;
    readonly Action<Fixture, Fixture, bool> m_report;
    // Oldest first, walked from the end: the engine puts a new contact at the head of its list.
    readonly List<Pair> m_pairs = new();

    /// <param name="report">Told of each trigger contact that begins (true) or ends (false).</param>
    public SensorContacts(World world, ShapeOverlap overlap, Action<Fixture, Fixture, bool> report)
    {
        m_world = world;
        m_overlap = overlap;
        m_report = report;
        m_enginePairs = world.ContactManager.OnBroadphaseCollision;
        world.ContactManager.OnBroadphaseCollision = onPair;
    }

    /// <summary>
    /// What the engine's step does first for its contacts, done here for the trigger pairs: the pairs of
    /// shapes added since the last step are found, then each pair is tested where either body is awake.
    /// </summary>
    public void BeforeStep()
    {
        ref bool newFixture = ref worldHasNewFixture(m_world);
        if (newFixture)
        {
            findNewContacts(m_world.ContactManager);
            newFixture = false;
        }
        IBroadPhase broadPhase = m_world.ContactManager.BroadPhase;
        for (int i = m_pairs.Count - 1; i >= 0; i--)
        {
            Pair p = m_pairs[i];
            Body a = p.A.Body, b = p.B.Body;
            if (!a.Enabled || !b.Enabled) continue;
            if (!(a.Awake && a.BodyType != BodyType.Static) && !(b.Awake && b.BodyType != BodyType.Static)) continue;
            if (!broadPhase.TestOverlap(p.A.Proxies[p.ChildA].ProxyId, p.B.Proxies[p.ChildB].ProxyId))
            {
                end(i);
                continue;
            }
            a.GetTransform(out ATransform xfA);
            b.GetTransform(out ATransform xfB);
            bool touching = m_overlap.Test(p.A.Shape, p.ChildA, ref xfA, p.B.Shape, p.ChildB, ref xfB);
            if (touching == p.Touching) continue;
            p.Touching = touching;
            m_pairs[i] = p;
            m_report(p.A, p.B, touching);
        }
    }

    /// <summary>Before a fixture leaves its body: its pairs end.</summary>
    public void RemoveFixture(Fixture f)
    {
        for (int i = m_pairs.Count - 1; i >= 0; i--)
            if (m_pairs[i].A == f || m_pairs[i].B == f) end(i);
    }

    /// <summary>Before a body leaves the world, is switched off or changes type: its pairs end.</summary>
    public void RemoveBody(Body body)
    {
        for (int i = m_pairs.Count - 1; i >= 0; i--)
            if (m_pairs[i].A.Body == body || m_pairs[i].B.Body == body) end(i);
    }

    void end(int i)
    {
        Pair p = m_pairs[i];
        m_pairs.RemoveAt(i);
        if (p.Touching) m_report(p.A, p.B, false);
    }

    /// <summary>The engine's pair handler, with the pairs that involve a trigger shape taken here.</summary>
    void onPair(int proxyA, int proxyB)
    {
        IBroadPhase broadPhase = m_world.ContactManager.BroadPhase;
        FixtureProxy pa = broadPhase.GetProxy(proxyA), pb = broadPhase.GetProxy(proxyB);
        Fixture a = pa.Fixture, b = pb.Fixture;
        if (!a.IsSensor && !b.IsSensor)
        {
            m_enginePairs(proxyA, proxyB);
            return;
        }
        if (a.Body == b.Body || find(a, pa.ChildIndex, b, pb.ChildIndex)) return;
        if (!bodiesCollide(b.Body, a.Body) || !fixturesCollide(a, b)) return;
        // The engine orders a contact's two shapes by their kinds, and reports them in that order.
        ShapeType ta = a.Shape.ShapeType, tb = b.Shape.ShapeType;
        bool keep = (ta >= tb || (ta == ShapeType.Edge && tb == ShapeType.Polygon)) && (tb != ShapeType.Edge || ta != ShapeType.Polygon);
        m_pairs.Add(keep
            ? new Pair { A = a, ChildA = pa.ChildIndex, B = b, ChildB = pb.ChildIndex }
            : new Pair { A = b, ChildA = pb.ChildIndex, B = a, ChildB = pa.ChildIndex });
    }

    bool find(Fixture a, int childA, Fixture b, int childB)
    {
        foreach (Pair p in m_pairs)
            if ((p.A == a && p.B == b && p.ChildA == childA && p.ChildB == childB) || (p.A == b && p.B == a && p.ChildA == childB && p.ChildB == childA))
                return true;
        return false;
    }

    static bool bodiesCollide(Body body, Body other)
    {
        if (body.BodyType != BodyType.Dynamic && other.BodyType != BodyType.Dynamic) return false;
        for (JointEdge? j = body.JointList; j != null; j = j.Next)
            if (j.Other == other && !j.Joint.CollideConnected) return false;
        return true;
    }

    static bool fixturesCollide(Fixture a, Fixture b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    static extern ref bool worldHasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    static extern void findNewContacts(ContactManager contacts);
}
