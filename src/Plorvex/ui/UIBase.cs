using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.UI;

/// <summary>
/// What the state machine asks of a user interface. The HUD and the menu both implement it; whichever
/// called <see cref="SetActiveUI"/> last is the active one.
/// </summary>
public abstract class UIBase : Component
{
    /// <summary>The menu, when there is one (it takes over after a level is left).</summary>
    public static UIBase? Menu { get => SceneWorld.Current.Local<MenuSlot>().Menu; set => SceneWorld.Current.Local<MenuSlot>().Menu = value; }

    sealed class MenuSlot { public UIBase? Menu; }

    /// <summary>True for the menu: a few state-machine steps behave differently then.</summary>
    public virtual bool IsMenu => false;

    public void SetActiveUI()
    {
        if (GameStateManager.Instance != null) GameStateManager.Instance.UserInterface = this;
    }

    public virtual void OnSetup() { }
    public virtual void UpdateUI(float duration, int shapes) { }
    public virtual void ShowGameComplete(int starCount, float gameDuration, int shapeCount, int score) { }

    /// <summary>Menu only: prepares the title screen's level (nothing is reloaded).</summary>
    public virtual void SetupTitleLevel() { }

    /// <summary>Menu only: shows the level selection.</summary>
    public virtual void LevelSelectClicked() { }
}
