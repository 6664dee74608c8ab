using System.Diagnostics;
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>
/// A long run in one process: every listed level played by its hint, then random strokes with retries,
/// round after round. Prints plays, errors logged, memory at the start, after the first round (the
/// warm-up rounds) and at the end, and the worst frame after warm-up; fails on any error logged, on a
/// hint that does not solve, or on memory growth after the warm-up beyond --max-growth.
/// </summary>
public static class Soak
{
    const float s_fps = 60f;
    const int s_randomStrokes = 3;
    const int s_retries = 2;

    public static int Run(CommandLine cl)
    {
        int rounds = cl.GetInt("rounds") ?? 5;
        float? maxGrowth = cl.GetFloat("max-growth");
        int seed = cl.GetInt("seed") ?? 1;
        // The runtime keeps compiling hot code better and sizing its heap for the first rounds or so.
        int warmUp = Math.Min(cl.GetInt("warm-up") ?? 2, rounds);
        int? only = cl.LevelFileNumber();
        List<int> levels = only is int one ? new List<int> { one } : LevelListFile.Load().Ids;
        var random = new Random(seed);

        using var sandbox = SimSandbox.Enter();
        int errors = 0;
        string? firstError = null;
        Log.Message += (level, text) =>
        {
            if (level != LogLevel.Error) return;
            errors++;
            firstError ??= text;
        };
        long rssStart = rss(), rssWarm = 0;
        int plays = 0, solved = 0;
        double worstFrameMs = 0;
        string worstAt = "";
        var clock = Stopwatch.StartNew();
        for (int round = 1; round <= rounds; round++)
        {
            foreach (int level in levels)
            {
                var (ok, worst) = playLevel(level, random);
                plays += 1 + s_retries;
                if (ok) solved++;
                // The first round compiles as it goes; its frames say nothing about the game.
                if ((round > warmUp || rounds == warmUp) && worst > worstFrameMs) { worstFrameMs = worst; worstAt = $"level {level}, round {round}"; }
            }
            if (round == warmUp) { settle(); rssWarm = rss(); }
        }
        settle();
        long rssEnd = rss();
        double growth = rssWarm > 0 ? (rssEnd - rssWarm) * 100.0 / rssWarm : 0;
        Console.WriteLine($"soak: {rounds} rounds of {levels.Count} levels in {clock.Elapsed.TotalSeconds:0} s: {plays} plays, {solved} hints solved, {errors} errors logged");
        Console.WriteLine($"soak: RSS {mb(rssStart)} at start, {mb(rssWarm)} after {warmUp} warm-up rounds, {mb(rssEnd)} at the end ({growth:+0.0;-0.0} % after warm-up)");
        Console.WriteLine($"soak: worst frame {worstFrameMs:0.0} ms ({worstAt}{(rounds > warmUp ? ", after warm-up" : "")})");
        bool failed = false;
        if (errors > 0) { Console.Error.WriteLine($"plorvex: soak logged {errors} errors; the first: {firstError}"); failed = true; }
        if (solved < rounds * levels.Count) { Console.Error.WriteLine($"plorvex: soak: {rounds * levels.Count - solved} hint plays did not solve"); failed = true; }
        if (maxGrowth is float limit && rounds > warmUp && growth > limit) { Console.Error.WriteLine($"plorvex: soak: memory grew {growth:0.0} % after warm-up, more than {limit} %"); failed = true; }
        return failed ? 1 : 0;
    }

    // One level in a fresh scene: its hint, then a few retries with random strokes.
    static (bool Solved, double WorstFrameMs) playLevel(int level, Random random)
    {
        EngineLoop.ResetStatics();
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, s_fps);
        double worst = 0;
        void frame()
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        try
        {
            if (!GameScene.StartLevelFile(level, out string? error)) { Log.Error($"soak: level {level}: {error}"); return (false, worst); }
            KestrumLevel lvl = LevelManager.Instance!.Level!;
            GameStateManager gsm = GameStateManager.Instance!;
            bool solved = false;
            gsm.StateEntered += s => { if (s == GameState.Solved) solved = true; };
            frame();
            play(new HintFinger(lvl.Hint?.Points ?? new(), toScreen), Verify.Patience, frame, () => solved);
            runUntil(() => gsm.State == GameState.WaitForInput, 10f, frame);
            // Random strokes, each attempt ended by the real retry path.
            for (int retry = 0; retry < s_retries; retry++)
            {
                if (retry == 0 && !GameScene.StartLevelFile(level, out _)) break;
                runUntil(() => gsm.State == GameState.WaitForPlayerStart, 5f, frame);
                for (int s = 0; s < s_randomStrokes; s++)
                    play(new HintFinger(randomStroke(lvl, random), toScreen), 1f, frame, () => gsm.State == GameState.WaitForInput);
                if (gsm.State == GameState.Playing) Attempt.Current!.FailWithRetry();
                runUntil(() => gsm.State is GameState.WaitForPlayerStart or GameState.WaitForInput, 5f, frame);
            }
            return (solved, worst);
        }
        finally { scene.Clear(); }
    }

    static Vector2 toScreen(Vector2 world) => Camera.Main!.WorldToScreen(world);

    static void runUntil(Func<bool> done, float seconds, Action frame)
    {
        for (int f = 0; f < seconds * s_fps && !done(); f++) frame();
    }

    // Plays the strokes, then waits up to patience seconds for done.
    static void play(HintFinger finger, float patience, Action frame, Func<bool> done)
    {
        int maxFrames = (int)((finger.Duration + patience) * s_fps);
        float t = 0f;
        for (int f = 0; f < maxFrames && !done(); f++)
        {
            finger.Advance(t);
            frame();
            t += 1f / s_fps;
        }
        finger.Release();
    }

    // A stroke of 2 to 60 points somewhere over the level's hint area, now smooth, now a scribble.
    static List<HintPoint> randomStroke(KestrumLevel level, Random random)
    {
        Vector2 min = new(-15, -10), max = new(15, 10);
        if (level.Hint?.Points is { Count: > 0 } hint)
        {
            min = max = hint[0].Position;
            foreach (HintPoint h in hint) { min = Vector2.Min(min, h.Position); max = Vector2.Max(max, h.Position); }
            min -= new Vector2(4); max += new Vector2(4);
        }
        int count = random.Next(2, 61);
        bool scribble = random.Next(3) == 0;
        var points = new List<HintPoint>(count);
        Vector2 p = min + (max - min) * new Vector2(random.NextSingle(), random.NextSingle());
        for (int i = 0; i < count; i++)
        {
            p = scribble
                ? p + new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 4f
                : p + new Vector2(random.NextSingle() - 0.3f, random.NextSingle() - 0.5f) * 0.6f;
            p = Vector2.Clamp(p, min, max);
            HintPointType type = i == 0 ? HintPointType.Start : i == count - 1 ? HintPointType.End : HintPointType.Point;
            points.Add(new HintPoint { Position = p, Time = i / s_fps, PointType = type });
        }
        return points;
    }

    static void settle()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    static long rss() { using var p = Process.GetCurrentProcess(); return p.WorkingSet64; }

    static string mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0} MB";
}
