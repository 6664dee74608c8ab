using System.Numerics;
using Raylib_cs;
using Plorvex.Engine;
using Key = Plorvex.Engine.Key;

namespace Plorvex.Engine.Desktop;

/// <summary>Settings of a windowed run.</summary>
public sealed class WindowOptions
{
    public string Title = "Plorvex";
    public int Width = 720, Height = 1280;
    /// <summary>Stop after this many frames (0 runs until the window closes).</summary>
    public int Frames;
    /// <summary>Write a PNG of the last frame here before exiting.</summary>
    public string? ScreenshotPath;
    /// <summary>Frame cap; 0 means uncapped. A capped window also waits for the display's refresh (vsync).</summary>
    public int TargetFps = 60;
    /// <summary>
    /// 4x multisampling. Off by default: line edges carry their own fade, and on software GL (llvmpipe)
    /// multisampling costs two to three times the frame.
    /// </summary>
    public bool Msaa;
    /// <summary>Each frame's time, draw calls, bodies and bytes allocated are written here, one line a frame.</summary>
    public string? StatsPath;
    /// <summary>Called once per frame before the scene's frame (game-level keys, for example).</summary>
    public Action? BeforeFrame;
    /// <summary>The pointer is fed by <see cref="BeforeFrame"/> (a scripted stroke), not by the real mouse.</summary>
    public bool ScriptedPointer;
    /// <summary>Where the window opens (both set), else centred.</summary>
    public int? X, Y;
    /// <summary>Told the window's place and size (x, y, width, height) as it closes, unless it is full screen.</summary>
    public Action<int, int, int, int>? Closing;
    /// <summary>Drawn on the first frame while the scene is built (a splash).</summary>
    public string? SplashText;
    /// <summary>The splash's background, which the game fades away from as it appears.</summary>
    public Plorvex.Engine.Color SplashColor = new(33 / 255f, 51 / 255f, 84 / 255f);
    /// <summary>
    /// Told of an exception that escaped the game while the window is open, before the window closes;
    /// answers the one plain message the player is shown there (in a native message box when the
    /// window can no longer draw). The exception then goes on up. Unset: it goes on up at once.
    /// </summary>
    public Func<Exception, string>? Crashed;
}

/// <summary>The window: it feeds input to the engine, runs frames, draws the scene and plays sound.</summary>
public sealed class DesktopWindow : IPlatform
{
    readonly WindowOptions m_options;
    bool m_quit;
    DesktopAudio? m_audio;
    readonly SilentAudio m_silent = new();
    public IAudioOutput Audio => (IAudioOutput?)m_audio ?? m_silent;
    public bool HasWindow => true;

    DesktopWindow(WindowOptions options) => m_options = options;

    public void SetTitle(string title) { Raylib.SetWindowTitle(title); }
    public void Quit() => m_quit = true;

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);
    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";

    public bool IsFullscreen => Raylib.IsWindowFullscreen();

    /// <summary>Switches between a window and the whole monitor (at the monitor's size).</summary>
    public void SetFullscreen(bool on)
    {
        if (on == Raylib.IsWindowFullscreen()) return;
        if (on)
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
        if (!on) Raylib.SetWindowSize(m_options.Width, m_options.Height);
    }

    /// <summary>True when a display is there to open a window on; Raylib would crash the process otherwise.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplayMessage = "Plorvex needs a graphical display (DISPLAY or WAYLAND_DISPLAY is not set)";

    /// <summary>
    /// Opens the window and runs the scene until it closes. <paramref name="build"/> makes the game's
    /// objects once the window (and the audio device) exist. Returns the process exit code.
    /// </summary>
    public static int Run(WindowOptions options, Func<IPlatform, Scene> build)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        var host = new DesktopWindow(options);
        return host.run(build);
    }

    int run(Func<IPlatform, Scene> build)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (m_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (m_options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(m_options.Width, m_options.Height, m_options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Plorvex could not open a window on this display");
            return 1;
        }
        fitToMonitor();
        if (m_options.X is int x && m_options.Y is int y) Raylib.SetWindowPosition(x, y);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(m_options.TargetFps);
        m_audio = DesktopAudio.Open();
        EngineLoop.Platform = this;
        if (m_options.SplashText is string splash) drawSplash(splash, m_options.SplashColor);

        var renderer = new DesktopRenderer();
        var ui = new DesktopUIRenderer();
        using var stats = new FrameStats(m_options.StatsPath);
        int frame = 0;
        int exit = 0;
        try
        {
            Scene scene = build(this);
            bool focused = Raylib.IsWindowFocused();
            while (!Raylib.WindowShouldClose() && !m_quit)
            {
                stats.BeginFrame();
                pollInput(m_options.ScriptedPointer);
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) stats.OverlayShown = !stats.OverlayShown;
                bool nowFocused = Raylib.IsWindowFocused() || m_options.Frames > 0;
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    // Losing focus on the desktop is what sending the app to the background is on a phone.
                    scene.SendApplicationFocus(focused);
                    scene.SendApplicationPause(!focused);
                    m_audio?.PauseAll(!focused);
                }
                m_options.BeforeFrame?.Invoke();
                Camera.Main?.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                EngineLoop.Frame(scene, Raylib.GetFrameTime());
                // A run of a set number of frames is a tool's (a screenshot): nobody holds the mouse, and an X
                // server without a cursor theme would report the missing shapes.
                if (m_options.Frames == 0) showCursor();
                m_audio?.Update();

                Raylib.BeginDrawing();
                renderer.Draw(scene);
                ui.Draw();
                if (Screenshot.TakeRequest(out string shot, out Action<bool>? shotDone)) shotDone?.Invoke(saveScreenshot(shot));
                stats.EndFrame(scene, renderer);
                frame++;
                bool last = m_options.Frames > 0 && frame >= m_options.Frames;
                if (last && m_options.ScreenshotPath != null && !saveScreenshot(m_options.ScreenshotPath)) exit = 1;
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        catch (Exception e) when (m_options.Crashed != null)
        {
            string message = m_options.Crashed(e);
            if (!showCrash(message)) NativeMessageBox.Show(m_options.Title, message);
            throw;
        }
        finally
        {
            if (m_options.Closing != null && !Raylib.IsWindowFullscreen())
            {
                Vector2 at = Raylib.GetWindowPosition();
                m_options.Closing((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            renderer.Unload();
            ui.Unload();
            m_audio?.Close();
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>
    /// The message on a plain screen in the built-in font (the game's own may be what failed) until the
    /// window is closed, a key is pressed or the mouse clicked; a scripted run shows it for one frame.
    /// False when the window cannot draw.
    /// </summary>
    bool showCrash(string message)
    {
        try
        {
            if (!Raylib.IsWindowReady()) return false;
            // Whatever the failed frame left switched on.
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            Raylib.EndMode2D();
            Raylib.ShowCursor();
            Raylib.SetMouseCursor(MouseCursor.Default);
            var background = new Raylib_cs.Color(33, 51, 84, 255);
            var ink = new Raylib_cs.Color(245, 240, 230, 255);
            var dim = new Raylib_cs.Color(160, 170, 190, 255);
            for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
            {
                int width = Raylib.GetScreenWidth(), size = Math.Max(18, Raylib.GetScreenHeight() / 40);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                int y = Raylib.GetScreenHeight() / 3;
                foreach (string line in wrap(message, size, width * 85 / 100))
                {
                    Raylib.DrawText(line, width * 75 / 1000, y, size, ink);
                    y += size * 3 / 2;
                }
                if (m_options.Frames == 0) Raylib.DrawText("Press any key to close.", width * 75 / 1000, y + size, size, dim);
                if (m_options.Frames > 0)
                {
                    if (m_options.ScreenshotPath != null) saveScreenshot(m_options.ScreenshotPath);
                    Raylib.EndDrawing();
                    break;
                }
                Raylib.EndDrawing();
                // The press that was under way when the game stopped does not dismiss the message.
                if (frame > 0 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    static IEnumerable<string> wrap(string text, int size, int width)
    {
        string line = "";
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(longer, size) > width)
            {
                yield return line;
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0) yield return line;
    }

    static void drawSplash(string text, Plorvex.Engine.Color color)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color((int)(color.R * 255f), (int)(color.G * 255f), (int)(color.B * 255f), 255));
        int size = Math.Max(24, Raylib.GetScreenHeight() / 12);
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (Raylib.GetScreenWidth() - w) / 2, (Raylib.GetScreenHeight() - size) / 2, size, new Raylib_cs.Color(255, 194, 61, 255));
        Raylib.EndDrawing();
    }

    MouseCursor m_cursor = MouseCursor.Default;

    /// <summary>The picture the scene asks for at the mouse, set only when it changes.</summary>
    void showCursor()
    {
        MouseCursor want = Cursor.At(Raylib.GetMousePosition()) switch
        {
            CursorShape.Crosshair => MouseCursor.Crosshair,
            CursorShape.NotAllowed => MouseCursor.NotAllowed,
            _ => MouseCursor.Arrow,
        };
        if (want == m_cursor) return;
        m_cursor = want;
        Raylib.SetMouseCursor(want);
    }

    void fitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        float scale = MathF.Min(1f, MathF.Min(mh * 0.9f / m_options.Height, mw * 0.9f / m_options.Width));
        if (scale >= 1f) return;
        int w = (int)(m_options.Width * scale), h = (int)(m_options.Height * scale);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    static readonly (KeyboardKey From, Key To)[] s_keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.R, Key.R), (KeyboardKey.N, Key.N), (KeyboardKey.H, Key.H),
        (KeyboardKey.P, Key.P), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down), (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F11, Key.F11), (KeyboardKey.M, Key.M), (KeyboardKey.S, Key.S), (KeyboardKey.C, Key.C), (KeyboardKey.O, Key.O),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.V, Key.V),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.F12, Key.F12), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3), (KeyboardKey.Four, Key.D4), (KeyboardKey.Five, Key.D5),
        (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7), (KeyboardKey.Eight, Key.D8), (KeyboardKey.Nine, Key.D9),
        (KeyboardKey.Kp1, Key.D1), (KeyboardKey.Kp2, Key.D2), (KeyboardKey.Kp3, Key.D3), (KeyboardKey.Kp4, Key.D4), (KeyboardKey.Kp5, Key.D5),
        (KeyboardKey.Kp6, Key.D6), (KeyboardKey.Kp7, Key.D7), (KeyboardKey.Kp8, Key.D8), (KeyboardKey.Kp9, Key.D9),
    };

    static void pollInput(bool scriptedPointer)
    {
        if (!scriptedPointer)
        {
            Input.FeedPointerPosition(Raylib.GetMousePosition());
            // Only the primary button is the finger; other buttons never draw.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.FeedPointerButton(true);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)) Input.FeedPointerButton(false);
            Input.FeedWheel(Raylib.GetMouseWheelMove());
        }
        // Two keys may feed one (both Enters): a key counts as down when any of its keys is.
        Span<bool> down = stackalloc bool[(int)Key.Count];
        foreach (var (from, to) in s_keys) down[(int)to] |= Raylib.IsKeyDown(from);
        foreach (var (_, to) in s_keys) Input.FeedKey(to, down[(int)to]);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) Input.FeedChar((char)c);
    }

    static bool saveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path)) return true;
            Log.Error($"Failed to write image at: {path}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
