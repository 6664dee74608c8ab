namespace Plorvex.Engine;

/// <summary>Where the game keeps its files on the desktop.</summary>
public static class DataPaths
{
    static string? s_resolved;
    static readonly AsyncLocal<string?> s_override = new();

    /// <summary>
    /// The persistent data directory: $PLORVEX_DATA_DIR, else $XDG_DATA_HOME/Plorvex, else
    /// ~/.local/share/Plorvex. Created on first use. Setting it holds for this thread or async flow and
    /// those it starts (null goes back to the default).
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_override.Value is string set) return set;
            if (s_resolved != null) return s_resolved;
            string dir = ResolvePersistentDataPath(Environment.GetEnvironmentVariable);
            try { Directory.CreateDirectory(dir); } catch (Exception) { /* reported by whoever writes there */ }
            return s_resolved = dir;
        }
        set => s_override.Value = value;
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
