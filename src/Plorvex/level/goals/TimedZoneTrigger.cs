using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

/// <summary>
/// A trigger zone that counts the bodies inside it. When the count meets its goal (and its dependent
/// zones meet theirs) the countdown runs and then the level is solved; breaking the condition during the
/// countdown cancels it.
/// </summary>
public class TimedZoneTrigger : Component, ILevelGoal
{
    public GameObject? FilterObject;
    public int FilterLayer;
    public int GoalCount = 1;
    public bool GreaterThanOrEqual;
    public bool LessThanOrEqual;
    public bool EqualTo = true;
    public bool IgnoreKinematic = true;
    public List<TimedZoneTrigger> DependentTriggers = new();

    bool m_isSolved;
    bool m_countdownStarted;
    int m_countInside;
    bool m_filterObjectSet;
    // The goal is judged from the count from the first physics step on, when what starts inside has been
    // counted: a zone to empty that starts empty is met without waiting for something to enter and leave.
    bool m_judged;
    /// <summary>
    /// The colliders counted, so an exit takes off exactly what an entry put on even when the body changed
    /// in between, and a collider destroyed or switched off inside stops counting.
    /// </summary>
    readonly List<Collider> m_inside = new();

    internal ObjectRef? PendingFilter;
    internal List<ObjectRef>? PendingDependents;

    static readonly Action s_requestSolved = requestSolved;

    public bool IsGoalMet => m_isSolved;
    public int CountInside => m_countInside;

    protected override void Awake()
    {
        if (FilterObject != null) m_filterObjectSet = true;
    }

    protected override void Start()
    {
        m_isSolved = false;
        m_countdownStarted = false;
        m_judged = false;
        if (!GoalLinks.ResolveLinks(this, PendingFilter, PendingDependents, SetFilterObject, DependentTriggers)) return;
        PendingFilter = null;
        PendingDependents = null;
    }

    public void SetFilterObject(GameObject? obj)
    {
        FilterObject = obj;
        m_filterObjectSet = obj != null && obj.IsAlive;
    }

    public void SetGreaterThanOrEqual() { GreaterThanOrEqual = true; LessThanOrEqual = false; EqualTo = false; evaluate(); }

    public void SetEqualTo() { GreaterThanOrEqual = false; LessThanOrEqual = false; EqualTo = true; evaluate(); }

    public bool InTriggerCondition() => m_isSolved;

    bool counts(Collider other)
    {
        if (other.IsTrigger) return false;
        if (IgnoreKinematic)
        {
            // The body the collider moves with: a part of a compound body counts as that body does.
            Rigidbody? rb = other.AttachedRigidbody;
            if (rb == null || rb.BodyType != RigidbodyType.Dynamic) return false;
        }
        GameObject obj = other.GameObject;
        if (!GoalLinks.PassesLayer(FilterLayer, obj)) return false;
        if (m_filterObjectSet && obj != FilterObject) return false;
        return !GoalLinks.IsDrawShape(obj);
    }

    // Runs before the step, whose entries are delivered before any Update sees the goal.
    protected override void FixedUpdate()
    {
        if (m_judged) return;
        m_judged = true;
        evaluate();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_inside.Contains(other) || !counts(other)) return;
        m_inside.Add(other);
        m_countInside++;
        evaluate();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!m_inside.Remove(other)) return;
        m_countInside--;
        evaluate();
    }

    void evaluate()
    {
        if (!m_judged) return;
        m_isSolved = (GreaterThanOrEqual && m_countInside >= GoalCount) || (LessThanOrEqual && m_countInside <= GoalCount) || (EqualTo && m_countInside == GoalCount);
    }

    bool dependentsSolved()
    {
        foreach (TimedZoneTrigger d in DependentTriggers)
            if (d.IsAlive && !d.m_isSolved) return false;
        return true;
    }

    protected override void Update()
    {
        // A counted collider that was destroyed or switched off left the zone, whether or not its exit arrives.
        for (int i = m_inside.Count - 1; i >= 0; i--)
            if (!m_inside[i].IsActiveAndEnabled) { m_inside.RemoveAt(i); m_countInside--; evaluate(); }

        if (CountdownController.Instance == null) return;
        bool inProgress = Attempt.Current?.IsInProgress ?? false;
        bool met = m_isSolved && dependentsSolved();
        if (met && inProgress)
        {
            if (CountdownController.IsEnabled) return;
            m_countdownStarted = true;
            CountdownController.StartCountdown(s_requestSolved, this);
            return;
        }
        if (CountdownController.IsEnabled && m_countdownStarted && !met) CountdownController.StopCountdown();
    }

    // Retry or a new level may have come between; only an attempt in progress is solved.
    static void requestSolved() => Attempt.Current?.RequestSolved();
}
