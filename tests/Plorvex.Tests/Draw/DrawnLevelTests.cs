using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;
using Plorvex.Save;

namespace Plorvex.Tests.Draw;

/// <summary>The real game scene with a shipped level, played through the pointer as on the command line.</summary>
public sealed class DrawnLevelTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "plorvex-draw-" + Guid.NewGuid().ToString("N")[..8]);

    public DrawnLevelTests()
    {
        Directory.CreateDirectory(m_dir);
        DataPaths.PersistentDataPath = m_dir;
        Log.FileEnabled = false;
    }

    public void Dispose()
    {
        TouchDrawPhysics.Instance = null;
        GameStateManager.Instance = null;
        LevelManager.Instance = null;
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    sealed class StrikeProbe : Component
    {
        public int Strikes;
        protected override void OnCollisionEnter(Collision collision) { if (collision.Rigidbody != null) Strikes++; }
    }

    static (HeadlessHost Host, StrikeProbe Target) start(int levelFile)
    {
        EngineLoop.ResetStatics();
        TouchDrawPhysics.Instance = null;
        GameStateManager.Instance = null;
        LevelManager.Instance = null;
        DataStore.Instance = null;
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, 60f);
        Assert.True(GameScene.StartLevelFile(levelFile, out string? error), error);
        KestrumLevel level = LevelManager.Instance!.Level!;
        GameObject target = level.Objects.Select(o => o.ObjRef!).Single(o => o.GetComponent<Kestrum>()!.Material.IsReactive);
        return (host, target.AddComponent<StrikeProbe>());
    }

    static void play(HeadlessHost host, PointerScript input, int frames)
    {
        GameStateManager gsm = GameStateManager.Instance!;
        for (int f = 0; f < frames; f++)
        {
            if (gsm.State is GameState.WaitForPlayerStart or GameState.Playing) input.FeedFrame();
            host.RunFrame();
        }
    }

    [Fact]
    public void TheGapLevelIsSolvedByItsLongStrokeButNotByATap()
    {
        string solution = string.Join(" ", LevelSourceHint(10));
        var (host, target) = start(10);
        play(host, PointerScript.Parse(solution), 900);
        Assert.True(target.Strikes > 0, "the stroke never reached the target");
        Assert.Equal(GameState.WaitForInput, GameStateManager.Instance!.State);
        Assert.Equal(1, GameStateManager.Instance.LastResult!.Value.Shapes);
        Assert.Equal(3, GameStateManager.Instance.LastResult!.Value.Stars);

        foreach (string tap in new[] { "-19,9", "-12,11", "-7,8", "-6.3,3" })
        {
            (host, target) = start(10);
            play(host, PointerScript.Parse(tap), 900);
            Assert.Equal(1, TouchDrawPhysics.Instance!.ShapeCount);
            Assert.True(target.Strikes == 0, $"a ball tapped at {tap} reached the target");
            Assert.Equal(GameState.Playing, GameStateManager.Instance!.State);
        }
    }

    [Fact]
    public void APressOverAForbiddenZoneOfALevelDrawsNothing()
    {
        var (host, _) = start(10);
        play(host, PointerScript.Parse("10,20 12,20 14,20"), 30);
        // The attempt starts (the press was valid) but nothing was drawn.
        Assert.Equal(GameState.Playing, GameStateManager.Instance!.State);
        Assert.Equal(0, TouchDrawPhysics.Instance!.ShapeCount);
    }

    /// <summary>The first hint stroke of a level source, as "x,y" pairs.</summary>
    static IEnumerable<string> LevelSourceHint(int fileNumber)
    {
        KestrumLevel level = KestrumLevel.Load(fileNumber)!;
        return level.Hint!.Points.Select(p => FormattableString.Invariant($"{p.Position.x},{p.Position.y}"));
    }
}
