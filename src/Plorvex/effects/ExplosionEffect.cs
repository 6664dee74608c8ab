using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>
/// A pooled effect that grows and fades over a time of game time, with a callback just before its
/// climax and one at it; it goes back to the pool (inactive) one frame after the climax.
/// </summary>
public class ExplosionEffect : Component
{
    public AnimationCurve ScaleCurve = AnimationCurve.Linear();
    public AnimationCurve ColorCurve = AnimationCurve.Linear();

    Vector3 m_startScale, m_endScale;
    float m_duration;
    float m_startTime;
    bool m_isExploding;
    Action? m_onExplosion;
    Action? m_onBeforeExplosion;
    bool m_hasExploded, m_hasBeforeExploded;
    Color m_startColor, m_endColor;
    bool m_paused;
    float m_pausedAt;

    // Every renderer of the effect takes the colour as its tint, over its own colour.
    readonly List<Renderer> m_renderers = new();
    Color[] m_restTints = Array.Empty<Color>();

    public bool IsExploding => m_isExploding;
    public bool IsPaused => m_paused;
    public IReadOnlyList<Renderer> Renderers => m_renderers;

    protected override void Awake()
    {
        GameObject.GetComponentsInChildren(m_renderers, includeInactive: true);
        m_restTints = new Color[m_renderers.Count];
        for (int i = 0; i < m_renderers.Count; i++) m_restTints[i] = m_renderers[i].Tint;
    }

    public void Explode(Vector3 startScale, Vector3 endScale, Color startColor, Color endColor, float duration, Action? onBeforeExplosion, Action? onExplosion)
    {
        m_isExploding = true;
        m_hasExploded = m_hasBeforeExploded = false;
        m_startScale = startScale;
        m_endScale = endScale;
        m_startColor = startColor;
        m_endColor = endColor;
        m_duration = duration;
        m_onBeforeExplosion = onBeforeExplosion;
        m_onExplosion = onExplosion;
        m_startTime = Time.GameTime;
        m_pausedAt = m_startTime;
        GameObject.SetActive(true);
        // The first frame already shows the starting size and colour.
        Transform.LocalScale = new Vector2(startScale.X, startScale.Y);
        setColor(startColor);
    }

    /// <summary>Freezes or unfreezes the effect; time spent frozen does not count towards its progress.</summary>
    public void Pause(bool paused)
    {
        if (paused == m_paused) return;
        m_paused = paused;
        if (paused) m_pausedAt = Time.GameTime;
        else m_startTime += Time.GameTime - m_pausedAt;
    }

    /// <summary>Back to the pool at once; pending callbacks are dropped.</summary>
    public void Cancel()
    {
        m_isExploding = false;
        m_hasExploded = m_hasBeforeExploded = false;
        m_onBeforeExplosion = m_onExplosion = null;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (m_paused) return;
        if (m_hasExploded)
        {
            m_hasExploded = false;
            GameObject.SetActive(false);
            return;
        }
        if (!m_isExploding) return;
        float p = m_duration > 0f ? (Time.GameTime - m_startTime) / m_duration : 1f;
        float s = Math.Clamp(ScaleCurve.Evaluate(p), 0f, 1f);
        Vector3 scale = m_startScale + (m_endScale - m_startScale) * s;
        Transform.LocalScale = new Vector2(scale.X, scale.Y);
        Vector4 a = toVector(m_startColor), b = toVector(m_endColor);
        if (Vector4.DistanceSquared(a, b) >= 1e-10f)
            setColor(Color.Lerp(m_startColor, m_endColor, Math.Clamp(ColorCurve.Evaluate(p), 0f, 1f)));

        if (p > 0.9f && p < 1f && !m_hasBeforeExploded)
        {
            m_hasBeforeExploded = true;
            m_onBeforeExplosion?.Invoke();
        }
        else if (p >= 1f)
        {
            m_isExploding = false;
            m_hasExploded = true;
            Action? done = m_onExplosion;
            m_onExplosion = m_onBeforeExplosion = null;
            done?.Invoke();
        }
    }

    void setColor(Color c)
    {
        for (int i = 0; i < m_renderers.Count; i++) m_renderers[i].Tint = m_restTints[i] * c;
    }

    static Vector4 toVector(Color c) => new(c.R, c.G, c.B, c.A);
}
