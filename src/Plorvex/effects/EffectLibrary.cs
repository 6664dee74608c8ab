/*
 * Turns three JSON texts into curves, templates, animators, shake presets and the effects chosen
 * from them. Shared hands out the current scene's own library or one cached for the assets folder,
 * which Load builds through Parse. Parse fills a new library in a fixed order, animations, then
 * templates, then settings, because names are looked up in the dictionaries at the moment they are
 * read. The fields start with usable defaults, and a reader overwrites one only when its entry
 * yields a value. Callers of Shared get the same object, so a change to it shows wherever that
 * library is used.
 */
using System.Numerics;
using System.Text.Json;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Effects;

/// <summary>
/// The effects' scene data, read from assets/effects: curves, shapes of the pooled effects and the
/// timer dial, the spark system, shake presets and animation states. A missing or broken file or entry
/// is reported and replaced by a plain default, so the game always has working (if plainer) effects.
/// </summary>
public sealed class EffectLibrary
{
    /// <summary>
    /// The three paths serve both to load the texts and to name the source in warnings.
    /// </summary>
    public const string SettingsPath = "effects/effects.json";
    public const string TemplatesPath = "effects/templates.json";
    public const string AnimationsPath = "effects/animations.json";

    /// <summary>
    /// Names are compared ordinally in all four dictionaries, so "Spark" and "spark" are different
    /// entries.
    /// </summary>
    public readonly Dictionary<string, AnimationCurve> Curves = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EffectTemplate> Templates = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AnimatorController> Animators = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ShakePreset> ShakePresets = new(StringComparer.Ordinal);

    /// <summary>
    /// These initial values are the fallbacks: they stay in force unless readSettings finds a
    /// usable replacement, so code using them needs no null checks.
    /// </summary>
    public EffectTemplate Explosion = EffectTemplate.Disc("explosion", new Color(1, 0.8f, 0.5f, 0.8f));
    public EffectTemplate Impact = EffectTemplate.Disc("impact", new Color(0.1f, 0, 0.05f, 0.8f));
    public EffectTemplate Timer = EffectTemplate.Disc("timer-dial", new Color(1, 1, 1, 0.5f));
    public AnimationCurve ExplosionScale = AnimationCurve.Linear(), ExplosionColor = AnimationCurve.Linear();
    public AnimationCurve ImpactScale = AnimationCurve.Linear(), ImpactColor = AnimationCurve.Linear();
    public ParticleSettings ContactParticles = new();
    /// <summary>Drawing depth of the spark systems (smaller is nearer).</summary>
    public float ContactParticlesZ = -2f;
    public ShakePreset CameraShake = new() { Name = "default" };
    public EffectTemplate Flash = EffectTemplate.Quad("camera-flash", Color.White);
    public AnimatorController FlashAnimator = new("camera-flash");
    public AnimatorController VorpaneAnimator = new("vorpane");
    /// <summary>
    /// The order matters: AnimationManager copies this list when it has no prefabs of its own, and
    /// its callers pick an animation by index.
    /// </summary>
    public readonly List<EffectTemplate> TutorialHands = new();

    /// <summary>
    /// Keyed by assets folder, so switching Resources.Root selects another library without
    /// discarding the first. An entry is not read again when its files change.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, EffectLibrary> s_byRoot = new();

    /// <summary>
    /// Wraps the scene's own library so that null can mean "none given".
    /// </summary>
    sealed class Override { public EffectLibrary? Library; }

    /// <summary>
    /// The library the managers take their unset fields from: the built-in assets, read once for each
    /// assets folder (tools and tests may point the resources elsewhere), unless the current scene was
    /// given one of its own.
    /// </summary>
    public static EffectLibrary Shared
    {
        // Setting affects the current scene alone, and setting null brings back the cached library
        // of the folder.
        get => SceneWorld.Current.Local<Override>().Library ?? s_byRoot.GetOrAdd(Resources.Root, static _ => Load());
        set => SceneWorld.Current.Local<Override>().Library = value;
    }

    /// <summary>
    /// Reads the texts afresh on each call and does not touch the cache; a null text is accepted by
    /// Parse.
    /// </summary>
    public static EffectLibrary Load() =>
        Parse(Resources.LoadText(SettingsPath), Resources.LoadText(TemplatesPath), Resources.LoadText(AnimationsPath));

    /// <summary>Builds the library from the three texts; null or broken texts leave the plain defaults in place.</summary>
    public static EffectLibrary Parse(string? settings, string? templates, string? animations)
    {
        var lib = new EffectLibrary();
        // Animations first: templates and settings name them.
        using (JsonDocument? doc = parseDocument(animations, AnimationsPath)) if (doc != null) lib.readAnimations(doc.RootElement);
        // Settings come last because templateOf and the tutorial hands look in Templates at once
        // and do not try again later.
        using (JsonDocument? doc = parseDocument(templates, TemplatesPath)) if (doc != null) lib.readTemplates(doc.RootElement);
        using (JsonDocument? doc = parseDocument(settings, SettingsPath)) if (doc != null) lib.readSettings(doc.RootElement);
        return lib;
    }

    /// <summary>
    /// Returns null for an absent text without a warning, and for malformed JSON with one. The
    /// caller owns the document and disposes it after reading, so a reader must copy out what it
    /// needs and keep no JsonElement.
    /// </summary>
    static JsonDocument? parseDocument(string? text, string source)
    {
        if (text == null) return null;
        try { return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { Log.Warning($"{source}: not valid JSON ({e.Message}); plain effects are used"); return null; }
    }

    internal static void Warn(string source, string where, string what) => Log.Warning($"{source}: {where} {what}");

    /// <summary>Runs one entry's reader; a value of the wrong kind skips that entry with a warning.</summary>
    static void guarded(string source, string where, Action read)
    {
        // The reader runs at once, while the document is still open. Only the listed exceptions
        // are swallowed; others pass through. Nothing is rolled back, so values assigned before
        // the failure stay: if a pooled effect's curve throws, the template set just before it
        // remains.
        try { read(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or IndexOutOfRangeException)
        {
            Warn(source, where, $"could not be read ({e.Message}); skipped");
        }
    }

    void readAnimations(JsonElement root)
    {
        if (!root.TryGetProperty("animators", out JsonElement all) || all.ValueKind != JsonValueKind.Object)
        {
            Warn(AnimationsPath, "the file", "has no \"animators\" object");
            return;
        }
        // The controller is stored only after it has been read whole, so a failing animator leaves
        // nothing half built. When a name occurs twice, the later one that reads successfully
        // wins.
        foreach (JsonProperty a in all.EnumerateObject())
            guarded(AnimationsPath, $"animator \"{a.Name}\"", () => Animators[a.Name] = readController(a.Name, a.Value));
    }

    /// <summary>
    /// Without a "states" object the controller has no states, and unless "default" names one its
    /// DefaultState is null.
    /// </summary>
    AnimatorController readController(string name, JsonElement e)
    {
        var c = new AnimatorController(name);
        if (e.TryGetProperty("states", out JsonElement states) && states.ValueKind == JsonValueKind.Object)
            foreach (JsonProperty s in states.EnumerateObject())
            {
                // A channel the state does not mention gets a null curve, which the length
                // calculation below has to allow for.
                var clip = new AnimationClip
                {
                    Name = s.Name,
                    Loop = TemplateJson.Flag(s.Value, "loop"),
                    Alpha = curveOf(s.Value, "alpha", AnimationsPath),
                    Red = curveOf(s.Value, "red", AnimationsPath),
                    Green = curveOf(s.Value, "green", AnimationsPath),
                    Blue = curveOf(s.Value, "blue", AnimationsPath),
                    Scale = curveOf(s.Value, "scale", AnimationsPath),
                    X = curveOf(s.Value, "x", AnimationsPath),
                    Y = curveOf(s.Value, "y", AnimationsPath),
                    Rotation = curveOf(s.Value, "rotation", AnimationsPath),
                };
                // Without a "duration" the clip lasts as long as its longest curve: ends at 0.5
                // and 1.2 give 1.2, and no curves at all give 0.
                float longest = new[] { clip.Alpha, clip.Red, clip.Green, clip.Blue, clip.Scale, clip.X, clip.Y, clip.Rotation }.Max(k => k?.EndTime ?? 0f);
                // An explicit duration takes precedence even when shorter than the curves; a
                // negative one becomes 0.
                clip.Duration = MathF.Max(0f, TemplateJson.Num(s.Value, "duration", longest));
                c.States[s.Name] = clip;
            }
        c.DefaultState = TemplateJson.Str(e, "default") ?? c.States.Keys.FirstOrDefault();
        // An unknown starting state is replaced by the first one present, or by null if there are
        // none, so a non-null DefaultState is a key of States.
        if (c.DefaultState != null && !c.States.ContainsKey(c.DefaultState))
        {
            Warn(AnimationsPath, $"animator \"{name}\"", $"starts in a state \"{c.DefaultState}\" it does not have");
            c.DefaultState = c.States.Keys.FirstOrDefault();
        }
        c.UnscaledTime = TemplateJson.Flag(e, "unscaledTime");
        c.IncludeChildren = TemplateJson.Flag(e, "includeChildren", true);
        return c;
    }

    /// <summary>
    /// Passes this library to each template's reader, so Animators must already be filled. A
    /// template that fails to read is not stored, and settings naming it then get the
    /// unknown-template warning.
    /// </summary>
    void readTemplates(JsonElement root)
    {
        if (!root.TryGetProperty("templates", out JsonElement all) || all.ValueKind != JsonValueKind.Object)
        {
            Warn(TemplatesPath, "the file", "has no \"templates\" object");
            return;
        }
        foreach (JsonProperty t in all.EnumerateObject())
            guarded(TemplatesPath, $"template \"{t.Name}\"", () => Templates[t.Name] = EffectTemplate.Read(t.Name, t.Value, this));
    }

    void readSettings(JsonElement root)
    {
        // Curves go first so that the entries below can refer to them by name. They are read with
        // readCurve, not curveOf, so one named curve cannot be an alias of another: a string here
        // is reported and not stored.
        if (root.TryGetProperty("curves", out JsonElement curves) && curves.ValueKind == JsonValueKind.Object)
            foreach (JsonProperty c in curves.EnumerateObject())
                guarded(SettingsPath, $"curve \"{c.Name}\"", () => { if (readCurve(c.Value, SettingsPath, c.Name) is AnimationCurve k) Curves[c.Name] = k; });

        // Must precede "cameraShake", which picks its preset from this dictionary.
        if (root.TryGetProperty("shakePresets", out JsonElement presets) && presets.ValueKind == JsonValueKind.Object)
            foreach (JsonProperty p in presets.EnumerateObject())
                guarded(SettingsPath, $"shake preset \"{p.Name}\"", () => ShakePresets[p.Name] = readShake(p.Name, p.Value));

        // The fields go in by reference, so whatever the entry leaves out keeps its present value.
        guarded(SettingsPath, "\"explosion\"", () => readPooled(root, "explosion", ref Explosion, ref ExplosionScale, ref ExplosionColor));
        guarded(SettingsPath, "\"impact\"", () => readPooled(root, "impact", ref Impact, ref ImpactScale, ref ImpactColor));
        guarded(SettingsPath, "\"timer\"", () => { if (templateOf(root, "timer") is EffectTemplate t) Timer = t; });
        // Template and animator are replaced independently: an unknown template still lets the
        // animator be taken.
        guarded(SettingsPath, "\"flash\"", () =>
        {
            if (templateOf(root, "flash") is EffectTemplate t) Flash = t;
            if (root.TryGetProperty("flash", out JsonElement f) && animatorOf(f, "animator") is AnimatorController a) FlashAnimator = a;
        });
        guarded(SettingsPath, "\"vorpane\"", () =>
        {
            if (root.TryGetProperty("vorpane", out JsonElement v) && animatorOf(v, "animator") is AnimatorController a) VorpaneAnimator = a;
        });
        guarded(SettingsPath, "\"contactParticles\"", () =>
        {
            if (root.TryGetProperty("contactParticles", out JsonElement p) && p.ValueKind == JsonValueKind.Object)
            {
                // Replaces the settings as a whole; if reading throws, both the old particles and
                // the old depth remain.
                ContactParticles = readParticles(p);
                ContactParticlesZ = TemplateJson.Num(p, "z", ContactParticlesZ);
            }
        });
        string? shake = TemplateJson.Str(root, "cameraShake");
        if (shake != null)
        {
            // The chosen preset is the same object as the one in ShakePresets, not a copy.
            if (ShakePresets.TryGetValue(shake, out ShakePreset? sp)) CameraShake = sp;
            else Warn(SettingsPath, "\"cameraShake\"", $"names an unknown preset \"{shake}\"");
        }
        // An unknown name is skipped without holding its place, so later hands move down: with
        // "a", "missing", "b" the last one gets index 1, not 2. A repeated name is added again.
        if (root.TryGetProperty("tutorialHands", out JsonElement hands) && hands.ValueKind == JsonValueKind.Array)
            foreach (JsonElement h in hands.EnumerateArray())
            {
                string? name = h.ValueKind == JsonValueKind.String ? h.GetString() : null;
                if (name != null && Templates.TryGetValue(name, out EffectTemplate? t)) TutorialHands.Add(t);
                else Warn(SettingsPath, "\"tutorialHands\"", $"names an unknown template \"{name}\"");
            }
    }

    /// <summary>
    /// Reads one pooled effect into the caller's fields. An absent entry, or one that is not an
    /// object, changes nothing and gives no warning.
    /// </summary>
    void readPooled(JsonElement root, string key, ref EffectTemplate template, ref AnimationCurve scale, ref AnimationCurve color)
    {
        if (!root.TryGetProperty(key, out JsonElement e) || e.ValueKind != JsonValueKind.Object) return;
        if (templateOf(root, key) is EffectTemplate t) template = t;
        // A null from curveOf means absent or unusable, and either way the previous curve stays.
        scale = curveOf(e, "scaleCurve", SettingsPath) ?? scale;
        color = curveOf(e, "colorCurve", SettingsPath) ?? color;
    }

    /// <summary>
    /// Null tells the caller to keep what it has. Only a name that is given but unknown is
    /// reported; a missing entry or a missing "template" is normal.
    /// </summary>
    EffectTemplate? templateOf(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out JsonElement e)) return null;
        string? name = TemplateJson.Str(e, "template");
        if (name == null) return null;
        if (Templates.TryGetValue(name, out EffectTemplate? t)) return t;
        Warn(SettingsPath, $"\"{key}\"", $"names an unknown template \"{name}\"");
        return null;
    }

    /// <summary>
    /// Same contract as templateOf: null for no name or an unknown one, with a warning just for the
    /// latter.
    /// </summary>
    internal AnimatorController? animatorOf(JsonElement e, string key)
    {
        string? name = TemplateJson.Str(e, key);
        if (name == null) return null;
        if (Animators.TryGetValue(name, out AnimatorController? a)) return a;
        Warn(TemplatesPath, $"\"{key}\"", $"names an unknown animator \"{name}\"");
        return null;
    }

    /// <summary>A curve given inline as keys ([t, v] or [t, v, in, out]) or by the name of one in "curves".</summary>
    AnimationCurve? curveOf(JsonElement e, string key, string source)
    {
        // An absent curve is an ordinary case and silent; the caller decides what null means, such
        // as keeping a default or leaving a channel unset.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v)) return null;
        if (v.ValueKind == JsonValueKind.String)
        {
            // A named curve is returned as the stored instance, so entries that use the same name
            // share one object.
            if (Curves.TryGetValue(v.GetString()!, out AnimationCurve? named)) return named;
            Warn(source, $"\"{key}\"", $"names an unknown curve \"{v.GetString()}\"");
            return null;
        }
        return readCurve(v, source, key);
    }

    /// <summary>
    /// Returns null, after a warning, when no curve can be made. Keys are passed on in the order
    /// given.
    /// </summary>
    internal static AnimationCurve? readCurve(JsonElement v, string source, string where)
    {
        // A plain number is shorthand for an unchanging curve: 0.5 gives 0.5 at every time.
        if (v.ValueKind == JsonValueKind.Number) return AnimationCurve.Constant(v.GetSingle());
        if (v.ValueKind != JsonValueKind.Array) { Warn(source, $"curve \"{where}\"", "is neither keys nor a number"); return null; }
        var keys = new List<Keyframe>();
        foreach (JsonElement k in v.EnumerateArray())
        {
            // A key that is too short is dropped and the rest kept. A key with a non-number in it,
            // such as [0, "a"], makes GetSingle throw instead, which ends the reading of the whole
            // entry in guarded.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() < 2) { Warn(source, $"curve \"{where}\"", "has a key that is not [time, value]"); continue; }
            // NaN marks a tangent that was not given. The out tangent falls back to the in
            // tangent: [0, 1, 2] has 2 for both, [0, 1, 2, 3] has 2 and 3, and [0, 1] has NaN for
            // both.
            float inT = k.GetArrayLength() > 2 ? k[2].GetSingle() : float.NaN;
            float outT = k.GetArrayLength() > 3 ? k[3].GetSingle() : inT;
            keys.Add(new Keyframe(k[0].GetSingle(), k[1].GetSingle(), inT, outT));
        }
        // Also reached when each key was dropped above, so a curve is built from at least one key.
        if (keys.Count == 0) { Warn(source, $"curve \"{where}\"", "has no keys"); return null; }
        return new AnimationCurve(keys.ToArray());
    }

    /// <summary>
    /// The numbers here fill in properties a preset omits. Strength, rate and times are held at 0
    /// or above, so a "fadeIn" of -1 becomes 0, while influence may be negative.
    /// </summary>
    static ShakePreset readShake(string name, JsonElement e) => new()
    {
        Name = name,
        Amplitude = MathF.Max(0f, TemplateJson.Num(e, "amplitude", 1f)),
        Frequency = MathF.Max(0f, TemplateJson.Num(e, "frequency", 12f)),
        FadeIn = MathF.Max(0f, TemplateJson.Num(e, "fadeIn", 0.05f)),
        Sustain = MathF.Max(0f, TemplateJson.Num(e, "sustain", 0.2f)),
        FadeOut = MathF.Max(0f, TemplateJson.Num(e, "fadeOut", 0.4f)),
        Influence = TemplateJson.Vec2(e, "influence", Vector2.One),
        UnscaledTime = TemplateJson.Flag(e, "unscaledTime", true),
    };

    ParticleSettings readParticles(JsonElement e)
    {
        // Exists only to supply the defaults, so they are kept in one place, in ParticleSettings.
        var d = new ParticleSettings();
        // Counts are cut to whole numbers and limited: "maxParticles" of 5000 becomes 4096, 0
        // becomes 1, and a "burst" of 12.9 becomes 12. Direction, spread and the ranges are taken
        // as given. The two over-life curves are null when absent. Blending is additive unless the
        // text is exactly "Normal"; "normal" gives additive too.
        var s = new ParticleSettings
        {
            MaxParticles = Math.Clamp((int)TemplateJson.Num(e, "maxParticles", d.MaxParticles), 1, 4096),
            Duration = MathF.Max(0f, TemplateJson.Num(e, "duration", d.Duration)),
            Looping = TemplateJson.Flag(e, "looping"),
            Burst = Math.Max(0, (int)TemplateJson.Num(e, "burst", d.Burst)),
            Rate = MathF.Max(0f, TemplateJson.Num(e, "rate", d.Rate)),
            Lifetime = TemplateJson.Vec2(e, "lifetime", d.Lifetime),
            Speed = TemplateJson.Vec2(e, "speed", d.Speed),
            Size = TemplateJson.Vec2(e, "size", d.Size),
            Direction = TemplateJson.Num(e, "direction", d.Direction),
            Spread = TemplateJson.Num(e, "spread", d.Spread),
            Radius = MathF.Max(0f, TemplateJson.Num(e, "radius", d.Radius)),
            Gravity = TemplateJson.Vec2(e, "gravity", d.Gravity),
            Drag = MathF.Max(0f, TemplateJson.Num(e, "drag", d.Drag)),
            Stretch = MathF.Max(0f, TemplateJson.Num(e, "stretch", d.Stretch)),
            StartColor = TemplateJson.Color(e, "color", d.StartColor),
            AlphaOverLife = curveOf(e, "alphaOverLife", SettingsPath),
            SizeOverLife = curveOf(e, "sizeOverLife", SettingsPath),
            UnscaledTime = TemplateJson.Flag(e, "unscaledTime"),
            Blend = TemplateJson.Str(e, "blend") == "Normal" ? BlendMode.Normal : BlendMode.Additive,
        };
        return s;
    }
}
