using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Plorvex.Benchmarks;

/// <summary>Reading a shipped level from its stored text and building its scene objects.</summary>
[MemoryDiagnoser]
public class LevelRestoreBenchmarks
{
    KestrumMaterialList m_materials = null!;
    KestrumBackgroundList m_backgrounds = null!;
    Scene m_scene = null!;
    string m_text = "";

    [Params(1, 2, 3)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.ResetStatics();
        m_scene = new Scene();
        m_materials = MaterialLibrary.Load();
        m_backgrounds = BackgroundLibrary.Load();
        m_text = File.ReadAllText(Resources.Find("levels/" + Level)!);
    }

    [Benchmark]
    public int DecodeParseRestore()
    {
        KestrumLevel level = KestrumLevel.LoadStoredText(m_text, "bench")!;
        var parent = new GameObject("Level");
        KestrumLevel.Restore(level, m_materials, m_backgrounds, parent.Transform);
        m_scene.Physics.EnsureSynced();
        // The count is read before the scene is cleared for the next run.
        int n = level.Objects.Count;
        m_scene.Clear();
        return n;
    }
}

/// <summary>One physics step of 300 mixed bodies through the engine, against raw Aether with the same bodies.</summary>
public class PhysicsStepBenchmarks
{
    const int Bodies = 300;
    Scene m_scene = null!;
    World m_raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        EngineLoop.ResetStatics();
        m_scene = new Scene();
        m_raw = new World(new AVector2(0, -9.81f));
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -40, 0);
        floor.AddComponent<PolygonCollider>().SetPath(0, box(200, 2));
        m_raw.CreateBody(new AVector2(0, -40)).CreatePolygon(verts(box(200, 2)), 1f);
        for (int i = 0; i < Bodies; i++)
        {
            var p = new Vector2((i % 30) * 3f - 45f, (i / 30) * 3f - 30f);
            var o = new GameObject("b" + i);
            o.Transform.Position = new Vector3(p, 0);
            Body raw = m_raw.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Dynamic);
            if (i % 3 == 0)
            {
                o.AddComponent<CircleCollider>().Radius = 1f;
                raw.CreateCircle(1f, 1f);
            }
            else
            {
                // Every other polygon is concave (an L): the engine splits it, raw Aether gets the same pieces.
                Vector2[] outline = i % 3 == 1 ? box(2, 1.5f) : new Vector2[] { new(-1, -1), new(1, -1), new(1, 0), new(0, 0), new(0, 1), new(-1, 1) };
                var col = o.AddComponent<PolygonCollider>();
                col.SetPath(0, outline);
                foreach (Vector2[] piece in col.ConvexPieces) raw.CreatePolygon(verts(piece), 1f);
            }
            o.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 200; i++) { step(); rawStep(); }
    }

    // The engine's scenes run continuous collision themselves and switch the library's own pass off
    // process-wide; the raw world gets the library's pass, so both do the same work.
    void rawStep()
    {
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
        try { m_raw.Step(0.02f); }
        finally { nkast.Aether.Physics2D.Settings.ContinuousPhysics = false; }
    }

    /// <summary>
    /// Centred on the origin, with the corners counter-clockwise.
    /// </summary>
    static Vector2[] box(float w, float h) => new Vector2[] { new(-w / 2, -h / 2), new(w / 2, -h / 2), new(w / 2, h / 2), new(-w / 2, h / 2) };

    static Vertices verts(Vector2[] points)
    {
        var v = new Vertices();
        foreach (Vector2 p in points) v.Add(new AVector2(p.X, p.Y));
        return v;
    }

    void step()
    {
        Time.TimeScale = 1f;
        // One frame of exactly one fixed step.
        m_scene.RunFrame(0.02f);
    }

    [Benchmark(Baseline = true)]
    public void RawAether() => rawStep();

    [Benchmark]
    public void Engine() => step();
}
