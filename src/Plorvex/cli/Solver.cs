using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>
/// The author's solver: plays many simple candidate strokes through the real input path and reports
/// the fewest shapes that solve the level, with the strokes as a hint ready to paste into its source,
/// and the cheat rate (the share of random simple strokes that solve it). Tries run in worker
/// processes, each playing one candidate after another in a fresh scene. Results go to stdout only.
/// </summary>
public static class Solver
{
    public const string WorkerCommand = "solve-worker";

    /// <summary>Frame rate of the search; a solution found is then played at every rate verify uses.</summary>
    public const float SearchFps = 60f;
    /// <summary>Real seconds a search try may run after its strokes end (it stops sooner once all is still).</summary>
    public const float SearchPatience = 15f;
    public const int DefaultBudget = 40000;
    public const int DefaultSamples = 1000;
    public const float DefaultSeconds = 90f;
    /// <summary>Solutions that fail at some frame rate before the search stops confirming them.</summary>
    const int MaxFragile = 12;

    public static int Run(CommandLine cl)
    {
        int level = cl.LevelFileNumber() ?? throw new UsageException("solve needs --level K or --position P");
        int budget = cl.GetInt("budget") ?? DefaultBudget;
        int samples = cl.GetInt("samples") ?? DefaultSamples;
        int jobs = cl.GetInt("jobs") ?? Math.Max(1, Environment.ProcessorCount);
        float seconds = cl.GetFloat("seconds") ?? DefaultSeconds;
        int seed = cl.GetInt("seed") ?? level;
        var clock = Stopwatch.StartNew();

        using var sandbox = SimSandbox.Enter();
        LevelLook? look = LevelLook.Take(level, out string? error);
        if (look == null) { Console.Error.WriteLine($"plorvex: {error}"); return 2; }
        var candidates = new SolverCandidates(look.Min, look.Max, look.Free);
        List<Candidate> oneStroke = candidates.OneStroke(seed);
        var rng = new Random(seed * 7919 + 1);
        List<Candidate> randoms = Enumerable.Range(0, samples).Select(_ => candidates.Random(rng)).ToList();
        look.Dispose();

        Console.WriteLine($"{Commands.LevelName(level, LevelListFile.Load().Ids)}: gold {look.Gold}, {look.Reactive} reactive objects; {oneStroke.Count} one-stroke candidates " +
                          $"({kinds(oneStroke)}), {jobs} workers");

        using var pool = new SolverPool(level, jobs);
        var tried = new List<(Candidate C, TryResult R)>();
        var solutions = new List<Solution>();
        int fragile = 0;

        // The cheat rate: random strokes, all of them played.
        int cheats = 0;
        var solvedRandoms = new List<Candidate>();
        pool.Evaluate(randoms.Select(c => SolverPool.Search(c)), (req, res) =>
        {
            tried.Add((req.Candidate, res));
            if (res.Solved) { cheats++; solvedRandoms.Add(req.Candidate); }
            return true;
        }, null);
        float cheatRate = samples == 0 ? 0f : MathF.Round(cheats / (float)samples * 1000f) / 1000f;
        if (samples > 0) Console.WriteLine($"cheat rate {num(cheatRate)}: {cheats} of {samples} random one-stroke candidates solve");
        foreach (Candidate c in solvedRandoms.Take(3))
            if (confirm(pool, c) is Solution s) { solutions.Add(s); if (!s.Robust) fragile++; }

        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Max(1, seconds - clock.Elapsed.TotalSeconds));
        int searched = 0;
        // One stroke: dots first, then the rest; stop at the first solution that holds at every frame rate.
        // When a random stroke already solved robustly, only the dots are still worth a look.
        bool haveRobust = solutions.Any(s => s.Robust);
        int dotCount = oneStroke.TakeWhile(c => c.Kind == "dot").Count();
        IEnumerable<Candidate> firstPass = haveRobust ? oneStroke.Take(dotCount) : oneStroke;
        using (IEnumerator<SolverPool.Request> queue = firstPass.Take(budget).Select(c => SolverPool.Search(c)).GetEnumerator())
            searched += searchUntilRobust(pool, queue, deadline, tried, solutions, ref fragile);

        // Two strokes only when no single stroke solved at all.
        if (!solutions.Any() && budget - searched > 0 && DateTime.UtcNow < deadline)
        {
            var pool1 = tried.ToList();
            using IEnumerator<SolverPool.Request> queue = candidates.TwoStrokes(pool1, seed).Take(budget - searched)
                .Select(c => SolverPool.Search(c)).GetEnumerator();
            searched += searchUntilRobust(pool, queue, deadline, tried, solutions, ref fragile);
        }

        double elapsed = clock.Elapsed.TotalSeconds;
        Console.WriteLine("tries ended: " + string.Join(", ", tried.GroupBy(t => t.R.Reason).OrderByDescending(g => g.Count()).Select(g => $"{g.Count()} {g.Key}")));
        Solution? best = solutions.OrderBy(s => s.Candidate.Shapes).ThenBy(s => s.Robust ? 0 : 1)
            .ThenBy(s => kindRank(s.Candidate.Kind)).FirstOrDefault();
        string effort = $"{searched} search tries and {samples} random ones in {elapsed:0.0} s";
        if (best == null)
        {
            Console.WriteLine($"fewest shapes found: none ({effort}; one and two strokes)");
            if (samples > 0) Console.WriteLine($"  \"cheatRate\": {num(cheatRate)},");
            return 1;
        }
        string rates = string.Join("/", Verify.FrameRates.Select(f => f.ToString(CultureInfo.InvariantCulture)));
        string holds = best.Robust ? $"solves at {rates} fps" : $"FRAGILE: solves at {best.SolvedAt} fps only";
        Console.WriteLine($"fewest shapes found: {best.Candidate.Shapes} ({best.Candidate.Kind}), {holds} ({effort})");
        if (best.Candidate.Shapes < look.Gold)
            Console.WriteLine($"the solver needs fewer shapes than gold {look.Gold}: set gold to {best.Candidate.Shapes} or change the level so this no longer works");
        Console.WriteLine("ready to paste into the level source:");
        Console.WriteLine($"  \"hint\": {best.Candidate.HintJson(indented: true)},");
        if (samples > 0) Console.WriteLine($"  \"cheatRate\": {num(cheatRate)},");
        return 0;
    }

    /// <summary>Plays the queue until a candidate solves at every frame rate, the queue ends or time runs out; returns the tries made.</summary>
    static int searchUntilRobust(SolverPool pool, IEnumerator<SolverPool.Request> queue, DateTime deadline,
        List<(Candidate C, TryResult R)> tried, List<Solution> solutions, ref int fragile)
    {
        int count = 0;
        while (true)
        {
            var found = new List<Candidate>();
            pool.Evaluate(queue, (req, res) =>
            {
                count++;
                tried.Add((req.Candidate, res));
                if (!res.Solved) return true;
                found.Add(req.Candidate);
                return false;
            }, deadline);
            if (found.Count == 0) return count;
            // Every solution that came in with the first is confirmed, so the simplest can be reported.
            bool robust = false;
            foreach (Candidate c in found.OrderBy(c => kindRank(c.Kind)).Take(8))
            {
                if (confirm(pool, c) is not Solution s) continue;
                solutions.Add(s);
                if (s.Robust) robust = true;
                else fragile++;
            }
            if (robust || fragile >= MaxFragile) return count;
        }
    }

    sealed record Solution(Candidate Candidate, bool Robust, string SolvedAt);

    /// <summary>Plays a solution at every frame rate verify uses, with verify's patience.</summary>
    static Solution? confirm(SolverPool pool, Candidate c)
    {
        var results = new Dictionary<float, TryResult>();
        pool.Evaluate(Verify.FrameRates.Select(f => new SolverPool.Request(c, f, Verify.Patience, false)),
            (req, res) => { lock (results) results[req.Fps] = res; return true; }, null);
        var ok = Verify.FrameRates.Where(f => results.TryGetValue(f, out TryResult r) && r.Solved && r.Shapes <= c.Shapes).ToList();
        if (ok.Count == 0) return null;
        return new Solution(c, ok.Count == Verify.FrameRates.Length, string.Join("/", ok.Select(f => f.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Simpler shapes first: a dot, a line, a ramp, a hook, a corner; a pair ranks as its two strokes together.</summary>
    static int kindRank(string kind) => kind.Split(" + ").Sum(k => k switch { "dot" => 0, "line" => 1, "ramp" => 2, "hook" => 3, "corner" => 4, _ => 5 });

    static string kinds(List<Candidate> list) =>
        string.Join(", ", list.GroupBy(c => c.Kind).Select(g => $"{g.Count()} {g.Key}s"));

    static string num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A worker: reads requests from stdin, one a line, and answers each on stdout.</summary>
    public static int RunWorker(CommandLine cl)
    {
        int level = cl.GetInt("level") ?? throw new UsageException($"{WorkerCommand} needs --level K");
        using var sandbox = SimSandbox.Enter();
        Log.ConsoleLevel = LogLevel.Error;
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            string[] f = line.Split('\t');
            if (f.Length != 5) continue;
            string answer;
            try
            {
                float fps = float.Parse(f[1], CultureInfo.InvariantCulture);
                float patience = float.Parse(f[2], CultureInfo.InvariantCulture);
                HintStroke[] strokes = SolverStrokes.Parse(f[4]) ?? throw new FormatException("not a hint");
                answer = SolverTry.Play(level, SolverStrokes.ToHintPoints(strokes), fps, patience, f[3] == "1").Encode();
            }
            catch (Exception e)
            {
                // One broken try must not end the search; it is answered as a failure.
                answer = new TryResult(false, 0, "error " + e.GetType().Name + ": " + e.Message.Replace('\t', ' ').Replace('\n', ' '), Array.Empty<int>()).Encode();
            }
            Console.Out.WriteLine($"@\t{f[0]}\t{answer}");
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>The level as loaded once in the solver's own process: its drawing area and where strokes can start.</summary>
    sealed class LevelLook : IDisposable
    {
        public Vector2 Min, Max;
        public int Gold, Reactive;
        Scene m_scene = null!;
        float m_radius;
        readonly List<Collider> m_hits = new();

        public static LevelLook? Take(int level, out string? error)
        {
            EngineLoop.ResetStatics();
            Scene scene = GameScene.Build();
            _ = new HeadlessHost(scene, SearchFps);
            Log.ConsoleLevel = LogLevel.Error;
            bool ok = GameScene.StartLevelFile(level, out error);
            Log.ConsoleLevel = LogLevel.Warning;
            if (!ok) { scene.Clear(); return null; }
            // One frame without time: objects are placed and their colliders in the world, nothing has moved.
            EngineLoop.Frame(scene, 0f);
            var look = new LevelLook { m_scene = scene };
            KestrumLevel lvl = LevelManager.Instance!.Level!;
            look.Gold = lvl.Gold;
            look.Reactive = Kestrum.s_allObjects.Count;
            (Vector2 bl, Vector2 tr) = TouchDrawPhysics.ClampRectangle;
            look.m_radius = TouchDrawPhysics.Instance!.PointRadius;
            var inset = new Vector2(look.m_radius * 0.5f);
            look.Min = bl + inset;
            look.Max = tr - inset;
            return look;
        }

        /// <summary>A stroke can start here: not inside a solid object, its circle not over a no-draw area.</summary>
        public bool Free(Vector2 p)
        {
            PhysicsWorld physics = m_scene.Physics;
            int mask = ~(1 << Layers.NameToLayer(TouchDrawPhysics.s_ignoreRaycast));
            if (physics.OverlapPoint(p, mask, includeTriggers: false) != null) return false;
            int noDraw = Layers.NameToLayer(KestrumLevel.NoDrawLayer);
            physics.OverlapCircleAll(p, m_radius, m_hits, mask, includeTriggers: true);
            bool free = !m_hits.Any(c => c.GameObject.Layer == noDraw || c.GameObject.GetComponent<NoDrawTrigger>() != null);
            m_hits.Clear();
            return free;
        }

        public void Dispose() => m_scene.Clear();
    }
}

/// <summary>
/// Worker processes that play candidates, fed a few requests at a time over their standard input. A
/// worker that dies is replaced and its requests are answered as failures.
/// </summary>
public sealed class SolverPool : IDisposable
{
    public sealed record Request(Candidate Candidate, float Fps, float Patience, bool StopAtRest);

    public static Request Search(Candidate c) => new(c, Solver.SearchFps, Solver.SearchPatience, true);

    const int Chunk = 3;
    readonly int m_level;
    readonly Process?[] m_workers;
    int m_nextId;

    public SolverPool(int level, int jobs)
    {
        m_level = level;
        m_workers = new Process?[jobs];
    }

    Process start()
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (self.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(Solver).Assembly.Location);
        psi.ArgumentList.Add(Solver.WorkerCommand);
        psi.ArgumentList.Add("--level");
        psi.ArgumentList.Add(m_level.ToString(CultureInfo.InvariantCulture));
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Plays the requests in parallel and hands each answer to <paramref name="onResult"/> (one at a time);
    /// it returns false to stop handing out more. Stops also at the deadline. Requests not handed out stay
    /// in the enumerator for a later call.
    /// </summary>
    public void Evaluate(IEnumerable<Request> requests, Func<Request, TryResult, bool> onResult, DateTime? deadline)
    {
        using IEnumerator<Request> e = requests.GetEnumerator();
        Evaluate(e, onResult, deadline);
    }

    public void Evaluate(IEnumerator<Request> queue, Func<Request, TryResult, bool> onResult, DateTime? deadline)
    {
        object gate = new();
        bool stop = false;
        var threads = new List<Thread>();
        for (int w = 0; w < m_workers.Length; w++)
        {
            int slot = w;
            var t = new Thread(() =>
            {
                var batch = new List<(int Id, Request R)>();
                while (true)
                {
                    batch.Clear();
                    lock (gate)
                    {
                        if (stop || (deadline is DateTime d && DateTime.UtcNow >= d)) return;
                        while (batch.Count < Chunk && queue.MoveNext()) batch.Add((m_nextId++, queue.Current));
                    }
                    if (batch.Count == 0) return;
                    List<TryResult> answers = play(slot, batch);
                    lock (gate)
                        for (int i = 0; i < batch.Count; i++)
                            if (!onResult(batch[i].R, answers[i])) stop = true;
                }
            }) { IsBackground = true };
            threads.Add(t);
            t.Start();
        }
        foreach (Thread t in threads) t.Join();
    }

    List<TryResult> play(int slot, List<(int Id, Request R)> batch)
    {
        var answers = new List<TryResult>();
        Process? p = m_workers[slot];
        try
        {
            if (p == null || p.HasExited) m_workers[slot] = p = start();
            foreach (var (id, r) in batch)
                p.StandardInput.WriteLine(string.Join('\t', id.ToString(CultureInfo.InvariantCulture),
                    r.Fps.ToString(CultureInfo.InvariantCulture), r.Patience.ToString(CultureInfo.InvariantCulture),
                    r.StopAtRest ? "1" : "0", r.Candidate.HintJson()));
            p.StandardInput.Flush();
            while (answers.Count < batch.Count)
            {
                string? line = p.StandardOutput.ReadLine();
                if (line == null) break;
                string[] f = line.Split('\t');
                if (f.Length < 2 || f[0] != "@") continue;   // anything else a worker prints is not an answer
                answers.Add(TryResult.Decode(f, 2) ?? new TryResult(false, 0, "bad answer", Array.Empty<int>()));
            }
        }
        catch (IOException) { }
        if (answers.Count < batch.Count)
        {
            try { p?.Kill(); } catch (InvalidOperationException) { }
            m_workers[slot] = null;
            while (answers.Count < batch.Count) answers.Add(new TryResult(false, 0, "worker died", Array.Empty<int>()));
        }
        return answers;
    }

    public void Dispose()
    {
        foreach (Process? p in m_workers)
        {
            if (p == null) continue;
            try
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(5000)) p.Kill();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            p.Dispose();
        }
    }
}
