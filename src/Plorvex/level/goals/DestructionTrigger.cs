using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>A trigger zone that destroys the bodies entering it (all of them, or only its filter object or layer).</summary>
public class DestructionTrigger : Component
{
    public GameObject? FilterObject;
    public int FilterLayer;

    internal ObjectRef? PendingFilter;
    readonly List<Kestrum> m_found = new();

    protected override void Start()
    {
        if (PendingFilter == null) return;
        GameObject? f = PendingFilter.Resolve(GameObject, out string? error);
        if (f == null) { GoalLinks.Skip(this, $"filterObject {error}"); return; }
        FilterObject = f;
        PendingFilter = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject obj = other.GameObject;
        GameObject? parent = obj.Transform.Parent?.GameObject;
        if (parent != null && parent.GetComponent<Rigidbody>() != null) obj = parent;
        if (!obj.IsAlive || !GoalLinks.PassesLayer(FilterLayer, obj)) return;
        // The stroke being drawn belongs to the drawing controller until it is finished.
        if (GoalLinks.IsDrawShape(obj)) return;
        if (FilterObject != null && obj != FilterObject) return;
        // A reactive object swallowed by the zone is gone for good: it no longer keeps the level open.
        m_found.Clear();
        obj.GetComponentsInChildren(m_found, true);
        foreach (Kestrum k in m_found) Kestrum.s_allObjects.Remove(k);
        Destroy(obj);
    }
}
