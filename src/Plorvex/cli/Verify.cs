using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>
/// Proves levels solvable and fair: each level's hint is played through the pointer at 30, 60 and 144
/// frames per second and must reach Solved with no more shapes than its Gold; replays of the hint shifted
/// a little in place and time must still solve (a hint that only works when drawn perfectly is a broken
/// level); and the level left alone must neither solve nor fail before the player can act. Levels play
/// in parallel, each on its own thread in a scene of its own.
/// </summary>
public static class Verify
{
    public static readonly float[] FrameRates = { 30f, 60f, 144f };

    /// <summary>Longest attempt, in real seconds after the hint ends, before a level counts as unsolved.</summary>
    public const float Patience = 30f;

    /// <summary>Jittered replays of each hint (at <see cref="JitterFps"/>), from a fixed seed per level.</summary>
    public const int DefaultReplays = 40;
    public const float JitterFps = 60f;
    /// <summary>Each stroke of a replay moves by up to this much in x and in y...</summary>
    public const float JitterShift = 0.3f;
    /// <summary>...and starts up to this many seconds early or late.</summary>
    public const float JitterDelay = 0.05f;
    /// <summary>The share of jittered replays that must solve within Gold.</summary>
    public const float RequiredJitterShare = 0.9f;
    /// <summary>Real seconds a level left alone must stay undecided (neither Solved nor Retry).</summary>
    public const float IdleSeconds = 8f;

    public readonly record struct Outcome(bool Solved, int Shapes, int Gold, string Detail)
    {
        public bool WithinGold => Solved && Shapes <= Gold;
    }

    public static int Run(CommandLine cl)
    {
        int? level = cl.LevelFileNumber();
        int replays = cl.GetInt("replays") ?? DefaultReplays;
        if (level != null)
        {
            // A file number with no level behind it is a mistake on the command line, not a failed proof.
            if (Resources.Find(KestrumLevel.ResourcePath(level.Value)) == null)
                throw new UsageException($"no such level: there is no level file {level} (--level takes a level file number)");
            (bool solved, string line) = verifyLevel(level.Value, LevelListFile.Load().Ids, replays);
            Console.WriteLine(line);
            return solved ? 0 : 1;
        }

        using var sandbox = SimSandbox.Enter();
        GameScene.Build();
        List<int> ids = LevelManager.Instance!.LevelList.Ids.ToList();
        int jobs = cl.GetInt("jobs") ?? Math.Max(1, Environment.ProcessorCount);
        var lines = new string[ids.Count];
        var ok = new bool[ids.Count];
        // Each level plays on its own thread in a scene of its own: scenes share no clock, input or state.
        Parallel.For(0, ids.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            try { (ok[i], lines[i]) = verifyLevel(ids[i], ids, replays); }
            catch (Exception e) { lines[i] = $"{Commands.LevelName(ids[i], ids)}: failed ({e.GetType().Name}: {e.Message})"; }
        });
        foreach (string line in lines) Console.WriteLine(line);
        int verified = ok.Count(x => x);
        Console.WriteLine($"verified {verified} of {ids.Count} levels");
        return verified == ids.Count && ids.Count > 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays the level's hint at every frame rate, then jittered replays, then the level left alone;
    /// whether it passed all three, and the line to print.
    /// </summary>
    static (bool Ok, string Line) verifyLevel(int level, List<int> ids, int replays)
    {
        string name = Commands.LevelName(level, ids);
        var results = new List<(float Fps, Outcome Outcome)>();
        foreach (float fps in FrameRates) results.Add((fps, Play(level, fps)));
        Outcome first = results[0].Outcome;
        var bad = results.Where(r => !r.Outcome.WithinGold)
            .Select(r => $"{r.Fps.ToString(CultureInfo.InvariantCulture)} fps: {r.Outcome.Detail}").ToList();

        var random = new Random(level * 7919 + 17);
        int held = 0;
        var misses = new Dictionary<string, int>();
        for (int i = 0; i < replays; i++)
        {
            Outcome o = Play(level, JitterFps, random);
            if (o.WithinGold) held++;
            else misses[o.Detail] = misses.GetValueOrDefault(o.Detail) + 1;
        }
        float share = replays == 0 ? 1f : held / (float)replays;
        string jitter = replays == 0 ? "" : $", jitter {held}/{replays} ({share.ToString("P0", CultureInfo.InvariantCulture)})";
        if (share < RequiredJitterShare)
            bad.Add($"the hint shifted by up to {JitterShift} units and {JitterDelay} s solves only {held} of {replays} replays"
                + $" (needs {RequiredJitterShare.ToString("P0", CultureInfo.InvariantCulture)}; the others: {string.Join(", ", misses.Select(m => $"{m.Value} {m.Key}"))})");

        (GameState idle, float at) = LeftAlone(level);
        if (idle != GameState.Invalid)
            bad.Add($"left alone it reaches {idle} at {at.ToString("0.0", CultureInfo.InvariantCulture)} s, before {IdleSeconds} s");

        string rates = string.Join("/", FrameRates.Select(f => f.ToString(CultureInfo.InvariantCulture)));
        if (bad.Count == 0)
        {
            int shapes = results.Max(r => r.Outcome.Shapes);
            return (true, $"{name}: solved with {shapes} shapes (gold {first.Gold}) at {rates} fps{jitter}");
        }
        return (false, $"{name}: FAILED ({string.Join("; ", bad)}){jitter}");
    }

    /// <summary>
    /// Plays one level's hint at one frame rate in a fresh scene; with <paramref name="jitter"/>, every
    /// stroke is first shifted by a random offset and delay.
    /// </summary>
    public static Outcome Play(int level, float fps, Random? jitter = null)
    {
        using var sandbox = SimSandbox.Enter();
        EngineLoop.ResetStatics();
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, fps);
        if (!GameScene.StartLevelFile(level, out string? error)) return new Outcome(false, 0, 0, error ?? "cannot load");
        KestrumLevel lvl = LevelManager.Instance!.Level!;
        GameStateManager gsm = GameStateManager.Instance!;
        int shapesAtSolve = -1;
        bool retried = false;
        gsm.StateEntered += s =>
        {
            if (s == GameState.Solved) shapesAtSolve = TouchDrawPhysics.Instance?.ShapeCount ?? 0;
            else if (s == GameState.Retry) retried = true;
        };
        List<HintPoint> points = lvl.Hint?.Points ?? new();
        if (jitter != null) points = Jittered(points, jitter);
        var finger = new HintFinger(points, w => Camera.Main!.WorldToScreen(w));
        int maxFrames = (int)((finger.Duration + Patience) * fps);
        float clock = 0f;
        host.RunFrame();   // the level is shown and waits for the player
        // A Retry ends the proof: the level has failed, and a hint replayed into the restarted level proves nothing.
        for (int f = 0; f < maxFrames && shapesAtSolve < 0 && !retried; f++)
        {
            finger.Advance(clock);
            host.RunFrame();
            clock += 1f / fps;
        }
        finger.Release();
        if (shapesAtSolve >= 0)
            return new Outcome(true, shapesAtSolve, lvl.Gold, shapesAtSolve <= lvl.Gold ? "solved" : $"solved with {shapesAtSolve} shapes, over gold {lvl.Gold}");
        string why = retried ? "failed (Retry)" : $"not solved within {Patience} s after the hint (state {gsm.State})";
        return new Outcome(false, TouchDrawPhysics.Instance?.ShapeCount ?? 0, lvl.Gold, why);
    }

    /// <summary>
    /// Runs the level with no input for <see cref="IdleSeconds"/>: the first Solved or Retry it reaches
    /// on its own and when (real seconds), or Invalid when it waits for the player as it should.
    /// </summary>
    public static (GameState State, float At) LeftAlone(int level)
    {
        using var sandbox = SimSandbox.Enter();
        EngineLoop.ResetStatics();
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, JitterFps);
        if (!GameScene.StartLevelFile(level, out _)) return (GameState.Invalid, 0f);
        GameState reached = GameState.Invalid;
        GameStateManager.Instance!.StateEntered += s => { if (reached == GameState.Invalid && s is GameState.Solved or GameState.Retry) reached = s; };
        host.RunFrame();
        int frames = (int)(IdleSeconds * JitterFps);
        for (int f = 1; f <= frames; f++)
        {
            host.RunFrame();
            if (reached != GameState.Invalid) return (reached, f / JitterFps);
        }
        return (GameState.Invalid, 0f);
    }

    /// <summary>
    /// The hint with each stroke moved by up to <see cref="JitterShift"/> in x and y and started up to
    /// <see cref="JitterDelay"/> early or late, never before zero nor before the previous stroke ends.
    /// </summary>
    public static List<HintPoint> Jittered(List<HintPoint> points, Random random)
    {
        var result = new List<HintPoint>(points.Count);
        var offset = Vector2.Zero;
        float delay = 0f, lastEnd = 0f;
        foreach (HintPoint p in points.OrderBy(p => p.Time))
        {
            if (p.PointType == HintPointType.Start)
            {
                offset = new(symmetric(random, JitterShift), symmetric(random, JitterShift));
                // One frame apart from the previous stroke, so two strokes never merge into one.
                delay = MathF.Max(symmetric(random, JitterDelay), (result.Count == 0 ? 0f : lastEnd + 0.04f) - p.Time);
            }
            float time = p.Time + delay;
            result.Add(new HintPoint { Position = (Vector2)p.Position + offset, Time = time, PointType = p.PointType });
            lastEnd = time;
        }
        return result;
    }

    static float symmetric(Random random, float range) => (float)(random.NextDouble() * 2 - 1) * range;
}
