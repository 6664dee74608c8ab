namespace Plorvex.Engine;

/// <summary>Where the game keeps its files on the desktop.</summary>
public static class DataPaths
{
    static string? s_persistent;

    /// <summary>
    /// The persistent data directory: $PLORVEX_DATA_DIR, else $XDG_DATA_HOME/Plorvex, else
    /// ~/.local/share/Plorvex. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_persistent != null) return s_persistent;
            string dir = ResolvePersistentDataPath(Environment.GetEnvironmentVariable);
            try { Directory.CreateDirectory(dir); } catch (Exception) { /* reported by whoever writes there */ }
            return s_persistent = dir;
        }
        set => s_persistent = value;
    }

    public static string ResolvePersistentDataPath(Func<string, string?> env)
    {
        string? overridden = env("PLORVEX_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Plorvex");
        string home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Plorvex");
    }
}
