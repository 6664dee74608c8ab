using Plorvex.Engine;

namespace Plorvex.Flow;

/// <summary>A pausable clock on real time: slow motion and paused physics do not slow it.</summary>
public class GameTimer
{
    float m_startTime;
    float m_storedTime;
    bool m_paused = true;
    bool m_started;

    /// <summary>The clock source; real time since start-up unless a test puts another one in.</summary>
    public Func<float> Now = static () => Time.RealTimeSinceStartup;

    public bool IsPaused => m_paused;

    public void ResetTimer() => m_storedTime = 0f;

    public float StartTimer()
    {
        float now = Now();
        m_storedTime = 0f;
        m_startTime = now;
        m_paused = false;
        m_started = true;
        return now;
    }

    public void PauseTimer()
    {
        if (!m_paused) m_storedTime += Now() - m_startTime;
        m_paused = true;
    }

    public void ResumeTimer()
    {
        m_startTime = Now();
        m_paused = false;
    }

    public float EndTimer()
    {
        float result = !m_started ? 0f : m_storedTime + (m_paused ? 0f : Now() - m_startTime);
        m_paused = true;
        m_started = false;
        m_storedTime = 0f;
        return result;
    }

    public float GetTime() => m_paused ? m_storedTime : m_storedTime + (Now() - m_startTime);
}
