using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Save;
using Plorvex.Tests.Level;
using static Plorvex.Tests.Flow.GameFixture;

namespace Plorvex.Tests.Flow;

/// <summary>Stars and score of a solve, and the per-level records the results step keeps.</summary>
public class GradingTests
{
    [Theory]
    // shapes, time, gold, silver -> stars, score
    [InlineData(2, 10f, 2, 4, 3, 55000)]
    [InlineData(3, 10f, 2, 4, 2, 38333)]
    [InlineData(4, 10f, 2, 4, 2, 30000)]
    [InlineData(5, 10f, 2, 4, 1, 5000)]
    [InlineData(1, 10f, 2, 4, 3, 65000)]      // one under gold: 10000 more
    [InlineData(2, 0.5f, 2, 4, 3, 102500)]    // under a second: 50000 plus (1 - 0.5) x 5000
    [InlineData(2, 0f, 2, 4, 3, 100000)]      // an attempt whose clock never ran
    [InlineData(3, 3f, 3, 3, 3, 66666)]       // gold equal to silver: the gold rule wins
    [InlineData(3, 10f, 3, 2, 3, 55000)]      // silver below gold: 3 stars or 1
    [InlineData(4, 10f, 3, 2, 1, 5000)]
    public void StarsAndScore(int shapes, float time, int gold, int silver, int stars, int score)
    {
        Assert.Equal(stars, GameStateManager.GetStars(shapes, gold, silver));
        Assert.Equal(score, LevelManager.GetScore(time, shapes, silver, gold));
    }

    [Fact]
    public void RecordsKeepTheBestOfEachValueSeparately()
    {
        using var g = new GameFixture(new[] { Source(7, 2, 4, Box("floor", "wall", 0, -30, 40, 3), Circle("target", "reactive", 10, -26, 2)) });
        using var cloud = new LogCapture("CloudSave()");
        float now = 100f;
        g.Gsm.m_gameTimer.Now = () => now;

        // Three solves: few shapes and slow, more shapes and fast, then nothing better.
        solve(g, ref now, shapes: 2, seconds: 10f);
        Assert.Equal(1, g.Data.MarketingSettings.LevelsCompleted);
        solve(g, ref now, shapes: 4, seconds: 5f);
        File.Delete(Path.Combine(DataPaths.PersistentDataPath, SaveData.FileName));
        solve(g, ref now, shapes: 4, seconds: 12.349f);

        DataStore d = g.Data;
        Assert.Equal(3, d.LevelsSolved["7"]);
        Assert.Equal(55000, d.LevelsBestScore["7"]);
        Assert.Equal(2, d.LevelsMinShapeCount["7"]);
        Assert.Equal(5f, d.LevelsMinTime["7"]);
        Assert.Equal(2, d.LevelsGoal["7"]);
        Assert.Equal(3, d.LevelsAttemptCount["7"]);
        Assert.Equal(1, d.MarketingSettings.LevelsCompleted);
        Assert.Equal((2, 25000 + 4051, 4, 12.34f), g.Gsm.LastResult!.Value);
        // The third solve improved nothing: no cloud save, but the record is still written locally.
        Assert.Equal(2, cloud.Lines.Count);
        Assert.True(File.Exists(Path.Combine(DataPaths.PersistentDataPath, SaveData.FileName)));
    }

    /// <summary>Plays one attempt of the current level to the results with the given shapes and clock time.</summary>
    static void solve(GameFixture g, ref float now, int shapes, float seconds)
    {
        if (g.Levels.Level == null) g.Start(0);
        else g.Gsm.SetState(GameState.Retry);
        g.StartPlaying();
        now += seconds;
        TouchDrawPhysics.Instance!.ShapeCount = shapes;
        g.Gsm.SetState(GameState.Solved);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 10));
    }
}
