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
        m_pending.Clear();
        foreach (GameObject dial in m_effectsList.Values) Destroy(dial);
        m_effectsList.Clear();
        ResumeTime();
    }

    public void CameraFlash() => Log.Info("effects: camera flash");

    public void CameraShake(Action? onComplete) => Log.Info("effects: camera shake");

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
        Log.Info($"effects: slow time over {duration} s");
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

    // Nothing is drawn yet, but the callbacks still come at the moments the real effects give them
    // (about 90 % through, and at the end, in game time), so the game flow that hangs on them works.

    public void Explosion(Vector3 position, Vector3 startScale, Vector3 endScale, float duration, Action? beforeExplosion, Action? onExplosion)
    {
        Log.Info($"effects: explosion at ({position.X:0.##}, {position.Y:0.##}), size {endScale.X:0.##}, {duration} s");
        schedule(duration * 0.9f, beforeExplosion);
        schedule(duration, onExplosion);
    }

    public void Impact(Vector3 position, Vector3 startScale, Vector3 endScale, float duration, Action? onComplete)
    {
        Log.Info($"effects: impact at ({position.X:0.##}, {position.Y:0.##}), {duration} s");
        schedule(duration * 0.9f, onComplete);
    }

    readonly List<(float At, Action Action)> m_pending = new();

    void schedule(float delay, Action? action) { if (action != null) m_pending.Add((Time.GameTime + delay, action)); }

    protected override void Update()
    {
        if (m_slowTime)
        {
            float f = m_slowTimeDuration > 0f ? Math.Clamp((Time.GameTime - m_slowTimeStart) / m_slowTimeDuration, 0f, 1f) : 1f;
            Time.TimeScale = m_normalTimeScale + (m_slowTimeScale - m_normalTimeScale) * f;
            Time.FixedDeltaTime = TouchDrawPhysics.s_fixedTimestep * Time.TimeScale;
        }
        for (int i = 0; i < m_pending.Count; i++)
        {
            if (m_pending[i].At > Time.GameTime) continue;
            Action action = m_pending[i].Action;
            m_pending.RemoveAt(i--);
            // The action may clear everything (a retry does).
            action();
        }
    }
}
