using System.Globalization;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Save;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>
/// The menu's side of the player services: the achievements and leaderboards panels (the game's own
/// stand-ins for the service's overlays), the sync folder and analytics settings, the review prompt and
/// the outside links.
/// </summary>
public sealed partial class MenuUIManager
{
    /// <summary>The longest sync folder path the entry takes.</summary>
    public const int MaxFolderLength = 260;
    // Paths longer than this are shown by their end.
    const int FolderShown = 40;

    // Where Back leaves the achievements or leaderboards, and the button that opened them.
    Widget? m_servicesReturn;
    Button? m_servicesOpener;

    void bindServices()
    {
        Settings.AchievementsButton.OnClick = AchievementsClicked;
        Settings.SyncFolderButton.OnClick = SyncFolderClicked;
        Settings.ToggleAnalytics.OnClick = () => ToggleAnalyticsChanged(Settings.ToggleAnalytics.IsOn);
        Settings.RateUsButton.OnClick = RateUsClicked;
        Settings.WebsiteButton.OnClick = WebsiteClicked;
        Settings.FeedbackButton.OnClick = FeedbackClicked;
        LevelSelect.AchievementsButton.OnClick = AchievementsClicked;
        LevelSelect.LeaderboardButton.OnClick = LeaderboardClicked;
        Achievements.BackButton.OnClick = ServicesBackClicked;
        Achievements.LeaderboardButton.OnClick = () => ShowServicesPanel(GameServiceOverlay.Leaderboards);
        Leaderboards.BackButton.OnClick = ServicesBackClicked;
        Leaderboards.AchievementsButton.OnClick = () => ShowServicesPanel(GameServiceOverlay.Achievements);
        if (CloudApi.Instance is CloudApi cloud)
        {
            // The cloud service hands these to the game thread itself.
            cloud.OnCloudSignInChanged = onSignInChanged;
            cloud.OnCloudLoadComplete = onCloudLoadComplete;
            cloud.OnShowOverlay = ShowServicesPanel;
        }
        NativeDialog.ShowRateUs = showRateUs;
    }

    void unbindServices()
    {
        if (CloudApi.Instance is CloudApi cloud)
        {
            if (cloud.OnCloudSignInChanged == onSignInChanged) cloud.OnCloudSignInChanged = null;
            if (cloud.OnCloudLoadComplete == onCloudLoadComplete) cloud.OnCloudLoadComplete = null;
            if (cloud.OnShowOverlay == ShowServicesPanel) cloud.OnShowOverlay = null;
        }
        if (NativeDialog.ShowRateUs == showRateUs) NativeDialog.ShowRateUs = null;
    }

    void onSignInChanged(bool signedIn)
    {
        updateControls();
        refreshServicesPanels();
    }

    // Progress from the sync folder was merged in: the tiles, the stars and the panels show it.
    void onCloudLoadComplete()
    {
        updateControls();
        fillAround(LevelPagePanel.PanelIndex);
        refreshServicesPanels();
    }

    bool isServicesPanel(Widget? panel) => panel == AchievementsPanel || panel == LeaderboardsPanel;

    // ---- achievements and leaderboards ----------------------------------------------------------

    public void AchievementsClicked() => openOverlay(GameServiceOverlay.Achievements);
    public void LeaderboardClicked() => openOverlay(GameServiceOverlay.Leaderboards);

    /// <summary>
    /// Asks the service for its panel, signing in first when needed. Signed in means a usable sync folder
    /// here, while the achievements and bests are kept on this machine either way: the panel opens
    /// whatever the sign-in answers.
    /// </summary>
    void openOverlay(GameServiceOverlay overlay)
    {
        Widget? current = ScreenManager.Instance?.CurrentPanel;
        if (!isServicesPanel(current))
        {
            m_servicesReturn = current;
            m_servicesOpener = m_canvas.Focused;
        }
        CloudApi? cloud = CloudApi.Instance;
        if (cloud == null) { ShowServicesPanel(overlay); return; }
        void open()
        {
            if (overlay == GameServiceOverlay.Achievements) cloud.AchievementOverlay();
            else cloud.LeaderboardOverlay();
        }
        if (cloud.IsSignedIn()) open();
        else cloud.SignIn(_ => open());
    }

    /// <summary>Shows the achievements or the leaderboards panel, filled from the record and the service.</summary>
    public void ShowServicesPanel(GameServiceOverlay overlay)
    {
        Widget panel = overlay == GameServiceOverlay.Achievements ? AchievementsPanel : LeaderboardsPanel;
        Widget? current = ScreenManager.Instance?.CurrentPanel;
        if (!isServicesPanel(current)) m_servicesReturn ??= current;
        if (overlay == GameServiceOverlay.Achievements && current != AchievementsPanel) Achievements.List.ScrollTo(0f, animate: false);
        ScreenManager.Instance?.ShowPanel(panel);
        refreshServicesPanels();
        Button back = overlay == GameServiceOverlay.Achievements ? Achievements.BackButton : Leaderboards.BackButton;
        m_canvas.Focus(back, visible: m_canvas.FocusVisible);
    }

    /// <summary>Back to the panel the achievements or leaderboards were opened from.</summary>
    public void ServicesBackClicked()
    {
        Widget back = m_servicesReturn != null && !isServicesPanel(m_servicesReturn) ? m_servicesReturn : SettingsPanel;
        Button? opener = m_servicesOpener;
        m_servicesReturn = null;
        m_servicesOpener = null;
        ScreenManager.Instance?.ShowPanel(back);
        updateControls();
        if (opener != null) m_canvas.Focus(opener, visible: m_canvas.FocusVisible);
    }

    void refreshServicesPanels()
    {
        if (AchievementsPanel.Active) RefreshAchievements();
        if (LeaderboardsPanel.Active) RefreshLeaderboards();
    }

    /// <summary>Fills the twenty rows from the record as it stands (nothing is reported or unlocked).</summary>
    public void RefreshAchievements()
    {
        AchievementManager? am = AchievementManager.Instance;
        CloudApi? cloud = CloudApi.Instance;
        int earned = 0;
        for (int i = 0; i < Achievements.Rows.Count; i++)
        {
            AchievementButton row = Achievements.Rows[i];
            Achievement? a = am != null && i < am.Achievements.Count ? am.Achievements[i] : null;
            if (a == null)
            {
                row.NameText.Text = row.CountText.Text = "";
                continue;
            }
            float progress = am!.CurrentProgress(a);
            bool done = am.IsEarned(a);
            if (done) earned++;
            row.SetEarned(done);
            row.SetProgress(done ? 1f : progress);
            row.NameText.Text = ServicesPanels.Description(a);
            DateTime? unlocked = cloud?.AchievementUnlockedAt(a.Id);
            row.CountText.Text = done && unlocked is DateTime at ? ServicesPanels.Day(at) : ServicesPanels.Count(a, done ? 1f : progress);
        }
        Achievements.SummaryText.Text = ServicesPanels.Summary(earned, Achievements.Rows.Count);
    }

    /// <summary>Fills the four boards: the best total the service holds and its day, or how far the collection is.</summary>
    public void RefreshLeaderboards()
    {
        AchievementManager? am = AchievementManager.Instance;
        CloudApi? cloud = CloudApi.Instance;
        for (int i = 0; i < Leaderboards.Rows.Count && i < AchievementManager.Leaderboards.Count; i++)
        {
            var (id, lowerIsBetter) = AchievementManager.Leaderboards[i];
            int collection = i / 2;
            LeaderboardRow row = Leaderboards.Rows[i];
            row.NameText.Text = TextLibrary.Get(lowerIsBetter ? StringId.S_LEADERBOARD_TIME : StringId.S_LEADERBOARD_SCORE);
            row.CollectionText.Text = ServicesPanels.CollectionRange(collection);
            LeaderboardScore? best = cloud?.LeaderboardBest(id);
            if (best is LeaderboardScore b)
            {
                row.ValueText.Text = lowerIsBetter ? ServicesPanels.TotalTime(b.Score) : b.Score.ToString("N0", CultureInfo.InvariantCulture);
                row.DetailText.Text = ServicesPanels.Day(b.SetUtc);
            }
            else
            {
                row.ValueText.Text = "-";
                row.DetailText.Text = ServicesPanels.Solved(am?.SolvedCount(collection) ?? 0, Flow.LevelManager.s_levelsPerCollection);
            }
        }
        Leaderboards.NoteText.Text = cloud?.IsSignedIn() == true ? "" : TextLibrary.Get(StringId.S_LEADERBOARD_SYNCONLY);
    }

    // ---- sync folder and analytics --------------------------------------------------------------

    public void SyncFolderClicked() => askSyncFolder(DataStore.Instance?.GameSettings.SyncFolder ?? "");

    void askSyncFolder(string text) =>
        DialogManager.ShowInputDialog(TextLibrary.Get(StringId.S_SYNC_FOLDER_PROMPT), TextLibrary.Get(StringId.S_SYNC_FOLDER_PLACEHOLDER),
            TextLibrary.Get(StringId.S_OK), MaxFolderLength, answer =>
            {
                if (answer == 0) ChooseSyncFolder(DialogManager.Instance?.InputValue ?? "");
            }, text);

    /// <summary>
    /// Uses a folder the player typed ("~" at its start is the home folder; empty turns sync off). A folder
    /// that cannot be used is said so, and the entry opens again on it; the previous choice stays meanwhile.
    /// </summary>
    public void ChooseSyncFolder(string typed)
    {
        CloudApi? cloud = CloudApi.Instance;
        if (cloud == null) return;
        string folder = ExpandHome(typed.Trim());
        if (folder.Length == 0)
        {
            cloud.SetSyncFolder("", null);
            updateControls();
            Toast.Instance?.Show(nameof(StringId.S_SYNC_FOLDER_OFF), UIIcon.Cloud, TextLibrary.Get(StringId.S_SYNC_FOLDER), TextLibrary.Get(StringId.S_SYNC_FOLDER_OFF));
            return;
        }
        DialogManager.ShowLoadingDialog();
        cloud.SetSyncFolder(folder, ok =>
        {
            DialogManager.CloseDialog();
            updateControls();
            refreshServicesPanels();
            if (ok)
            {
                Toast.Instance?.Show(nameof(StringId.S_SYNC_FOLDER_ON), UIIcon.Cloud, TextLibrary.Get(StringId.S_SYNC_FOLDER), TextLibrary.Get(StringId.S_SYNC_FOLDER_ON));
                return;
            }
            string message = string.Format(CultureInfo.CurrentCulture, TextLibrary.Get(StringId.S_SYNC_FOLDER_UNUSABLE), folder);
            DialogManager.ShowDialog(message, TextLibrary.Get(StringId.S_TRY), TextLibrary.Get(StringId.S_CLOSE), answer =>
            {
                if (answer == 0) askSyncFolder(folder);
            });
        });
    }

    /// <summary>"~" or "~/..." as the player's home folder; any other text as it is.</summary>
    public static string ExpandHome(string path)
    {
        if (path != "~" && !path.StartsWith("~/", StringComparison.Ordinal) && !path.StartsWith("~\\", StringComparison.Ordinal)) return path;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length == 0 ? path : Path.Join(home, path.Substring(1).TrimStart('/', '\\'));
    }

    // The folder the service syncs through, the one chosen if it is not in use, or "Not set".
    string syncFolderStatus()
    {
        CloudApi? cloud = CloudApi.Instance;
        string? folder = cloud?.IsSignedIn() == true ? (cloud.Service as DesktopGameService)?.Folder : null;
        if (string.IsNullOrEmpty(folder)) folder = DataStore.Instance?.GameSettings.SyncFolder;
        if (string.IsNullOrEmpty(folder)) return TextLibrary.Get(StringId.S_SYNC_FOLDER_NONE);
        return folder.Length <= FolderShown ? folder : "..." + folder[^(FolderShown - 3)..];
    }

    public void ToggleAnalyticsChanged(bool on)
    {
        changeSettings((ref GameSettings s) => s.AnalyticsFileOn = on);
        StringId said = on ? StringId.S_ANALYTICS_FILE_ON : StringId.S_ANALYTICS_FILE_OFF;
        Toast.Instance?.Show(said.ToString(), UIIcon.Chart, TextLibrary.Get(StringId.S_SETTINGS_TITLE), TextLibrary.Get(said));
    }

    // ---- review prompt and outside links --------------------------------------------------------

    /// <summary>The review prompt at once, without the automatic checks.</summary>
    public void RateUsClicked() => Marketing.RateUsClicked();

    /// <summary>The rate prompt as the game's own dialog: rate, later, no; a cancel is a dismissal.</summary>
    static void showRateUs(RateUsPrompt prompt) =>
        DialogManager.ShowDialog(prompt.Title + "\n" + prompt.Message, prompt.RateText, prompt.LaterText, prompt.DeclineText, answer =>
            prompt.Answer(answer switch
            {
                0 => RateUsOutcome.Rated,
                1 => RateUsOutcome.Later,
                2 => RateUsOutcome.Declined,
                _ => RateUsOutcome.Dismissed,
            }));

    public void WebsiteClicked() => Marketing.ShowWebsite();
    public void FeedbackClicked() => Marketing.ShowFeedback();
    public void MoreGamesClicked() => Marketing.ShowMoreGames();
    public void QDLClicked() => Marketing.ShowQDL();
    public void FacebookPageClicked() => Marketing.ShowFacebookPage();
    public void TwitterPageClicked() => Marketing.ShowTwitterPage();
}
