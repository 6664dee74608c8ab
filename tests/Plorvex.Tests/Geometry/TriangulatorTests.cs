/*
 * Checks the single-outline triangulator and the polygon helpers against small shapes whose areas,
 * centres and corners can be worked out by hand. The triangulator returns indices into the outline
 * it was given, three to a triangle, and must turn them counter-clockwise whichever way the
 * outline runs. Both classes take their outlines from the shared Shapes helper, which builds them
 * counter-clockwise, and reverse them for the other winding. Broken or flat input must lead to an
 * empty result or false, not to an exception.
 */
using System.Numerics;
using Plorvex.Engine.Geometry;

namespace Plorvex.Tests.Geometry;

public class TriangulatorTests
{
    /// <summary>
    /// Passes names and not the point arrays, so a case reads well in the test list; the test looks
    /// the outline up again. Each name comes twice, once for each winding.
    /// </summary>
    public static TheoryData<string, bool> Outlines()
    {
        var data = new TheoryData<string, bool>();
        foreach (string name in s_outlines.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    /// <summary>
    /// The last entry moves the L far out. Products of its coordinates reach 15 million, where
    /// neighbouring floats are 1 apart, so area sums taken from the origin would lose much of an
    /// area of 7.
    /// </summary>
    static readonly Dictionary<string, Vector2[]> s_outlines = new()
    {
        ["square"] = Shapes.Square(),
        ["hexagon"] = Shapes.Hexagon,
        ["L"] = Shapes.L,
        ["U"] = Shapes.U,
        ["star"] = Shapes.Star,
        ["comb"] = Shapes.Comb(),
        ["spiral"] = Shapes.Spiral(),
        ["collinear"] = Shapes.SquareWithCollinearPoints,
        ["far from origin"] = Shapes.L.Select(p => p + new Vector2(5000, -3000)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangles_cover_the_outline_counter_clockwise(string name, bool clockwise)
    {
        Vector2[] outline = clockwise ? Shapes.Reversed(s_outlines[name]) : s_outlines[name];
        int[] tris = Triangulator.Triangulate(outline);

        Assert.Equal(0, tris.Length % 3);
        float sum = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            float a = Shapes.TriangleArea(outline[tris[t]], outline[tris[t + 1]], outline[tris[t + 2]]);
            // Strictly above zero: slivers without area are refused too, even for the outline with
            // collinear and doubled points.
            Assert.True(a > 0, $"triangle {t / 3} is not counter-clockwise ({a})");
            sum += a;
        }
        // With each triangle positive, a sum that matches the outline's area within 0.01 % leaves
        // little room for gaps or overlaps.
        float expected = Polygon2D.Area(outline);
        Assert.InRange(sum, expected * 0.9999f, expected * 1.0001f);
    }

    [Fact]
    public void Unusable_outlines_give_no_triangles()
    {
        // In order: no points, too few, all on one line, all the same, a NaN and an infinity.
        Vector2[][] cases =
        [
            [],
            [new(0, 0), new(1, 0)],
            [new(0, 0), new(1, 0), new(2, 0), new(3, 0)],
            [new(1, 1), new(1, 1), new(1, 1)],
            [new(0, 0), new(float.NaN, 0), new(1, 1)],
            [new(0, 0), new(float.PositiveInfinity, 0), new(1, 1)],
        ];
        foreach (var c in cases) Assert.Empty(Triangulator.Triangulate(c));
    }

    [Fact]
    public void Self_crossing_outline_does_not_throw()
    {
        // The two halves of the bowtie cancel to a signed area of 0. How many triangles come out
        // is left open; the indices just have to be valid.
        Vector2[] bowtie = [new(0, 0), new(2, 2), new(2, 0), new(0, 2)];
        int[] tris = Triangulator.Triangulate(bowtie);
        Assert.All(tris, i => Assert.InRange(i, 0, 3));
    }
}

public class Polygon2DTests
{
    [Fact]
    public void Measures_follow_the_winding()
    {
        // 3 × 3 less the 1 × 2 slot is 7.
        Assert.Equal(7f, Polygon2D.SignedArea(Shapes.U));
        Assert.Equal(-7f, Polygon2D.SignedArea(Shapes.Reversed(Shapes.U)));
        Assert.Equal(Winding.CounterClockwise, Polygon2D.GetWinding(Shapes.L));
        Assert.Equal(Winding.Clockwise, Polygon2D.GetWinding(Shapes.Reversed(Shapes.L)));
        Assert.Equal(Winding.Degenerate, Polygon2D.GetWinding([new(0, 0), new(1, 1), new(2, 2)]));

        // L = 1×4 column plus 3×1 foot: centroid is their area-weighted mean.
        Vector2 c = Polygon2D.Centroid(Shapes.Reversed(Shapes.L));
        // Both sums are 9.5 / 7, about 1.357. The outline is passed clockwise, so this also shows
        // that a negative area does not flip the centre's sign.
        Assert.Equal((4 * 0.5f + 3 * 2.5f) / 7, c.X, 4);
        Assert.Equal((4 * 2f + 3 * 0.5f) / 7, c.Y, 4);

        Assert.Equal((new Vector2(0, 0), new Vector2(3, 3)), Polygon2D.Bounds(Shapes.U));
    }

    [Fact]
    public void Point_tests_leave_out_notches_and_holes()
    {
        Assert.True(Polygon2D.ContainsPoint(Shapes.L, new Vector2(0.5f, 3)));
        Assert.False(Polygon2D.ContainsPoint(Shapes.L, new Vector2(3, 3)));
        Assert.False(Polygon2D.ContainsPoint(Shapes.U, new Vector2(1.5f, 2)));

        // Both squares run the same way, so the inner one is a hole by the even-odd count and not
        // by its winding: (2, 2) lies in both, (0.5, 0.5) in one.
        IReadOnlyList<Vector2>[] ring = [Shapes.Square(4), Shapes.Square(2, 1, 1)];
        Assert.True(Polygon2D.ContainsPoint(ring, new Vector2(0.5f, 0.5f)));
        Assert.False(Polygon2D.ContainsPoint(ring, new Vector2(2, 2)));
    }

    [Fact]
    public void Simple_check_catches_crossings_touches_and_fold_backs()
    {
        Assert.True(Polygon2D.IsSimple(Shapes.Spiral()));
        Assert.True(Polygon2D.IsSimple(Shapes.Reversed(Shapes.Comb())));
        Assert.False(Polygon2D.IsSimple([new(0, 0), new(2, 2), new(2, 0), new(0, 2)]));
        // A spike down to (1, 0.5) and back folds onto itself; a doubled corner is a zero-length edge.
        Assert.False(Polygon2D.IsSimple([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 0.5f), new(1, 1), new(0, 1)]));
        Assert.False(Polygon2D.IsSimple([new(0, 0), new(1, 0), new(1, 1), new(1, 1), new(0, 1)]));
        Assert.False(Polygon2D.IsSimple([new(0, 0), new(float.NaN, 0), new(1, 1)]));
    }

    [Fact]
    public void Cleanup_removes_duplicates_collinear_points_and_spikes()
    {
        var clean = Polygon2D.Cleanup(Shapes.SquareWithCollinearPoints);
        Assert.Equal([new(0, 0), new(2, 0), new(2, 2), new(0, 2)], clean);

        // A spike out to (5, 1) and back along the same line, and a point 1e-6 off an edge.
        Vector2[] spiky = [new(0, 0), new(2, 0), new(2, 1), new(5, 1), new(2, 1), new(2, 2), new(1, 2.000001f), new(0, 2)];
        // The spike's tip goes first in effect, then the two copies of (2, 1) lie on a straight
        // edge and go as well; the point 1e-6 off the top counts as collinear.
        Assert.Equal([new(0, 0), new(2, 0), new(2, 2), new(0, 2)], Polygon2D.Cleanup(spiky));

        Assert.Empty(Polygon2D.Cleanup([new(0, 0), new(1, 1), new(2, 2)]));
        Assert.Empty(Polygon2D.Cleanup([new(0, 0), new(float.NaN, 1), new(2, 2)]));
    }
}
