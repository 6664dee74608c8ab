using System.Numerics;
using System.Text.Json;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// A readable description of scene objects that can be instantiated: a level's background with its
/// decoration, goal zones and gadgets. Each object has a polygon (or none), a material by name, a pose,
/// a layer, children and components; a component is looked up by its type name in
/// <see cref="TemplateComponents"/>, so adding a kind of component needs only its class and one registration.
/// </summary>
public sealed class SceneTemplate
{
    public string Name = "";
    /// <summary>
    /// Null means the template leaves the main camera's colour as it is.
    /// </summary>
    public Color? CameraBackground;
    /// <summary>
    /// A view into a JsonDocument, which must stay undisposed as long as the template may be
    /// instantiated. Left at its default, its kind is Undefined and Instantiate yields only an
    /// empty root.
    /// </summary>
    public JsonElement Root;
    public string Source = "";

    public override string ToString() => Name;

    /// <summary>Creates the template's objects under a new root object (under <paramref name="parent"/> when given).</summary>
    public GameObject Instantiate(Transform? parent, KestrumMaterialList materials)
    {
        var root = new GameObject(Name);
        if (parent != null) root.Transform.SetParent(parent, false);
        // This changes the shared main camera, not the new objects, so the last template
        // instantiated with a colour wins.
        if (CameraBackground is Color bg && Camera.Main != null) Camera.Main.BackgroundColor = bg;
        if (Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty("objects", out JsonElement objs) && objs.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement o in objs.EnumerateArray()) createObject(o, root.Transform, materials, $"objects[{i++}]");
        }
        return root;
    }

    void createObject(JsonElement e, Transform parent, KestrumMaterialList materials, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) { warn(path, "is not an object"); return; }
        string name = TemplateJson.Str(e, "name") ?? path;
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = TemplateJson.Vec3(e, "position");
        obj.Transform.LocalRotation = TemplateJson.Num(e, "rotation", 0f);
        Vector2 scale = TemplateJson.Vec2(e, "scale", Vector2.One);
        obj.Transform.LocalScale = scale;
        string? layer = TemplateJson.Str(e, "layer");
        if (layer != null) obj.Layer = Layers.NameToLayer(layer);

        List<Vector2>? points = TemplateJson.Points(e, "points");
        if (points == null && e.TryGetProperty("circle", out JsonElement c) && c.ValueKind == JsonValueKind.Number)
            points = PolyCreate.GetCirclePoints(24, c.GetSingle());
        if (points == null && TemplateJson.Vec2(e, "box", Vector2.Zero) is { X: > 0, Y: > 0 } box)
            points = new List<Vector2> { new(-box.X / 2, -box.Y / 2), new(box.X / 2, -box.Y / 2), new(box.X / 2, box.Y / 2), new(-box.X / 2, box.Y / 2) };
        if (points != null)
        {
            string? matName = TemplateJson.Str(e, "material");
            KestrumMaterial? mat = matName == null ? null : materials.Get(materials.IndexOfName(matName));
            if (mat == null) warn($"{path} ({name})", $"names an unknown material \"{matName}\"");
            else if (points.Count < 3) warn($"{path} ({name})", "needs at least 3 points");
            else
            {
                PolyCreate.CreatePolyMesh(obj, points, mat);
                if (mat.IsTrigger && obj.GetComponent<PolygonCollider>() is PolygonCollider col) col.IsTrigger = true;
                if (obj.GetComponent<MeshRenderer>() is MeshRenderer mr) mr.SortingOrder = (int)TemplateJson.Num(e, "order", 0f);
            }
        }

        if (e.TryGetProperty("components", out JsonElement comps))
            TemplateComponents.AddAll(obj, comps, $"{path} ({name})", warn);
        if (TemplateJson.Flag(e, "active", true) == false) obj.SetActive(false);

        if (e.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            int k = 0;
            foreach (JsonElement ch in children.EnumerateArray()) createObject(ch, obj.Transform, materials, $"{path}.children[{k++}]");
        }
    }

    void warn(string where, string what) => Log.Warning($"template \"{Name}\" ({Source}): {where} {what}; skipped");
}

/// <summary>Component kinds that templates can name, by type name.</summary>
public static class TemplateComponents
{
    /// <summary>Adds a configured component to the object; returns an error text for a bad setting, or null.</summary>
    public delegate string? Factory(GameObject obj, JsonElement settings);

    // Registered by every scene as it is built, possibly on several threads at once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Factory> s_factories = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a name again replaces the earlier factory.
    /// </summary>
    public static void Register(string type, Factory factory) => s_factories[type] = factory;

    /// <summary>
    /// On false the factory is null despite its non-nullable type, so check the result before
    /// calling it.
    /// </summary>
    public static bool TryGet(string type, out Factory factory) => s_factories.TryGetValue(type, out factory!);

    public static IEnumerable<string> Names => s_factories.Keys;

    /// <summary>
    /// Adds each entry of a "components" list to the object. A bad entry adds nothing and is reported once
    /// through <paramref name="warn"/> (where, what).
    /// </summary>
    public static void AddAll(GameObject obj, JsonElement comps, string where, Action<string, string> warn)
    {
        if (comps.ValueKind != JsonValueKind.Array) { warn(where, "\"components\" must be a list"); return; }
        int k = 0;
        foreach (JsonElement ce in comps.EnumerateArray())
        {
            string at = $"{where} components[{k++}]";
            string? type = TemplateJson.Str(ce, "type");
            if (type == null) { warn(at, "has no \"type\""); continue; }
            if (!TryGet(type, out var add)) { warn(at, $"names an unknown component \"{type}\""); continue; }
            string? error;
            try { error = add(obj, ce); }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException) { error = ex.Message; }
            if (error != null) warn(at, $"{type}: {error}");
        }
    }
}

/// <summary>Small readers for template JSON: absent or mistyped values fall back to defaults.</summary>
public static class TemplateJson
{
    public static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static float Num(JsonElement e, string key, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public static bool Flag(JsonElement e, string key, bool fallback = false) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>
    /// All or nothing: one bad coordinate gives the whole fallback, so [3, "a"] does not keep the
    /// 3. Elements past the second are ignored.
    /// </summary>
    public static Vector2 Vec2(JsonElement e, string key, Vector2 fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return fallback;
        return num(v[0], out float x) && num(v[1], out float y) ? new Vector2(x, y) : fallback;
    }

    /// <summary>
    /// Only z is optional. [1, 2] and [1, 2, "a"] both give (1, 2, 0), while a bad x or y gives
    /// zero for the whole vector.
    /// </summary>
    public static Vector3 Vec3(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return Vector3.Zero;
        if (!num(v[0], out float x) || !num(v[1], out float y)) return Vector3.Zero;
        return new Vector3(x, y, v.GetArrayLength() > 2 && num(v[2], out float z) ? z : 0f);
    }

    /// <summary>
    /// Null means the key is absent or not an array, which lets the caller try another shape.
    /// Malformed entries are dropped singly, so four entries with one bad still yield a three-point
    /// polygon.
    /// </summary>
    public static List<Vector2>? Points(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<Vector2>();
        foreach (JsonElement p in v.EnumerateArray())
            if (p.ValueKind == JsonValueKind.Array && p.GetArrayLength() >= 2 && num(p[0], out float x) && num(p[1], out float y)) list.Add(new Vector2(x, y));
        return list;
    }

    // A mistyped coordinate must read as absent, not throw out of loading a level.
    static bool num(JsonElement v, out float f)
    {
        f = 0f;
        // A number beyond float range, such as 1e40, can parse as infinity; the finite check keeps
        // it out of positions and meshes.
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out f) && float.IsFinite(f);
    }

    /// <summary>
    /// The Engine prefix is needed because a plain Color here would name this method instead of the
    /// type.
    /// </summary>
    public static Color Color(JsonElement e, string key, Color fallback) =>
        Engine.Color.TryParseHex(Str(e, key), out Color c) ? c : fallback;
}

/// <summary>Reads the background list ("backgrounds.json"): the templates a level's BackgroundPrefab indexes into.</summary>
public static class BackgroundLibrary
{
    public const string ResourcePath = "backgrounds.json";

    /// <summary>
    /// A missing resource, malformed JSON or an absent list gives an empty list, never null.
    /// </summary>
    public static KestrumBackgroundList Load(string resourcePath = ResourcePath)
    {
        var list = new KestrumBackgroundList();
        string? text = Resources.LoadText(resourcePath);
        if (text == null) return list;
        try
        {
            // The templates keep their JSON; the document must outlive this call, so it is not disposed.
            JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("backgrounds", out JsonElement arr) || arr.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"{resourcePath}: no \"backgrounds\" list");
                return list;
            }
            foreach (JsonElement b in arr.EnumerateArray())
            {
                // Entries that are not objects are added too, so later indexes do not shift. The
                // fallback name carries the entry's own index: an unnamed third entry becomes
                // background-2.
                var t = new SceneTemplate { Name = TemplateJson.Str(b, "name") ?? $"background-{list.BackgroundPrefabs.Count}", Root = b, Source = resourcePath };
                if (Engine.Color.TryParseHex(TemplateJson.Str(b, "camera"), out Color c)) t.CameraBackground = c;
                list.BackgroundPrefabs.Add(t);
            }
        }
        catch (JsonException e) { Log.Warning($"{resourcePath}: not valid JSON ({e.Message})"); }
        return list;
    }
}
