using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>
/// Jitters its object at a fixed rate: quarter turns and/or a displacement of up to one unit from its
/// rest position, for a hand-drawn, boiling look.
/// </summary>
public class TextureJitter : Component
{
    public bool Displacement;
    public bool Rotation;
    public float RefreshRate = 10f;
    public bool UnscaledTime;

    Vector3 m_position;
    float m_delay;
    float m_refreshTime;

    [ThreadStatic] static Random? t_random;
    static Random s_random => t_random ??= new();

    protected override void Awake()
    {
        m_position = Transform.Position;
        m_delay = RefreshRate > 0f ? 1f / RefreshRate : float.PositiveInfinity;
    }

    protected override void Update()
    {
        float now = UnscaledTime ? Time.RealTimeSinceStartup : Time.GameTime;
        if (now <= m_refreshTime + m_delay) return;
        // A 2D object turns in its plane: about z, by a whole number of quarter turns.
        if (Rotation) Transform.LocalRotation += 90f * s_random.Next(-4, 5);
        if (Displacement)
            Transform.Position = m_position + new Vector3((float)s_random.NextDouble() * 2f - 1f, (float)s_random.NextDouble() * 2f - 1f, 0f);
        m_refreshTime = now;
    }
}
