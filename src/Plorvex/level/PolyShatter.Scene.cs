using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

// The scene side of shattering: reads a level object into a ShatterSource and builds each fragment as
// a scene object with mesh, outline, collider and body. What a struck object does with its fragments
// (an explosion's push, floating, sound) is the level object's part.
public static partial class PolyShatter
{
    /// <summary>Fragments with a mesh box larger than this get an outline.</summary>
    public const float s_fragmentBorderWidth = 0.1f;

    // Objects already shattered in this physics step, kept by the scene's step watcher.
    static ShatterOnce<GameObject> s_shatteredThisStep => SceneWorld.Current.Local<ShatterStepRecord>().Shattered;
    [ThreadStatic] static List<Collider>? t_colliders;
    [ThreadStatic] static List<Renderer>? t_renderers;
    static List<Collider> s_colliders => t_colliders ??= new();
    static List<Renderer> s_renderers => t_renderers ??= new();

    /// <summary>
    /// Plain variant, for explosions: the object bursts from its own position with the even pattern
    /// and no impact velocity; fragments keep only the motion of the object's body.
    /// </summary>
    public static List<GameObject> Shatter(GameObject obj, GameObject? parent) =>
        obj == null ? new List<GameObject>() : Shatter(obj, obj.Transform.Position2D, Vector2.Zero, 0, parent, even: true);

    /// <summary>
    /// Breaks obj into fragment objects under parent (null: the level catalogue's fragment parent).
    /// Kestrum children of obj are set free under the level parent with bodies of their own. The
    /// object itself is left spent: its colliders are turned off and it is no longer drawn, so it
    /// cannot push its own fragments or be struck again before the caller destroys it (removing it
    /// stays the caller's job, as for every struck object). Gives an
    /// empty list when obj has no enabled polygon collider, is gone, or was already shattered in
    /// this physics step (two contacts, or two explosions, reaching it at once).
    /// </summary>
    public static List<GameObject> Shatter(GameObject obj, Vector2 collisionPoint, Vector2 collisionVelocity,
        float collisionMass, GameObject? parent, bool even)
    {
        var result = new List<GameObject>();
        if (obj == null || !obj.IsAlive) return result;
        var collider = obj.GetComponent<PolygonCollider>();
        if (collider == null || !collider.IsActiveAndEnabled || collider.PathCount == 0) return result;
        watchSteps(obj.Scene);
        if (!s_shatteredThisStep.TryBegin(obj)) return result;

        parent ??= LevelManager.Instance?.FragmentParent;
        if (parent != null && (!parent.IsAlive || parent.Scene != obj.Scene)) parent = null;
        KestrumMaterial material = materialOf(obj, collider);
        ShatterSource source = sourceOf(collider);
        freeKestrumChildren(obj);

        ShatterStepRecord record = obj.Scene.World.Local<ShatterStepRecord>();
        int allowed = record.FragmentsAllowed();
        if (allowed == 0) return result;   // left whole until fragments of earlier breaks have gone
        List<ShatterFragment> pieces = Shatter(source, collisionPoint, collisionVelocity, collisionMass, even);
        if (pieces.Count > allowed)
        {
            record.WarnOnce($"Shattering is over its fragment budget ({MaxFragmentsPerStep} a step, {MaxFragmentsAlive} at once); {obj.Name} breaks into {allowed} of its {pieces.Count} pieces");
            // The largest pieces carry the look of the break; the smallest go unseen.
            pieces.Sort((a, b) => MathF.Abs(Engine.Geometry.Polygon2D.SignedArea(b.Points)).CompareTo(MathF.Abs(Engine.Geometry.Polygon2D.SignedArea(a.Points))));
            pieces.RemoveRange(allowed, pieces.Count - allowed);
        }
        result.Capacity = pieces.Count;
        var motion = new List<ShatterFragment>(pieces.Count);
        foreach (ShatterFragment piece in pieces)
            if (createFragment(piece, material, parent, obj.Scene) is GameObject f) { result.Add(f); motion.Add(piece); }
        // Set moving once all bodies exist: the physics builds them in one pass rather than one per fragment.
        for (int i = 0; i < result.Count; i++)
        {
            var body = result[i].GetComponent<Rigidbody>()!;
            body.Velocity = motion[i].Velocity;
            body.AngularVelocity = motion[i].AngularVelocity * 180f / MathF.PI;
        }
        record.Count(result);
        // An outline the geometry refused leaves the object as it was, for its owner to deal with.
        if (result.Count > 0) spend(obj);
        return result;
    }

    /// <summary>True when obj was shattered in the current physics step (a later contact on it must not react again).</summary>
    public static bool IsShattered(GameObject obj) => obj != null && s_shatteredThisStep.Contains(obj);

    // ---- building -------------------------------------------------------------------------------

    static KestrumMaterial materialOf(GameObject obj, PolygonCollider collider)
    {
        KestrumMaterial? m = obj.GetComponent<Kestrum>()?.Material;
        if (m != null) return m;
        // Not a level object: the fragments take the object's own look and surface, without outline.
        return new KestrumMaterial { Material = obj.GetComponent<MeshRenderer>()?.Material, PhysicsMaterial = collider.SharedMaterial };
    }

    static ShatterSource sourceOf(PolygonCollider collider)
    {
        Matrix3x2 toWorld = collider.Transform.LocalToWorld;
        var source = new ShatterSource { Outline = collider.GetPath(0), LocalToWorld = toWorld };
        Rigidbody? own = collider.GetComponent<Rigidbody>();
        Rigidbody? body = collider.AttachedRigidbody;
        // Mass as a body of its own would have it: area × density.
        source.Mass = own != null && own == body ? own.Mass : regionArea(collider) * MathF.Abs(toWorld.GetDeterminant()) * collider.Density;
        if (body != null)
        {
            source.LinearVelocity = body.Velocity;
            source.AngularVelocity = body.AngularVelocity * MathF.PI / 180f;
            source.CenterOfMass = body.WorldCenterOfMass;
        }
        else source.CenterOfMass = collider.Transform.Position2D;
        return source;
    }

    static float regionArea(PolygonCollider collider)
    {
        double a = 0;
        foreach (Vector2[] piece in collider.ConvexPieces)
            for (int i = 0; i < piece.Length; i++)
            {
                Vector2 p = piece[i], q = piece[(i + 1) % piece.Length];
                a += (double)p.X * q.Y - (double)q.X * p.Y;
            }
        return (float)Math.Abs(a / 2);
    }

    /// <summary>Level objects riding on obj fall free instead of vanishing with it.</summary>
    static void freeKestrumChildren(GameObject obj)
    {
        Transform? levelParent = LevelManager.Instance?.LevelParent is GameObject lp && lp.IsAlive ? lp.Transform : null;
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            GameObject child = obj.Transform.GetChild(i).GameObject;
            if (!child.IsAlive || child.GetComponent<Kestrum>() == null) continue;
            child.Transform.SetParent(levelParent, worldPositionStays: true);
            if (child.GetComponent<Rigidbody>() == null) child.AddComponent<Rigidbody>();
        }
    }

    /// <summary>One fragment object; null when the physics would get nothing solid of it.</summary>
    static GameObject? createFragment(ShatterFragment piece, KestrumMaterial m, GameObject? parent, Scene scene)
    {
        var f = new GameObject("fragment", scene);
        var collider = f.AddComponent<PolygonCollider>();
        collider.SetPath(0, piece.Points);
        // The collider welds corners closer than the physics slop; a sliver could lose every piece
        // and leave a body with no area.
        if (collider.ConvexPieces.Count == 0) { Component.Destroy(f); return null; }
        collider.SharedMaterial = m.PhysicsMaterial;
        if (parent != null) f.Transform.SetParent(parent.Transform, worldPositionStays: false);
        float z = f.Transform.Position.Z;
        f.Transform.Position = new Vector3(piece.Center, z);
        f.Transform.Rotation = 0f;

        float textureSize = m.TextureSize > 0f && float.IsFinite(m.TextureSize) ? m.TextureSize : 1f;
        Mesh mesh = PolyCreate.CreateMesh(piece.Points, piece.TextureCoords, textureSize);
        if (piece.HasBorder) PolyCreate.CreateBorder(f, piece.Points, m.BorderMaterial, m.FragmentBorderColor, s_fragmentBorderWidth);
        var renderer = f.AddComponent<MeshRenderer>();
        renderer.Material = m.Material;
        renderer.Mesh = mesh;
        f.AddComponent<Rigidbody>();
        f.AddComponent<KestrumFragment>();
        return f;
    }

    /// <summary>The broken object takes no further part: no collisions, not drawn.</summary>
    static void spend(GameObject obj)
    {
        s_colliders.Clear();
        obj.GetComponentsInChildren(s_colliders, includeInactive: true);
        foreach (Collider c in s_colliders) c.Enabled = false;
        s_renderers.Clear();
        obj.GetComponentsInChildren(s_renderers, includeInactive: true);
        foreach (Renderer r in s_renderers) r.Visible = false;
        s_colliders.Clear();
        s_renderers.Clear();
    }

    /// <summary>Makes sure the once-per-step record is cleared before every physics step of this scene.</summary>
    static void watchSteps(Scene scene)
    {
        ShatterStepRecord record = scene.World.Local<ShatterStepRecord>();
        if (record.Watcher != null && record.Watcher.IsAlive) return;
        record.Shattered.Clear();
        record.Watcher = new GameObject("Shatter Step", scene).AddComponent<ShatterStep>();
    }

    internal static void clearStep()
    {
        ShatterStepRecord record = SceneWorld.Current.Local<ShatterStepRecord>();
        record.Shattered.Clear();
        record.FragmentsThisStep = 0;
    }

    /// <summary>
    /// Fragments made in one physics step, and alive at once. A chain of breaks (a stack of glass panes)
    /// would otherwise build thousands of bodies in one step and hold them all.
    /// </summary>
    public const int MaxFragmentsPerStep = 96;
    public const int MaxFragmentsAlive = 480;
}

sealed class ShatterStepRecord
{
    public readonly ShatterOnce<GameObject> Shattered = new(ReferenceEqualityComparer.Instance);
    public ShatterStep? Watcher;
    public int FragmentsThisStep;
    readonly List<GameObject> m_alive = new();
    bool m_warned;

    /// <summary>How many fragments the next break may make within both budgets.</summary>
    public int FragmentsAllowed()
    {
        m_alive.RemoveAll(f => !f.IsAlive);
        return Math.Max(0, Math.Min(PolyShatter.MaxFragmentsPerStep - FragmentsThisStep, PolyShatter.MaxFragmentsAlive - m_alive.Count));
    }

    public void Count(List<GameObject> fragments)
    {
        FragmentsThisStep += fragments.Count;
        m_alive.AddRange(fragments);
    }

    public void WarnOnce(string message)
    {
        if (m_warned) return;
        m_warned = true;
        Log.Warning(message);
    }
}

/// <summary>Forgets which objects were shattered, once before each physics step.</summary>
sealed class ShatterStep : Component
{
    protected override void FixedUpdate() => PolyShatter.clearStep();
}
