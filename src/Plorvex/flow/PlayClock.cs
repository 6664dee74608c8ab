using Plorvex.Engine;

namespace Plorvex.Flow;

/// <summary>
/// The speed the world of a scene runs at: play speed, paused physics, slow motion and the physics
/// step. It is the only writer of the engine's time scale and fixed step; the state machine, the drawing
/// controller and the effects ask it. Whichever request came last sets the speed: a slow-motion step
/// after a pause runs physics again, and restoring play speed also ends a pause.
/// </summary>
public sealed class PlayClock
{
    /// <summary>Time scale of play.</summary>
    public const float s_timeScale = 2f;
    /// <summary>Physics step at play speed, seconds of game time.</summary>
    public const float s_fixedTimestep = 0.02f;
    /// <summary>Time scale of paused physics: a crawl, not 0, so game time never stands quite still.</summary>
    public const float s_timeScalePaused = 0.00001f;
    /// <summary>Time scale slow motion falls to.</summary>
    public const float s_slowTimeScale = 0.1f;

    /// <summary>The clock of <paramref name="scene"/> (one per scene, as the engine's clocks are), made on first use.</summary>
    public static PlayClock Of(Scene scene) => scene.World.Local<PlayClock>();

    bool m_physicsPaused;
    bool m_slowTime;
    float m_slowTimeStart;
    float m_slowTimeDuration;

    /// <summary>Physics stands (the paused time scale is in force).</summary>
    public bool IsPhysicsPaused => m_physicsPaused;

    /// <summary>Slow motion is on, ramping down or held at its lowest.</summary>
    public bool IsSlowTime => m_slowTime;

    /// <summary>Stops the simulation; the physics step is left as it is.</summary>
    public void PausePhysics()
    {
        Time.TimeScale = s_timeScalePaused;
        m_physicsPaused = true;
    }

    /// <summary>Play speed and the play step.</summary>
    public void RestorePlaySpeed() => setSpeed(s_timeScale, s_fixedTimestep);

    /// <summary>Starts slow motion, falling from play speed over <paramref name="duration"/> seconds of game time; ignored while it is on.</summary>
    public void SlowTime(float duration)
    {
        if (m_slowTime) return;
        m_slowTime = true;
        m_slowTimeStart = Time.GameTime;
        m_slowTimeDuration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
    }

    /// <summary>Keeps the slow-motion ramp where it is for this frame (the effects are paused).</summary>
    public void HoldSlowTime() => m_slowTimeStart += Time.DeltaTime;

    /// <summary>
    /// Moves slow motion on to this frame's game time: the time scale falls linearly to
    /// <see cref="s_slowTimeScale"/> and stays there; the step shrinks with it. Returns the time scale set.
    /// </summary>
    public float StepSlowTime()
    {
        float f = m_slowTimeDuration > 0f ? Math.Clamp((Time.GameTime - m_slowTimeStart) / m_slowTimeDuration, 0f, 1f) : 1f;
        float scale = s_timeScale + (s_slowTimeScale - s_timeScale) * f;
        setSpeed(scale, s_fixedTimestep * scale);
        return scale;
    }

    /// <summary>Ends slow motion and returns to play speed.</summary>
    public void ResumeTime()
    {
        m_slowTime = false;
        RestorePlaySpeed();
    }

    void setSpeed(float scale, float step)
    {
        Time.TimeScale = scale;
        Time.FixedDeltaTime = step;
        m_physicsPaused = false;
    }
}
