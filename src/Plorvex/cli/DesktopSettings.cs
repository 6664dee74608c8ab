using Plorvex.Engine;
using Plorvex.Engine.Desktop;
using Plorvex.Flow;
using Plorvex.Save;

namespace Plorvex.Cli;

/// <summary>The window as the player left it last time: its place and size, full screen or not.</summary>
public static class DesktopSettings
{
    /// <summary>The game's window on these options: the splash, the crash report, and the place and size from the progress record (stored as it closes).</summary>
    public static WindowOptions Remembered(WindowOptions options)
    {
        if (DataStore.Instance == null) DataStore.Create();
        (options.SplashText, options.SplashColor, options.Crashed) = ("Plorvex", UI.UIStyle.Splash, LastResort.Report);
        GameSettings s = DataStore.Instance!.GameSettings;
        if (s.WindowWidth >= 200 && s.WindowHeight >= 200)
        {
            (options.Width, options.Height) = (s.WindowWidth, s.WindowHeight);
            (options.X, options.Y) = (s.WindowX, s.WindowY);
        }
        options.Closing = (x, y, w, h) =>
        {
            if (DataStore.Instance is not DataStore data) return;
            (data.GameSettings.WindowX, data.GameSettings.WindowY, data.GameSettings.WindowWidth, data.GameSettings.WindowHeight) = (x, y, w, h);
            DataStore.Save();
        };
        return options;
    }

    /// <summary>Full screen as stored, the screen kept awake while the game runs.</summary>
    public static void Apply() => new GameObject("Screen Settings").AddComponent<ScreenSettings>();
}
