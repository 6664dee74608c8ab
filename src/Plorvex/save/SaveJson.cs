using System.Text.Encodings.Web;
using System.Text.Json;

namespace Plorvex.Save;

/// <summary>
/// What went wrong while reading a save file that could still be read: each entry names the member
/// and the reason. A non-empty report means the file held something this game does not write.
/// </summary>
public sealed class ReadReport
{
    public readonly List<string> Problems = new();

    public bool HasProblems => Problems.Count > 0;

    public void Add(string path, string reason) => Problems.Add(path + ": " + reason);
}

/// <summary>
/// The JSON conventions of the save file, in one place: compact output, members in declaration order,
/// strings as UTF-8, and reading by member name where a value of the wrong type is reported and skipped.
/// </summary>
public static class SaveJson
{
    /// <summary>Deeper nesting than this is refused as unreadable; the game's own files use 3 levels.</summary>
    public const int MaxDepth = 64;

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Writes one value of a type the save file holds (int, bool, float, string).</summary>
    public static void WriteValue<T>(Utf8JsonWriter writer, T value)
    {
        switch (value)
        {
            case int i: writer.WriteNumberValue(i); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case float f: writer.WriteNumberValue(finite(f)); break;
            case string s: writer.WriteStringValue(s); break;
            case null when typeof(T) == typeof(string): writer.WriteStringValue(""); break;
            default: throw new NotSupportedException("the save file has no form for " + typeof(T).Name);
        }
    }

    // JSON has no NaN or infinity; a record never holds them, but one must not make saving impossible.
    static float finite(float f)
    {
        if (float.IsFinite(f)) return f;
        float replaced = float.IsNaN(f) ? 0f : f > 0 ? float.MaxValue : float.MinValue;
        Engine.Log.Warning($"a stored number was {f}; it is saved as {replaced}");
        return replaced;
    }

    /// <summary>Reads one value of type T; false (reported at <paramref name="path"/>) for a wrong type or range.</summary>
    public static bool TryReadValue<T>(JsonElement element, string path, ReadReport report, out T value)
    {
        value = default!;
        object? read = null;
        string? reason = null;
        if (typeof(T) == typeof(int))
        {
            if (element.ValueKind != JsonValueKind.Number) reason = "expected an integer, found " + describe(element);
            else if (element.TryGetInt32(out int i)) read = i;
            else reason = "not a 32-bit integer: " + clip(element.GetRawText());
        }
        else if (typeof(T) == typeof(bool))
        {
            if (element.ValueKind == JsonValueKind.True) read = true;
            else if (element.ValueKind == JsonValueKind.False) read = false;
            else reason = "expected true or false, found " + describe(element);
        }
        else if (typeof(T) == typeof(float))
        {
            if (element.ValueKind != JsonValueKind.Number) reason = "expected a number, found " + describe(element);
            else if (element.TryGetSingle(out float f) && float.IsFinite(f)) read = f;
            else reason = "number out of range: " + clip(element.GetRawText());
        }
        else if (typeof(T) == typeof(string))
        {
            if (element.ValueKind != JsonValueKind.String) reason = "expected a string, found " + describe(element);
            else
            {
                try { read = element.GetString(); }
                catch (InvalidOperationException) { reason = "text is not valid UTF-8"; }
            }
        }
        else throw new NotSupportedException("the save file has no form for " + typeof(T).Name);

        if (reason != null) { report.Add(path, reason); return false; }
        value = (T)read!;
        return true;
    }

    /// <summary>Reads member <paramref name="name"/> of an object into <paramref name="field"/> when present and valid.</summary>
    public static void ReadMember<T>(JsonElement obj, string name, string path, ReadReport report, ref T field)
    {
        if (!obj.TryGetProperty(name, out JsonElement element)) return;
        if (TryReadValue(element, path + name, report, out T value)) field = value;
    }

    static string describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "the number " + clip(e.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    static string clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
