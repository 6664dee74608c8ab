using System.Drawing;
using System.Numerics;
using Clipper2Lib;
using CsCheck;
using NetTopologySuite.Geometries;
using NetTopologySuite.Triangulate;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Tests.Level;

// PolyShatter keeps its patterns, clipper and random generator in static state, which scene tests
// that shatter objects use too: run with them, one at a time.
public class ShatterTests
{
    const int Seed = 1234;

    public ShatterTests()
    {
        Log.FileEnabled = false;
        PolyShatter.Init(Seed);
    }

    // ---- fixtures ------------------------------------------------------------------------------

    static readonly Vector2[] s_box = [new(-2.5f, -1.5f), new(2.5f, -1.5f), new(2.5f, 1.5f), new(-2.5f, 1.5f)];

    // L: a 4 × 4 square missing its upper right 2 × 2 quarter.
    static readonly Vector2[] s_lShape = [new(-2, -2), new(2, -2), new(2, 0), new(0, 0), new(0, 2), new(-2, 2)];

    // U: 6 wide, 4 high, with a 2 × 3 notch from the top.
    static readonly Vector2[] s_uShape = [new(-3, -2), new(3, -2), new(3, 2), new(1, 2), new(1, -1), new(-1, -1), new(-1, 2), new(-3, 2)];

    // Clockwise triangle: outlines may come in either winding.
    static readonly Vector2[] s_triangleCw = [new(0, 1), new(1, -1), new(-1, -1)];

    static ShatterSource source(Vector2[] outline, Vector2 position = default, float rotation = 0, Vector2? scale = null) => new()
    {
        Outline = outline,
        LocalToWorld = ShatterSource.Placement(position, rotation, scale ?? Vector2.One),
        Mass = 1,
        CenterOfMass = position,
    };

    static Vector2[] worldOutline(ShatterSource s) => s.Outline.Select(p => Vector2.Transform(p, s.LocalToWorld)).ToArray();

    static double area(IReadOnlyList<Vector2> poly) => Math.Abs(signedArea(poly));

    static double signedArea(IReadOnlyList<Vector2> poly)
    {
        double a = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return a / 2;
    }

    static double perimeter(IReadOnlyList<Vector2> poly)
    {
        double l = 0;
        for (int i = 0; i < poly.Count; i++) l += Vector2.Distance(poly[i], poly[(i + 1) % poly.Count]);
        return l;
    }

    // The fragment back on the integer grid it was cut on.
    static Path64 gridPath(ShatterFragment f) =>
        new(f.Points.Select(p => new Point64(Math.Round((f.Center.X + p.X) * 256.0), Math.Round((f.Center.Y + p.Y) * 256.0))));

    const double Grid2 = 256.0 * 256.0;
    const double SlackScale = 64;

    static bool segmentsCross(Point64 a, Point64 b, Point64 c, Point64 d)
    {
        static long orient(Point64 p, Point64 q, Point64 r) => Math.Sign((q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X));
        static bool onSegment(Point64 p, Point64 q, Point64 r) =>
            Math.Min(p.X, q.X) <= r.X && r.X <= Math.Max(p.X, q.X) && Math.Min(p.Y, q.Y) <= r.Y && r.Y <= Math.Max(p.Y, q.Y);
        long o1 = orient(a, b, c), o2 = orient(a, b, d), o3 = orient(c, d, a), o4 = orient(c, d, b);
        if (o1 != o2 && o3 != o4) return true;
        return (o1 == 0 && onSegment(a, b, c)) || (o2 == 0 && onSegment(a, b, d))
            || (o3 == 0 && onSegment(c, d, a)) || (o4 == 0 && onSegment(c, d, b));
    }

    /// <summary>Every property a fragment set must have, whatever the object and the impact.</summary>
    /// <returns>Area gained (+) or lost (−) against the outline on the grid, in grid steps along its perimeter.</returns>
    static double assertSoundFragments(ShatterSource s, List<ShatterFragment> fragments)
    {
        var world = worldOutline(s);
        var q = PolyShatter.getClipperPolygonFromPoints(world);
        // The filled region and its slack are built on a finer grid, as the shatter clips. On the ×256
        // grid itself the clipper drops a needle of a few grid units² altogether, and the offsetter
        // rounds its corners to whole steps: at a reflex corner behind a needle-sharp spike that can
        // put the inflated edge right on the outline, leaving no slack along the whole edge.
        var region = Clipper.Union(new Paths64 { Clipper.ScalePath(q, SlackScale) }, FillRule.NonZero);
        double objectGridArea = Math.Abs(Clipper.Area(region)) / (SlackScale * SlackScale) / Grid2;
        var slack = Clipper.InflatePaths(region, 1.5 * SlackScale, JoinType.Miter, EndType.Polygon);
        Assert.NotEmpty(fragments);

        // An object below the smallest or thinnest fragment allowed stays whole: its piece is as
        // small or thin as the object itself.
        double objectGridPerimeter = region.Sum(r => perimeter(r.Select(p => new Vector2(p.X, p.Y)).ToList())) / SlackScale / 256;
        bool breakable = objectGridArea >= 0.0004 && 2 * objectGridArea / objectGridPerimeter >= 0.01;

        double total = 0;
        var all = new Paths64();
        foreach (var f in fragments)
        {
            var path = gridPath(f);
            Assert.Equal(f.Points.Length, f.TextureCoords.Length);
            Assert.True(f.Points.Length >= 3);
            Assert.True(signedArea(f.Points) > 0, "fragments run counterclockwise");
            Assert.Equal(area(f.Points), f.Area, 1e-3);
            if (breakable)
            {
                Assert.True(f.Area >= 0.0004, $"degenerate fragment of area {f.Area}");
                Assert.True(2 * f.Area / perimeter(f.Points) >= 0.0099, $"sliver fragment, area {f.Area}");
            }
            Assert.True(Vector2.Distance(PolyShatter.getCenter(f.Points), Vector2.Zero) < 1e-3, "points are relative to their mean");

            // Simple: no repeated point, no two edges meeting except neighbours at their shared end.
            int n = path.Count;
            Assert.Equal(n, path.Distinct().Count());
            for (int i = 0; i < n; i++)
                for (int j = i + 2; j < n; j++)
                {
                    if (i == 0 && j == n - 1) continue;
                    Assert.False(segmentsCross(path[i], path[(i + 1) % n], path[j], path[(j + 1) % n]), "fragment outline crosses itself");
                }

            // Inside the outline (notches stay empty), but for crossing points that the clipper
            // rounds to the grid: those may stand up to a grid step out.
            var finePath = new Paths64 { Clipper.ScalePath(path, SlackScale) };
            double outside = Math.Abs(Clipper.Area(Clipper.Difference(finePath, slack, FillRule.NonZero))) / (SlackScale * SlackScale);
            Assert.True(outside == 0, $"fragment reaches {outside} grid units² outside the outline");

            total += f.Area;
            all.Add(path);
        }

        // Fragments do not overlap: their union is as large as their sum, but for the rounded
        // crossing points along shared edges (under a grid step wide).
        double union = Math.Abs(Clipper.Area(Clipper.Union(all, FillRule.NonZero))) / Grid2;
        double seams = fragments.Sum(f => perimeter(f.Points)) / 256 / 2;
        Assert.True(Math.Abs(union - total) <= seams, $"fragments overlap: union {union}, sum {total}");

        // Conserved against the outline on the grid: crossing points are rounded to the nearest grid
        // point, at most half a step off in x and in y, so the fragments' edge along the outline
        // stays within √½ step of it. On average the wobble cancels (checked over many objects), but
        // an object with only a few crossings can come out a third of a step off all along.
        // Against the real outline the grid itself moves corners by up to a step.
        double outlinePerimeter = perimeter(world);
        double drift = (total - objectGridArea) / (outlinePerimeter / 256);
        Assert.True(Math.Abs(drift) <= Math.Sqrt(0.5), $"fragments cover {total}, the outline on the grid {objectGridArea}");
        double realArea = area(world);
        Assert.True(Math.Abs(total - realArea) <= outlinePerimeter * 1.5 / 256, $"fragments cover {total}, the outline {realArea}");
        return drift;
    }

    public static TheoryData<string, Vector2[], Vector2, float, Vector2> Objects => new()
    {
        { "box", s_box, Vector2.Zero, 0f, Vector2.One },
        { "box off origin", s_box, new(13.3f, -7.1f), 0f, Vector2.One },
        { "box rotated", s_box, new(1, 2), 0.6f, Vector2.One },
        { "box scaled", s_box, new(-4, 3), 0f, new(2, 0.5f) },
        { "L rotated and scaled", s_lShape, new(3, 1), 2.2f, new(1.5f, 1.5f) },
        { "U", s_uShape, new(0.4f, 0.2f), 0f, Vector2.One },
        { "U rotated", s_uShape, new(-6, 5), -1.1f, new(0.7f, 1.3f) },
        { "triangle clockwise", s_triangleCw, new(2, 2), 0.3f, Vector2.One },
        { "small", s_box, new(1, 1), 0f, new(0.06f, 0.1f) },
        { "large", s_uShape, new(40, 10), 0.2f, new(6, 4) },
    };

    // ---- fragments -----------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Objects))]
    public void Plain_shatter_covers_the_object_exactly_with_sound_fragments(string name, Vector2[] outline, Vector2 position, float rotation, Vector2 scale)
    {
        _ = name;
        var s = source(outline, position, rotation, scale);
        assertSoundFragments(s, PolyShatter.Shatter(s));
    }

    [Theory]
    [MemberData(nameof(Objects))]
    public void Impact_shatter_at_the_outline_covers_the_object_exactly_with_sound_fragments(string name, Vector2[] outline, Vector2 position, float rotation, Vector2 scale)
    {
        _ = name;
        var s = source(outline, position, rotation, scale);
        var world = worldOutline(s);
        // Hit each edge in its middle and at a corner, the way contacts report points.
        for (int i = 0; i < world.Length; i++)
        {
            var hit = (world[i] + world[(i + 1) % world.Length]) / 2;
            assertSoundFragments(s, PolyShatter.Shatter(s, hit, new(3, -4), 2, even: false));
        }
        assertSoundFragments(s, PolyShatter.Shatter(s, world[0], Vector2.Zero, 0, even: false));
    }

    [Fact]
    public void Notch_of_a_concave_object_stays_empty()
    {
        var s = source(s_uShape);
        foreach (var even in new[] { true, false })
        {
            var fragments = PolyShatter.Shatter(s, new Vector2(0, -1), Vector2.Zero, 0, even);
            var inNotch = new Point64(0, 1 * 256);
            Assert.All(fragments, f => Assert.Equal(PointInPolygonResult.IsOutside, Clipper.PointInPolygon(inNotch, gridPath(f))));
        }
    }

    [Fact]
    public void Burst_point_off_the_middle_still_breaks_the_whole_object()
    {
        // The object's origin sits at its corner, so a square of the box's larger side centred there
        // would leave three quarters of it uncovered.
        var cornered = new Vector2[] { new(0, 0), new(5, 0), new(5, 3), new(0, 3) };
        var s = source(cornered, new Vector2(2, 2));
        assertSoundFragments(s, PolyShatter.Shatter(s));
        // An impact reported just outside the outline is no different.
        assertSoundFragments(s, PolyShatter.Shatter(s, new Vector2(1.99f, 3.5f), Vector2.Zero, 0, even: false));
    }

    [Fact]
    public void Self_crossing_and_holed_outlines_give_simple_fragments_of_the_filled_region()
    {
        // Bow tie: two triangles meeting at the origin.
        var bowTie = source([new(-2, -1), new(2, 1), new(2, -1), new(-2, 1)]);
        var fragments = PolyShatter.Shatter(bowTie);
        Assert.Equal(4.0, fragments.Sum(f => f.Area), 0.05);
        Assert.All(fragments, f => Assert.True(Clipper.PointInPolygon(new Point64(0, 256 * 0.9), gridPath(f)) == PointInPolygonResult.IsOutside));

        // Square ring drawn as one outline: outer counterclockwise, a bridge, the inner clockwise.
        var ring = source([new(-3, -3), new(3, -3), new(3, 3), new(-3, 3), new(-3, 0), new(-1, 0), new(-1, 1), new(1, 1), new(1, -1), new(-1, -1), new(-1, 0), new(-3, 0)]);
        foreach (var even in new[] { true, false })
        {
            fragments = PolyShatter.Shatter(ring, new Vector2(3, 0.5f), Vector2.Zero, 0, even);
            Assert.Equal(36.0 - 4.0, fragments.Sum(f => f.Area), 0.05);
            Assert.All(fragments, f => Assert.Equal(PointInPolygonResult.IsOutside, Clipper.PointInPolygon(new Point64(0, 0), gridPath(f))));
            Assert.All(fragments, f => Assert.Equal(f.Points.Length, gridPath(f).Distinct().Count()));
        }
    }

    [Fact]
    public void Texture_coordinates_are_the_points_in_the_source_objects_own_frame()
    {
        var s = source(s_lShape, new Vector2(7, -3), 1.3f, new Vector2(2, 0.5f));
        var localOutline = PolyShatter.getClipperPolygonFromPoints(s.Outline.Select(p => p * 1000).ToArray());
        var inflated = Clipper.InflatePaths(new Paths64 { localOutline }, 256 * 1000 / 64.0, JoinType.Miter, EndType.Polygon);
        foreach (var f in PolyShatter.Shatter(s))
            for (int i = 0; i < f.Points.Length; i++)
            {
                var back = Vector2.Transform(f.TextureCoords[i], s.LocalToWorld);
                Assert.True(Vector2.Distance(back, f.Center + f.Points[i]) < 1e-3);
                // Local coordinates of a point of the object lie on or inside the local outline
                // (checked on a fine grid, allowing the 1/256 world rounding).
                var local = f.TextureCoords[i];
                var probe = new Point64(Math.Round(local.X * 1000 * 256), Math.Round(local.Y * 1000 * 256));
                Assert.NotEqual(PointInPolygonResult.IsOutside, Clipper.PointInPolygon(probe, inflated[0]));
            }
    }

    [Fact]
    public void Outline_flag_follows_the_mesh_box_and_outward_direction_points_away_from_the_object()
    {
        var s = source(s_box, new Vector2(5, 5), 0, new Vector2(3, 3));
        var fragments = PolyShatter.Shatter(s, new Vector2(5 - 7.5f, 5), Vector2.Zero, 0, even: false);
        Assert.Contains(fragments, f => f.HasBorder);
        Assert.Contains(fragments, f => !f.HasBorder);
        foreach (var f in fragments)
        {
            var box = PolyShatter.getBounds(f.Points);
            Assert.Equal(box.Width * box.Height > 0.25f, f.HasBorder);
            Assert.Equal(new Vector2(box.Width, box.Height), f.Size);
            Assert.Equal(1, f.OutwardDirection.Length(), 1e-4);
            Assert.True(Vector2.Dot(f.OutwardDirection, f.Center - new Vector2(5, 5)) > 0);
        }
    }

    [Fact]
    public void Impact_near_an_edge_cracks_finely_there_and_leaves_the_far_side_coarse()
    {
        var s = source(s_box, Vector2.Zero, 0, new Vector2(2, 2));   // 10 × 6
        var hit = new Vector2(-5, 0);
        var fragments = PolyShatter.Shatter(s, hit, Vector2.Zero, 0, even: false);
        var near = fragments.Where(f => Vector2.Distance(f.Center, hit) < 1).ToList();
        Assert.True(near.Count >= 3, "fine cracks around the impact");
        var largest = fragments.MaxBy(f => f.Area)!;
        Assert.True(largest.Center.X > 0, "the largest piece is on the far half");
        Assert.True(near.Max(f => f.Area) * 10 < largest.Area);
    }

    [Fact]
    public void Fragment_velocities_follow_the_impact_and_the_source_bodys_motion()
    {
        // Still body, plain variant: nothing moves.
        var s = source(s_box);
        Assert.All(PolyShatter.Shatter(s), f => { Assert.Equal(Vector2.Zero, f.Velocity); Assert.Equal(0, f.AngularVelocity); });

        // Moving without spin: every fragment keeps the body's velocity.
        s.LinearVelocity = new Vector2(1, -2);
        Assert.All(PolyShatter.Shatter(s), f => Assert.True(Vector2.Distance(f.Velocity, s.LinearVelocity) < 1e-5));

        // Spinning counterclockwise about the centre of mass: a piece on the right moves up, on the left down.
        s.LinearVelocity = Vector2.Zero;
        s.AngularVelocity = 2;
        foreach (var f in PolyShatter.Shatter(s))
        {
            var expected = 2 * new Vector2(-f.Center.Y, f.Center.X);
            Assert.True(Vector2.Distance(f.Velocity, expected) < 1e-4);
            Assert.Equal(2, f.AngularVelocity);
        }

        // Impact by an equal mass at (10, 0): thrown back at half speed, turned by at most 15°.
        s.AngularVelocity = 0;
        var fragments = PolyShatter.Shatter(s, new Vector2(-2.5f, 0), new Vector2(10, 0), 1, even: false);
        var angles = new List<double>();
        foreach (var f in fragments)
        {
            Assert.Equal(5, f.Velocity.Length(), 1e-4);
            double angle = Math.Atan2(f.Velocity.Y, -f.Velocity.X) * 180 / Math.PI;
            Assert.InRange(angle, -15.0001, 15.0001);
            angles.Add(angle);
        }
        Assert.True(angles.Distinct().Count() > fragments.Count / 2, "each fragment gets its own turn");

        // Massless on both sides: no impact share rather than a division by zero.
        s.Mass = 0;
        Assert.All(PolyShatter.Shatter(s, new Vector2(-2.5f, 0), new Vector2(10, 0), 0, even: false),
            f => Assert.Equal(Vector2.Zero, f.Velocity));
    }

    [Fact]
    public void Bad_input_gives_no_fragments_and_a_warning()
    {
        var warnings = new List<string>();
        void listen(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        Log.Message += listen;
        try
        {
            Assert.Empty(PolyShatter.Shatter(null!));
            Assert.Empty(PolyShatter.Shatter(new ShatterSource()));
            Assert.Empty(PolyShatter.Shatter(source([new(0, 0), new(1, 0)])));
            Assert.Empty(PolyShatter.Shatter(source([new(0, 0), new(1, 0), new(2, 0)])));      // no area
            Assert.Empty(warnings);

            Assert.Empty(PolyShatter.Shatter(source([new(0, 0), new(float.NaN, 0), new(1, 1)])));
            Assert.Empty(PolyShatter.Shatter(source([new(0, 0), new(1e9f, 0), new(1, 1)])));
            Assert.Empty(PolyShatter.Shatter(source(s_box), new Vector2(float.PositiveInfinity, 0), Vector2.Zero, 0, false));
            Assert.Empty(PolyShatter.Shatter(source(s_box, scale: Vector2.Zero)));
            Assert.Equal(4, warnings.Count);
        }
        finally { Log.Message -= listen; }
    }

    // CsCheck's own seed fixes only the first case of a Sample; the rest come from a fresh random
    // stream each run. These cases all come from one fixed stream, so every run checks the same ones.
    // PLORVEX_PROPERTY_SEED and PLORVEX_PROPERTY_ITER explore other streams locally.
    static void sampleRepeatably<T>(Gen<T> gen, Action<T> assert, string seed = "0N6Cvd5Ecw9O", long iter = 300)
    {
        seed = Environment.GetEnvironmentVariable("PLORVEX_PROPERTY_SEED") ?? seed;
        if (long.TryParse(Environment.GetEnvironmentVariable("PLORVEX_PROPERTY_ITER"), out var envIter)) iter = envIter;
        var pcg = PCG.Parse(seed);
        for (long i = 0; i < iter; i++)
        {
            ulong state = pcg.State;
            var c = gen.Generate(pcg, null, out _);
            try { assert(c); }
            catch (Exception e)
            {
                // CsCheck shrinks it from there; its seed replays the simplest failing case it found.
                var caseSeed = pcg.ToString(state);
                string shrunk = "(did not fail again)";
                try { gen.Sample(assert, seed: caseSeed, iter: 2000, threads: 1); }
                catch (CsCheckException shrinking) { shrunk = $"{shrinking.Message}\n{shrinking.InnerException?.Message}"; }
                throw new Xunit.Sdk.XunitException(
                    $"case {i} of stream {seed} fails (Sample seed \"{caseSeed}\" replays it): {Check.Print(c)}\n{e.Message}\nShrunk: {shrunk}");
            }
        }
    }

    // Star-shaped outline: point i at angle (i + jitter[i]) / n of a turn, radius radii[i]; hit in the
    // middle of edge (edge mod n).
    static double shatterStar(int n, float[] radii, float[] jitter, (float X, float Y) position, float rotation,
        (float X, float Y) scale, int edge, bool even, int seed)
    {
        var outline = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            double angle = (i + jitter[i]) * 2 * Math.PI / n;
            outline[i] = new Vector2((float)(radii[i] * Math.Cos(angle)), (float)(radii[i] * Math.Sin(angle)));
        }
        var s = source(outline, new Vector2(position.X, position.Y), rotation, new Vector2(scale.X, scale.Y));
        var world = worldOutline(s);
        int e = edge % n;
        var hit = (world[e] + world[(e + 1) % n]) / 2;
        var fragments = PolyShatter.Shatter(s, hit, new Vector2(1, 1), 1, even, new Random(seed));
        return assertSoundFragments(s, fragments);
    }

    [Fact]
    public void Random_outlines_placements_and_impacts_always_give_sound_fragments()
    {
        // Star-shaped outlines (simple, often concave) under any placement, hit anywhere on the outline.
        // One thread: shatters share one clipper, as they do on the main thread.
        var gen =
            from n in Gen.Int[3, 14]
            from radii in Gen.Float[0.3f, 3f].Array[n]
            from jitter in Gen.Float[0.1f, 0.9f].Array[n]
            from position in Gen.Select(Gen.Float[-30, 30], Gen.Float[-30, 30])
            from rotation in Gen.Float[-4, 4]
            from scale in Gen.Select(Gen.Float[0.3f, 3], Gen.Float[0.3f, 3])
            from edge in Gen.Int[0, 100]
            from even in Gen.Bool
            from seed in Gen.Int
            select (n, radii, jitter, position, rotation, scale, edge, even, seed);
        var drifts = new List<double>();
        sampleRepeatably(gen, c => drifts.Add(shatterStar(c.n, c.radii, c.jitter, c.position, c.rotation, c.scale, c.edge, c.even, c.seed)));
        // Rounding wobbles both ways; a systematic shrink (crossings cut toward zero) or growth shows here.
        Assert.InRange(drifts.Average(), -0.03, 0.03);
    }

    // Cases the property once found, as CsCheck printed them, with what each one caught.
    public static TheoryData<string, int, float[], float[], (float, float), float, (float, float), int, bool, int> FoundCases => new()
    {
        { "test: slack outline flat behind a needle spike", 8, [9f / 14, 1, 1.6804662f, 31f / 94, 1, 3, 505f / 936, 3],
            [0.56738687f, 0.35f, 0.3486265f, 31f / 41, 3f / 11, 0.7f, 24f / 35, 0.44412106f], (-9614E-7f, 0), -7468E-25f, (222f / 77, 215f / 594), 14, false, -1 },
        { "outline corner a hair beyond a crack, left crossed by the clipper", 12, [3, 131f / 59, 2, 0.5f, 2, 0.32450104f, 0.325353f, 3, 741f / 400, 0.83325195f, 1.308644f, 0.4125f],
            [266f / 429, 20f / 79, 0.50292f, 0.70095146f, 0.38193777f, 0.4448225f, 0.8014344f, 0.8352476f, 6f / 43, 0.5941712f, 16f / 21, 0.18381825f], (-11.283223f, 21f / 95), 0, (62f / 21, 128f / 75), 68, false, -236428466 },
        { "joined pieces pinched at a corner", 7, [1, 1.6879175f, 0.32095665f, 1, 0.34092966f, 1.5315671f, 2.2703066f],
            [10f / 17, 29f / 84, 0.38f, 59f / 98, 0.28937063f, 0.24941015f, 0.5557776f], (3, 20.083778f), -56f / 47, (1.0816526f, 1), 82, false, 0 },
        { "joining a needle tip leaves its neighbour too thin", 3, [2, 1, 185f / 72],
            [0.8816354f, 212f / 253, 11f / 98], (0, 28), 3.1181211f, (0.5f, 2.5f), 12, false, 2 },
        { "needle smaller than any fragment vanished", 3, [7f / 12, 74f / 39, 3],
            [29f / 35, 0.13381882f, 535f / 651], (-0.8548317f, 0), -1, (175f / 316, 1.5f), 0, false, -84484328 },
        { "test: a few crossings all rounded inward", 3, [2.9926891f, 2.3028486f, 1.24f],
            [0.8513848f, 23f / 57, 323f / 547], (1f / 34, 5f / 23), 3.2479439f, (1, 0.85597336f), 100, true, -3 },
    };

    [Theory]
    [MemberData(nameof(FoundCases))]
    public void Star_outline_cases_found_by_the_property_give_sound_fragments(string caught, int n, float[] radii, float[] jitter,
        (float, float) position, float rotation, (float, float) scale, int edge, bool even, int seed)
    {
        _ = caught;
        shatterStar(n, radii, jitter, position, rotation, scale, edge, even, seed);
    }

    [Fact]
    public void An_object_too_small_or_thin_for_any_fragment_stays_whole()
    {
        var speck = source(s_box, new Vector2(3, 1), 0, new Vector2(0.004f, 0.004f));           // 0.02 × 0.012
        var needle = source(s_box, new Vector2(-2, 4), 0.5f, new Vector2(0.8f, 0.0015f));        // 4 × 0.0045
        foreach (var s in new[] { speck, needle })
        {
            var world = worldOutline(s);
            var fragment = Assert.Single(PolyShatter.Shatter(s, (world[0] + world[1]) / 2, Vector2.Zero, 0, even: false));
            assertSoundFragments(s, [fragment]);
        }
    }

    [Fact]
    public void Same_seed_gives_the_same_patterns_and_fragments()
    {
        var s = source(s_uShape, new Vector2(1, 2), 0.4f);
        var first = PolyShatter.Shatter(s, new Vector2(1, 0), new Vector2(2, 1), 1, even: false);
        var firstPatterns = PolyShatter.PointPatterns.Select(p => p.Cells).ToList();

        PolyShatter.Init(Seed);
        var again = PolyShatter.Shatter(s, new Vector2(1, 0), new Vector2(2, 1), 1, even: false);
        Assert.Equal(first.Count, again.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Points, again[i].Points);
            Assert.Equal(first[i].Center, again[i].Center);
            Assert.Equal(first[i].Velocity, again[i].Velocity);
        }
        Assert.Equal(firstPatterns, PolyShatter.PointPatterns.Select(p => p.Cells).ToList());

        PolyShatter.Init(Seed + 1);
        Assert.NotEqual(firstPatterns[0][0], PolyShatter.PointPatterns[0].Cells[0]);
    }

    // ---- patterns ------------------------------------------------------------------------------

    [Fact]
    public void Start_up_builds_three_patterns_of_each_kind_that_tile_the_square()
    {
        Assert.True(PolyShatter.IsInitialized);
        Assert.Equal(3, PolyShatter.EvenPatterns.Count);
        Assert.Equal(3, PolyShatter.PointPatterns.Count);
        Assert.All(PolyShatter.EvenPatterns, p => Assert.Equal(16, p.Cells.Length));
        Assert.All(PolyShatter.PointPatterns, p => Assert.Equal(6 + 10 + 16 + 20, p.Cells.Length));

        foreach (var p in PolyShatter.EvenPatterns.Concat(PolyShatter.PointPatterns))
        {
            Assert.Equal(new RectangleF(-50, -50, 100, 100), p.Rect);
            Assert.Equal(p.Sites.Length, p.Cells.Length);
            Assert.Equal(10000, p.Cells.Sum(c => area(c)), 0.01);
            for (int i = 0; i < p.Cells.Length; i++)
            {
                var cell = p.Cells[i];
                Assert.True(signedArea(cell) > 0);
                Assert.Equal(PolyShatter.getBounds(cell), p.CellBounds[i]);
                // Convex, inside the square, and holding its own site.
                for (int k = 0; k < cell.Length; k++)
                {
                    var a = cell[k]; var b = cell[(k + 1) % cell.Length]; var c = cell[(k + 2) % cell.Length];
                    Assert.True((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) >= -1e-3);
                    Assert.InRange(a.X, -50, 50);
                    Assert.InRange(a.Y, -50, 50);
                    var site = p.Sites[i];
                    Assert.True((b.X - a.X) * (site.Y - a.Y) - (b.Y - a.Y) * (site.X - a.X) >= -1e-3, "cell holds its site");
                }
            }

            // Neighbouring cells share their corners bit for bit: scaled onto the grid they neither
            // overlap nor leave gaps.
            var grid = new Paths64(p.Cells.Select(c => new Path64(c.Select(v => new Point64((long)((0.37 + 0.031 * v.X) * 256), (long)((-1.3 + 0.031 * v.Y) * 256))))));
            double sum = grid.Sum(c => Clipper.Area(c));
            Assert.Equal(sum, Math.Abs(Clipper.Area(Clipper.Union(grid, FillRule.NonZero))), 1e-6);
        }
    }

    [Fact]
    public void Cells_match_an_independent_voronoi_builder_site_by_site()
    {
        var factory = new GeometryFactory();
        var square = factory.ToGeometry(new Envelope(-50, 50, -50, 50));
        foreach (var p in PolyShatter.EvenPatterns.Concat(PolyShatter.PointPatterns))
        {
            var builder = new VoronoiDiagramBuilder { ClipEnvelope = new Envelope(-50, 50, -50, 50) };
            builder.SetSites(p.Sites.Select(s => new Coordinate(s.X, s.Y)).ToList());
            var diagram = builder.GetDiagram(factory);
            var bySite = new Dictionary<(double, double), double>();
            for (int i = 0; i < diagram.NumGeometries; i++)
            {
                var cell = diagram.GetGeometryN(i);
                var site = (Coordinate)cell.UserData;
                bySite[(site.X, site.Y)] = cell.Intersection(square).Area;
            }
            for (int i = 0; i < p.Sites.Length; i++)
                Assert.Equal(bySite[(p.Sites[i].X, p.Sites[i].Y)], area(p.Cells[i]), 0.05);
        }
    }

    [Fact]
    public void Each_round_of_relaxation_moves_every_site_to_the_centroid_of_its_cell()
    {
        var rect = new RectangleF(-50, -50, 100, 100);
        var rng = new Random(7);
        var sites = Enumerable.Range(0, 12).Select(_ => new Vector2(rng.Next(-50, 50), rng.Next(-50, 50))).ToList();
        sites.Add(sites[3]);    // a duplicate gets no cell of its own
        var unrelaxed = VoronoiCells.Build(sites, rect, 0);
        var relaxed = VoronoiCells.Build(sites, rect, 1);
        Assert.Equal(12, unrelaxed.Cells.Length);
        Assert.Equal(12, relaxed.Cells.Length);
        for (int i = 0; i < 12; i++)
        {
            var cell = unrelaxed.Cells[i];
            double a = 0, cx = 0, cy = 0;
            for (int k = 0; k < cell.Length; k++)
            {
                var p = cell[k]; var q = cell[(k + 1) % cell.Length];
                double cross = (double)p.X * q.Y - (double)q.X * p.Y;
                a += cross; cx += (p.X + q.X) * cross; cy += (p.Y + q.Y) * cross;
            }
            Assert.True(Vector2.Distance(new Vector2((float)(cx / (3 * a)), (float)(cy / (3 * a))), relaxed.Sites[i]) < 1e-3);
        }
    }

    [Fact]
    public void Point_pattern_sites_lie_on_four_turned_rings()
    {
        var rect = new RectangleF(-50, -50, 100, 100);
        var centre = new Vector2(3, -2);
        var sites = PolyShatter.getRingSites(rect, centre, new Random(5));
        Assert.Equal(52, sites.Count);
        int start = 0;
        foreach (var (radius, count) in new (float, int)[] { (2, 6), (3.5f, 10), (7, 16), (10, 20) })
        {
            var ring = sites.Skip(start).Take(count).ToList();
            Assert.All(ring, s => Assert.Equal(radius, Vector2.Distance(s, centre), 1e-4));
            for (int k = 0; k < count; k++)
                Assert.Equal(2 * radius * Math.Sin(Math.PI / count), Vector2.Distance(ring[k], ring[(k + 1) % count]), 1e-3);
            start += count;
        }
        // Each ring has its own turn.
        var angles = new[] { 0, 6, 16, 32 }.Select(k => Math.Atan2(sites[k].Y - centre.Y, sites[k].X - centre.X) % (2 * Math.PI / 6)).ToList();
        Assert.True(angles.Distinct().Count() > 1);

        // Near a corner of the bounds the sites outside are left out.
        var corner = PolyShatter.getRingSites(rect, new Vector2(48, 48), new Random(5));
        Assert.InRange(corner.Count, 5, 40);
        Assert.All(corner, s => Assert.True(s.X <= 50 && s.Y <= 50));
        Assert.Equal(corner.Count, PolyShatter.getShatterVoronoi(rect, new Vector2(48, 48), new Random(5)).Cells.Length);
    }

    [Theory]
    [InlineData(true, 2.5f, 1.5f, 0.05)]     // even, burst in the middle: larger side / 100
    [InlineData(false, 0f, 1.5f, 0.1)]       // point, impact on the left edge: twice that
    [InlineData(false, 5f, 3f, 0.1)]         // point, impact at a corner: still covers
    [InlineData(true, 0f, 0f, 0.1001)]       // even, burst at a corner: widened to cover the box
    public void Pattern_scale_follows_the_object_size_and_always_covers_it(bool even, float x, float y, double expected)
    {
        var bounds = new RectangleF(0, 0, 5, 3);
        Assert.Equal(expected, PolyShatter.getPatternScale(bounds, new Vector2(x, y), even), 6);
    }

    [Fact]
    public void Grid_conversion_truncates_toward_zero_and_divides_back()
    {
        var path = PolyShatter.getClipperPolygonFromPoints([new(1.999f, -1.999f), new(0.001f, -0.001f)]);
        Assert.Equal(new Point64(511, -511), path[0]);
        Assert.Equal(new Point64(0, 0), path[1]);
        Assert.Equal([new Vector2(511 / 256f, -2f)], PolyShatter.getPointsFromClipperPolygon(new Path64 { new(511, -512) }));
        Assert.Equal(new Vector2(1, 2), PolyShatter.getCenter([new(0, 0), new(2, 0), new(1, 6)]));
        Assert.Equal(RectangleF.FromLTRB(-1, -2, 3, 4), PolyShatter.getBounds([new(-1, 4), new(3, -2)]));
    }

    // ---- once per step -------------------------------------------------------------------------

    [Fact]
    public void An_object_is_shattered_once_per_step()
    {
        var once = new ShatterOnce<object>(ReferenceEqualityComparer.Instance);
        var a = new object();
        var b = new object();
        Assert.True(once.TryBegin(a));
        Assert.False(once.TryBegin(a));     // second contact in the same step
        Assert.True(once.TryBegin(b));
        Assert.True(once.Contains(a));
        once.Clear();
        Assert.False(once.Contains(a));
        Assert.True(once.TryBegin(a));
    }
}
