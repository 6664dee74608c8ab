/*
 * Checks how AchievementManager turns a progress record into fractions, unlocks, progress reports
 * and leaderboard scores. The constructor builds a headless scene around a fake game service,
 * makes m_data the current DataStore and runs one frame, so a test starts with a manager that is
 * ready. A test then fills m_data through prepare or solve. It either asks one achievement for its
 * fraction, or calls CalculateAchievements and looks at what the fake service received and what
 * the record holds. Several tests call it repeatedly, because what one calculation stores decides
 * what the next one does.
 */
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Tests.Save;

[Collection(SaveCollection.Name)]
public sealed class AchievementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so these fields, and the record and service
    /// in them, start fresh for each row of a theory.
    /// </summary>
    readonly SaveSandbox m_box = new();
    readonly FakeGameService m_service = new();
    readonly AchievementManager m_manager;
    readonly DataStore m_data = new();

    public AchievementTests()
    {
        HeadlessHost host = TestScene.New();
        // The same object is reachable as m_data and through the static Instance: tests write to
        // the one, and code that uses the other sees it.
        DataStore.Instance = m_data;
        var go = new GameObject("Managers");
        // The fake service is in place before the manager is added and before the first frame
        // runs.
        go.AddComponent<CloudApi>().Service = m_service;
        m_manager = go.AddComponent<AchievementManager>();
        // Two collections of 99 levels; keys are the file numbers 1 to 198, and collection 2 has none.
        m_manager.LevelKey = (c, n) => c < 2 && n is >= 0 and < 99 ? (c * 99 + n + 1).ToString() : null;
        host.RunFrame();
    }

    public void Dispose() => m_box.Dispose();

    /// <summary>
    /// The same numbering as LevelKey in the constructor, but without its range check: (0, 0) gives
    /// "1" and (1, 50) gives 99 + 50 + 1 = "150", while level 99 of collection 0 would run into
    /// collection 1.
    /// </summary>
    static string key(int collection, int level) => (collection * 99 + level + 1).ToString();

    /// <summary>
    /// Writes stars, time and score under one key, replacing earlier values. Shape counts and goals
    /// are left out, so a record about goals has to set those itself.
    /// </summary>
    void solve(int collection, int level, int stars, float time = 1f, int score = 100)
    {
        m_data.LevelsSolved[key(collection, level)] = stars;
        m_data.LevelsMinTime[key(collection, level)] = time;
        m_data.LevelsBestScore[key(collection, level)] = score;
    }

    // Prepared progress records by name.
    void prepare(string record)
    {
        switch (record)
        {
            case "empty": break;
            case "tutorial": for (int i = 0; i < 3; i++) solve(0, i, 1); break;
            // The stars run 1, 2, 3, 1, 2, 3 and so on, so nine levels are solved but three of
            // them have three stars: 3/10 for Solve10With3 and 3/99 for PerfectCollection1.
            case "page one, mixed stars": for (int i = 0; i < 9; i++) solve(0, i, i % 3 + 1); break;
            case "collection 1 perfect": for (int i = 0; i < 99; i++) solve(0, i, 3); break;
            // Starts at 1, which leaves key "1" without an entry: 98 of the 99 levels are solved.
            case "collection 1 but one level": for (int i = 1; i < 99; i++) solve(0, i, 3); break;
            // The level with index 50 has key "150" and two stars. It still counts for
            // Collection2Complete (99/99) but not for PerfectCollection2 (98/99).
            case "collection 2 with one level at two stars": for (int i = 0; i < 99; i++) solve(1, i, i == 50 ? 2 : 3); break;
            case "unsolved entries":
                // An entry with zero stars is present but must not count as solved, so of three
                // entries one counts: 1/25 and 1/3.
                m_data.LevelsSolved["1"] = 0; m_data.LevelsSolved["2"] = 0; solve(0, 2, 1);
                break;
            case "4 below goal, 2 without goal, 1 at goal":
                // One shape against a goal of two is below the goal. These four are the ones
                // expected to count, giving 4/10 and 4/75; a level without a goal, or exactly at
                // its goal, adds nothing.
                for (int i = 0; i < 4; i++) { m_data.LevelsMinShapeCount[key(0, i)] = 1; m_data.LevelsGoal[key(0, i)] = 2; }
                m_data.LevelsMinShapeCount[key(0, 4)] = 1; m_data.LevelsMinShapeCount[key(0, 5)] = 1;
                m_data.LevelsMinShapeCount[key(0, 6)] = 2; m_data.LevelsGoal[key(0, 6)] = 2;
                break;
            case "2500 objects": m_data.ShapeCount = 2500; break;
            // Both keys lie beyond 198, the last one LevelKey gives out. The expected fractions
            // differ by kind of achievement: 2/10 for Solve10With3, but 0 for CompleteTutorial.
            case "keys outside the catalogue": m_data.LevelsSolved["900"] = 3; m_data.LevelsSolved["901"] = 3; break;
            // A misspelt record name fails the test here instead of passing for an empty record.
            default: throw new ArgumentException(record);
        }
    }

    /// <summary>
    /// Calculate is called directly, so no unlock or report is involved. The fraction is not capped
    /// at 1: 99 perfect levels against a target of 75 give 1.32, and 2500 objects against 500 give
    /// 5.
    /// </summary>
    [Theory]
    [InlineData("empty", "CompleteTutorial", 0f)]
    [InlineData("empty", "Destroy500Objects", 0f)]
    [InlineData("tutorial", "CompleteTutorial", 1f)]
    [InlineData("tutorial", "SolveFirstPage", 3 / 9f)]
    [InlineData("tutorial", "Solve25Levels", 3 / 25f)]
    [InlineData("tutorial", "Collection1Complete", 3 / 99f)]
    [InlineData("page one, mixed stars", "SolveFirstPage", 1f)]
    [InlineData("page one, mixed stars", "Solve10With3", 0.3f)]
    [InlineData("page one, mixed stars", "PerfectCollection1", 3 / 99f)]
    [InlineData("collection 1 perfect", "Collection1Complete", 1f)]
    [InlineData("collection 1 perfect", "PerfectCollection1", 1f)]
    [InlineData("collection 1 perfect", "Solve75With3", 99 / 75f)]
    [InlineData("collection 1 perfect", "Collection2Complete", 0f)]
    [InlineData("collection 1 but one level", "Collection1Complete", 98 / 99f)]
    [InlineData("collection 2 with one level at two stars", "Collection2Complete", 1f)]
    [InlineData("collection 2 with one level at two stars", "PerfectCollection2", 98 / 99f)]
    [InlineData("collection 2 with one level at two stars", "Collection1Complete", 0f)]
    [InlineData("unsolved entries", "Solve25Levels", 1 / 25f)]
    [InlineData("unsolved entries", "CompleteTutorial", 1 / 3f)]
    [InlineData("4 below goal, 2 without goal, 1 at goal", "Solve10Below", 0.4f)]
    [InlineData("4 below goal, 2 without goal, 1 at goal", "Solve75Below", 4 / 75f)]
    [InlineData("2500 objects", "Destroy500Objects", 5f)]
    [InlineData("2500 objects", "Destroy5000Objects", 0.5f)]
    [InlineData("2500 objects", "Destroy50000Objects", 0.05f)]
    [InlineData("keys outside the catalogue", "Solve10With3", 0.2f)]
    [InlineData("keys outside the catalogue", "CompleteTutorial", 0f)]
    public void EachAchievementsFractionFromAPreparedRecord(string record, string id, float expected)
    {
        prepare(record);
        Achievement a = m_manager.Achievements.Single(x => x.Id == id);
        Assert.Equal(expected, a.Calculate(a.Target), 5);
    }

    [Fact]
    public void TheListHasTwentyAchievementsInOrder()
    {
        Assert.Equal(20, m_manager.Achievements.Count);
        Assert.Equal("CompleteTutorial", m_manager.Achievements[0].Id);
        Assert.Equal("PerfectCollection2", m_manager.Achievements[^1].Id);
        // Other tests rely on these positions: index 1 is used as SolveFirstPage, and indexes 9 to
        // 13 are marked earned as a block.
        Assert.Equal(new[] { 3, 9, 25, 50, 75, 99, 500, 5000, 50000, 10, 25, 50, 75, 99, 10, 25, 50, 75, 99, 99 },
            m_manager.Achievements.Select(a => a.Target));
    }

    [Fact]
    public void AtMostOneNewUnlockPerSolveInListOrderAndTheRecordIsSaved()
    {
        prepare("page one, mixed stars");   // completes both CompleteTutorial and SolveFirstPage
        // The result is the total number earned, not the number new in this call: 1, then 2, and 2
        // again when nothing is left to unlock.
        Assert.Equal(1, m_manager.CalculateAchievements());
        Assert.Equal(new[] { "CompleteTutorial" }, m_service.Unlocks);
        Assert.True(m_data.AchievementEarned["CompleteTutorial"]);
        // Read back from storage, not from m_data, so this fails if the calculation changed the
        // record without saving it.
        DataStore saved = SaveData.Load()!;
        Assert.True(saved.AchievementEarned["CompleteTutorial"]);
        Assert.False(m_manager.Achievements[1].Earned);   // not reached in that calculation

        Assert.Equal(2, m_manager.CalculateAchievements());
        Assert.Equal(new[] { "CompleteTutorial", "SolveFirstPage" }, m_service.Unlocks);
        Assert.Equal(2, m_manager.CalculateAchievements());
        Assert.Equal(2, m_service.Unlocks.Count);
        Assert.True(m_manager.Achievements[1].Earned);
        // 9 of 99 levels is about 9.09 percent. Single also demands that the three calculations
        // together sent one report for it.
        Assert.Equal(9 / 99.0 * 100, m_service.Reports.Single(r => r.Id == "Collection1Complete").Percent, 3);
    }

    [Fact]
    public void ProgressIsReportedOnlyWhenItGrowsPastTheServicesOwn()
    {
        prepare("tutorial");
        // Already earned, so that no new unlock ends the calculation before it reaches the
        // achievements checked below.
        m_data.AchievementEarned["CompleteTutorial"] = true;
        m_service.Stored["SolveFirstPage"] = 50;   // the service knows more (another device)
        m_manager.CalculateAchievements();
        Assert.DoesNotContain(m_service.Reports, r => r.Id == "SolveFirstPage");
        // The local fraction is 3/9, about 33 percent, against 50 at the service. Nothing is sent,
        // and the achievement takes over the higher 0.5.
        Assert.Equal(0.5f, m_manager.Achievements[1].Progress);
        Assert.Equal(12.0, m_service.Reports.Single(r => r.Id == "Solve25Levels").Percent, 4);
        int reports = m_service.Reports.Count;
        m_manager.CalculateAchievements();
        Assert.Equal(reports, m_service.Reports.Count);
    }

    [Fact]
    public void AFailedUnlockIsRetriedByTheNextCalculation()
    {
        prepare("tutorial");
        m_service.FailingUnlocks = 1;
        m_manager.CalculateAchievements();
        Assert.False(m_data.AchievementEarned.ContainsKey("CompleteTutorial"));
        m_manager.CalculateAchievements();
        Assert.True(m_data.AchievementEarned["CompleteTutorial"]);
        // The fake lists attempts, the failed one included. The record gets its entry only after
        // the attempt that succeeds.
        Assert.Equal(new[] { "CompleteTutorial", "CompleteTutorial" }, m_service.Unlocks);
    }

    [Theory]
    [InlineData(25.5f, 124000)]   // 98 + 25.5 = 123.5 s: halves go to the even neighbour
    [InlineData(26.5f, 124000)]   // 124.5 s
    [InlineData(26.75f, 125000)]
    public void CollectionTotalsAreSubmittedWhenSignedInInEvenRoundedSeconds(float lastTime, int expectedMs)
    {
        // 98 levels take 1 s each and the last takes lastTime, so 26.75 gives 124.75 s, which
        // rounds to 125 s or 125000 ms. The scores 1000 to 1098 add up to 103851.
        for (int i = 0; i < 99; i++) solve(0, i, 3, i == 98 ? lastTime : 1f, score: 1000 + i);
        // All that this record completes is marked earned beforehand, so neither calculation below
        // has a new unlock to make.
        m_data.AchievementEarned["CompleteTutorial"] = true; m_data.AchievementEarned["SolveFirstPage"] = true;
        m_data.AchievementEarned["Solve25Levels"] = true; m_data.AchievementEarned["Solve50Levels"] = true;
        m_data.AchievementEarned["Solve75Levels"] = true; m_data.AchievementEarned["Collection1Complete"] = true;
        foreach (Achievement a in m_manager.Achievements.Skip(9).Take(5)) m_data.AchievementEarned[a.Id] = true;

        m_manager.CalculateAchievements();
        Assert.Empty(m_service.Scores);   // not signed in

        m_service.SignedIn = true;
        m_manager.CalculateAchievements();
        long score = Enumerable.Range(0, 99).Sum(i => 1000L + i);
        Assert.Equal(new[] { (AchievementManager.FastestTimeCollection1, (long)expectedMs), (AchievementManager.HighScoreCollection1, score) }, m_service.Scores);
    }

    [Fact]
    public void ResetOfProgressClearsProgressButNotEarned()
    {
        prepare("tutorial");
        m_manager.CalculateAchievements();
        Assert.True(m_manager.Achievements[0].Earned);
        DataStore.Reset();
        // Progress is read through the manager, not through m_data, since the reset acts on the
        // static DataStore.
        Assert.All(m_manager.Achievements, a => Assert.Equal(0f, a.Progress));
        Assert.True(m_manager.Achievements[0].Earned);
    }
}
