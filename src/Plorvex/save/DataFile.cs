using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>An image read from the cache: its size in pixels and its PNG bytes.</summary>
public sealed record CachedImage(int Width, int Height, byte[] Png);

/// <summary>
/// File helpers for the game's own files, in the internal storage directory first and the persistent
/// data directory second. None throws: failures are logged and reported through the result. File names
/// must be plain relative paths; anything that could leave the directory is refused.
/// </summary>
public static class DataFile
{
    const string s_imagePrefix = "image_";
    const string s_imageExtension = ".dat";
    const int s_imageHeaderBytes = 12;
    static readonly byte[] s_bom = { 0xEF, 0xBB, 0xBF };
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, MaxDepth = SaveJson.MaxDepth };

    /// <summary>The internal storage directory joined with <paramref name="filepath"/>; null for an unsafe name.</summary>
    public static string? GetStoragePath(string filepath)
    {
        if (!isSafeName(filepath)) return null;
        return Path.Combine(StoragePath.GetInternalStoragePath(), filepath);
    }

    /// <summary>Writes text as UTF-8 without a byte-order mark; false when no directory can be written.</summary>
    public static bool SaveText(string filename, string data)
    {
        if (!isSafeName(filename)) return false;
        byte[] bytes = s_utf8.GetBytes(data ?? "");
        return writeFirstWritable(filename, bytes, "Failed to write file at: ");
    }

    /// <summary>The whole text of the file from the first directory that has it, or null.</summary>
    public static string? LoadText(string filename)
    {
        if (!isSafeName(filename)) return null;
        string? path = findExisting(filename);
        if (path == null) return null;
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) { Log.Warning("Failed to read file at: " + path + " with exception: " + e.Message); return null; }
    }

    /// <summary>Writes the JSON of a plain record as UTF-8 with a byte-order mark. Failures are logged.</summary>
    public static void SaveToFile<T>(string path, T data)
    {
        string? full = GetStoragePath(path);
        if (full == null) return;
        try
        {
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(data, s_json);
            byte[] bytes = new byte[s_bom.Length + json.Length];
            s_bom.CopyTo(bytes, 0);
            json.CopyTo(bytes, s_bom.Length);
            SafeFile.Write(full, bytes);
        }
        catch (Exception e) { Log.Warning("Failed to write file at: " + full + " with exception: " + e.Message); }
    }

    /// <summary>Reads a plain record written by <see cref="SaveToFile"/>; false when missing or unreadable.</summary>
    public static bool LoadFromFile<T>(string path, out T? data)
    {
        data = default;
        string? full = GetStoragePath(path);
        if (full == null || !File.Exists(full)) return false;
        try
        {
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(full);
            if (bytes.StartsWith(s_bom)) bytes = bytes[s_bom.Length..];
            data = JsonSerializer.Deserialize<T>(bytes, s_json);
            return data != null;
        }
        catch (Exception e)
        {
            Log.Warning("Failed to read file at: " + full + " with exception: " + e.Message);
            data = default;
            return false;
        }
    }

    /// <summary>Deletes the file in the internal directory; false when it does not exist or cannot be deleted.</summary>
    public static bool Delete(string path)
    {
        string? full = GetStoragePath(path);
        if (full == null || !File.Exists(full)) return false;
        try { File.Delete(full); return true; }
        catch (Exception e) { Log.Warning("Failed to delete file at: " + full + " with exception: " + e.Message); return false; }
    }

    /// <summary>Caches a PNG image under a key: width, height, byte count (32-bit little-endian), then the PNG.</summary>
    public static bool SaveImage(string key, int width, int height, byte[] png)
    {
        if (!isKey(key)) return false;
        byte[] bytes = new byte[s_imageHeaderBytes + png.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(0), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), height);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), png.Length);
        png.CopyTo(bytes, s_imageHeaderBytes);
        return writeFirstWritable(imageName(key), bytes, "Failed to write image at: ");
    }

    /// <summary>The cached image of a key from the first directory that has it, or null.</summary>
    public static CachedImage? LoadImage(string key)
    {
        if (!isKey(key)) return null;
        string? path = findExisting(imageName(key));
        if (path == null) return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length < s_imageHeaderBytes) { Log.Warning("Cached image too short: " + path); return null; }
            int width = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0));
            int height = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
            if (width <= 0 || height <= 0 || length < 0 || length > bytes.Length - s_imageHeaderBytes)
            {
                Log.Warning($"Cached image has a bad header ({width}x{height}, {length} bytes): {path}");
                return null;
            }
            return new CachedImage(width, height, bytes.AsSpan(s_imageHeaderBytes, length).ToArray());
        }
        catch (Exception e) { Log.Warning("Failed to read image at: " + path + " with exception: " + e.Message); return null; }
    }

    /// <summary>Deletes the cached image of a key from the first directory that has it.</summary>
    public static bool DeleteImage(string key)
    {
        if (!isKey(key)) return false;
        string? path = findExisting(imageName(key));
        if (path == null) return false;
        try { File.Delete(path); return true; }
        catch (Exception e) { Log.Warning("Failed to delete image at: " + path + " with exception: " + e.Message); return false; }
    }

    public static bool ExistsImage(string key) => isKey(key) && findExisting(imageName(key)) != null;

    /// <summary>Deletes every cached image in both directories except the keys in <paramref name="skipFilter"/>.</summary>
    public static bool ClearAllImages(ICollection<string>? skipFilter) => ClearAllImages(TimeSpan.Zero, skipFilter);

    /// <summary>
    /// Deletes cached images in both directories that were created at least <paramref name="olderThan"/>
    /// ago, except the keys in <paramref name="skipFilter"/>. False when some deletion failed.
    /// </summary>
    public static bool ClearAllImages(TimeSpan olderThan, ICollection<string>? skipFilter)
    {
        bool ok = true;
        DateTime now = DateTime.UtcNow;
        foreach (string dir in StoragePath.GetDirectories())
        {
            string[] files;
            try
            {
                if (!Directory.Exists(dir)) continue;
                files = Directory.GetFiles(dir, s_imagePrefix + "*" + s_imageExtension);
            }
            catch (Exception e) { Log.Warning("Cannot list cached images in: " + dir + " with exception: " + e.Message); ok = false; continue; }

            foreach (string file in files)
            {
                string name = Path.GetFileName(file);
                // The pattern match of the file system is looser than the name rule; check it exactly.
                if (!name.StartsWith(s_imagePrefix, StringComparison.Ordinal) || !name.EndsWith(s_imageExtension, StringComparison.Ordinal)) continue;
                string key = name[s_imagePrefix.Length..^s_imageExtension.Length];
                if (skipFilter != null && skipFilter.Contains(key)) continue;
                try
                {
                    if (now - File.GetCreationTimeUtc(file) < olderThan) continue;
                    File.Delete(file);
                }
                catch (Exception e)
                {
                    Log.Warning("Failed to delete image at: " + file + " with exception: " + e.Message);
                    ok = false;
                }
            }
        }
        return ok;
    }

    static string imageName(string key) => s_imagePrefix + key + s_imageExtension;

    // Writes to the internal directory, or the persistent one when the first cannot be opened.
    static bool writeFirstWritable(string filename, byte[] bytes, string failurePrefix)
    {
        foreach (string dir in StoragePath.GetDirectories())
        {
            string path = Path.Combine(dir, filename);
            string temp = path + ".tmp";
            FileStream stream;
            try { stream = SafeFile.OpenTemp(temp); }
            catch (Exception e) { Log.Warning(failurePrefix + path + " with exception: " + e.Message); continue; }
            try
            {
                SafeFile.WriteTemp(stream, bytes);
                SafeFile.Replace(temp, path);
                return true;
            }
            catch (Exception e) { Log.Warning(failurePrefix + path + " with exception: " + e.Message); return false; }
        }
        return false;
    }

    static string? findExisting(string filename)
    {
        foreach (string dir in StoragePath.GetDirectories())
        {
            string path = Path.Combine(dir, filename);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    static bool isSafeName(string? name)
    {
        if (Resources.IsSafePath(name)) return true;
        Log.Warning("Refused file name: " + name);
        return false;
    }

    // An image key becomes part of one file name, so it may not hold a directory separator.
    static bool isKey(string? key)
    {
        if (!string.IsNullOrEmpty(key) && isSafeName(key) && !key.Contains('/')) return true;
        if (key != null && key.Contains('/')) Log.Warning("Refused image key: " + key);
        return false;
    }
}
