using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// Carries its body around a closed loop of world points, one lap every 16 s of game time, each segment
/// taking its share of the lap by length. The first contact ends it: the component removes itself and
/// the body moves under physics from then on. The lap clock advances by the physics step, not by the
/// frame: every step of a frame then moves the body its own share, so it rides (and, when struck, flies
/// off) at the same speed at any frame rate.
/// </summary>
public sealed class MovementPath : Component
{
    List<Vector3>? m_path;
    int m_pathPreviousTarget, m_pathCurrentTarget;
    float m_pathCurrentTime, m_pathCurrentEndTime, m_pathCurrentSegmentDuration, m_pathTotalLength;
    float m_stepTime;
    float m_pathDuration = 16f;
    Rigidbody? m_body;

    public const float ArriveDistance = 0.1f;

    /// <summary>The loop in world coordinates; assigning it starts the loop (<see cref="Init"/>).</summary>
    public List<Vector3>? Path { get => m_path; set { m_path = value; Init(); } }

    /// <summary>Seconds for one lap.</summary>
    public float Duration { get => m_pathDuration; set => m_pathDuration = value; }

    public int CurrentTarget => m_pathCurrentTarget;

    protected override void Start() => m_body = GetComponent<Rigidbody>();

    public void Init()
    {
        if (m_path == null || m_path.Count == 0) return;
        m_pathTotalLength = 0f;
        for (int i = 0; i < m_path.Count; i++) m_pathTotalLength += segmentLength(i);
        m_pathCurrentTime = Time.GameTime;
        m_stepTime = m_pathCurrentTime;
        m_pathCurrentTarget = 0;
        m_pathPreviousTarget = m_path.Count - 1;
        m_pathCurrentSegmentDuration = 0f;
        m_pathCurrentEndTime = 0f;
    }

    float segmentLength(int i) => Vector3.Distance(m_path![i], m_path[mod(i + 1, m_path.Count)]);

    static int mod(int n, int m) => ((n % m) + m) % m;

    protected override void FixedUpdate()
    {
        if (m_path == null || m_path.Count == 0) return;
        m_stepTime += Time.FixedDeltaTime;
        float now = m_stepTime;
        if (Vector3.Distance(Transform.Position, m_path[m_pathCurrentTarget]) < ArriveDistance)
        {
            m_pathPreviousTarget = m_pathCurrentTarget;
            m_pathCurrentTarget = mod(m_pathCurrentTarget + 1, m_path.Count);
            float share = m_pathTotalLength > 0f ? segmentLength(m_pathPreviousTarget) / m_pathTotalLength : 0f;
            m_pathCurrentSegmentDuration = m_pathDuration * share;
            m_pathCurrentEndTime = now + m_pathCurrentSegmentDuration;
        }
        else if (m_body != null)
        {
            float d = m_pathCurrentSegmentDuration;
            float t = d > 0f ? Math.Clamp((d - (m_pathCurrentEndTime - now)) / d, 0f, 1f) : 1f;
            Vector3 p = Vector3.Lerp(m_path[m_pathPreviousTarget], m_path[m_pathCurrentTarget], t);
            m_body.MovePosition(new Vector2(p.X, p.Y));
        }
    }

    protected override void OnCollisionEnter(Collision collision) => Destroy(this);

    /// <summary>The time Init ran (kept for the lap clock's start).</summary>
    public float StartTime => m_pathCurrentTime;
}
