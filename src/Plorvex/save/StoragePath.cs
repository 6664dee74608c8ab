using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>
/// Which directory holds the save file and the other game files: the platform's internal storage
/// directory when the platform offers one, else the persistent data directory.
/// </summary>
public static class StoragePath
{
    /// <summary>
    /// The platform's answer for its internal storage directory. Desktop builds leave it unset; a
    /// platform build (or a test) sets it. It may throw or answer null; both fall back.
    /// </summary>
    public static Func<string?>? InternalStorageProvider { get => s_provider.Value; set => s_provider.Value = value; }

    // Set for this thread or async flow, like the data folder itself.
    static readonly AsyncLocal<Func<string?>?> s_provider = new();

    /// <summary>The internal storage directory, or the persistent data directory. Asked anew each time.</summary>
    public static string GetInternalStoragePath()
    {
        string answer = DataPaths.PersistentDataPath;
        Func<string?>? provider = InternalStorageProvider;
        if (provider == null) return answer;
        try
        {
            string? dir = provider();
            if (string.IsNullOrEmpty(dir)) return answer;
            // Only an absolute directory is trusted; a relative one would depend on the working directory.
            if (!Path.IsPathRooted(dir)) { Log.Warning("Internal storage path is not absolute: " + dir); return answer; }
            return dir;
        }
        catch (Exception e)
        {
            Log.Warning("Internal storage path unavailable: " + e.Message);
            return answer;
        }
    }

    /// <summary>The directories to look in, internal first, without repeating one.</summary>
    public static string[] GetDirectories()
    {
        string internalDir = GetInternalStoragePath();
        string persistentDir = DataPaths.PersistentDataPath;
        return samePath(internalDir, persistentDir) ? new[] { internalDir } : new[] { internalDir, persistentDir };
    }

    static bool samePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)),
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
