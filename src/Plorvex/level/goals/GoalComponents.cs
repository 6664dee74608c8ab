/*
 * Turns the JSON entries of a template into goal components on the template's object. RegisterAll
 * hands one factory per component type to TemplateComponents. Each factory reads its settings
 * through GoalSettings, which keeps the first error, and adds and fills the component only once
 * the checks have passed. A factory returns null on success, otherwise the text of the error.
 */
using System.Text.Json;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// The goal components that background templates can carry, each read from its JSON entry. Settings are
/// the fields' names in camel case; objects are named by their template name or as {"level": N}; layer
/// filters are lists of layer names. A bad setting adds nothing and is reported by the template.
/// </summary>
public static class GoalComponents
{
    /// <summary>
    /// The names registered here are the class names, so renaming a component class also changes
    /// the name it is registered under.
    /// </summary>
    public static void RegisterAll()
    {
        TemplateComponents.Register(nameof(ContactTrigger), contact);
        TemplateComponents.Register(nameof(TimedZoneTrigger), zone);
        TemplateComponents.Register(nameof(RemoveObjectTrigger), remove);
        TemplateComponents.Register(nameof(DestructionTrigger), destruction);
        TemplateComponents.Register(nameof(SlowTimeTrigger), slowTime);
        GadgetComponents.RegisterAll();
    }

    /// <summary>
    /// Returns null when the collider fits, so callers can chain it after s.Error with ??. The
    /// collider must already be on the object when a factory runs.
    /// </summary>
    internal static string? needsCollider(GameObject obj, bool trigger)
    {
        PolygonCollider? c = obj.GetComponent<PolygonCollider>();
        if (c == null) return "the object has no collider (give it a shape and a material with physics)";
        if (trigger && !c.IsTrigger) return "needs a trigger zone: give the object a trigger material such as \"zone\"";
        if (!trigger && c.IsTrigger) return "needs a solid object, not a trigger zone";
        return null;
    }

    static string? contact(GameObject obj, JsonElement e)
    {
        // This list must match the keys read below: a key left out of it is refused as unknown
        // even though the code reads it.
        var s = new GoalSettings(e, "filterObject", "filterLayer", "dependentTriggers", "sameObjectMustTouchDependentTriggers",
            "showColor", "showColorOnlyWithAllDependents", "contactCount");
        ObjectRef? filter = s.Ref("filterObject");
        int layer = s.LayerMask("filterLayer");
        List<ObjectRef> deps = s.Refs("dependentTriggers");
        bool same = s.Flag("sameObjectMustTouchDependentTriggers", false);
        bool show = s.Flag("showColor", true);
        bool showAll = s.Flag("showColorOnlyWithAllDependents", false);
        int count = s.Int("contactCount", 1, 1);
        // A settings error wins over a collider error, and both are checked before AddComponent so
        // that a bad entry leaves the object unchanged.
        if ((s.Error ?? needsCollider(obj, false)) is string error) return error;
        var t = obj.AddComponent<ContactTrigger>();
        t.FilterLayer = layer;
        t.SameObjectMustTouchDependentTriggers = same;
        t.ShowColor = show;
        t.ShowColorOnlyWithAllDependents = showAll;
        t.ContactCount = count;
        // References are only stored here. ContactTrigger.Start resolves them, so a name that
        // matches nothing passes this factory and later switches the component off with a warning.
        t.PendingFilter = filter;
        t.PendingDependents = deps.Count > 0 ? deps : null;
        return null;
    }

    static string? zone(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "filterObject", "filterLayer", "goalCount", "greaterThanOrEqual", "lessThanOrEqual", "equalTo",
            "ignoreKinematic", "dependentTriggers");
        ObjectRef? filter = s.Ref("filterObject");
        int layer = s.LayerMask("filterLayer");
        int goal = s.Int("goalCount", 1, 0);
        // equalTo starts as true: an entry with only "greaterThanOrEqual": true yields gte and eq
        // both true.
        bool gte = s.Flag("greaterThanOrEqual", false), lte = s.Flag("lessThanOrEqual", false), eq = s.Flag("equalTo", true);
        bool ignoreKinematic = s.Flag("ignoreKinematic", true);
        List<ObjectRef> deps = s.Refs("dependentTriggers");
        // Reached only when equalTo is explicitly false and neither other comparison is set. An
        // earlier settings error takes precedence.
        if (s.Error == null && !gte && !lte && !eq) return "no goal: set one of greaterThanOrEqual, lessThanOrEqual, equalTo";
        if ((s.Error ?? needsCollider(obj, true)) is string error) return error;
        var z = obj.AddComponent<TimedZoneTrigger>();
        z.FilterLayer = layer;
        z.GoalCount = goal;
        z.GreaterThanOrEqual = gte;
        z.LessThanOrEqual = lte;
        z.EqualTo = eq;
        z.IgnoreKinematic = ignoreKinematic;
        z.PendingFilter = filter;
        z.PendingDependents = deps.Count > 0 ? deps : null;
        return null;
    }

    static string? remove(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "condition", "delayTime", "timerHUDScale");
        RemoveObjectCondition condition = s.Enum("condition", RemoveObjectCondition.LevelStart);
        float delay = s.Num("delayTime", 0f, 0f);
        float scale = s.Num("timerHUDScale", 1f, 0.01f);
        // No collider is demanded here, unlike in the other factories.
        if (s.Error is string error) return error;
        var r = obj.AddComponent<RemoveObjectTrigger>();
        r.Condition = condition;
        r.DelayTime = delay;
        r.TimerHUDScale = scale;
        return null;
    }

    static string? destruction(GameObject obj, JsonElement e)
    {
        var s = new GoalSettings(e, "filterObject", "filterLayer");
        ObjectRef? filter = s.Ref("filterObject");
        // An absent filterLayer gives 0, which GoalLinks.PassesLayer treats as no filter.
        int layer = s.LayerMask("filterLayer");
        if ((s.Error ?? needsCollider(obj, true)) is string error) return error;
        var d = obj.AddComponent<DestructionTrigger>();
        d.FilterLayer = layer;
        d.PendingFilter = filter;
        return null;
    }

    static string? slowTime(GameObject obj, JsonElement e)
    {
        // With no known keys, any setting except "type" is an error.
        var s = new GoalSettings(e);
        if ((s.Error ?? needsCollider(obj, true)) is string error) return error;
        obj.AddComponent<SlowTimeTrigger>();
        return null;
    }
}
