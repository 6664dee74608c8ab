using System.Numerics;
using BenchmarkDotNet.Attributes;
using Clipper2Lib;
using Plorvex.Draw;
using Plorvex.Engine.Geometry;

namespace Plorvex.Benchmarks;

/// <summary>
/// A finished stroke turned into what the drawn body needs: the united outline, the mesh triangles
/// and the convex collider pieces.
/// </summary>
[MemoryDiagnoser]
public class StrokeBenchmarks
{
    [Params(20, 100, 200)]
    public int Points;

    Vector2[] m_stroke = [];
    List<Vector2[]> m_outline = [];

    [GlobalSetup]
    public void Setup()
    {
        m_stroke = Wandering(Points, 0.3f);
        m_outline = StrokeOutline.ToWorld(StrokeOutline.Build(m_stroke, 1.275f));
    }

    /// <summary>A wandering hand-drawn line: points <paramref name="spacing"/> apart, mostly gentle turns, now and then a sharp one.</summary>
    public static Vector2[] Wandering(int count, float spacing, int seed = 1234)
    {
        var random = new Random(seed);
        var pts = new Vector2[count];
        float heading = 0;
        for (int i = 1; i < count; i++)
        {
            heading += random.Next(10) == 0 ? (random.NextSingle() - 0.5f) * 3f : (random.NextSingle() - 0.5f) * 0.4f;
            pts[i] = pts[i - 1] + new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * spacing;
        }
        return pts;
    }

    [Benchmark]
    public Paths64 Outline() => StrokeOutline.Build(m_stroke, 1.275f);

    [Benchmark]
    public int Tessellate() => Tessellator.Tessellate(m_outline).Indices.Length;

    [Benchmark]
    public int Decompose() => ConvexDecomposition.Decompose(m_outline).Count;

    [Benchmark(Baseline = true)]
    public int StrokeToPiecesAndMesh()
    {
        List<Vector2[]> outline = StrokeOutline.ToWorld(StrokeOutline.Build(m_stroke, 1.275f));
        var (_, indices, pieces) = ConvexDecomposition.DecomposeWithMesh(outline);
        return pieces.Count + indices.Length;
    }

    /// <summary>A frantic scribble: points jumping about inside an 8x8 area, the worst case for the outline's union.</summary>
    public static Vector2[] Scribble(int count, int seed = 5)
    {
        var random = new Random(seed);
        var pts = new Vector2[count];
        for (int i = 0; i < count; i++) pts[i] = new Vector2(random.NextSingle() * 8, random.NextSingle() * 8);
        return pts;
    }
}

/// <summary>A released scribble must cost well under a frame: outline, mesh and collider pieces together.</summary>
[MemoryDiagnoser]
public class ScribbleBenchmarks
{
    [Params(400, 800)]
    public int Points;

    Vector2[] m_stroke = [];

    [GlobalSetup]
    public void Setup() => m_stroke = StrokeBenchmarks.Scribble(Points);

    [Benchmark]
    public int ScribbleToPiecesAndMesh()
    {
        List<Vector2[]> outline = StrokeOutline.ToWorld(StrokeOutline.Build(m_stroke, 1.275f));
        var (_, indices, pieces) = ConvexDecomposition.DecomposeWithMesh(outline);
        return pieces.Count + indices.Length;
    }
}
