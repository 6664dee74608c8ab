using System.Text;
using System.Text.Json;
using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>
/// A dictionary that is stored as two parallel lists, "keys" and "values", in enumeration order.
/// The lists exist only while the record is written or read.
/// </summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    List<TKey> keys = new();
    List<TValue> values = new();

    public SerializableDictionary() { }
    public SerializableDictionary(IDictionary<TKey, TValue> dictionary) : base(dictionary) { }
    public SerializableDictionary(IEqualityComparer<TKey>? comparer) : base(comparer) { }
    public SerializableDictionary(int capacity) : base(capacity) { }

    /// <summary>Fills the lists from the dictionary, just before writing.</summary>
    public void OnBeforeSerialize()
    {
        keys = new List<TKey>(Keys);
        values = new List<TValue>(Values);
    }

    /// <summary>Adds the pairs of the lists read from a file, then empties the lists.</summary>
    public void OnAfterDeserialize()
    {
        int count = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < count; i++) TryAdd(keys[i], values[i]);
        keys.Clear();
        values.Clear();
    }

    /// <summary>The compact JSON form: {"keys":[...],"values":[...]}.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, SaveJson.WriterOptions)) WriteJson(writer);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Adds the pairs of a JSON form (as written by <see cref="ToJson"/>) to this dictionary; keys already
    /// present keep their values. False when the text is not such a form; odd entries are logged and skipped.
    /// </summary>
    public bool LoadJson(string json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, SaveJson.DocumentOptions);
            var report = new ReadReport();
            if (!ReadJson(doc.RootElement, "", report)) { Log.Warning("dictionary text is not an object with keys and values"); return false; }
            foreach (string problem in report.Problems) Log.Warning("dictionary text: " + problem);
            return true;
        }
        catch (JsonException e)
        {
            Log.Warning("dictionary text cannot be parsed: " + e.Message);
            return false;
        }
    }

    internal void WriteJson(Utf8JsonWriter writer)
    {
        OnBeforeSerialize();
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        foreach (TKey key in keys) SaveJson.WriteValue(writer, key);
        writer.WriteEndArray();
        writer.WriteStartArray("values");
        foreach (TValue value in values) SaveJson.WriteValue(writer, value);
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads the two arrays of <paramref name="element"/> into the dictionary. A pair is taken only when
    /// both its key and value are valid; arrays of different lengths are read up to the shorter one and a
    /// repeated key keeps its first value. False when the element is not an object.
    /// </summary>
    internal bool ReadJson(JsonElement element, string path, ReadReport report)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            report.Add(where(path), "expected an object with keys and values");
            return false;
        }
        List<(bool Ok, TKey Value)> readKeys = readArray<TKey>(element, "keys", path, report);
        List<(bool Ok, TValue Value)> readValues = readArray<TValue>(element, "values", path, report);
        if (readKeys.Count != readValues.Count)
            report.Add(where(path), $"{readKeys.Count} keys but {readValues.Count} values; the extra entries are dropped");

        keys = new List<TKey>();
        values = new List<TValue>();
        var seen = new HashSet<TKey>(Comparer);
        int count = Math.Min(readKeys.Count, readValues.Count);
        for (int i = 0; i < count; i++)
        {
            // Invalid entries were already reported; their pair is dropped.
            if (!readKeys[i].Ok || !readValues[i].Ok) continue;
            TKey key = readKeys[i].Value;
            if (!seen.Add(key)) { report.Add($"{where(path)}.keys[{i}]", "repeated key; the first value is kept"); continue; }
            keys.Add(key);
            values.Add(readValues[i].Value);
        }
        OnAfterDeserialize();
        return true;
    }

    static string where(string path) => path.Length == 0 ? "(dictionary)" : path;

    // Invalid entries keep their slot (marked not Ok) so indices stay paired.
    static List<(bool Ok, T Value)> readArray<T>(JsonElement obj, string name, string path, ReadReport report)
    {
        var list = new List<(bool Ok, T Value)>();
        if (!obj.TryGetProperty(name, out JsonElement array)) return list;
        if (array.ValueKind != JsonValueKind.Array) { report.Add($"{where(path)}.{name}", "expected an array"); return list; }
        int i = 0;
        foreach (JsonElement item in array.EnumerateArray())
        {
            bool ok = SaveJson.TryReadValue(item, $"{where(path)}.{name}[{i}]", report, out T value);
            list.Add((ok, value));
            i++;
        }
        return list;
    }
}

/// <summary>Level or achievement key → integer.</summary>
public class SerializableDictionaryStringInt : SerializableDictionary<string, int> { }

/// <summary>Page or achievement key → flag.</summary>
public class SerializableDictionaryStringBool : SerializableDictionary<string, bool> { }

/// <summary>Level key → seconds.</summary>
public class SerializableDictionaryStringFloat : SerializableDictionary<string, float> { }
