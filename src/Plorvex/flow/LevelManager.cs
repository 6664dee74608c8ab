using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Level;
using Plorvex.Save;

namespace Plorvex.Flow;

/// <summary>
/// LevelManager compares stored completion values as star counts, where 3 means three stars, not as
/// combinations of these flags.
/// </summary>
[Flags]
public enum LevelCompletion { Unsolved = 0, Solved = 1, TimeSolved = 2, ShapeSolved = 4, Complete = 7 }

public enum LevelPenType { Normal = 0, Bouncy = 1, Floaty = 2, Red = 3, Rough = 4, Icy = 5 }

/// <summary>A level key with its file number.</summary>
public record struct LevelInfo(string Key, int File);

/// <summary>
/// The catalogue of levels and the keeper of per-level results: maps (collection, level number) to a
/// place in the play order and to a level file, loads and clears the current level, and reads and
/// updates the records of the progress record.
/// </summary>
public class LevelManager : Component
{
    /// <summary>The current scene's one LevelManager.</summary>
    public static LevelManager? Instance { get => SceneWorld.Current.Get<LevelManager>(); set => SceneWorld.Current.Set(value); }
    sealed class SceneLinks { public Action? OnInitialized; public readonly Dictionary<string, object> ThumbnailCache = new(); }
    static SceneLinks links => SceneWorld.Current.Local<SceneLinks>();

    /// <summary>Called once the catalogue is ready.</summary>
    public static Action? OnInitialized { get => links.OnInitialized; set => links.OnInitialized = value; }
    public static readonly Vector2 ThumbnailSize = new(120, 80);
    public static Dictionary<string, object> ThumbnailCache => links.ThumbnailCache;

    /// <summary>
    /// Zero-based, like LevelNumber. Changing either one redirects the record methods to another
    /// level without loading it.
    /// </summary>
    public int Collection;
    public int LevelNumber { get; set; }
    public int CurrentLevelCompletion { get; private set; }

    public KestrumMaterialList MaterialList = new();
    public KestrumBackgroundList BackgroundList = new();
    public KestrumLevelList LevelList = new();
    /// <summary>
    /// Awake creates this parent and FragmentParent when none is set; clearing a level destroys
    /// their children but keeps the parents.
    /// </summary>
    public GameObject LevelParent = null!;
    public GameObject FragmentParent = null!;

    public const int s_tutorialLevels = 3;
    public const int s_levelsPerPack = 9;
    public const int s_packsPerCollection = 11;
    public const int s_levelsPerCollection = 99;
    public const int s_collectionsAvailable = 3;

    /// <summary>
    /// Null after ClearLevel and after a failed load; the goals then read as 0 and the pen falls
    /// back to material 0.
    /// </summary>
    KestrumLevel? m_level;

    /// <summary>Why the last load failed (for the command line); null after a successful load.</summary>
    public string? LastLoadError { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        if (!PolyShatter.IsInitialized) PolyShatter.Init();
        LevelParent ??= new GameObject("Level");
        FragmentParent ??= new GameObject("Fragments");
        // The progress record reaches the catalogue through these two hooks; OnDestroy takes them
        // away again.
        DataStore.GetLevelKeys = GetAllLevelKeysAsSet;
        DataStore.OnResetCatalogue = () =>
        {
            Collection = 0;
            LevelNumber = 0;
            ThumbnailCache.Clear();
        };
    }

    protected override void Start()
    {
        // The key set comes from LevelList, which must be filled by now: GameScene assigns it
        // after adding the component. The record is saved only when Purge returns true.
        if (DataStore.Instance != null && DataStore.Purge(GetAllLevelKeysAsSet())) DataStore.Save();
        OnInitialized?.Invoke();
    }

    protected override void OnDestroy()
    {
        // A duplicate that Awake rejected must not remove the hooks of the live instance.
        if (Instance != this) return;
        Instance = null;
        DataStore.GetLevelKeys = null;
        DataStore.OnResetCatalogue = null;
    }

    static DataStore? data => DataStore.Instance;

    // ---- positions ------------------------------------------------------------------------------

    public static int getLevelIndex(int collection, int levelNumber) => collection * s_levelsPerCollection + levelNumber;
    /// <summary>
    /// Collection 1, level 5 gives 1 * 99 + 5 = 104.
    /// </summary>
    public int LevelIndex => getLevelIndex(Collection, LevelNumber);
    public KestrumLevel? Level => m_level;
    public int LevelsPerPack => s_levelsPerPack;
    public int PacksPerCollection => s_packsPerCollection;

    /// <summary>
    /// Reverses getLevelIndex: 104 becomes collection 1, level 5. The range is not checked, and
    /// loadUnlisted relies on that to select the position just past the list.
    /// </summary>
    public void SelectLevel(int index)
    {
        Collection = index / s_levelsPerCollection;
        LevelNumber = index % s_levelsPerCollection;
    }

    public string? GetLevelKey()
    {
        string? key = GetLevelKey(Collection, LevelNumber);
        // A level from outside the list has no key by design; only a listed position without one is a fault.
        if (key == null && m_reloadUnlisted == null) Log.Error($"Key requested for invalid level: {Collection}:{LevelNumber}");
        return key;
    }

    public string? GetLevelKey(int collection, int levelNumber)
    {
        int index = getLevelIndex(collection, levelNumber);
        List<int> ids = LevelList.Ids;
        if (index < 0 || index >= ids.Count) return null;
        // Kept per list: the level select asks for the keys of nine tiles on every page turn.
        if (m_keysFor != ids || m_keys.Length != ids.Count || m_keys[index] == null)
        {
            if (m_keysFor != ids || m_keys.Length != ids.Count) { m_keys = new string?[ids.Count]; m_keysFor = ids; }
            m_keys[index] = ids[index].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return m_keys[index];
    }

    string?[] m_keys = Array.Empty<string?>();
    List<int>? m_keysFor;

    public static int GetLevelCount() => Instance?.LevelList.Ids.Count ?? 0;

    public static HashSet<string> GetAllLevelKeysAsSet()
    {
        var set = new HashSet<string>();
        if (Instance != null) foreach (int id in Instance.LevelList.Ids) set.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return set;
    }

    /// <summary>
    /// Gives -1 both for a file that is not listed and when there is no manager.
    /// </summary>
    public static int GetLevelIndexFromFile(int levelFile) => Instance?.LevelList.Ids.IndexOf(levelFile) ?? -1;

    /// <summary>
    /// Takes an index over all collections: 104 / 9 = 11, and 11 % 11 = 0, the first pack of
    /// collection 1.
    /// </summary>
    public int GetPackIndex(int level) => (level / s_levelsPerPack) % s_packsPerCollection;

    // ---- loading --------------------------------------------------------------------------------

    public bool LoadLevel(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= LevelList.Ids.Count) return false;
        // The position moves before the file is read, so it stays on the requested level even when
        // loading fails.
        SelectLevel(levelIndex);
        m_reloadUnlisted = null;
        bool ok = LoadLevelByFile(LevelList.Ids[levelIndex]);
        // Only successful loads count as attempts. A retry of a listed level comes through here
        // too and adds one.
        if (ok && data != null)
        {
            string key = LevelList.Ids[levelIndex].ToString(System.Globalization.CultureInfo.InvariantCulture);
            data.LevelsAttemptCount.TryGetValue(key, out int attempts);
            data.LevelsAttemptCount[key] = attempts + 1;
        }
        return ok;
    }

    public bool LoadCollectionLevel(int levelNumber) => LoadLevel(getLevelIndex(Collection, levelNumber));

    /// <summary>Clears the scene and restores the built-in level file of that number.</summary>
    public static bool LoadLevelByFile(int levelFile)
    {
        LevelManager? lm = Instance;
        if (lm == null) return false;
        lm.ClearLevel();
        if (!lm.read(builtIn(levelFile), KestrumLevel.ResourcePath(levelFile), out KestrumLevel? level)) return false;
        lm.restore(level);
        return true;
    }

    /// <summary>Clears the scene and restores a level read from a file on disk (for authors).</summary>
    public bool LoadLevelFromPath(string path) =>
        loadUnlisted((out KestrumLevel? level, out string? error) => KestrumLevel.TryLoadFile(path, out level, out error), path);

    /// <summary>Clears the scene and restores a built-in level file that the level list does not hold.</summary>
    public bool LoadUnlistedFile(int levelFile) => loadUnlisted(builtIn(levelFile), KestrumLevel.ResourcePath(levelFile));

    /// <summary>Reads a level, or false with the reason (null for an empty file).</summary>
    delegate bool LevelReader(out KestrumLevel? level, out string? error);

    static LevelReader builtIn(int levelFile) =>
        (out KestrumLevel? level, out string? error) => KestrumLevel.TryLoad(levelFile, out level, out error);

    // How to reload the current level when it is not a listed one; null for a listed level.
    Func<bool>? m_reloadUnlisted;

    /// <summary>
    /// A level from outside the list stands at the position after the last listed level: it has no key,
    /// so its results are never recorded as another level's, and a retry reloads it from where it came.
    /// </summary>
    bool loadUnlisted(LevelReader reader, string source)
    {
        ClearLevel();
        if (!read(reader, source, out KestrumLevel? level)) return false;
        restore(level);
        SelectLevel(LevelList.Ids.Count);
        m_reloadUnlisted = () => loadUnlisted(reader, source);
        return true;
    }

    /// <summary>Runs a level reader; a failure is logged once and kept in <see cref="LastLoadError"/>.</summary>
    bool read(LevelReader reader, string source, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out KestrumLevel? level)
    {
        if (reader(out level, out string? error) && level != null) return true;
        // An empty file is not worth a warning, as when the loaders log for themselves.
        if (error != null) Log.Warning(error);
        LastLoadError = error ?? $"level file \"{source}\" is empty";
        return false;
    }

    float m_loadedAt;

    /// <summary>Game time since the current level was restored.</summary>
    public static float TimeSinceLevelLoad => Time.GameTime - (Instance?.m_loadedAt ?? 0f);

    void restore(KestrumLevel level)
    {
        LastLoadError = null;
        m_loadedAt = Time.GameTime;
        m_level = level;
        KestrumLevel.Restore(level, MaterialList, BackgroundList, LevelParent.Transform);
        if (TouchDrawPhysics.Instance != null) TouchDrawPhysics.Instance.ShapeMaterial = GetPenMaterial();
    }

    public bool LoadNextLevel()
    {
        // The position advances before any check, so a false return can leave it on a level that
        // was not loaded. From level 98 it wraps to level 0 of the next collection; in the last
        // collection it wraps to 0 and returns false.
        LevelNumber += 1;
        if (LevelNumber >= s_levelsPerCollection)
        {
            LevelNumber = 0;
            if (Collection >= s_collectionsAvailable - 1) return false;
            Collection += 1;
        }
        if (data != null)
        {
            data.LastSelected.Collection = Collection;
            data.LastSelected.Level = LevelNumber;
        }
        int index = LevelIndex;
        if (index < 0 || index >= LevelList.Ids.Count) return false;
        // Level numbers 0 to 2 load freely; higher ones need the tutorial levels solved first.
        if (LevelNumber < s_tutorialLevels || HasCompletedTutorial()) return LoadLevel(index);
        return false;
    }

    /// <summary>Reloads the current level (an unlisted one from where it came).</summary>
    public bool RetryLevel() => m_reloadUnlisted != null ? m_reloadUnlisted() : LoadLevel(LevelIndex);

    /// <summary>
    /// Makes a level current without restoring it into the scene. The position follows only if its
    /// Id is listed.
    /// </summary>
    public void SetLevel(KestrumLevel level)
    {
        m_level = level;
        int index = LevelList.Ids.IndexOf(level.Id);
        if (index >= 0) SelectLevel(index);
    }

    public void ClearLevel()
    {
        // The position is left alone, so RetryLevel can still find the level after the scene is
        // cleared.
        destroyChildren(LevelParent);
        TouchDrawPhysics.Instance?.ClearShapes();
        ClearFragments();
        m_level = null;
    }

    public void ClearFragments() => destroyChildren(FragmentParent);

    static void destroyChildren(GameObject? parent)
    {
        if (parent == null) return;
        // Runs from the last child down, so a removal cannot shift the children still to be
        // visited.
        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--) Destroy(parent.Transform.GetChild(i).GameObject);
    }

    public bool IsTutorialLevel() => LevelIndex < s_tutorialLevels;

    public bool HasCompletedTutorial()
    {
        // Checks the first levels of collection 0; one star on each is enough.
        for (int i = 0; i < s_tutorialLevels; i++) if (GetLevelCompletion(0, i) <= 0) return false;
        return true;
    }

    /// <summary>
    /// Material 0 stands in when no level is loaded or the list has none for the level's pen.
    /// </summary>
    public KestrumMaterial? GetPenMaterial() => MaterialList.Get(m_level?.Pen ?? 0) ?? MaterialList.Get(0);

    public int GetShapeGoal() => m_level?.Gold ?? 0;

    public int GetStarsEarned(int shapeCount) => GameStateManager.GetStars(shapeCount, m_level?.Gold ?? 0, m_level?.Silver ?? 0);

    /// <summary>The picture of a level ("images/" + key), as a resource path; null when there is none.</summary>
    public static string? GetLevelImage(string levelKey)
    {
        string path = "images/" + levelKey;
        return Resources.Find(path) != null ? path : null;
    }

    // ---- records of the current level -----------------------------------------------------------

    public void SetLevelComplete(int completion)
    {
        // Holds the latest result even when it is worse than the stored one. The record only
        // rises: with 3 stored, a result of 2 leaves 3.
        CurrentLevelCompletion = completion;
        string? key = GetLevelKey();
        if (key == null || data == null) return;
        if (!data.LevelsSolved.TryGetValue(key, out int stored) || completion > stored) data.LevelsSolved[key] = Math.Max(stored, completion);
    }

    public int GetLevelCompletion() => GetLevelCompletion(GetLevelKey(Collection, LevelNumber));
    public int GetLevelCompletion(int collection, int level) => GetLevelCompletion(GetLevelKey(collection, level));

    /// <summary>
    /// Returns 0 alike for a missing key, a missing progress record and a level not yet solved.
    /// </summary>
    public int GetLevelCompletion(string? key) =>
        key != null && data != null && data.LevelsSolved.TryGetValue(key, out int v) ? v : 0;

    public bool SetBestScore(int bestScore) => improve(data?.LevelsBestScore, bestScore, (n, o) => n > o);
    public int GetBestScore() => get(data?.LevelsBestScore);
    public bool SetMinShapeCount(int shapeCount) => improve(data?.LevelsMinShapeCount, shapeCount, (n, o) => n < o);
    public bool SetMinTime(float playTime) => improve(data?.LevelsMinTime, playTime, (n, o) => n < o);
    /// <summary>
    /// Returns 0 when no time is recorded, so 0 is not a best time.
    /// </summary>
    public float GetMinTime() => get(data?.LevelsMinTime);
    /// <summary>
    /// Keeps the lowest goal recorded for the level, even if its Gold value later rises.
    /// </summary>
    public bool SetGoal(int goal) => improve(data?.LevelsGoal, goal, (n, o) => n < o);

    /// <summary>
    /// Stores a first value unconditionally and later ones only when strictly better. With a
    /// minimum of 3 shapes stored, 3 returns false and 2 returns true; showResults uses that answer
    /// to decide on a cloud save.
    /// </summary>
    bool improve<T>(IDictionary<string, T>? records, T value, Func<T, T, bool> better)
    {
        string? key = GetLevelKey();
        if (key == null || records == null) return false;
        if (records.TryGetValue(key, out T? old) && !better(value, old)) return false;
        records[key] = value;
        return true;
    }

    T get<T>(IDictionary<string, T>? records) where T : struct
    {
        string? key = GetLevelKey(Collection, LevelNumber);
        return key != null && records != null && records.TryGetValue(key, out T v) ? v : default;
    }

    /// <summary>Score of a solve from its time and shapes against the Silver (goal2) and Gold (goal3) thresholds.</summary>
    public static int GetScore(float time, int shapesUsed, int goal2, int goal3)
    {
        // Times under one second count as 1 here, which caps this part at 50000; 10 seconds gives
        // 5000. The next line rewards faster solves: 0.5 seconds adds 2500.
        int score = (int)(50000f / MathF.Max(time, 1f));
        if (time > 0f && time < 1f) score += (int)((1f - time) * 5000f);
        // Each shape below Gold adds 10000: with Gold 3, 2 shapes and 10 seconds the score is
        // 10000 + 5000 + 50000 = 65000.
        if (shapesUsed < goal3) return (goal3 - shapesUsed) * 10000 + score + 50000;
        // Tested before Silver, so equal thresholds earn the larger bonus.
        if (shapesUsed == goal3) return score + 50000;
        if (shapesUsed == goal2) return score + 25000;
        if (shapesUsed > goal2) return score;
        // Between Gold and Silver the bonus shrinks as shapes are added: Silver 4 and 3 shapes
        // give 4 / 3 * 25000 = 33333.
        return score + (int)((float)goal2 / shapesUsed * 25000f);
    }

    public void SolveAllLevels(int starCount)
    {
        for (int i = 0; i < LevelList.Ids.Count; i++)
        {
            // The setters write to the selected position, so each level is selected in turn. They
            // keep better existing records, and nothing is saved here.
            SelectLevel(i);
            SetLevelComplete(starCount);
            SetBestScore(50000);
            SetMinShapeCount(2);
            SetMinTime(5);
        }
        Collection = 0;
        LevelNumber = 0;
    }

    // ---- totals ---------------------------------------------------------------------------------

    IEnumerable<string> keys()
    {
        foreach (int id in LevelList.Ids) yield return id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The totals go through the listed levels, so records under other keys are not counted.
    /// </summary>
    public int GetTotalStarsEarned() => keys().Sum(k => GetLevelCompletion(k));
    public int GetSolvedCount() => keys().Count(k => GetLevelCompletion(k) > 0);
    public int GetThreeStarCount() => keys().Count(k => GetLevelCompletion(k) == 3);
    public int GetBelowShapeGoalCount() => keys().Count(IsBelowShapeGoal);

    /// <summary>
    /// Needs both a shape record and a goal record, and equalling the goal does not count.
    /// </summary>
    public bool IsBelowShapeGoal(string levelKey) =>
        data != null && data.LevelsMinShapeCount.TryGetValue(levelKey, out int shapes) &&
        data.LevelsGoal.TryGetValue(levelKey, out int goal) && shapes < goal;

    /// <summary>
    /// The pack is counted within the current Collection: pack 2 covers levels 18 to 26, and each
    /// needs three stars.
    /// </summary>
    public bool IsPackComplete(int packIndex)
    {
        for (int i = 0; i < s_levelsPerPack; i++)
            if (GetLevelCompletion(Collection, packIndex * s_levelsPerPack + i) != 3) return false;
        return true;
    }

    public bool IsCollectionSolved(int collection)
    {
        // Positions past the end of the list read as 0, so a collection that is not full is never
        // reported as solved.
        for (int i = 0; i < s_levelsPerCollection; i++) if (GetLevelCompletion(collection, i) <= 0) return false;
        return true;
    }

    IEnumerable<string> collectionKeys(int collection)
    {
        for (int i = 0; i < s_levelsPerCollection; i++)
        {
            string? key = GetLevelKey(collection, i);
            // Skips positions past the end of the list, so a partly filled collection can still be
            // totalled.
            if (key != null) yield return key;
        }
    }

    public TimeSpan GetTotalTime(int collection)
    {
        double total = 0;
        if (data != null) foreach (string k in collectionKeys(collection)) if (data.LevelsMinTime.TryGetValue(k, out float t)) total += t;
        // Rounds the sum, not each time, to whole seconds; a half goes to the even second, so 12.5
        // becomes 12.
        return TimeSpan.FromSeconds(Math.Round(total, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Adds the fewest shapes recorded per level; levels without a record add 0.
    /// </summary>
    public int GetTotalShapes(int collection) =>
        data == null ? 0 : collectionKeys(collection).Sum(k => data.LevelsMinShapeCount.TryGetValue(k, out int v) ? v : 0);

    public int GetTotalScore(int collection) =>
        data == null ? 0 : collectionKeys(collection).Sum(k => data.LevelsBestScore.TryGetValue(k, out int v) ? v : 0);
}
