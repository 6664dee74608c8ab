/*
 * Times the geometry of shattering without a scene: building the break patterns, breaking a block
 * and a concave U, and a Voronoi baseline made with NetTopologySuite. Setup calls PolyShatter.Init
 * before the shatter benchmarks use the patterns, and describes each shape by a local outline and
 * a world placement. Each benchmark returns a count of pieces or cells, except the one that only
 * rebuilds the patterns.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NetTopologySuite.Geometries;
using NetTopologySuite.Triangulate;
using Plorvex.Level;

namespace Plorvex.Benchmarks;

/// <summary>
/// Start-up cost of the six shatter patterns, and the cost of breaking one object (goal: well
/// under 2 ms, since a shatter runs inside a contact callback).
/// </summary>
[MemoryDiagnoser]
public class ShatterBenchmarks
{
    ShatterSource m_box = null!;
    ShatterSource m_uShape = null!;
    Vector2 m_boxEdge;
    Vector2 m_uEdge;
    List<Coordinate> m_evenSites = null!;
    List<Coordinate> m_ringSites = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Log.FileEnabled = false;
        PolyShatter.Init(1);
        // A 5 × 3 block and a rotated U (concave) of the sizes level objects have.
        m_box = new ShatterSource
        {
            Outline = [new(-2.5f, -1.5f), new(2.5f, -1.5f), new(2.5f, 1.5f), new(-2.5f, 1.5f)],
            LocalToWorld = ShatterSource.Placement(new Vector2(3, 4), 0.3f, Vector2.One),
            Mass = 15,
            CenterOfMass = new Vector2(3, 4),
        };
        // Impact points are given in world space, so the local point on the left edge goes through
        // the block's own placement and still lies on the outline.
        m_boxEdge = Vector2.Transform(new Vector2(-2.5f, 0.4f), m_box.LocalToWorld);
        m_uShape = new ShatterSource
        {
            Outline = [new(-3, -2), new(3, -2), new(3, 2), new(1, 2), new(1, -1), new(-1, -1), new(-1, 2), new(-3, 2)],
            LocalToWorld = ShatterSource.Placement(new Vector2(-5, 2), -0.7f, new Vector2(1.2f, 1.2f)),
            Mass = 16,
            CenterOfMass = new Vector2(-5, 2),
        };
        // (0, -1) is the middle of the notch's floor, the edge from (1, -1) to (-1, -1), so this
        // hit starts inside the concave part.
        m_uEdge = Vector2.Transform(new Vector2(0, -1), m_uShape.LocalToWorld);

        // Both site lists draw from this one generator, in this order, so changing the number of
        // even sites also changes the ring sites.
        var rng = new Random(1);
        m_evenSites = Enumerable.Range(0, 16).Select(_ => new Coordinate(rng.NextDouble() * 100 - 50, rng.NextDouble() * 100 - 50)).ToList();
        m_ringSites = PolyShatter.getRingSites(new System.Drawing.RectangleF(-50, -50, 100, 100), Vector2.Zero, rng)
            .Select(s => new Coordinate(s.X, s.Y)).ToList();
    }

    [Benchmark(Description = "start-up: build 3 even + 3 point patterns")]
    public void BuildPatterns() => PolyShatter.Init(1);

    [Benchmark(Description = "explosion: 5x3 block, even pattern")]
    public int ShatterBlockEven() => PolyShatter.Shatter(m_box).Count;

    [Benchmark(Description = "impact: 5x3 block at an edge, point pattern")]
    public int ShatterBlockImpact() => PolyShatter.Shatter(m_box, m_boxEdge, new Vector2(4, 1), 2, even: false).Count;

    [Benchmark(Description = "impact: rotated U in its notch, point pattern")]
    public int ShatterConcaveImpact() => PolyShatter.Shatter(m_uShape, m_uEdge, new Vector2(0, 5), 2, even: false).Count;

    // Baseline for the pattern builder: the same two kinds of pattern through NetTopologySuite's
    // Voronoi builder, with relaxation by cell centroids.
    [Benchmark(Description = "baseline: NTS Voronoi, 1 even + 1 point pattern")]
    public int NtsPatternPair() => ntsRelaxed(m_evenSites, 1) + ntsRelaxed(m_ringSites, 3);

    /// <summary>
    /// Builds rounds + 1 diagrams, moving each site to the centroid of its cell in between: rounds
    /// = 1 gives a diagram, one move and a second diagram. Returns the number of cells that reach
    /// into the square.
    /// </summary>
    static int ntsRelaxed(List<Coordinate> sites, int rounds)
    {
        var factory = new GeometryFactory();
        var square = factory.ToGeometry(new Envelope(-50, 50, -50, 50));
        var current = sites;
        GeometryCollection diagram = null!;
        for (int round = 0; round <= rounds; round++)
        {
            var builder = new VoronoiDiagramBuilder { ClipEnvelope = new Envelope(-50, 50, -50, 50) };
            builder.SetSites(current);
            diagram = builder.GetDiagram(factory);
            // The last diagram is the result, so its sites are not moved again.
            if (round == rounds) break;
            var next = new List<Coordinate>(current.Count);
            // NetTopologySuite may cover more than the clip envelope, so each cell is cut to the
            // square first; otherwise the outer cells would pull their sites outward.
            for (int i = 0; i < diagram.NumGeometries; i++)
                next.Add(diagram.GetGeometryN(i).Intersection(square).Centroid.Coordinate);
            current = next;
        }
        int cells = 0;
        for (int i = 0; i < diagram.NumGeometries; i++)
            if (!diagram.GetGeometryN(i).Intersection(square).IsEmpty) cells++;
        return cells;
    }
}
