/*
 * Turns a level's stored object list into live scene objects and reads such objects back into a
 * list. Restore first has RestoreObject build each entry on its own, then links children, adds
 * template components and finally places the background. The link between data and scene is
 * ObjRef, which RestoreObject sets and the later passes follow. Objects name their children by
 * index into the level's list, so both directions depend on the order of that list.
 */
using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

public partial class KestrumLevel
{
    /// <summary>Torque limit of hinge motors.</summary>
    public const float MotorTorque = 10000f;

    /// <summary>Creates the level's scene objects under <paramref name="parent"/> (may be null), then its background.</summary>
    public static void Restore(KestrumLevel level, KestrumMaterialList materialList, KestrumBackgroundList backgroundList, Transform? parent)
    {
        // Each entry must exist before linking starts, because a child index may point to a later
        // entry.
        foreach (KestrumObject o in level.Objects) RestoreObject(o, materialList);

        for (int i = 0; i < level.Objects.Count; i++)
        {
            GameObject? obj = level.Objects[i].ObjRef;
            if (obj == null) continue;
            // An object already placed under its owner keeps that place. If object 0 lists child
            // 2, object 2 has a parent by the time the loop reaches it and is not moved to the
            // root.
            if (parent != null && obj.Transform.Parent == null) obj.Transform.SetParent(parent);
            foreach (int c in level.Objects[i].Children)
            {
                GameObject? child = c >= 0 && c < level.Objects.Count ? level.Objects[c].ObjRef : null;
                if (child == null || child == obj) { Log.Warning($"level {level.Id}: object {i} lists a child {c} that does not exist"); continue; }
                // Catches loops of any depth. If 0 lists 1 and 1 lists 0, the first link puts 1
                // under 0; at the second, 0 is found above 1 and the link is skipped.
                if (isAncestor(child.Transform, obj.Transform)) { Log.Warning($"level {level.Id}: object {i} and its child {c} contain each other"); continue; }
                child.Transform.SetParent(obj.Transform);
                // The child now moves as part of its owner's body: a hinge of its own would pin it to the world.
                if (child.GetComponent<HingeJoint>() is HingeJoint hinge)
                {
                    Component.Destroy(hinge);
                    // The name must match the one RestoreObject gives the marker.
                    if (child.Transform.Find("hinge") is Transform marker) destroy(marker.GameObject);
                }
                if (child.GetComponent<Rigidbody>() is Rigidbody rb) Component.Destroy(rb);
            }
        }

        // Runs after linking, so a body or hinge that a template adds to a child is not stripped
        // by the loop above.
        for (int i = 0; i < level.Objects.Count; i++)
            if (level.Objects[i] is { Components: System.Text.Json.JsonElement comps, ObjRef: GameObject obj })
                TemplateComponents.AddAll(obj, comps, $"object {i}", (where, what) => Log.Warning($"level {level.Id}: {where} {what}; skipped"));

        int bg = level.BackgroundPrefab;
        // An index outside the list leaves the level without a background; the warning is logged
        // only when the list has entries to choose from.
        if (bg >= 0 && bg < backgroundList.BackgroundPrefabs.Count)
            backgroundList.BackgroundPrefabs[bg].Instantiate(parent, materialList);
        else if (backgroundList.BackgroundPrefabs.Count > 0)
            Log.Warning($"level {level.Id}: background {bg} does not exist");
    }

    static bool isAncestor(Transform candidate, Transform of)
    {
        // The walk begins at the object itself, so an object counts as its own ancestor.
        for (Transform? t = of; t != null; t = t.Parent) if (t == candidate) return true;
        return false;
    }

    /// <summary>Creates one object's scene object with its mesh, collider, body, hinge and behaviour.</summary>
    public static void RestoreObject(KestrumObject obj, KestrumMaterialList materialList)
    {
        KestrumMaterial? m = materialList.Get(obj.Material);
        if (m == null)
        {
            Log.Warning($"level object uses material {obj.Material}, which the material list does not have; a plain material stands in");
            m = materialList.Get(0) ?? new KestrumMaterial();
        }
        var go = new GameObject("object");
        var points = new List<Vector2>(obj.Points.Count);
        foreach (SerializableVector2 p in obj.Points) points.Add(p);
        PolyCreate.CreatePolyMesh(go, points, m);

        go.Transform.Position = new Vector3(obj.Position.x, obj.Position.y, 0);
        go.Transform.LocalScale = new Vector2(obj.Scale.x, obj.Scale.y);
        go.Transform.Rotation = obj.Rotation;

        if (obj.HasJoint)
        {
            var hinge = go.AddComponent<HingeJoint>();
            hinge.Anchor = obj.GearOffset;
            hinge.EnableCollision = true;
            if (obj.GearSpeed != 0f)
            {
                hinge.UseMotor = true;
                hinge.MotorSpeed = obj.GearSpeed;
                hinge.MaxMotorTorque = MotorTorque;
            }
            // The joint brings a body with it, which is why a movable object gets a separate
            // Rigidbody below only when it has no joint.
            hinge.Body.AngularDrag = obj.AngularDrag;
            KestrumMaterial? hm = materialList.HingeMaterial;
            if (hm != null)
            {
                var marker = new GameObject("hinge");
                marker.Transform.SetParent(go.Transform, false);
                PolyCreate.CreatePolyMesh(marker, PolyCreate.GetCirclePoints(15, 0.5f), hm);
                marker.Transform.LocalPosition = new Vector3(obj.GearOffset.x + hm.Offset.X, obj.GearOffset.y + hm.Offset.Y, hm.Offset.Z);
            }
        }

        if (m.IsTrigger && go.GetComponent<PolygonCollider>() is PolygonCollider col) col.IsTrigger = true;
        if (m.IsMovable && !obj.HasJoint) go.AddComponent<Rigidbody>();
        if (m.IsVorpane && Effects.EffectsManager.Instance?.VorpaneController is AnimatorController vorpane) go.AddComponent<Animator>().Controller = vorpane;
        if (m.IsNoDraw) go.Layer = Layers.NameToLayer(NoDrawLayer);

        // Added last, on top of the stored position, and subtracted again by GatherObjects. With a
        // stored x of 2 and an offset of 0.5 the object stands at 2.5 and is gathered as 2.
        go.Transform.Position += m.Offset;

        go.AddComponent<LevelObject>().Type = LevelObject.TypeOf(m);
        var k = go.AddComponent<Kestrum>();
        k.Material = m;
        // Init caches the collider, body, renderer and outline and checks for vorpane material or
        // a hinge, so it has to follow the material assignment and the steps that add those parts.
        k.Init();
        obj.ObjRef = go;
    }

    public const string NoDrawLayer = "NoDraw";

    /// <summary>
    /// Rebuilds <see cref="Objects"/> from the level objects of the scene under <paramref name="root"/> (the
    /// whole scene when null), the authoring side of <see cref="Restore"/>: one entry per level object's
    /// polygon collider, in scene order, with its pose, material, outline, hinge and children. Positions are
    /// stored without the material's offset, which restoring adds again.
    /// </summary>
    public static void GatherObjects(KestrumLevel level, KestrumMaterialList materialList, Transform? root = null)
    {
        var found = new List<PolygonCollider>();
        var all = new List<PolygonCollider>();
        if (root != null) root.GameObject.GetComponentsInChildren(all);
        else Scene.Active?.FindAll(all);
        // The list is completed before entries are built, so that a child can be looked up even
        // when its own entry comes later.
        foreach (PolygonCollider c in all) if (c.GetComponent<Kestrum>() != null) found.Add(c);

        level.Objects = new List<KestrumObject>(found.Count);
        foreach (PolygonCollider c in found)
        {
            GameObject go = c.GameObject;
            Kestrum k = go.GetComponent<Kestrum>()!;
            // The behaviour's material is asked first because a struck object's renderer already
            // shows the normal material, while Kestrum.Material stays unchanged.
            int material = materialList.Materials.IndexOf(k.Material);
            if (material < 0) material = materialList.IndexOf(go.GetComponent<MeshRenderer>()?.Material);
            Vector3 offset = materialList.Get(material)?.Offset ?? Vector3.Zero;
            Vector3 p = go.Transform.Position - offset;
            var o = new KestrumObject
            {
                Position = new Vector2(p.X, p.Y),
                Scale = go.Transform.LossyScale,
                Rotation = go.Transform.Rotation,
                Material = material,
            };
            // Only the first path is stored; a collider without paths yields an entry with no
            // points.
            if (c.PathCount > 0) foreach (Vector2 v in c.GetPath(0)) o.Points.Add(v);
            if (go.GetComponent<HingeJoint>() is HingeJoint h)
            {
                o.HasJoint = true;
                o.GearOffset = h.Anchor;
                // A motor that is switched off is stored as speed 0, which RestoreObject reads as
                // no motor.
                o.GearSpeed = h.UseMotor ? h.MotorSpeed : 0f;
                if (go.GetComponent<Rigidbody>() is Rigidbody rb) o.AngularDrag = rb.AngularDrag;
            }
            foreach (Transform child in go.Transform.Children)
                if (child.GameObject.GetComponent<PolygonCollider>() is PolygonCollider cc && found.IndexOf(cc) is int idx and >= 0) o.Children.Add(idx);
            // Exactly one entry is added per collider found, in the same order, so an index into
            // the found list is also the index into Objects that Children needs. Skipping a
            // collider here would shift those indices.
            level.Objects.Add(o);
        }
    }

    /// <summary>Removes an engine object: deferred to the end of the frame, as every removal in the game.</summary>
    public static void destroy(GameObject obj) => Component.Destroy(obj);
}
