using System.Text.Json;
using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

/// <summary>
/// Reads one component entry of a template strictly: an unknown key or a value of the wrong kind is an
/// error (a typo must not silently become a default). The first error is kept; the factory then adds nothing.
/// </summary>
public sealed class GoalSettings
{
    readonly JsonElement m_e;
    public string? Error { get; private set; }

    public GoalSettings(JsonElement entry, params string[] known)
    {
        m_e = entry;
        if (entry.ValueKind != JsonValueKind.Object) { Error = "is not an object"; return; }
        foreach (JsonProperty p in entry.EnumerateObject())
            if (p.Name != "type" && Array.IndexOf(known, p.Name) < 0)
            {
                fail(known.Length == 0 ? $"takes no settings, not \"{p.Name}\"" : $"unknown setting \"{p.Name}\" (known: {string.Join(", ", known)})");
                return;
            }
    }

    void fail(string what) { Error ??= what; }

    bool get(string key, out JsonElement v)
    {
        v = default;
        return m_e.ValueKind == JsonValueKind.Object && m_e.TryGetProperty(key, out v);
    }

    public bool Flag(string key, bool fallback)
    {
        if (!get(key, out JsonElement v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        fail($"\"{key}\" must be true or false");
        return fallback;
    }

    public float Num(string key, float fallback, float min = float.MinValue)
    {
        if (!get(key, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= min) return f;
        fail($"\"{key}\" must be a number of at least {min}");
        return fallback;
    }

    public int Int(string key, int fallback, int min)
    {
        if (!get(key, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min) return n;
        fail($"\"{key}\" must be a whole number of at least {min}");
        return fallback;
    }

    public T Enum<T>(string key, T fallback) where T : struct, System.Enum
    {
        if (!get(key, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse(v.GetString(), false, out T e) && System.Enum.IsDefined(e)) return e;
        fail($"\"{key}\" must be one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return fallback;
    }

    /// <summary>A point [x, y].</summary>
    public System.Numerics.Vector2 Point(string key, System.Numerics.Vector2 fallback)
    {
        if (!get(key, out JsonElement v)) return fallback;
        if (point(v) is System.Numerics.Vector2 p) return p;
        fail($"\"{key}\" must be a point [x, y]");
        return fallback;
    }

    /// <summary>A list of points [[x, y], ...] of at least <paramref name="min"/> entries; null when absent or bad.</summary>
    public List<System.Numerics.Vector2>? Points(string key, int min)
    {
        if (!get(key, out JsonElement v)) return null;
        var list = new List<System.Numerics.Vector2>();
        if (v.ValueKind == JsonValueKind.Array)
            foreach (JsonElement e in v.EnumerateArray())
                if (point(e) is System.Numerics.Vector2 p) list.Add(p);
                else { list = null; break; }
        if (list != null && list.Count >= min) return list;
        fail($"\"{key}\" must be a list of at least {min} points [x, y]");
        return null;
    }

    static System.Numerics.Vector2? point(JsonElement v) =>
        v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
        && float.IsFinite(v[0].GetSingle()) && float.IsFinite(v[1].GetSingle())
            ? new System.Numerics.Vector2(v[0].GetSingle(), v[1].GetSingle()) : null;

    /// <summary>A colour as "#rrggbb" or "#rrggbbaa".</summary>
    public Color Colour(string key, Color fallback)
    {
        if (!get(key, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out Color c)) return c;
        fail($"\"{key}\" must be a colour \"#rrggbb\" or \"#rrggbbaa\"");
        return fallback;
    }

    /// <summary>A layer mask, written as a list of layer names (["Shapes"]); the layers must exist.</summary>
    public int LayerMask(string key)
    {
        if (!get(key, out JsonElement v)) return 0;
        if (v.ValueKind != JsonValueKind.Array) { fail($"\"{key}\" must be a list of layer names"); return 0; }
        int mask = 0;
        foreach (JsonElement n in v.EnumerateArray())
        {
            int layer = n.ValueKind == JsonValueKind.String ? existingLayer(n.GetString()!) : -1;
            if (layer < 0) { fail($"\"{key}\" names an unknown layer {n.GetRawText()}"); return 0; }
            mask |= 1 << layer;
        }
        return mask;
    }

    static int existingLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Layers.LayerToName(i) == name) return i;
        return -1;
    }

    /// <summary>One object reference: a template object's name, or {"level": N} for the level's object N.</summary>
    public ObjectRef? Ref(string key)
    {
        if (!get(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
        ObjectRef? r = parseRef(v);
        if (r == null) fail($"\"{key}\" must name a template object (\"name\") or a level object ({{\"level\": N}})");
        return r;
    }

    public List<ObjectRef> Refs(string key)
    {
        var list = new List<ObjectRef>();
        if (!get(key, out JsonElement v)) return list;
        if (v.ValueKind != JsonValueKind.Array) { fail($"\"{key}\" must be a list of object names"); return list; }
        foreach (JsonElement e in v.EnumerateArray())
        {
            ObjectRef? r = parseRef(e);
            if (r == null) { fail($"\"{key}\" must list template object names or {{\"level\": N}}"); return list; }
            list.Add(r);
        }
        return list;
    }

    static ObjectRef? parseRef(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } name) return new ObjectRef(name, -1);
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("level", out JsonElement n) && n.ValueKind == JsonValueKind.Number &&
            n.TryGetInt32(out int index) && index >= 0 && v.EnumerateObject().Count() == 1)
            return new ObjectRef(null, index);
        return null;
    }
}

/// <summary>
/// A goal setting that names another object. Template objects are found by name inside the same template
/// instance; level objects by their position in the level's object list (the order of the level source).
/// </summary>
public sealed record ObjectRef(string? TemplateName, int LevelIndex)
{
    public override string ToString() => TemplateName != null ? $"\"{TemplateName}\"" : $"level object {LevelIndex}";

    /// <summary>The object, or null with the reason.</summary>
    public GameObject? Resolve(GameObject from, out string? error)
    {
        error = null;
        if (TemplateName != null)
        {
            GameObject? found = findDeep(GoalLinks.TemplateRoot(from).Transform, TemplateName);
            if (found == null) error = $"{this} is not an object of this template";
            return found;
        }
        List<KestrumObject>? objects = LevelManager.Instance?.Level?.Objects;
        GameObject? obj = objects != null && LevelIndex < objects.Count ? objects[LevelIndex].ObjRef : null;
        if (obj == null) error = objects == null ? $"{this}: no level is loaded" : $"{this} does not exist (the level has {objects.Count} objects)";
        return obj;
    }

    static GameObject? findDeep(Transform t, string name)
    {
        foreach (Transform c in t.Children)
        {
            if (c.GameObject.Name == name && c.GameObject.IsAlive) return c.GameObject;
            GameObject? deeper = findDeep(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}

/// <summary>Helpers shared by the goal components: layer filter, deferred references and their warnings.</summary>
public static class GoalLinks
{
    /// <summary>
    /// An empty mask passes everything; otherwise the object's layer bit AND the mask must equal the mask,
    /// so a mask of two or more layers passes nothing.
    /// </summary>
    public static bool PassesLayer(int filterLayer, GameObject obj) =>
        filterLayer == 0 || ((1 << obj.Layer) & filterLayer) == filterLayer;

    /// <summary>The root object of the template instance holding <paramref name="obj"/>.</summary>
    public static GameObject TemplateRoot(GameObject obj)
    {
        Transform? levelParent = LevelManager.Instance?.LevelParent?.Transform;
        Transform t = obj.Transform;
        while (t.Parent != null && t.Parent != levelParent) t = t.Parent;
        return t.GameObject;
    }

    /// <summary>A bad reference found on the first frame: one warning naming the template and the entry; the component is skipped.</summary>
    /// <summary>
    /// Resolves the filter object and the dependent goals a template names for a goal. False when one points
    /// nowhere: the goal is then switched off with a warning.
    /// </summary>
    public static bool ResolveLinks<T>(T owner, ObjectRef? filter, List<ObjectRef>? dependents, Action<GameObject> setFilter, List<T> into) where T : Component
    {
        if (filter != null)
        {
            GameObject? f = filter.Resolve(owner.GameObject, out string? error);
            if (f == null) { Skip(owner, $"filterObject {error}"); return false; }
            setFilter(f);
        }
        if (dependents == null) return true;
        foreach (ObjectRef r in dependents)
        {
            GameObject? o = r.Resolve(owner.GameObject, out string? error);
            if (o == null) { Skip(owner, $"dependentTriggers: {error}"); return false; }
            T? t = o.GetComponent<T>();
            if (t == null) { Skip(owner, $"dependentTriggers: {r} has no {typeof(T).Name}"); return false; }
            if (t == owner) { Skip(owner, "dependentTriggers lists the goal itself"); return false; }
            if (!into.Contains(t)) into.Add(t);
        }
        return true;
    }

    public static void Skip(Component c, string what)
    {
        Log.Warning($"template \"{TemplateRoot(c.GameObject).Name}\": object \"{c.GameObject.Name}\" {c.GetType().Name}: {what}; skipped");
        c.Enabled = false;
    }

    /// <summary>Stroke pieces being drawn live on this layer until the stroke is finished.</summary>
    public static bool IsDrawShape(GameObject obj) => obj.Layer == Layers.IgnoreRaycast;
}
