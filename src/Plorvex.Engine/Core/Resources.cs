namespace Plorvex.Engine;

/// <summary>
/// Built-in resources: read-only files under the "assets" folder beside the executable, addressed by
/// a relative path such as "levels/12" or "text/French". A path that tries to leave the folder is refused.
/// </summary>
public static class Resources
{
    static readonly string[] s_extensions = { "", ".txt", ".json", ".xml", ".png", ".wav", ".ogg" };

    static readonly string s_defaultRoot = Path.Combine(AppContext.BaseDirectory, "assets");
    static readonly AsyncLocal<string?> s_root = new();

    /// <summary>The folder that holds the built-in assets. Setting it holds for this thread or async flow and those it starts.</summary>
    public static string Root { get => s_root.Value ?? s_defaultRoot; set => s_root.Value = value; }

    /// <summary>The file behind a resource path (exact name first, then the usual extensions), or null.</summary>
    public static string? Find(string path)
    {
        if (!IsSafePath(path)) return null;
        string rootFull = Path.GetFullPath(Root);
        string baseName = Path.GetFullPath(Path.Combine(rootFull, path));
        if (!baseName.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        foreach (string ext in s_extensions)
        {
            string candidate = baseName + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>True for a plain relative path: no "..", no rooted path, no empty segments.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return false;
        if (path.IndexOf('\0') >= 0 || path.Contains('\\')) return false;
        foreach (string part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>The text of a resource, or null (with a warning) when it is missing or unreadable.</summary>
    public static string? LoadText(string path)
    {
        string? file = Find(path);
        if (file == null) { Log.Warning($"resource \"{path}\" not found"); return null; }
        try { return File.ReadAllText(file); }
        catch (Exception e) { Log.Warning($"resource \"{path}\" cannot be read: {e.Message}"); return null; }
    }

    /// <summary>The bytes of a resource, or null (with a warning).</summary>
    public static byte[]? LoadBytes(string path)
    {
        string? file = Find(path);
        if (file == null) { Log.Warning($"resource \"{path}\" not found"); return null; }
        try { return File.ReadAllBytes(file); }
        catch (Exception e) { Log.Warning($"resource \"{path}\" cannot be read: {e.Message}"); return null; }
    }
}
