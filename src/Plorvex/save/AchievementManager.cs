using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>One achievement: the count that completes it and how its progress fraction is computed.</summary>
public sealed class Achievement
{
    public readonly string Id;
    public readonly int Target;
    /// <summary>0 to 1, as the last calculation left it.</summary>
    public float Progress;
    /// <summary>Set by the last calculation.</summary>
    public bool Earned;
    /// <summary>From the target to a progress fraction (may exceed 1).</summary>
    public readonly Func<int, float> Calculate;

    public Achievement(string id, int target, Func<int, float> calculate)
    {
        Id = id;
        Target = target;
        Calculate = calculate;
    }
}

/// <summary>
/// Computes the twenty achievements from the progress record after every solved level, reports progress
/// and unlocks to the game service (at most one new unlock a calculation), remembers unlocks in
/// <see cref="DataStore.AchievementEarned"/> and submits the collection totals to the leaderboards.
/// </summary>
public sealed class AchievementManager : Component
{
    /// <summary>The current scene's one AchievementManager.</summary>
    public static AchievementManager? Instance { get => SceneWorld.Current.Get<AchievementManager>(); set => SceneWorld.Current.Set(value); }

    public const string FastestTimeCollection1 = "FastestTime_Collection1";
    public const string HighScoreCollection1 = "HighScore_Collection1";
    public const string FastestTimeCollection2 = "FastestTime_Collection2";
    public const string HighScoreCollection2 = "HighScore_Collection2";

    /// <summary>The four leaderboards and whether a lower score is better.</summary>
    public static readonly IReadOnlyList<(string Id, bool LowerIsBetter)> Leaderboards = new[]
    {
        (FastestTimeCollection1, true), (HighScoreCollection1, false), (FastestTimeCollection2, true), (HighScoreCollection2, false),
    };

    const int s_levelsPerCollection = 99;
    const int s_levelsPerPage = 9;
    const int s_tutorialLevels = 3;

    /// <summary>The level key of a collection and level number, or null when there is no such level.</summary>
    public Func<int, int, string?> LevelKey = (c, n) => Flow.LevelManager.Instance?.GetLevelKey(c, n);

    /// <summary>How many achievements the game has.</summary>
    public const int AchievementCount = 20;

    /// <summary>The achievements in list order.</summary>
    public readonly IReadOnlyList<Achievement> Achievements;

    public AchievementManager()
    {
        Achievements = new[]
        {
            new Achievement("CompleteTutorial", s_tutorialLevels, n => hasCompletedFirstLevels(0, n)),
            new Achievement("SolveFirstPage", s_levelsPerPage, n => hasCompletedFirstLevels(0, n)),
            new Achievement("Solve25Levels", 25, hasCompletedLevels),
            new Achievement("Solve50Levels", 50, hasCompletedLevels),
            new Achievement("Solve75Levels", 75, hasCompletedLevels),
            new Achievement("Collection1Complete", s_levelsPerCollection, n => hasCompletedFirstLevels(0, n)),
            new Achievement("Destroy500Objects", 500, hasEnoughShapes),
            new Achievement("Destroy5000Objects", 5000, hasEnoughShapes),
            new Achievement("Destroy50000Objects", 50000, hasEnoughShapes),
            new Achievement("Solve10With3", 10, hasThreeStarCount),
            new Achievement("Solve25With3", 25, hasThreeStarCount),
            new Achievement("Solve50With3", 50, hasThreeStarCount),
            new Achievement("Solve75With3", 75, hasThreeStarCount),
            new Achievement("PerfectCollection1", s_levelsPerCollection, n => hasThreeStarFirstLevels(0, n)),
            new Achievement("Solve10Below", 10, hasBelowShapeGoal),
            new Achievement("Solve25Below", 25, hasBelowShapeGoal),
            new Achievement("Solve50Below", 50, hasBelowShapeGoal),
            new Achievement("Solve75Below", 75, hasBelowShapeGoal),
            new Achievement("Collection2Complete", s_levelsPerCollection, n => hasCompletedFirstLevels(1, n)),
            new Achievement("PerfectCollection2", s_levelsPerCollection, n => hasThreeStarFirstLevels(1, n)),
        };
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        DataStore.OnResetAchievements = Clear;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        DataStore.OnResetAchievements = null;
    }

    static DataStore? data => DataStore.Instance;
    static CloudApi? cloud => CloudApi.Instance;

    /// <summary>
    /// Recomputes every achievement in list order; the first one newly complete is unlocked, the record is
    /// saved and the calculation stops there (the rest wait for the next one). Answers how many were found complete.
    /// </summary>
    public int CalculateAchievements()
    {
        DataStore? d = data;
        if (d == null) return 0;
        int earned = 0;
        foreach (Achievement a in Achievements)
        {
            a.Progress = (float)((cloud?.AchievementStoredProgress(a.Id) ?? 0) / 100.0);
            float p = Math.Min(a.Calculate(a.Target), 1f);
            if (a.Progress < p)
            {
                a.Progress = p;
                cloud?.AchievementIncrement(a.Id, p * 100.0);
            }
            if (a.Progress >= 1f)
            {
                a.Earned = true;
                earned++;
                if (a.Id.Length > 0 && !d.AchievementEarned.ContainsKey(a.Id))
                {
                    d.AchievementEarned[a.Id] = true;
                    cloud?.AchievementUnlock(a.Id);
                    calculateLeaderboard();
                    DataStore.Save();
                    return earned;
                }
            }
            else a.Earned = false;
        }
        calculateLeaderboard();
        return earned;
    }

    /// <summary>
    /// An achievement's progress as the record stands now, for showing it: the service's stored progress
    /// or the computed one, whichever is higher, at most 1. Nothing is reported or unlocked.
    /// </summary>
    public float CurrentProgress(Achievement a)
    {
        float stored = (float)((cloud?.AchievementStoredProgress(a.Id) ?? 0) / 100.0);
        return Math.Clamp(Math.Max(stored, a.Calculate(a.Target)), 0f, 1f);
    }

    /// <summary>Whether an achievement shows as earned: unlocked already, or complete and waiting for its unlock.</summary>
    public bool IsEarned(Achievement a) => data?.AchievementEarned.ContainsKey(a.Id) == true || CurrentProgress(a) >= 1f;

    /// <summary>How many levels of a collection are solved.</summary>
    public int SolvedCount(int collection) => countFirstLevels(collection, s_levelsPerCollection, v => v > 0);

    /// <summary>Forgets every achievement's progress (earned flags stay); the progress reset calls it.</summary>
    public void Clear()
    {
        foreach (Achievement a in Achievements) a.Progress = 0;
    }

    void calculateLeaderboard()
    {
        if (cloud is not { } c || !c.IsSignedIn()) return;
        submitCollection(c, 0, FastestTimeCollection1, HighScoreCollection1);
        submitCollection(c, 1, FastestTimeCollection2, HighScoreCollection2);
    }

    void submitCollection(CloudApi c, int collection, string timeBoard, string scoreBoard)
    {
        if (CollectionTotals(collection) is not var (milliseconds, score)) return;
        c.LeaderboardSet(timeBoard, milliseconds);
        c.LeaderboardSet(scoreBoard, score);
    }

    /// <summary>
    /// A completed collection's total time (whole seconds, halves to even, in milliseconds) and total best
    /// score; null unless every level of the collection is solved.
    /// </summary>
    public (int TimeMs, long Score)? CollectionTotals(int collection)
    {
        DataStore? d = data;
        if (d == null) return null;
        float time = 0;
        long score = 0;
        for (int i = 0; i < s_levelsPerCollection; i++)
        {
            string? key = LevelKey(collection, i);
            if (key == null || d.LevelsSolved.GetValueOrDefault(key) <= 0) return null;
            time += d.LevelsMinTime.GetValueOrDefault(key);
            score += d.LevelsBestScore.GetValueOrDefault(key);
        }
        return ((int)MathF.Round(time, MidpointRounding.ToEven) * 1000, score);
    }

    float hasCompletedFirstLevels(int collection, int count) => countFirstLevels(collection, count, v => v > 0) / (float)count;

    float hasThreeStarFirstLevels(int collection, int count) => countFirstLevels(collection, count, v => v == 3) / (float)count;

    int countFirstLevels(int collection, int count, Func<int, bool> counts)
    {
        DataStore? d = data;
        if (d == null) return 0;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            string? key = LevelKey(collection, i);
            if (key != null && d.LevelsSolved.TryGetValue(key, out int v) && counts(v)) n++;
        }
        return n;
    }

    static float hasCompletedLevels(int target) => (data?.LevelsSolved.Values.Count(v => v > 0) ?? 0) / (float)target;

    static float hasThreeStarCount(int target) => (data?.LevelsSolved.Values.Count(v => v == 3) ?? 0) / (float)target;

    static float hasBelowShapeGoal(int target)
    {
        DataStore? d = data;
        if (d == null) return 0;
        int n = 0;
        foreach (var (key, shapes) in d.LevelsMinShapeCount)
            if (shapes < d.LevelsGoal.GetValueOrDefault(key)) n++;
        return n / (float)target;
    }

    static float hasEnoughShapes(int target) => (data?.ShapeCount ?? 0) / (float)target;
}
