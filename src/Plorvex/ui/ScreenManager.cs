using Plorvex.Engine;
using Plorvex.Engine.UI;

namespace Plorvex.UI;

/// <summary>Shows one full-screen panel at a time; every registered panel is hidden first.</summary>
public sealed class ScreenManager
{
    public static ScreenManager? Instance { get => SceneWorld.Current.Get<ScreenManager>(); set => SceneWorld.Current.Set(value); }

    public readonly List<Widget> Panels = new();
    public Widget? CurrentPanel { get; private set; }
    public Widget? PreviousPanel { get; private set; }

    /// <summary>Told whenever the panel shown changes (tools print it).</summary>
    public event Action<Widget>? PanelShown;

    public void ShowPanel(Widget panel)
    {
        foreach (Widget p in Panels) p.Active = false;
        panel.Active = true;
        PreviousPanel = CurrentPanel;
        CurrentPanel = panel;
        if (PreviousPanel != panel) PanelShown?.Invoke(panel);
    }
}
