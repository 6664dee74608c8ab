using Plorvex.Engine;

namespace Plorvex.Flow;

/// <summary>
/// Keys of the desktop game while there is no menu: R retries, N goes on once solved, H shows or hides the hint, Esc quits. The
/// window title shows where the player is.
/// </summary>
public class DesktopKeys : Component
{
    string m_title = "";

    protected override void Update()
    {
        GameStateManager? gsm = GameStateManager.Instance;
        LevelManager? lm = LevelManager.Instance;
        if (gsm == null) return;
        if (Input.GetKeyDown(Key.Escape)) EngineLoop.Platform.Quit();
        if (Input.GetKeyDown(Key.R)) gsm.SetState(GameState.Retry);
        if (Input.GetKeyDown(Key.H)) Draw.HintManager.Instance?.Toggle();
        if (Input.GetKeyDown(Key.N) && gsm.State == GameState.WaitForInput && lm != null)
            gsm.SetState(lm.LoadNextLevel() ? GameState.NextLevel : GameState.Cleanup);

        // Both numbers, so the file number that --level takes is never mistaken for the place in the play order.
        string level = lm?.Level is not Level.KestrumLevel l ? "no level"
            : lm.LevelIndex < lm.LevelList.Ids.Count ? $"file {l.Id}, level {lm.LevelIndex + 1}" : $"file {l.Id} (not in the level list)";
        string title = $"Plorvex - {level} - {gsm.State}";
        if (gsm.LastResult is var (stars, _, _, _) && gsm.State == GameState.WaitForInput) title += $" ({stars} stars, N for next)";
        if (title != m_title) { m_title = title; EngineLoop.Platform.SetTitle(title); }
    }
}
