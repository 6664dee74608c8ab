using System.Diagnostics;
using System.Globalization;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>
/// Proves levels solvable: each level's hint is played through the pointer at 30, 60 and 144 frames per
/// second and must reach Solved with no more shapes than its Gold. The whole list runs in parallel
/// child processes, one level each.
/// </summary>
public static class Verify
{
    public static readonly float[] FrameRates = { 30f, 60f, 144f };

    /// <summary>Longest attempt, in real seconds after the hint ends, before a level counts as unsolved.</summary>
    public const float Patience = 30f;

    public readonly record struct Outcome(bool Solved, int Shapes, int Gold, string Detail);

    public static int Run(CommandLine cl)
    {
        int? level = cl.LevelFileNumber();
        if (level != null)
        {
            // A file number with no level behind it is a mistake on the command line, not a failed proof.
            if (Resources.Find(KestrumLevel.ResourcePath(level.Value)) == null)
                throw new UsageException($"no such level: there is no level file {level} (--level takes a level file number)");
            (bool solved, string line) = verifyLevel(level.Value, LevelListFile.Load().Ids);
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
            try { (ok[i], lines[i]) = verifyLevel(ids[i], ids); }
            catch (Exception e) { lines[i] = $"{Commands.LevelName(ids[i], ids)}: failed ({e.GetType().Name}: {e.Message})"; }
        });
        foreach (string line in lines) Console.WriteLine(line);
        int verified = ok.Count(x => x);
        Console.WriteLine($"verified {verified} of {ids.Count} levels");
        return verified == ids.Count && ids.Count > 0 ? 0 : 1;
    }

    /// <summary>Plays the level's hint at every frame rate; whether all solved within Gold, and the line to print.</summary>
    static (bool Ok, string Line) verifyLevel(int level, List<int> ids)
    {
        var results = new List<(float Fps, Outcome Outcome)>();
        foreach (float fps in FrameRates) results.Add((fps, Play(level, fps)));
        Outcome first = results[0].Outcome;
        bool all = results.All(r => r.Outcome.Solved && r.Outcome.Shapes <= r.Outcome.Gold);
        string rates = string.Join("/", FrameRates.Select(f => f.ToString(CultureInfo.InvariantCulture)));
        string name = Commands.LevelName(level, ids);
        if (all)
        {
            int shapes = results.Max(r => r.Outcome.Shapes);
            return (true, $"{name}: solved with {shapes} shapes (gold {first.Gold}) at {rates} fps");
        }
        var bad = results.Where(r => !(r.Outcome.Solved && r.Outcome.Shapes <= r.Outcome.Gold))
            .Select(r => $"{r.Fps.ToString(CultureInfo.InvariantCulture)} fps: {r.Outcome.Detail}");
        return (false, $"{name}: FAILED ({string.Join("; ", bad)})");
    }

    /// <summary>Plays one level's hint at one frame rate in a fresh scene.</summary>
    public static Outcome Play(int level, float fps)
    {
        using var sandbox = SimSandbox.Enter();
        EngineLoop.ResetStatics();
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, fps);
        if (!GameScene.StartLevelFile(level, out string? error)) return new Outcome(false, 0, 0, error ?? "cannot load");
        KestrumLevel lvl = LevelManager.Instance!.Level!;
        GameStateManager gsm = GameStateManager.Instance!;
        int shapesAtSolve = -1;
        gsm.StateEntered += s => { if (s == GameState.Solved) shapesAtSolve = TouchDrawPhysics.Instance?.ShapeCount ?? 0; };
        var finger = new HintFinger(lvl.Hint?.Points ?? new(), w => Camera.Main!.WorldToScreen(w));
        int maxFrames = (int)((finger.Duration + Patience) * fps);
        float clock = 0f;
        host.RunFrame();   // the level is shown and waits for the player
        for (int f = 0; f < maxFrames && shapesAtSolve < 0; f++)
        {
            finger.Advance(clock);
            host.RunFrame();
            clock += 1f / fps;
        }
        finger.Release();
        return shapesAtSolve >= 0
            ? new Outcome(true, shapesAtSolve, lvl.Gold, shapesAtSolve <= lvl.Gold ? "solved" : $"solved with {shapesAtSolve} shapes, over gold {lvl.Gold}")
            : new Outcome(false, TouchDrawPhysics.Instance?.ShapeCount ?? 0, lvl.Gold, $"not solved within {Patience} s after the hint (state {gsm.State})");
    }
}
