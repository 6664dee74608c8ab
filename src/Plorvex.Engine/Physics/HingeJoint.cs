using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Plorvex.Engine;

/// <summary>
/// Pins the object's rigid body to the world at <see cref="Anchor"/> (local coordinates) so that it can
/// only turn about it; with the motor on it turns at <see cref="MotorSpeed"/> degrees per second
/// (positive is counter-clockwise) as long as the torque needed stays under <see cref="MaxMotorTorque"/>.
/// </summary>
public sealed class HingeJoint : Component
{
    internal RevoluteJoint? Joint;
    Vector2 m_anchor;
    bool m_useMotor;
    float m_motorSpeed, m_maxTorque = 10000f;

    /// <summary>Collisions between the joined bodies; the world has no shapes, so this is kept for completeness.</summary>
    public bool EnableCollision = true;

    public Rigidbody Body { get; private set; } = null!;

    public Vector2 Anchor { get => m_anchor; set { m_anchor = value; markDirty(); } }
    public bool UseMotor { get => m_useMotor; set { m_useMotor = value; apply(); } }
    public float MotorSpeed { get => m_motorSpeed; set { m_motorSpeed = value; apply(); } }
    public float MaxMotorTorque { get => m_maxTorque; set { m_maxTorque = value; apply(); } }

    /// <summary>Current turning speed, degrees per second.</summary>
    public float JointSpeed => (Joint?.JointSpeed ?? 0f) * 180f / MathF.PI;

    protected internal override void Awake()
    {
        Body = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
    }

    protected internal override void OnEnable() => markDirty();
    protected internal override void OnDisable() => GameObject.Scene.Physics.RemoveJoint(this);
    protected internal override void OnHierarchyChanged() => markDirty();

    void markDirty() { if (GameObject != null && EnableCalled) GameObject.Scene.Physics.MarkJointDirty(this); }

    internal void apply()
    {
        if (Joint == null) return;
        Joint.MotorEnabled = m_useMotor;
        Joint.MotorSpeed = m_motorSpeed * MathF.PI / 180f;
        Joint.MaxMotorTorque = m_maxTorque;
        Body.WakeUp();
    }
}
