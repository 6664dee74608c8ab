/*
 * Tests how LevelManager turns a position in the play order into a level file, and how the saved
 * records follow that level. GameFixture writes small level files and supplies the level manager,
 * save data, state machine and host. A position is an index split into a collection of 99 levels
 * and a number within it, while records are keyed by the id found in LevelList.Ids. Reordering the
 * list therefore moves positions but not records.
 */
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Save;
using static Plorvex.Tests.Flow.GameFixture;

namespace Plorvex.Tests.Flow;

/// <summary>Level positions, loading, advancing, attempts and the records keyed by level.</summary>
public class CatalogueTests
{
    static string level(int id) => Source(id, 1, 2, Box("floor", "wall", 0, -30, 40, 3), Circle("target", "reactive", 10, -26, 2));

    [Fact]
    public void NextLevelAcrossTheTutorialAndTheEndOfACollection()
    {
        // Files 1-4 and 100 exist; the list holds 1..100, so index i is file i + 1.
        using var g = new GameFixture(new[] { level(1), level(2), level(3), level(4), level(100) });
        LevelManager lm = g.Levels;
        lm.LevelList.Ids = Enumerable.Range(1, 100).ToList();

        // 197 = 1 x 99 + 98, so this is collection 1, level 98. The position is worked out even
        // though the list ends at index 99.
        lm.SelectLevel(197);
        Assert.Equal((1, 98, 10), (lm.Collection, lm.LevelNumber, lm.GetPackIndex(lm.LevelIndex)));

        (bool, int, int, int, int) next(int index)
        {
            lm.SelectLevel(index);
            bool ok = lm.LoadNextLevel();
            return (ok, lm.Collection, lm.LevelNumber, g.Data.LastSelected.Collection, g.Data.LastSelected.Level);
        }
        Assert.Equal((true, 0, 2, 0, 2), next(1));
        Assert.Equal(3, lm.Level!.Id);
        // Level number 3 needs the tutorial solved; the position still moves on.
        Assert.Equal((false, 0, 3, 0, 3), next(2));
        // Levels 0-2 of every collection are open: 98 of collection 0 leads to 0 of collection 1 (index 99).
        Assert.Equal((true, 1, 0, 1, 0), next(98));
        Assert.Equal(100, lm.Level!.Id);
        // Level 1 of collection 1 is open, but its index 100 lies past the list's last index, 99,
        // so there is nothing to load.
        Assert.Equal((false, 1, 1, 1, 1), next(99));
        Assert.False(next(2 * 99 + 98).Item1);

        // The keys are file ids, and ids 1 to 3 stand at indexes 0 to 2, the tutorial. With them
        // solved, the step from index 2 that failed above loads file 4.
        foreach (string key in new[] { "1", "2", "3" }) g.Data.LevelsSolved[key] = 1;
        Assert.True(lm.HasCompletedTutorial());
        Assert.Equal((true, 0, 3, 0, 3), next(2));
        Assert.Equal(4, lm.Level!.Id);
    }

    [Fact]
    public void RecordsFollowALevelWhenThePlayOrderChanges()
    {
        using var g = new GameFixture(new[] { level(1), level(2), level(3) });
        LevelManager lm = g.Levels;
        g.Data.LevelsSolved["2"] = 3;
        g.Data.LevelsMinTime["2"] = 4.5f;
        Assert.Equal(3, lm.GetLevelCompletion(0, 1));

        // File 2 moves from index 1 to index 0, and its completion of 3 has to move with it.
        lm.LevelList.Ids = new() { 2, 1, 3 };
        Assert.Equal(3, lm.GetLevelCompletion(0, 0));
        Assert.Equal(0, lm.GetLevelCompletion(0, 1));
        Assert.Equal("2", lm.GetLevelKey(0, 0));
        Assert.True(lm.LoadLevel(0));
        Assert.Equal(4.5f, lm.GetMinTime());
        Assert.Equal(1, g.Data.LevelsAttemptCount["2"]);
        Assert.Equal((3, 1, 0), (lm.GetTotalStarsEarned(), lm.GetSolvedCount(), lm.GetTotalScore(0)));
        // The total is in whole seconds: the best time of 4.5 counts as 4.
        Assert.Equal(TimeSpan.FromSeconds(4), lm.GetTotalTime(0));
    }

    [Fact]
    public void RecordsOfLevelsNoLongerListedAreDroppedOnStartUpAndSaved()
    {
        string savePath = "";
        using var g = new GameFixture(new[] { level(1), level(2) }, d =>
        {
            d.LevelsSolved["1"] = 2;
            d.LevelsSolved["77"] = 3;
            d.LevelsAttemptCount["77"] = 5;
            d.LevelsGoal["77"] = 1;
            savePath = Path.Combine(DataPaths.PersistentDataPath, SaveData.FileName);
        });
        Assert.True(g.Data.LevelsSolved.ContainsKey("77"));
        Assert.False(File.Exists(savePath));

        // The purge waits for the first frame; until then the unlisted record is still there and
        // no save file exists.
        g.Host.RunFrame();
        Assert.Equal(new[] { "1" }, g.Data.LevelsSolved.Keys);
        Assert.Empty(g.Data.LevelsAttemptCount);
        // The purge leaves LevelsGoal alone, so this entry survives though level 77 is not listed.
        Assert.Equal(1, g.Data.LevelsGoal["77"]);
        Assert.True(File.Exists(savePath));
        DataStore? saved = SaveData.Load();
        Assert.Equal(new[] { "1" }, saved!.LevelsSolved.Keys);

        // Nothing more to drop: the catalogue's keys answer a later purge too.
        Assert.False(DataStore.Purge());
    }

    [Fact]
    public void AttemptsCountEachLoadOfAReadableFile()
    {
        using var g = new GameFixture(new[] { level(1), level(2) });
        LevelManager lm = g.Levels;
        lm.LevelList.Ids = new() { 1, 9, 2 };

        g.Start(0);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForPlayerStart, 5));
        g.Gsm.SetState(GameState.Retry);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForPlayerStart, 5));
        // The first start and the retry both load the file, so they count as two attempts.
        Assert.Equal(2, g.Data.LevelsAttemptCount["1"]);

        // File 9 does not exist: no attempt, the position is the requested level, the reason is kept.
        Assert.False(lm.LoadLevel(1));
        Assert.False(g.Data.LevelsAttemptCount.ContainsKey("9"));
        Assert.Equal(1, lm.LevelIndex);
        Assert.Null(lm.Level);
        Assert.Contains("\"levels/9\"", lm.LastLoadError);

        // Beyond the list: nothing changes.
        Assert.False(lm.LoadLevel(3));
        Assert.Equal(1, lm.LevelIndex);

        Assert.True(lm.LoadLevel(2));
        Assert.Equal(1, g.Data.LevelsAttemptCount["2"]);
    }

    [Fact]
    public void AFailedLoadLogsItsReasonOnceAndKeepsIt()
    {
        using var g = new GameFixture(new[] { level(1) });
        string corrupt = Path.Combine(g.Dir, "corrupt");
        File.WriteAllText(corrupt, "AAAA");
        File.WriteAllText(Path.Combine(Resources.Root, "levels", "8"), "");
        var warnings = new List<string>();
        string[] mine = { "\"levels/9\"", "\"levels/8\"", corrupt };
        // Keeps only warnings that name one of this test's three files, so that other messages
        // cannot upset the count.
        void listen(LogLevel level, string text) { if (level == LogLevel.Warning && text.StartsWith("level file") && mine.Any(text.Contains)) lock (warnings) warnings.Add(text); }
        Log.Message += listen;
        try
        {
            foreach (Func<bool> load in new Func<bool>[] { () => g.Levels.LoadUnlistedFile(9), () => g.Levels.LoadLevelFromPath(corrupt) })
            {
                warnings.Clear();
                Assert.False(load());
                // Comparing the whole list shows two things at once: there was exactly one
                // warning, and its text is the reason kept in LastLoadError.
                Assert.Equal(new[] { g.Levels.LastLoadError }, warnings);
            }
            // An empty file gets a reason but no warning, as the loaders give it none.
            warnings.Clear();
            Assert.False(g.Levels.LoadUnlistedFile(8));
            Assert.Contains("\"levels/8\" is empty", g.Levels.LastLoadError);
            Assert.Empty(warnings);
            Assert.True(g.Levels.LoadUnlistedFile(1));
            // A successful load clears the reason left by the failed one.
            Assert.Null(g.Levels.LastLoadError);
        }
        finally { Log.Message -= listen; }
    }

    [Fact]
    public void ALevelFromOutsideTheListKeepsNoRecordsAndRetriesItself()
    {
        using var g = new GameFixture(new[] { level(1), level(2), level(50) });
        string path = Path.Combine(g.Dir, "authored");
        File.Copy(Path.Combine(Resources.Root, "levels", "50"), path);
        g.Levels.LevelList.Ids = new() { 1, 2 };

        // The file is loaded by path and id 50 is not in the list, so there is no position or key
        // to file records under.
        Assert.True(g.Levels.LoadLevelFromPath(path));
        g.Gsm.SetState(GameState.Setup);
        g.StartPlaying();
        g.Gsm.SetState(GameState.Solved);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 10));
        g.Gsm.SetState(GameState.Retry);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForPlayerStart, 5));

        // Retry has to reload the same outside file and not fall back to a listed level.
        Assert.Equal(50, g.Levels.Level!.Id);
        Assert.Empty(g.Data.LevelsSolved);
        Assert.Empty(g.Data.LevelsAttemptCount);
    }

    [Fact]
    public void ProgressResetMovesTheCatalogueToTheStart()
    {
        using var g = new GameFixture(new[] { level(1), level(2) });
        g.Levels.SelectLevel(1);
        // The cache is static and outlives a LevelManager, so the reset has to empty it as well as
        // move the position.
        LevelManager.ThumbnailCache["1"] = new object();
        DataStore.Reset();
        Assert.Equal((0, 0), (g.Levels.Collection, g.Levels.LevelNumber));
        Assert.Empty(LevelManager.ThumbnailCache);
    }
}
