/*
 * Checks that the desktop game service stores achievements and best scores in the data folder,
 * keeps a damaged file aside, and delivers overlay requests only when a frame runs. The start
 * method builds a service over the sandbox's folder, so calling it twice in one test acts as a
 * restart of the game. Callbacks go through the main thread queue, and a test must call RunFrame
 * on the host before it looks at them.
 */
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Tests.Save;

[Collection(SaveCollection.Name)]
public sealed class DesktopGameServiceTests : IDisposable
{
    readonly SaveSandbox m_box = new();
    readonly HeadlessHost m_host = TestScene.New();

    public void Dispose() => m_box.Dispose();

    /// <summary>
    /// Leaderboards are declared here because a score for an undeclared one is refused. The flag
    /// says whether a lower score is the better one.
    /// </summary>
    DesktopGameService start()
    {
        var s = new DesktopGameService(() => null, MainThreadDispatcher.Queue);
        foreach (var (id, lower) in AchievementManager.Leaderboards) s.DeclareLeaderboard(id, lower);
        return s;
    }

    [Fact]
    public void AchievementsAndBestScoresAreKeptInTheDataFolder()
    {
        DesktopGameService a = start();
        var answers = new List<bool>();
        a.ReportAchievementProgress("Solve25Levels", 40, answers.Add);
        a.ReportAchievementProgress("Solve25Levels", 20, answers.Add);   // progress never goes back
        a.UnlockAchievement("CompleteTutorial", answers.Add);
        // Scores: a faster time and a higher score win; a worse one leaves the best as it was.
        a.SubmitScore(AchievementManager.FastestTimeCollection1, 200_000, answers.Add);
        a.SubmitScore(AchievementManager.FastestTimeCollection1, 150_000, answers.Add);
        a.SubmitScore(AchievementManager.FastestTimeCollection1, 180_000, answers.Add);
        a.SubmitScore(AchievementManager.HighScoreCollection1, 5_000, answers.Add);
        a.SubmitScore(AchievementManager.HighScoreCollection1, 9_000, answers.Add);
        a.SubmitScore("NoSuchBoard", 1, answers.Add);
        // The answers are queued, so the list is complete only after this frame.
        m_host.RunFrame();
        // One write for all eight answers; only the undeclared board is refused.
        Assert.Equal(new[] { true, true, true, true, true, true, true, true, false }, answers);

        // The second service shares no object with the first, so its values show what reached the
        // disk.
        DesktopGameService b = start();
        Assert.Equal(40, b.AchievementProgress("Solve25Levels"));
        Assert.Equal(100, b.AchievementProgress("CompleteTutorial"));
        Assert.NotNull(b.AchievementUnlockedAt("CompleteTutorial"));
        // At 40 percent there is progress but no unlock time.
        Assert.Null(b.AchievementUnlockedAt("Solve25Levels"));
        Assert.Equal(150_000, b.BestScore(AchievementManager.FastestTimeCollection1)!.Value.Score);
        Assert.Equal(9_000, b.BestScore(AchievementManager.HighScoreCollection1)!.Value.Score);
        // A declared board without a score gives null, not zero.
        Assert.Null(b.BestScore(AchievementManager.HighScoreCollection2));
    }

    [Fact]
    public void ADamagedAchievementFileIsKeptAside()
    {
        File.WriteAllText(Path.Combine(m_box.Dir, DesktopGameService.AchievementsFileName), "{ broken");
        DesktopGameService s = start();
        Assert.Equal(0, s.AchievementProgress("CompleteTutorial"));
        string aside = Assert.Single(Directory.GetFiles(m_box.Dir, DesktopGameService.AchievementsUnreadablePrefix + "*"));
        Assert.Equal("{ broken", File.ReadAllText(aside));
    }

    [Fact]
    public void OverlaysAreHandedToTheGameThread()
    {
        DesktopGameService s = start();
        var shown = new List<GameServiceOverlay>();
        s.OverlayRequested += shown.Add;
        s.ShowAchievements();
        s.ShowLeaderboards();
        // Nothing may arrive during the calls themselves; the frame then delivers both requests in
        // the order they were made.
        Assert.Empty(shown);
        m_host.RunFrame();
        Assert.Equal(new[] { GameServiceOverlay.Achievements, GameServiceOverlay.Leaderboards }, shown);
    }
}
