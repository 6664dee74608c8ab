using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>The values of the cloud variables: texts and integers by key.</summary>
public sealed class CloudValues
{
    public readonly Dictionary<string, string> Texts = new();
    public readonly Dictionary<string, long> Integers = new();

    public CloudValues Copy()
    {
        var c = new CloudValues();
        foreach (var (k, v) in Texts) c.Texts[k] = v;
        foreach (var (k, v) in Integers) c.Integers[k] = v;
        return c;
    }
}

/// <summary>
/// The cloud copy kept in a sync folder: one JSON file that several machines (through the player's sync
/// tool) or several processes may write at once. A write holds an exclusive lock on a lock file while it
/// reads the stored values, merges them with its own by each variable's conflict rule, writes a
/// temporary file and renames it over the cloud file, so no writer drops what another wrote and a
/// reader sees a whole file at every instant. A lock held by a killed process is released with it. A
/// cloud file that cannot be read is kept aside under a new name, never overwritten.
/// </summary>
public static class CloudFile
{
    public const string FileName = "plorvex-cloud.json";
    public const string TempFileName = "plorvex-cloud.tmp";
    public const string LockFileName = "plorvex-cloud.lock";
    /// <summary>The prefix of a kept-aside unreadable cloud file, followed by a UTC time and ".json".</summary>
    public const string UnreadablePrefix = "plorvex-cloud.unreadable-";
    /// <summary>A cloud file larger than this is not ours.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    static readonly TimeSpan s_lockTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The stored values (declared variables only, defaults for those missing), or null when the folder
    /// cannot be read. A missing file is an empty cloud; an unreadable one is kept aside and counts as empty.
    /// </summary>
    public static CloudValues? Load(string folder, IReadOnlyList<CloudVariable> variables)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path)) return defaults(variables);
            if (tryRead(path, variables, out CloudValues? values, out _)) return values;
            // Decide under the lock: a writer may have replaced the file with a good one meanwhile.
            using FileStream held = acquireLock(folder);
            if (!File.Exists(path)) return defaults(variables);
            if (tryRead(path, variables, out values, out string? why)) return values;
            SetAside(path, UnreadablePrefix, why!);
            return defaults(variables);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cloud data at " + path + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Merges <paramref name="mine"/> into the stored values and writes the result; with
    /// <paramref name="replace"/> the stored values are dropped instead. False (logged) on failure.
    /// </summary>
    public static bool Write(string folder, CloudValues mine, IReadOnlyList<CloudVariable> variables, bool replace = false)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            using FileStream held = acquireLock(folder);
            CloudValues? stored = null;
            // A stored file that cannot be understood is never replaced unless it was first kept aside.
            if (File.Exists(path) && !tryRead(path, variables, out stored, out string? why))
            {
                if (SetAside(path, UnreadablePrefix, why!) == null) return false;
                stored = null;
            }
            // Merged even when replacing, to find a stored value that cannot be understood and keep it aside first.
            CloudValues merged = merge(mine, stored, variables, out string? unusable);
            if (unusable != null && SetAside(path, UnreadablePrefix, unusable, move: false) == null) return false;
            if (replace) merged = merge(mine, null, variables, out _);
            string temp = Path.Combine(folder, TempFileName);
            SafeFile.WriteTemp(SafeFile.OpenTemp(temp), toBytes(merged, variables));
            SafeFile.Replace(temp, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cloud data could not be written at " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>True when the folder exists (or can be made) and a file can be created in it.</summary>
    public static bool IsUsable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // A probe of its own: the lock file may be held by a writer at this moment.
            string probe = Path.Combine(folder, "plorvex-cloud.probe-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Sync folder " + folder + " cannot be used: " + e.Message);
            return false;
        }
    }

    static CloudValues merge(CloudValues mine, CloudValues? stored, IReadOnlyList<CloudVariable> variables, out string? unusable)
    {
        unusable = null;
        var merged = new CloudValues();
        foreach (CloudVariable v in variables)
        {
            if (v.IsInteger)
            {
                long ours = mine.Integers.GetValueOrDefault(v.Key, v.DefaultInteger);
                long theirs = stored?.Integers.GetValueOrDefault(v.Key, v.DefaultInteger) ?? v.DefaultInteger;
                merged.Integers[v.Key] = v.Rule == CloudConflict.Highest ? Math.Max(ours, theirs) : ours;
                continue;
            }
            string mineText = mine.Texts.GetValueOrDefault(v.Key, v.DefaultText);
            string storedText = stored?.Texts.GetValueOrDefault(v.Key, v.DefaultText) ?? v.DefaultText;
            string? result = mineText;
            if (v.Rule == CloudConflict.Merge && v.Resolve != null && storedText.Length > 0)
            {
                result = v.Resolve(mineText, storedText);
                if (result == null)
                {
                    unusable = $"its \"{v.Key}\" value cannot be understood";
                    result = mineText;
                }
            }
            merged.Texts[v.Key] = result;
        }
        return merged;
    }

    static CloudValues defaults(IReadOnlyList<CloudVariable> variables)
    {
        var values = new CloudValues();
        foreach (CloudVariable v in variables)
        {
            if (v.IsInteger) values.Integers[v.Key] = v.DefaultInteger;
            else values.Texts[v.Key] = v.DefaultText;
        }
        return values;
    }

    static byte[] toBytes(CloudValues values, IReadOnlyList<CloudVariable> variables)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, SaveJson.WriterOptions))
        {
            w.WriteStartObject();
            foreach (CloudVariable v in variables)
            {
                if (v.IsInteger) w.WriteNumber(v.Key, values.Integers[v.Key]);
                else w.WriteString(v.Key, values.Texts[v.Key]);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // Unknown members are ignored (a newer game may add variables); a declared one of the wrong kind makes the file unreadable.
    static bool tryRead(string path, IReadOnlyList<CloudVariable> variables, out CloudValues? values, out string? why)
    {
        values = null;
        var info = new FileInfo(path);
        if (info.Length > MaxFileBytes) { why = $"it is {info.Length} bytes long"; return false; }
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, SaveJson.DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "it is not a JSON object"; return false; }
            CloudValues read = defaults(variables);
            foreach (CloudVariable v in variables)
            {
                if (!doc.RootElement.TryGetProperty(v.Key, out JsonElement e)) continue;
                if (v.IsInteger && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) read.Integers[v.Key] = n;
                else if (!v.IsInteger && e.ValueKind == JsonValueKind.String) read.Texts[v.Key] = e.GetString()!;
                else { why = $"\"{v.Key}\" has the wrong type"; return false; }
            }
            values = read;
            why = null;
            return true;
        }
        catch (JsonException e)
        {
            why = "it is not valid JSON: " + e.Message;
            return false;
        }
    }

    static FileStream acquireLock(string folder)
    {
        string path = Path.Combine(folder, LockFileName);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // FileShare.None takes an exclusive OS lock on the file that ends with the handle, even on a kill.
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (clock.Elapsed < s_lockTimeout) { Thread.Sleep(2); }
        }
    }

    /// <summary>
    /// Keeps a bad file under <paramref name="prefix"/> + a UTC time + ".json" beside it (moved, or copied
    /// when it is about to be replaced anyway), logging a warning; returns the new path, or null.
    /// </summary>
    public static string? SetAside(string path, string prefix, string reason, bool move = true)
    {
        string dir = Path.GetDirectoryName(path) ?? ".";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = Path.Combine(dir, prefix + stamp + ".json");
        for (int n = 2; File.Exists(aside); n++) aside = Path.Combine(dir, $"{prefix}{stamp}-{n}.json");
        try
        {
            if (move) File.Move(path, aside, overwrite: false);
            else File.Copy(path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} is damaged ({reason}) and could not be kept aside as {aside}: {e.Message}");
            return null;
        }
        Log.Warning($"{path} could not be used ({reason}); it was kept as {aside}");
        return aside;
    }
}
