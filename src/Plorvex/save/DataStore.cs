using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>
/// The player's whole persistent state: settings, review-prompt counters, the last level selected, the
/// running object counter and the per-level results keyed by level key. One instance lives for the whole
/// process in <see cref="Instance"/>; other code edits its fields in place and calls <see cref="Save"/>.
/// The field order is the key order of the save file.
/// </summary>
public partial class DataStore : IKeptAcrossScenes
{
    /// <summary>The current scene's one DataStore.</summary>
    public static DataStore? Instance { get => SceneWorld.Current.Get<DataStore>(); set => SceneWorld.Current.Set(value); }

    public GameSettings GameSettings = new();
    public MarketingSettings MarketingSettings;
    public DeviceSettings DeviceSettings;
    public LevelSelection LastSelected;
    public int ShapeCount;
    public bool CloudAutoSignIn = true;
    public bool CloudSaveEnabled = true;
    public bool TutorialCompleted;
    public SerializableDictionaryStringInt LevelsSolved = new();
    public SerializableDictionaryStringBool PagesUnlocked = new();
    public SerializableDictionaryStringInt LevelsBestScore = new();
    public SerializableDictionaryStringInt LevelsMinShapeCount = new();
    public SerializableDictionaryStringFloat LevelsMinTime = new();
    public SerializableDictionaryStringInt LevelsGoal = new();
    public SerializableDictionaryStringBool AchievementEarned = new();
    public SerializableDictionaryStringInt LevelsAttemptCount = new();
    public SerializableDictionaryStringInt LevelsCheatCount = new();

    // List copies of the dictionaries, made just before saving and read just after loading.
    List<StringInt>? m_levelsSolved;
    List<StringBool>? m_pagesUnlocked;
    List<StringInt>? m_levelsBestScore;
    List<StringInt>? m_levelsMinShapeCount;
    List<StringFloat>? m_levelsMinTime;
    List<StringInt>? m_levelsGoal;
    List<StringBool>? m_achievementEarned;
    List<StringInt>? m_levelsAttemptCount;
    List<StringInt>? m_levelsCheatCount;

    // Held open while this record is the game's, so a second copy on the same folder can tell.
    internal IDisposable? FolderClaim { get; private set; }

    // Links to other subsystems, set once at start-up; each is used only when set.

    /// <summary>Shown in the save-failure message.</summary>
    public const string SupportContact = "support@plorvex.example";

    /// <summary>Shows a modal message: body, button text, action on the button (may be null).</summary>
    public static Action<string, string, Action?>? ShowDialog { get => links.ShowDialog; set => links.ShowDialog = value; }

    /// <summary>The keys of every level in the catalogue; used by <see cref="Purge()"/>.</summary>
    public static Func<IReadOnlySet<string>>? GetLevelKeys { get => links.GetLevelKeys; set => links.GetLevelKeys = value; }

    /// <summary>Clears the achievement manager's state when progress is reset.</summary>
    public static Action? OnResetAchievements { get => links.OnResetAchievements; set => links.OnResetAchievements = value; }

    /// <summary>Moves the level catalogue to collection 0, level 0 and empties its thumbnail cache.</summary>
    public static Action? OnResetCatalogue { get => links.OnResetCatalogue; set => links.OnResetCatalogue = value; }

    // The links belong to the scene whose managers set them.
    sealed class Links
    {
        public Action<string, string, Action?>? ShowDialog;
        public Func<IReadOnlySet<string>>? GetLevelKeys;
        public Action? OnResetAchievements, OnResetCatalogue;
    }

    static Links links => SceneWorld.Current.Local<Links>();

    /// <summary>A new record with the default settings and empty dictionaries.</summary>
    public DataStore() { }

    /// <summary>Loads the record from the save file, or makes a new one; sets <see cref="Instance"/>.</summary>
    public static void Create()
    {
        if (Instance == null)
        {
            DataStore? loaded = SaveData.Load();
            if (loaded == null)
            {
                Log.Info("No save game found, creating new data store");
                loaded = new DataStore();
            }
            loaded.FolderClaim = SaveData.ClaimDataFolder();
            Instance = loaded;
        }
        Instance.DeviceSettings.VideoSupported = true;
    }

    /// <summary>Writes the record to the save file; a failure is shown to the player.</summary>
    public static void Save()
    {
        if (Instance == null) return;
        if (SaveData.Save(Instance)) return;
        string body = "Failed to save game data. Please contact " + SupportContact + " for help.";
        if (ShowDialog != null) ShowDialog(body, "Ok", null);
        else Log.Error(body);
    }

    /// <summary>
    /// Clears the player's progress; settings and cloud options stay. Does not save.
    /// Old dictionaries are replaced, not cleared, so a reference kept elsewhere keeps its contents.
    /// </summary>
    public static void Reset()
    {
        DataStore? d = Instance;
        if (d == null) return;
        d.LevelsSolved = new();
        d.LevelsBestScore = new();
        d.LevelsMinShapeCount = new();
        d.LevelsMinTime = new();
        d.LevelsGoal = new();
        d.AchievementEarned = new();
        d.LevelsAttemptCount = new();
        d.LevelsCheatCount = new();
        d.PagesUnlocked = new();
        OnResetAchievements?.Invoke();
        d.LastSelected = new LevelSelection(0, 0);
        d.ShapeCount = 0;
        d.TutorialCompleted = false;
        OnResetCatalogue?.Invoke();
        DataFile.ClearAllImages(null);
        d.MarketingSettings.LevelsCompleted = 0;
    }

    /// <summary>Drops the records of levels that are no longer in the catalogue; true if any was dropped.</summary>
    public static bool Purge()
    {
        if (Instance == null) return false;
        IReadOnlySet<string>? keys = null;
        try { keys = GetLevelKeys?.Invoke(); }
        catch (Exception e) { Log.Error("Purge skipped: the level catalogue failed: " + e.Message); return false; }
        if (keys == null) { Log.Warning("Purge skipped: no level catalogue"); return false; }
        return Purge(keys);
    }

    /// <summary>
    /// Drops records whose key is not in <paramref name="levelKeys"/>. An empty set means the catalogue
    /// failed to load, not that every level is gone, so it is refused rather than wiping all progress.
    /// </summary>
    public static bool Purge(IReadOnlySet<string> levelKeys)
    {
        DataStore? d = Instance;
        if (d == null) return false;
        if (levelKeys.Count == 0) { Log.Warning("Purge skipped: the level catalogue is empty"); return false; }
        bool purged = false;
        purged |= removeMissing(d.LevelsSolved, levelKeys);
        purged |= removeMissing(d.PagesUnlocked, levelKeys);
        purged |= removeMissing(d.LevelsBestScore, levelKeys);
        purged |= removeMissing(d.LevelsMinShapeCount, levelKeys);
        purged |= removeMissing(d.LevelsMinTime, levelKeys);
        purged |= removeMissing(d.LevelsAttemptCount, levelKeys);
        purged |= removeMissing(d.LevelsCheatCount, levelKeys);
        Log.Info("Purged = " + purged);
        return purged;
    }

    static bool removeMissing<TValue>(Dictionary<string, TValue> dictionary, IReadOnlySet<string> levelKeys)
    {
        var gone = new List<string>();
        foreach (string key in dictionary.Keys)
            if (!levelKeys.Contains(key)) gone.Add(key);
        foreach (string key in gone) dictionary.Remove(key);
        return gone.Count > 0;
    }

    /// <summary>Copies each dictionary into its list form, just before the record is written.</summary>
    public void BeforeSave()
    {
        // A dictionary set to null by a caller is saved as empty rather than failing the save.
        LevelsSolved ??= new();
        PagesUnlocked ??= new();
        LevelsBestScore ??= new();
        LevelsMinShapeCount ??= new();
        LevelsMinTime ??= new();
        LevelsGoal ??= new();
        AchievementEarned ??= new();
        LevelsAttemptCount ??= new();
        LevelsCheatCount ??= new();
        GameSettings.Language ??= "";

        m_levelsSolved = toList(LevelsSolved, (k, v) => new StringInt(k, v));
        m_pagesUnlocked = toList(PagesUnlocked, (k, v) => new StringBool(k, v));
        m_levelsBestScore = toList(LevelsBestScore, (k, v) => new StringInt(k, v));
        m_levelsMinShapeCount = toList(LevelsMinShapeCount, (k, v) => new StringInt(k, v));
        m_levelsMinTime = toList(LevelsMinTime, (k, v) => new StringFloat(k, v));
        m_levelsGoal = toList(LevelsGoal, (k, v) => new StringInt(k, v));
        m_achievementEarned = toList(AchievementEarned, (k, v) => new StringBool(k, v));
        m_levelsAttemptCount = toList(LevelsAttemptCount, (k, v) => new StringInt(k, v));
        m_levelsCheatCount = toList(LevelsCheatCount, (k, v) => new StringInt(k, v));
    }

    /// <summary>
    /// Adds the pairs of the list forms read from a file to the dictionaries, just after loading. A key the
    /// dictionary already has (from its own arrays) keeps its value.
    /// </summary>
    public void AfterLoad()
    {
        addMissing(LevelsSolved, m_levelsSolved, p => p.Key, p => p.Value);
        addMissing(PagesUnlocked, m_pagesUnlocked, p => p.Key, p => p.Value);
        addMissing(LevelsBestScore, m_levelsBestScore, p => p.Key, p => p.Value);
        addMissing(LevelsMinShapeCount, m_levelsMinShapeCount, p => p.Key, p => p.Value);
        addMissing(LevelsMinTime, m_levelsMinTime, p => p.Key, p => p.Value);
        addMissing(LevelsGoal, m_levelsGoal, p => p.Key, p => p.Value);
        addMissing(AchievementEarned, m_achievementEarned, p => p.Key, p => p.Value);
        addMissing(LevelsAttemptCount, m_levelsAttemptCount, p => p.Key, p => p.Value);
        addMissing(LevelsCheatCount, m_levelsCheatCount, p => p.Key, p => p.Value);
    }

    static List<TPair> toList<TValue, TPair>(Dictionary<string, TValue> dictionary, Func<string, TValue, TPair> pair)
    {
        var list = new List<TPair>(dictionary.Count);
        foreach (KeyValuePair<string, TValue> entry in dictionary) list.Add(pair(entry.Key, entry.Value));
        return list;
    }

    static void addMissing<TPair, TValue>(Dictionary<string, TValue> dictionary, List<TPair>? list,
        Func<TPair, string?> key, Func<TPair, TValue> value)
    {
        if (list == null) return;
        foreach (TPair pair in list)
        {
            string? k = key(pair);
            if (k != null) dictionary.TryAdd(k, value(pair));
        }
    }
}

/// <summary>
/// Creates the progress record at start-up. It must run before anything reads
/// <see cref="DataStore.Instance"/>.
/// </summary>
public class DataStoreInitializer
{
    public void OnCreate() => DataStore.Create();
}
