using System.Globalization;
using System.Security.Cryptography;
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
    static readonly string s_backupFilename = "savegame.backup.json";
    static readonly string s_lockFilename = "savegame.lock";
    static readonly string s_copyLockFilename = "plorvex.running";
    static readonly TimeSpan s_lockWait = TimeSpan.FromSeconds(10);
    static readonly byte[] s_bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>A save file larger than this is not a record of this game (a real one is well under 1 MiB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public static string FileName => s_filename;
    public static string TempFileName => s_tempFilename;
    public static string BackupFileName => s_backupFilename;

    /// <summary>The prefix of a kept-aside unreadable save file, followed by a UTC time and ".json".</summary>
    public const string UnreadablePrefix = "savegame.unreadable-";

    /// <summary>
    /// Writes <paramref name="data"/> to the save file of the internal storage directory, or of the
    /// persistent data directory when the first cannot be written. False (and logged) on any failure,
    /// in which case the previous save file is as it was.
    /// <para>The save holds the directory's lock file, so two copies of the game never interleave. When
    /// the file on disk is not the one this record last read or wrote, another copy saved in between:
    /// its progress is merged in (the better of each result) before writing, so neither loses any. The
    /// good file being replaced is kept as the backup generation.</para>
    /// </summary>
    public static bool Save(DataStore data)
    {
        foreach (string dir in StoragePath.GetDirectories())
        {
            string lockPath = Path.Combine(dir, s_lockFilename);
            FileStream? folderLock;
            try { folderLock = SafeFile.Lock(lockPath, s_lockWait); }
            catch (Exception e)
            {
                Log.Warning("Failed to write save data at: " + dir + " with exception: " + e.Message);
                continue;
            }
            if (folderLock == null)
            {
                Log.Error($"Game data could not be saved: another copy of the game has held {lockPath} for {s_lockWait.TotalSeconds:0} s");
                return false;
            }
            using (folderLock) return saveLocked(data, dir);
        }
        Log.Error("Game data could not be saved: no storage directory can be written");
        return false;
    }

    static bool saveLocked(DataStore data, string dir)
    {
        string temp = Path.Combine(dir, s_tempFilename);
        string save = Path.Combine(dir, s_filename);
        byte[]? previous = mergeFromDisk(data, save);
        byte[] bytes;
        try { bytes = ToBytes(data); }
        catch (Exception e)
        {
            Log.Error("Failed to serialise save data with exception: " + e.Message);
            return false;
        }
        FileStream stream;
        try { stream = SafeFile.OpenTemp(temp); }
        catch (Exception e)
        {
            Log.Error("Failed to write save data at: " + temp + " with exception: " + e.Message);
            return false;
        }
        try { SafeFile.WriteTemp(stream, bytes); }
        catch (Exception e)
        {
            Log.Error("Failed to write save data at: " + temp + " with exception: " + e.Message);
            return false;
        }
        if (previous != null)
        {
            try { SafeFile.Write(Path.Combine(dir, s_backupFilename), previous); }
            catch (Exception e) { Log.Warning("Failed to keep the previous save as a backup with exception: " + e.Message); }
        }
        try { SafeFile.Replace(temp, save); }
        catch (Exception e)
        {
            Log.Error("Failed to replace save data at: " + save + " with exception: " + e.Message);
            return false;
        }
        data.DiskHash = SHA256.HashData(bytes);
        return true;
    }

    // Reads the save file about to be replaced. Another copy's progress is merged into the record; the
    // result is the file's bytes when it is a good save worth keeping as the backup, else null. Anything
    // that is not a regular save file (a directory, a pipe, damaged bytes) is moved aside first, so the
    // new save can take its place.
    static byte[]? mergeFromDisk(DataStore data, string save)
    {
        if (!File.Exists(save) && !Directory.Exists(save) && new FileInfo(save).LinkTarget == null) return null;
        byte[] bytes;
        try { bytes = SafeFile.ReadRegular(save, MaxFileBytes); }
        catch (Exception e)
        {
            setAside(save, "it cannot be read: " + e.Message, move: true);
            return null;
        }
        byte[] hash = SHA256.HashData(bytes);
        if (data.DiskHash != null && hash.AsSpan().SequenceEqual(data.DiskHash)) return bytes;
        DataStore? disk = Parse(bytes, new ReadReport(), out string? failure);
        if (disk == null)
        {
            setAside(save, failure ?? "unknown reason", move: true);
            return null;
        }
        disk.AfterLoad();
        data.BeforeSave();   // fills dictionaries a caller set to null
        data.MergeBetter(disk);
        if (data.DiskHash != null) Log.Info("Save data was changed by another copy of the game; its progress was merged in");
        return bytes;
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
        // Every save file was unreadable (and is now kept aside): fall back to the previous generation.
        foreach (string dir in StoragePath.GetDirectories())
        {
            string backup = Path.Combine(dir, s_backupFilename);
            if (!File.Exists(backup)) continue;
            DataStore? data = LoadFromFile(backup);
            if (data == null) continue;
            data.DiskHash = null;   // the save file is gone; whatever appears there is another copy's
            Log.Warning($"The save file could not be used, so the previous save {backup} was loaded: the progress of the last save is lost");
            return data;
        }
        return null;
    }

    /// <summary>
    /// Marks the data folder as used by this copy of the game for as long as the returned handle stays
    /// open. When another copy already has it, says so once and returns null: both keep playing, and
    /// each save merges the other's progress.
    /// </summary>
    public static IDisposable? ClaimDataFolder()
    {
        string dir = StoragePath.GetInternalStoragePath();
        string path = Path.Combine(dir, s_copyLockFilename);
        string pidPath = path + ".pid";
        string pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            FileStream? held = SafeFile.Lock(path, TimeSpan.Zero);
            if (held != null) File.WriteAllText(pidPath, pid);
            // A later scene of this same process finds its own claim: nothing to say.
            else if (!(File.Exists(pidPath) && File.ReadAllText(pidPath) == pid))
                Log.Warning($"Another copy of the game is using {dir}; progress from both is merged whenever either saves");
            return held;
        }
        catch (Exception e)
        {
            Log.Warning("Cannot mark the data folder as in use: " + e.Message);
            return null;
        }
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
        try { bytes = SafeFile.ReadRegular(path, MaxFileBytes); }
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
        data.DiskHash = SHA256.HashData(bytes);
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
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = Path.Combine(dir, $"{UnreadablePrefix}{stamp}-{n}.json");
        try
        {
            if (move && Directory.Exists(path)) Directory.Move(path, aside);
            else if (move) File.Move(path, aside, overwrite: false);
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
