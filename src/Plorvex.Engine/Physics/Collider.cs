using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Plorvex.Engine;

/// <summary>
/// Base of the colliders. A collider belongs to the nearest rigid body on its object or above it;
/// without one it is a static obstacle of its own. Its shapes are rebuilt lazily before the next
/// physics step or query after anything that changes them.
/// </summary>
public abstract class Collider : Component
{
    static int s_nextId;
    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal readonly List<Fixture> Fixtures = new();
    internal Body? OwnBody;
    // What the collider had in the world before it left: the next build takes them back instead of
    // making new ones, so a collider switched off and on (a reused piece) allocates nothing.
    internal readonly List<Fixture> SpareFixtures = new();
    internal Body? SpareBody;
    internal Rigidbody? Attached;
    internal int SyncedVersion = -1;
    internal bool Registered;

    PhysicsMaterial? m_material;
    bool m_isTrigger;
    float m_density = 1f;

    public PhysicsWorld World => GameObject.Scene.Physics;

    /// <summary>Friction and bounciness; null uses the defaults (friction 0.4, no bounce).</summary>
    public PhysicsMaterial? SharedMaterial { get => m_material; set { m_material = value; MarkDirty(); } }

    /// <summary>A trigger reports overlaps but never pushes.</summary>
    public bool IsTrigger { get => m_isTrigger; set { m_isTrigger = value; MarkDirty(); } }

    public float Density { get => m_density; set { m_density = value; MarkDirty(); } }

    /// <summary>The body this collider is part of, or null when it is a static obstacle.</summary>
    public Rigidbody? AttachedRigidbody { get { if (Registered) World.EnsureSynced(); return Attached; } }

    public void MarkDirty() { if (Registered) World.MarkDirty(this); }

    /// <summary>Adds the shapes in the body's frame: <paramref name="toBody"/> maps this object's local points into it.</summary>
    internal abstract void CreateShapes(Matrix3x2 toBody, Vector2 lossyScale, List<Shape> shapes);

    /// <summary>
    /// Gives the shapes of <paramref name="fixtures"/> in place what <see cref="CreateShapes"/> would make
    /// now (a new scale, a new outline of as many points, a fixture taken back), so no fixture is rebuilt.
    /// False when they no longer match one to one: then they are rebuilt.
    /// </summary>
    internal abstract bool TryReshape(List<Fixture> fixtures, Matrix3x2 toBody, Vector2 lossyScale);

    /// <summary>True when the world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World.EnsureSynced();
        var p = point.ToA();
        foreach (Fixture f in Fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    protected internal override void OnEnable() => World.AddCollider(this);
    protected internal override void OnDisable() => World.RemoveCollider(this);
    protected internal override void OnTransformChanged(bool scaleChanged) { if (scaleChanged && Registered) World.MarkRescaled(this); }
    protected internal override void OnHierarchyChanged() => MarkDirty();
}
