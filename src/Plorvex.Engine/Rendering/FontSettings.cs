namespace Plorvex.Engine;

/// <summary>
/// The font that text is drawn with: a font file resource and the characters it must hold. The game
/// sets it when the language changes; the backend reloads the font when <see cref="Version"/> moves.
/// </summary>
public static class FontSettings
{
    // Held by the scene (several scenes may run at once, each in its own language) and kept when the
    // next scene takes over, so the font stays as the player chose it.
    sealed class State : IKeptAcrossScenes
    {
        public string? FontPath;
        public int[] Codepoints = Array.Empty<int>();
        public int Version;
        public bool RightToLeft;
        public readonly Dictionary<string, string?> Files = new();
    }

    static State state => SceneWorld.Current.Local<State>();
    // Versions are unique in the process, so a renderer never mistakes one scene's font for another's.
    static int s_lastVersion;

    public static string? FontPath => state.FontPath;
    public static int[] Codepoints => state.Codepoints;
    public static int Version => state.Version;
    /// <summary>Whether text is laid out right to left (right-aligned where it is left-aligned).</summary>
    public static bool RightToLeft => state.RightToLeft;

    /// <summary>A mark drawn over the previous letter (Thai vowels and tones, accents): it takes no room of its own.</summary>
    public static bool IsCombiningMark(int codepoint)
    {
        if (codepoint < 0x300 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return false;
        var category = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return category is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    /// <summary>
    /// The file behind a font resource once it has been checked, or null (with one warning for the
    /// resource, after which text falls back to the built-in font) when it is missing or damaged.
    /// </summary>
    public static string? FindFile(string resourcePath)
    {
        Dictionary<string, string?> files = state.Files;
        if (files.TryGetValue(resourcePath, out string? known)) return known;
        string? file = Resources.Find(resourcePath);
        string? problem = file == null ? "it is not there" : FontFile.Problem(file);
        if (problem != null) Log.Warning($"font \"{resourcePath}\" cannot be used ({problem}); using the built-in font");
        return files[resourcePath] = problem == null ? file : null;
    }

    public static void Set(string? fontPath, IEnumerable<int> codepoints, bool rightToLeft = false)
    {
        State st = state;
        st.FontPath = fontPath;
        st.Codepoints = codepoints.Distinct().OrderBy(c => c).ToArray();
        st.RightToLeft = rightToLeft;
        st.Version = Interlocked.Increment(ref s_lastVersion);
    }
}
