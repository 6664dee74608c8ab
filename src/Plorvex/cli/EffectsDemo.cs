/*
 * Fires one named effect, or a group of them, in a real window over a loaded level and saves a
 * picture of the last frame. Run works out the timing, then hands the window two callbacks: one
 * builds the scene, the other counts frames and calls fire once. Both rely on the sandbox entered
 * beforehand, so the scene is built after the data folder has been chosen.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.Desktop;
using Plorvex.Flow;
using Plorvex.Effects;
using Plorvex.Save;

namespace Plorvex.Cli;

/// <summary>
/// A developer's look at the effects in the real window: loads a level, fires one effect at a frame and
/// writes a picture some frames later ("effects-demo --show explosion --out x.png").
/// </summary>
public static class EffectsDemo
{
    public static readonly string[] Kinds = { "explosion", "impact", "sparks", "shake", "flash", "timer", "hand", "forbidden", "all", "none" };

    public static int Run(CommandLine cl)
    {
        string kind = cl.Get("show") ?? "all";
        string output = cl.Get("out") ?? throw new UsageException("effects-demo needs --out FILE.png");
        int level = cl.GetInt("level") ?? 1;
        int? after = cl.GetInt("at");
        bool reduce = cl.Has("reduce");
        if (!DesktopWindow.HasDisplay()) { Console.Error.WriteLine(DesktopWindow.NoDisplayMessage); return 1; }

        using var sandbox = SimSandbox.Enter();
        const int trigger = 30;
        // An explicit --at wins; otherwise the wait depends on the effect. "explosion" waits 8, so
        // it fires on frame 30 and the run ends on frame 38. "all", "none" and unknown names also
        // take 8.
        int wait = after ?? kind switch
        {
            "explosion" => 8, "impact" => 20, "sparks" => 4, "shake" => 6, "flash" => 3, "timer" => 30, "hand" => 50, "forbidden" => 6, _ => 8,
        };
        int frame = 0;
        var options = new WindowOptions { Frames = trigger + wait, ScreenshotPath = output };
        options.BeforeFrame = () =>
        {
            // Counted up before the comparisons, so the first frame is 1 and the last equals
            // Frames, where the state is printed.
            frame++;
            if (frame == trigger) fire(kind);
            if (frame == trigger + wait && Camera.Main != null)
                Console.WriteLine($"frame {frame}: time scale {Time.TimeScale:0.###}, camera shake offset ({Camera.Main.ShakeOffset.X:0.###}, {Camera.Main.ShakeOffset.Y:0.###})");
        };
        int code = DesktopWindow.Run(options, platform =>
        {
            Scene scene = GameScene.Build();
            // Assigned on every run, so leaving out --reduce turns the setting off even if the
            // record had it on.
            if (DataStore.Instance != null) DataStore.Instance.GameSettings.ReduceFlashAndShake = reduce;
            // A level that fails to load only logs a warning; the run goes on and the exit code
            // does not show it.
            if (!GameScene.StartLevelFile(level, out string? error)) Log.Warning(error ?? "the level could not be loaded");
            return scene;
        });
        if (code == 0) Console.WriteLine($"wrote {output}");
        return code;
    }

    /// <summary>
    /// Names are compared exactly, so "none" or an unknown name fires nothing. "impact", "flash"
    /// and "forbidden" are not part of "all" and run only by their own name.
    /// </summary>
    static void fire(string kind)
    {
        EffectsManager fx = EffectsManager.Instance!;
        bool all = kind == "all";
        AudioManager? audio = AudioManager.Instance;
        AudioLibrary? clips = AudioLibrary.Instance;
        if (kind == "explosion" || all)
        {
            fx.Explosion(new Vector3(-6, 2, 0), Vector3.One, new Vector3(16, 16, 1), 0.85f, null, null);
            audio?.PlayEffect(clips?.EffectExlposion, 0.6f);
        }
        if (kind == "impact") fx.Impact(new Vector3(0, -10, 0), Vector3.One, new Vector3(10, 10, 1), 1.3f, null);
        if (kind == "sparks" || all)
        {
            fx.ShowContactParticles(new Vector3(0, -24, 0), 12f, new Color(1f, 0.85f, 0.3f));
            fx.ShowContactParticles(new Vector3(-12, 10, 0), 8f, new Color(0.5f, 0.8f, 1f));
            fx.ShowContactParticles(new Vector3(12, 10, 0), 20f, new Color(1f, 0.4f, 0.9f));
        }
        if (kind == "shake" || all) fx.CameraShake(null);
        if (kind == "flash") fx.CameraFlash();
        if (kind == "timer" || all) fx.ShowTimer(new Vector3(10, 20, 0), 2f, 3f, null).StartTimer();
        if (kind == "hand" || all) AnimationManager.Instance?.ShowAnimation(0, new Vector3(0, 20, 0));
        if (kind == "forbidden")
        {
            fx.CameraFlash();
            fx.CameraShake(null);
            fx.SlowTime(EffectsManager.c_slowTimeDuration);
            fx.Impact(new Vector3(0, -26, 0), Vector3.One, new Vector3(10, 10, 1), 1.3f, null);
            audio?.PlayEffect(clips?.EffectGong, 0.8f);
        }
    }
}
