using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

/// <summary>
/// Copies a template object every SpawnInterval seconds of game time since the level loaded, at the
/// spawn location, under the spawn parent, at most one copy a frame, until SpawnCount copies are made
/// (or forever with InfiniteShapes).
/// </summary>
public sealed class ShapeSpawner : Component
{
    public GameObject? TemplateObject;
    public Transform? SpawnLocation;
    /// <summary>The copies' parent (the level's parent when none is named).</summary>
    public Transform? SpawnParent;
    public float SpawnInterval = 1f;
    public bool InfiniteShapes;
    public int SpawnCount = 1;
    public bool AddRigidBody2D = true;

    int m_spawnedCount;
    float m_timeSpawned;

    internal ObjectRef? PendingTemplate, PendingLocation, PendingParent;

    public int SpawnedCount => m_spawnedCount;

    protected override void Start()
    {
        if (!resolve(PendingTemplate, "templateObject", o => TemplateObject = o)
            || !resolve(PendingLocation, "spawnLocation", o => SpawnLocation = o.Transform)
            || !resolve(PendingParent, "spawnParent", o => SpawnParent = o.Transform))
            return;
        SpawnParent ??= LevelManager.Instance?.LevelParent?.Transform;
        m_timeSpawned = LevelManager.TimeSinceLevelLoad;
        m_spawnedCount = 0;
    }

    bool resolve(ObjectRef? r, string key, Action<GameObject> set)
    {
        if (r == null) return true;
        GameObject? o = r.Resolve(GameObject, out string? error);
        if (o == null) { GoalLinks.Skip(this, $"{key} {error}"); return false; }
        set(o);
        return true;
    }

    protected override void Update()
    {
        if (TemplateObject == null || !TemplateObject.IsAlive) return;
        float now = LevelManager.TimeSinceLevelLoad;
        if (now - m_timeSpawned <= SpawnInterval || (!InfiniteShapes && m_spawnedCount >= SpawnCount)) return;
        Spawn();
        m_timeSpawned = now;
        m_spawnedCount++;
    }

    /// <summary>One copy of the template at the spawn location, with the template's own local rotation.</summary>
    public GameObject Spawn()
    {
        GameObject copy = TemplateObject!.Copy(SpawnParent);
        copy.Name = TemplateObject.Name + " copy";
        Transform at = SpawnLocation ?? Transform;
        copy.Transform.Position = at.Position;
        copy.Transform.LocalRotation = TemplateObject.Transform.LocalRotation;
        copy.SetActive(true);
        if (AddRigidBody2D && copy.GetComponent<Rigidbody>() == null) copy.AddComponent<Rigidbody>();
        return copy;
    }
}
