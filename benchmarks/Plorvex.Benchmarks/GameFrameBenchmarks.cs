using BenchmarkDotNet.Attributes;
using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Benchmarks;

/// <summary>
/// One frame of the whole game (managers, level objects, physics, render queue) on a shipped level, left
/// alone; 8 and 19 keep motor-driven bodies turning against fixed ones for ever (allocated: 0 B).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    HeadlessHost m_host = null!;
    readonly RenderQueue m_queue = new();

    [Params(1, 8, 10, 19)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        // Set before the scene is built, so persistent data goes to a temporary folder.
        DataPaths.PersistentDataPath = Path.Combine(Path.GetTempPath(), "plorvex-bench");
        EngineLoop.ResetStatics();
        m_host = new HeadlessHost(GameScene.Build(), 60f);
        GameScene.StartLevelFile(Level, out _);
        // Moves past the level's start; each timed frame then continues from the one before.
        m_host.RunFrames(120);
    }

    [Benchmark]
    public int Frame()
    {
        m_host.RunFrame();
        m_queue.Build(m_host.Scene);
        return m_queue.Items.Count;
    }
}
