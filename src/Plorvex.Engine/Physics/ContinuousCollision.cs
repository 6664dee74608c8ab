using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Plorvex.Engine;

/// <summary>
/// The physics engine's continuous collision (time of impact) pass, step for step the same as its own,
/// without the garbage: the engine's pass builds two distance proxies (a vertex array each) for every
/// candidate contact of every step, and an array for every impact it solves. This one fills the
/// proxies in place and makes no arrays. The engine's own pass is switched off for every world
/// (<see cref="nkast.Aether.Physics2D.Settings.ContinuousPhysics"/>; every world of the game steps
/// through <see cref="PhysicsWorld"/>), and this runs right after the world's step, still locked.
/// </summary>
internal sealed class ContinuousCollision
{
    static ContinuousCollision() => nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;

    readonly World m_world;
    readonly ProxyBuffers m_proxies = new();
    TOIInput m_input = new(); // handed by ref, as the engine's own pass does

    public ContinuousCollision(World world)
    {
        m_world = world;
        // The pass works on the world's island at this size: grown here, not at the world's first impact.
        world.Island.Reset(s_islandBodies, s_islandContacts, 0, world.ContactManager);
    }

    // The island sizes the engine's own pass uses.
    const int s_islandBodies = 64, s_islandContacts = 32;

    /// <summary>Runs the pass for a step of <paramref name="dt"/> seconds (after the world's own step).</summary>
    public void Solve(float dt)
    {
        if (dt <= 0f || !m_world.Enabled) return;
        setLocked(m_world, true);
        try { solve(dt); }
        finally { setLocked(m_world, false); }
    }

    void solve(float dt)
    {
        ContactManager contacts = m_world.ContactManager;
        Island island = m_world.Island;
        island.Reset(s_islandBodies, s_islandContacts, 0, contacts);
        if (stepComplete(m_world))
        {
            for (int i = 0; i < m_world.BodyList.Count; i++)
            {
                Body b = m_world.BodyList[i];
                inIsland(b) = false;
                sweep(b).Alpha0 = 0f;
            }
            for (Contact c = contacts.ContactList.Next; c != contacts.ContactList; c = c.Next)
            {
                setIslandFlag(c, false);
                setToiFlag(c, false);
                toiCount(c) = 0;
                toi(c) = 1f;
            }
        }

        while (true)
        {
            // The contact with the earliest time of impact this step.
            Contact? first = null;
            float firstToi = 1f;
            for (Contact c = contacts.ContactList.Next; c != contacts.ContactList; c = c.Next)
            {
                if (!c.Enabled || toiCount(c) > 8) continue;
                float t;
                if (toiFlag(c)) t = toi(c);
                else
                {
                    Fixture fA = c.FixtureA, fB = c.FixtureB;
                    if (fA.IsSensor || fB.IsSensor) continue;
                    Body bA = fA.Body, bB = fB.Body;
                    BodyType typeA = bA.BodyType, typeB = bB.BodyType;
                    bool activeA = bA.Awake && typeA != BodyType.Static;
                    bool activeB = bB.Awake && typeB != BodyType.Static;
                    if (!activeA && !activeB) continue;
                    bool bulletA = (bA.IsBullet || typeA != BodyType.Dynamic) && !bA.IgnoreCCD;
                    bool bulletB = (bB.IsBullet || typeB != BodyType.Dynamic) && !bB.IgnoreCCD;
                    if (!bulletA && !bulletB) continue;

                    // Bring both sweeps to the same moment.
                    ref Sweep sA = ref sweep(bA);
                    ref Sweep sB = ref sweep(bB);
                    float alpha = sA.Alpha0;
                    if (sA.Alpha0 < sB.Alpha0) { alpha = sB.Alpha0; sA.Advance(alpha); }
                    else if (sB.Alpha0 < sA.Alpha0) { alpha = sA.Alpha0; sB.Advance(alpha); }

                    m_proxies.Fill(ref m_input.ProxyA, 0, fA.Shape, c.ChildIndexA);
                    m_proxies.Fill(ref m_input.ProxyB, 1, fB.Shape, c.ChildIndexB);
                    m_input.SweepA = sA;
                    m_input.SweepB = sB;
                    m_input.TMax = 1f;
                    TimeOfImpact.CalculateTimeOfImpact(out TOIOutput output, ref m_input);
                    t = toi(c) = output.State != TOIOutputState.Touching ? 1f : Math.Min(alpha + (1f - alpha) * output.T, 1f);
                    setToiFlag(c, true);
                }
                if (t < firstToi) { first = c; firstToi = t; }
            }
            if (first == null || 0.9999988f < firstToi) break;

            // Advance the pair to the moment of impact.
            Body a = first.FixtureA.Body, b = first.FixtureB.Body;
            Sweep backupA = sweep(a), backupB = sweep(b);
            advance(a, firstToi);
            advance(b, firstToi);
            update(first, contacts);
            setToiFlag(first, false);
            toiCount(first)++;
            if (!first.Enabled || !first.IsTouching)
            {
                first.Enabled = false;
                sweep(a) = backupA;
                sweep(b) = backupB;
                synchronizeTransform(a);
                synchronizeTransform(b);
                continue;
            }
            a.Awake = true;
            b.Awake = true;

            // An island of the pair and what touches them, solved for the rest of the step.
            island.Clear();
            island.Add(a);
            island.Add(b);
            island.Add(first);
            inIsland(a) = true;
            inIsland(b) = true;
            setIslandFlag(first, true);
            for (int j = 0; j < 2; j++)
            {
                Body body = j == 0 ? a : b;
                if (body.BodyType != BodyType.Dynamic) continue;
                for (ContactEdge? edge = body.ContactList; edge != null; edge = edge.Next)
                {
                    if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity) break;
                    Contact contact = edge.Contact;
                    if (islandFlag(contact)) continue;
                    Body other = edge.Other;
                    if (other.BodyType == BodyType.Dynamic && !body.IsBullet && !other.IsBullet) continue;
                    if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
                    Sweep backup = sweep(other);
                    if (!inIsland(other)) advance(other, firstToi);
                    update(contact, contacts);
                    if (!contact.Enabled || !contact.IsTouching)
                    {
                        sweep(other) = backup;
                        synchronizeTransform(other);
                        continue;
                    }
                    setIslandFlag(contact, true);
                    island.Add(contact);
                    if (inIsland(other)) continue;
                    inIsland(other) = true;
                    if (other.BodyType != BodyType.Static) other.Awake = true;
                    island.Add(other);
                }
            }

            float subDt = (1f - firstToi) * dt;
            s_solveIsland(island, subDt, 1f / subDt, nkast.Aether.Physics2D.Settings.TOIPositionIterations, nkast.Aether.Physics2D.Settings.TOIVelocityIterations, a.IslandIndex, b.IslandIndex);

            for (int k = 0; k < island.BodyCount; k++)
            {
                Body body = island.Bodies[k];
                inIsland(body) = false;
                if (body.BodyType != BodyType.Dynamic) continue;
                synchronizeFixtures(body);
                for (ContactEdge? edge = body.ContactList; edge != null; edge = edge.Next)
                {
                    setToiFlag(edge.Contact, false);
                    setIslandFlag(edge.Contact, false);
                }
            }
            findNewContacts(contacts);
        }
        stepComplete(m_world) = true;
    }

    /// <summary>
    /// The island's impact solve. Its step record is a type of the physics engine's own, out of reach
    /// here, so the call is compiled once: it fills that record as the engine's pass does and calls the solve.
    /// </summary>
    static readonly Action<Island, float, float, int, int, int, int> s_solveIsland = compileSolveIsland();

    static Action<Island, float, float, int, int, int, int> compileSolveIsland()
    {
        Type stepType = typeof(World).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;
        MethodInfo solve = typeof(Island).GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(nameof(Island), "SolveTOI");
        var island = Expression.Parameter(typeof(Island));
        var dt = Expression.Parameter(typeof(float));
        var invDt = Expression.Parameter(typeof(float));
        var positionIterations = Expression.Parameter(typeof(int));
        var velocityIterations = Expression.Parameter(typeof(int));
        var indexA = Expression.Parameter(typeof(int));
        var indexB = Expression.Parameter(typeof(int));
        var step = Expression.Variable(stepType);
        Expression field(string name) => Expression.Field(step, stepType.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(stepType.Name, name));
        var body = Expression.Block(new[] { step },
            Expression.Assign(step, Expression.Default(stepType)),
            Expression.Assign(field("positionIterations"), positionIterations),
            Expression.Assign(field("velocityIterations"), velocityIterations),
            Expression.Assign(field("dt"), dt),
            Expression.Assign(field("inv_dt"), invDt),
            Expression.Assign(field("dtRatio"), Expression.Constant(1f)),
            Expression.Assign(field("warmStarting"), Expression.Constant(false)),
            Expression.Call(island, solve, step, indexA, indexB));
        return Expression.Lambda<Action<Island, float, float, int, int, int, int>>(body, island, dt, invDt, positionIterations, velocityIterations, indexA, indexB).Compile();
    }

    // ---- the physics engine's internals this pass works on (pinned to the Aether version in the project) ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stepComplete")]
    static extern ref bool stepComplete(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IsLocked")]
    static extern void setLocked(World world, bool locked);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    static extern void findNewContacts(ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    static extern ref Sweep sweep(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    static extern ref bool inIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    static extern void advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    static extern void synchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    static extern void synchronizeFixtures(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    static extern ref int toiCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    static extern ref float toi(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    static extern bool toiFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    static extern void setToiFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    static extern bool islandFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    static extern void setIslandFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    static extern void update(Contact contact, ContactManager contacts);
}
