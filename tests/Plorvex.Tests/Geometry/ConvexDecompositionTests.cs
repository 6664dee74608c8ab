/*
 * Checks the convex splitter, the tessellator and the one-piece shortcut against outlines whose
 * filled area is known. The regions in s_regions run through two theories, once per winding, and
 * each result must match both in summed area and at a grid of sample points. The area alone would
 * miss an overlap that makes up for a gap, which is why the points are tested too. The remaining
 * tests cover what the table can't: vertex limits, unusable input, welded corners and exact
 * agreement between ConvexPiece and Decompose.
 */
using System.Numerics;
using Plorvex.Engine.Geometry;

namespace Plorvex.Tests.Geometry;

public class ConvexDecompositionTests
{
    // Contours and the area they enclose under the even-odd rule.
    static readonly Dictionary<string, (IReadOnlyList<Vector2>[] Contours, float Area)> s_regions = new()
    {
        ["hexagon"] = ([Shapes.Hexagon], 6 * MathF.Sqrt(3)),
        ["L"] = ([Shapes.L], 7),
        ["U"] = ([Shapes.U], 7),
        ["star"] = ([Shapes.Star], Polygon2D.Area(Shapes.Star)),
        ["comb"] = ([Shapes.Comb()], Polygon2D.Area(Shapes.Comb())),
        ["spiral"] = ([Shapes.Spiral()], Polygon2D.Area(Shapes.Spiral())),
        ["collinear"] = ([Shapes.SquareWithCollinearPoints], 4),
        ["ring"] = ([Shapes.Square(4), Shapes.Square(2, 1, 1)], 12),
        ["ring, hole same winding"] = ([Shapes.Square(4), Shapes.Reversed(Shapes.Square(2, 1, 1))], 12),
        ["island in a ring"] = ([Shapes.Square(6), Shapes.Square(4, 1, 1), Shapes.Square(2, 2, 2)], 24),
        ["two islands"] = ([Shapes.L, Shapes.Square(1, 10, 10)], 8),
        ["hole touching the outline"] = ([Shapes.Square(4), new Vector2[] { new(0, 2), new(2, 3), new(2, 1) }], 14),
        ["two holes touching each other"] = ([Shapes.Square(6), Shapes.Square(2, 1, 1), Shapes.Square(2, 3, 3)], 28),
    };

    /// <summary>
    /// Lists every region name twice, as drawn and reversed, so neither theory can pass by relying
    /// on one winding. A new entry in s_regions is picked up here without further changes.
    /// </summary>
    public static TheoryData<string, bool> Regions()
    {
        var data = new TheoryData<string, bool>();
        foreach (string name in s_regions.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    /// <summary>
    /// Reverses each contour when asked, so the outline and its holes change winding together and
    /// their relation to each other stays the same.
    /// </summary>
    static IReadOnlyList<Vector2>[] region(string name, bool reversed)
        => s_regions[name].Contours.Select(c => reversed ? Shapes.Reversed(c.ToArray()) : c).ToArray();

    /// <summary>
    /// Measures to the nearest point of any edge, closing each contour from its last point back to
    /// its first. For the edge (0, 0) to (4, 0) and p = (5, 1), t clamps from 1.25 to 1, which
    /// gives the distance to the end point, about 1.41, and not the 1 to the infinite line.
    /// </summary>
    static float distanceToOutline(IReadOnlyList<Vector2>[] contours, Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var c in contours)
            for (int i = 0; i < c.Count; i++)
            {
                Vector2 a = c[i], ab = c[(i + 1) % c.Count] - a;
                // A doubled corner makes an edge of length zero, as (2, 0) does in the collinear
                // square. Dividing by its squared length would give NaN and spoil the minimum, so
                // such an edge counts as its point.
                float t = ab == Vector2.Zero ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            }
        return best;
    }

    /// <summary>
    /// Sample points inside the region lie in exactly one piece, points outside in none. Points within
    /// a few grid steps of the outline are skipped: the pieces' corners are snapped to a 1/1024 grid.
    /// </summary>
    static void assertCoversExactly(IReadOnlyList<Vector2>[] contours, IReadOnlyList<IReadOnlyList<Vector2>> cover)
    {
        var (min, max) = Polygon2D.Bounds(contours.SelectMany(c => c).ToArray());
        // Starts half a unit outside the bounds so that points beyond the outline are tested as
        // well. The uneven offsets and steps keep the samples from lining up with the mostly
        // whole-number edges.
        for (float x = min.X - 0.5f + 0.0137f; x < max.X + 0.5f; x += 0.173f)
        for (float y = min.Y - 0.5f + 0.0291f; y < max.Y + 0.5f; y += 0.161f)
        {
            var p = new Vector2(x, y);
            // 0.005 is about five steps of the 1/1024 grid, so a corner moved by snapping can't
            // change the answer for the points that remain.
            if (distanceToOutline(contours, p) < 0.005f) continue;
            int expected = Polygon2D.ContainsPoint(contours, p) ? 1 : 0;
            int hits = cover.Count(piece => Polygon2D.ContainsPoint(piece, p));
            Assert.True(expected == hits, $"{p} lies in {hits} pieces, expected {expected}");
        }
    }

    [Theory]
    [MemberData(nameof(Regions))]
    public void Pieces_are_convex_and_cover_exactly_the_region(string name, bool reversed)
    {
        var contours = region(name, reversed);
        List<Vector2[]> pieces = ConvexDecomposition.Decompose(contours);

        Assert.NotEmpty(pieces);
        foreach (var piece in pieces)
        {
            // No limit is passed to Decompose, so 8 is the default this holds it to.
            Assert.InRange(piece.Length, 3, 8);
            Assert.True(Shapes.IsConvexCcw(piece), $"not convex: {string.Join(" ", piece)}");
        }
        float expected = s_regions[name].Area;
        // The areas are signed, so a clockwise piece would lower the sum and fail here. The
        // tolerance of 0.1% scales with the region: 0.024 either way for an area of 24.
        Assert.InRange(Shapes.TotalArea(pieces), expected * 0.999f, expected * 1.001f);
        assertCoversExactly(contours, pieces);
    }

    [Theory]
    [MemberData(nameof(Regions))]
    public void Tessellation_covers_exactly_the_region(string name, bool reversed)
    {
        var contours = region(name, reversed);
        var (vertices, indices) = Tessellator.Tessellate(contours);

        Assert.Equal(0, indices.Length % 3);
        var triangles = new List<Vector2[]>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            Vector2[] tri = [vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]]];
            // Strictly positive means that each triangle is counter-clockwise and none has
            // collapsed to a line.
            Assert.True(Shapes.TriangleArea(tri[0], tri[1], tri[2]) > 0);
            triangles.Add(tri);
        }
        float expected = s_regions[name].Area;
        Assert.InRange(Shapes.TotalArea(triangles), expected * 0.999f, expected * 1.001f);
        assertCoversExactly(contours, triangles);
    }

    [Fact]
    public void Notches_and_holes_stay_empty()
    {
        // The last point lies just 0.2 to the right of the inner edge at x = 1, so a piece that
        // cuts slightly across the notch is caught.
        Vector2[] notchL = [new(3, 3), new(2, 2), new(1.2f, 3.9f)];
        Assert.All(notchL, p => Assert.DoesNotContain(ConvexDecomposition.Decompose(Shapes.L), piece => Polygon2D.ContainsPoint(piece, p)));
        Assert.DoesNotContain(ConvexDecomposition.Decompose(Shapes.U), piece => Polygon2D.ContainsPoint(piece, new Vector2(1.5f, 2)));

        var ring = ConvexDecomposition.Decompose([Shapes.Square(4), Shapes.Square(2, 1, 1)]);
        Assert.DoesNotContain(ring, piece => Polygon2D.ContainsPoint(piece, new Vector2(2, 2)));
        Assert.Equal(12f, Shapes.TotalArea(ring), 3);
    }

    [Fact]
    public void Vertex_limit_is_respected()
    {
        Vector2[] circle = Enumerable.Range(0, 64).Select(k => new Vector2(MathF.Cos(k * MathF.Tau / 64), MathF.Sin(k * MathF.Tau / 64)) * 3).ToArray();
        // A limit of 1 can't be met by any polygon. The range below then becomes 3 to 3, so the
        // splitter must treat it as triangles only.
        foreach (int max in new[] { 8, 5, 4, 3, 1 })
        {
            var pieces = ConvexDecomposition.Decompose(circle, max);
            Assert.All(pieces, p => Assert.InRange(p.Length, 3, Math.Max(3, max)));
            Assert.Equal(Polygon2D.Area(circle), Shapes.TotalArea(pieces), 2);
        }
        // A convex octagon stays one piece.
        Vector2[] octagon = Enumerable.Range(0, 8).Select(k => new Vector2(MathF.Cos(k * MathF.Tau / 8), MathF.Sin(k * MathF.Tau / 8))).ToArray();
        Assert.Single(ConvexDecomposition.Decompose(octagon));
    }

    [Fact]
    public void Bad_input_gives_nothing_or_the_even_odd_fill_without_throwing()
    {
        // Each entry is a full set of contours with nothing usable to fill: too few points, points
        // on one line or all the same, coordinates that are not finite or far too large, contours
        // that cancel, or a shape too small.
        IReadOnlyList<Vector2>[][] empty =
        [
            [],
            [[]],
            [[new(0, 0), new(1, 1)]],
            [[new(0, 0), new(1, 1), new(2, 2), new(3, 3)]],
            [[new(1, 1), new(1, 1), new(1, 1), new(1, 1)]],
            [[new(0, 0), new(float.NaN, 0), new(1, 1)]],
            [[new(0, 0), new(1e30f, 0), new(1e30f, 1e30f)]],
            [[new(0, 0), new(float.NegativeInfinity, 0), new(1, 1)]],
            [Shapes.Square(4), Shapes.Square(4)], // even-odd: cancels out
            [[new(0, 0), new(0.001f, 0), new(0.001f, 0.001f)]], // below the physics minimum
        ];
        foreach (var c in empty)
        {
            Assert.Empty(ConvexDecomposition.Decompose(c));
        }
        Assert.Empty(ConvexDecomposition.Decompose((IReadOnlyList<IReadOnlyList<Vector2>>)null!));
        // A null contour and a square of size zero have to be skipped one by one, without failing
        // the whole call.
        Assert.Empty(ConvexDecomposition.Decompose([null!, Shapes.Square(0)]));

        // A bow tie fills its two triangles.
        var bowtie = ConvexDecomposition.Decompose([new Vector2[] { new(0, 0), new(2, 2), new(2, 0), new(0, 2) }]);
        // The outline crosses itself at (1, 1), and its halves wind in opposite directions, so its
        // plain signed area is 0. Filled by the even-odd rule, each half counts 1, which makes 2.
        Assert.Equal(2f, Shapes.TotalArea(bowtie), 3);
        Assert.All(bowtie, p => Assert.True(Shapes.IsConvexCcw(p)));

        // A good contour next to a broken one is kept.
        var mixed = ConvexDecomposition.Decompose([Shapes.Square(2), new Vector2[] { new(0, 0), new(float.NaN, 1), new(1, 1) }]);
        Assert.Equal(4f, Shapes.TotalArea(mixed), 3);
    }

    [Fact]
    public void Corners_closer_than_the_physics_slop_are_welded()
    {
        // Square with a bump whose edges are 0.001 long, and a doubled corner 0.0005 apart.
        Vector2[] outline = [new(0, 0), new(1, 0), new(1, 0.5f), new(1.001f, 0.5f), new(1.001f, 0.501f), new(1, 0.501f), new(1, 1), new(0.0005f, 1), new(0, 1)];
        var pieces = ConvexDecomposition.Decompose(outline);
        foreach (var piece in pieces)
            for (int i = 0; i < piece.Length; i++)
                Assert.True(Vector2.Distance(piece[i], piece[(i + 1) % piece.Length]) >= ConvexDecomposition.MinEdgeLength);
        // The bump adds only a millionth to the area, so welding must leave the unit square
        // practically unchanged.
        Assert.Equal(1f, Shapes.TotalArea(pieces), 2);
    }

    [Theory]
    [InlineData(1.25f, 2.55f, 0f, false)]   // the shortest segment piece of a stroke
    [InlineData(3.3337f, 2.55f, 0f, true)]
    [InlineData(0.8f, 0.3f, 0.123456f, false)]   // off-centre corners that fall between grid points
    [InlineData(17.0001f, 2.65f, -3.3f, true)]
    public void The_piece_of_a_convex_outline_comes_out_as_the_splitter_makes_it(float width, float height, float shift, bool reversed)
    {
        float w = width / 2, h = height / 2;
        // Runs clockwise from the top left. Both windings are tried because ConvexPiece has to
        // return counter-clockwise corners either way.
        Vector2[] outline = [new(-w + shift, h), new(w + shift, h), new(w + shift, -h), new(-w + shift, -h)];
        if (reversed) outline = Shapes.Reversed(outline);
        // The caller supplies the array that ConvexPiece fills, one slot for each of the four
        // corners.
        var piece = new Vector2[4];
        ConvexDecomposition.ConvexPiece(outline, piece);
        Vector2[] split = Assert.Single(ConvexDecomposition.Decompose(outline));
        Assert.True(Shapes.IsConvexCcw(piece));
        // The two may start at different corners, so both are sorted first. The comparison has no
        // tolerance: both routes must snap each corner to the very same coordinates.
        Assert.Equal(split.OrderBy(p => p.X).ThenBy(p => p.Y), piece.OrderBy(p => p.X).ThenBy(p => p.Y));
    }
}
