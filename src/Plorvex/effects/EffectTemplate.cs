/*
 * Describes an effect as a tree of parts and builds game objects from it on demand. Read, called
 * by EffectLibrary, turns JSON into parts and does the costly work there: outlines are generated
 * and cut into triangles once. Instantiate then walks the tree as often as needed, creating new
 * objects and materials each time. Disc and Quad make the same kind of template without any data
 * and serve as the library's defaults. Bad parts and shapes are reported and dropped during
 * reading, so building does not check them again.
 */
using System.Numerics;
using System.Text.Json;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Effects;

/// <summary>
/// The shape of an effect as scene data: a tree of parts, each a filled circle, ring, quad or polygon
/// (or a radial fill, for dials) with a colour, blending, depth and drawing order, plus the components
/// the root carries ("ExplosionEffect", "ObjectTimer", ...) and an optional animator by name.
/// </summary>
public sealed class EffectTemplate
{
    public string Name = "";
    public readonly List<Part> Parts = new();
    /// <summary>
    /// Names must be keys of s_components, since Instantiate looks them up without a check and an
    /// unknown one would throw. Read admits only known names; code that adds to the list itself has
    /// to keep to this.
    /// </summary>
    public readonly List<string> Components = new();
    public AnimatorController? Animator;

    public sealed class Part
    {
        public string Name = "part";
        public Vector3 Position;
        public float Rotation;
        public Vector2 Scale = Vector2.One;
        public Color Color = Color.White;
        public BlendMode Blend;
        /// <summary>
        /// Both are copied to the part's renderer as sorting order and layer. An outline takes
        /// Order + 1, so leave a gap of one when another part must go above it.
        /// </summary>
        public int Order, Layer;
        /// <summary>Outline of the filled shape, in the part's space; null for none.</summary>
        public Vector2[]? Points;
        /// <summary>Triangles of <see cref="Points"/> (made once, shared by every instance).</summary>
        public int[] Triangles = Array.Empty<int>();
        /// <summary>Radius of a radial fill (a dial's pie); 0 for none.</summary>
        public float FillRadius;
        /// <summary>
        /// With 0 no outline object is created. A width has no effect on a part without Points or
        /// with a radial fill.
        /// </summary>
        public float OutlineWidth;
        public Color OutlineColor = Color.Black;
        public readonly List<Part> Children = new();
    }

    public override string ToString() => Name;

    /// <summary>Components a template may name, added to its root in the order listed.</summary>
    static readonly Dictionary<string, Action<GameObject>> s_components = new(StringComparer.Ordinal)
    {
        ["ExplosionEffect"] = o => o.AddComponent<ExplosionEffect>(),
        ["ObjectTimer"] = o => o.AddComponent<ObjectTimer>(),
        ["ScreenOverlay"] = o => o.AddComponent<ScreenOverlay>(),
        ["TwistShake"] = o => o.AddComponent<TwistShake>(),
        ["TextureJitter"] = o => o.AddComponent<TextureJitter>(),
    };

    /// <summary>Creates the effect's objects; the root lands under <paramref name="parent"/> at its local origin.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var root = new GameObject(Name);
        if (parent != null) root.Transform.SetParent(parent, false);
        // Parts come first, then the listed components, then the animator, so a component added to
        // the root finds the whole tree of parts in place.
        foreach (Part p in Parts) create(p, root.Transform);
        foreach (string c in Components) s_components[c](root);
        if (Animator != null) root.AddComponent<Engine.Animator>().Controller = Animator;
        return root;
    }

    static void create(Part p, Transform parent)
    {
        var o = new GameObject(p.Name);
        o.Transform.SetParent(parent, false);
        // Position, rotation and scale are local to the parent part, so moving or scaling a part
        // carries its children along.
        o.Transform.LocalPosition = p.Position;
        o.Transform.LocalRotation = p.Rotation;
        o.Transform.LocalScale = p.Scale;
        // A new material for each part of each instance lets one running effect change its colour
        // without recolouring the others.
        var material = new RenderMaterial(p.Name, p.Color) { Blend = p.Blend };
        // A radial fill takes precedence over an outline shape. A part with neither gets no
        // renderer and acts as a group whose transform still places its children.
        if (p.FillRadius > 0f)
        {
            var fill = o.AddComponent<RadialFill>();
            fill.Radius = p.FillRadius;
            fill.Renderer.Material = material;
            fill.Renderer.SortingOrder = p.Order;
            fill.Renderer.SortingLayer = p.Layer;
        }
        else if (p.Points != null)
        {
            var mr = o.AddComponent<MeshRenderer>();
            var mesh = new Mesh { Vertices = p.Points, Triangles = p.Triangles };
            mesh.RecalculateBounds();
            mr.Mesh = mesh;
            mr.Material = material;
            mr.SortingOrder = p.Order;
            mr.SortingLayer = p.Layer;
            if (p.OutlineWidth > 0f)
            {
                // The outline sits on its own object so the fill and the line keep their own materials.
                var edge = new GameObject(p.Name + " outline");
                edge.Transform.SetParent(o.Transform, false);
                var line = edge.AddComponent<LineRenderer>();
                line.Positions = p.Points.Select(v => new Vector3(v, 0)).ToArray();
                // Outlines do not repeat their first point, so the loop flag is what closes the
                // line from the last point to the first.
                line.Loop = true;
                line.WidthMultiplier = p.OutlineWidth;
                line.StartColor = line.EndColor = p.OutlineColor;
                line.Material = new RenderMaterial(p.Name + " outline", Color.White);
                line.SortingOrder = p.Order + 1;
                line.SortingLayer = p.Layer;
            }
        }
        foreach (Part c in p.Children) create(c, o.Transform);
    }

    /// <summary>A single filled disc of diameter 1 (the default when the data is missing).</summary>
    public static EffectTemplate Disc(string name, Color color)
    {
        var t = new EffectTemplate { Name = name };
        // A radius of 0.5 gives the diameter of 1, so an object's scale equals the disc's width.
        t.Parts.Add(shaped(new Part { Name = name, Color = color }, circle(0.5f, 40)));
        return t;
    }

    /// <summary>A single 1 by 1 quad.</summary>
    public static EffectTemplate Quad(string name, Color color)
    {
        var t = new EffectTemplate { Name = name };
        // Layer 100 sets the default quad apart from parts read from data, which fall back to
        // layer 0.
        t.Parts.Add(shaped(new Part { Name = name, Color = color, Layer = 100 }, quad(1f, 1f)));
        return t;
    }

    static Part shaped(Part p, Vector2[] outline)
    {
        p.Points = outline;
        p.Triangles = Engine.Geometry.Triangulator.Triangulate(outline);
        return p;
    }

    internal static EffectTemplate Read(string name, JsonElement e, EffectLibrary lib)
    {
        var t = new EffectTemplate { Name = name };
        if (e.TryGetProperty("parts", out JsonElement parts) && parts.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            // The index goes up for rejected entries too, so parts[2] in a warning is the third
            // entry in the JSON, whatever was skipped before it.
            foreach (JsonElement p in parts.EnumerateArray()) if (readPart(p, $"template \"{name}\" parts[{i++}]") is Part part) t.Parts.Add(part);
        }
        if (e.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (JsonElement c in comps.EnumerateArray())
            {
                string? type = c.ValueKind == JsonValueKind.String ? c.GetString() : null;
                // A type listed twice is added twice, and the order is kept for Instantiate.
                if (type != null && s_components.ContainsKey(type)) t.Components.Add(type);
                else EffectLibrary.Warn(EffectLibrary.TemplatesPath, $"template \"{name}\"", $"names an unknown component \"{type}\"; skipped");
            }
        t.Animator = lib.animatorOf(e, "animator");
        return t;
    }

    /// <summary>
    /// Returns null only for an entry that is not an object. A part whose shape is rejected is
    /// still returned, so its transform and children survive.
    /// </summary>
    static Part? readPart(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) { EffectLibrary.Warn(EffectLibrary.TemplatesPath, where, "is not an object; skipped"); return null; }
        var p = new Part
        {
            Name = TemplateJson.Str(e, "name") ?? "part",
            Position = TemplateJson.Vec3(e, "position"),
            Rotation = TemplateJson.Num(e, "rotation", 0f),
            Scale = TemplateJson.Vec2(e, "scale", Vector2.One),
            Color = TemplateJson.Color(e, "color", Color.White),
            Blend = TemplateJson.Str(e, "blend") == "Additive" ? BlendMode.Additive : BlendMode.Normal,
            Order = (int)TemplateJson.Num(e, "order", 0f),
            Layer = (int)TemplateJson.Num(e, "layer", 0f),
            FillRadius = MathF.Max(0f, TemplateJson.Num(e, "radialFill", 0f)),
        };
        // Limited to 3 to 256 before use: 2 would enclose no area and becomes 3. The ring's points
        // and triangles must be made with this same number, or the indices would not match.
        int segments = Math.Clamp((int)TemplateJson.Num(e, "segments", 40f), 3, 256);
        Vector2[]? outline = null;
        // The first key with a value of the expected kind decides the shape, in the order circle,
        // ring, quad, points. A "circle" that is not a number is passed over and the next key is
        // tried.
        if (e.TryGetProperty("circle", out JsonElement c) && c.ValueKind == JsonValueKind.Number) outline = circle(c.GetSingle(), segments);
        else if (e.TryGetProperty("ring", out JsonElement r) && r.ValueKind == JsonValueKind.Array && r.GetArrayLength() == 2) outline = ring(r[0].GetSingle(), r[1].GetSingle(), segments);
        else if (e.TryGetProperty("quad", out JsonElement q) && q.ValueKind == JsonValueKind.Array && q.GetArrayLength() == 2) outline = quad(q[0].GetSingle(), q[1].GetSingle());
        else if (TemplateJson.Points(e, "points") is List<Vector2> pts) outline = pts.ToArray();

        if (outline != null)
        {
            // Only "points" can be this short: a circle has at least 3 points, a quad 4 and a ring
            // 6.
            if (outline.Length < 3) { EffectLibrary.Warn(EffectLibrary.TemplatesPath, where, "needs at least 3 points; its shape is skipped"); }
            else if (e.TryGetProperty("ring", out _)) { p.Points = outline; p.Triangles = ringTriangles(segments); }
            else
            {
                p.Points = outline;
                p.Triangles = Engine.Geometry.Triangulator.Triangulate(outline);
                // Clearing Points makes create add neither mesh nor outline for this part.
                if (p.Triangles.Length == 0) { EffectLibrary.Warn(EffectLibrary.TemplatesPath, where, "has an outline that cannot be filled; its shape is skipped"); p.Points = null; }
            }
        }
        if (e.TryGetProperty("outline", out JsonElement ol) && ol.ValueKind == JsonValueKind.Object)
        {
            p.OutlineWidth = MathF.Max(0f, TemplateJson.Num(ol, "width", 0.2f));
            p.OutlineColor = TemplateJson.Color(ol, "color", Color.Black);
        }
        if (e.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            // The path grows with the depth, as in parts[0].children[1], so a warning locates a
            // nested part.
            foreach (JsonElement ch in children.EnumerateArray()) if (readPart(ch, $"{where}.children[{i++}]") is Part cp) p.Children.Add(cp);
        }
        return p;
    }

    static Vector2[] circle(float radius, int segments)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            // The angle stops one step short of a full turn, so the first point is not repeated.
            // Four segments with radius 1 give (1, 0), (0, 1), (-1, 0) and (0, -1).
            float a = i * MathF.Tau / segments;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>
    /// Centred on the origin, with the corners in the same turning direction as the points of
    /// circle.
    /// </summary>
    static Vector2[] quad(float w, float h) =>
        new[] { new Vector2(-w / 2, -h / 2), new Vector2(w / 2, -h / 2), new Vector2(w / 2, h / 2), new Vector2(-w / 2, h / 2) };

    /// <summary>Outer circle points, then inner ones; the band between is filled.</summary>
    static Vector2[] ring(float inner, float outer, int segments)
    {
        var pts = new Vector2[segments * 2];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Outer point i and inner point segments + i share an angle; ringTriangles relies on
            // this layout.
            pts[i] = d * outer;
            pts[segments + i] = d * inner;
        }
        return pts;
    }

    static int[] ringTriangles(int segments)
    {
        var tris = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            // The remainder joins the last segment to the first. With 4 segments and i = 3 the
            // corners are outer 3 and 0, inner 7 and 4, giving the triangles (3, 0, 4) and (3, 4,
            // 7).
            int o0 = i, o1 = (i + 1) % segments, i0 = segments + i, i1 = segments + (i + 1) % segments;
            int k = i * 6;
            tris[k] = o0; tris[k + 1] = o1; tris[k + 2] = i1;
            tris[k + 3] = o0; tris[k + 4] = i1; tris[k + 5] = i0;
        }
        return tris;
    }
}
