/*
 * Builds the material list that levels index into from JSON text. Load fetches the text and hands
 * it to Parse, which reads the render and physics tables first and then the level materials that
 * refer to them by name. Small helpers at the end read single values and fall back when one is
 * missing or of the wrong kind. Problems go to the log as warnings, so the caller receives a list
 * either way.
 */
using System.Numerics;
using System.Text.Json;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// Reads the material list from its readable JSON form ("materials.json"): named render materials,
/// named physics materials and the level materials in index order. A bad entry is reported and
/// skipped, never fatal; the order of the level materials is what level files depend on.
/// </summary>
public static class MaterialLibrary
{
    public const string ResourcePath = "materials.json";

    /// <summary>
    /// A missing resource gives an empty list, not null.
    /// </summary>
    public static KestrumMaterialList Load(string resourcePath = ResourcePath)
    {
        string? text = Resources.LoadText(resourcePath);
        return text == null ? new KestrumMaterialList() : Parse(text, resourcePath);
    }

    public static KestrumMaterialList Parse(string json, string source)
    {
        var list = new KestrumMaterialList();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { Log.Warning($"{source}: not valid JSON ({e.Message})"); return list; }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // These tables are filled before any material is read, since read looks names up in
            // them. Materials naming the same entry share one object, so changing it later affects
            // them all.
            var render = new Dictionary<string, RenderMaterial>();
            var physics = new Dictionary<string, PhysicsMaterial>();
            if (root.TryGetProperty("render", out JsonElement r) && r.ValueKind == JsonValueKind.Object)
                foreach (JsonProperty p in r.EnumerateObject()) render[p.Name] = readRender(p.Name, p.Value, source);
            // The indexer overwrites, so of two entries with the same name the later one counts.
            if (root.TryGetProperty("physics", out JsonElement ph) && ph.ValueKind == JsonValueKind.Object)
                foreach (JsonProperty p in ph.EnumerateObject())
                    physics[p.Name] = new PhysicsMaterial(p.Name,
                        num(p.Value, "friction", 0.4f, 0f, s_maxFriction, $"{source}: physics material \"{p.Name}\""),
                        num(p.Value, "bounciness", 0f, 0f, 1f, $"{source}: physics material \"{p.Name}\""));

            // Reads one material for the list and for the special slots below. A wrong kind of
            // value can throw here, for example when e is not an object; the list loop catches
            // that.
            KestrumMaterial? read(JsonElement e)
            {
                string name = str(e, "name") ?? "";
                var m = new KestrumMaterial { Name = name };
                string? mat = str(e, "material");
                // On an unknown name TryGetValue sets the field to null, so the material is kept
                // without a render material and only a warning is logged.
                if (mat != null && !render.TryGetValue(mat, out m.Material))
                    Log.Warning($"{source}: material \"{name}\" names an unknown render material \"{mat}\"");
                m.HasBorder = flag(e, "hasBorder");
                string? border = str(e, "borderMaterial");
                if (border != null) render.TryGetValue(border, out m.BorderMaterial);
                string where = $"{source}: material \"{name}\"";
                m.BorderColor = color(e, "borderColor", Color.Black, where);
                // Falls back to the border colour just read, so this line must stay after the one
                // above.
                m.FragmentBorderColor = color(e, "fragmentBorderColor", m.BorderColor, where);
                string? pm = str(e, "physicsMaterial");
                if (pm != null && !physics.TryGetValue(pm, out m.PhysicsMaterial))
                    Log.Warning($"{source}: material \"{name}\" names an unknown physics material \"{pm}\"");
                m.IsExplosive = flag(e, "isExplosive");
                m.IsShatterable = flag(e, "isShatterable");
                // The JSON key differs from the field name here, unlike the other flags, so search
                // for both when changing either.
                m.IsVorpane = flag(e, "isForbidden");
                m.IsFloating = flag(e, "isFloating");
                m.IsTrigger = flag(e, "isTrigger");
                m.IsMovable = flag(e, "isMovable");
                m.IsNonReactive = flag(e, "isNonReactive");
                m.IsNoDraw = flag(e, "isNoDraw");
                m.CastShadow = flag(e, "castShadow");
                m.TextureSize = num(e, "textureSize", 1f, 1e-3f, 1e4f, where);
                // Only an array of exactly three takes effect; any other length leaves the default
                // offset. A member that is not a number makes GetSingle throw, which rejects the
                // whole entry.
                if (e.TryGetProperty("offset", out JsonElement o) && o.ValueKind == JsonValueKind.Array && o.GetArrayLength() == 3)
                    m.Offset = new Vector3(o[0].GetSingle(), o[1].GetSingle(), o[2].GetSingle());
                return m;
            }

            if (root.TryGetProperty("materials", out JsonElement ms) && ms.ValueKind == JsonValueKind.Array)
                foreach (JsonElement e in ms.EnumerateArray())
                {
                    // Each entry must add exactly one material, because levels refer to materials
                    // by index. If the third entry is malformed, "invalid-2" takes its place and
                    // the fourth keeps index 3.
                    try { list.Materials.Add(read(e)!); }
                    catch (Exception ex) when (ex is InvalidOperationException or FormatException)
                    {
                        Log.Warning($"{source}: material entry {list.Materials.Count} is malformed ({ex.Message}); a plain one stands in");
                        list.Materials.Add(new KestrumMaterial { Name = $"invalid-{list.Materials.Count}" });
                    }
                }
            // These three are held in their own fields and are not added to Materials, so they do
            // not affect the indices.
            if (root.TryGetProperty("hinge", out JsonElement h)) list.HingeMaterial = read(h);
            if (root.TryGetProperty("crumbling", out JsonElement cr)) list.CrumblingMaterial = read(cr);
            if (root.TryGetProperty("normal", out JsonElement n)) list.NormalMaterial = read(n);
            // Unlike the three above, this is the name of a render material, not a material
            // object.
            string? b = str(root, "border");
            if (b != null) render.TryGetValue(b, out list.BorderMaterial);
        }
        return list;
    }

    static RenderMaterial readRender(string name, JsonElement e, string source)
    {
        string where = $"{source}: render material \"{name}\"";
        var m = new RenderMaterial { Name = name, Color = color(e, "color", Color.White, where) };
        string? pattern = str(e, "pattern");
        // Case is ignored. When parsing fails, TryParse writes the enum's zero value into Pattern,
        // and the warning follows.
        if (pattern != null && !Enum.TryParse(pattern, true, out m.Pattern))
            Log.Warning($"{source}: render material \"{name}\" has an unknown pattern \"{pattern}\"");
        // The fallback is the value a new RenderMaterial already has, so its own default survives
        // a missing key.
        m.PatternColor = color(e, "patternColor", m.PatternColor, where);
        m.Texture = str(e, "texture");
        // Only this exact lower-case word switches the mode; other text keeps the default without
        // a warning.
        if (str(e, "blend") is "additive") m.Blend = BlendMode.Additive;
        m.Mark = flag(e, "mark");
        return m;
    }

    /// <summary>
    /// Missing key, wrong type and non-object all give null, so callers treat them alike. The kind
    /// is tested first because TryGetProperty throws on a non-object.
    /// </summary>
    static string? str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only a literal true counts; 1 or the text "true" reads as false.
    /// </summary>
    static bool flag(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.True;

    // Friction beyond this only makes the solver stiff; real materials stay below 2.
    const float s_maxFriction = 10f;

    // A missing value takes the default quietly; one that is there but unusable says so once.
    static float num(JsonElement e, string key, float fallback, float min, float max, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v)) return fallback;
        // Both limits are inclusive, and a value outside them is replaced, not clamped: a friction
        // of 12 becomes the default 0.4, not 10.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= min && d <= max) return (float)d;
        Log.Warning($"{where}: \"{key}\" must be a number from {min} to {max}, not {v.GetRawText()}; {fallback} is used");
        return fallback;
    }

    static Color color(JsonElement e, string key, Color fallback, string where)
    {
        // A missing key is quiet, while a value that is not text or does not parse as a hex colour
        // is logged before the fallback is used.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out Color c)) return c;
        Log.Warning($"{where}: \"{key}\" must be a colour such as \"#RRGGBB\", not {v.GetRawText()}; the default is used");
        return fallback;
    }
}
