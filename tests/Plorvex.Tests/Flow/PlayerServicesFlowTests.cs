/*
 * Plays three small levels to a solve in the real game scene and checks what the achievement and
 * cloud services end up holding. The sign-in has to finish before the first solve, and each later
 * WaitIdle is followed by a frame before anything is checked. Progress is read after each solve;
 * the toast, the saved record and the cloud copy are read once at the end.
 */
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Save;
using static Plorvex.Tests.Flow.GameFixture;

namespace Plorvex.Tests.Flow;

/// <summary>The results step drives the player services: achievements after every solve, one unlock toast, the cloud copy.</summary>
public class PlayerServicesFlowTests
{
    static string level(int id) => Source(id, 2, 4, Box("floor", "wall", 0, -30, 40, 3), Circle("target", "reactive", 10, -26, 2));

    [Fact]
    public void SolvingTheThirdTutorialLevelUnlocksCompleteTutorialOnceAndWritesTheCloudCopy()
    {
        string sync = Path.Combine(Path.GetTempPath(), "plorvex-flow-sync-" + Guid.NewGuid().ToString("N"));
        // The callback runs before the scene is built, so the sync folder is already set when the
        // services start.
        using var g = new GameFixture(new[] { level(1), level(2), level(3) }, d => d.GameSettings.SyncFolder = sync);
        try
        {
            var toasts = new List<string>();
            CloudApi.Instance!.OnAchievementUnlocked = toasts.Add;
            g.Host.RunFrame();
            var service = (DesktopGameService)CloudApi.Instance.Service!;
            for (int k = 0; k < 4; k++) { service.WaitIdle(); g.Host.RunFrame(); }
            Assert.True(CloudApi.Instance.IsSignedIn());
            for (int i = 0; i < 3; i++)
            {
                g.Start(i);
                g.StartPlaying();
                // Two shapes equal the gold limit of 2, which earns the 3 stars found in the cloud
                // text below.
                TouchDrawPhysics.Instance!.ShapeCount = 2;
                g.Gsm.SetState(GameState.Solved);
                Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 10));
                Assert.Equal((i + 1) / 3f, AchievementManager.Instance!.Achievements[0].Progress, 5);
                service.WaitIdle();
                g.Host.RunFrame();
            }
            Assert.Equal(new[] { "CompleteTutorial" }, toasts);
            Assert.True(service.AchievementUnlockedAt("CompleteTutorial") != null);
            Assert.True(SaveData.Load()!.AchievementEarned["CompleteTutorial"]);
            // Only the first solve's cloud save went out (the others came within two minutes of it).
            CloudValues cloud = CloudFile.Load(sync, CloudApi.Variables)!;
            Assert.Equal(CloudApi.Encode("{\"keys\":[\"1\"],\"values\":[3]}"), cloud.Texts[CloudApi.LevelsSolvedKey]);
        }
        finally
        {
            // The sync folder lies outside the fixture's own folder, so disposing the fixture does
            // not remove it.
            try { Directory.Delete(sync, true); } catch (IOException) { }
        }
    }
}
