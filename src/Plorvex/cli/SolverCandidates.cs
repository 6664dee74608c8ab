using System.Numerics;

namespace Plorvex.Cli;

/// <summary>
/// The candidate strokes the solver tries: dots, straight lines, ramps and bent strokes (hooks and
/// corners) over the drawing area, and pairs of them. Each list is shuffled with a fixed seed, so a
/// search cut short by its budget has still covered the whole area evenly, and two runs agree.
/// </summary>
public sealed class SolverCandidates
{
    /// <summary>Where strokes may go: the drawing area less a stroke's half-width.</summary>
    public readonly Vector2 Min, Max;
    /// <summary>Whether a point can start a stroke (not inside an object, not over a no-draw area).</summary>
    readonly Func<Vector2, bool> m_free;

    public SolverCandidates(Vector2 min, Vector2 max, Func<Vector2, bool> free)
    {
        Min = min;
        Max = max;
        m_free = free;
    }

    bool inside(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>A stroke is worth trying when it starts at a free point and stays in the area.</summary>
    public bool Usable(Vector2[] pts) => pts.Length > 0 && m_free(pts[0]) && pts.All(inside);

    IEnumerable<Vector2> grid(float step)
    {
        Vector2 size = Max - Min;
        int nx = Math.Max(1, (int)(size.X / step)), ny = Math.Max(1, (int)(size.Y / step));
        float ox = Min.X + (size.X - nx * step) * 0.5f, oy = Min.Y + (size.Y - ny * step) * 0.5f;
        for (int j = 0; j <= ny; j++)
            for (int i = 0; i <= nx; i++) yield return new Vector2(ox + i * step, oy + j * step);
    }

    static readonly float[] s_lineAngles = { 0, 15, -15, 30, -30, 45, -45, 60, -60, 75, -75, 90 };
    static readonly float[] s_rampAngles = { 8, -8, 20, -20, 35, -35 };

    /// <summary>Dots first (the simplest shape), then lines, ramps and bends mixed.</summary>
    public List<Candidate> OneStroke(int seed)
    {
        var rng = new Random(seed);
        var dots = new List<Candidate>();
        foreach (Vector2 p in grid(2f)) add(dots, "dot", SolverStrokes.Dot(p));
        var lines = new List<Candidate>();
        foreach (Vector2 c in grid(3.5f))
            foreach (float a in s_lineAngles)
                foreach (float len in new[] { 5f, 10f, 18f })
                    add(lines, "line", SolverStrokes.Line(c, a, len));
        var ramps = new List<Candidate>();
        foreach (Vector2 c in grid(3f))
            foreach (float a in s_rampAngles)
                foreach (float len in new[] { 8f, 14f, 22f })
                    add(ramps, "ramp", SolverStrokes.Line(c, a, len));
        var bends = new List<Candidate>();
        foreach (Vector2 c in grid(4.5f))
            for (float a = 0; a < 360f; a += 45f)
                foreach (float turn in new[] { 90f, -90f })
                {
                    add(bends, "hook", SolverStrokes.Bend(c, a, turn, 10f, 3.5f));
                    add(bends, "corner", SolverStrokes.Bend(c, a, turn, 7f, 7f));
                }
        shuffle(dots, rng);
        shuffle(lines, rng);
        shuffle(ramps, rng);
        shuffle(bends, rng);
        var all = new List<Candidate>(dots);
        all.AddRange(interleave(lines, ramps, bends));
        return all;
    }

    void add(List<Candidate> list, string kind, Vector2[] pts)
    {
        if (Usable(pts)) list.Add(SolverStrokes.Make(kind, 0f, pts));
    }

    static IEnumerable<Candidate> interleave(params List<Candidate>[] lists)
    {
        int longest = lists.Max(l => l.Count);
        double[] step = lists.Select(l => l.Count == 0 ? double.MaxValue : (double)longest / l.Count).ToArray();
        // Each list spread over the same length, so every family keeps pace with the others.
        return lists.SelectMany((l, li) => l.Select((c, i) => (Key: i * step[li] + li * 1e-3, C: c)))
            .OrderBy(x => x.Key).Select(x => x.C);
    }

    static void shuffle<T>(List<T> list, Random rng)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>A random simple one-stroke candidate, as an aimless player might draw: a dot, a line, a ramp or a hook.</summary>
    public Candidate Random(Random rng)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var p = new Vector2(Min.X + (float)rng.NextDouble() * (Max.X - Min.X), Min.Y + (float)rng.NextDouble() * (Max.Y - Min.Y));
            float u(float a, float b) => a + (float)rng.NextDouble() * (b - a);
            (string kind, Vector2[] pts) = rng.Next(4) switch
            {
                0 => ("dot", SolverStrokes.Dot(p)),
                1 => ("line", SolverStrokes.Line(p, u(0, 180), u(3, 20))),
                2 => ("ramp", SolverStrokes.Line(p, u(-40, 40), u(6, 20))),
                _ => ("hook", SolverStrokes.Bend(p, u(0, 360), rng.Next(2) == 0 ? u(60, 120) : -u(60, 120), u(5, 14), u(2, 6))),
            };
            if (Usable(pts)) return SolverStrokes.Make(kind, 0f, pts);
        }
        return SolverStrokes.Make("dot", 0f, SolverStrokes.Dot((Min + Max) * 0.5f));
    }

    /// <summary>
    /// Two-stroke candidates, best ideas first: pairs whose strokes each strike different objects, then a
    /// support stroke (line, ramp or bend) followed by a dot or a stroke that got somewhere, then any pairs.
    /// The second stroke follows soon after the first, or once the first has had time to land.
    /// </summary>
    public IEnumerable<Candidate> TwoStrokes(IReadOnlyList<(Candidate C, TryResult R)> tried, int seed)
    {
        var rng = new Random(seed);
        float gap() => rng.Next(2) == 0 ? 0.3f : 1.5f;
        Candidate pair(Candidate a, Candidate b) =>
            SolverStrokes.Make($"{a.Kind} + {b.Kind}", gap(), a.Strokes[0].Points, b.Strokes[0].Points);

        var progress = tried.Where(t => t.R.Struck.Length > 0 && t.R.Reason != "forbidden").ToList();
        shuffle(progress, rng);
        var seen = new HashSet<(Candidate, Candidate)>();
        // Strokes that strike different objects may together strike them all.
        foreach (var a in progress.Take(60))
            foreach (var b in progress.Take(60))
                if (a.C != b.C && b.R.Struck.Except(a.R.Struck).Any() && seen.Add((a.C, b.C))) yield return pair(a.C, b.C);

        var supports = tried.Where(t => t.C.Kind != "dot").Select(t => t.C).ToList();
        var actors = tried.Where(t => t.C.Kind == "dot").Select(t => t.C).Concat(progress.Select(p => p.C)).ToList();
        var any = tried.Select(t => t.C).ToList();
        if (any.Count == 0) yield break;
        for (int i = 0; i < 1_000_000; i++)
        {
            Candidate a, b;
            if (i % 2 == 0 && supports.Count > 0 && actors.Count > 0) { a = supports[rng.Next(supports.Count)]; b = actors[rng.Next(actors.Count)]; }
            else { a = any[rng.Next(any.Count)]; b = any[rng.Next(any.Count)]; }
            if (a != b && seen.Add((a, b))) yield return pair(a, b);
        }
    }
}
