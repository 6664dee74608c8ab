using System.Globalization;
using System.Text.Json;
using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>
/// Writes the progress record to "savegame.json" and reads it back. A save never damages the previous
/// file: it goes through "tempsave.dat", flushed to the disk, then renamed over the save file. A save
/// file that cannot be read is kept aside under a new name, never overwritten.
/// </summary>
public static class SaveData
{
    static readonly string s_filename = "savegame.json";
    static readonly string s_tempFilename = "tempsave.dat";
    static readonly byte[] s_bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>A save file larger than this is not a record of this game (a real one is well under 1 MiB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public static string FileName => s_filename;
    public static string TempFileName => s_tempFilename;

    /// <summary>The prefix of a kept-aside unreadable save file, followed by a UTC time and ".json".</summary>
    public const string UnreadablePrefix = "savegame.unreadable-";

    /// <summary>
    /// Writes <paramref name="data"/> to the save file of the internal storage directory, or of the
    /// persistent data directory when the first cannot be written. False (and logged) on any failure,
    /// in which case the previous save file is as it was.
    /// </summary>
    public static bool Save(DataStore data)
    {
        byte[] bytes;
        try { bytes = ToBytes(data); }
        catch (Exception e)
        {
            Log.Error("Failed to serialise save data with exception: " + e.Message);
            return false;
        }

        foreach (string dir in StoragePath.GetDirectories())
        {
            string temp = Path.Combine(dir, s_tempFilename);
            string save = Path.Combine(dir, s_filename);
            FileStream stream;
            try { stream = SafeFile.OpenTemp(temp); }
            catch (Exception e)
            {
                Log.Warning("Failed to write save data at: " + temp + " with exception: " + e.Message);
                continue;
            }
            try { SafeFile.WriteTemp(stream, bytes); }
            catch (Exception e)
            {
                Log.Error("Failed to write save data at: " + temp + " with exception: " + e.Message);
                return false;
            }
            try { SafeFile.Replace(temp, save); }
            catch (Exception e)
            {
                Log.Error("Failed to replace save data at: " + save + " with exception: " + e.Message);
                return false;
            }
            return true;
        }
        Log.Error("Game data could not be saved: no storage directory can be written");
        return false;
    }

    /// <summary>The exact bytes of the save file for a record (calls its <see cref="DataStore.BeforeSave"/>).</summary>
    public static byte[] ToBytes(DataStore data)
    {
        data.BeforeSave();
        using var buffer = new MemoryStream();
        buffer.Write(s_bom);
        using (var writer = new Utf8JsonWriter(buffer, SaveJson.WriterOptions)) data.WriteJson(writer);
        return buffer.ToArray();
    }

    /// <summary>
    /// The record of the save file, or null when there is none or none can be read. An unreadable file is
    /// moved aside (and the next directory tried); a file read only in part is loaded and copied aside.
    /// Both are logged with the new name.
    /// </summary>
    public static DataStore? Load()
    {
        foreach (string path in candidates())
        {
            DataStore? data = LoadFromFile(path);
            if (data != null) return data;
        }
        return null;
    }

    // Existing save files, the most recently written first; internal storage wins a tie. (A save that had
    // to fall back to the persistent directory must not be hidden by an older internal file.)
    static List<string> candidates()
    {
        var found = new List<(string Path, DateTime Written)>();
        foreach (string dir in StoragePath.GetDirectories())
        {
            string path = Path.Combine(dir, s_filename);
            try
            {
                if (File.Exists(path)) found.Add((path, File.GetLastWriteTimeUtc(path)));
            }
            catch (Exception e) { Log.Warning("Cannot look for save data at: " + path + " with exception: " + e.Message); }
        }
        // A stable sort keeps the directory order for equal times.
        return found.OrderByDescending(f => f.Written).Select(f => f.Path).ToList();
    }

    static DataStore? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                setAside(path, $"it is {info.Length} bytes long, too large for a save file", move: true);
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            setAside(path, "it cannot be read: " + e.Message, move: true);
            return null;
        }

        var report = new ReadReport();
        DataStore? data = Parse(bytes, report, out string? failure);
        if (data == null)
        {
            setAside(path, failure ?? "unknown reason", move: true);
            return null;
        }
        data.AfterLoad();
        if (report.HasProblems)
        {
            string shown = string.Join("; ", report.Problems.Take(10));
            if (report.Problems.Count > 10) shown += $"; and {report.Problems.Count - 10} more";
            setAside(path, "parts of it were not understood and were skipped: " + shown, move: false);
        }
        return data;
    }

    /// <summary>
    /// Parses the bytes of a save file (a leading byte-order mark is skipped). Null, with the reason in
    /// <paramref name="failure"/>, when it is not a JSON object; members that cannot be used are reported.
    /// <see cref="DataStore.AfterLoad"/> is not called.
    /// </summary>
    public static DataStore? Parse(byte[] bytes, ReadReport report, out string? failure)
    {
        failure = null;
        int start = 0;
        int marks = 0;
        while (bytes.AsSpan(start).StartsWith(s_bom)) { start += s_bom.Length; marks++; }
        if (marks > 1) report.Add("(file)", $"byte-order mark repeated {marks} times");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes.AsMemory(start), SaveJson.DocumentOptions);
            DataStore? data = DataStore.ReadJson(doc.RootElement, report);
            if (data == null) failure = "it is JSON but not an object";
            return data;
        }
        catch (JsonException e)
        {
            failure = "it is not valid JSON: " + e.Message;
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            failure = "it cannot be parsed: " + e.Message;
            return null;
        }
    }

    // Keeps a bad save file under a new name so that the next save cannot overwrite it.
    static void setAside(string path, string reason, bool move)
    {
        string dir = Path.GetDirectoryName(path) ?? ".";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = Path.Combine(dir, UnreadablePrefix + stamp + ".json");
        for (int n = 2; File.Exists(aside); n++) aside = Path.Combine(dir, $"{UnreadablePrefix}{stamp}-{n}.json");
        try
        {
            if (move) File.Move(path, aside, overwrite: false);
            else File.Copy(path, aside, overwrite: false);
        }
        catch (Exception e)
        {
            Log.Error($"Save data at {path} is damaged ({reason}), and it could not be kept aside as {aside}: {e.Message}");
            return;
        }
        Log.Warning(move
            ? $"Save data at {path} could not be used ({reason}); it was moved to {aside} and a new record is started"
            : $"Save data at {path} was loaded in part ({reason}); the original file was copied to {aside}");
    }
}
