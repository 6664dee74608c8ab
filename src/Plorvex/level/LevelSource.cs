/*
 * Turns hand-written JSON level sources into the stored level files and the list that orders them.
 * CompileFolder walks order.txt, passes each source to Compile, checks ids, budgets and page
 * order, and gathers the results in an Output. Write puts that Output on disk, while OutOfDate
 * only compares it with what is there. Errors are collected in one list handed down through the
 * calls, so a single run reports many mistakes; a null result means the list says why.
 * LevelListFile writes the list as JSON text and reads it back with bad numbers dropped.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Plorvex.Flow;

namespace Plorvex.Level;

/// <summary>
/// The readable source of a level (a JSON file under levels/), compiled into the stored form. Objects
/// are written with a material name and a shape ("box": [w, h], "circle": r, or "points"), and may be
/// hinged and own children by name. The hint is a list of timed strokes. Every mistake is reported
/// with the file and the entry, and nothing is written for a source that has one.
/// </summary>
public static class LevelSource
{
    /// <summary>
    /// Pairs the level with authoring data that travels separately: CompileFolder puts Difficulty
    /// into the level list under the level's id, and File lets later checks name the source in
    /// their messages.
    /// </summary>
    public sealed class Compiled
    {
        public KestrumLevel Level = new();
        public string File = "";
        public string Idea = "";
        public KestrumLevelDifficulty Difficulty = new();
    }

    /// <summary>Compiles one source; returns null and the errors when it has any.</summary>
    public static Compiled? Compile(string json, string file, KestrumMaterialList materials, KestrumBackgroundList backgrounds, List<string> errors)
    {
        // The list may already hold errors from earlier sources, so success is judged by growth
        // from this count, not by the list being empty.
        int before = errors.Count;
        GoalComponents.RegisterAll();
        void err(string where, string what) => errors.Add($"{file}: {where}: {what}");
        JsonDocument doc;
        // JsonException counts lines from 0, so one is added to match what an editor shows. A
        // syntax error ends the compile at once, since there is no tree to check further.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { errors.Add($"{file}: line {e.LineNumber + 1}: {e.Message}"); return null; }
        // The parsed tree is released when this block ends, so whatever the level keeps must be
        // copied out of it first.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so this check has to come before
            // the lookups on the root.
            if (root.ValueKind != JsonValueKind.Object) { err("top", "must be an object"); return null; }
            var c = new Compiled { File = file };
            KestrumLevel level = c.Level;
            // The cast drops a fraction, so 0.5 becomes 0 and is rejected just like a missing id.
            // From here on errors do not stop the work; the rest of the source is still checked.
            level.Id = (int)TemplateJson.Num(root, "id", 0);
            if (level.Id <= 0) err("id", "must be a positive level file number");
            // Without a key the file name serves: "bridge.json" gives "bridge".
            level.Key = TemplateJson.Str(root, "key") ?? Path.GetFileNameWithoutExtension(file);
            c.Idea = TemplateJson.Str(root, "idea") ?? "";
            if (c.Idea.Length == 0) err("idea", "say in one line what the level teaches or tests");
            level.Gold = (int)TemplateJson.Num(root, "gold", 0);
            // Silver defaults to two above gold, so gold 3 gives silver 5. Equal values pass the
            // check below.
            level.Silver = (int)TemplateJson.Num(root, "silver", level.Gold + 2);
            if (level.Gold < 1) err("gold", "must be at least 1");
            if (level.Silver < level.Gold) err("silver", "must not be below gold");
            c.Difficulty.Difficulty = TemplateJson.Num(root, "difficulty", 0f);
            c.Difficulty.CheatRate = TemplateJson.Num(root, "cheatRate", 0f);

            string pen = TemplateJson.Str(root, "pen") ?? "pen";
            // The level keeps the material's index, not its name, so reordering the material list
            // changes what already stored levels refer to.
            level.Pen = materials.IndexOfName(pen);
            if (level.Pen < 0) err("pen", $"unknown material \"{pen}\"");
            string bg = TemplateJson.Str(root, "background") ?? "plain";
            // FindIndex gives -1 for an unknown name, and the match is case-sensitive. As with the
            // pen, the position in the list is what gets stored.
            level.BackgroundPrefab = backgrounds.BackgroundPrefabs.FindIndex(b => b.Name == bg);
            if (level.BackgroundPrefab < 0) err("background", $"unknown background \"{bg}\"");

            // Maps an object's name to its index in level.Objects. Child names wait in the list
            // below until every object is read, so an owner may name a child that comes later in
            // the file.
            var names = new Dictionary<string, int>();
            var childNames = new List<(int Owner, string Child, string Where)>();
            if (!root.TryGetProperty("objects", out JsonElement objs) || objs.ValueKind != JsonValueKind.Array || objs.GetArrayLength() == 0)
                err("objects", "a level needs objects");
            else
            {
                int i = 0;
                // Each entry adds exactly one object, even when it has errors. That keeps i equal
                // to the object's index, which names and childNames rely on.
                foreach (JsonElement o in objs.EnumerateArray())
                {
                    string where = $"objects[{i}]";
                    string? name = TemplateJson.Str(o, "name");
                    // On a repeated name the first object keeps it. The name is also added to the
                    // location text, so later messages for this entry show both index and name.
                    if (name != null) { where += $" ({name})"; if (!names.TryAdd(name, i)) err(where, "the name is used twice"); }
                    var ko = new KestrumObject();
                    string? mat = TemplateJson.Str(o, "material");
                    // A missing material is turned into -1 so that the one check below reports
                    // both the missing and the unknown case.
                    ko.Material = mat == null ? -1 : materials.IndexOfName(mat);
                    if (ko.Material < 0) err(where, $"unknown or missing material \"{mat}\"");
                    ko.Position = TemplateJson.Vec2(o, "position", Vector2.Zero);
                    ko.Rotation = TemplateJson.Num(o, "rotation", 0f);
                    ko.Scale = TemplateJson.Vec2(o, "scale", Vector2.One);
                    // A null result has already been reported by shape; the object then goes in
                    // without points, and the recorded error keeps the level from being returned.
                    List<Vector2>? pts = shape(o, where, err);
                    if (pts != null) foreach (Vector2 p in pts) ko.Points.Add(p);
                    // The presence of the property is enough to make a joint: an empty hinge
                    // object gives one with zero offset, zero speed and a drag of 0.05.
                    if (o.TryGetProperty("hinge", out JsonElement h))
                    {
                        ko.HasJoint = true;
                        ko.GearOffset = TemplateJson.Vec2(h, "offset", Vector2.Zero);
                        ko.GearSpeed = TemplateJson.Num(h, "speed", 0f);
                        ko.AngularDrag = TemplateJson.Num(h, "drag", 0.05f);
                    }
                    if (o.TryGetProperty("components", out JsonElement comps))
                    {
                        if (comps.ValueKind != JsonValueKind.Array) err(where, "components must be a list");
                        else
                        {
                            // Both branches below advance k, once per entry, so the number in a
                            // message is the entry's real position: a bad second entry is reported
                            // as components[1].
                            int k = 0;
                            foreach (JsonElement ce in comps.EnumerateArray())
                                if (TemplateJson.Str(ce, "type") is not string type || !TemplateComponents.TryGet(type, out _))
                                    err($"{where} components[{k++}]", $"unknown component type (known: {string.Join(", ", TemplateComponents.Names.Order())})");
                                else k++;
                            // Clone detaches the JSON from the document, which is disposed before
                            // the level is used; a plain JsonElement would then throw when read.
                            ko.Components = comps.Clone();
                        }
                    }
                    if (o.TryGetProperty("children", out JsonElement ch) && ch.ValueKind == JsonValueKind.Array)
                        foreach (JsonElement n in ch.EnumerateArray())
                            if (n.ValueKind == JsonValueKind.String) childNames.Add((i, n.GetString()!, where));
                            else err(where, "children are listed by name");
                    level.Objects.Add(ko);
                    i++;
                }
            }
            // Runs after the whole object list is read, so names holds every object. The stored
            // child is an index, and the owner index is valid because each entry added an object.
            foreach (var (owner, child, where) in childNames)
            {
                if (!names.TryGetValue(child, out int idx)) err(where, $"child \"{child}\" does not exist");
                else if (idx == owner) err(where, "an object cannot be its own child");
                else level.Objects[owner].Children.Add(idx);
            }

            level.Hint = new KestrumHint();
            if (root.TryGetProperty("hint", out JsonElement hint) && hint.ValueKind == JsonValueKind.Array)
            {
                int s = 0;
                // End time of the last accepted stroke. The next one may not start before it and
                // by default starts half a second later: after an end at 0.3 the default start is
                // 0.8.
                float lastEnd = -1f;
                foreach (JsonElement stroke in hint.EnumerateArray())
                {
                    string where = $"hint[{s++}]";
                    float start = TemplateJson.Num(stroke, "start", lastEnd + 0.5f);
                    float interval = TemplateJson.Num(stroke, "interval", 0.03f);
                    List<Vector2>? pts = TemplateJson.Points(stroke, "points");
                    // Skipping leaves lastEnd as it was, so the next stroke is measured against
                    // the last one that had points.
                    if (pts == null || pts.Count == 0) { err(where, "a stroke needs points"); continue; }
                    if (start < lastEnd) err(where, "starts before the previous stroke ends");
                    if (interval <= 0f) err(where, "interval must be positive");
                    for (int k = 0; k < pts.Count; k++)
                    {
                        // The test for the first point comes first, so a single point is marked
                        // Start although it is also the last; its End is added after the loop.
                        HintPointType type = k == 0 ? HintPointType.Start : k == pts.Count - 1 ? HintPointType.End : HintPointType.Point;
                        level.Hint.Points.Add(new HintPoint { Position = pts[k], Time = start + k * interval, PointType = type });
                    }
                    // A one-point stroke (a tap) still needs its end.
                    if (pts.Count == 1) level.Hint.Points.Add(new HintPoint { Position = pts[0], Time = start + interval, PointType = HintPointType.End });
                    // A stroke of n points spans n - 1 intervals: 11 points at 0.03 from time 0
                    // end at 0.3. The minimum of 1 covers the tap, whose added End lies one
                    // interval after its start.
                    lastEnd = start + Math.Max(1, pts.Count - 1) * interval;
                }
            }
            else err("hint", "every level needs its solution as a hint");
            return errors.Count == before ? c : null;
        }
    }

    /// <summary>
    /// Gives the outline around the object's own origin, without position, rotation or scale. The
    /// forms are tried in the order points, box, circle, and the first usable one wins. Null means
    /// the error has already been reported through err.
    /// </summary>
    static List<Vector2>? shape(JsonElement o, string where, Action<string, string> err)
    {
        if (TemplateJson.Points(o, "points") is List<Vector2> pts)
        {
            if (pts.Count < 3) { err(where, "an outline needs at least 3 points"); return null; }
            // A crossing outline is reported but still returned; the recorded error alone is
            // enough to fail the compile.
            if (!Engine.Geometry.Polygon2D.IsSimple(pts)) err(where, "the outline crosses itself");
            return pts;
        }
        if (o.TryGetProperty("box", out _))
        {
            Vector2 size = TemplateJson.Vec2(o, "box", Vector2.Zero);
            if (size.X <= 0 || size.Y <= 0) { err(where, "box needs a positive width and height"); return null; }
            // Half sizes centre the box on the origin: [4, 2] gives the corners (-2, -1), (2, -1),
            // (2, 1) and (-2, 1).
            Vector2 hs = size * 0.5f;
            return new List<Vector2> { new(-hs.X, -hs.Y), new(hs.X, -hs.Y), new(hs.X, hs.Y), new(-hs.X, hs.Y) };
        }
        if (o.TryGetProperty("circle", out JsonElement r) && r.ValueKind == JsonValueKind.Number)
        {
            float radius = r.GetSingle();
            if (radius <= 0) { err(where, "circle needs a positive radius"); return null; }
            // A polygon rolls from rest only down a slope steeper than 180° / sides: the default 12 sides
            // of a small circle rest on 15°, so a wheel meant to roll names more.
            int sides = Math.Clamp((int)(radius * 8), 12, 32);
            // Without "sides" the count follows the radius: radius 1 gives 8, raised to 12; 2.5
            // gives 20; 4 and above give 32. An explicit count replaces this and has its own wider
            // limits.
            if (o.TryGetProperty("sides", out JsonElement n))
            {
                // TryGetInt32 throws on a value that is not a number, so the kind is tested first.
                // A fraction such as 12.5 makes it return false.
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out sides) || sides < MinCircleSides || sides > MaxCircleSides)
                {
                    err(where, $"\"sides\" must be a whole number from {MinCircleSides} to {MaxCircleSides}");
                    return null;
                }
            }
            return PolyCreate.GetCirclePoints(sides, radius);
        }
        // Also reached when "circle" is present but not a number, as that branch is then skipped.
        err(where, "needs a shape: \"box\", \"circle\" or \"points\"");
        return null;
    }

    /// <summary>
    /// Limits for an explicit "sides" value only, both inclusive. The default count of 12 to 32
    /// lies within them.
    /// </summary>
    public const int MinCircleSides = 8, MaxCircleSides = 64;

    /// <summary>The stored files that a source folder compiles to: level files by number and the level list.</summary>
    public sealed class Output
    {
        /// <summary>
        /// Keyed by level id and sorted by it, while Levels below is in play order, which the page
        /// checks depend on.
        /// </summary>
        public readonly SortedDictionary<int, string> LevelFiles = new();
        public string LevelList = "";
        public readonly List<Compiled> Levels = new();
    }

    /// <summary>
    /// The highest share of random strokes that may solve the level at this place of the play order
    /// (0-based, counted over every collection): the first page teaches and may be easy; after it at most
    /// 5 %; the last three pages of a collection at most 2 %.
    /// </summary>
    public static float CheatBudget(int place)
    {
        // The remainder restarts the count in each collection, and the division then gives the
        // 0-based page inside it, so every collection has its own free first page.
        int page = place % LevelManager.s_levelsPerCollection / LevelManager.s_levelsPerPack;
        if (page == 0) return 1f;
        // In a collection of 10 pages this would be pages 7, 8 and 9. Page 0 has already returned,
        // so it stays free even in a very short collection.
        return page >= LevelManager.s_packsPerCollection - 3 ? 0.02f : 0.05f;
    }

    /// <summary>The line of order.txt that opens a page and names its theme ("# page: Glass and blasts").</summary>
    public const string PageLine = "# page:";

    /// <summary>
    /// One difficulty scale through the play order: no level on a page is easier than the one before
    /// it, and each page of a collection is harder on average than the page before (its first level
    /// may still be easier than the previous page's last, where a new theme starts gently).
    /// </summary>
    static void checkPagesRise(List<Compiled> levels, List<string> themes, List<string> errors)
    {
        // Invariant formatting keeps the decimal point in messages the same under any system
        // culture.
        static string num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
        float previousMean = 0f;
        for (int page = 0; page * LevelManager.s_levelsPerPack < levels.Count; page++)
        {
            // The last page may be partly filled; count is then what remains, so the mean is taken
            // over the levels that exist.
            int first = page * LevelManager.s_levelsPerPack, count = Math.Min(LevelManager.s_levelsPerPack, levels.Count - first);
            string name = $"page {page + 1} (\"{themes[page]}\")";
            float sum = 0f;
            for (int i = first; i < first + count; i++)
            {
                float d = levels[i].Difficulty.Difficulty;
                sum += d;
                // Equal neighbours pass: 0.3, 0.3, 0.25 reports only the third. The first level of
                // a page is not compared with the previous page here; only the means are.
                if (i > first && d < levels[i - 1].Difficulty.Difficulty)
                    errors.Add($"{levels[i].File}: difficulty {num(d)} is below the {num(levels[i - 1].Difficulty.Difficulty)} of {levels[i - 1].File} before it on {name}; a page rises");
            }
            float mean = sum / count;
            // The first page of a collection is exempt, so difficulty may drop there. Elsewhere an
            // equal mean is an error too. The mean is remembered even for an exempt page, since
            // the second page is measured against it.
            if (page % LevelManager.s_packsPerCollection != 0 && mean <= previousMean)
                errors.Add($"{name}: its mean difficulty {num(mean)} is not above the {num(previousMean)} of the page before; each page of a collection is harder than the last");
            previousMean = mean;
        }
    }

    /// <summary>Compiles every source listed in order.txt of the folder, in play order; a "# page: theme" line opens each page.</summary>
    public static Output? CompileFolder(string folder, KestrumMaterialList materials, KestrumBackgroundList backgrounds, List<string> errors)
    {
        string orderFile = Path.Combine(folder, "order.txt");
        if (!File.Exists(orderFile)) { errors.Add($"{orderFile}: missing (it lists the level sources in play order)"); return null; }
        // The caller should pass an empty error list: unlike Compile, this method returns null if
        // the list holds anything at the end, including entries from before the call.
        var output = new Output();
        var seenIds = new Dictionary<int, string>();
        var list = new KestrumLevelList();
        // The theme of a page line waiting for its first level. The next level line takes it and
        // sets it back to null, so a value still here at another page line or at the end means a
        // page without levels.
        string? theme = null;
        // listed counts level lines, including those that fail below, so one bad source does not
        // shift the page borders for the lines after it.
        int themeLine = 0, listed = 0;
        int lineNo = 0;
        foreach (string raw in File.ReadAllLines(orderFile))
        {
            lineNo++;
            string line = raw.Trim();
            // Has to be tested before the '#' rule below, which would otherwise skip page lines as
            // comments.
            if (line.StartsWith(PageLine, StringComparison.Ordinal))
            {
                if (theme != null) errors.Add($"{orderFile}: line {themeLine}: page \"{theme}\" has no levels");
                theme = line[PageLine.Length..].Trim();
                themeLine = lineNo;
                if (theme.Length == 0) errors.Add($"{orderFile}: line {lineNo}: a page needs its theme after \"{PageLine}\"");
                continue;
            }
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // The count before the increment decides, so the very first level opens a page, and so
            // does each one that follows a full page.
            bool opensPage = listed++ % LevelManager.s_levelsPerPack == 0;
            if (opensPage && theme == null)
                errors.Add($"{orderFile}: line {lineNo}: {line} opens page {list.Themes.Count + 1}, so a \"{PageLine} theme\" line must stand before it");
            else if (!opensPage && theme != null)
                errors.Add($"{orderFile}: line {themeLine}: a page opens only after every {LevelManager.s_levelsPerPack}th level, not before {line}");
            // A missing theme is stored as empty text, so Themes keeps one entry per page and can
            // be indexed by page number.
            if (opensPage) list.Themes.Add(theme ?? "");
            theme = null;
            if (!LevelSourceNames.IsPlainFileName(line)) { errors.Add($"{orderFile}: line {lineNo}: \"{line}\" is not a plain file name"); continue; }
            string path = Path.Combine(folder, line);
            if (!File.Exists(path)) { errors.Add($"{orderFile}: line {lineNo}: {line} does not exist"); continue; }
            Compiled? c = Compile(File.ReadAllText(path), line, materials, backgrounds, errors);
            // Compile has already added the reasons.
            if (c == null) continue;
            if (seenIds.TryGetValue(c.Level.Id, out string? other)) { errors.Add($"{line}: id {c.Level.Id} is already used by {other}"); continue; }
            // The place is the number of levels accepted so far, which equals the play order
            // position as long as no earlier source was turned away.
            float budget = CheatBudget(list.Ids.Count);
            // No skip here: the level is still collected, so its id and its stored form are
            // checked in the same run.
            if (c.Difficulty.CheatRate > budget)
                errors.Add($"{line}: cheatRate {c.Difficulty.CheatRate.ToString(CultureInfo.InvariantCulture)} is over the budget of {budget.ToString(CultureInfo.InvariantCulture)}"
                    + $" for level {list.Ids.Count + 1} of the play order (close the sky or the edges where a random stroke solves it)");
            seenIds[c.Level.Id] = line;
            if (!KestrumLevel.TryToStoredText(c.Level, out string stored, out string? error)) { errors.Add($"{line}: {error}"); continue; }
            output.LevelFiles[c.Level.Id] = stored;
            output.Levels.Add(c);
            list.Ids.Add(c.Level.Id);
            list.Difficulty[c.Level.Id] = c.Difficulty;
        }
        if (theme != null) errors.Add($"{orderFile}: line {themeLine}: page \"{theme}\" has no levels");
        // Needs a complete set: a source left out would move later levels onto the wrong page and
        // give misleading messages about order.
        if (errors.Count == 0) checkPagesRise(output.Levels, list.Themes, errors);
        if (errors.Count > 0) return null;
        output.LevelList = LevelListFile.ToJson(list);
        return output;
    }

    /// <summary>Writes the compiled files into the assets folder; stale level files of unlisted numbers are removed.</summary>
    public static void Write(Output output, string assetsFolder)
    {
        string levelsDir = Path.Combine(assetsFolder, "levels");
        Directory.CreateDirectory(levelsDir);
        // Stored levels are named by bare number, without an extension. NumberStyles.None takes
        // digits only, so files with other names, such as "notes.txt", are left in place.
        foreach (string f in Directory.GetFiles(levelsDir))
            if (int.TryParse(Path.GetFileName(f), NumberStyles.None, CultureInfo.InvariantCulture, out int id) && !output.LevelFiles.ContainsKey(id)) File.Delete(f);
        foreach (var (id, text) in output.LevelFiles)
            File.WriteAllText(Path.Combine(levelsDir, id.ToString(CultureInfo.InvariantCulture)), text);
        File.WriteAllText(Path.Combine(assetsFolder, LevelListFile.ResourcePath), output.LevelList);
    }

    /// <summary>Names of the stored files that differ from what the sources compile to.</summary>
    public static List<string> OutOfDate(Output output, string assetsFolder)
    {
        // Compares the exact text, so a difference in whitespace alone counts as stale, and so
        // does a missing file. Nothing is written.
        var stale = new List<string>();
        foreach (var (id, text) in output.LevelFiles)
        {
            string f = Path.Combine(assetsFolder, "levels", id.ToString(CultureInfo.InvariantCulture));
            if (!File.Exists(f) || File.ReadAllText(f) != text) stale.Add($"levels/{id}");
        }
        string listFile = Path.Combine(assetsFolder, LevelListFile.ResourcePath);
        if (!File.Exists(listFile) || File.ReadAllText(listFile) != output.LevelList) stale.Add(LevelListFile.ResourcePath);
        return stale;
    }
}

static class LevelSourceNames
{
    /// <summary>
    /// Separators are refused so that the name joined to the source folder stays a direct entry of
    /// it. The extension must be lower case, and a leading dot is refused.
    /// </summary>
    public static bool IsPlainFileName(string name) =>
        name.EndsWith(".json", StringComparison.Ordinal) && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0 && !name.StartsWith('.');
}

/// <summary>The level list's readable form ("levels.json"): file numbers in play order with their authoring figures.</summary>
public static class LevelListFile
{
    /// <summary>
    /// Serves both as the file name under the assets folder in Write and OutOfDate and as the
    /// default resource path in Load, so the two sides must agree.
    /// </summary>
    public const string ResourcePath = "levels.json";

    public static string ToJson(KestrumLevelList list)
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, because disposal flushes its
        // buffered text; hence the inner block.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("Ids");
            foreach (int id in list.Ids) w.WriteNumberValue(id);
            w.WriteEndArray();
            w.WriteStartArray("Themes");
            foreach (string theme in list.Themes) w.WriteStringValue(theme);
            w.WriteEndArray();
            w.WriteStartObject("Difficulty");
            // Walks Ids rather than the dictionary, so the order is fixed by play order and the
            // same list gives the same text, which OutOfDate needs for its comparison.
            foreach (int id in list.Ids)
                if (list.Difficulty.TryGetValue(id, out KestrumLevelDifficulty? d))
                {
                    w.WriteStartObject(id.ToString(CultureInfo.InvariantCulture));
                    w.WriteNumber("Difficulty", d.Difficulty);
                    w.WriteNumber("CheatRate", d.CheatRate);
                    w.WriteEndObject();
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    public static KestrumLevelList Load(string resourcePath = ResourcePath)
    {
        // A missing resource, or text that FromJson turns into null, ends as an empty list, so
        // callers do not get null.
        string? text = Engine.Resources.LoadText(resourcePath);
        KestrumLevelList list = (text == null ? null : KestrumLevelList.FromJson(text, resourcePath)) ?? new KestrumLevelList();
        // A repeated or non-positive number would make two positions share one set of records.
        var seen = new HashSet<int>();
        // Add returns false for a number already seen, so the first occurrence stays: 3, 5, 3, 0
        // becomes 3, 5 with two removed.
        int removed = list.Ids.RemoveAll(id => id <= 0 || !seen.Add(id));
        if (removed > 0) Engine.Log.Warning($"{resourcePath}: {removed} repeated or invalid level numbers skipped");
        return list;
    }
}
