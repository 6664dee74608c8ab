using System.Text;
using Plorvex.Engine;

namespace Plorvex.Text;

/// <summary>
/// Every player-facing text, by identifier. The table starts in English; loading a language
/// overwrites it with that language's translation resource ("text/" + name). One instance exists;
/// <see cref="Initialize"/> makes it current and loads the device language.
/// </summary>
public sealed class TextLibrary : IKeptAcrossScenes
{
    /// <summary>The current scene's one TextLibrary.</summary>
    public static TextLibrary? Instance { get => SceneWorld.Current.Get<TextLibrary>(); set => SceneWorld.Current.Set(value); }

    /// <summary>The menu's credits notice; not translated.</summary>
    public const string Credits =
        "Plorvex\n" +
        "Game design and programming: the Plorvex team\n" +
        "Physics: Aether.Physics2D\n" +
        "Polygon clipping: Clipper2\n" +
        "Right-to-left text: ICU\n" +
        "Fonts: Noto by Google, SIL Open Font License 1.1\n" +
        "Thank you for playing!";

    static readonly Dictionary<StringId, string> s_english = new()
    {
        [StringId.S_EMPTY] = "",
        [StringId.S_SOCIAL_MESSAGE] = "I solved level {0} in #Plorvex",
        [StringId.S_SOCIAL_STARS] = " with ☆☆☆.",
        [StringId.S_SOCIAL_POSTTOTWITTER] = "Share on Twitter",
        [StringId.S_SOCIAL_TWITTERACTION] = "Tweet",
        [StringId.S_SOCIAL_POSTTOFACEBOOK] = "Share on Facebook",
        [StringId.S_SOCIAL_FACEBOOKACTION] = "Post",
        [StringId.S_SOCIAL_FACEBOOK_PLACEHOLDER] = "Enter message...",
        [StringId.S_LOADING] = "Loading...",
        [StringId.S_REVIEW_QUESTION] = "Would you like to rate this game?",
        [StringId.S_REVIEW_YES] = "I'm enjoying it, sure.",
        [StringId.S_REVIEW_BUG] = "Report a bug",
        [StringId.S_REVIEW_LATER] = "Not now",
        [StringId.S_ROWLOCKED] = "This row is still locked. You have to solve 4 out of 5 levels in the previous row to unlock it.",
        [StringId.S_OK] = "Ok",
        [StringId.S_RESETDATA_QUESTION] = "Do you want to clear your game progress?",
        [StringId.S_RESETDATA_YES] = "Clear Progress",
        [StringId.S_CANCEL] = "Cancel",
        [StringId.S_NOTICEBOARD] = "Notice Board",
        [StringId.S_NOTICEBOARD_NONOTICES] = "No notices available, please check back later.",
        [StringId.S_CLOSE] = "Close",
        [StringId.S_CREDITS] = "Credits",
        [StringId.S_FACEBOOK_LOGOUT_QUESTION] = "Would you like to log out of Facebook?",
        [StringId.S_FACEBOOK_LOGOUT_NO] = "Stay Connected",
        [StringId.S_FACEBOOK_LOGOUT_DONE] = "Logged out and Facebook data cleared.",
        [StringId.S_SETTINGS_TITLE] = "Settings",
        [StringId.S_RESETGAME] = "Reset Game",
        [StringId.S_COMINGSOON] = "Coming Soon...",
        [StringId.S_LOGIN] = "Login",
        [StringId.S_LOGOUT] = "Log Out",
        [StringId.S_FACEBOOK_NOTSUPPORTED] = "Sorry, Facebook Login is only supported on mobile devices currently.",
        [StringId.S_LEVEL_COMPLETE] = "Congratulations!",
        [StringId.S_SOLVED] = "Solved",
        [StringId.S_QUIT_CONFIRMATION] = "Are you sure you want to quit?",
        [StringId.S_YES] = "Yes",
        [StringId.S_NO] = "No",
        [StringId.S_HINT_TITLE] = "Hint",
        [StringId.S_LEVELEDITOR] = "Level Editor",
        [StringId.S_ACHIEVEMENTS] = "Achievements",
        [StringId.S_SOLVEDTIMES] = "Solved {0} times",
        [StringId.S_LANGUAGE] = "Language",
        [StringId.S_RECORDS] = "Best Results",
        [StringId.S_GOAL] = "Goal:",
        [StringId.S_TOTALTIME] = "Total time: {0:mm:ss}",
        [StringId.S_TOTALSHAPE] = "Total shapes: {0}",
        [StringId.S_GAMECENTER] = "Sign in using your Game Center to safeguard your progress and to play on multiple iOS devices.",
        [StringId.S_UNLOCKCOMMUNITY] = "You must solve all the levels to unlock the community levels.",
        [StringId.S_SERVERERROR] = "Error contacting server, please try again later.",
        [StringId.S_PROMPT_DELETE] = "Are you sure you want to delete this level?",
        [StringId.S_DELETED] = "Level deleted successfully.",
        [StringId.S_FUEL_SELECTLEVEL] = "Select a Level",
        [StringId.S_FUEL_CURRENTSCORE] = "Your current score: {0}",
        [StringId.S_EDITOR_PHYSICS_ACTIVE] = "Physics active on start",
        [StringId.S_COMMUNITY_LEVELS] = "Community Levels",
        [StringId.S_EDITOR_GROUND] = "Ground",
        [StringId.S_LEVEL_ERROR] = "Error loading level. Please upgrade to the latest version of the game.",
        [StringId.S_TRY] = "Try",
        [StringId.S_ACHIEVEMENT_THREESTARS] = "Solve {0} levels with 3 stars.",
        [StringId.S_ACHIEVEMENT_BELOWSHAPEGOAL] = "Solve {0} levels below the shape goal.",
        [StringId.S_ACHIEVEMENT_DRAWSHAPES] = "Draw {0} shapes.",
        [StringId.S_ACHIEVEMENT_ONESHAPE] = "Solve {0} levels with only 1 shape.",
        [StringId.S_ACHIEVEMENT_ONESECOND] = "Solve {0} levels in less than 1 second.",
        [StringId.S_ACHIEVEMENT_FIVEBELOWTIME] = "Solve {0} levels 5 seconds below the time goal.",
        [StringId.S_ACHIEVEMENT_TENBELOWTIME] = "Solve {0} levels 10 seconds below the time goal.",
        [StringId.S_SOLVED_SHAPES] = "Shapes used: {0}",
        [StringId.S_SOLVED_TIME] = "Time: {0}",
        [StringId.S_REVIEW_THANKYOU] = "Thank you for your support!",
        [StringId.S_SCORE] = "Score: {0}",
        [StringId.S_BEST] = "Best: {0}",
        [StringId.S_SOLVED_LEVEL] = "Solved Level {0}!",

        // The desktop game's own texts (not in the translations yet).
        [StringId.S_SYNC_FOLDER] = "Sync folder",
        [StringId.S_SYNC_FOLDER_NONE] = "Not set",
        [StringId.S_SYNC_FOLDER_PROMPT] = "The full path of a folder that your sync tool shares between your computers. Leave it empty to stop syncing.",
        [StringId.S_SYNC_FOLDER_PLACEHOLDER] = "Folder path...",
        [StringId.S_SYNC_FOLDER_UNUSABLE] = "The folder \"{0}\" cannot be used for sync. Enter the full path of a folder you can write to.",
        [StringId.S_SYNC_FOLDER_ON] = "Your progress is synced through this folder.",
        [StringId.S_SYNC_FOLDER_OFF] = "Sync is off.",
        [StringId.S_ANALYTICS_FILE_ON] = "Usage events are written to analytics.log in the data folder. Nothing is sent anywhere.",
        [StringId.S_ANALYTICS_FILE_OFF] = "Usage events are not written to a file.",
        [StringId.S_ACHIEVEMENT_UNLOCKED] = "Achievement unlocked!",
        [StringId.S_ACHIEVEMENTS_EARNED] = "{0} of {1} earned",
        [StringId.S_ACHIEVEMENT_TUTORIAL] = "Solve the three tutorial levels.",
        [StringId.S_ACHIEVEMENT_FIRSTLEVELS] = "Solve the first {0} levels.",
        [StringId.S_ACHIEVEMENT_SOLVELEVELS] = "Solve {0} levels.",
        [StringId.S_ACHIEVEMENT_COLLECTION] = "Solve every level from {0} to {1}.",
        [StringId.S_ACHIEVEMENT_PERFECTCOLLECTION] = "Solve every level from {0} to {1} with 3 stars.",
        [StringId.S_ACHIEVEMENT_DESTROYOBJECTS] = "Destroy {0} objects.",
        [StringId.S_LEADERBOARD_TIME] = "Fastest total time",
        [StringId.S_LEADERBOARD_SCORE] = "Highest total score",
        [StringId.S_LEADERBOARD_PROGRESS] = "{0} of {1} levels solved",
        [StringId.S_LEADERBOARD_SYNCONLY] = "Totals are posted while a sync folder is set.",
    };


    static readonly SystemLanguage[] s_supportedLanguages =
    {
        SystemLanguage.English, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Italian,
        SystemLanguage.Spanish, SystemLanguage.Russian, SystemLanguage.ChineseSimplified,
        SystemLanguage.ChineseTraditional, SystemLanguage.Japanese, SystemLanguage.Korean,
        SystemLanguage.Polish, SystemLanguage.Portuguese, SystemLanguage.Turkish, SystemLanguage.Dutch,
        SystemLanguage.Hebrew, SystemLanguage.Arabic, SystemLanguage.Slovak, SystemLanguage.Vietnamese,
        SystemLanguage.Hungarian, SystemLanguage.Swedish, SystemLanguage.Indonesian, SystemLanguage.Catalan,
        SystemLanguage.Danish, SystemLanguage.Greek, SystemLanguage.Finnish, SystemLanguage.Norwegian,
        SystemLanguage.Thai, SystemLanguage.Czech,
    };

    /// <summary>
    /// A translation has one line per identifier, in identifier order, up to this one; the identifiers
    /// after it are shown in English in every language.
    /// </summary>
    public const int TranslatedLines = (int)StringId.S_SOLVED_LEVEL;

    /// <summary>Whether the translations cover this identifier (the rest stay English).</summary>
    public static bool IsTranslated(StringId id) => (int)id >= 1 && (int)id <= TranslatedLines;

    /// <summary>
    /// Why a translated line cannot stand in for its English text, or null when it can: it must use
    /// exactly the same placeholders (a missing or extra one would throw or lose the number when
    /// formatted), and hold no undecodable bytes or control characters.
    /// </summary>
    public static string? TranslationFault(string english, string translated)
    {
        foreach (char c in translated)
        {
            if (c == '\uFFFD') return "holds bytes that are not UTF-8";
            if (char.IsControl(c)) return $"holds the control character U+{(int)c:X4}";
        }
        var expected = placeholders(english);
        var found = placeholders(translated);
        if (found == null) return "has a brace that is not a placeholder";
        if (!found.SetEquals(expected!))
            return $"has placeholders {{{string.Join("}, {", found.Order())}}} where English has {{{string.Join("}, {", expected!.Order())}}}";
        return null;
    }

    // The argument numbers of a format text, or null when it would not format.
    static HashSet<int>? placeholders(string format)
    {
        var found = new HashSet<int>();
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c == '}')
            {
                if (i + 1 < format.Length && format[i + 1] == '}') { i++; continue; }
                return null;
            }
            if (c != '{') continue;
            if (i + 1 < format.Length && format[i + 1] == '{') { i++; continue; }
            int close = format.IndexOf('}', i);
            if (close < 0) return null;
            ReadOnlySpan<char> item = format.AsSpan(i + 1, close - i - 1);
            int end = item.IndexOfAny(',', ':');
            if (!int.TryParse(end < 0 ? item : item[..end], System.Globalization.NumberStyles.None, null, out int index) || index > 9) return null;
            found.Add(index);
            i = close;
        }
        return found;
    }

    /// <summary>Translations reached only by name.</summary>
    public const string Farsi = "Farsi";
    public const string Croatian = "Croatian";
    const string English = "English";

    /// <summary>
    /// The only names ever turned into a resource path: the supported device languages plus Farsi and
    /// Croatian. English is the built-in table itself.
    /// </summary>
    static readonly string[] s_knownTranslations =
        s_supportedLanguages.Select(l => l.ToString()).Concat(new[] { Farsi, Croatian }).ToArray();

    static readonly HashSet<string> s_rightToLeftLanguages = new(StringComparer.Ordinal) { "Arabic", "Hebrew", Farsi };

    /// <summary>The texts in force for one scene (kept when a scene replaces another, like the progress record).</summary>
    sealed class Table : IKeptAcrossScenes
    {
        public readonly Dictionary<StringId, string> Strings = new(s_english);
        public SystemLanguage SystemLanguage = SystemLanguage.English;
        public string OverrideLanguage = English;
        public string LoadedTranslation = English;
        public int Version;
        public FontChoice? Font;
        public int FontVersion = -1;
        public Func<string, string?> Source = defaultTranslationSource;
    }

    static Table table => SceneWorld.Current.Local<Table>();

    /// <summary>Reads a translation resource by (known) name; replaceable for tests.</summary>
    public static Func<string, string?> TranslationSource { get => table.Source; set => table.Source = value; }

    /// <summary>Reads the device language at start; replaceable for tests.</summary>
    public Func<SystemLanguage> ReadDeviceLanguage = DeviceLanguage.Current;

    static string? defaultTranslationSource(string name) => Resources.LoadText("text/" + name);

    public static IReadOnlyList<SystemLanguage> SupportedLanguages => s_supportedLanguages;
    public static IReadOnlyList<string> KnownTranslations => s_knownTranslations;
    public static IReadOnlyCollection<string> RightToLeftLanguages => s_rightToLeftLanguages;

    /// <summary>Name of the language in force (decides right-to-left handling).</summary>
    public static string CurrentLanguage => table.OverrideLanguage;
    /// <summary>The device language read at start.</summary>
    public static SystemLanguage SystemLanguage => table.SystemLanguage;
    /// <summary>The translation whose texts the table holds now ("English" for the built-in texts).</summary>
    public static string LoadedTranslation => table.LoadedTranslation;
    public static bool IsRightToLeft => s_rightToLeftLanguages.Contains(table.OverrideLanguage);

    /// <summary>
    /// What the engine does when the component starts: the first instance becomes
    /// <see cref="Instance"/> and loads the device language. Returns false for a second instance,
    /// which its owner should destroy.
    /// </summary>
    public bool Initialize()
    {
        if (Instance != null && Instance != this) return false;
        Instance = this;
        SystemLanguage device;
        try { device = ReadDeviceLanguage(); }
        catch (Exception e)
        {
            Log.Warning($"the device language cannot be read ({e.Message}); using English");
            device = SystemLanguage.English;
        }
        table.SystemLanguage = Enum.IsDefined(device) ? device : SystemLanguage.Unknown;
        loadByDeviceLanguage(table.SystemLanguage);
        return true;
    }

    /// <summary>
    /// Makes the named language current. Accepts a device-language name or number, "Farsi" or
    /// "Croatian" (any letter case); empty follows the device language. Any other string, whatever it
    /// holds, falls back to English with a warning and never reaches the file system.
    /// </summary>
    public void LoadLanguage(string? language)
    {
        if (string.IsNullOrWhiteSpace(language)) { loadByDeviceLanguage(table.SystemLanguage); return; }
        string name = language.Trim();
        if (TryParseDeviceLanguage(name, out SystemLanguage device)) { loadByDeviceLanguage(device); return; }
        foreach (string known in new[] { Farsi, Croatian })
        {
            if (!string.Equals(name, known, StringComparison.OrdinalIgnoreCase)) continue;
            table.OverrideLanguage = known;
            loadTranslation(known);
            return;
        }
        Log.Warning($"unknown language \"{printable(name)}\"; using English");
        loadByDeviceLanguage(SystemLanguage.English);
    }

    /// <summary>A defined device-language name (any letter case) or its number, digits only.</summary>
    public static bool TryParseDeviceLanguage(string name, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (name.Length > 0 && name.Length <= 3 && name.All(char.IsAsciiDigit))
        {
            int number = int.Parse(name);
            if (!Enum.IsDefined(typeof(SystemLanguage), number)) return false;
            language = (SystemLanguage)number;
            return true;
        }
        foreach (SystemLanguage candidate in Enum.GetValues<SystemLanguage>())
        {
            if (!string.Equals(candidate.ToString(), name, StringComparison.OrdinalIgnoreCase)) continue;
            language = candidate;
            return true;
        }
        return false;
    }

    static void loadByDeviceLanguage(SystemLanguage language)
    {
        table.OverrideLanguage = language.ToString();
        if (Array.IndexOf(s_supportedLanguages, language) >= 0) loadTranslation(language.ToString());
        else if (language == SystemLanguage.SerboCroatian) loadTranslation(Croatian);
        else if (language == SystemLanguage.Chinese) loadTranslation(SystemLanguage.ChineseSimplified.ToString());
        else loadTranslation(English);
    }

    /// <summary>Overwrites the table with a known translation; a missing resource changes nothing.</summary>
    static void loadTranslation(string name)
    {
        if (name == English)
        {
            // The built-in table is the English translation: switching back restores it whole.
            foreach (var (id, text) in s_english) table.Strings[id] = text;
        }
        else
        {
            if (Array.IndexOf(s_knownTranslations, name) < 0) return;
            string? text;
            try { text = TranslationSource(name); }
            catch (Exception e) { Log.Warning($"translation \"{name}\" cannot be read: {e.Message}"); return; }
            if (text == null) return;
            string[] lines = text.Split('\n');
            var problems = new List<string>();
            if (lines.Length < TranslatedLines)
                problems.Add($"it has {lines.Length} lines where {TranslatedLines} are expected (cut short?)");
            foreach (var (id, english) in s_english)
            {
                int line = (int)id - 1;
                // A short file changes only what it covers; the texts after the translations stay English.
                if (line < 0 || line >= lines.Length || !IsTranslated(id)) continue;
                string translated = lines[line].TrimEnd('\r');
                string? fault = TranslationFault(english, translated);
                if (fault != null) problems.Add($"line {line + 1} {fault}");
                table.Strings[id] = fault == null ? translated : english;
            }
            if (problems.Count > 0)
                Log.Warning($"translation text/{name}: {string.Join("; ", problems.Take(5))}{(problems.Count > 5 ? $"; and {problems.Count - 5} more" : "")}; English is used there");
        }
        table.LoadedTranslation = name;
        table.Version++;
    }

    /// <summary>The text for display: right-to-left languages in visual order with joined letters,
    /// backslash-n pairs as line breaks, trailing white space removed.</summary>
    public static string Get(StringId id)
    {
        if (!table.Strings.TryGetValue(id, out string? text)) return "";
        if (!IsRightToLeft) return text.Replace("\\n", "\n").TrimEnd();
        // Each line is reordered on its own, so line breaks stay in place and in order.
        string[] lines = text.TrimEnd().Split("\\n");
        for (int i = 0; i < lines.Length; i++)
            lines[i] = BidiConverter.Shared.Reorder(ArabicShaper.Shape(lines[i]));
        return string.Join('\n', lines).TrimEnd();
    }

    /// <summary>The text in logical order (line breaks expanded, trailing white space removed), for
    /// places that lay text out themselves, such as a share message or the clipboard.</summary>
    public static string GetLogical(StringId id) =>
        table.Strings.TryGetValue(id, out string? text) ? text.Replace("\\n", "\n").TrimEnd() : "";

    /// <summary>The font for the current texts and every code point they draw (see <see cref="FontChoice"/>).</summary>
    public static FontChoice CurrentFont
    {
        get
        {
            int version = table.Version * 2 + (IsRightToLeft ? 1 : 0);
            if (table.Font != null && table.FontVersion == version && table.Font.Name == FontTable.ForTranslation(table.LoadedTranslation)) return table.Font;
            var codepoints = new SortedSet<int>();
            for (int c = 0x20; c < 0x7F; c++) codepoints.Add(c);
            foreach (StringId id in s_english.Keys) addCodepoints(codepoints, Get(id));
            addCodepoints(codepoints, Credits);
            string name = FontTable.ForTranslation(table.LoadedTranslation);
            table.Font = new FontChoice { Name = name, Path = FontTable.Fonts[name], Codepoints = codepoints.ToArray() };
            table.FontVersion = version;
            return table.Font;
        }
    }

    static void addCodepoints(SortedSet<int> codepoints, string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune)) codepoints.Add(rune.Value);
    }

    /// <summary>Back to the state before start: English table, no instance, default sources.</summary>
    public static void Reset()
    {
        Instance = null;
        TranslationSource = defaultTranslationSource;
        table.SystemLanguage = SystemLanguage.English;
        table.OverrideLanguage = English;
        loadTranslation(English);
    }

    static string printable(string name)
    {
        var text = new StringBuilder();
        foreach (char c in name.Length > 40 ? name.Substring(0, 40) + "..." : name)
            text.Append(char.IsControl(c) ? '?' : c);
        return text.ToString();
    }
}
