using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Plorvex.Engine;

/// <summary>
/// The scene's physics on Aether.Physics2D. Scene transforms are pushed into the bodies before each
/// step and moving bodies are written back after it. Contacts are collected during the step and
/// handed to components after it, per pair of colliders, so handlers may create and destroy freely.
/// </summary>
public sealed class PhysicsWorld
{
    internal readonly World World;
    readonly Body m_ground;
    readonly List<Rigidbody> m_bodies = new();
    readonly List<Collider> m_staticColliders = new();
    readonly List<Collider> m_dirty = new();
    readonly List<Collider> m_rescaled = new();
    readonly List<HingeJoint> m_dirtyJoints = new();
    readonly List<HingeJoint> m_jointScratch = new();
    readonly List<Rigidbody> m_massDirty = new();
    readonly List<ContactEvent> m_events = new();
    readonly List<ContactEvent> m_delivering = new();
    readonly Dictionary<long, int> m_pairTouches = new();
    readonly List<Shape> m_shapeScratch = new();
    readonly List<Collider> m_colliderScratch = new();
    readonly List<Component> m_receivers = new();
    readonly ShapeOverlap m_overlap = new();
    readonly SensorContacts m_sensors;
    readonly ContinuousCollision m_continuous;
    bool m_stepping;

    /// <summary>
    /// Snapshot of a contact, taken in the callback because the engine reuses its contact objects
    /// and the bodies move on before delivery. For an end event the fields after Begin stay zero.
    /// </summary>
    struct ContactEvent
    {
        public Collider A, B;
        public bool Begin;
        public Vector2 Normal, P0, P1, VelocityA, VelocityB;
        public int PointCount;
    }

    public PhysicsWorld()
    {
        World = new World(new AVector2(0f, -9.81f));
        m_ground = World.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        World.ContactManager.BeginContact = onBegin;
        World.ContactManager.EndContact = onEnd;
        m_sensors = new SensorContacts(World, m_overlap, recordTrigger);
        m_continuous = new ContinuousCollision(World);
        fillContactPool(World.ContactManager, s_pooledContacts);
        m_queryPoint = queryPoint;
        m_queryCircle = queryCircle;
        m_rayCallback = rayCallback;
        m_rayAllCallback = rayAllCallback;
    }

    /// <summary>Contacts made ahead for each world: the physics engine keeps ended contacts for reuse but makes new ones while a scene has more than ever before.</summary>
    const int s_pooledContacts = 256;

    static void fillContactPool(ContactManager contacts, int count)
    {
        ContactListHead pool = contactPool(contacts);
        for (int i = 0; i < count; i++)
        {
            // As the engine returns an ended contact: pushed on the front of its pool.
            Contact c = newContact(null, 0, null, 0);
            setNext(c, pool.Next);
            setNext(pool, c);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref readonly ContactListHead contactPool(ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void setNext(Contact contact, Contact next);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern Contact newContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    /// <summary>
    /// applyGravityScales reads this value again in each step, so bodies with their own gravity
    /// scale follow a change too.
    /// </summary>
    public Vector2 Gravity { get => World.Gravity.ToN(); set => World.Gravity = value.ToA(); }

    /// <summary>
    /// Counts engine bodies, not Rigidbody components: the ground body and the static bodies of
    /// lone colliders are included, so an empty scene already gives 1.
    /// </summary>
    public int BodyCount => World.BodyList.Count;

    /// <summary>A body farther than this from the origin on either axis (world units, a level is about 30 wide) is gone for good.</summary>
    public const float LostDistance = 10000f;

    // ---- registration -------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        // Makes a repeated call harmless; a second body would leave the first one orphaned in the
        // world.
        if (rb.Body != null) return;
        Vector2 p = rb.Transform.Position2D;
        rb.Body = World.CreateBody(p.ToA(), rb.Transform.Rotation * MathF.PI / 180f, Rigidbody.toAether(rb.BodyType));
        rb.Body.Tag = rb;
        rb.ApplySettings();
        // The body was just created at this pose, so the next pushTransforms has nothing to do for
        // it.
        rb.SyncedVersion = rb.Transform.Version;
        m_bodies.Add(rb);
        // Colliders below were static or rode on a body further up; the rebuild lets them find
        // this nearer one.
        markSubtreeDirty(rb.GameObject);
        foreach (HingeJoint j in jointsOn(rb.GameObject)) MarkJointDirty(j);
    }

    static IEnumerable<HingeJoint> jointsOn(GameObject o)
    {
        var list = new List<HingeJoint>();
        o.GetComponents(list);
        return list;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        foreach (HingeJoint j in jointsOn(rb.GameObject)) RemoveJoint(j);
        Body body = rb.Body;
        // Colliders riding on this body fall back to the next body up, or become static. A concave
        // collider owns several fixtures and detaching it removes them all, so the colliders are
        // gathered first and the fixture list is not walked while it shrinks.
        m_colliderScratch.Clear();
        foreach (Fixture f in body.FixtureList)
            if (f.Tag is Collider c && !m_colliderScratch.Contains(c)) m_colliderScratch.Add(c);
        foreach (Collider c in m_colliderScratch) { detach(c); MarkDirty(c); }
        m_colliderScratch.Clear();
        m_sensors.RemoveBody(body);
        World.Remove(body);
        rb.Body = null;
        m_bodies.Remove(rb);
        markSubtreeDirty(rb.GameObject);
    }

    internal void AddCollider(Collider c)
    {
        // Set before marking, since MarkDirty ignores a collider that is not registered.
        c.Registered = true;
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        detach(c);
        c.Registered = false;
        m_dirty.Remove(c);
        m_rescaled.Remove(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.Registered || m_dirty.Contains(c)) return;
        m_dirty.Add(c);
    }

    /// <summary>Only the collider's scale changed: its shapes are moved in place if they still match.</summary>
    internal void MarkRescaled(Collider c)
    {
        if (!c.Registered || m_rescaled.Contains(c)) return;
        m_rescaled.Add(c);
    }

    internal void MarkMassDirty(Rigidbody rb) { if (!m_massDirty.Contains(rb)) m_massDirty.Add(rb); }

    internal void MarkJointDirty(HingeJoint j) { if (!m_dirtyJoints.Contains(j)) m_dirtyJoints.Add(j); }

    internal void RemoveJoint(HingeJoint j)
    {
        m_dirtyJoints.Remove(j);
        if (j.Joint == null) return;
        // The engine drops a body's joints together with the body, so the joint may be gone from
        // the world already; then it only has to be forgotten here.
        if (World.JointList.Contains(j.Joint)) World.Remove(j.Joint);
        j.Joint = null;
    }

    /// <summary>
    /// Marks the colliders on the object and its descendants, including those that belong to a
    /// nearer body; rebuilding these merely attaches them to the same body again.
    /// </summary>
    void markSubtreeDirty(GameObject root)
    {
        root.Transform.Walk(t =>
        {
            foreach (Component comp in t.GameObject.Components) if (comp is Collider c) MarkDirty(c);
        });
    }

    /// <summary>Takes the collider out of the world; it keeps its fixtures and own body as spares for its next build.</summary>
    void detach(Collider c)
    {
        if (c.Fixtures.Count > 0)
        {
            c.SpareFixtures.Clear();
            foreach (Fixture f in c.Fixtures)
            {
                if (f.Body != null)
                {
                    m_sensors.RemoveFixture(f);
                    f.Body.Remove(f);
                }
                c.SpareFixtures.Add(f);
            }
            c.Fixtures.Clear();
        }
        if (c.OwnBody != null)
        {
            m_sensors.RemoveBody(c.OwnBody);
            World.Remove(c.OwnBody);
            c.SpareBody = c.OwnBody;
            c.OwnBody = null;
            m_staticColliders.Remove(c);
        }
        c.Attached = null;
    }

    // ---- synchronisation ----------------------------------------------------------------------

    /// <summary>Builds what changed and moves bodies to their transforms; queries and reads call this first.</summary>
    public void EnsureSynced()
    {
        // The world must not be changed from inside its own step, so a call from a contact
        // callback leaves the pending work for later.
        if (m_stepping) return;
        // Building comes before moving, so that the push sees newly made static bodies.
        rebuildDirty();
        pushTransforms();
    }

    void rebuildDirty()
    {
        for (int i = 0; i < m_rescaled.Count; i++)
        {
            Collider c = m_rescaled[i];
            if (!m_dirty.Contains(c) && !reshape(c)) m_dirty.Add(c);
        }
        m_rescaled.Clear();
        // Bodies first (a collider attaches to one), then colliders, then joints, then mass.
        for (int i = 0; i < m_dirty.Count; i++) rebuild(m_dirty[i]);
        m_dirty.Clear();
        // Building a joint takes it off the dirty list, so the list is walked as a copy.
        m_jointScratch.AddRange(m_dirtyJoints);
        m_dirtyJoints.Clear();
        foreach (HingeJoint j in m_jointScratch) buildJoint(j);
        m_jointScratch.Clear();
        for (int i = 0; i < m_massDirty.Count; i++)
        {
            Rigidbody rb = m_massDirty[i];
            if (rb.Body == null) continue;
            if (rb.UseAutoMass) rb.Body.ResetMassData();
            else if (rb.ManualMass > 0f) rb.Body.Mass = rb.ManualMass;
            if (rb.CustomCenter is Vector2 centre) rb.Body.LocalCenter = centre.ToA();
        }
        m_massDirty.Clear();
    }

    void rebuild(Collider c)
    {
        detach(c);
        if (!c.IsActiveAndEnabled) return;
        Rigidbody? rb = null;
        for (Transform? t = c.Transform; t != null && rb == null; t = t.Parent)
        {
            Rigidbody? candidate = t.GameObject.GetComponent<Rigidbody>();
            if (candidate != null && candidate.Body != null) rb = candidate;
        }
        Body body;
        Matrix3x2 toBody;
        if (rb != null)
        {
            body = rb.Body!;
            toBody = c.Transform.LocalToWorld * frameInverse(rb.Transform);
        }
        else
        {
            body = ownBody(c, c.Transform.Position2D.ToA(), c.Transform.Rotation * MathF.PI / 180f);
            body.IgnoreCCD = !m_fixedCcd;
            body.Tag = c;
            c.OwnBody = body;
            c.SyncedVersion = c.Transform.Version;
            m_staticColliders.Add(c);
            toBody = c.Transform.LocalToWorld * frameInverse(c.Transform);
        }
        c.Attached = rb;
        Vector2 scale = c.Transform.LossyScale;
        // The spare fixtures are added in the same order, with the same shapes, as new ones would be.
        bool reuse = c.SpareFixtures.Count > 0 && c.TryReshape(c.SpareFixtures, toBody, scale);
        if (!reuse)
        {
            c.SpareFixtures.Clear();
            m_shapeScratch.Clear();
            c.CreateShapes(toBody, scale, m_shapeScratch);
        }
        int count = reuse ? c.SpareFixtures.Count : m_shapeScratch.Count;
        for (int i = 0; i < count; i++)
        {
            Fixture f;
            if (reuse) body.Add(f = c.SpareFixtures[i]);
            else f = body.CreateFixture(m_shapeScratch[i]);
            configure(f, c);
            c.Fixtures.Add(f);
        }
        c.SpareFixtures.Clear();
        m_shapeScratch.Clear();
        if (rb != null) MarkMassDirty(rb);
        body.Awake = true;
    }

    /// <summary>A fixed body for a collider without a rigid body: the one it had before if it has one.</summary>
    Body ownBody(Collider c, AVector2 position, float rotation)
    {
        Body? spare = c.SpareBody;
        if (spare == null) return World.CreateBody(position, rotation, BodyType.Static);
        c.SpareBody = null;
        // As the physics engine makes a new one: pose first, then into the world.
        spare.Position = position;
        spare.Rotation = rotation;
        World.Add(spare);
        return spare;
    }

    static void configure(Fixture f, Collider c)
    {
        int layer = c.GameObject.Layer;
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.SharedMaterial?.Friction ?? 0.4f;
        f.Restitution = c.SharedMaterial?.Bounciness ?? 0f;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)Layers.CollisionMask(layer);
    }

    bool reshape(Collider c)
    {
        if (!c.IsActiveAndEnabled || c.Fixtures.Count == 0) return false;
        // Only a moving body refreshes its fixtures' bounds in the step; anything else is rebuilt.
        Rigidbody? rb = c.Attached;
        if (rb?.Body == null || rb.Body.BodyType != BodyType.Dynamic || c.Fixtures[0].Body != rb.Body) return false;
        Matrix3x2 toBody = c.Transform.LocalToWorld * frameInverse(rb.Transform);
        if (!c.TryReshape(c.Fixtures, toBody, c.Transform.LossyScale)) return false;
        MarkMassDirty(rb);
        rb.Body.Awake = true;
        return true;
    }

    /// <summary>Inverse of the body frame of a transform: its world position and rotation, without scale.</summary>
    static Matrix3x2 frameInverse(Transform t)
    {
        Vector2 p = t.Position2D;
        Matrix3x2 frame = Matrix3x2.CreateRotation(t.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p);
        Matrix3x2.Invert(frame, out Matrix3x2 inv);
        return inv;
    }

    void buildJoint(HingeJoint j)
    {
        RemoveJoint(j);
        if (!j.IsActiveAndEnabled || j.Body?.Body == null) return;
        // The anchor is turned into world coordinates, which the final argument of the constructor
        // announces to the engine.
        Vector2 anchor = j.Transform.TransformPoint(j.Anchor);
        j.Joint = new RevoluteJoint(m_ground, j.Body.Body, anchor.ToA(), true) { CollideConnected = j.EnableCollision };
        World.Add(j.Joint);
        // Joint settings can be set only now that an engine joint exists.
        j.apply();
    }

    void pushTransforms()
    {
        for (int i = 0; i < m_bodies.Count; i++)
        {
            Rigidbody rb = m_bodies[i];
            Transform t = rb.Transform;
            // Equal versions mean that the transform has not been changed since body and transform
            // last agreed, so the engine's pose stands and a sleeping body is not disturbed.
            if (t.Version == rb.SyncedVersion || rb.Body == null) continue;
            rb.Body.SetTransform(t.Position2D.ToA(), t.Rotation * MathF.PI / 180f);
            rb.Body.Awake = true;
            rb.SyncedVersion = t.Version;
        }
        for (int i = 0; i < m_staticColliders.Count; i++)
        {
            Collider c = m_staticColliders[i];
            Transform t = c.Transform;
            if (t.Version == c.SyncedVersion || c.OwnBody == null) continue;
            c.OwnBody.SetTransform(t.Position2D.ToA(), t.Rotation * MathF.PI / 180f);
            c.SyncedVersion = t.Version;
        }
    }

    void pullTransforms()
    {
        for (int i = 0; i < m_bodies.Count; i++)
        {
            Rigidbody rb = m_bodies[i];
            Body? b = rb.Body;
            if (b == null || b.BodyType == BodyType.Static || !b.Awake || !b.Enabled) continue;
            Transform t = rb.Transform;
            Vector3 old = t.Position;
            AVector2 p = b.Position;
            if (!(MathF.Abs(p.X) <= LostDistance && MathF.Abs(p.Y) <= LostDistance) || !float.IsFinite(b.Rotation))
            {
                // Blown up (a non-finite position) or fallen out of the world for good: it would only
                // poison contacts and draw calls from now on.
                Log.Warning($"{rb.GameObject.Name} left the world (at {p.X}, {p.Y}) and was removed");
                m_sensors.RemoveBody(b);
                b.Enabled = false;
                Component.Destroy(rb.GameObject);
                continue;
            }
            t.Position = new Vector3(p.X, p.Y, old.Z);
            t.Rotation = b.Rotation * 180f / MathF.PI;
            rb.SyncedVersion = t.Version;
        }
    }

    /// <summary>Gravity for bodies whose scale differs from 1 (the physics engine has no per-body scale).</summary>
    void applyGravityScales()
    {
        AVector2 g = World.Gravity;
        for (int i = 0; i < m_bodies.Count; i++)
        {
            Rigidbody rb = m_bodies[i];
            // Bodies at scale 1 get gravity from the engine. The others have IgnoreGravity set, so
            // the force below is their whole gravity: mass 2 at scale 0.5 gets -9.81, which
            // accelerates it at half the normal rate.
            if (rb.GravityScale == 1f || rb.Body == null || rb.Body.BodyType != BodyType.Dynamic) continue;
            rb.Body.ApplyForce(g * (rb.Body.Mass * rb.GravityScale));
        }
    }

    /// <summary>Bodies moved with <see cref="Rigidbody.MovePosition"/> get the velocity that reaches the point this step.</summary>
    void applyMoves(float dt)
    {
        AVector2 g = World.Gravity;
        for (int i = 0; i < m_bodies.Count; i++)
        {
            Rigidbody rb = m_bodies[i];
            if (rb.PendingMove is not Vector2 target || rb.Body == null) continue;
            rb.PendingMove = null;
            Body b = rb.Body;
            b.LinearVelocity = (target.ToA() - b.Position) * (1f / dt);
            b.AngularVelocity = 0f;
            if (b.BodyType == BodyType.Dynamic && !b.IgnoreGravity) b.ApplyForce(g * -b.Mass);
        }
    }

    internal void Step(float dt)
    {
        EnsureSynced();
        applyGravityScales();
        applyMoves(dt);
        updateFixedCcd(dt);
        m_sensors.BeforeStep();
        m_stepping = true;
        try
        {
            World.Step(dt);
            m_continuous.Solve(dt);
        }
        finally { m_stepping = false; }
        pullTransforms();
    }

    // ---- continuous collision -----------------------------------------------------------------

    // Whether fixed bodies take part in continuous collision (time of impact) this step.
    bool m_fixedCcd = true;

    /// <summary>
    /// Continuous collision against fixed bodies only matters while a body could move far in a step.
    /// While every awake dynamic body is pinned by a hinge (the engine's joints all pin a body to the
    /// world) or at rest, fixed bodies leave it out: the physics engine would test each of their
    /// contacts with a moving body every step and find nothing. A body that
    /// starts to move turns it back on before its step.
    /// </summary>
    void updateFixedCcd(float dt)
    {
        bool needed = false;
        for (int i = 0; i < m_bodies.Count && !needed; i++)
        {
            Body? b = m_bodies[i].Body;
            if (b == null || b.BodyType != BodyType.Dynamic || !b.Awake || !b.Enabled || b.JointList != null) continue;
            needed = !atRest(b, dt);
        }
        if (needed == m_fixedCcd) return;
        m_fixedCcd = needed;
        foreach (Body b in World.BodyList) if (b.BodyType == BodyType.Static) b.IgnoreCCD = !needed;
    }

    /// <summary>Whether no point of the body moves by the physics' linear slop in a step at its present speed.</summary>
    static bool atRest(Body b, float dt)
    {
        AVector2 centre = b.WorldCenter;
        float reach = 0f;
        foreach (Fixture f in b.FixtureList)
            for (int child = 0; child < f.ProxyCount; child++)
            {
                f.GetAABB(out AABB box, child);
                float x = MathF.Max(MathF.Abs(box.LowerBound.X - centre.X), MathF.Abs(box.UpperBound.X - centre.X));
                float y = MathF.Max(MathF.Abs(box.LowerBound.Y - centre.Y), MathF.Abs(box.UpperBound.Y - centre.Y));
                reach = MathF.Max(reach, MathF.Sqrt(x * x + y * y));
            }
        return (b.LinearVelocity.Length() + MathF.Abs(b.AngularVelocity) * reach) * dt < nkast.Aether.Physics2D.Settings.LinearSlop;
    }

    // ---- contacts -----------------------------------------------------------------------------

    bool onBegin(Contact contact)
    {
        record(contact, true);
        // True keeps the contact enabled; false would let the two fixtures pass through each
        // other.
        return true;
    }

    void onEnd(Contact contact) => record(contact, false);

    /// <summary>A trigger contact (kept by <see cref="SensorContacts"/>), recorded as the physics engine's own report of it would be: it has no points.</summary>
    void recordTrigger(Fixture fa, Fixture fb, bool begin)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b || a == b) return;
        var e = new ContactEvent { A = a, B = b, Begin = begin };
        if (begin)
        {
            e.PointCount = 1;
            e.VelocityA = fa.Body.GetLinearVelocityFromWorldPoint(AVector2.Zero).ToN();
            e.VelocityB = fb.Body.GetLinearVelocityFromWorldPoint(AVector2.Zero).ToN();
        }
        m_events.Add(e);
    }

    /// <summary>Changes a body's type: its contacts end, as they do in the physics engine.</summary>
    internal void SetBodyType(Body body, BodyType type)
    {
        if (body.BodyType == type) return;
        m_sensors.RemoveBody(body);
        body.BodyType = type;
    }

    void record(Contact contact, bool begin)
    {
        // Fixtures without a collider tag and contacts of a collider with itself are not reported.
        if (contact.FixtureA?.Tag is not Collider a || contact.FixtureB?.Tag is not Collider b || a == b) return;
        var e = new ContactEvent { A = a, B = b, Begin = begin };
        if (begin)
        {
            contact.GetWorldManifold(out AVector2 normal, out var points);
            e.Normal = normal.ToN();
            // Sensors produce no manifold points, so at least one is claimed; with a single point
            // P1 repeats P0.
            e.PointCount = Math.Max(1, contact.Manifold.PointCount);
            e.P0 = points[0].ToN();
            e.P1 = e.PointCount > 1 ? points[1].ToN() : e.P0;
            // Velocities are taken at the first touch point now, because the solver may have
            // changed them by the time of delivery.
            e.VelocityA = contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(points[0]).ToN();
            e.VelocityB = contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(points[0]).ToN();
        }
        m_events.Add(e);
    }

    /// <summary>
    /// Same key whichever way round the pair comes: the smaller id fills the upper 32 bits. Ids 3
    /// and 7 give 3 * 2^32 + 7 = 12884901895 in both orders.
    /// </summary>
    static long pairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Hands the contacts of the last step (and of removals since) to the components.</summary>
    internal void DeliverContacts()
    {
        if (m_events.Count == 0) return;
        m_delivering.Clear();
        // Works on a copy, so a handler that destroys a collider can queue new end events; those
        // wait for the next call. A handler must not call this method itself, as that would clear
        // the list being walked.
        m_delivering.AddRange(m_events);
        m_events.Clear();
        foreach (ContactEvent e in m_delivering)
        {
            long key = pairKey(e.A, e.B);
            m_pairTouches.TryGetValue(key, out int touches);
            if (e.Begin)
            {
                m_pairTouches[key] = touches + 1;
                // Colliders made of several pieces touch several times, but components hear of the
                // first touch and the last parting. Two begins and two ends count 1, 2, 1, 0:
                // enter at the first, exit at the last.
                if (touches == 0) deliver(e, true);
            }
            else if (touches > 0)
            {
                // The entry is removed before the handlers run. An end for a pair without an entry
                // is ignored.
                if (touches == 1) { m_pairTouches.Remove(key); deliver(e, false); }
                else m_pairTouches[key] = touches - 1;
            }
        }
        m_delivering.Clear();
    }

    void deliver(in ContactEvent e, bool begin)
    {
        // One trigger in the pair is enough to make it a trigger contact for both sides.
        bool trigger = e.A.IsTrigger || e.B.IsTrigger;
        if (trigger)
        {
            sendTrigger(e.A, e.B, begin);
            sendTrigger(e.B, e.A, begin);
            return;
        }
        sendCollision(e.A, e.B, e, false, begin);
        sendCollision(e.B, e.A, e, true, begin);
    }

    void sendTrigger(Collider self, Collider other, bool enter)
    {
        if (self.Destroyed && self.GameObject.Destroyed) return;
        collectReceivers(self);
        foreach (Component c in m_receivers)
        {
            // Checked right before the call, since an earlier handler in this loop may have
            // destroyed the component. An exception is logged and the remaining receivers still
            // get their call.
            if (!c.EnableCalled || c.Destroyed) continue;
            try { if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} on {c.GameObject.Name}: {ex}"); }
        }
    }

    readonly Collision m_collision = new();

    void sendCollision(Collider self, Collider other, in ContactEvent e, bool selfIsB, bool enter)
    {
        if (self.GameObject.Destroyed) return;
        collectReceivers(self);
        if (m_receivers.Count == 0) return;
        // One record serves every call: a contact allocates nothing.
        Collision collision = m_collision;
        collision.Collider = other;
        collision.OtherCollider = self;
        collision.Normal = selfIsB ? -e.Normal : e.Normal;
        collision.Point0 = e.P0;
        collision.Point1 = e.P1;
        collision.PointCount = e.PointCount;
        collision.RelativeVelocity = selfIsB ? e.VelocityA - e.VelocityB : e.VelocityB - e.VelocityA;
        foreach (Component c in m_receivers)
        {
            if (!c.EnableCalled || c.Destroyed) continue;
            try { if (enter) c.OnCollisionEnter(collision); else c.OnCollisionExit(collision); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} on {c.GameObject.Name}: {ex}"); }
        }
    }

    /// <summary>The components told of a contact: those on the collider's object and on its body's object.</summary>
    void collectReceivers(Collider self)
    {
        m_receivers.Clear();
        // Copied because handlers may add or remove components while the loop runs.
        m_receivers.AddRange(self.GameObject.Components);
        GameObject? bodyObj = self.Attached?.GameObject;
        if (bodyObj != null && bodyObj != self.GameObject && !bodyObj.Destroyed) m_receivers.AddRange(bodyObj.Components);
    }

    // ---- queries ------------------------------------------------------------------------------

    readonly QueryReportFixtureDelegate m_queryPoint, m_queryCircle;
    readonly RayCastReportFixtureDelegate m_rayCallback;
    /// <summary>
    /// Arguments and results of the running query, shared between the public methods and the
    /// callbacks below.
    /// </summary>
    AVector2 m_qPoint;
    int m_qMask;
    bool m_qTriggers;
    List<Collider>? m_qResults;
    Collider? m_qFirst;
    CircleShape m_qCircle = new(1f, 1f);
    ATransform m_qCircleXf;
    RaycastHit? m_rayHit;
    float m_rayLength;

    bool passes(Fixture f, out Collider c)
    {
        c = (f.Tag as Collider)!;
        if (c == null || (!m_qTriggers && f.IsSensor)) return false;
        // The default mask ~0 has every bit set and lets all layers through.
        return (m_qMask & (1 << c.GameObject.Layer)) != 0;
    }

    bool addResult(Collider c)
    {
        // Without a list the query wants a single hit: false stops the engine at the first one it
        // reports, which need not be the nearest. With a list the search goes on, and a collider
        // with several fixtures is entered once.
        if (m_qResults == null) { m_qFirst = c; return false; }
        if (!m_qResults.Contains(c)) m_qResults.Add(c);
        return true;
    }

    bool queryPoint(Fixture f)
    {
        // The engine only compared bounding boxes, so the exact shape is tested here. True means
        // carry on searching.
        if (!passes(f, out Collider c) || !f.TestPoint(ref m_qPoint)) return true;
        return addResult(c);
    }

    bool queryCircle(Fixture f)
    {
        if (!passes(f, out Collider c)) return true;
        f.Body.GetTransform(out ATransform xf);
        for (int child = 0; child < f.Shape.ChildCount; child++)
            if (m_overlap.Test(m_qCircle, 0, ref m_qCircleXf, f.Shape, child, ref xf))
                return addResult(c);
        return true;
    }

    float rayCallback(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        // -1 tells the engine to ignore this fixture and continue with the ray unshortened.
        if (!passes(f, out Collider c)) return -1f;
        m_rayHit = new RaycastHit(c, point.ToN(), normal.ToN(), fraction * m_rayLength, fraction);
        // Returning the fraction cuts the ray at this hit, so a later report can only be nearer
        // and the last one stored wins. On a ray of length 10, hits at 0.8 and then 0.3 leave the
        // one at distance 3.
        return fraction;
    }

    /// <summary>The first collider (on a layer of <paramref name="layerMask"/>) that contains the point.</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = ~0, bool includeTriggers = true)
    {
        EnsureSynced();
        m_qPoint = point.ToA(); m_qMask = layerMask; m_qTriggers = includeTriggers; m_qResults = null; m_qFirst = null;
        // A tiny box around the point selects candidates; queryPoint then decides.
        var box = new AABB(m_qPoint - new AVector2(0.001f), m_qPoint + new AVector2(0.001f));
        World.QueryAABB(m_queryPoint, ref box);
        return m_qFirst;
    }

    public int OverlapPointAll(Vector2 point, List<Collider> results, int layerMask = ~0, bool includeTriggers = true)
    {
        EnsureSynced();
        results.Clear();
        m_qPoint = point.ToA(); m_qMask = layerMask; m_qTriggers = includeTriggers; m_qResults = results;
        var box = new AABB(m_qPoint - new AVector2(0.001f), m_qPoint + new AVector2(0.001f));
        World.QueryAABB(m_queryPoint, ref box);
        // Lets go of the caller's list once the query is done.
        m_qResults = null;
        return results.Count;
    }

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = ~0, bool includeTriggers = true)
    {
        EnsureSynced();
        prepareCircle(center, radius, layerMask, includeTriggers, null);
        var box = new AABB(center.ToA() - new AVector2(radius), center.ToA() + new AVector2(radius));
        World.QueryAABB(m_queryCircle, ref box);
        return m_qFirst;
    }

    public int OverlapCircleAll(Vector2 center, float radius, List<Collider> results, int layerMask = ~0, bool includeTriggers = true)
    {
        EnsureSynced();
        results.Clear();
        prepareCircle(center, radius, layerMask, includeTriggers, results);
        var box = new AABB(center.ToA() - new AVector2(radius), center.ToA() + new AVector2(radius));
        World.QueryAABB(m_queryCircle, ref box);
        m_qResults = null;
        return results.Count;
    }

    void prepareCircle(Vector2 center, float radius, int mask, bool triggers, List<Collider>? results)
    {
        // Keeps the test shape from shrinking to a point when the radius is zero.
        m_qCircle.Radius = MathF.Max(radius, 1e-4f);
        m_qCircleXf = new ATransform(center.ToA(), 0f);
        m_qMask = mask; m_qTriggers = triggers; m_qResults = results; m_qFirst = null;
    }

    RaycastHit[]? m_multiHits;
    int m_multiCount;
    readonly RayCastReportFixtureDelegate m_rayAllCallback;

    float rayAllCallback(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (!passes(f, out Collider c)) return -1f;
        if (m_multiCount >= m_multiHits!.Length) return 0f;
        m_multiHits[m_multiCount++] = new RaycastHit(c, point.ToN(), normal.ToN(), fraction * m_rayLength, fraction);
        return 1f;
    }

    /// <summary>
    /// Every collider the ray crosses, in no particular order, into <paramref name="results"/> (at most its
    /// length); returns how many. Nothing is allocated.
    /// </summary>
    public int RaycastNonAlloc(Vector2 origin, Vector2 direction, float distance, RaycastHit[] results, int layerMask = ~0, bool includeTriggers = true)
    {
        EnsureSynced();
        if (direction == Vector2.Zero || !(distance > 0f) || results.Length == 0) return 0;
        Vector2 end = origin + Vector2.Normalize(direction) * distance;
        m_qMask = layerMask; m_qTriggers = includeTriggers; m_rayLength = distance; m_multiHits = results; m_multiCount = 0;
        World.RayCast(m_rayAllCallback, origin.ToA(), end.ToA());
        m_multiHits = null;
        return m_multiCount;
    }

    /// <summary>The nearest collider hit by the ray from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0, bool includeTriggers = true)
    {
        EnsureSynced();
        // A zero direction cannot be normalized, and the negated comparison also turns away a NaN
        // distance.
        if (direction == Vector2.Zero || !(distance > 0f)) return null;
        // The length of direction does not matter: from the origin along (3, 4) with distance 10
        // the ray ends at (6, 8).
        Vector2 end = origin + Vector2.Normalize(direction) * distance;
        m_qMask = layerMask; m_qTriggers = includeTriggers; m_rayHit = null; m_rayLength = distance;
        World.RayCast(m_rayCallback, origin.ToA(), end.ToA());
        return m_rayHit;
    }
}
