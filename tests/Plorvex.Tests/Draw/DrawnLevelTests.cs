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
    /// <summary>
    /// xUnit creates a new instance for each test, so the random suffix gives each its own folder.
    /// </summary>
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
        // A file still held open must not fail a test that passed, so the folder may stay behind.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    sealed class StrikeProbe : Component
    {
        public int Strikes;
        /// <summary>
        /// Contacts without a rigid body are not counted. One shape can enter more than once, so
        /// tests only compare the count with zero.
        /// </summary>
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
        // Single throws unless exactly one object in the level is reactive.
        GameObject target = level.Objects.Select(o => o.ObjRef!).Single(o => o.GetComponent<Kestrum>()!.Material.IsReactive);
        return (host, target.AddComponent<StrikeProbe>());
    }

    static void play(HeadlessHost host, PointerScript input, int frames)
    {
        GameStateManager gsm = GameStateManager.Instance!;
        for (int f = 0; f < frames; f++)
        {
            // The script waits in other states while frames still count: 900 frames at 60 per
            // second cover 15 seconds, waiting included.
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
            // Proves the tap did draw a shape, so zero strikes means a miss.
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

    [Theory]
    [InlineData(41, 0f)]     // drawn slowly: its circle grazes the ledge's corner
    [InlineData(11, 0f)]     // the same line drawn fast: the pointer is round the corner before the stroke
    [InlineData(6, 0f)]
    [InlineData(41, 1.6f)]   // lifted clear of the ledge: nothing to steer round
    public void AStraightStrokeOverALedgeBendsOnlyWhereItWouldTouchIt(int count, float lift)
    {
        var (host, _) = start(3);
        TouchDrawPhysics draw = TouchDrawPhysics.Instance!;
        var accepted = new List<Vector2>();
        draw.OnRecordPoint += (p, type) => { if (type != PointType.End) accepted.Add(p); };
        Vector2 a = new(-13.7f, 4.8f + lift), b = new(5.9f, -0.4f + lift);
        var pointer = Enumerable.Range(0, count).Select(i => Vector2.Lerp(a, b, i / (count - 1f))).ToList();
        var input = PointerScript.Parse(string.Join(" ", pointer.Select(p => FormattableString.Invariant($"{p.X},{p.Y}"))));
        input.HoldLast = true;
        play(host, input, count + 5);

        PhysicsWorld physics = draw.GameObject.Scene.Physics;
        int solid = ~(1 << Layers.NameToLayer(TouchDrawPhysics.s_ignoreRaycast));
        Assert.All(accepted, p => Assert.True(physics.OverlapCircle(p, draw.PointRadius - 0.01f, solid, includeTriggers: false) == null, $"point {p} overlaps the level"));
        // The ledge ends at x = -8; one gap and one point spacing past its corner the stroke is back on
        // the drawn line (a stroke clear of it never leaves the line), and it gets as far as the
        // pointer's last clear position (the no-drawing zone of the tunnel counts).
        float bentUpTo = lift > 0 ? float.NegativeInfinity : -8f + draw.PointRadius + TouchDrawPhysics.s_snapPadding + TouchDrawPhysics.s_minimumDistance;
        for (int i = 1; i < accepted.Count; i++)
            for (float t = 0; t <= 1f; t += 0.05f)
            {
                Vector2 p = Vector2.Lerp(accepted[i - 1], accepted[i], t);
                if (p.X <= bentUpTo) continue;
                float off = MathF.Abs((p.X - a.X) * (b.Y - a.Y) - (p.Y - a.Y) * (b.X - a.X)) / Vector2.Distance(a, b);
                Assert.True(off < 0.05f, $"at {p} the stroke is {off:0.00} off the drawn line");
            }
        Vector2 lastClear = pointer.Last(p => physics.OverlapCircle(p, draw.PointRadius, solid, includeTriggers: true) == null);
        Assert.True(Vector2.Distance(accepted[^1], lastClear) <= TouchDrawPhysics.s_minimumDistance, $"the stroke ends at {accepted[^1]}, the pointer was clear up to {lastClear}");
    }

    /// <summary>The first hint stroke of a level source, as "x,y" pairs.</summary>
    static IEnumerable<string> LevelSourceHint(int fileNumber)
    {
        KestrumLevel level = KestrumLevel.Load(fileNumber)!;
        // Invariant formatting keeps a decimal comma from being confused with the pair's
        // separator.
        return level.Hint!.Points.Select(p => FormattableString.Invariant($"{p.Position.x},{p.Position.y}"));
    }
}
