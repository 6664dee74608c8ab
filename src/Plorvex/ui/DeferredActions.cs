namespace Plorvex.UI;

/// <summary>
/// Actions queued by clicks and dialog answers, run one a frame and never in the frame that queued
/// them, so a press that closes a panel is not seen again by the panel that opens behind it.
/// </summary>
public sealed class DeferredActions
{
    readonly List<Action> m_actions = new();
    bool m_waitOneFrame;

    public void Add(Action action) => m_actions.Add(action);

    /// <summary>Called once a frame: runs the oldest action if it has waited a frame.</summary>
    public void RunDue()
    {
        if (m_actions.Count > 0 && m_waitOneFrame)
        {
            Action a = m_actions[0];
            m_actions.RemoveAt(0);
            m_waitOneFrame = false;
            a();
        }
        if (m_actions.Count > 0) m_waitOneFrame = true;
    }
}
