using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// A level: its polygons, pen material, grading thresholds, background and hint.
/// Stored form of a level file: compact ASCII JSON of this record, raw-LZF-compressed, then standard
/// Base64 on one line with "=" padding. Every reading and writing method here reports a failure through
/// its result and the log; none of them throws.
/// </summary>
public partial class KestrumLevel
{
    /// <summary>Level file number (the number in the resource path).</summary>
    public int Id;
    /// <summary>Authoring label; not read by the game.</summary>
    public string? Key;
    /// <summary>The level's objects; their positions are the indices used by Children.</summary>
    public List<KestrumObject> Objects = new();
    /// <summary>Index into the material list of the material given to drawn shapes.</summary>
    public int Pen;
    /// <summary>Largest shape count that earns 3 stars.</summary>
    public int Gold;
    /// <summary>Largest shape count that earns 2 stars.</summary>
    public int Silver;
    /// <summary>Index into the background list.</summary>
    public int BackgroundPrefab;
    /// <summary>Recorded solution; a level read from a file always has one, possibly without points.</summary>
    public KestrumHint? Hint;

    /// <summary>Resource folder of the built-in level files.</summary>
    public const string LevelFolder = "levels/";

    /// <summary>The resource path of a level file number: "levels/57".</summary>
    public static string ResourcePath(int Id) => LevelFolder + Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the built-in level file of this number; null when it is missing, empty or unreadable.</summary>
    public static KestrumLevel? Load(int Id) => logged(TryLoad(Id, out KestrumLevel? level, out string? error), level, error);

    /// <summary>
    /// As <see cref="Load(int)"/>, with the reason (naming the file) instead of a log line. False with a
    /// null error for an empty file.
    /// </summary>
    public static bool TryLoad(int Id, out KestrumLevel? level, out string? error)
    {
        string source = ResourcePath(Id);
        string? text;
        try { text = Resources.LoadText(source); }
        catch (Exception e) { return fail(source, e.Message, out level, out error); }
        if (text == null) return fail(source, "it is missing or cannot be read", out level, out error);
        return tryLoadStoredText(text, source, out level, out error);
    }

    /// <summary>Reads a level file from a path on disk (authoring tools).</summary>
    public static KestrumLevel? LoadFile(string path) => logged(TryLoadFile(path, out KestrumLevel? level, out string? error), level, error);

    /// <summary>As <see cref="LoadFile"/>, with the reason (naming the file) instead of a log line.</summary>
    public static bool TryLoadFile(string path, out KestrumLevel? level, out string? error)
    {
        if (!TryReadFileText(path, out string? text, out string? reason)) return fail(path, reason!, out level, out error);
        return tryLoadStoredText(text, path, out level, out error);
    }

    /// <summary>
    /// The text of a level file on disk, read no further than a level file can reach: a device or pipe
    /// that never ends, or a huge file, is refused without being read whole.
    /// </summary>
    public static bool TryReadFileText(string path, out string? text, out string? error)
    {
        text = null;
        error = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var bytes = new byte[LevelLimits.MaxStoredChars + 1];
            int read = 0, n;
            while (read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0) read += n;
            if (read > LevelLimits.MaxStoredChars) { error = $"it is longer than the {LevelLimits.MaxStoredChars} characters a level file may hold"; return false; }
            text = Encoding.ASCII.GetString(bytes, 0, read);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the stored form of a level. <paramref name="source"/> names it in warnings. Empty text gives
    /// null without a message.
    /// </summary>
    public static KestrumLevel? LoadStoredText(string? text, string source = "level text") =>
        logged(tryLoadStoredText(text, source, out KestrumLevel? level, out string? error), level, error);

    /// <summary>
    /// As <see cref="LoadStoredText"/>, with the reason instead of a log line. False with a null error
    /// for an empty text.
    /// </summary>
    public static bool TryLoadStoredText(string? text, out KestrumLevel? level, out string? error)
    {
        level = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (text.Length > LevelLimits.MaxStoredChars)
        {
            error = $"it is {text.Length} characters long, more than the {LevelLimits.MaxStoredChars} a level file may hold";
            return false;
        }
        try
        {
            string? firstError = null;
            foreach (string candidate in base64Candidates(text))
            {
                if (tryDecode(candidate, out level, out error)) return true;
                firstError ??= error;
            }
            error = firstError;
            return false;
        }
        catch (Exception e)
        {
            level = null;
            error = "unexpected failure: " + e.Message;
            return false;
        }
    }

    static bool tryLoadStoredText(string? text, string source, out KestrumLevel? level, out string? error)
    {
        if (TryLoadStoredText(text, out level, out error)) return true;
        if (error != null) error = cannotLoad(source, error);
        return false;
    }

    static string cannotLoad(string source, string reason) => $"level file \"{source}\" cannot be loaded: {reason}";

    static bool fail(string source, string reason, out KestrumLevel? level, out string? error)
    {
        level = null;
        error = cannotLoad(source, reason);
        return false;
    }

    /// <summary>The level of a reading, with its reason for failing (if any) logged as a warning.</summary>
    static KestrumLevel? logged(bool ok, KestrumLevel? level, string? error)
    {
        if (ok) return level;
        if (error != null) Log.Warning(error);
        return null;
    }

    /// <summary>
    /// The text as it may have been damaged in transit: "+" turned into spaces, "=" padding dropped,
    /// white space around it or line breaks in it. The first candidate trims all white space at the
    /// ends; a text whose last "+" became a space needs its trailing spaces kept, so that is tried second.
    /// </summary>
    static IEnumerable<string> base64Candidates(string text)
    {
        string trimmed = text.Trim();
        yield return normaliseBase64(trimmed);
        string keepTrailingSpaces = text.TrimStart().TrimEnd('\t', '\r', '\n', '\v', '\f');
        if (keepTrailingSpaces.Length != trimmed.Length) yield return normaliseBase64(keepTrailingSpaces);
    }

    static string normaliseBase64(string text)
    {
        var b = new StringBuilder(text.Length + 3);
        foreach (char c in text)
        {
            if (c == ' ') b.Append('+');
            else if (!char.IsWhiteSpace(c)) b.Append(c);
        }
        while (b.Length % 4 != 0) b.Append('=');
        return b.ToString();
    }

    static bool tryDecode(string base64, out KestrumLevel? level, out string? error)
    {
        level = null;
        byte[] packed;
        try { packed = Convert.FromBase64String(base64); }
        catch (FormatException e)
        {
            error = "the text is not Base64 (" + e.Message + ")";
            return false;
        }
        // Parsed straight from the decompressed bytes: no text copy of the JSON is made.
        int size = Math.Max(Compress.bufferSize, 0);
        byte[] work = ArrayPool<byte>.Shared.Rent(Math.Max(size, 1));
        try
        {
            if (!Lzf.TryDecompress(packed, work.AsSpan(0, size), out int written, out string? lzfError))
            {
                error = lzfError!.StartsWith("the data expands", StringComparison.Ordinal)
                    ? "the level is too large: " + lzfError
                    : "the compressed data is corrupt: " + lzfError;
                return false;
            }
            Span<byte> ascii = work.AsSpan(0, written);
            // Read as ASCII: a byte outside it stands for "?", as ASCII decoding would make it.
            for (int i = 0; i < ascii.Length; i++)
                if (ascii[i] > 0x7f) ascii[i] = (byte)'?';
            return parse(ascii.Trim(" \t\r\n\v\f"u8), out level, out error);
        }
        finally { ArrayPool<byte>.Shared.Return(work); }
    }

    /// <summary>Parses the JSON form; null, with a logged warning naming <paramref name="source"/>, on failure.</summary>
    public static KestrumLevel? FromJson(string? json, string source = "level JSON")
    {
        if (TryFromJson(json, out KestrumLevel? level, out string? error)) return level;
        Log.Warning(cannotLoad(source, error!));
        return null;
    }

    /// <summary>
    /// Parses the JSON form. Keys may come in any order, unknown keys are ignored, missing keys keep their
    /// defaults, and a missing hint becomes a hint without points. The result must pass <see cref="Validate"/>.
    /// </summary>
    public static bool TryFromJson(string? json, out KestrumLevel? level, out string? error)
    {
        level = null;
        error = null;
        if (json == null) { error = "no JSON text"; return false; }
        try
        {
            level = JsonSerializer.Deserialize(json, LevelJsonContext.Default.KestrumLevel);
        }
        catch (Exception e)
        {
            error = "the JSON is not a level: " + e.Message;
            return false;
        }
        return finish(ref level, out error);
    }

    static bool parse(ReadOnlySpan<byte> utf8, out KestrumLevel? level, out string? error)
    {
        try
        {
            level = JsonSerializer.Deserialize(utf8, LevelJsonContext.Default.KestrumLevel);
        }
        catch (Exception e)
        {
            level = null;
            error = "the JSON is not a level: " + e.Message;
            return false;
        }
        return finish(ref level, out error);
    }

    static bool finish(ref KestrumLevel? level, out string? error)
    {
        if (level == null) { error = "the JSON is null, not a level"; return false; }
        level.Hint ??= new KestrumHint();
        if (!Validate(level, out error)) { level = null; return false; }
        return true;
    }

    /// <summary>
    /// Checks what the record itself can tell: no missing lists or entries, finite numbers, known hint
    /// point kinds, and child indices that stay inside Objects and never attach an object under itself
    /// or under one of its own children. Material, Pen and BackgroundPrefab are indices into asset lists
    /// and are checked by whoever holds those lists.
    /// </summary>
    public static bool Validate(KestrumLevel? level, out string? error)
    {
        error = null;
        if (level == null) { error = "no level"; return false; }
        if (level.Objects == null) { error = "Objects is null"; return false; }
        int count = level.Objects.Count;
        if (count > LevelLimits.MaxObjects) { error = $"it has {count} objects, more than {LevelLimits.MaxObjects}"; return false; }
        for (int i = 0; i < count; i++)
        {
            KestrumObject? o = level.Objects[i];
            string at = $"object {i}";
            if (o == null) { error = at + " is null"; return false; }
            if (o.Points == null) { error = at + ": Points is null"; return false; }
            if (o.Children == null) { error = at + ": Children is null"; return false; }
            if (!finite(o.Position) || !finite(o.Scale) || !float.IsFinite(o.Rotation) || !float.IsFinite(o.GearSpeed)
                || !float.IsFinite(o.AngularDrag) || !finite(o.GearOffset))
            {
                error = at + " has a number that is not finite"; return false;
            }
            for (int p = 0; p < o.Points.Count; p++)
                if (!finite(o.Points[p])) { error = $"{at}: point {p} is not finite"; return false; }
            if (LevelLimits.Check(o) is string limit) { error = at + limit; return false; }
        }

        // Replay the attaching in the order the restorer does it, so that no step forms a loop.
        var owner = new int[count];
        Array.Fill(owner, -1);
        for (int i = 0; i < count; i++)
        {
            foreach (int c in level.Objects[i].Children)
            {
                if (c < 0 || c >= count) { error = $"object {i} lists child {c}, which is not an object of the level"; return false; }
                if (c == i) { error = $"object {i} lists itself as a child"; return false; }
                for (int a = owner[i]; a != -1; a = owner[a])
                    if (a == c) { error = $"object {i} lists child {c}, which already holds it"; return false; }
                owner[c] = i;
            }
        }
        for (int i = 0; i < count; i++)
        {
            int depth = 0;
            for (int a = owner[i]; a != -1; a = owner[a]) depth++;
            if (depth > LevelLimits.MaxNesting) { error = $"object {i} is nested {depth} deep, more than {LevelLimits.MaxNesting}"; return false; }
        }

        if (level.Hint != null)
        {
            if (level.Hint.Points == null) { error = "Hint: Points is null"; return false; }
            for (int p = 0; p < level.Hint.Points.Count; p++)
            {
                HintPoint? h = level.Hint.Points[p];
                if (h == null) { error = $"hint point {p} is null"; return false; }
                if (!finite(h.Position) || !float.IsFinite(h.Time)) { error = $"hint point {p} has a number that is not finite"; return false; }
                if (!Enum.IsDefined(h.PointType)) { error = $"hint point {p} has an unknown PointType {(int)h.PointType}"; return false; }
                if (LevelLimits.Check(h) is string limit) { error = $"hint point {p}" + limit; return false; }
            }
            if (level.Hint.Points.Count > LevelLimits.MaxHintPoints) { error = $"the hint has {level.Hint.Points.Count} points, more than {LevelLimits.MaxHintPoints}"; return false; }
        }
        return true;
    }

    static bool finite(SerializableVector2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);

    /// <summary>The compact JSON form. Throws on a record that cannot be written (callers use the Try forms).</summary>
    public static string ToJson(KestrumLevel level) =>
        JsonSerializer.Serialize(level, LevelJsonContext.Default.KestrumLevel);

    /// <summary>
    /// The stored form of a level, or false with the reason. A record that would not load back
    /// (see <see cref="Validate"/>) or that does not fit a level file is refused.
    /// </summary>
    public static bool TryToStoredText(KestrumLevel? level, out string text, out string? error)
    {
        text = "";
        try
        {
            if (!Validate(level, out error)) return false;
            string json = ToJson(level!);
            if (!Compress.TryCompressText(json, out byte[] packed, out error)) return false;
            text = Convert.ToBase64String(packed);
            Log.Info("Compressed: " + packed.Length + " Base: " + json.Length + " Encoded: " + text.Length);
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The stored form, or null with a logged error.</summary>
    public static string? ToStoredText(KestrumLevel? level)
    {
        if (TryToStoredText(level, out string text, out string? error)) return text;
        Log.Error("level cannot be stored: " + error);
        return null;
    }

    /// <summary>
    /// Writes a level file (authoring side), replacing any file of that name. The text goes to a
    /// temporary file beside it first, so a failed write leaves the old file as it was.
    /// </summary>
    public static bool Save(KestrumLevel? level, string filename)
    {
        if (!TryToStoredText(level, out string text, out string? error))
        {
            Log.Error($"level file \"{filename}\" not written: {error}");
            return false;
        }
        string temp = filename + ".tmp";
        try
        {
            File.WriteAllText(temp, text, Encoding.ASCII);
            File.Move(temp, filename, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"level file \"{filename}\" not written: {e.GetType().Name}: {e.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception) { /* the first error is the one reported */ }
            return false;
        }
    }
}
