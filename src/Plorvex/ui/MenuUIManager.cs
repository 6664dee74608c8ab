/*
 * Builds the menu's six panels in Awake, binds their buttons, and from then on moves between them
 * through the shared ScreenManager. Start either takes over as the active interface or, if a level
 * is already open, leaves the HUD in charge; Update does its paging, key and deferred work only
 * while the menu is active. Click handlers change the LevelManager or the DataStore first, then
 * call updateControls and the tile-filling methods to copy that state back into the widgets. The
 * level select reuses three tile pages (left, centre, right), so each jump or scroll must refill
 * the pages that now stand for other levels.
 */
using System.Globalization;
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Flow;
using Plorvex.Save;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>
/// Everything outside a level: the title screen (where the pen already works), the level select with its
/// three collections of paged tiles, settings, the language list and the achievements and leaderboards. Its panels live on the HUD's canvas
/// under the one <see cref="ScreenManager"/>; while it is the active interface the HUD idles. Work that
/// must wait a frame goes through its deferred queue, one action per frame, never in the frame it was queued.
/// </summary>
public sealed partial class MenuUIManager : UIBase
{
    /// <summary>
    /// The menu is kept per SceneWorld, not in a static field, so this gives the current world's
    /// menu, or null when that world has none.
    /// </summary>
    public static MenuUIManager? Instance { get => SceneWorld.Current.Get<MenuUIManager>(); set => SceneWorld.Current.Set(value); }

    /// <summary>Run once, on the menu's next frame (a hook for the start-up).</summary>
    public Action? OnGameInitialized;
    public string Version = typeof(MenuUIManager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    /// <summary>
    /// Start reads this once to show or hide the cheat controls, so it has to be set before the
    /// menu's Start runs.
    /// </summary>
    public bool CheatMenuEnabled;
    public const string SupportAddress = "support@plorvex.example";

    public static readonly Color LevelCompleteColor = new(0.95f, 0.66f, 0.16f);
    public static readonly Color LevelIncompleteColor = new(0.2f, 0.42f, 0.72f);
    /// <summary>
    /// Indexed by collection. setBackground clamps the index to this array, so a collection beyond
    /// the last entry takes the last colour.
    /// </summary>
    public static readonly Color[] CollectionBackgroundColor =
    {
        new(0.13f, 0.2f, 0.33f), new(0.2f, 0.14f, 0.3f), new(0.11f, 0.26f, 0.22f),
    };
    /// <summary>The picture of a tile whose level has none.</summary>
    public const string LockedLevelImage = "images/locked";
    /// <summary>
    /// Seconds of real time since m_sceneStart before the drawing hand may appear on the title.
    /// </summary>
    const float TutorialHandDelay = 4f;

    /// <summary>
    /// The layouts are created in Awake; until then they are null despite their types, and so the
    /// panel properties below throw.
    /// </summary>
    public TitlePanelLayout Title = null!;
    public LevelSelectLayout LevelSelect = null!;
    public SettingsLayout Settings = null!;
    public LanguageLayout Language = null!;
    public AchievementsLayout Achievements = null!;
    public LeaderboardsLayout Leaderboards = null!;
    /// <summary>
    /// Null until startTitleDoodle creates it, which does not happen when a level was opened at
    /// start. HideHomeScreen only deactivates it.
    /// </summary>
    public GameObject? TitleObjects;

    public Widget TitlePanel => Title.Panel;
    public Widget LevelSelectPanel => LevelSelect.Panel;
    public Widget SettingsPanel => Settings.Panel;
    public Widget LanguagePanel => Language.Panel;
    public Widget AchievementsPanel => Achievements.Panel;
    public Widget LeaderboardsPanel => Leaderboards.Panel;
    public SwipePanel LevelPagePanel => LevelSelect.LevelPagePanel;
    public PageSelectBar PageBar => LevelSelect.PageBar;

    readonly DeferredActions m_deferredActions = new();
    /// <summary>
    /// The first flag drops for good at the first stroke drawn while the menu is active, and blocks
    /// the hand everywhere. The second only limits Update to showing the hand once; showHomeScreen
    /// does not look at it.
    /// </summary>
    bool m_showTutorialHand = true, m_showInitialTutorial = true;
    /// <summary>
    /// Set when the title is left or when a level was open at start, and not cleared again. It
    /// keeps the doodle from starting and stops SettingsClicked from running HideHomeScreen a
    /// second time.
    /// </summary>
    bool m_titleLeft;
    float m_sceneStart;
    UICanvas m_canvas = null!;
    /// <summary>Covers the column as the scene starts and fades away.</summary>
    public Image StartFade = null!;
    /// <summary>
    /// The labels LocalizeText refills. A translated label must be added here, or it keeps its old
    /// words after a language change.
    /// </summary>
    readonly List<(Label Label, StringId Id)> m_localized = new();

    public override bool IsMenu => true;

    /// <summary>The 30 translations with their names in their own script and the font that draws them.</summary>
    public static readonly (string Language, string NativeName)[] Languages =
    {
        ("English", "English"), ("French", "Français"), ("German", "Deutsch"), ("Italian", "Italiano"), ("Spanish", "Español"),
        ("Portuguese", "Português"), ("Dutch", "Nederlands"), ("Catalan", "Català"), ("Danish", "Dansk"), ("Swedish", "Svenska"),
        ("Norwegian", "Norsk"), ("Finnish", "Suomi"), ("Polish", "Polski"), ("Czech", "Čeština"), ("Slovak", "Slovenčina"),
        ("Hungarian", "Magyar"), ("Croatian", "Hrvatski"), ("Turkish", "Türkçe"), ("Greek", "Ελληνικά"), ("Russian", "Русский"),
        ("Hebrew", "עברית"), ("Arabic", "العربية"), ("Farsi", "فارسی"), ("Thai", "ไทย"), ("Vietnamese", "Tiếng Việt"),
        ("Indonesian", "Bahasa Indonesia"), ("ChineseSimplified", "中文 (CN)"), ("ChineseTraditional", "中文 (TW)"), ("Japanese", "日本語"), ("Korean", "한국어"),
    };

    /// <summary>A name as drawn: right-to-left names joined and in visual order.</summary>
    public static string DisplayName(string language, string native) =>
        TextLibrary.RightToLeftLanguages.Contains(language) ? BidiConverter.Shared.Reorder(ArabicShaper.Shape(native)) : native;

    /// <summary>
    /// The font a language's own name is drawn in. The Chinese faces hold only their translations'
    /// characters, and only the traditional one has both characters of "中文".
    /// </summary>
    public static string NameFont(string language) =>
        FontTable.Fonts[language == "ChineseSimplified" ? "ChineseTraditional" : FontTable.ForTranslation(language)];

    protected override void Awake()
    {
        // The first live menu wins. A duplicate leaves before it builds panels or subscribes to
        // anything, and OnDestroy tells it apart by comparing with Instance.
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        UIBase.Menu = this;
        m_sceneStart = Time.RealTimeSinceStartup;
        Title = new TitlePanelLayout();
        LevelSelect = new LevelSelectLayout(LevelManager.s_collectionsAvailable, LevelManager.s_packsPerCollection);
        Settings = new SettingsLayout();
        // Names are shaped and given their font once, here, because each is drawn in its own
        // script whatever language the menu is in.
        var names = new List<(string, string, string?)>();
        foreach (var (language, native) in Languages)
            names.Add((language, DisplayName(language, native), NameFont(language)));
        Language = new LanguageLayout(names);
        Achievements = new AchievementsLayout(AchievementManager.AchievementCount);
        Leaderboards = new LeaderboardsLayout(AchievementManager.Leaderboards.Count);

        ScreenManager.Instance ??= new ScreenManager();
        // Shares the HUD's canvas if the HUD already exists, otherwise makes one. Update and
        // focusBlocked compare against this canvas, so the panels have to live on it.
        m_canvas = GameUIManager.Instance?.Canvas ?? new GameObject("Menu Canvas").AddComponent<UICanvas>();
        // Each panel is registered with the ScreenManager and starts inactive; nothing shows until
        // a ShowPanel call.
        foreach (Widget panel in new[] { TitlePanel, LevelSelectPanel, SettingsPanel, LanguagePanel, AchievementsPanel, LeaderboardsPanel })
        {
            m_canvas.Root.Add(panel);
            ScreenManager.Instance.Panels.Add(panel);
            panel.Active = false;
        }
        m_canvas.FocusBlocked += focusBlocked;
        bind();
        bindServices();

        // The title comes out of the splash the window showed while the scene was built.
        StartFade = m_canvas.Root.Add(new Image("StartFade") { Color = UIStyle.Splash });
        StartFade.Stretch();
        ImageFade fade = GameObject.AddComponent<ImageFade>();
        (fade.Image, fade.StartColor, fade.EndColor, fade.Duration) = (StartFade, UIStyle.Splash, UIStyle.Splash.WithAlpha(0f), 0.45f);

        m_localized.Add((Settings.Title, StringId.S_SETTINGS_TITLE));
        m_localized.Add((Settings.LanguageButton.Label!, StringId.S_LANGUAGE));
        m_localized.Add((Settings.CreditsButton.Label!, StringId.S_CREDITS));
        m_localized.Add((Settings.AchievementsButton.Label!, StringId.S_ACHIEVEMENTS));
        m_localized.Add((Settings.ResetButton.Label!, StringId.S_RESETGAME));
        m_localized.Add((Language.Title, StringId.S_LANGUAGE));
        m_localized.Add((Settings.SyncFolderButton.Label!, StringId.S_SYNC_FOLDER));
        m_localized.Add((Achievements.Title, StringId.S_ACHIEVEMENTS));
        m_localized.Add((Leaderboards.Title, StringId.S_RECORDS));

        // Runs pageScrolled when a scroll completes. The separate callback given to ScrollTo in
        // pageScroll fills the page on the far side.
        LevelPagePanel.OnScrollComplete = pageScrolled;
        PageBar.IsPageComplete = i => LevelManager.Instance?.IsPackComplete(i) ?? false;
        if (LevelManager.Instance is LevelManager lm && DataStore.Instance is DataStore data)
        {
            // The saved selection may lie outside the collections or levels there are now, so both
            // parts are clamped before anything uses them as an index.
            lm.Collection = Math.Clamp(data.LastSelected.Collection, 0, LevelManager.s_collectionsAvailable - 1);
            lm.LevelNumber = Math.Clamp(data.LastSelected.Level, 0, LevelManager.s_levelsPerCollection - 1);
        }
        setBackground();
        // Only the centre page is filled here; LevelSelectClicked fills all three when the level
        // select opens.
        updateLevelPanel(LevelPagePanel.PanelIndex, LevelPagePanel.CenterPanel);
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake also ends up here. It must not clear the real menu's
        // Instance or unbind services it never bound.
        if (Instance != this) return;
        Instance = null;
        if (UIBase.Menu == this) UIBase.Menu = null;
        unbindServices();
    }

    /// <summary>
    /// Wires the widgets to their handlers. Called once from Awake, after the layouts exist; the
    /// handlers look up managers at click time, so those may be created later.
    /// </summary>
    void bind()
    {
        Title.PlayButton.OnClick = LevelSelectClicked;
        Title.SettingsButton.OnClick = SettingsClicked;
        Title.CheatSolveButton.OnClick = CheatSolveAllLevels;
        LevelSelect.HomeButton.OnClick = ButtonHomeClicked;
        LevelSelect.SettingsButton.OnClick = SettingsClicked;
        LevelSelect.PreviousButton.OnClick = PreviousClicked;
        LevelSelect.NextButton.OnClick = NextClicked;
        PageBar.OnClick += PageBarClicked;
        for (int c = 0; c < LevelSelect.CollectionToggles.Length; c++)
        {
            // A for loop has one variable shared by its closures. Without this copy every toggle
            // would pass the loop's final value, the toggle count, to SetCollection.
            int collection = c;
            Toggle t = LevelSelect.CollectionToggles[c];
            // A click always means "this collection": showing the current one never counts as a choice.
            t.OnClick = () => { SetCollection(collection); updateControls(); };
        }
        // The handler takes the tile, not a level number, because the three pages are recycled:
        // the level is read from the tile when it is clicked.
        foreach (Widget page in new[] { LevelPagePanel.CenterPanel, LevelPagePanel.LeftPanel, LevelPagePanel.RightPanel })
            foreach (TileButton tile in LevelSelectLayout.Tiles(page))
            {
                TileButton t = tile;
                t.OnClick = () => PlayLevelClicked(t);
            }
        // IsOn is read inside the handler, so the toggle must already hold its new state when
        // OnClick runs.
        Settings.ToggleMusic.OnClick = () => ToggleMusicChanged(Settings.ToggleMusic.IsOn);
        Settings.ToggleSound.OnClick = () => ToggleSoundChanged(Settings.ToggleSound.IsOn);
        Settings.ToggleFullscreen.OnClick = () => SetFullscreen(Settings.ToggleFullscreen.IsOn);
        Settings.ToggleReduceFlash.OnClick = () => changeSettings((ref GameSettings s) => s.ReduceFlashAndShake = Settings.ToggleReduceFlash.IsOn);
        Settings.ToggleKeyHints.OnClick = () => { changeSettings((ref GameSettings s) => s.ShowKeyHints = Settings.ToggleKeyHints.IsOn); applyKeyHints(); };
        Settings.MusicVolume.OnValueChanged = v => changeSettings((ref GameSettings s) => s.MusicVolume = percent(v));
        Settings.EffectsVolume.OnValueChanged = v => changeSettings((ref GameSettings s) => s.EffectsVolume = percent(v));
        Settings.LanguageButton.OnClick = LanguageClicked;
        Settings.CreditsButton.OnClick = CreditsClicked;
        Settings.ResetButton.OnClick = ResetDataClicked;
        Settings.HomeButton.OnClick = ButtonHomeClicked;
        Language.BackButton.OnClick = SettingsClicked;
        Language.HelpButton.OnClick = LanguageBlankClicked;
        foreach (var (language, button) in Language.LanguageButtons)
        {
            string l = language;
            button.OnClick = () => LanguageSelectClicked(l);
        }
    }

    /// <summary>
    /// Turns a slider's 0 to 1 into the whole percent that is stored: 0.37 gives 37. updateControls
    /// divides by 100 on the way back. Exact halves round to the even number, so 0.125 gives 12.
    /// </summary>
    static int percent(float v) => (int)MathF.Round(v * 100f);

    /// <summary>
    /// Action cannot carry a ref parameter. The ref lets a lambda write straight into the store's
    /// own field instead of into a copy.
    /// </summary>
    delegate void SettingsChange(ref GameSettings settings);

    /// <summary>
    /// The common path for a settings change: edit in place, apply the volumes, save. It saves on
    /// each call, so a slider saves at every value it reports. Without a DataStore the change is
    /// dropped.
    /// </summary>
    static void changeSettings(SettingsChange change)
    {
        if (DataStore.Instance is not DataStore data) return;
        change(ref data.GameSettings);
        AudioManager.Instance?.ApplyVolumes();
        DataStore.Save();
    }

    /// <summary>
    /// False while the HUD or another interface is in charge; Update and onStartDraw then do
    /// nothing for the menu.
    /// </summary>
    bool isActiveUI => GameStateManager.Instance?.UserInterface == this;

    protected override void Start()
    {
        // A level opened before the first frame (from the command line) keeps the HUD; the menu waits for its Cleanup.
        bool levelOpened = LevelManager.Instance?.Level != null || GameStateManager.Instance?.PendingState is not (null or GameState.Invalid);
        // Marking the title as left matters here: HideHomeScreen clears the level, and with this
        // flag set, opening the settings does not call it.
        if (levelOpened) m_titleLeft = true;
        else SetActiveUI();
        Title.Cheats.Active = CheatMenuEnabled;
        Title.VersionText.Text = "v" + Version;
        DialogManager.CloseDialog();
        // The scene applied the saved language's font when it was built.
        LocalizeText();
        // Subscribed for both ways of starting; onStartDraw itself ignores strokes made while the
        // menu is not active.
        if (TouchDrawPhysics.Instance is TouchDrawPhysics draw) draw.OnStartDraw += onStartDraw;
        applyKeyHints();
        // With a level open the texts, version and key hints above are still set up, but the title
        // panel and its doodle are skipped.
        if (levelOpened) return;
        showHomeScreen();
        startTitleDoodle();
    }

    void onStartDraw()
    {
        // Strokes drawn in a level raise the same event and must not count as having tried the
        // title's pen.
        if (!isActiveUI) return;
        m_showTutorialHand = false;
        AnimationManager.Instance?.HideAnimation(0);
    }

    protected override void Update()
    {
        // Cleared before the call, so it cannot run twice even if it throws, and a hook it sets
        // itself runs on the next frame. It stands above the active check, so it also runs while a
        // level is open.
        if (OnGameInitialized is Action init) { OnGameInitialized = null; init(); }
        if (!isActiveUI) return;
        DialogManager? dialogs = DialogManager.Instance;
        bool dialogShown = dialogs != null && dialogs.IsShown;
        // The Esc that has just cancelled a dialog is still down this frame. Without the frame
        // test one press would close the dialog and also leave the panel, or ask to quit.
        if (Input.GetKeyDown(Key.Escape) && !(dialogs != null && dialogs.CancelledByKeyFrame == Time.FrameCount)) BackPressed();
        if (LevelSelectPanel.Active)
        {
            // The panel is ticked even under a dialog or another canvas, but is then passed false;
            // it gets true only when this menu is topmost under the pointer.
            LevelPagePanel.Tick(!dialogShown && UICanvas.TopAt(Input.PointerPosition) == m_canvas);
            if (!dialogShown) pageKeys();
        }
        if (AchievementsPanel.Active) Achievements.List.Tick(!dialogShown && UICanvas.TopAt(Input.PointerPosition) == m_canvas, keys: !dialogShown);
        // Comes after the active check, so actions still queued when the HUD takes over wait until
        // the menu is active again.
        m_deferredActions.RunDue();
        // Shows the hand to a player who has not drawn yet. With a scene start at 1.5 s it appears
        // once the clock passes 5.5 s, provided the title is the current panel at that moment.
        if (m_showInitialTutorial && m_showTutorialHand && Time.RealTimeSinceStartup - m_sceneStart > TutorialHandDelay && ScreenManager.Instance?.CurrentPanel == TitlePanel)
        {
            AnimationManager.Instance?.ShowAnimation(0, new Vector3(0, 20, 0));
            m_showInitialTutorial = false;
        }
    }

    /// <summary>
    /// Esc: a dialog cancels (the dialog service does that itself), the achievements and leaderboards go
    /// back where they were opened from, another panel goes home, the title asks to quit.
    /// </summary>
    public void BackPressed()
    {
        DialogManager? dialogs = DialogManager.Instance;
        if (dialogs != null && dialogs.IsShown) { dialogs.Cancel(); return; }
        if (isServicesPanel(ScreenManager.Instance?.CurrentPanel)) { ServicesBackClicked(); return; }
        if (ScreenManager.Instance?.CurrentPanel != TitlePanel) { showHomeScreen(); return; }
        // Only answer 0 quits; any other leaves the title as it was.
        DialogManager.ShowDialog(TextLibrary.Get(StringId.S_QUIT_CONFIRMATION), TextLibrary.Get(StringId.S_YES), TextLibrary.Get(StringId.S_NO), answer =>
        {
            if (answer == 0) EngineLoop.Platform.Quit();
        });
    }

    /// <summary>Wheel, Home and End page through the level select; the digits open the tiles of the page.</summary>
    void pageKeys()
    {
        float wheel = Input.Wheel;
        // Only the wheel's sign counts, so one frame moves at most one page however far the wheel
        // turned.
        if (wheel < 0f) NextClicked();
        else if (wheel > 0f) PreviousClicked();
        if (Input.GetKeyDown(Key.Home)) pageScrollChecked(0);
        if (Input.GetKeyDown(Key.End)) pageScrollChecked(LevelManager.s_packsPerCollection - 1);
        IReadOnlyList<TileButton> tiles = LevelSelectLayout.Tiles(LevelPagePanel.CenterPanel);
        // Key 1 stands for tile 0, so key 3 clicks tiles[2]. Tiles after the ninth have no key,
        // and a shorter page stops at its own count.
        for (int i = 0; i < 9 && i < tiles.Count; i++)
            if (Input.GetKeyDown(Key.D1 + i)) { tiles[i].Click(); return; }
    }

    void focusBlocked(Key arrow)
    {
        // Called when an arrow key finds nothing further to focus. Only a focused tile on the
        // visible level select turns that into a page change.
        if (!LevelSelectPanel.ActiveInHierarchy || m_canvas.Focused is not TileButton) return;
        // Equality binds before the exclusive or: (arrow is Right) ^ RightToLeft. In a
        // left-to-right language Right goes forward; in a right-to-left one Left does, since false
        // ^ true is true.
        bool forward = arrow == Key.Right ^ FontSettings.RightToLeft;
        if (arrow is Key.Left or Key.Right)
        {
            int before = LevelPagePanel.PanelIndex;
            if (forward) NextClicked(); else PreviousClicked();
            // On the first or last page the click changes nothing, so no column is noted and the
            // focus stays put. Otherwise going forward enters at column 0 and going back at column
            // 2; pageScrolled uses it.
            if (LevelPagePanel.PanelIndex != before || LevelPagePanel.IsScrolling) focusAfterScroll = forward ? 0 : 2;
        }
    }

    // Column of the tile (0 left, 2 right) that takes the focus when the arrow-started scroll ends.
    int focusAfterScroll = -1;

    // ---- screens --------------------------------------------------------------------------------

    void showHomeScreen()
    {
        SetupTitleLevel();
        ScreenManager.Instance?.ShowPanel(TitlePanel);
        updateControls();
        // HideHomeScreen switched the button off, so each return has to switch it on again.
        Title.PlayButton.Active = true;
        m_canvas.Focus(null);
        // On a later return the delay has usually passed, so the hand shows at once. On the first
        // call from Start it is too early, and Update shows it instead.
        if (m_showTutorialHand && Time.RealTimeSinceStartup - m_sceneStart > TutorialHandDelay)
            AnimationManager.Instance?.ShowAnimation(0, new Vector3(0, 20, 0));
    }

    public void ButtonHomeClicked() => showHomeScreen();

    /// <summary>Leaves the title screen: its doodles, objects and demo go, for good.</summary>
    public void HideHomeScreen()
    {
        EffectsManager.Instance?.ClearAll();
        TouchDrawRecorder.Instance?.Stop();
        if (TouchDrawRecorder.Instance is TouchDrawRecorder rec) rec.Loop = false;
        if (TouchDrawPhysics.Instance is TouchDrawPhysics draw)
        {
            // Physics and pen input are switched off before the strokes are cleared.
            draw.EnablePhysics(false);
            draw.TouchEnabled = false;
            draw.ClearShapes();
        }
        LevelManager.Instance?.ClearLevel();
        if (TitleObjects != null) TitleObjects.SetActive(false);
        AnimationManager.Instance?.HideAnimation(0);
        Title.PlayButton.Active = false;
        m_titleLeft = true;
    }

    /// <summary>
    /// HideHomeScreen runs on every call, not just when coming from the title: through BackClicked
    /// this is also what unloads a level that was being played.
    /// </summary>
    public override void LevelSelectClicked()
    {
        HideHomeScreen();
        ScreenManager.Instance?.ShowPanel(LevelSelectPanel);
        LevelManager? lm = LevelManager.Instance;
        DataStore? data = DataStore.Instance;
        if (lm != null && data != null)
        {
            // The store decides where to open, not the LevelManager's present values. The clamps
            // keep an out-of-range save from breaking the page and tile lookups below.
            lm.Collection = Math.Clamp(data.LastSelected.Collection, 0, LevelManager.s_collectionsAvailable - 1);
            lm.LevelNumber = Math.Clamp(data.LastSelected.Level, 0, LevelManager.s_levelsPerCollection - 1);
            int page = lm.GetPackIndex(lm.LevelNumber);
            LevelPagePanel.JumpTo(page);
            // JumpTo changes the page but not what the tiles show, so all three pages are refilled
            // for the new index and collection.
            fillAround(page);
            setBackground();
            // Enter opens the last selected level.
            IReadOnlyList<TileButton> tiles = LevelSelectLayout.Tiles(LevelPagePanel.CenterPanel);
            // The remainder is the tile's place on its page: with 9 levels per pack, level 20
            // would focus tile 2, counting from 0.
            m_canvas.Focus(tiles[lm.LevelNumber % LevelManager.s_levelsPerPack]);
        }
        updateControls();
        Marketing.CheckReviewPrompt();
    }

    public void SettingsClicked()
    {
        // Only the first departure from the title clears it. The language panel's back button also
        // lands here, when there is nothing left to clear.
        if (!m_titleLeft) HideHomeScreen();
        ScreenManager.Instance?.ShowPanel(SettingsPanel);
        updateControls();
        // Passes on the present visibility, so moving the focus neither reveals the focus mark to
        // a mouse user nor hides it from a keyboard user.
        m_canvas.Focus(Settings.ToggleMusic, visible: m_canvas.FocusVisible);
    }

    public void LanguageClicked()
    {
        ScreenManager.Instance?.ShowPanel(LanguagePanel);
        updateControls();
        // Puts the focus on the language in use; if no button matches it, the focus stays where it
        // was.
        foreach (var (language, button) in Language.LanguageButtons)
            if (language == TextLibrary.CurrentLanguage) m_canvas.Focus(button, visible: m_canvas.FocusVisible);
    }

    /// <summary>Back to the level select, on the page it was left at.</summary>
    public void BackClicked() => LevelSelectClicked();

    /// <summary>
    /// The new language is loaded and the settings shown right away, while storing and saving the
    /// choice is left to a later frame through the deferred queue.
    /// </summary>
    public void LanguageSelectClicked(string language)
    {
        ChangeLanguage(language);
        SettingsClicked();
        PerformAction(() =>
        {
            if (DataStore.Instance is not DataStore data) return;
            data.GameSettings.Language = language;
            DataStore.Save();
        });
    }

    /// <summary>Loads a language and refills every menu and dialog text in it (font and direction follow).</summary>
    public void ChangeLanguage(string language)
    {
        // The order matters: the font is chosen for the language just loaded, and only then are
        // the labels refilled. The choice is not saved here; LanguageSelectClicked does that.
        TextLibrary.Instance?.LoadLanguage(language);
        GameScene.ApplyFont();
        LocalizeText();
        GameUIManager.Instance?.LocalizeText();
    }

    public void LocalizeText()
    {
        foreach (var (label, id) in m_localized) label.Text = TextLibrary.Get(id);
    }

    /// <summary>Every text of the menu whose words come from the text table.</summary>
    public IEnumerable<Label> GetAllText() => m_localized.Select(l => l.Label);

    /// <summary>The same texts with the identifiers they show.</summary>
    public IReadOnlyList<(Label Label, StringId Id)> LocalizedTexts => m_localized;

    public void LanguageBlankClicked() =>
        DialogManager.ShowDialog("Would you like to see Plorvex in your language? Help us translate it: write to " + SupportAddress + ".", TextLibrary.Get(StringId.S_CLOSE), null);

    public void CreditsClicked() =>
        DialogManager.ShowNotice(TextLibrary.Credits, TextLibrary.Get(StringId.S_CREDITS), TextLibrary.Get(StringId.S_CLOSE), null);

    public void ComingSoonClicked() =>
        DialogManager.ShowDialog("These levels are still under construction. They will be available soon.", TextLibrary.Get(StringId.S_OK), null);

    /// <summary>
    /// Stars change on the neighbouring pages too, so all three are refilled and not just the
    /// visible one.
    /// </summary>
    public void CheatSolveAllLevels()
    {
        LevelManager.Instance?.SolveAllLevels(1);
        updateControls();
        fillAround(LevelPagePanel.PanelIndex);
    }

    public override void SetupTitleLevel() { }

    // ---- the title doodle -----------------------------------------------------------------------

    /// <summary>A floor and two ledges for the title's strokes, and the recorded demo drawing on them in a loop.</summary>
    void startTitleDoodle()
    {
        // Drawing physics and the demo must not start over an open level, nor once the title has
        // been left.
        if (m_titleLeft || LevelManager.Instance?.Level != null) return;
        TitleObjects = new GameObject("TitleObjects");
        // Centre, then full size: the floor is 3 high around y = -30, so strokes land at -28.5.
        // The left ledge below spans x from -20 to -8.
        ledge(new Vector2(0f, -30f), new Vector2(44f, 3f));
        ledge(new Vector2(-14f, -8f), new Vector2(12f, 1.6f));
        ledge(new Vector2(14f, -14f), new Vector2(12f, 1.6f));
        if (TouchDrawPhysics.Instance is TouchDrawPhysics draw)
        {
            // A pen material that is already set is kept; only a missing one is taken from the
            // LevelManager.
            draw.ShapeMaterial ??= LevelManager.Instance?.GetPenMaterial();
            draw.TouchEnabled = true;
            draw.EnablePhysics(true);
        }
        if (TouchDrawRecorder.Instance is TouchDrawRecorder rec)
        {
            rec.AutoPlayback = true;
            rec.Loop = true;
        }
    }

    static readonly RenderMaterial s_ledgeMaterial = new() { Name = "TitleLedge", Color = new Color(0.78f, 0.83f, 0.93f) };

    /// <summary>
    /// Makes one static box that strokes collide with. TitleObjects must exist already, since the
    /// ledge becomes its child and is hidden with it.
    /// </summary>
    void ledge(Vector2 center, Vector2 size)
    {
        var o = new GameObject("Ledge");
        o.Transform.SetParent(TitleObjects!.Transform);
        o.Transform.Position = new Vector3(center, 0f);
        // Half the size, so the outline sits around the object's own centre: 12 by 1.6 gives
        // corners at ±6 and ±0.8. The same four points serve the collider and the mesh.
        Vector2 h = size * 0.5f;
        Vector2[] outline = { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y) };
        o.AddComponent<Rigidbody>().BodyType = RigidbodyType.Static;
        o.AddComponent<PolygonCollider>().SetPath(0, outline);
        // Two triangles split the box along the diagonal from corner 0 to corner 2. Both are wound
        // clockwise, although the outline runs counterclockwise; keep the two alike when changing
        // the indices.
        var mesh = new Mesh { Vertices = outline, Triangles = new[] { 0, 2, 1, 0, 3, 2 } };
        mesh.RecalculateBounds();
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = s_ledgeMaterial;
    }

    // ---- level select ---------------------------------------------------------------------------

    void setBackground()
    {
        int c = LevelManager.Instance?.Collection ?? 0;
        if (Camera.Main != null) Camera.Main.BackgroundColor = CollectionBackgroundColor[Math.Clamp(c, 0, CollectionBackgroundColor.Length - 1)];
    }

    /// <summary>
    /// Copies stored settings and progress into the widgets, so handlers call it after a change.
    /// With no DataStore the widgets show a new GameSettings' values.
    /// </summary>
    void updateControls()
    {
        GameSettings s = DataStore.Instance?.GameSettings ?? new GameSettings();
        Settings.ToggleMusic.SetToggle(s.MusicOn);
        Settings.ToggleSound.SetToggle(s.SoundOn);
        // && binds before ||, so the saved value counts only when the platform has no window. With
        // a window, saved "on" but actually windowed shows the toggle as off.
        Settings.ToggleFullscreen.SetToggle(EngineLoop.Platform.IsFullscreen || s.Fullscreen && !EngineLoop.Platform.HasWindow);
        Settings.ToggleReduceFlash.SetToggle(s.ReduceFlashAndShake);
        Settings.ToggleKeyHints.SetToggle(s.ShowKeyHints);
        Settings.ToggleAnalytics.SetToggle(s.AnalyticsFileOn);
        Settings.SyncFolderText.Text = syncFolderStatus();
        // notify is false because a notification would run changeSettings and save again for a
        // value that came from the store.
        Settings.MusicVolume.SetValue(s.MusicVolume / 100f, notify: false);
        Settings.EffectsVolume.SetValue(s.EffectsVolume / 100f, notify: false);
        LevelManager? lm = LevelManager.Instance;
        LevelSelect.StarsText.Text = (lm?.GetTotalStarsEarned() ?? 0).ToString(CultureInfo.InvariantCulture);
        // Sets every toggle, so exactly the current collection's is on, even after a click on the
        // one already chosen.
        for (int c = 0; c < LevelSelect.CollectionToggles.Length; c++) LevelSelect.CollectionToggles[c].SetToggle(c == (lm?.Collection ?? 0));
        PageBar.Refresh();
    }

    /// <summary>
    /// The pages are not clamped: page 0 asks for page -1 on the left, and the last page for one
    /// past the end, so CustomizeTileButton also receives level numbers outside the collection.
    /// </summary>
    void fillAround(int page)
    {
        updateLevelPanel(page - 1, LevelPagePanel.LeftPanel);
        updateLevelPanel(page, LevelPagePanel.CenterPanel);
        updateLevelPanel(page + 1, LevelPagePanel.RightPanel);
    }

    void updateLevelPanel(int pageIndex, Widget page)
    {
        IReadOnlyList<TileButton> tiles = LevelSelectLayout.Tiles(page);
        // Level numbers count from 0 within the collection: with 9 per pack, tile 4 of page 2
        // would be level 22.
        for (int k = 0; k < tiles.Count; k++) CustomizeTileButton(tiles[k], pageIndex * LevelManager.s_levelsPerPack + k);
    }

    /// <summary>Shows a level on a tile: picture (or the locked one), stars, number, colour, the tutorial lock.</summary>
    public void CustomizeTileButton(TileButton tile, int levelNumber)
    {
        LevelManager? lm = LevelManager.Instance;
        int collection = lm?.Collection ?? 0;
        // Only the first collection is locked, and only past the tutorial levels: were there 3,
        // levels 0 to 2 would stay open and 3 onward wait. Without a LevelManager the tutorial
        // counts as not completed.
        bool tutorialLocked = levelNumber > LevelManager.s_tutorialLevels - 1 && collection == 0 && !(lm?.HasCompletedTutorial() ?? false);
        tile.LevelNumber = levelNumber;
        int completion = lm?.GetLevelCompletion(collection, levelNumber) ?? 0;
        string? key = lm?.GetLevelKey(collection, levelNumber);
        // A level without a key and a level without a picture both end up with the locked picture,
        // the second through picture().
        tile.ScreenshotImage.Texture = key == null ? LockedLevelImage : picture(key);
        tile.ScreenshotImage.Color = tutorialLocked ? new Color(1, 1, 1, 0.5f) : Color.White;
        tile.StarBar.SelectedCount = completion;
        tile.Interactable = !tutorialLocked;
        tile.LockIcon.Active = tutorialLocked;
        tile.LevelNumberText.Text = TileNumberText(collection, levelNumber);
        // Only a completion of exactly 3 earns the complete colour; 0, 1 and 2 share the other.
        tile.SetColors(completion == 3 ? LevelCompleteColor : LevelIncompleteColor);
    }

    // Each level's picture is looked up once and kept: a page turn touches no files.
    readonly Dictionary<string, string> m_pictures = new();

    /// <summary>
    /// The fallback is stored as well, so a level without a picture is not searched for again, and
    /// a picture added later is not noticed by this menu.
    /// </summary>
    string picture(string key)
    {
        if (!m_pictures.TryGetValue(key, out string? path)) m_pictures[key] = path = LevelManager.GetLevelImage(key) ?? LockedLevelImage;
        return path;
    }

    // The tiles count levels from 1 over all collections, as the results and the window title do.
    static readonly string[] s_numbers = Enumerable.Range(1, LevelManager.s_levelsPerCollection * LevelManager.s_collectionsAvailable)
        .Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Index 0 reads "1". An index outside the prepared numbers gives empty text, which covers
    /// neighbour pages that run off either end of the whole range.
    /// </summary>
    public static string TileNumberText(int collection, int levelNumber)
    {
        int i = LevelManager.getLevelIndex(collection, levelNumber);
        return i >= 0 && i < s_numbers.Length ? s_numbers[i] : "";
    }

    public void PlayLevelClicked(TileButton tile)
    {
        // A press that became a swipe, or one during a scroll, opens nothing.
        if (LevelPagePanel.IsScrolling || LevelPagePanel.WasDragged) return;
        AudioManager.Instance?.PlayEffect(AudioLibrary.Instance?.EffectClick2);
        // Copied now because the action runs in a later frame, when the tile may already have been
        // refilled with another level.
        int levelNumber = tile.LevelNumber;
        PerformAction(() =>
        {
            LevelManager? lm = LevelManager.Instance;
            // Everything below depends on the load succeeding. On failure the menu stays active,
            // the last selection is untouched and a dialog explains.
            if (lm != null && lm.LoadCollectionLevel(levelNumber))
            {
                if (DataStore.Instance is DataStore data) data.LastSelected = new LevelSelection(lm.Collection, levelNumber);
                GameUIManager.Instance?.SetupUI();
                // From here isActiveUI is false and the menu idles. The HUD's panel is shown last,
                // after the state has moved to Setup.
                GameUIManager.Instance?.SetActiveUI();
                GameStateManager.Instance?.SetState(GameState.Setup);
                if (GameUIManager.Instance is GameUIManager hud) ScreenManager.Instance?.ShowPanel(hud.GamePanel);
            }
            else DialogManager.ShowDialog(TextLibrary.Get(StringId.S_COMINGSOON), TextLibrary.Get(StringId.S_OK), null);
        });
    }

    public void PerformAction(Action action) => m_deferredActions.Add(action);

    public void SetCollection(int collection)
    {
        LevelManager? lm = LevelManager.Instance;
        // Choosing the current collection again must not throw the player back to page 0.
        if (lm == null || collection == lm.Collection) return;
        // Set before the refill, because CustomizeTileButton and setBackground read the collection
        // from the LevelManager.
        lm.Collection = collection;
        lm.LevelNumber = 0;
        LevelPagePanel.JumpTo(0);
        fillAround(0);
        setBackground();
        if (DataStore.Instance is DataStore data) data.LastSelected = new LevelSelection(collection, 0);
    }

    // The scroll under way: its target and direction, for the completion that fills the far side.
    int m_scrollTarget;
    bool m_scrollRight;
    /// <summary>
    /// The delegate is created on the first scroll and reused. It can be shared because the target
    /// and direction live in the fields above, not in a closure.
    /// </summary>
    Action? m_fillAfterScroll;

    void pageScroll(int index)
    {
        int current = LevelPagePanel.PanelIndex;
        if (index == current) return;
        m_scrollTarget = index;
        m_scrollRight = index > current;
        // The incoming page is filled before it moves. For a jump from page 0 to 5 the right
        // panel, which held page 1, gets page 5, and the scroll is a single step.
        updateLevelPanel(index, m_scrollRight ? LevelPagePanel.RightPanel : LevelPagePanel.LeftPanel);
        LevelPagePanel.ScrollTo(index, m_fillAfterScroll ??= fillAfterScroll);
    }

    void fillAfterScroll()
    {
        // The page left behind is not always the neighbour. After a jump from 0 to 5 the left
        // panel must show page 4, not page 0, or going back would start from wrong tiles.
        if (m_scrollRight) updateLevelPanel(m_scrollTarget - 1, LevelPagePanel.LeftPanel);
        else updateLevelPanel(m_scrollTarget + 1, LevelPagePanel.RightPanel);
    }

    /// <summary>
    /// Requests made during a scroll are ignored: a second one would overwrite the target and
    /// direction that the first one's completion still needs.
    /// </summary>
    void pageScrollChecked(int index)
    {
        if (!LevelPagePanel.IsScrolling) pageScroll(index);
    }

    public void PreviousClicked() => pageScrollChecked(Math.Max(LevelPagePanel.PanelIndex - 1, 0));
    /// <summary>
    /// Clamped to the last page; there the index equals the current one and pageScroll returns
    /// without moving. PreviousClicked does the same at page 0.
    /// </summary>
    public void NextClicked() => pageScrollChecked(Math.Min(LevelPagePanel.PanelIndex + 1, PageBar.ButtonList.Count - 1));
    public void PageBarClicked() => pageScrollChecked(PageBar.IndexClicked);

    void pageScrolled()
    {
        int dirty = LevelPagePanel.DirtyPanelIndex;
        // The panel's out-of-date page is refilled only if it exists, since at either end there is
        // no neighbour to show.
        if (dirty >= 0 && dirty < LevelPagePanel.PanelCount) updateLevelPanel(dirty, LevelPagePanel.DirtyPanel);
        // Remembers the first level of the page, so the level select reopens there: with 9 per
        // pack, page 2 would store level 18. Nothing is written to disk here.
        if (DataStore.Instance is DataStore data && LevelManager.Instance is LevelManager lm)
            data.LastSelected = new LevelSelection(lm.Collection, LevelPagePanel.PanelIndex * LevelManager.s_levelsPerPack);
        if (focusAfterScroll >= 0 || m_canvas.Focused is TileButton)
        {
            IReadOnlyList<TileButton> tiles = LevelSelectLayout.Tiles(LevelPagePanel.CenterPanel);
            // Keeps the row across the page change: in 3 columns, tile 5 is in row 1. The column
            // comes from the arrow, or is 0 for other scrolls, so the focus would land on tile 3.
            int row = m_canvas.Focused is TileButton f ? indexIn(f) / LevelSelectLayout.Columns : 0;
            int col = focusAfterScroll >= 0 ? focusAfterScroll : 0;
            m_canvas.Focus(tiles[row * LevelSelectLayout.Columns + col], visible: m_canvas.FocusVisible);
            // Used up, so the next scroll started by wheel or swipe does not inherit this column.
            focusAfterScroll = -1;
        }
    }

    /// <summary>
    /// The tile's place among its siblings. A tile without a parent, or not found there, counts as
    /// 0, so the row above is never negative.
    /// </summary>
    static int indexIn(TileButton tile) => Math.Max(0, tile.Parent?.Children.IndexOf(tile) ?? 0);

    // ---- progress, settings ---------------------------------------------------------------------

    public void ResetDataClicked() =>
        DialogManager.ShowDialog(TextLibrary.Get(StringId.S_RESETDATA_QUESTION), TextLibrary.Get(StringId.S_YES), TextLibrary.Get(StringId.S_NO), answer =>
        {
            // Anything but the first button keeps the progress.
            if (answer != 0) return;
            DataStore.Reset();
            DataStore.Save();
            CloudApi.Instance?.CloudSave(true);
            updateControls();
            // Only the page in view is redrawn; its neighbours are refilled the next time the
            // level select opens.
            updateLevelPanel(LevelPagePanel.PanelIndex, LevelPagePanel.CenterPanel);
        });

    public void ToggleMusicChanged(bool on) => changeSettings((ref GameSettings s) => s.MusicOn = on);
    public void ToggleSoundChanged(bool on) => changeSettings((ref GameSettings s) => s.SoundOn = on);

    /// <summary>Full screen on or off, remembered for the next start (F11 does the same).</summary>
    public static void SetFullscreen(bool on)
    {
        // The platform switches first and the choice is then saved. Without a DataStore the window
        // still changes, but nothing is remembered.
        EngineLoop.Platform.SetFullscreen(on);
        changeSettings((ref GameSettings s) => s.Fullscreen = on);
    }

    /// <summary>
    /// Copies the setting into a static switch on UICanvas, which is not tied to one canvas. Hints
    /// are shown when there is no DataStore. Must be called after the setting changes, as the
    /// toggle's handler does.
    /// </summary>
    void applyKeyHints()
    {
        bool show = DataStore.Instance?.GameSettings.ShowKeyHints ?? true;
        UICanvas.ShowKeyCaps = show;
    }
}
