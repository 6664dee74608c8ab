using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Effects;

/// <summary>Explosions, impacts, shake, flash and slow motion. Stand-in: it logs what it is asked, and keeps the timer dials and slow motion.</summary>
public class EffectsManager : Component
{
    public static EffectsManager? Instance;
    protected override void Awake() { Instance = this; }
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    readonly Dictionary<ObjectTimer, GameObject> m_effectsList = new();
    bool m_slowTime;
    float m_normalTimeScale, m_slowTimeScale = 0.1f, m_slowTimeStart, m_slowTimeDuration;

    public void ClearAll()
    {
        Log.Info("effects: clear all");
        foreach (GameObject dial in m_effectsList.Values) Destroy(dial);
        m_effectsList.Clear();
        ResumeTime();
    }

    /// <summary>Places a timer dial; its action runs when the time is up, then the dial goes away. The caller starts it.</summary>
    public ObjectTimer ShowTimer(Vector3 position, float scale, float rotation, float timeLimit, Action performAction)
    {
        ObjectTimer timer = ObjectTimer.CreateDial(position, scale, timeLimit);
        timer.PerformActions = new List<Action?> { performAction, () => Clear(timer) };
        m_effectsList[timer] = timer.GameObject;
        return timer;
    }

    public void Clear(ObjectTimer timer)
    {
        if (m_effectsList.Remove(timer, out GameObject? dial)) Destroy(dial);
    }

    public bool IsSlowTime => m_slowTime;

    /// <summary>Slow motion: the time scale falls from normal to 0.1 over <paramref name="duration"/> seconds of game time.</summary>
    public void SlowTime(float duration)
    {
        if (m_slowTime) return;
        m_slowTime = true;
        m_normalTimeScale = TouchDrawPhysics.s_timeScale;
        m_slowTimeStart = Time.GameTime;
        m_slowTimeDuration = duration;
    }

    public void ResumeTime()
    {
        if (!m_slowTime) return;
        m_slowTime = false;
        TouchDrawPhysics.Instance?.RestoreTimeScale();
    }

    protected override void Update()
    {
        if (!m_slowTime) return;
        float f = m_slowTimeDuration > 0f ? Math.Clamp((Time.GameTime - m_slowTimeStart) / m_slowTimeDuration, 0f, 1f) : 1f;
        Time.TimeScale = m_normalTimeScale + (m_slowTimeScale - m_normalTimeScale) * f;
        Time.FixedDeltaTime = TouchDrawPhysics.s_fixedTimestep * Time.TimeScale;
    }
}
