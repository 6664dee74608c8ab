using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

/// <summary>
/// A goal met when objects touch this object: a number of contacts, optionally only by one object or
/// from one layer, optionally together with other contact triggers (a group that must all be touched,
/// or all be touched by the same object). Solves the level at once, without a countdown.
/// </summary>
public class ContactTrigger : Component, ILevelGoal
{
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color White = new(1, 1, 1, 1);

    public GameObject? FilterObject;
    public int FilterLayer;
    public List<ContactTrigger> DependentTriggers = new();
    public bool SameObjectMustTouchDependentTriggers;
    public bool ShowColor = true;
    public bool ShowColorOnlyWithAllDependents;
    public int ContactCount = 1;
    public bool IsTriggered;

    MeshRenderer? m_renderer;
    bool m_filterObjectSet;
    readonly List<GameObject> m_contactObjects = new();
    int m_contactCount;
    int m_flashColor;
    // The most contacts any trigger of this scene has counted; shared so every trigger shows the same flash.
    sealed class SharedCount { public int Value; }
    static SharedCount s_triggerCount => SceneWorld.Current.Local<SharedCount>();

    /// <summary>References from the template, resolved on the first frame.</summary>
    internal ObjectRef? PendingFilter;
    internal List<ObjectRef>? PendingDependents;

    public bool IsGoalMet => IsTriggered;

    public IReadOnlyList<GameObject> ContactObjects => m_contactObjects;
    public int ContactsCounted => m_contactCount;

    protected override void Awake()
    {
        s_triggerCount.Value = 0;
        m_renderer = GetComponent<MeshRenderer>();
        if (FilterObject != null) m_filterObjectSet = true;
    }

    protected override void Start()
    {
        if (!GoalLinks.ResolveLinks(this, PendingFilter, PendingDependents, SetFilterObject, DependentTriggers)) return;
        PendingFilter = null;
        PendingDependents = null;
    }

    public void SetFilterObject(GameObject? obj)
    {
        FilterObject = obj;
        m_filterObjectSet = true;
    }

    public void Reset()
    {
        Enabled = false;
        IsTriggered = false;
        setColor(m_renderer, White);
        m_contactObjects.Clear();
        m_contactCount = 0;
    }

    static void setColor(MeshRenderer? r, Color c)
    {
        // The tint, not the shared render material: other objects of the same material keep their look.
        if (r != null) r.Tint = c;
    }

    bool heldByDependent(ContactTrigger d, GameObject other) => d.m_contactObjects.Contains(other);

    protected override void OnCollisionEnter(Collision collision)
    {
        GameObject other = collision.Collider.GameObject;
        GameObject? parent = other.Transform.Parent?.GameObject;
        // A part of a compound body: the body's own object is the one that counts.
        if (other.GetComponent<Rigidbody>() == null && parent != null && parent.GetComponent<Rigidbody>() != null) return;
        if (!GoalLinks.PassesLayer(FilterLayer, other)) return;
        if (m_filterObjectSet && other != FilterObject) return;

        m_contactCount++;
        if (!m_contactObjects.Contains(other)) m_contactObjects.Add(other);

        if (ShowColor && SameObjectMustTouchDependentTriggers && m_renderer != null)
        {
            int n = 0;
            foreach (ContactTrigger d in DependentTriggers) if (heldByDependent(d, other)) n++;
            if (n >= s_triggerCount.Value)
            {
                s_triggerCount.Value = n;
                setColor(m_renderer, Red);
                foreach (ContactTrigger d in DependentTriggers)
                    setColor(d.m_renderer, heldByDependent(d, other) ? Red : White);
            }
        }

        if (!IsTriggered)
        {
            if (SameObjectMustTouchDependentTriggers && (DependentTriggers.Count == 0 || DependentTriggers.Exists(d => !heldByDependent(d, other)))) return;
            if (m_contactCount >= ContactCount) IsTriggered = true;
            else
            {
                m_flashColor = 10;
                setColor(m_renderer, Red);
                return;
            }
        }

        IAttempt? attempt = Attempt.Current;
        // Only an attempt in progress can be solved: a contact after the results must not grade it again.
        if (attempt == null || !attempt.IsInProgress) return;
        if (ShowColor && !ShowColorOnlyWithAllDependents && !SameObjectMustTouchDependentTriggers) setColor(m_renderer, Red);
        if (!SameObjectMustTouchDependentTriggers)
            foreach (ContactTrigger d in DependentTriggers) if (!d.IsTriggered) return;
        if (ShowColor && (SameObjectMustTouchDependentTriggers || ShowColorOnlyWithAllDependents))
        {
            foreach (ContactTrigger d in DependentTriggers) setColor(d.m_renderer, Red);
            setColor(m_renderer, Red);
        }
        attempt.RequestSolved();
    }

    protected override void Update()
    {
        if (m_flashColor <= 0) return;
        m_flashColor--;
        if (m_flashColor == 0) setColor(m_renderer, White);
    }
}
