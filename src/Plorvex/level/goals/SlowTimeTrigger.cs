using Plorvex.Effects;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>A trigger zone that slows time while something is inside it.</summary>
public class SlowTimeTrigger : Component
{
    public const float s_slowDuration = 0.25f;

    /// <summary>What is inside: time returns to normal when the last of them leaves, not the first.</summary>
    readonly List<Collider> m_inside = new();

    public int CountInside => m_inside.Count;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_inside.Contains(other)) return;
        m_inside.Add(other);
        if (m_inside.Count == 1) EffectsManager.Instance?.SlowTime(s_slowDuration);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (m_inside.Remove(other) && m_inside.Count == 0) EffectsManager.Instance?.ResumeTime();
    }

    protected override void Update()
    {
        int before = m_inside.Count;
        for (int i = m_inside.Count - 1; i >= 0; i--) if (!m_inside[i].IsActiveAndEnabled) m_inside.RemoveAt(i);
        if (before > 0 && m_inside.Count == 0) EffectsManager.Instance?.ResumeTime();
    }

    protected override void OnDisable()
    {
        if (m_inside.Count == 0) return;
        m_inside.Clear();
        EffectsManager.Instance?.ResumeTime();
    }
}
