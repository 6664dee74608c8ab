using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Benchmarks;

/// <summary>
/// The end of a stroke: its points become one finished body (outline union, mesh tessellation, convex
/// collider pieces and the physics body with its mass). Also a whole stroke drawn point by point.
/// </summary>
[MemoryDiagnoser]
public class DrawBenchmarks
{
    [Params(20, 100, 200)]
    public int Points;

    Scene m_scene = null!;
    TouchDrawPhysics m_draw = null!;
    List<Vector3> m_points = new();
    readonly List<GameObject> m_noPieces = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.ResetStatics();
        TouchDrawPhysics.Instance = null;
        m_scene = new Scene();
        m_draw = new GameObject("Managers").AddComponent<TouchDrawPhysics>();
        m_draw.ShapeMaterial = new KestrumMaterial
        {
            Name = "pen",
            Material = new RenderMaterial("pen", Color.White),
            PhysicsMaterial = new PhysicsMaterial("pen", 0.4f, 0f),
        };
        // The same wandering line as the outline benchmarks, spaced as the input keeps points (over 0.75 apart).
        m_points = StrokeBenchmarks.Wandering(Points, 0.8f).Select(p => new Vector3(p, -1f)).ToList();
    }

    [Benchmark(Baseline = true)]
    public float StrokeEndToBody()
    {
        var root = new GameObject("Shape");
        root.Transform.Position = m_points[0];
        m_draw.addShape(m_points, m_noPieces, root);
        float mass = root.GetComponent<Rigidbody>()!.Mass;
        m_draw.ClearShapes();
        m_scene.FlushDestroyed();
        return mass;
    }

    [Benchmark]
    public int WholeStrokeWithPieces()
    {
        m_draw.StartDrawObject(new Vector2(m_points[0].X, m_points[0].Y));
        for (int i = 1; i < m_points.Count; i++) m_draw.DrawObject(new Vector2(m_points[i].X, m_points[i].Y));
        m_draw.EndDrawObject(Vector2.Zero, false);
        int count = m_draw.GetAmountDrawingShapes();
        m_draw.ClearShapes();
        m_scene.FlushDestroyed();
        return count;
    }
}
