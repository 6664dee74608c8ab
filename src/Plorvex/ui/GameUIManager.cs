using System.Globalization;
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Flow;
using Plorvex.Level;
using Plorvex.Save;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>
/// The player's view of an attempt: the play panel (retry, hint, pause, shape-goal counter), the hint
/// and pause panels and the results. The state machine calls the view operations; the buttons call the
/// Clicked operations. Work that must wait a frame goes through the deferred-action queue, which runs one
/// action per frame while its delay is 0.
/// </summary>
public sealed class GameUIManager : UIBase
{
    public static GameUIManager? Instance { get => SceneWorld.Current.Get<GameUIManager>(); set => SceneWorld.Current.Set(value); }

    public const string s_screenshotFilename = "screenshot.png";

    public UICanvas Canvas = null!;
    public GamePanelLayout Hud = null!;
    public PausePanelLayout Pause = null!;
    public HintPanelLayout Hint = null!;
    public ResultsPanelLayout Results = null!;
    public SolvedUIManager Solved = null!;
    /// <summary>A swipe up from the bottom edge retries, while the play panel is shown.</summary>
    public ScreenSwipe Swipe = null!;

    public Widget GamePanel => Hud.Panel;
    public Widget GameCompletePanel => Results.Panel;
    public Widget PausePanel => Pause.Panel;
    public Widget HintPanel => Hint.Panel;

    int m_shapeCount;
    readonly List<Action> m_deferredActions = new();
    public int m_deferredDelay;
    bool m_goalPanelHidden;
    bool m_subscribed;
    readonly List<(Label Label, StringId Id)> m_localized = new();

    /// <summary>Shapes drawn in this attempt, as the HUD counted them.</summary>
    public int ShapeCount => m_shapeCount;

    /// <summary>The path the last share wrote its screenshot to.</summary>
    public string ScreenshotPath => Path.Combine(DataPaths.PersistentDataPath, s_screenshotFilename);

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        ScreenManager.Instance ??= new ScreenManager();
        var canvasObject = new GameObject("Game Canvas");
        Canvas = canvasObject.AddComponent<UICanvas>();
        Hud = new GamePanelLayout();
        Pause = new PausePanelLayout();
        Hint = new HintPanelLayout();
        Results = new ResultsPanelLayout();
        foreach (Widget panel in new[] { GamePanel, PausePanel, HintPanel, GameCompletePanel })
        {
            Canvas.Root.Add(panel);
            ScreenManager.Instance.Panels.Add(panel);
            panel.Active = false;
        }
        Solved = canvasObject.AddComponent<SolvedUIManager>();
        Solved.Bind(Results);
        Swipe = new GameObject("Screen Swipe").AddComponent<ScreenSwipe>();
        Swipe.PanelTransform = Hud.SwipePanel;
        Swipe.SwipeEdgeBottom = true;
        Swipe.AllowYMovement = true;
        Swipe.OnSwipe = OnSwipe;
        Swipe.Active = false;
        ScreenManager.Instance.PanelShown += p => Swipe.Active = p == GamePanel;

        Hud.ButtonRetry.OnClick = RetryClicked;
        Hud.ButtonHint.OnClick = HintClicked;
        Hud.ButtonPause.OnClick = () => OnApplicationPause(true);
        Pause.ButtonResume.OnClick = ResumeGameClicked;
        Pause.ButtonRetry.OnClick = () => { ResumeGameClicked(); RetryClicked(); };
        Hint.ButtonClose.OnClick = CloseHintClicked;
        Results.ButtonRetry.OnClick = RetryClicked;
        Results.ButtonMenu.OnClick = MenuClicked;
        Results.ButtonNext.OnClick = NextClicked;
        Results.ButtonShare.OnClick = ShareClicked;

        m_localized.Add((Hint.Title, StringId.S_HINT_TITLE));
        m_localized.Add((Results.CompleteText, StringId.S_LEVEL_COMPLETE));
        // At once, not on the first frame: the game may set its first level up before that frame.
        subscribe();
    }

    void subscribe()
    {
        GameStateManager? gsm = GameStateManager.Instance;
        // Added to the callbacks, not put in their place: level objects listen to the start of play too.
        if (gsm == null || m_subscribed) return;
        m_subscribed = true;
        gsm.OnSetupComplete += OnSetupComplete;
        gsm.OnPlaying += OnPlaying;
        gsm.OnSolved += OnSolved;
        gsm.OnShowResults += OnShowResults;
        gsm.OnShowMenu += OnShowMenu;
        if (TouchDrawPhysics.Instance is TouchDrawPhysics d) d.OnDrawShape += OnDrawShape;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        subscribe();
        LocalizeText();
        DialogManager.CloseDialog();
        GameCompletePanel.Active = false;
        CountdownController.ClearText();
    }

    bool isActiveUI => GameStateManager.Instance?.UserInterface == this;

    protected override void Update()
    {
        if (!isActiveUI) return;
        if (Input.GetKeyDown(Key.Escape)) BackPressed();
        if (m_deferredActions.Count > 0 && m_deferredDelay == 0)
        {
            Action a = m_deferredActions[0];
            m_deferredActions.RemoveAt(0);
            a();
        }
        if (m_deferredDelay > 0) m_deferredDelay--;
    }

    /// <summary>The back key: closes the hint, else cancels the dialog, else asks whether to quit.</summary>
    public void BackPressed()
    {
        DialogManager? dialogs = DialogManager.Instance;
        if (ScreenManager.Instance?.CurrentPanel == HintPanel) { CloseHintClicked(); return; }
        // The dialog service cancels on Esc itself; the same press must not open the quit question.
        if (dialogs != null && (dialogs.IsShown || dialogs.CancelledByKeyFrame == Time.FrameCount)) { dialogs.Cancel(); return; }
        AskToQuit();
    }

    /// <summary>
    /// The quit question, with drawing and physics held meanwhile. The answer gives back what was running
    /// before (not simply "on"), so asking during the results never wakes the frozen solution.
    /// </summary>
    public void AskToQuit()
    {
        TouchDrawPhysics? d = TouchDrawPhysics.Instance;
        bool touchWas = d?.TouchEnabled ?? false, physicsWas = d?.IsPhysicsEnabled ?? false;
        d?.EnablePhysics(false);
        if (d != null) d.TouchEnabled = false;
        DialogManager.ShowDialog(TextLibrary.Get(StringId.S_QUIT_CONFIRMATION), TextLibrary.Get(StringId.S_YES), TextLibrary.Get(StringId.S_NO), answer =>
        {
            if (d != null && d.IsAlive)
            {
                d.EnablePhysics(physicsWas);
                d.TouchEnabled = touchWas;
            }
            if (answer == 0) GameStateManager.Instance?.SetState(GameState.Cleanup);
        });
    }

    // ---- view operations ------------------------------------------------------------------------

    public override void OnSetup() => SetupUI();

    public void SetupUI()
    {
        // Stopping gives the play clock back, so only a countdown that runs is stopped (before the first
        // stroke the clock must stand).
        if (CountdownController.IsEnabled) CountdownController.StopCountdown();
        ScreenManager.Instance?.ShowPanel(GamePanel);
        Solved.StopAnimation();
    }

    public override void UpdateUI(float duration, int shapes) { }

    /// <summary>Share of the results bar filled: 1 under gold, 0.5 to 1 up to silver, 0.15 to 0.5 for three more.</summary>
    public static float ResultsFraction(int shapeCount, int gold, int silver)
    {
        float p;
        if (shapeCount < gold) p = 1f;
        else if (shapeCount < silver) p = (float)(silver - shapeCount) / (silver - gold) * 0.5f + 0.5f;
        else if (shapeCount < silver + 3) p = (silver + 3 - shapeCount) / 3f * 0.35f + 0.15f;
        else p = 0.15f;
        return Math.Clamp(p, 0.15f, 1f);
    }

    public override void ShowGameComplete(int starCount, float gameDuration, int shapeCount, int score)
    {
        ScreenManager.Instance?.ShowPanel(GameCompletePanel);
        Results.StarSilver.Active = starCount > 1;
        Results.StarGold.Active = starCount > 2;
        LevelManager? lm = LevelManager.Instance;
        KestrumLevel? level = lm?.Level;
        int gold = level?.Gold ?? 0, silver = level?.Silver ?? 0;
        float p = ResultsFraction(shapeCount, gold, silver);
        int index = lm == null ? 0 : LevelManager.getLevelIndex(lm.Collection, lm.LevelNumber);
        string? key = lm?.GetLevelKey(lm.Collection, lm.LevelNumber);
        string? texture = key == null ? null : LevelManager.GetLevelImage(key);
        Solved.Setup(index + 1, silver, gold, shapeCount, gameDuration, score, lm?.GetBestScore() ?? 0, lm?.GetMinTime() ?? 0f, texture);
        Solved.PlayAnimation(p);
    }

    // ---- buttons --------------------------------------------------------------------------------

    public void RetryClicked() => GameStateManager.Instance?.SetState(GameState.Retry);

    void OnSwipe() => RetryClicked();

    public void MenuClicked() => GameStateManager.Instance?.SetState(GameState.Cleanup);

    public void NextClicked()
    {
        LevelManager? lm = LevelManager.Instance;
        GameStateManager? gsm = GameStateManager.Instance;
        if (lm == null || gsm == null) return;
        gsm.SetState(lm.LoadNextLevel() ? GameState.NextLevel : GameState.Cleanup);
    }

    public void HintClicked() => PerformAction(showHint);

    void showHint()
    {
        if (LevelManager.Instance?.Level == null) return;
        ScreenManager.Instance?.ShowPanel(HintPanel);
        AnimationManager.Instance?.HideAllAnimations();
        // Opening the hint pauses and hides the effects, freezes the attempt and counts the view.
        HintManager.Instance?.Open();
    }

    public void CloseHintClicked()
    {
        HintManager.Instance?.Close();
        ScreenManager.Instance?.ShowPanel(GamePanel);
        ShowStarGoal(true);
        updateStarGoal();
    }

    public void ResumeGameClicked()
    {
        EnableTouchDraw(true);
        if (PausePanel.Active) ScreenManager.Instance?.ShowPanel(GamePanel);
    }

    public void ShareClicked()
    {
        m_deferredDelay = 1;
        PerformAction(() =>
        {
            string path = ScreenshotPath;
            Screenshot.Capture(path);
            m_deferredDelay = 5;
            PerformAction(() => share(path));
        });
    }

    /// <summary>The desktop's share sheet: a notice with the solution text and the picture's path.</summary>
    void share(string path)
    {
        string text = SolutionText();
        DialogManager.ShowNotice(text + "\n\n" + path, Marketing.GameName, TextLibrary.Get(StringId.S_OK), null,
            copy: () => EngineLoop.Platform.SetClipboard(text),
            openFolder: () => OpenFolder(Path.GetDirectoryName(path) ?? "."));
    }

    /// <summary>"I solved level N in #Plorvex", with the three stars when they were earned.</summary>
    public static string SolutionText()
    {
        LevelManager? lm = LevelManager.Instance;
        int index = lm == null ? 0 : LevelManager.getLevelIndex(lm.Collection, lm.LevelNumber);
        string text = string.Format(CultureInfo.CurrentCulture, TextLibrary.Get(StringId.S_SOCIAL_MESSAGE), index + 1);
        // One blank between the two, also where the star text brings its own.
        if (lm?.CurrentLevelCompletion == 3) text += " " + TextLibrary.Get(StringId.S_SOCIAL_STARS).TrimStart();
        return text;
    }

    /// <summary>Opens a folder in the system's file viewer; the path is an argument, never part of a shell line.</summary>
    public static void OpenFolder(string folder)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(folder);
            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {folder}: {e.Message}");
        }
    }

    /// <summary>Freezes (false) or thaws (true) the attempt: physics, drawing, countdown, timer, effects.</summary>
    public void EnableTouchDraw(bool enable)
    {
        if (enable) Attempt.Current?.Thaw();
        else Attempt.Current?.Freeze();
    }

    public void ShowStarGoal(bool visible)
    {
        Hud.GoalPanel.Active = visible;
        m_goalPanelHidden = !visible;
    }

    public void PerformAction(Action action) => m_deferredActions.Add(action);

    public void ChangeLanguage(string language)
    {
        TextLibrary.Instance?.LoadLanguage(language);
        GameScene.ApplyFont();
        LocalizeText();
    }

    public void LocalizeText()
    {
        foreach (var (label, id) in m_localized) label.Text = TextLibrary.Get(id);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        EnableTouchDraw(false);
        if (GamePanel.Active) ScreenManager.Instance?.ShowPanel(PausePanel);
    }

    // ---- attempt callbacks ----------------------------------------------------------------------

    void OnSetupComplete()
    {
        LevelManager? lm = LevelManager.Instance;
        if (isActiveUI && lm != null)
        {
            int index = LevelManager.getLevelIndex(lm.Collection, lm.LevelNumber);
            if (index == 0) AnimationManager.Instance?.ShowAnimation(0, new Vector3(0, 20, 0));
            else if (index is 1 or 2) AnimationManager.Instance?.ShowAnimation(1, new Vector3(10, 0, 0));
        }
        m_shapeCount = 0;
        ShowStarGoal(true);
        updateStarGoal();
    }

    void OnPlaying()
    {
        TouchDrawPhysics.Instance?.EnablePhysics(true);
        AnimationManager.Instance?.HideAllAnimations();
    }

    void OnSolved(float time, int shapes) => PerformAction(() =>
    {
        EffectsManager.Instance?.CameraFlash();
        AudioManager.Instance?.PlayEffect(AudioLibrary.Instance?.EffectCameraShutter);
        EnableTouchDraw(false);
    });

    void OnShowResults() { }

    void OnShowMenu() => AnimationManager.Instance?.HideAllAnimations();

    void OnDrawShape(GameObject shape, float mass)
    {
        m_shapeCount++;
        updateStarGoal();
    }

    /// <summary>The goal counter: the shapes still allowed under gold, hidden once past it.</summary>
    void updateStarGoal()
    {
        KestrumLevel? level = LevelManager.Instance?.Level;
        if (level == null || m_goalPanelHidden) return;
        (bool visible, string text, bool icon) = GoalCounter(m_shapeCount, level.Gold, level.Silver);
        Hud.GoalPanel.Active = visible;
        Hud.StarGoalText.Text = text;
        Hud.GoalLineIcon.Active = icon;
        Color pen = TouchDrawPhysics.Instance?.ShapeMaterial?.Material?.Color ?? UIStyle.Accent;
        Hud.GoalLineImage.Color = pen.WithAlpha(1f);
    }

    /// <summary>What the goal counter shows after <paramref name="shapes"/> shapes: panel shown, number, stroke icon shown.</summary>
    public static (bool Visible, string Text, bool Icon) GoalCounter(int shapes, int gold, int silver)
    {
        int target = shapes <= gold ? gold : shapes <= silver ? silver : 0;
        int remaining = target - shapes;
        return (shapes <= gold, remaining >= 1 ? remaining.ToString(CultureInfo.InvariantCulture) : "", remaining > 0);
    }
}
