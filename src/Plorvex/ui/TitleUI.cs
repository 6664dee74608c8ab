using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Flow;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>
/// What a level hands over to when it is left (menu, past the last level, a level still locked): the
/// game's name and one button that plays the level the player is at. Nothing can be drawn here.
/// </summary>
public sealed class TitleUI : UIBase
{
    public readonly Widget TitlePanel;
    public readonly Button ButtonPlay;
    readonly Label m_name;

    public override bool IsMenu => true;

    public TitleUI()
    {
        TitlePanel = UIStyle.Backdrop("TitlePanel", 0.75f);
        m_name = TitlePanel.Add(UIStyle.Text("GameName", 150f, UIStyle.Accent));
        m_name.Wrap = false;
        m_name.Text = Marketing.GameName;
        m_name.At(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900f, 220f));
        ButtonPlay = TitlePanel.Add(UIStyle.IconButton("ButtonPlay", UIIcon.Play, Key.Enter, "Enter", UIStyle.Accent, 260f));
        ButtonPlay.At(new Vector2(0.5f, 0.55f), Vector2.Zero, ButtonPlay.Size);
        ButtonPlay.OnClick = PlayClicked;
        TitlePanel.Active = false;
    }

    protected override void Awake()
    {
        UIBase.Menu = this;
        if (GameUIManager.Instance is GameUIManager hud)
        {
            hud.Canvas.Root.Add(TitlePanel);
            ScreenManager.Instance?.Panels.Add(TitlePanel);
        }
    }

    public override void LevelSelectClicked() => ScreenManager.Instance?.ShowPanel(TitlePanel);

    protected override void Update()
    {
        if (GameStateManager.Instance?.UserInterface != this || !Input.GetKeyDown(Key.Escape)) return;
        DialogManager? dialogs = DialogManager.Instance;
        if (dialogs != null && (dialogs.IsShown || dialogs.CancelledByKeyFrame == Time.FrameCount)) return;
        DialogManager.ShowDialog(TextLibrary.Get(StringId.S_QUIT_CONFIRMATION), TextLibrary.Get(StringId.S_YES), TextLibrary.Get(StringId.S_NO), answer =>
        {
            if (answer == 0) EngineLoop.Platform.Quit();
        });
    }

    /// <summary>Plays the level the player stands at: the last one selected, or the first when that one is locked.</summary>
    public void PlayClicked()
    {
        LevelManager? lm = LevelManager.Instance;
        GameStateManager? gsm = GameStateManager.Instance;
        if (lm == null || gsm == null || lm.LevelList.Ids.Count == 0) return;
        int index = Math.Clamp(LevelManager.getLevelIndex(lm.Collection, lm.LevelNumber), 0, lm.LevelList.Ids.Count - 1);
        if (index >= LevelManager.s_tutorialLevels && !lm.HasCompletedTutorial()) index = 0;
        if (!lm.LoadLevel(index)) return;
        GameUIManager.Instance?.SetActiveUI();
        if (gsm.PendingState == GameState.Invalid) gsm.SetState(GameState.Setup);
    }
}
