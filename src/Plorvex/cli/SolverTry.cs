using System.Globalization;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>What one played candidate came to.</summary>
public readonly record struct TryResult(bool Solved, int Shapes, string Reason, int[] Struck)
{
    /// <summary>One line for the worker's answer: solved, shapes, reason, struck object numbers.</summary>
    public string Encode() => $"{(Solved ? 1 : 0)}\t{Shapes}\t{Reason}\t{(Struck.Length == 0 ? "-" : string.Join(",", Struck))}";

    public static TryResult? Decode(string[] f, int at)
    {
        if (f.Length < at + 4) return null;
        if (!int.TryParse(f[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int shapes)) return null;
        int[] struck = f[at + 3] == "-" ? Array.Empty<int>()
            : f[at + 3].Split(',').Select(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1).Where(v => v >= 0).ToArray();
        return new TryResult(f[at] == "1", shapes, f[at + 2], struck);
    }
}

/// <summary>
/// Plays strokes through the pointer in a fresh game scene, as <see cref="Verify.Play"/> plays a hint.
/// The engine keeps one active scene and static clocks and input, so tries run one after another in a
/// process; the solver runs many processes.
/// </summary>
public static class SolverTry
{
    /// <summary>Seconds a scene must stay still, once the strokes are done, before a try gives up early.</summary>
    public const float RestSeconds = 1f;

    public static TryResult Play(int level, IReadOnlyList<HintPoint> points, float fps, float patience, bool stopAtRest)
    {
        EngineLoop.ResetStatics();
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, fps);
        try
        {
            if (!GameScene.StartLevelFile(level, out string? error)) return new TryResult(false, 0, "cannot load: " + (error ?? "?"), Array.Empty<int>());
            KestrumLevel lvl = LevelManager.Instance!.Level!;
            GameStateManager gsm = GameStateManager.Instance!;
            int shapesAtSolve = -1;
            bool restarted = false;
            gsm.StateEntered += s =>
            {
                if (s == GameState.Solved) shapesAtSolve = TouchDrawPhysics.Instance?.ShapeCount ?? 0;
                else if (s == GameState.Retry) restarted = true;
            };
            var finger = new HintFinger(points, w => Camera.Main!.WorldToScreen(w));
            // Which level object each reactive one is, to tell which were struck.
            var reactive = new List<(Kestrum K, int Index)>();
            for (int i = 0; i < lvl.Objects.Count; i++)
                if (lvl.Objects[i].ObjRef?.GetComponent<Kestrum>() is Kestrum k && k.Material.IsReactive) reactive.Add((k, i));

            int maxFrames = (int)((finger.Duration + patience) * fps);
            float clock = 0f, stillSince = -1f;
            string reason = "timeout";
            var bodies = new List<Rigidbody>();
            host.RunFrame();   // the level is shown and waits for the player
            for (int f = 0; f < maxFrames && shapesAtSolve < 0; f++)
            {
                finger.Advance(clock);
                host.RunFrame();
                clock += 1f / fps;
                if (Kestrum.s_vorpaneTriggered || restarted) { reason = "forbidden"; break; }
                if (!stopAtRest || !finger.Finished || clock < finger.Duration + 0.5f || f % 3 != 0) continue;
                if (!atRest(scene, bodies)) stillSince = -1f;
                else if (stillSince < 0f) stillSince = clock;
                else if (clock - stillSince >= RestSeconds) { reason = "rest"; break; }
            }
            finger.Release();
            int shapes = shapesAtSolve >= 0 ? shapesAtSolve : TouchDrawPhysics.Instance?.ShapeCount ?? 0;
            if (shapesAtSolve < 0 && shapes == 0) reason = "nothing drawn";
            int[] struck = reactive.Where(r => !Kestrum.s_allObjects.Contains(r.K)).Select(r => r.Index).ToArray();
            return new TryResult(shapesAtSolve >= 0, shapes, shapesAtSolve >= 0 ? "solved" : reason, struck);
        }
        finally
        {
            scene.Clear();
        }
    }

    /// <summary>
    /// Nothing that can still change the outcome is moving: bodies are still (a motor's own turning
    /// aside), no countdown or timer dial is running, and whatever fell off the bottom is gone.
    /// </summary>
    static bool atRest(Scene scene, List<Rigidbody> bodies)
    {
        if (CountdownController.IsEnabled) return false;
        bodies.Clear();
        scene.FindAll(bodies);
        foreach (Rigidbody rb in bodies)
        {
            if (rb.BodyType == RigidbodyType.Static || !rb.IsActiveAndEnabled) continue;
            if (rb.Transform.Position.Y < -60f) continue;
            if (rb.Velocity.LengthSquared() > 0.01f) return false;
            bool motor = rb.GetComponent<HingeJoint>() is { UseMotor: true };
            if (!motor && MathF.Abs(rb.AngularVelocity) > 3f) return false;
        }
        var timers = new List<RemoveObjectTrigger>();
        scene.FindAll(timers);
        foreach (RemoveObjectTrigger t in timers) if (t.Timer != null && t.IsActiveAndEnabled) return false;
        return true;
    }
}
