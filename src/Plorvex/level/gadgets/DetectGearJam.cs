using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

/// <summary>
/// A goal met when its hinged gear (and every dependent gear) has stopped turning while playing: it
/// starts the countdown then. A gear still turning stops any countdown, whoever started it.
/// </summary>
public sealed class DetectGearJam : Component, ILevelGoal
{
    /// <summary>Below this many degrees per second a gear counts as stopped.</summary>
    public const float s_tolerance = 0.05f;

    public List<DetectGearJam> DependentGears = new();
    bool m_isJammed;
    Rigidbody? m_body;
    internal List<ObjectRef>? PendingDependents;

    public bool IsJammed => m_isJammed;
    public bool IsGoalMet => m_isJammed && dependentsJammed();

    static readonly Action s_requestSolved = () => Attempt.Current?.RequestSolved();

    protected override void Start()
    {
        m_body = GetComponent<Rigidbody>() ?? GetComponent<HingeJoint>()?.Body;
        if (PendingDependents != null)
            GoalLinks.ResolveLinks<DetectGearJam>(this, null, PendingDependents, _ => { }, DependentGears);
    }

    bool dependentsJammed()
    {
        foreach (DetectGearJam d in DependentGears)
            if (d.IsAlive && !d.m_isJammed) return false;
        return true;
    }

    protected override void Update()
    {
        float speed = MathF.Abs(m_body?.AngularVelocity ?? 0f);
        if (speed < s_tolerance)
        {
            m_isJammed = Attempt.Current?.IsPlaying ?? false;
            if (m_isJammed && dependentsJammed())
            {
                if (!CountdownController.IsEnabled) CountdownController.StartCountdown(s_requestSolved, this);
                return;
            }
        }
        else m_isJammed = false;
        if (CountdownController.IsEnabled) CountdownController.StopCountdown();
    }
}
