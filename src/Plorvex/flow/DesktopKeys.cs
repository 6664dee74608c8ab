using Plorvex.Engine;

namespace Plorvex.Flow;

/// <summary>
/// Keys of the desktop game while there is no menu: R retries, N goes on once solved, H shows or hides the hint, Esc quits. The
/// window title shows where the player is.
/// </summary>
public class DesktopKeys : Component
{
    string m_title = "";
    (object? Level, int Index, GameState State, int? Stars) m_titleOf;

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

        // The title is remade only when what it shows changes: no text is built in a frame that changes nothing.
        int? shownStars = gsm.LastResult is var (s, _, _, _) && gsm.State == GameState.WaitForInput ? s : null;
        var titleOf = ((object?)lm?.Level, lm?.LevelIndex ?? -1, gsm.State, shownStars);
        if (titleOf == m_titleOf && m_title.Length > 0) return;
        m_titleOf = titleOf;

        // Both numbers, so the file number that --level takes is never mistaken for the place in the play order.
        string level = lm?.Level is not Level.KestrumLevel l ? "no level"
            : lm.LevelIndex < lm.LevelList.Ids.Count ? $"file {l.Id}, level {lm.LevelIndex + 1}" : $"file {l.Id} (not in the level list)";
        string title = $"Plorvex - {level} - {gsm.State}";
        if (shownStars is int stars) title += $" ({stars} stars, N for next)";
        if (title != m_title) { m_title = title; EngineLoop.Platform.SetTitle(title); }
    }
}
