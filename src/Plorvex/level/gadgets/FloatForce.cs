using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// Lifts a body against gravity every physics step: the force is ForceMultiplier × 9.8 × mass upward,
/// so with the default 1.35 the body rises at 0.35 g. Floating drawn shapes and floating fragments carry it.
/// </summary>
public sealed class FloatForce : Component
{
    public const float s_gravity = -9.8f;

    public float ForceMultiplier = 1.35f;
    Rigidbody? m_body;
    float m_force;

    /// <summary>The upward force per unit of mass.</summary>
    public float Force => m_force;

    protected override void Awake()
    {
        m_body = GetComponent<Rigidbody>();
        SetAntiGravForce(ForceMultiplier);
    }

    public void SetAntiGravForce(float force)
    {
        ForceMultiplier = force;
        m_force = -s_gravity * force;
    }

    protected override void FixedUpdate()
    {
        m_body ??= GetComponent<Rigidbody>();
        if (m_body != null) m_body.AddForce(new Vector2(0f, m_force * m_body.Mass));
    }

    protected override void CopyTo(GameObject target) => target.AddComponent<FloatForce>().SetAntiGravForce(ForceMultiplier);
}
