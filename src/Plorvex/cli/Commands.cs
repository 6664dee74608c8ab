using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Engine.Desktop;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>What the executable can be asked to do.</summary>
public static class Commands
{
    /// <summary>Opens the window and plays a level (level 1 unless told otherwise).</summary>
    public static int Play(CommandLine cl)
    {
        // The terminal gets warnings and errors; the whole log goes to Plorvex.log.
        Log.ConsoleLevel = LogLevel.Warning;
        GameScene.LanguageOverride = cl.Get("language");
        int? level = cl.LevelFileNumber();
        string? file = cl.Get("level-file");
        // A level that cannot be read is said before any window opens.
        if (level != null || file != null)
        {
            string? error = null;
            Log.ConsoleLevel = LogLevel.Error;
            bool ok = file != null ? Level.KestrumLevel.TryLoadFile(file, out Level.KestrumLevel? l, out error) && l != null
                : Level.KestrumLevel.TryLoad(level!.Value, out l, out error) && l != null;
            Log.ConsoleLevel = LogLevel.Warning;
            if (!ok) { Console.Error.WriteLine($"plorvex: {error ?? $"level {(object?)file ?? level} is empty"}"); return 2; }
        }
        if (!DesktopWindow.HasDisplay()) { Console.Error.WriteLine(DesktopWindow.NoDisplayMessage); return 1; }
        bool cheats = cl.Has("cheats");
        return DesktopWindow.Run(DesktopSettings.Remembered(windowOptions(cl)), platform =>
        {
            Scene scene = startGame(level, file, quitOnFailure: false);
            if (UI.MenuUIManager.Instance is UI.MenuUIManager menu) menu.CheatMenuEnabled = cheats;
            DesktopSettings.Apply();
            return scene;
        });
    }

    static WindowOptions windowOptions(CommandLine cl) => new() { TargetFps = cl.GetInt("fps") ?? 60, Msaa = cl.Has("msaa"), Crashed = LastResort.Report };

    /// <summary>Opens the real window, runs some frames and writes a picture of the last one.</summary>
    public static int Screenshot(CommandLine cl)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        int? level = cl.LevelFileNumber();
        string? file = cl.Get("level-file");
        string output = cl.Get("out") ?? throw new UsageException("screenshot needs --out FILE.png");
        int frames = cl.GetInt("frames") ?? 60;
        PointerScript? input = pointerScript(cl);
        if (input != null) input.HoldLast = cl.Has("hold");
        KeyScript keys = KeyScript.Parse(cl.GetAll("key"));
        GameScene.LanguageOverride = cl.Get("language");
        if (!DesktopWindow.HasDisplay()) { Console.Error.WriteLine(DesktopWindow.NoDisplayMessage); return 1; }
        Scene? scene = null;
        string? failure = null;
        int frame = 0;
        WindowOptions options = windowOptions(cl);
        options.Frames = frames;
        options.ScreenshotPath = output;
        options.ScriptedPointer = input != null;
        options.StatsPath = cl.Get("stats");
        if (cl.Get("size") is string size) (options.Width, options.Height) = CommandLine.ParseSize(size, "--size");
        bool hint = cl.Has("hint"), hintAsked = false;
        options.BeforeFrame = () =>
        {
            frame++;
            keys.FeedFrame(frame);
            GameState? state = GameStateManager.Instance?.State;
            if (input != null && state is GameState.WaitForPlayerStart or GameState.Playing) input.FeedFrame();
            // The hint opens once the level waits for the player (or once the scripted strokes are drawn).
            if (hint && !hintAsked && state is GameState.WaitForPlayerStart or GameState.Playing && (input == null || input.Done))
            {
                hintAsked = true;
                OpenHintOverLevel();
            }
        };
        int code = DesktopWindow.Run(options, platform =>
        {
            scene = startGame(level, file, quitOnFailure: true, onFailure: e => failure = e);
            return scene;
        });
        if (failure != null) { Console.Error.WriteLine($"plorvex: {failure}"); return 2; }
        if (code == 0) Console.WriteLine($"wrote {output}");
        return code;
    }

    /// <summary>
    /// Opens the hint as the player would, through the hint button so the hint panel shows, but with its
    /// strokes over the level: the picture shows where the hint draws.
    /// </summary>
    public static void OpenHintOverLevel()
    {
        if (HintManager.Instance is HintManager hints) hints.OverScene = true;
        if (UI.GameUIManager.Instance is UI.GameUIManager hud) hud.HintClicked();
        else HintManager.Instance?.Open();
    }

    /// <summary>Opens a window that shows some of the game's texts in a language, and writes a picture of it.</summary>
    public static int TextScreen(CommandLine cl)
    {
        string output = cl.Get("out") ?? throw new UsageException("text-screen needs --out FILE.png");
        GameScene.LanguageOverride = cl.Get("language") ?? throw new UsageException("text-screen needs --language NAME");
        int frames = cl.GetInt("frames") ?? 10;
        if (!DesktopWindow.HasDisplay()) { Console.Error.WriteLine(DesktopWindow.NoDisplayMessage); return 1; }
        using var sandbox = SimSandbox.Enter();
        int code = DesktopWindow.Run(new WindowOptions { Frames = frames, ScreenshotPath = output }, platform =>
        {
            Scene scene = GameScene.Build();
            Text.StringId[] ids =
            {
                Text.StringId.S_LOADING, Text.StringId.S_LEVEL_COMPLETE, Text.StringId.S_REVIEW_QUESTION,
                Text.StringId.S_RESETDATA_QUESTION, Text.StringId.S_QUIT_CONFIRMATION, Text.StringId.S_SETTINGS_TITLE,
                Text.StringId.S_HINT_TITLE, Text.StringId.S_COMINGSOON, Text.StringId.S_SOLVED_SHAPES, Text.StringId.S_BEST,
            };
            float y = 0.1f;   // below the overlay's status line
            var title = new GameObject("language").AddComponent<TextRenderer>();
            title.Text = Text.TextLibrary.CurrentLanguage;
            title.ScreenPosition = new Vector2(0.5f, y);
            title.Size = 0.035f;
            title.Color = new Color(1f, 0.76f, 0.24f);
            foreach (Text.StringId id in ids)
            {
                string text = Text.TextLibrary.Get(id);
                y += 0.035f + 0.03f * text.Split('\n').Length;
                var t = new GameObject(id.ToString()).AddComponent<TextRenderer>();
                t.Text = text;
                t.ScreenPosition = new Vector2(0.5f, y);
                t.Size = 0.026f;
            }
            return scene;
        });
        if (code == 0) Console.WriteLine($"wrote {output}");
        return code;
    }

    static Scene startGame(int? level, string? file, bool quitOnFailure, Action<string>? onFailure = null)
    {
        WarmUp.Start();
        Scene scene = GameScene.Build();
        new GameObject("Desktop Keys").AddComponent<DesktopKeys>();
        // Without a level the game starts on its title screen.
        if (level == null && file == null) return scene;
        string? error;
        bool ok = file != null ? GameScene.StartLevelPath(file, out error) : GameScene.StartLevelFile(level.GetValueOrDefault(), out error);
        if (!ok)
        {
            Log.Warning(error ?? "the level could not be loaded");
            onFailure?.Invoke(error ?? "the level could not be loaded");
            if (quitOnFailure) EngineLoop.Platform.Quit();
        }
        return scene;
    }

    /// <summary>Runs a level headless and prints each state entered, then a summary.</summary>
    public static int Sim(CommandLine cl)
    {
        int? level = cl.LevelFileNumber();
        string? file = cl.Get("level-file");
        bool onTitle = level == null && file == null;
        bool hint = cl.Has("hint");
        int? framesGiven = cl.GetInt("frames");
        if (framesGiven == null && !hint) throw new UsageException("sim needs --frames N (or --hint)");
        if (hint && onTitle) throw new UsageException("--hint needs --level K or --level-file PATH");
        float fps = cl.GetFloat("fps") ?? 60f;
        PointerScript? input = pointerScript(cl);
        if (hint && input != null) throw new UsageException("give --hint or --press/--stroke, not both");
        KeyScript keys = KeyScript.Parse(cl.GetAll("key"));

        using var sandbox = SimSandbox.Enter();
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, fps);
        int frame = 0;
        GameStateManager.Instance!.StateEntered += s => Console.WriteLine($"frame {frame}: {s}");
        KeyScript.PrintInterface(Console.Out, () => frame);
        string? error;
        // A level that cannot be read is reported in one line, not also by the loader's own warnings.
        Log.ConsoleLevel = LogLevel.Error;
        error = null;
        bool ok = onTitle || (file != null ? GameScene.StartLevelPath(file, out error) : GameScene.StartLevelFile(level!.Value, out error));
        Log.ConsoleLevel = LogLevel.Warning;
        if (!ok) { Console.Error.WriteLine($"plorvex: {error}"); return 2; }

        GameStateManager gsm = GameStateManager.Instance!;
        // The level's hint is played through the pointer as a finger would draw it, on the frame clock.
        HintFinger? finger = hint ? new HintFinger(LevelManager.Instance!.Level?.Hint?.Points ?? new(), w => Camera.Main!.WorldToScreen(w)) : null;
        if (finger != null) Console.WriteLine($"hint: {finger.Count} points over {finger.Duration:0.00} s");
        int frames = framesGiven ?? (int)MathF.Ceiling((finger!.Duration + Verify.Patience) * fps);
        float fingerClock = 0f;
        for (int f = 1; f <= frames; f++)
        {
            frame = f;
            // Input begins once the level waits for the player, as a player's would.
            if (gsm.State is GameState.WaitForPlayerStart or GameState.Playing)
            {
                input?.FeedFrame();
                if (finger != null) { finger.Advance(fingerClock); fingerClock += 1f / fps; }
            }
            keys.FeedFrame(f);
            host.RunFrame();
            // The results end the run, unless keys are still to be pressed on them.
            if (gsm.State == GameState.WaitForInput && f >= keys.LastFrame + 1) break;
        }
        finger?.Release();
        LevelManager lm = LevelManager.Instance!;
        if (onTitle && lm.Level == null) { Console.WriteLine($"no level played after {Time.FrameCount} frames (panel {UI.ScreenManager.Instance?.CurrentPanel?.Name})"); return 0; }
        string name = file ?? LevelName(level ?? lm.Level!.Id, lm.LevelList.Ids);
        if (gsm.LastResult is var (stars, score, shapes, time))
            Console.WriteLine($"{name}: solved with {shapes} shapes in {time:0.00} s: {stars} stars, score {score}");
        else
            Console.WriteLine($"{name}: not solved after {Time.FrameCount} frames (state {gsm.State})");
        return 0;
    }

    /// <summary>
    /// A level by both its numbers, "file 32, level 30": --level takes the file number, the game shows the
    /// place in the play order.
    /// </summary>
    public static string LevelName(int file, List<int> playOrder)
    {
        int i = playOrder.IndexOf(file);
        return i >= 0 ? $"file {file}, level {i + 1}" : $"file {file} (not in the level list)";
    }

    /// <summary>--press X,Y (a tap) or --stroke "x1,y1 x2,y2 ..." (strokes separated by "|"), played through the real input.</summary>
    static PointerScript? pointerScript(CommandLine cl)
    {
        string? stroke = cl.Get("stroke");
        string? press = cl.Get("press");
        if (stroke != null && press != null) throw new UsageException("give --press or --stroke, not both");
        if (press != null) return PointerScript.Tap(CommandLine.ParsePoint(press, "--press"));
        if (stroke == null) return null;
        try { return PointerScript.Parse(stroke); }
        catch (FormatException e) { throw new UsageException($"--stroke: {e.Message}"); }
    }

    /// <summary>Compiles the level sources into the stored level files and the level list.</summary>
    public static int BuildLevels(CommandLine cl)
    {
        string root = RepoRoot.Find() ?? throw new UsageException("run build-levels inside the repository (levels/order.txt not found)");
        string source = cl.Get("source") ?? Path.Combine(root, "levels");
        string assets = cl.Get("assets") ?? Path.Combine(root, "src", "Plorvex", "assets");
        var errors = new List<string>();
        Resources.Root = assets;
        var output = LevelSource.CompileFolder(source, MaterialLibrary.Load(), BackgroundLibrary.Load(), errors);
        if (output == null)
        {
            foreach (string e in errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine($"plorvex: {errors.Count} problems in the level sources; nothing written");
            return 2;
        }
        if (cl.Has("check"))
        {
            var stale = LevelSource.OutOfDate(output, assets);
            foreach (string s in stale) Console.Error.WriteLine($"out of date: {s}");
            Console.WriteLine(stale.Count == 0 ? $"{output.Levels.Count} levels up to date" : $"{stale.Count} stored files are out of date: run build-levels");
            return stale.Count == 0 ? 0 : 1;
        }
        LevelSource.Write(output, assets);
        Console.WriteLine($"wrote {output.Levels.Count} levels and the level list to {assets}");
        return 0;
    }
}

/// <summary>Finds the repository root: the folder above the working directory that holds levels/order.txt.</summary>
public static class RepoRoot
{
    public static string? Find(string? start = null)
    {
        for (string? dir = start ?? Directory.GetCurrentDirectory(); dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "levels", "order.txt"))) return dir;
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "levels", "order.txt"))) return dir;
        return null;
    }
}

/// <summary>
/// Headless runs play with a throwaway progress record in a temporary folder, so simulating a level never
/// touches the player's save file; PLORVEX_DATA_DIR still wins when it is set.
/// </summary>
public sealed class SimSandbox : IDisposable
{
    readonly string? m_dir;

    SimSandbox(string? dir) => m_dir = dir;

    public static SimSandbox Enter()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Warning;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PLORVEX_DATA_DIR"))) return new SimSandbox(null);
        string dir = Path.Combine(Path.GetTempPath(), "plorvex-sim-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        DataPaths.PersistentDataPath = dir;
        return new SimSandbox(dir);
    }

    public void Dispose()
    {
        if (m_dir == null) return;
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
