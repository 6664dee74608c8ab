/*
 * Checks the solver's pipeline from candidate strokes to played results. Strokes built by
 * SolverStrokes are printed as hint JSON and compiled as part of a level, and a single dot is
 * played in a game fixture to see how the try ends. The remaining tests look at SolverCandidates:
 * which single strokes it offers, and which pairs it puts first once earlier tries have shown what
 * each stroke struck. Each test builds its own levels and candidates, and random choices use a
 * fixed seed so that a failure can be repeated.
 */
using Plorvex.Cli;
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Level;
using Plorvex.Tests.Flow;

namespace Plorvex.Tests.Level;

public class SolverTests
{
    /// <summary>
    /// Each name selects an arm of candidate(). "two" has no arm of its own and lands in the
    /// default, so a new name needs its own arm or it will repeat the two-stroke case.
    /// </summary>
    public static TheoryData<string> Candidates => new()
    {
        "dot",
        "line",
        "bend",
        "two",
    };

    static Candidate candidate(string which) => which switch
    {
        "dot" => SolverStrokes.Make("dot", 0f, SolverStrokes.Dot(new Vector2(1.234f, -5.678f))),
        "line" => SolverStrokes.Make("line", 0f, SolverStrokes.Line(new Vector2(-3, 4), -30f, 9.5f)),
        "bend" => SolverStrokes.Make("hook", 0f, SolverStrokes.Bend(new Vector2(0, 0), 45f, -90f, 10f, 3.5f)),
        _ => SolverStrokes.Make("line + dot", 1.5f, SolverStrokes.Line(new Vector2(0, 0), 10f, 6f), SolverStrokes.Dot(new Vector2(2, 9))),
    };

    /// <summary>What the solver prints for pasting must be what it played, point for point and time for time.</summary>
    [Theory]
    [MemberData(nameof(Candidates))]
    public void The_printed_hint_compiles_to_the_points_the_solver_played(string which)
    {
        Log.FileEnabled = false;
        Candidate c = candidate(which);
        // With two dollar signs, single braces are plain JSON and only the doubled braces insert
        // the hint.
        string source = $$"""
            { "id": 5, "idea": "test", "gold": 1,
              "objects": [ { "material": "wall", "position": [0, -30], "box": [40, 3] } ],
              "hint": {{c.HintJson(indented: true)}} }
            """;
        var errors = new List<string>();
        LevelSource.Compiled? compiled = LevelSource.Compile(source, "t.json", MaterialLibrary.Load(), BackgroundLibrary.Load(), errors);
        Assert.True(compiled != null, string.Join("; ", errors));
        // This side parses the compact print while the level above holds the indented one, so both
        // layouts must yield the same points.
        var played = SolverStrokes.ToHintPoints(SolverStrokes.Parse(c.HintJson())!);
        var stored = compiled!.Level.Hint!.Points;
        // Floats are compared exactly, without tolerance, so any rounding done in printing has to
        // reach both sides alike.
        Assert.Equal(stored.Select(p => (p.Position.x, p.Position.y, p.Time, p.PointType)), played.Select(p => (p.Position.x, p.Position.y, p.Time, p.PointType)));
        // Points of a stroke are close enough to draw a continuous shape, and strokes never overlap in time.
        foreach (HintStroke s in c.Strokes)
            for (int k = 1; k < s.Points.Length; k++) Assert.InRange(Vector2.Distance(s.Points[k - 1], s.Points[k]), 0.3f, SolverStrokes.Spacing + 0.02f);
        // Strictly greater: a stroke starting at the very moment the previous one ends fails. Only
        // "two" has a second stroke to check.
        for (int i = 1; i < c.Strokes.Length; i++) Assert.True(c.Strokes[i].Start > c.Strokes[i - 1].End);
    }

    /// <summary>
    /// The dot's x picks the outcome: -10 lines up with the target, 10 with the forbidden box, and
    /// 0 with neither, while (0, 20) is the centre of the nodraw box. In the final round trip, "@"
    /// and "7" occupy fields 0 and 1, so decoding starts at index 2.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f, true, "solved")]
    [InlineData(0f, -20f, false, "rest")]
    [InlineData(10f, 0f, false, "forbidden")]
    [InlineData(0f, 20f, false, "nothing drawn")]
    public void A_try_plays_a_dot_through_the_real_input_and_tells_how_it_ended(float x, float y, bool solved, string reason)
    {
        string level = GameFixture.Source(31, 1, 2,
            GameFixture.Box("floor", "wall", 0, -30, 40, 3),
            GameFixture.Circle("target", "reactive", -10, -26, 2),
            GameFixture.Box("danger", "forbidden", 10, -26.5f, 4, 4),
            GameFixture.Box("nodraw", "nodraw", 0, 20, 10, 10));
        // The fixture has to exist before the try, which finds the level only by its id, 31.
        using var fixture = new GameFixture(new[] { level });
        Candidate dot = SolverStrokes.Make("dot", 0f, SolverStrokes.Dot(new Vector2(x, y)));

        TryResult r = SolverTry.Play(31, SolverStrokes.ToHintPoints(dot.Strokes), 60f, Solver.SearchPatience, stopAtRest: true);

        Assert.Equal((solved, reason), (r.Solved, r.Reason));
        Assert.Equal(reason == "nothing drawn" ? 0 : 1, r.Shapes);
        // The target is the second object listed, index 1 counting from zero; unsolved tries must
        // report no strikes.
        Assert.Equal(solved ? new[] { 1 } : Array.Empty<int>(), r.Struck);
        // The answer a worker sends comes back whole.
        Assert.Equal(r.Encode(), TryResult.Decode(("@\t7\t" + r.Encode()).Split('\t'), 2)!.Value.Encode());
    }

    [Fact]
    public void Candidates_start_only_where_a_stroke_can_start_and_stay_in_the_area()
    {
        var min = new Vector2(-18, -30);
        var max = new Vector2(18, 30);
        // Both bounds are strict: (0, 0) is blocked, but (5, 0) and (0, -20) are free. The
        // candidates receive the negation, a test for where a stroke may start.
        bool blocked(Vector2 p) => p.Y < -20 || (MathF.Abs(p.X) < 5 && MathF.Abs(p.Y) < 5);
        var cands = new SolverCandidates(min, max, p => !blocked(p));
        List<Candidate> one = cands.OneStroke(3);
        var rng = new Random(3);
        List<Candidate> random = Enumerable.Range(0, 300).Select(_ => cands.Random(rng)).ToList();

        Assert.Equal(new[] { "corner", "dot", "hook", "line", "ramp" }, one.Select(c => c.Kind).Distinct().Order());
        // Compares the leading run of dots with the total: dot, line, dot would give 1 against 2
        // and fail.
        Assert.True(one.TakeWhile(c => c.Kind == "dot").Count() == one.Count(c => c.Kind == "dot"), "dots come first");
        foreach (Candidate c in one.Concat(random))
        {
            // Single() throws unless the candidate has exactly one stroke. Only its first point
            // must be unblocked; later points may cross blocked ground but must stay within the
            // area, edges included.
            Vector2[] pts = c.Strokes.Single().Points;
            Assert.False(blocked(pts[0]), $"{c.Kind} starts at a blocked point {pts[0]}");
            Assert.All(pts, p => Assert.True(p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y, $"{c.Kind} leaves the area at {p}"));
        }
        // The same seed gives the same search.
        Assert.Equal(one.Select(c => c.HintJson()), cands.OneStroke(3).Select(c => c.HintJson()));
    }

    [Fact]
    public void Pairs_try_strokes_that_strike_different_objects_together_first()
    {
        var cands = new SolverCandidates(new Vector2(-18, -30), new Vector2(18, 30), _ => true);
        Candidate a = SolverStrokes.Make("dot", 0f, SolverStrokes.Dot(new Vector2(-10, 0)));
        Candidate b = SolverStrokes.Make("dot", 0f, SolverStrokes.Dot(new Vector2(10, 0)));
        Candidate c = SolverStrokes.Make("line", 0f, SolverStrokes.Line(new Vector2(0, 10), 0f, 6f));
        // The line that struck nothing is listed first, so keeping the input order would not put
        // the two dots ahead.
        var tried = new List<(Candidate, TryResult)>
        {
            (c, new TryResult(false, 1, "rest", Array.Empty<int>())),
            (a, new TryResult(false, 1, "rest", new[] { 2 })),
            (b, new TryResult(false, 1, "rest", new[] { 3 })),
        };
        List<Candidate> first = cands.TwoStrokes(tried, 1).Take(2).ToList();
        Assert.All(first, p => Assert.Equal("dot + dot", p.Kind));
        // Pools the starting x of both strokes from both pairs, so either dot may be drawn first.
        // Pairing one dot with itself twice would leave a single x and fail.
        Assert.Equal(new[] { -10f, 10f }, first.Select(p => p.Strokes[0].Points[0].X).Concat(first.Select(p => p.Strokes[1].Points[0].X)).Distinct().Order());
        Assert.All(cands.TwoStrokes(tried, 1).Take(50), p => Assert.Equal(2, p.Shapes));
    }
}
