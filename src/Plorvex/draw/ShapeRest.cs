using Plorvex.Engine;

namespace Plorvex.Draw;

/// <summary>
/// Rolling resistance for a drawn body: while it touches something and turns slowly, its turning
/// slows by a fixed amount every second. Rigid bodies have none of their own, so a round or wobbly
/// shape would roll or rock on flat ground for ever; with it a shape settles within a few seconds,
/// while a roll down a slope soon turns too fast to notice it.
/// </summary>
public class ShapeRest : Component
{
    /// <summary>Slowing of the turning while in contact, degrees per second per second of game time.</summary>
    public static float s_rollingDeceleration { get => SceneWorld.Current.Local<Tuning>().RollingDeceleration; set => SceneWorld.Current.Local<Tuning>().RollingDeceleration = value; }

    sealed class Tuning { public float RollingDeceleration = 60f; }
    /// <summary>Turning faster than this (degrees per second) is not slowed.</summary>
    public const float s_slowTurning = 90f;

    Rigidbody? m_body;
    int m_contacts;

    protected override void Start() => m_body = GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision) => m_contacts++;
    protected override void OnCollisionExit(Collision collision) { if (m_contacts > 0) m_contacts--; }

    protected override void FixedUpdate()
    {
        if (m_body == null || m_contacts == 0 || !m_body.IsAwake) return;
        float w = m_body.AngularVelocity;
        if (w == 0f || MathF.Abs(w) > s_slowTurning) return;
        float slower = MathF.Max(0f, MathF.Abs(w) - s_rollingDeceleration * Time.FixedDeltaTime);
        m_body.AngularVelocity = MathF.CopySign(slower, w);
    }
}
