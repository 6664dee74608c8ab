using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Plorvex.Engine;

public enum RigidbodyType { Dynamic, Kinematic, Static }

public enum CollisionDetectionMode { Discrete = 0, Continuous = 1 }

/// <summary>
/// A rigid body. Colliders on this object and on children without a body of their own become part of
/// it. Mass comes from the colliders' areas (density 1) unless <see cref="UseAutoMass"/> is turned off.
/// </summary>
public sealed class Rigidbody : Component
{
    internal Body? Body;
    RigidbodyType m_type = RigidbodyType.Dynamic;
    CollisionDetectionMode m_mode;
    float m_angularDrag = 0.05f, m_drag, m_gravityScale = 1f, m_mass = 1f;
    bool m_useAutoMass = true;
    /// <summary>
    /// Transform version at which transform and body last agreed; a different version makes
    /// pushTransforms move the body.
    /// </summary>
    internal int SyncedVersion = -1;

    public PhysicsWorld World => GameObject.Scene.Physics;

    public RigidbodyType BodyType
    {
        get => m_type;
        set { m_type = value; if (Body != null) World.SetBodyType(Body, toAether(value)); }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => m_mode;
        // Continuous makes the body a bullet, which the engine also sweeps against other moving
        // bodies so that it does not tunnel through them.
        set { m_mode = value; if (Body != null) Body.IsBullet = value == CollisionDetectionMode.Continuous; }
    }

    public float AngularDrag { get => m_angularDrag; set { m_angularDrag = value; if (Body != null) Body.AngularDamping = value; } }
    public float Drag { get => m_drag; set { m_drag = value; if (Body != null) Body.LinearDamping = value; } }

    /// <summary>Multiplier of world gravity (0 floats); applied as a force each step since the physics engine has no per-body gravity.</summary>
    public float GravityScale { get => m_gravityScale; set { m_gravityScale = value; if (Body != null) Body.IgnoreGravity = value != 1f; } }

    /// <summary>
    /// Takes effect at the next sync. Turned off without a mass ever being set, the body gets the
    /// stored default of 1.
    /// </summary>
    public bool UseAutoMass { get => m_useAutoMass; set { m_useAutoMass = value; World.MarkMassDirty(this); } }

    public float Mass
    {
        // The sync applies pending collider and mass changes, so on an enabled dynamic body a mass
        // of 5 reads back as 5 right after it was set. Without a body the result is 0.
        get { World.EnsureSynced(); return Body?.Mass ?? 0f; }
        // Setting a mass also turns the automatic mass off, or the next reset would overwrite it.
        set { m_mass = value; m_useAutoMass = false; World.MarkMassDirty(this); }
    }

    internal float ManualMass => m_mass;

    public Vector2 Velocity
    {
        get => Body?.LinearVelocity.ToN() ?? Vector2.Zero;
        set { World.EnsureSynced(); if (Body != null) { Body.LinearVelocity = value.ToA(); Body.Awake = true; } }
    }

    /// <summary>Angular velocity in degrees per second.</summary>
    public float AngularVelocity
    {
        // The engine works in radians: pi per second reads as 180.
        get => (Body?.AngularVelocity ?? 0f) * 180f / MathF.PI;
        set { World.EnsureSynced(); if (Body != null) { Body.AngularVelocity = value * MathF.PI / 180f; Body.Awake = true; } }
    }

    public Vector2 WorldCenterOfMass { get { World.EnsureSynced(); return Body?.WorldCenter.ToN() ?? Transform.Position2D; } }

    public bool IsAwake => Body?.Awake ?? false;

    protected internal override void CopyTo(GameObject target)
    {
        var rb = target.AddComponent<Rigidbody>();
        rb.BodyType = BodyType; rb.CollisionDetectionMode = CollisionDetectionMode; rb.AngularDrag = AngularDrag; rb.Drag = Drag; rb.GravityScale = GravityScale;
        if (!UseAutoMass) rb.Mass = m_mass;
        if (CustomCenter is Vector2 c) rb.CenterOfMass = c;
    }

    /// <summary>
    /// Without a body the call has no effect. A force acts over the next step, while an impulse
    /// changes velocity at once: 10 on a mass of 2 adds 5.
    /// </summary>
    public void AddForce(Vector2 force) { World.EnsureSynced(); Body?.ApplyForce(force.ToA()); }
    public void AddForceAtPosition(Vector2 force, Vector2 point) { World.EnsureSynced(); Body?.ApplyForce(force.ToA(), point.ToA()); }
    public void AddImpulse(Vector2 impulse) { World.EnsureSynced(); Body?.ApplyLinearImpulse(impulse.ToA()); }
    public void AddTorque(float torque) { World.EnsureSynced(); Body?.ApplyTorque(torque); }

    /// <summary>Velocity of the body at a world point (linear plus the turning part).</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) => Body?.GetLinearVelocityFromWorldPoint(worldPoint.ToA()).ToN() ?? Vector2.Zero;

    public void WakeUp() { if (Body != null) Body.Awake = true; }

    internal Vector2? PendingMove;
    internal Vector2? CustomCenter;

    /// <summary>
    /// Moves the body to a world point over the next physics step, as a kinematic move: its velocity is
    /// set to reach the point and gravity is cancelled for that step, so what it meets is pushed aside.
    /// </summary>
    public void MovePosition(Vector2 position) { PendingMove = position; World.EnsureSynced(); if (Body != null) Body.Awake = true; }

    /// <summary>Centre of mass in the body's local coordinates; setting it keeps it through later mass updates.</summary>
    public Vector2 CenterOfMass
    {
        get { World.EnsureSynced(); return Body?.LocalCenter.ToN() ?? Vector2.Zero; }
        set { CustomCenter = value; World.MarkMassDirty(this); }
    }

    internal static BodyType toAether(RigidbodyType t) => t switch
    {
        RigidbodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal void ApplySettings()
    {
        if (Body == null) return;
        World.SetBodyType(Body, toAether(m_type));
        Body.IsBullet = m_mode == CollisionDetectionMode.Continuous;
        Body.AngularDamping = m_angularDrag;
        Body.LinearDamping = m_drag;
        Body.IgnoreGravity = m_gravityScale != 1f;
    }

    protected internal override void OnEnable() => World.AddBody(this);
    protected internal override void OnDisable() => World.RemoveBody(this);
}
