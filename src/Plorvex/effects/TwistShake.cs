/*
 * Twist records the target's rest rotation and picks a first angle. Update then snaps the target
 * to that angle, lets the offset shrink to nothing over TwistDuration, and picks the next angle on
 * the other side. Once Duration has passed, the rest rotation is put back exactly. With Loop on,
 * Update calls Twist itself, timing Delay from one looped start to the next.
 */
using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>
/// A wobble of a target's rotation on real time: quick twists to alternating sides that ease back,
/// for <see cref="Duration"/> seconds; with <see cref="Loop"/> it repeats every <see cref="Delay"/> seconds.
/// </summary>
public class TwistShake : Component
{
    public GameObject? Target;
    public float Duration = 0.3f;
    public float AngleDelta = 15f;
    public float AngleVariance = 2f;
    public float TwistDuration = 0.05f;
    public bool Loop;
    public float Delay = 5f;

    bool m_running;
    float m_startTime;
    float m_loopStartTime;
    float m_startRotation;
    float m_targetRotation;
    float m_twistTime;
    bool m_flip;

    [ThreadStatic] static Random? t_random;
    static Random s_random => t_random ??= new();

    public bool IsRunning => m_running;

    protected override void Start()
    {
        Target ??= GameObject;
        m_loopStartTime = Time.RealTimeSinceStartup;
    }

    public void Twist()
    {
        Target ??= GameObject;
        float now = Time.RealTimeSinceStartup;
        m_startTime = now;
        // A call during a wobble only prolongs it. The rest rotation must not be read again here,
        // because the target is already turned and would settle at that angle.
        if (m_running) return;
        m_startRotation = Target.Transform.Rotation;
        m_twistTime = 0f;
        m_targetRotation = nextTarget();
        m_running = true;
    }

    float nextTarget()
    {
        // With the default 15 and 2, the size lies between 13 and 17 degrees.
        float angle = AngleDelta - AngleVariance + (float)s_random.NextDouble() * 2f * AngleVariance;
        m_flip = !m_flip;
        return m_startRotation + (m_flip ? angle : -angle);
    }

    protected override void Update()
    {
        float now = Time.RealTimeSinceStartup;
        if (m_running && Target != null && Target.IsAlive)
        {
            if (now < m_startTime + Duration)
            {
                // Falls from 1 to 0 within a twist: at 0.02 of 0.05 seconds, 0.6 of the offset
                // remains.
                float t = TwistDuration > 0f ? (TwistDuration - m_twistTime) / TwistDuration : 0f;
                Target.Transform.Rotation = m_startRotation + deltaAngle(m_startRotation, m_targetRotation) * Math.Clamp(t, 0f, 1f);
                if (m_twistTime >= TwistDuration)
                {
                    m_twistTime = 0f;
                    m_targetRotation = nextTarget();
                }
                m_twistTime += Time.UnscaledDeltaTime;
            }
            else
            {
                Target.Transform.Rotation = m_startRotation;
                m_running = false;
            }
        }
        else if (!m_running && Loop && now - m_loopStartTime >= Delay)
        {
            m_loopStartTime = now;
            Twist();
        }
    }

    /// <summary>Shortest turn from one angle to another, degrees.</summary>
    static float deltaAngle(float from, float to)
    {
        // The remainder keeps its sign: from 350 to 10 gives -340, which becomes 20.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
