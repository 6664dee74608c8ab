/*
 * Checks the warm-up from two sides: run through Start, it must leave the active scene and its
 * objects as they were, and run directly through Play, it must really produce drawn bodies and
 * fragments.
 */
using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Tests.Flow;

public class WarmUpTests
{
    [Fact]
    public void TheWarmUpDrawsAndBreaksInItsOwnSceneAndLeavesThePlayersAlone()
    {
        var host = TestScene.New();
        var mine = new GameObject("player's object");
        int objects = host.Scene.Objects.Count;

        // Join waits for the warm-up to end, so the checks below see its final effect.
        WarmUp.Start().Join();

        Assert.Same(host.Scene, Scene.Active);
        Assert.True(host.Scene.IsLoaded);
        Assert.Equal(objects, host.Scene.Objects.Count);
        Assert.True(mine.IsAlive);
    }

    [Fact]
    public void TheWarmUpReallyRunsTheStrokeShatterAndExplosionPaths()
    {
        string dir = Path.Combine(Path.GetTempPath(), "plorvex-warmup-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            EngineLoop.ResetStatics();
            // Points saved data at a temporary folder that the test deletes afterwards.
            DataPaths.PersistentDataPath = dir;
            var (shapes, fragments) = WarmUp.Play();
            Assert.True(shapes >= 1, $"the stroke made {shapes} bodies");
            Assert.True(fragments >= 4, $"the breaks made {fragments} fragments");
        }
        finally
        {
            EngineLoop.ResetStatics();
            Directory.Delete(dir, true);
        }
    }
}
