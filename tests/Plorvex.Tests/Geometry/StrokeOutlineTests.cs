/*
 * Checks how a stroke of points becomes an outline on an integer grid of 1/256 unit. BuildPieces
 * gives the raw quads and round caps, Build unites them, and ToWorld turns the result back into
 * float contours that Polygon2D, Tessellator and ConvexDecomposition read. The expected counts and
 * areas come from plain geometry, so a change to the cap steps, the piece order or the rounding
 * shows up here. The tests share no state beyond the radius constant.
 */
using System.Numerics;
using Clipper2Lib;
using Plorvex.Draw;
using Plorvex.Engine.Geometry;
using Plorvex.Level;

namespace Plorvex.Tests.Geometry;

public class StrokeOutlineTests
{
    const float R = 1.275f;

    /// <summary>
    /// Clipper measures in grid cells of 1/256 by 1/256, so dividing by 65536 gives square units.
    /// The sign is kept: holes subtract from the outline around them.
    /// </summary>
    static double worldArea(Paths64 paths) => Clipper.Area(paths) / (256.0 * 256.0);

    [Fact]
    public void One_point_is_a_fine_circle()
    {
        Vector2[] stroke = [Vector2.Zero];
        Paths64 pieces = StrokeOutline.BuildPieces(stroke, R);
        Path64 cap = Assert.Single(pieces);
        Assert.Equal(73, cap.Count);
        Assert.Equal(cap[0], cap[72]);
        // R × 256 is 326.4, which the cast cuts to 326.
        Assert.Equal(new Point64(0, (long)(R * 256)), cap[0]); // starts at the top

        Paths64 outline = StrokeOutline.Build(stroke, R);
        Path64 circle = Assert.Single(outline);
        Assert.Equal(72, circle.Count); // the union drops the closing duplicate
        // A 72-gon of radius r, a little smaller for truncating toward zero on the grid.
        double polygonArea = 36 * R * R * Math.Sin(5 * Math.PI / 180);
        Assert.InRange(worldArea(outline), polygonArea * 0.99, polygonArea);
    }

    [Fact]
    public void Two_points_make_one_capsule()
    {
        Vector2[] stroke = [Vector2.Zero, new(3, 0)];
        Paths64 pieces = StrokeOutline.BuildPieces(stroke, R);
        Assert.Equal([4, 15, 15], pieces.Select(p => p.Count));
        // Clipper's area is positive for counter-clockwise paths with y up, hence the negative
        // sign here.
        Assert.All(pieces, p => Assert.True(Clipper.Area(p) < 0, "pieces run clockwise"));

        Path64 capsule = Assert.Single(StrokeOutline.Build(stroke, R));
        // Rectangle 3 × 2r plus two half-circles (coarse caps lose a little area).
        double expected = 3 * 2 * R + Math.PI * R * R;
        // 7.65 for the rectangle plus 5.11 for the half-circles is about 12.76, so the result must
        // lie between 12.37 and 12.76.
        Assert.InRange(Clipper.Area(capsule) / 65536, expected * 0.97, expected);
        var (min, max) = Polygon2D.Bounds(StrokeOutline.ToWorld([capsule])[0]);
        // Coarse caps have a corner at the top but none exactly at the far left or right.
        Assert.InRange(min.X, -R, -R * 0.98f);
        Assert.InRange(max.X, 3 + R * 0.98f, 3 + R);
        Assert.Equal(R, max.Y, 2);
    }

    [Fact]
    public void A_closed_loop_leaves_a_hole()
    {
        // 41 points in 40 steps: the last lands on the first at (0, 0). The ring runs round (-5,
        // 0) at radius 5, so with a half-width of 1.275 the hole keeps a radius of about 3.7.
        var stroke = Enumerable.Range(0, 41).Select(k => new Vector2(MathF.Cos(k * MathF.Tau / 40) - 1, MathF.Sin(k * MathF.Tau / 40)) * 5).ToArray();
        Paths64 outline = StrokeOutline.Build(stroke, R);

        Assert.Equal(2, outline.Count);
        Assert.Single(outline, p => Clipper.IsPositive(p));
        Assert.Single(outline, p => !Clipper.IsPositive(p));

        var contours = StrokeOutline.ToWorld(outline);
        var centre = new Vector2(-5, 0);
        Assert.False(Polygon2D.ContainsPoint(contours, centre));
        Assert.True(Polygon2D.ContainsPoint(contours, new Vector2(0, 0)));

        // The hole must also survive both users of the contours: no triangle and no convex piece
        // may lie over the centre.
        var (vertices, indices) = Tessellator.Tessellate(contours);
        for (int t = 0; t < indices.Length; t += 3)
            Assert.False(Polygon2D.ContainsPoint([vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]]], centre));
        Assert.DoesNotContain(ConvexDecomposition.Decompose(contours), piece => Polygon2D.ContainsPoint(piece, centre));
    }

    [Fact]
    public void Sharp_corner_gets_a_cap_and_a_gentle_turn_shares_the_quad_edge()
    {
        Paths64 corner = StrokeOutline.BuildPieces([Vector2.Zero, new(3, 0), new(3, 3)], R);
        Assert.Equal([4, 15, 4, 15, 15], corner.Select(p => p.Count)); // quad, start cap, quad, corner cap, end cap
        Assert.Single(StrokeOutline.Build([Vector2.Zero, new(3, 0), new(3, 3)], R));

        Vector2 bend = new(3, 0);
        // The second leg turns off by 20 degrees, against 90 in the corner above; the two lie on
        // either side of the limit for adding a cap.
        Vector2 end = bend + new Vector2(MathF.Cos(20 * MathF.PI / 180), MathF.Sin(20 * MathF.PI / 180)) * 3;
        Paths64 gentle = StrokeOutline.BuildPieces([Vector2.Zero, bend, end], R);
        Assert.Equal([4, 15, 4, 15], gentle.Select(p => p.Count)); // no cap at the bend
        Path64 first = gentle[0], second = gentle[2];
        // Without a cap the quads must meet exactly: corners 1 and 2 of the first are corners 0
        // and 3 of the second, or a wedge would stay open at the bend.
        Assert.Equal(first[1], second[0]);
        Assert.Equal(first[2], second[3]);
        Assert.Single(StrokeOutline.Build([Vector2.Zero, bend, end], R));
    }

    [Fact]
    public void Unusable_input_gives_an_empty_set()
    {
        Assert.Empty(StrokeOutline.Build([], R));
        Assert.Empty(StrokeOutline.Build(null!, R));
        Assert.Empty(StrokeOutline.Build([Vector2.Zero], 0));
        Assert.Empty(StrokeOutline.Build([Vector2.Zero], float.NaN));
        Assert.Empty(StrokeOutline.Build([new(float.NaN, 0), new(float.PositiveInfinity, 1)], R));
        // Broken points are skipped, the rest still makes a shape.
        Assert.Single(StrokeOutline.Build([Vector2.Zero, new(float.NaN, 0), new(2, 0)], R));
    }

    [Fact]
    public void Grid_conversion_truncates_toward_zero_and_divides_back()
    {
        // 1.5 × 256 + 0.5 is 384.5 and goes to 384; the negative goes to -384, where rounding down
        // would give -385.
        Assert.Equal(new Point64(384, -384), StrokeOutline.ToClipper(new Vector2(1.5f + 0.5f / 256, -1.5f - 0.5f / 256)));
        Assert.Equal(new Vector2(1.5f, -0.25f), StrokeOutline.ToWorld([[new Point64(384, -64)]])[0][0]);
    }

    [Fact]
    public void Piece_outlines_and_placement()
    {
        // Twelve steps of 30 degrees plus the repeated start, running clockwise from the bottom.
        Vector2[] joint = StrokeOutline.JointPieceOutline(2);
        Assert.Equal(13, joint.Length);
        (int Index, Vector2 Expected)[] marks = [(0, new(0, -2)), (3, new(-2, 0)), (6, new(0, 2)), (9, new(2, 0)), (12, new(0, -2))];
        foreach (var (i, p) in marks)
            Assert.True(Vector2.Distance(p, joint[i]) < 1e-5f, $"{i}: {joint[i]}");

        Assert.Equal([new(-2, 0.5f), new(2, 0.5f), new(2, -0.5f), new(-2, -0.5f)], StrokeOutline.SegmentPieceOutline(4, 1));

        var (length, angle, mid) = StrokeOutline.SegmentPlacement(new Vector2(3, 4), Vector2.Zero);
        // The points are 5 apart and the piece is 5.5 long. The angle is that of the direction
        // from the second point to the first, about 53.13 degrees.
        Assert.Equal(5.5f, length, 5);
        Assert.Equal(MathF.Atan2(4, 3) * 180 / MathF.PI, angle, 4);
        Assert.Equal(new Vector2(1.5f, 2), mid);
    }

    [Fact]
    public void Rotate_turns_counter_clockwise_in_degrees()
    {
        (Vector2 V, float Degrees, Vector2 Expected)[] cases =
        [
            (new(1, 0), 90, new(0, 1)),
            (new(1, 0), -90, new(0, -1)),
            (new(0, -1), 180, new(0, 1)),
            (new(2, 0), 45, new(MathF.Sqrt(2), MathF.Sqrt(2))),
            (new(1, 2), 360, new(1, 2)),
        ];
        foreach (var (v, d, e) in cases)
            Assert.True(Vector2.Distance(e, v.Rotate(d)) < 1e-5f, $"{v} by {d}: {v.Rotate(d)}");
    }
}
