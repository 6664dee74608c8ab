using System.Numerics;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

public enum RemoveObjectCondition { LevelStart = 0, Contact = 1 }

/// <summary>
/// Removes (deactivates) its object after a delay shown by a timer dial: from the moment the attempt
/// starts, or — with <see cref="RemoveObjectCondition.Contact"/> — from the first touch by a body
/// (a platform that gives way once something lands on it).
/// </summary>
public class RemoveObjectTrigger : Component
{
    public RemoveObjectCondition Condition;
    /// <summary>Seconds of game time (at the play time scale of 2, a delay of 3 lasts 1.5 real seconds).</summary>
    public float DelayTime;
    public float TimerHUDScale = 1f;

    ObjectTimer? m_timer;
    Action? m_onPlaying;
    Action? m_remove;

    public ObjectTimer? Timer => m_timer;

    // Settings are given after the component is added, so the look follows them on the first frame.
    protected override void Start()
    {
        if (Condition == RemoveObjectCondition.Contact) takeCrumblingLook();
    }

    /// <summary>A ledge that gives way when touched must look it before anything lands on it.</summary>
    void takeCrumblingLook()
    {
        KestrumMaterial? look = LevelManager.Instance?.MaterialList.CrumblingMaterial;
        if (look?.Material == null) return;
        if (GetComponent<MeshRenderer>() is MeshRenderer mesh) mesh.Material = look.Material;
        if (GetComponent<LineRenderer>() is LineRenderer line)
        {
            if (look.BorderMaterial != null) line.Material = look.BorderMaterial;
            line.StartColor = line.EndColor = look.BorderColor;
        }
    }

    protected override void OnEnable()
    {
        m_onPlaying ??= onPlaying;
        m_remove ??= remove;
        if (Attempt.Current is IAttempt attempt) { attempt.PlayBegan -= m_onPlaying; attempt.PlayBegan += m_onPlaying; }
    }

    protected override void OnDisable()
    {
        if (Attempt.Current is IAttempt attempt && m_onPlaying != null) attempt.PlayBegan -= m_onPlaying;
        if (m_timer != null) clearTimer();
    }

    void clearTimer()
    {
        ObjectTimer t = m_timer!;
        m_timer = null;
        EffectsManager.Instance?.Clear(t);
    }

    void onPlaying()
    {
        if (Condition != RemoveObjectCondition.LevelStart) return;
        begin();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Condition != RemoveObjectCondition.Contact || m_timer != null || collision.Rigidbody == null) return;
        if (Attempt.Current?.IsInProgress != true) return;
        begin();
    }

    void begin()
    {
        if (m_timer != null) clearTimer();
        Vector3 p = Transform.Position;
        if (GetComponent<LevelObject>() is LevelObject lo)
        {
            Vector2 w = Transform.TransformPoint(new Vector2(lo.Offset.X, lo.Offset.Y));
            p = new Vector3(w, p.Z + lo.Offset.Z);
        }
        // In front of the object it belongs to.
        var at = new Vector3(p.X, p.Y, p.Z - 1f);
        // The dial belongs to the effects manager; without one (or without a delay) the object goes at once.
        if (DelayTime == 0f || EffectsManager.Instance is not EffectsManager em) { remove(); return; }
        m_timer = em.ShowTimer(at, TimerHUDScale, DelayTime, m_remove!);
        m_timer.StartTimer();
    }

    void remove() => GameObject.SetActive(false);
}
