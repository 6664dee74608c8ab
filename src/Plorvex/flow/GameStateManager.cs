/*
 * Drives an attempt as a state machine: Setup, WaitForPlayerStart, Playing, Solved, ShowAd,
 * ShowResults, ReportAnalytics, WaitForInput, with Retry, NextLevel and Cleanup leading back to
 * Setup. SetState enters a requested state at once through transitionState, which does that
 * state's work and may leave a follow-up in m_nextState for the next Update. While a follow-up
 * waits, other requests are dropped. Solved stores the play time that showResults later grades and
 * records. Freeze and Thaw work beside the states, stopping drawing, physics, effects and clocks
 * and giving them back.
 */
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Level;
using Plorvex.Save;
using Plorvex.Text;
using Plorvex.UI;

namespace Plorvex.Flow;

/// <summary>
/// Runs one attempt from set-up to results and back. The flow and the user interface request states
/// with <see cref="SetState"/>; level objects, goals, hints and the drawing controller go through
/// <see cref="IAttempt"/>. States that follow on their own are entered one per frame.
/// </summary>
public class GameStateManager : Component, IAttempt
{
    /// <summary>The current scene's one GameStateManager.</summary>
    public static GameStateManager? Instance { get => SceneWorld.Current.Get<GameStateManager>(); set => SceneWorld.Current.Set(value); }

    public GameState State { get; private set; } = GameState.Invalid;

    public Action? OnSetupComplete;
    public Action? OnPlaying;
    public Action<float, int>? OnSolved;
    public Action? OnShowResults;
    public Action? OnShowMenu;

    public UIBase? UserInterface;

    /// <summary>Told of every state entered, in order (tools and tests watch the attempt through it).</summary>
    public event Action<GameState>? StateEntered;

    GameState m_nextState = GameState.Invalid;
    public GameTimer m_gameTimer = new();
    /// <summary>
    /// Set only when an application pause stopped a running clock, so returning does not start a
    /// clock that something else had paused.
    /// </summary>
    bool m_resumeGameTimer;
    /// <summary>
    /// Play time cut to hundredths on entering Solved and kept for showResults, which runs in a
    /// later frame, after the clock has ended.
    /// </summary>
    float m_playTime;
    // What a freeze stopped, to be given back by the thaw.
    bool m_frozen, m_touchWas, m_physicsWas, m_timerWasPaused;

    /// <summary>Stars, score and shapes of the last graded attempt (for the command line and the HUD stand-in).</summary>
    public (int Stars, int Score, int Shapes, float Time)? LastResult { get; private set; }

    /// <summary>The state scheduled for the next frame; Invalid when none.</summary>
    public GameState PendingState => m_nextState;

    protected override void Awake()
    {
        // A second manager destroys its whole object, other components included, and returns
        // before it can replace the living instance.
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
    }

    /// <summary>
    /// The check keeps a destroyed duplicate from clearing the surviving manager's registration.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Update()
    {
        if (m_nextState == GameState.Invalid) return;
        GameState next = m_nextState;
        // Cleared before the call, because SetState refuses any request while a state is still
        // pending.
        m_nextState = GameState.Invalid;
        SetState(next);
    }

    public void SetState(GameState newState)
    {
        // Solved is ignored without a log entry while the menu is the active interface, so a title
        // level never reaches grading.
        if (newState == GameState.Solved && UserInterface != null && UserInterface.IsMenu) return;
        if (m_nextState == GameState.Invalid) { transitionState(newState); return; }
        Log.Error($"Trying to change state ({newState}) while another pending state ({m_nextState}) change is in progress!");
    }

    public void PauseTimer() => m_gameTimer.PauseTimer();

    public void ResumeTimer()
    {
        // Does nothing while the countdown is enabled, so callers such as Thaw cannot start the
        // play clock ahead of it.
        if (m_gameTimer.IsPaused && !CountdownController.IsEnabled) m_gameTimer.ResumeTimer();
    }

    /// <summary>Reading of the play clock.</summary>
    public float PlayTime => m_gameTimer.GetTime();

    // ---- the attempt as others see it -----------------------------------------------------------

    public bool IsPlaying => State == GameState.Playing;
    public bool IsInProgress => State is GameState.Playing or GameState.WaitForPlayerStart;

    event Action? IAttempt.PlayBegan
    {
        // Subscribers join the public OnPlaying delegate, so assigning that field with = instead
        // of += would drop them.
        add => OnPlaying += value;
        remove => OnPlaying -= value;
    }

    public void BeginPlay()
    {
        // Any other state ignores the call, so a repeat during play does not start the timer
        // again.
        if (State == GameState.WaitForPlayerStart) SetState(GameState.Playing);
    }

    public void RequestSolved()
    {
        // Accepted before play has begun as well as during it. Without a LevelManager the level
        // check passes; with one, a level must be loaded.
        if (IsInProgress && !noLevelLoaded) SetState(GameState.Solved);
    }

    /// <summary>A catalogue with nothing loaded (the scene after leaving a level): nothing may be drawn, solved or graded.</summary>
    static bool noLevelLoaded => levels != null && levels.Level == null;

    public void FailWithRetry() => SetState(GameState.Retry);

    /// <summary>
    /// Instance may still refer to a destroyed controller, so Freeze and Thaw use this checked form
    /// and skip the drawing steps when it gives null.
    /// </summary>
    static TouchDrawPhysics? liveTouch => TouchDrawPhysics.Instance is TouchDrawPhysics t && t.IsAlive ? t : null;

    public void Freeze()
    {
        // A second freeze must not run: it would save the already stopped values, and the thaw
        // would then give back a disabled pen and physics.
        if (m_frozen) return;
        m_frozen = true;
        TouchDrawPhysics? d = liveTouch;
        m_touchWas = d?.TouchEnabled ?? false;
        m_physicsWas = d?.IsPhysicsEnabled ?? false;
        m_timerWasPaused = m_gameTimer.IsPaused;
        EffectsManager.Instance?.Pause();
        if (d != null)
        {
            // An open stroke is ended before the input is reset and the pen disabled, so none is
            // left half drawn through the freeze.
            if (d.IsDrawing) d.EndDrawObject(Vector2.Zero, false);
            d.ResetInput();
            d.EnablePhysics(false);
            d.TouchEnabled = false;
        }
        CountdownController.PauseCountdown();
        PauseTimer();
    }

    public void Thaw()
    {
        // Also makes a late thaw harmless after Setup has cleared the flag: the saved values of
        // the old attempt are not applied to the new one.
        if (!m_frozen) return;
        m_frozen = false;
        if (liveTouch is TouchDrawPhysics d)
        {
            d.EnablePhysics(m_physicsWas);
            d.TouchEnabled = m_touchWas;
        }
        CountdownController.ResumeCountdown();
        // A clock that was already paused before the freeze stays paused.
        if (!m_timerWasPaused) ResumeTimer();
        EffectsManager.Instance?.Resume();
    }

    /// <summary>
    /// Cuts down to hundredths instead of rounding: 12.349 becomes 12.34.
    /// </summary>
    public static float getTimeInSeconds(float time) => MathF.Floor(time * 100f) / 100f;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (!m_gameTimer.IsPaused) { m_resumeGameTimer = true; m_gameTimer.PauseTimer(); }
        }
        else if (m_gameTimer.IsPaused && m_resumeGameTimer)
        {
            m_gameTimer.ResumeTimer();
            m_resumeGameTimer = false;
        }
    }

    static TouchDrawPhysics? touch => TouchDrawPhysics.Instance;
    static LevelManager? levels => LevelManager.Instance;

    bool transitionState(GameState newState)
    {
        if (newState == GameState.Retry)
        {
            // Retry is tested before State is assigned, so a refused one leaves the state, the
            // level and the pending state untouched. SetState does not pass the refusal on to its
            // caller.
            if (State is not (GameState.Invalid or GameState.WaitForPlayerStart or GameState.Playing or GameState.WaitForInput)) return false;
            State = GameState.Retry;
            StateEntered?.Invoke(GameState.Retry);
            m_gameTimer.EndTimer();
            CountdownController.StopCountdown();
            touch?.EnablePhysics(false);
            touch?.ResetInput();
            EffectsManager.Instance?.ClearAll();
            levels?.ClearFragments();
            AudioManager.Instance?.Reset();
            if (UserInterface != null && UserInterface.IsMenu) UserInterface.SetupTitleLevel();
            else levels?.RetryLevel();
            m_nextState = GameState.Setup;
            return true;
        }

        // Assigned before StateEntered and the work below, so handlers that read State see the new
        // one.
        State = newState;
        StateEntered?.Invoke(newState);
        switch (newState)
        {
            case GameState.Setup:
                // The results' freeze ends with the attempt; this set-up starts everything afresh.
                if (m_frozen) { m_frozen = false; EffectsManager.Instance?.Resume(); }
                touch?.ResetCounts();
                // A level's first stroke takes ready pieces (the title's doodles need none ahead).
                if (UserInterface == null || !UserInterface.IsMenu) touch?.PrepareSpares();
                touch?.EnablePhysics(true);
                if (touch != null) touch.m_collisionMode = 0;
                EffectsManager.Instance?.ClearAll();
                UserInterface?.OnSetup();
                UserInterface?.UpdateUI(getTimeInSeconds(m_gameTimer.GetTime()), touch?.ShapeCount ?? 0);
                if (DataStore.Instance != null)
                {
                    DataStore.Instance.MarketingSettings.LastLevelSolved = false;
                    DataStore.Instance.MarketingSettings.LastLevelHadAd = false;
                }
                Kestrum.Setup();
                OnSetupComplete?.Invoke();
                m_nextState = GameState.WaitForPlayerStart;
                break;
            case GameState.WaitForPlayerStart:
                // Setup leaves the pen as it was; it is enabled only here, and never for the menu
                // or without a loaded level.
                if (UserInterface != null && !UserInterface.IsMenu && touch != null && !noLevelLoaded) touch.TouchEnabled = true;
                break;
            case GameState.Playing:
                m_gameTimer.StartTimer();
                // With a countdown the clock is started but held at once, and ResumeTimer will not
                // release it while the countdown is enabled.
                if (CountdownController.IsEnabled) m_gameTimer.PauseTimer();
                OnPlaying?.Invoke();
                break;
            case GameState.Solved:
                if (DataStore.Instance != null) DataStore.Instance.MarketingSettings.LastLevelSolved = true;
                if (touch != null) touch.TouchEnabled = false;
                // The same shortened time goes to the interface, the OnSolved handlers and the
                // score, so what is shown matches what is graded.
                m_playTime = getTimeInSeconds(m_gameTimer.EndTimer());
                UserInterface?.UpdateUI(m_playTime, touch?.ShapeCount ?? 0);
                OnSolved?.Invoke(m_playTime, touch?.ShapeCount ?? 0);
                m_nextState = GameState.ShowAd;
                break;
            case GameState.ShowAd:
                if (levels != null && Marketing.IsItTimeToShowAnAd(LevelManager.getLevelIndex(levels.Collection, levels.LevelNumber)))
                {
                    // The advert wrapper answers at once without showing anything; the turn still counts.
                    Adverts.ShowInterstitial(null);
                    if (DataStore.Instance != null) DataStore.Instance.MarketingSettings.LastLevelHadAd = true;
                }
                m_nextState = GameState.ShowResults;
                break;
            case GameState.ShowResults:
                // Without a level the chain stops here: nothing is graded and no follow-up is set,
                // so the state stays until another is requested.
                if (noLevelLoaded) break;
                showResults();
                m_nextState = GameState.ReportAnalytics;
                break;
            case GameState.ReportAnalytics:
                m_nextState = GameState.WaitForInput;
                break;
            case GameState.WaitForInput:
                break;
            // Loads no level itself; it clears fragments and input left by the last attempt, then
            // Setup turns physics on again.
            case GameState.NextLevel:
                touch?.EnablePhysics(false);
                touch?.ResetInput();
                levels?.ClearFragments();
                m_nextState = GameState.Setup;
                break;
            case GameState.Cleanup:
                // The level goes before the menu is activated and the level selection opened; the
                // Setup that follows then runs with the menu's interface.
                levels?.ClearLevel();
                UIBase.Menu?.SetActiveUI();
                UIBase.Menu?.LevelSelectClicked();
                OnShowMenu?.Invoke();
                m_nextState = GameState.Setup;
                break;
        }
        return true;
    }

    /// <summary>Stars from shapes drawn: Gold or fewer earn 3, Silver or fewer 2, otherwise 1.</summary>
    public static int GetStars(int shapes, int gold, int silver) => shapes <= gold ? 3 : shapes <= silver ? 2 : 1;

    void showResults()
    {
        LevelManager? lm = levels;
        KestrumLevel? level = lm?.Level;
        // Without a level both limits are 0, so a single shape already earns only 1 star.
        int gold = level?.Gold ?? 0, silver = level?.Silver ?? 0;
        int shapes = touch?.ShapeCount ?? 0;
        int stars = GetStars(shapes, gold, silver);
        int score = LevelManager.GetScore(m_playTime, shapes, silver, gold);
        LastResult = (stars, score, shapes, m_playTime);
        DataStore? data = DataStore.Instance;
        // With no catalogue or no saved data the result is still shown and announced, but nothing
        // is recorded.
        if (lm == null || data == null)
        {
            UserInterface?.ShowGameComplete(stars, m_playTime, shapes, score);
            OnShowResults?.Invoke();
            return;
        }
        // Read before SetLevelComplete writes the new stars. A 0 marks a first completion, so
        // replays do not raise LevelsCompleted.
        int previous = lm.GetLevelCompletion(lm.GetLevelKey());
        lm.SetLevelComplete(stars);
        if (previous == 0) data.MarketingSettings.LevelsCompleted++;
        // The three record calls are made separately, not inside the condition below, where ||
        // would stop at the first true and leave the other records unwritten.
        bool betterScore = lm.SetBestScore(score);
        bool fewerShapes = lm.SetMinShapeCount(shapes);
        bool fasterTime = lm.SetMinTime(m_playTime);
        lm.SetGoal(gold);
        if (previous < stars || betterScore || fewerShapes || fasterTime) CloudApi.Instance?.CloudSave(false);
        UserInterface?.ShowGameComplete(stars, m_playTime, shapes, score);
        AchievementManager.Instance?.CalculateAchievements();
        // Tested after this level's completion is stored, so the level that finishes the tutorial
        // counts; the flag limits the event to once.
        if (!data.TutorialCompleted && lm.HasCompletedTutorial())
        {
            data.TutorialCompleted = true;
            AnalyticsManager.LogEvent("Progress", "Tutorial", "Complete");
        }
        OnShowResults?.Invoke();
        data.LastSelected.Collection = lm.Collection;
        data.LastSelected.Level = lm.LevelNumber;
        // Saved last, so the tutorial flag and the last selected level are written along with the
        // records.
        DataStore.Save();
    }
}
