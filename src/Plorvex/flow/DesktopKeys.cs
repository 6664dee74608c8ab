using System.Globalization;
using Plorvex.Engine;
using Plorvex.UI;

namespace Plorvex.Flow;

/// <summary>
/// Keys of the desktop that belong to no button: F11 switches to the full screen, F12 writes a
/// screenshot into the data folder. Also keeps the window title on the level the player sees.
/// </summary>
public class DesktopKeys : Component
{
    string m_title = "";
    object? m_titleLevel;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F11)) MenuUIManager.SetFullscreen(!EngineLoop.Platform.IsFullscreen);
        if (Input.GetKeyDown(Key.F12))
        {
            string path = Path.Combine(DataPaths.PersistentDataPath, GameUIManager.s_screenshotFilename);
            Screenshot.Capture(path, ok => { if (ok) Log.Warning($"screenshot written to {path}"); });
        }
        // The title is remade only when the level changes: no text is built in a frame that changes nothing.
        LevelManager? lm = LevelManager.Instance;
        if (lm?.Level == m_titleLevel && m_title.Length > 0) return;
        m_titleLevel = lm?.Level;
        string title = Title(lm);
        if (title != m_title) { m_title = title; EngineLoop.Platform.SetTitle(title); }
    }

    /// <summary>"Plorvex - Level 7" with the level's place in the play order; only the name without a level.</summary>
    public static string Title(LevelManager? lm)
    {
        if (lm?.Level == null) return "Plorvex";
        int index = LevelManager.getLevelIndex(lm.Collection, lm.LevelNumber);
        return index >= 0 && index < lm.LevelList.Ids.Count
            ? "Plorvex - Level " + (index + 1).ToString(CultureInfo.InvariantCulture)
            : "Plorvex - Level file " + lm.Level.Id.ToString(CultureInfo.InvariantCulture);
    }
}
