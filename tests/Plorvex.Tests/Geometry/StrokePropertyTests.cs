/*
 * Feeds generated input through the geometry chain and checks rules that must hold whatever the
 * shape is. One class makes strokes, outlines them, splits the outline into convex pieces and a
 * mesh, and loads the pieces into an Aether world; the other skips the outline step and passes raw
 * contours straight to the decomposition. Both compare areas against one computed by Clipper, and
 * both use a generator with a fixed start, so a failing case number comes back on the next run.
 * The second class borrows the case count from the first.
 */
using System.Numerics;
using Clipper2Lib;
using CsCheck;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Plorvex.Draw;
using Plorvex.Engine.Geometry;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Plorvex.Tests.Geometry;

/// <summary>
/// Random strokes of every kind a player can produce, from stroke points to physics fixtures:
/// nothing throws, the pieces keep the outline's area, and the physics engine takes every piece.
/// </summary>
public class StrokePropertyTests
{
    static readonly Gen<Vector2> s_unit = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y) => new Vector2(x, y));

    /// <summary>
    /// Sums the steps into a path. The first point stays at the array's default (0, 0), so n steps
    /// give n + 1 points.
    /// </summary>
    static Vector2[] walk(Vector2[] steps, float scale)
    {
        var pts = new Vector2[steps.Length + 1];
        for (int i = 0; i < steps.Length; i++) pts[i + 1] = pts[i] + steps[i] * scale;
        return pts;
    }

    static readonly Gen<Vector2[]> s_randomWalk = Gen.Select(s_unit.Array[1, 120], Gen.Float[0.05f, 1.5f], walk);

    static readonly Gen<Vector2[]> s_scribble =
        Gen.Select(s_unit.Array[2, 150], Gen.Float[0.5f, 4f], (pts, size) => pts.Select(p => p * size).ToArray());

    /// <summary>
    /// Between 0.7 and 2.5 turns, so some loops stay open and others run over themselves. The noise
    /// array has 90 entries because n can reach 90 and noise[k] is read for each k below n.
    /// </summary>
    static readonly Gen<Vector2[]> s_loop = Gen.Select(Gen.Int[6, 90], Gen.Float[0.5f, 6f], Gen.Float[0.7f, 2.5f], Gen.Float[0f, 0.4f], s_unit.Array[90],
        (n, radius, turns, wobble, noise) => Enumerable.Range(0, n)
            .Select(k => new Vector2(MathF.Cos(k * turns * MathF.Tau / n), MathF.Sin(k * turns * MathF.Tau / n)) * radius + noise[k] * wobble)
            .ToArray());

    /// <summary>
    /// Goes out and comes back over the same points, shifted by at most 0.05 on each axis: long
    /// overlaps with nearly parallel edges, and exact ones when the offset is 0.
    /// </summary>
    static readonly Gen<Vector2[]> s_doubleBack = Gen.Select(s_unit.Array[1, 30], Gen.Float[0.1f, 2f], Gen.Float[0f, 0.05f],
        (steps, scale, offset) =>
        {
            Vector2[] there = walk(steps, scale);
            return there.Concat(there.Reverse().Select(p => p + new Vector2(offset, -offset))).ToArray();
        });

    /// <summary>
    /// One to five copies of the same point, so the segments between them have no length and no
    /// direction.
    /// </summary>
    static readonly Gen<Vector2[]> s_dot = Gen.Select(Gen.Int[1, 5], s_unit, (n, p) => Enumerable.Repeat(p * 3, n).ToArray());

    /// <summary>
    /// Steps of at most 0.02 on each axis, often below the outline grid's 1/256 (about 0.0039), so
    /// neighbouring points can fall into the same grid cell.
    /// </summary>
    static readonly Gen<Vector2[]> s_closePoints = Gen.Select(s_unit.Array[2, 60], Gen.Float[0.0001f, 0.02f], walk);

    internal static readonly Gen<(Vector2[] Points, float Radius)> s_stroke = Gen.Select(
        Gen.OneOf(s_randomWalk, s_scribble, s_loop, s_doubleBack, s_dot, s_closePoints),
        Gen.OneOf(Gen.Const(1.275f), Gen.Float[0.1f, 2f]),
        // Relative to the stroke's first point, as the drawing code passes them.
        (pts, r) => (pts.Select(p => p - pts[0]).ToArray(), r));

    /// <summary>Case count; PLORVEX_GEOMETRY_CASES raises it for a longer soak run.</summary>
    internal static int Cases(int normal)
        => int.TryParse(Environment.GetEnvironmentVariable("PLORVEX_GEOMETRY_CASES"), out int n) && n > normal ? n : normal;

    [Fact]
    public void Random_strokes_become_valid_physics_pieces()
    {
        // Fixed constants make the strokes the same on each run. A raised case count first repeats
        // the normal cases and then goes on from there.
        var pcg = new PCG(7, 20240611);
        for (int i = 0; i < Cases(1000); i++)
        {
            var (points, radius) = s_stroke.Generate(pcg, null, out _);
            try
            {
                checkStroke(points, radius);
            }
            catch (Exception e)
            {
                // Writes the points as C# constructor calls. The R format reads back to the same
                // float, so the stroke can be pasted into a test of its own and fail in the same
                // way.
                string pts = string.Join(", ", points.Select(p => $"new({p.X:R}f, {p.Y:R}f)"));
                throw new Exception($"stroke {i}, radius {radius:R}: [{pts}]\n{e.Message}", e);
            }
        }
    }

    static void checkStroke(Vector2[] points, float radius)
    {
        Paths64 outline = StrokeOutline.Build(points, radius);
        double unionArea = Clipper.Area(outline) / (256.0 * 256.0);
        Assert.True(unionArea > 0, "the outline has no area");

        List<Vector2[]> contours = StrokeOutline.ToWorld(outline);
        List<Vector2[]> pieces = ConvexDecomposition.Decompose(contours);
        // Signed areas are summed, so a clockwise piece would count against the total and not hide
        // in it. The allowance below is 0.2 % plus 0.002: 0.022 for an outline of area 10.
        double piecesArea = pieces.Sum(p => (double)Polygon2D.SignedArea(p));
        Assert.True(Math.Abs(piecesArea - unionArea) <= 0.002 * unionArea + 0.002,
            $"pieces cover {piecesArea}, the outline {unionArea}");

        var (vertices, indices) = Tessellator.Tessellate(contours);
        // The combined call must agree with the two separate ones, index for index in the mesh and
        // in the number of pieces.
        var combined = ConvexDecomposition.DecomposeWithMesh(contours);
        Assert.Equal(indices, combined.Indices);
        Assert.Equal(pieces.Count, combined.Pieces.Count);
        double meshArea = 0;
        for (int t = 0; t < indices.Length; t += 3)
            meshArea += Shapes.TriangleArea(vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]]);
        // Clipper rounds intersections to its grid, so an outline can carry micro loops that its signed
        // area and the even-odd fill count differently: allow for those.
        Assert.True(Math.Abs(meshArea - unionArea) <= 0.002 * unionArea + 0.002, $"mesh covers {meshArea}, the outline {unionArea}");

        var world = new World(new AVector2(0, -9.8f));
        Body body = world.CreateBody(AVector2.Zero, 0, BodyType.Dynamic);
        foreach (Vector2[] piece in pieces)
        {
            Assert.InRange(piece.Length, 3, 8);
            Assert.True(Shapes.IsConvexCcw(piece), "piece is not convex");
            Fixture fixture = body.CreatePolygon(new Vertices(piece.Select(p => new AVector2(p.X, p.Y))), 1f);
            var shape = (PolygonShape)fixture.Shape;
            // The engine wraps every polygon in its convex hull: losing a corner means it was not convex.
            Assert.Equal(piece.Length, shape.Vertices.Count);
            Assert.True(shape.MassData.Mass > 0 && float.IsFinite(shape.MassData.Mass), $"mass {shape.MassData.Mass}");
            Assert.True(shape.MassData.Inertia > 0 && float.IsFinite(shape.MassData.Inertia));
            Assert.All(shape.Normals, n => Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y)));
        }
        Assert.True(body.Mass > 0 && float.IsFinite(body.Mass));
        // A single step is enough to run the solver once; a NaN in mass or inertia would spread to
        // the position.
        world.Step(0.02f);
        Assert.True(float.IsFinite(body.Position.X) && float.IsFinite(body.Position.Y));
    }
}

/// <summary>Arbitrary, often self-crossing contours with the odd broken point.</summary>
public class ArbitraryContourPropertyTests
{
    /// <summary>
    /// The weights make about one point in 81 broken, so most contours of 3 to 40 points stay whole
    /// while some carry a NaN, an infinity or a huge value.
    /// </summary>
    static readonly Gen<Vector2> s_point = Gen.Frequency(
        (40, Gen.Select(Gen.Float[-5f, 5f], Gen.Float[-5f, 5f], (x, y) => new Vector2(x, y))),
        // Points on a coarse grid make duplicates, collinear runs and touching edges likely.
        (40, Gen.Select(Gen.Int[-4, 4], Gen.Int[-4, 4], (x, y) => new Vector2(x, y))),
        (1, Gen.OneOf(Gen.Const(new Vector2(float.NaN, 0)), Gen.Const(new Vector2(1e20f, 1)), Gen.Const(new Vector2(float.NegativeInfinity, 2)))));

    static readonly Gen<Vector2[][]> s_contours = s_point.Array[3, 40].Array[1, 4];

    /// <summary>
    /// The reference area, found without the code under test: Clipper unites the contours on a grid
    /// of 1/1024 unit with the even-odd rule, so a spot covered twice counts as empty.
    /// </summary>
    static double evenOddArea(Vector2[][] contours)
    {
        var paths = new Paths64();
        foreach (var c in contours)
        {
            // Written as a negated "within range" because comparisons with NaN are false: the
            // negation then catches NaN as well as large values. One such point drops its whole
            // contour, and the decomposition is expected to do the same.
            if (c.Any(p => !(MathF.Abs(p.X) <= 10000 && MathF.Abs(p.Y) <= 10000))) continue;
            paths.Add(new Path64(c.Select(p => new Point64(Math.Round(p.X * 1024.0), Math.Round(p.Y * 1024.0)))));
        }
        return Clipper.Area(Clipper.Union(paths, FillRule.EvenOdd)) / (1024.0 * 1024.0);
    }

    [Fact]
    public void Arbitrary_contours_give_convex_pieces_and_a_mesh_of_their_even_odd_area()
    {
        var pcg = new PCG(11, 977);
        for (int i = 0; i < StrokePropertyTests.Cases(500); i++)
        {
            Vector2[][] contours = s_contours.Generate(pcg, null, out _);
            double expected = evenOddArea(contours);
            var (vertices, indices, pieces) = ConvexDecomposition.DecomposeWithMesh(contours);

            double meshArea = 0;
            for (int t = 0; t < indices.Length; t += 3)
                meshArea += Shapes.TriangleArea(vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]]);
            double piecesArea = pieces.Sum(p => (double)Polygon2D.SignedArea(p));
            string where = $"case {i}: {string.Join(" | ", contours.Select(c => string.Join(" ", c)))}";
            // Clipper's output may cross itself by a grid step, which the two area counts see differently.
            Assert.True(Math.Abs(meshArea - expected) <= 1e-4 * expected + 0.002, $"{where}\nmesh {meshArea}, region {expected}");
            // The pieces get a wider relative allowance than the mesh: 0.2 % against 0.01 %.
            Assert.True(Math.Abs(piecesArea - expected) <= 0.002 * expected + 0.002, $"{where}\npieces {piecesArea}, region {expected}");
            Assert.All(pieces, p => Assert.True(p.Length is >= 3 and <= 8 && Shapes.IsConvexCcw(p), where));

            // The single-outline triangulator must survive the same input.
            foreach (var c in contours)
                Assert.All(Triangulator.Triangulate(c), k => Assert.InRange(k, 0, c.Length - 1));
        }
    }
}
