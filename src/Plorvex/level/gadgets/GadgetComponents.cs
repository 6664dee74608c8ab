/*
 * Turns JSON settings into gadget and light components on a game object. RegisterAll hands
 * TemplateComponents one reader per component name; a reader pulls its values through
 * GoalSettings, checks them together with what the object must already carry, and only then adds
 * or changes a component, returning null for success or a message for refusal. References to other
 * objects are passed on unresolved, for the component to look up later. ButtonActions shows that
 * second half: it takes its references at load, resolves them in Start, and acts on the resolved
 * objects when the PhysicsButton raises OnClick.
 */
using System.Numerics;
using System.Text.Json;
using Plorvex.Effects;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// The gadgets and lights that templates and level sources can carry, read strictly like the goals
/// (settings in camel case, objects by template name or {"level": N}). A bad setting adds nothing.
/// </summary>
public static class GadgetComponents
{
    /// <summary>
    /// The keys come from the class names, so renaming one of these classes also changes the name
    /// that templates must use for it.
    /// </summary>
    public static void RegisterAll()
    {
        TemplateComponents.Register(nameof(FloatForce), floatForce);
        TemplateComponents.Register(nameof(Magnet), magnet);
        TemplateComponents.Register(nameof(Magnetic), magnetic);
        TemplateComponents.Register(nameof(MovementPath), movementPath);
        TemplateComponents.Register(nameof(PhysicsButton), button);
        TemplateComponents.Register(nameof(ShapeSpawner), spawner);
        TemplateComponents.Register(nameof(DetectGearJam), gearJam);
        TemplateComponents.Register(nameof(CenterOfMass), centerOfMass);
        TemplateComponents.Register(nameof(Light2D), light);
        TemplateComponents.Register(nameof(LevelObject), levelObject);
    }

    /// <summary>
    /// Returns null when a body is found, so calls can be chained with ?? and the first failing
    /// check supplies the message. With own set, a body on a parent does not count.
    /// </summary>
    static string? needsBody(GameObject obj, bool own) =>
        (own ? obj.GetComponent<Rigidbody>() : obj.GetComponentInParent<Rigidbody>()) != null ? null
            : own ? "the object has no rigid body (give it a movable material or a hinge)" : "neither the object nor a parent has a rigid body";

    /// <summary>
    /// No body is demanded here, because FloatForce looks for one again on each physics step until
    /// it finds it.
    /// </summary>
    static string? floatForce(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "forceMultiplier");
        float m = s.Num("forceMultiplier", 1.35f);
        if (s.Error is string error) return error;
        // Goes through the setter because the force applied is a cached product: a multiplier of 2
        // gives 19.6 per unit of mass, while writing ForceMultiplier alone would leave the old
        // force in place.
        obj.AddComponent<FloatForce>().SetAntiGravForce(m);
        return null;
    }

    static string? magnet(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "up", "strength");
        bool up = s.Flag("up", true);
        float strength = s.Num("strength", 1f, 0f);
        // A parent's body is enough, matching Magnetic.FindBody, which Magnet uses. The collider
        // becomes the magnet's trigger zone when it awakes.
        if ((s.Error ?? needsBody(obj, false) ?? GoalComponents.needsCollider(obj, true)) is string error) return error;
        var m = obj.AddComponent<Magnet>();
        m.Up = up;
        m.Strength = strength;
        return null;
    }

    static string? magnetic(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e);
        if ((s.Error ?? needsBody(obj, false)) is string error) return error;
        obj.AddComponent<Magnetic>();
        return null;
    }

    static string? movementPath(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "path", "duration");
        List<Vector2>? path = s.Points("path", 2);
        float duration = s.Num("duration", 16f, 0.1f);
        // A setting error takes precedence over this message. Past the next check path cannot be
        // null, which is what the path! below relies on.
        if (s.Error == null && path == null) return "needs a \"path\" of world points";
        if ((s.Error ?? needsBody(obj, true)) is string error) return error;
        var p = obj.AddComponent<MovementPath>();
        p.Duration = duration;
        // Assigning Path runs Init, which measures the loop and starts the lap clock, so the list
        // must be complete by then.
        p.Path = path!.ConvertAll(v => new Vector3(v, 0f));
        return null;
    }

    static string? button(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "normalColor", "mouseOverColor", "disableColor", "removes", "drops");
        Color normal = s.Colour("normalColor", Color.White), over = s.Colour("mouseOverColor", Color.White), disabled = s.Colour("disableColor", Color.White);
        List<ObjectRef> removes = s.Refs("removes"), drops = s.Refs("drops");
        // One entry in either list is enough. Whether the entries name real objects is not known
        // until ButtonActions starts.
        if (s.Error == null && removes.Count + drops.Count == 0) return "does nothing: list objects it \"removes\" or \"drops\"";
        if ((s.Error ?? GoalComponents.needsCollider(obj, false)) is string error) return error;
        var b = obj.AddComponent<PhysicsButton>();
        b.NormalColor = normal;
        b.MouseOverColor = over;
        b.DisableColor = disabled;
        obj.AddComponent<ButtonActions>().Set(b, removes, drops);
        // PhysicsButtonEvents polls the pointer and passes presses on to buttons; Ensure reuses a
        // live instance, so several buttons share one.
        PhysicsButtonEvents.Ensure();
        return null;
    }

    static string? spawner(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "templateObject", "spawnLocation", "spawnParent", "spawnInterval", "infiniteShapes", "spawnCount", "addRigidBody2D");
        ObjectRef? template = s.Ref("templateObject"), location = s.Ref("spawnLocation"), parent = s.Ref("spawnParent");
        float interval = s.Num("spawnInterval", 1f, 0f);
        bool infinite = s.Flag("infiniteShapes", false);
        int count = s.Int("spawnCount", 1, 0);
        bool addBody = s.Flag("addRigidBody2D", true);
        if (s.Error == null && template == null) return "needs a \"templateObject\"";
        if (s.Error is string error) return error;
        var sp = obj.AddComponent<ShapeSpawner>();
        sp.PendingTemplate = template;
        sp.PendingLocation = location;
        sp.PendingParent = parent;
        sp.SpawnInterval = interval;
        sp.InfiniteShapes = infinite;
        sp.SpawnCount = count;
        sp.AddRigidBody2D = addBody;
        return null;
    }

    static string? gearJam(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "dependentGears");
        List<ObjectRef> deps = s.Refs("dependentGears");
        if (s.Error is string error) return error;
        // The hinge must be on this very object, since GetComponent does not look at parents.
        if (obj.GetComponent<HingeJoint>() == null) return "the object has no hinge (a gear jam needs a hinged gear)";
        // An empty list is stored as null, which makes DetectGearJam.Start skip resolving links.
        obj.AddComponent<DetectGearJam>().PendingDependents = deps.Count > 0 ? deps : null;
        return null;
    }

    static string? centerOfMass(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "offset");
        Vector2 offset = s.Point("offset", Vector2.Zero);
        // CenterOfMass looks for the body on its own object and silently does nothing without one,
        // so a parent's body is refused here.
        if ((s.Error ?? needsBody(obj, true)) is string error) return error;
        obj.AddComponent<CenterOfMass>().Offset = offset;
        return null;
    }

    static string? levelObject(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "type", "offset");
        LevelObjectType type = s.Enum("type", LevelObjectType.WALL);
        Vector2 offset = s.Point("offset", Vector2.Zero);
        if (s.Error is string error) return error;
        // An object that already has a LevelObject keeps that one and has it adjusted, rather than
        // gaining a second.
        LevelObject lo = obj.GetComponent<LevelObject>() ?? obj.AddComponent<LevelObject>();
        // Type is written only if the JSON names it; otherwise the WALL fallback would overwrite
        // the type already there. Offset has no such guard, so leaving it out resets it to zero.
        if (e.TryGetProperty("type", out _)) lo.Type = type;
        lo.Offset = new Vector3(offset, 0f);
        return null;
    }

    static string? light(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "range", "color", "intensity", "angle", "shadowMask", "sortingLayer", "orderInLayer", "maxVertCount",
            "raycastMode", "raycastSegments");
        float range = s.Num("range", 5f, 0.01f);
        Color color = s.Colour("color", Color.White);
        float intensity = s.Num("intensity", 1f, 0f);
        float angle = s.Num("angle", 360f, 0f);
        int mask = s.LayerMask("shadowMask");
        int layer = s.Int("sortingLayer", 0, int.MinValue), order = s.Int("orderInLayer", 0, int.MinValue);
        int maxVerts = s.Int("maxVertCount", 1000, 16);
        bool raycast = s.Flag("raycastMode", false);
        int segments = s.Int("raycastSegments", 512, 1);
        // The upper limit is checked by hand: 360 passes, 361 is refused.
        if (s.Error == null && angle > 360f) return "\"angle\" must be at most 360";
        if (s.Error is string error) return error;
        var l = obj.AddComponent<Light2D>();
        l.Range = range;
        l.LightColor = color;
        l.Intensity = intensity;
        l.Angle = angle;
        // A mask of 0 leaves the ShadowMask that Light2D came with.
        if (mask != 0) l.ShadowMask = mask;
        l.SortingLayer = layer;
        l.OrderInLayer = order;
        l.MaxVertCount = maxVerts;
        l.RaycastMode = raycast;
        l.RaycastSegments = segments;
        // Comes last so that the refresh sees the settings assigned above.
        l.Refresh();
        return null;
    }
}

/// <summary>What a world button of a template does when clicked: removes objects, or drops them (gives them a free body).</summary>
public sealed class ButtonActions : Component
{
    List<ObjectRef> m_removes = new(), m_drops = new();
    readonly List<GameObject> m_removeObjects = new(), m_dropObjects = new();

    /// <summary>
    /// Must run before Start, which resolves the lists stored here; lists set later would not reach
    /// the resolved objects that click uses.
    /// </summary>
    public void Set(PhysicsButton button, List<ObjectRef> removes, List<ObjectRef> drops)
    {
        m_removes = removes;
        m_drops = drops;
        button.OnClick += click;
    }

    protected override void Start()
    {
        // A failed removal reference also leaves the drops unresolved.
        if (!resolve(m_removes, "removes", m_removeObjects)) return;
        resolve(m_drops, "drops", m_dropObjects);
    }

    /// <summary>
    /// Stops at the first reference that fails, but objects found before it stay in the list.
    /// </summary>
    bool resolve(List<ObjectRef> refs, string key, List<GameObject> into)
    {
        foreach (ObjectRef r in refs)
        {
            GameObject? o = r.Resolve(GameObject, out string? error);
            if (o == null) { GoalLinks.Skip(this, $"{key}: {error}"); return false; }
            into.Add(o);
        }
        return true;
    }

    void click()
    {
        // The event calls this method directly, so the enabled state has to be tested here.
        if (!Enabled) return;
        foreach (GameObject o in m_removeObjects) if (o.IsAlive) Destroy(o);
        foreach (GameObject o in m_dropObjects)
        {
            // An object may have been destroyed between Start and the click.
            if (!o.IsAlive) continue;
            // An existing body is reused and made dynamic; an object without one gets a new body.
            // WakeUp then covers a body that was at rest.
            Rigidbody rb = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
            rb.BodyType = RigidbodyType.Dynamic;
            rb.WakeUp();
        }
        // Emptying both lists makes the button work once: a second click finds nothing to remove
        // or drop.
        m_removeObjects.Clear();
        m_dropObjects.Clear();
    }
}
