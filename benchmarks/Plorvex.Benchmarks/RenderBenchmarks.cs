using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plorvex.Engine;

namespace Plorvex.Benchmarks;

/// <summary>
/// What drawing costs the CPU before the backend: a line's quads built (once per shape, again only when
/// it changes), and the render queue filtered and sorted from the scene's kept renderers (every frame).
/// Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    [Params(8, 100)]
    public int Points;

    readonly LineMesh m_mesh = new();
    Vector3[] m_line = [];
    Scene m_scene = null!;
    readonly RenderQueue m_queue = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        m_line = StrokeBenchmarks.Wandering(Points, 0.8f).Select(p => new Vector3(p, 0)).ToArray();
        m_mesh.Build(m_line, loop: true, 0.3f, 0.3f, 0.05f);
        EngineLoop.ResetStatics();
        m_scene = new Scene();
        var material = new RenderMaterial("m", Color.White);
        // A level's worth of objects, each a fill and an outline, plus components that draw nothing.
        for (int i = 0; i < 40; i++)
        {
            var o = new GameObject("o" + i);
            o.Transform.Position = new Vector3(i, 0, i % 3);
            o.AddComponent<MeshRenderer>().Material = material;
            o.AddComponent<LineRenderer>().Material = material;
            o.AddComponent<PolygonCollider>();
        }
        m_scene.RunFrame(0.02f);
    }

    [Benchmark]
    public int BuildOutline()
    {
        m_mesh.Build(m_line, loop: true, 0.3f, 0.3f, 0.05f);
        return m_mesh.QuadCount;
    }

    [Benchmark]
    public int QueueFrame()
    {
        m_queue.Build(m_scene);
        return m_queue.Items.Count;
    }
}
