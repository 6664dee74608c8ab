using System.Diagnostics;
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Benchmarks;

/// <summary>
/// Bytes allocated by single frames of the whole game, headless (`-- frame-bytes [idle|draw|shrink|hint|cold] [--level K]`):
/// every idle frame of each shipped level, each frame while a stroke is drawn, each frame while fragments
/// shrink, and the milliseconds of the first stroke end, explosion and shatter of a process. Where the
/// benchmarks give means, this gives the worst frame and how many frames allocate at all.
/// </summary>
public static class FrameBytes
{
    public const string Command = "frame-bytes";

    public static int Run(string[] args)
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        DataPaths.PersistentDataPath = Path.Combine(Path.GetTempPath(), "plorvex-frame-bytes-" + Environment.ProcessId);
        Directory.CreateDirectory(DataPaths.PersistentDataPath);
        string what = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
        int? level = null;
        int at = Array.IndexOf(args, "--level");
        if (at >= 0 && at + 1 < args.Length) level = int.Parse(args[at + 1]);
        try
        {
            // The cold figures need a process that has run nothing else before.
            if (what == "cold") { Cold(); return 0; }
            if (what is "all" or "idle") Idle(level);
            if (what is "all" or "draw") Drawing(level ?? 1);
            if (what is "all" or "shrink") Shrinking();
            if (what is "all" or "hint") Hint(level ?? 1);
            return 0;
        }
        finally
        {
            try { Directory.Delete(DataPaths.PersistentDataPath, true); } catch (IOException) { }
        }
    }

    /// <summary>The shipped levels by file number, in play order.</summary>
    public static List<int> ShippedLevels()
    {
        EngineLoop.ResetStatics();
        GameScene.Build();
        return new List<int>(LevelManager.Instance!.LevelList.Ids);
    }

    /// <summary>A fresh game scene on a level, past its start and settled.</summary>
    public static HeadlessHost Level(int file, int settleFrames = 240)
    {
        EngineLoop.ResetStatics();
        var host = new HeadlessHost(GameScene.Build(), 60f);
        if (!GameScene.StartLevelFile(file, out string? error)) throw new InvalidOperationException(error);
        host.RunFrames(settleFrames);
        return host;
    }

    readonly struct Figures
    {
        public readonly int Frames, Allocating, First;
        public readonly long Total, Worst;
        public Figures(int frames, int allocating, int first, long total, long worst) { Frames = frames; Allocating = allocating; First = first; Total = total; Worst = worst; }
        public override string ToString() => $"{Frames} frames, {Allocating} allocate (first: {First}), mean {(Frames > 0 ? Total / Frames : 0)} B, worst {Worst} B";
    }

    static Figures measure(HeadlessHost host, RenderQueue queue, int frames, Action<int>? before = null, Func<bool>? counts = null, bool list = false)
    {
        int allocating = 0, measured = 0, first = -1;
        long total = 0, worst = 0;
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke(i);
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            queue.Build(host.Scene);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (counts != null && !counts()) continue;
            if (bytes > 0 && list) Console.WriteLine($"frame {i}: {bytes} B");
            measured++;
            total += bytes;
            if (bytes > 0 && allocating++ == 0) first = i;
            worst = Math.Max(worst, bytes);
        }
        return new Figures(measured, allocating, first, total, worst);
    }

    /// <summary>Forty idle seconds of each level from half a second after it starts: nobody draws. With one level, each allocating frame is listed.</summary>
    public static void Idle(int? only)
    {
        var queue = new RenderQueue();
        foreach (int file in only is int k ? new List<int> { k } : ShippedLevels())
        {
            HeadlessHost host = Level(file, 30);
            Console.WriteLine($"idle level {file,2}: {measure(host, queue, 60 * 40, list: only != null)}  ({host.Scene.Physics.BodyCount} bodies)");
        }
    }

    /// <summary>A wavy stroke over the top of the level, one point a frame, as the mouse would draw it.</summary>
    public static Vector2 StrokePoint(int i) => new(-16f + 0.8f * i, 30f + 2.5f * MathF.Sin(i * 0.3f));
    public const int StrokePoints = 40;

    // Point i of a stroke: the first presses, the later ones move.
    static void pointer(HeadlessHost host, int i, Vector2 p)
    {
        if (i == 0) host.PointerPress(p);
        else host.PointerTo(p);
    }

    /// <summary>
    /// Strokes on one scene, the level loaded again before each as a player's retry does: the first is
    /// the first of the scene, the later ones show what drawing costs once its pieces exist.
    /// </summary>
    public static void Drawing(int file)
    {
        var queue = new RenderQueue();
        HeadlessHost host = Level(file);
        TouchDrawPhysics draw = TouchDrawPhysics.Instance!;
        int accepted = 0;
        draw.OnRecordPoint += (_, _) => accepted++;
        for (int round = 0; round < 3; round++)
        {
            if (round > 0)
            {
                if (!GameScene.StartLevelFile(file, out string? error)) throw new InvalidOperationException(error);
                host.RunFrames(240);
            }
            accepted = 0;
            Figures f = measure(host, queue, StrokePoints, i =>
            {
                pointer(host, i, StrokePoint(i));
            }, () => draw.IsDrawing);
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.PointerRelease();
            host.RunFrame();
            long end = GC.GetAllocatedBytesForCurrentThread() - start;
            Console.WriteLine($"drawing on level {file} (stroke {round + 1} of the scene, {accepted} points): {f}; stroke end frame {end} B");
        }
        // At once below the last one while its body falls past: every contact of a moving body with a
        // fixed one (the stroke's pieces) gets a time-of-impact test in the physics step. The first
        // round also grows the physics' contact pools; later rounds (after a retry) show the steady cost.
        for (int round = 0; round < 3; round++)
        {
            if (round > 0)
            {
                if (!GameScene.StartLevelFile(file, out string? error)) throw new InvalidOperationException(error);
                host.RunFrames(240);
                for (int i = 0; i < StrokePoints; i++)
                {
                    pointer(host, i, StrokePoint(i));
                    host.RunFrame();
                }
                host.PointerRelease();
                host.RunFrame();
            }
            accepted = 0;
            Figures falling = measure(host, queue, StrokePoints, i => pointer(host, i, StrokePoint(i) - new Vector2(0, 4)), () => draw.IsDrawing);
            host.PointerRelease();
            host.RunFrame();
            Console.WriteLine($"drawing on level {file} while the last stroke falls past ({accepted} points, round {round + 1}): {falling}");
        }
    }

    /// <summary>Every frame while a level's hint draws its strokes, over three twenty-second windows (the first makes the pieces later passes reuse).</summary>
    public static void Hint(int file)
    {
        var queue = new RenderQueue();
        HeadlessHost host = Level(file);
        HintManager hints = HintManager.Instance!;
        hints.ShowHint(LevelManager.Instance!.Level);
        for (int window = 0; window < 3; window++)
        {
            Figures f = measure(host, queue, 60 * 20, counts: () => hints.Progress > 0f && hints.Progress < 1f);
            Console.WriteLine($"hint on level {file} (window {window + 1}): {f}");
        }
        hints.ClearHint();
    }

    /// <summary>A pane and an explosive broken in a level's scene; every frame while their fragments shrink.</summary>
    public static void Shrinking()
    {
        var queue = new RenderQueue();
        for (int round = 0; round < 2; round++)
        {
            HeadlessHost host = Level(1, 60);
            LevelManager lm = LevelManager.Instance!;
            GameObject bomb = WarmUp.Add(lm, "explosive", new Vector2(-6, 0), new Vector2(4, 2));
            GameObject pane = WarmUp.Add(lm, "shatterable", new Vector2(6, 0), new Vector2(6, 5));
            host.RunFrames(2);
            int fragments = bomb.GetComponent<Kestrum>()?.Shatter()?.Count ?? 0;
            fragments += PolyShatter.Shatter(pane, lm.FragmentParent).Count;
            bool shrinking() => FindShrinking(host.Scene);
            Figures f = measure(host, queue, 60 * 8, counts: shrinking);
            Console.WriteLine($"shrinking ({fragments} fragments, round {round + 1}): {f}");
        }
    }

    /// <summary>Whether any fragment of the scene is shrinking now.</summary>
    public static bool FindShrinking(Scene scene)
    {
        foreach (GameObject o in scene.Objects)
            if (o.IsAlive && o.GetComponent<KestrumFragment>() != null && o.Transform.LocalScale.X < 0.999f) return true;
        return false;
    }

    /// <summary>
    /// A fresh process as a player's: the warm-up runs (and ends) while the title would show, then on
    /// a level the first stroke ends, an explosive bursts and a pane breaks, each in a frame of its own.
    /// </summary>
    public static void Cold()
    {
        var warm = Stopwatch.StartNew();
        WarmUp.Start().Join();
        Console.WriteLine($"warm-up {warm.Elapsed.TotalMilliseconds:0} ms");
        HeadlessHost host = Level(1, 120);
        LevelManager lm = LevelManager.Instance!;
        GameObject bomb = WarmUp.Add(lm, "explosive", new Vector2(-6, 0), new Vector2(4, 2));
        GameObject pane = WarmUp.Add(lm, "shatterable", new Vector2(6, 0), new Vector2(6, 5));
        host.RunFrames(2);
        var queue = new RenderQueue();
        double frame(Action act)
        {
            long t = Stopwatch.GetTimestamp();
            act();
            host.RunFrame();
            queue.Build(host.Scene);
            return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        double worstDrawing = 0;
        host.PointerPress(StrokePoint(0));
        host.RunFrame();
        for (int i = 1; i < StrokePoints; i++) worstDrawing = Math.Max(worstDrawing, frame(() => host.PointerTo(StrokePoint(i))));
        double strokeEnd = frame(host.PointerRelease);
        host.RunFrames(5);
        double explosion = frame(() => bomb.GetComponent<Kestrum>()?.Shatter());
        host.RunFrames(5);
        double shatter = frame(() => PolyShatter.Shatter(pane, lm.FragmentParent));
        host.RunFrames(5);
        Console.WriteLine($"cold: worst drawing frame {worstDrawing:0.00} ms, stroke end {strokeEnd:0.00} ms, explosion {explosion:0.00} ms, shatter {shatter:0.00} ms");
    }
}

