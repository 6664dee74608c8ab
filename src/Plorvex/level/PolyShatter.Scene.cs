using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

// The scene side of shattering: reads a level object into a ShatterSource, builds each fragment as a
// scene object with mesh, outline, collider and body, and handles explosions.
public static partial class PolyShatter
{
    /// <summary>Fragments with a mesh box larger than this get an outline.</summary>
    public static float s_fragmentBorderWidth = 0.1f;

    /// <summary>Victims of an explosion lie closer than this many blast radii to its centre.</summary>
    public static float s_victimDistance = 1.5f;

    static readonly ShatterOnce<GameObject> s_shatteredThisStep = new(ReferenceEqualityComparer.Instance);
    static ShatterStep? s_step;
    static readonly List<Collider> s_hits = new();
    static readonly List<Kestrum> s_kestrums = new();
    static readonly List<Collider> s_colliders = new();
    static readonly List<Renderer> s_renderers = new();

    /// <summary>
    /// Plain variant, for explosions: the object bursts from its own position with the even pattern
    /// and no impact velocity; fragments keep only the motion of the object's body.
    /// </summary>
    public static List<GameObject> Shatter(GameObject obj, GameObject? parent) =>
        obj == null ? new List<GameObject>() : Shatter(obj, obj.Transform.Position2D, Vector2.Zero, 0, parent, even: true);

    /// <summary>
    /// The impact of a contact on obj: at the contact's first point, with its relative velocity and
    /// the other body's mass, ring pattern. Nothing when the contact has no point.
    /// </summary>
    public static List<GameObject> Shatter(GameObject obj, Collision collision, GameObject? parent)
    {
        if (obj == null || collision == null || collision.PointCount <= 0) return new List<GameObject>();
        float mass = collision.Rigidbody?.Mass ?? 0f;
        return Shatter(obj, collision.GetContactPoint(0), collision.RelativeVelocity, mass, parent, even: false);
    }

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

        List<ShatterFragment> pieces = Shatter(source, collisionPoint, collisionVelocity, collisionMass, even);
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
        // An outline the geometry refused leaves the object as it was, for its owner to deal with.
        if (result.Count > 0) spend(obj);
        return result;
    }

    /// <summary>True when obj was shattered in the current physics step (a later contact on it must not react again).</summary>
    public static bool IsShattered(GameObject obj) => obj != null && s_shatteredThisStep.Contains(obj);

    /// <summary>
    /// Gives each fragment the one-step push of an explosion centred on origin: a force along the
    /// 3D direction from origin to the fragment (zero when they coincide), of the fragment body's
    /// mass × 2 × force, applied for the next physics step only.
    /// </summary>
    public static void PushOutward(IReadOnlyList<GameObject> fragments, Vector3 origin, float force)
    {
        if (fragments == null || !float.IsFinite(force)) return;
        foreach (GameObject f in fragments)
        {
            if (f == null || !f.IsAlive) continue;
            var body = f.GetComponent<Rigidbody>();
            if (body == null) continue;
            Vector3 d = f.Transform.Position - origin;
            float length = d.Length();
            d = length > s_outwardEpsilon ? d / length : Vector3.Zero;
            body.AddForce(new Vector2(d.X, d.Y) * (body.Mass * 2f * force));
        }
    }

    /// <summary>Blast radius of an explosive object: width plus height of its collider's world bounds (0 without one).</summary>
    public static float GetBlastRadius(GameObject obj)
    {
        var collider = obj?.GetComponent<PolygonCollider>();
        if (collider == null) return 0f;
        var world = new List<Vector2>();
        Matrix3x2 toWorld = collider.Transform.LocalToWorld;
        foreach (Vector2[] path in collider.Paths)
            foreach (Vector2 p in path) world.Add(Vector2.Transform(p, toWorld));
        var box = getBounds(world);
        float r = box.Width + box.Height;
        return float.IsFinite(r) ? r : 0f;
    }

    /// <summary>
    /// The shatterable, non-explosive level objects an explosion of obj with this blast radius
    /// breaks: those on or under the objects a circle of that radius touches (the body's object
    /// when a collider is part of one), whose position lies closer than 1.5 radii. Each once.
    /// </summary>
    public static List<Kestrum> GetExplosionVictims(GameObject obj, float radius)
    {
        var victims = new List<Kestrum>();
        if (obj == null || !obj.IsAlive || !(radius > 0f) || !float.IsFinite(radius)) return victims;
        Vector3 center = obj.Transform.Position;
        int mask = ~(1 << Layers.IgnoreRaycast);
        obj.Scene.Physics.OverlapCircleAll(new Vector2(center.X, center.Y), radius, s_hits, mask, includeTriggers: true);
        float reach = s_victimDistance * radius;
        foreach (Collider hit in s_hits)
        {
            GameObject target = hit.AttachedRigidbody?.GameObject ?? hit.GameObject;
            s_kestrums.Clear();
            target.GetComponentsInChildren(s_kestrums);
            foreach (Kestrum k in s_kestrums)
            {
                KestrumMaterial? m = k.Material;
                if (m == null || !m.IsShatterable || m.IsExplosive || k.GameObject == obj) continue;
                if (Vector3.Distance(k.Transform.Position, center) >= reach || victims.Contains(k)) continue;
                victims.Add(k);
            }
        }
        s_hits.Clear();
        s_kestrums.Clear();
        return victims;
    }

    /// <summary>
    /// An explosion at once: every victim (see <see cref="GetExplosionVictims"/>) is shattered in
    /// place and handed to onVictim with its fragments (for removal, sound, floating pieces), then
    /// obj bursts and its fragments are pushed outward with <see cref="Kestrum.s_explosionForce"/>.
    /// Returns obj's fragments; the caller removes obj and its victims.
    /// </summary>
    public static List<GameObject> Explode(GameObject obj, GameObject? parent, Action<Kestrum, List<GameObject>>? onVictim = null)
    {
        if (obj == null || !obj.IsAlive) return new List<GameObject>();
        Vector3 origin = obj.Transform.Position;
        foreach (Kestrum victim in GetExplosionVictims(obj, GetBlastRadius(obj)))
        {
            if (!victim.IsAlive) continue;
            List<GameObject> pieces = Shatter(victim.GameObject, parent);
            if (pieces.Count == 0) continue;
            try { onVictim?.Invoke(victim, pieces); }
            catch (Exception e) { Log.Error($"explosion victim {victim.GameObject.Name}: {e}"); }
        }
        List<GameObject> own = Shatter(obj, parent);
        PushOutward(own, origin, Kestrum.s_explosionForce);
        return own;
    }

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
        if (s_step != null && s_step.IsAlive && s_step.GameObject.Scene == scene) return;
        s_shatteredThisStep.Clear();
        s_step = new GameObject("Shatter Step", scene).AddComponent<ShatterStep>();
    }

    internal static void clearStep() => s_shatteredThisStep.Clear();
}

/// <summary>Forgets which objects were shattered, once before each physics step.</summary>
sealed class ShatterStep : Component
{
    protected override void FixedUpdate() => PolyShatter.clearStep();
}
