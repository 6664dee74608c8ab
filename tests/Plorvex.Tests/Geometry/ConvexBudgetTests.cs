/*
 * Feeds the convex decomposition an outline too tangled to split and checks the fallback: one
 * warning, and pieces that together cover about the convex hull.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.Geometry;

namespace Plorvex.Tests.Geometry;

public class ConvexBudgetTests
{
    [Fact]
    public void ATangleOverTheSplittingBudgetBecomesItsHull()
    {
        // The fixed seed gives the same tangle on each run; joining random points in order makes
        // the outline cross itself many times.
        var random = new Random(3);
        var tangle = Enumerable.Range(0, 1000).Select(_ => new Vector2(random.NextSingle() * 10, random.NextSingle() * 10)).ToArray();
        var warnings = new List<string>();
        Log.Message += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };

        List<Vector2[]> pieces = ConvexDecomposition.Decompose(tangle);

        Assert.Contains("splitting budget", Assert.Single(warnings));
        Assert.All(pieces, p => Assert.InRange(p.Length, 3, 8));
        float area = pieces.Sum(p => MathF.Abs(Polygon2D.SignedArea(p)));
        Assert.InRange(area, 80f, 100f);   // the hull of points spread over a 10 x 10 square
    }
}
