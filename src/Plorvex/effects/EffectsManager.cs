using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>Explosions, impacts, shake, flash and slow motion. Stand-in: it logs what it is asked.</summary>
public class EffectsManager : Component
{
    public static EffectsManager? Instance;
    protected override void Awake() { Instance = this; }
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void ClearAll()
    {
        Log.Info("effects: clear all");
        m_pending.Clear();
    }

    public void CameraFlash() => Log.Info("effects: camera flash");

    public void CameraShake(Action? onComplete) => Log.Info("effects: camera shake");

    public void SlowTime(float duration) => Log.Info($"effects: slow time over {duration} s");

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
