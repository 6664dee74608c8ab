/*
 * Plays the services side of the menus on a headless game: a test builds a game with a prepared
 * record, feeds pointer, wheel, key and character input, runs frames and then reads the widgets,
 * the live data and the files on disk. The input helpers all end in frames of the host, and settle
 * also waits for the desktop service's folder work, so an assertion may directly follow a click.
 * The game's managers, the input and the link opener are static. A game must therefore be disposed
 * before the next one starts, and the xUnit collection keeps these tests from running in parallel
 * with others in it.
 */
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Flow;
using Plorvex.Save;
using Plorvex.Tests.Flow;
using Plorvex.Tests.Text;
using Plorvex.Text;
using Plorvex.UI;
using static Plorvex.Tests.Flow.GameFixture;

namespace Plorvex.Tests.UI;

/// <summary>
/// The achievements and leaderboards panels, the unlock toast, the sync folder, the rate prompt and the
/// outside links, played through the real pointer and keys on the real game scene.
/// </summary>
[Collection("TextLibrary")]
public class ServicesMenuTests
{
    /// <summary>
    /// Builds the same small level for each id, so the games here differ only in how many levels
    /// they have and in the record they start from.
    /// </summary>
    static string level(int id) => Source(id, 1, 2, Box("floor", "wall", 0, -30, 40, 3), Circle("target", "reactive", 10, -26, 2));

    /// <summary>
    /// These look the instances up at each use instead of keeping them, because a test may build a
    /// second game after disposing the first.
    /// </summary>
    static MenuUIManager menu => MenuUIManager.Instance!;
    static string? panel => ScreenManager.Instance!.CurrentPanel?.Name;
    static DialogLayout dialogs => DialogManager.Instance!.Layout;
    static UICanvas canvas => GameUIManager.Instance!.Canvas;

    /// <summary>
    /// Hands the optional callback to the fixture to fill the record and the data folder, then
    /// leaves the game at rest on the title panel. A test that gets past this call can rely on that
    /// starting point.
    /// </summary>
    static GameFixture game(int levels, Action<DataStore>? before = null)
    {
        // Ids count from 1 while the game's Start takes an index from 0: index 0 is level 1.
        var g = new GameFixture(Enumerable.Range(1, levels).Select(level).ToArray(), before);
        g.Host.RunFrame();
        settle(g);
        Assert.Equal("TitlePanel", panel);
        return g;
    }

    // Frames until the service's folder work is done and its answers (on the game thread) have been handled.
    static void settle(GameFixture g, int frames = 5)
    {
        // The wait comes before each frame, so that answers from finished folder work are there
        // for that frame to handle. Several rounds are run because handling one answer may start
        // more work. With no desktop service only the frames run, and with 0 frames nothing
        // happens at all.
        for (int i = 0; i < frames; i++)
        {
            (CloudApi.Instance?.Service as DesktopGameService)?.WaitIdle();
            g.Host.RunFrame();
        }
    }

    /// <summary>
    /// Press and release fall into different frames: the first frame sees the button down, and the
    /// first frame of settle sees it up. The widget must already be laid out, since its rectangle
    /// gives the pointer position.
    /// </summary>
    static void click(GameFixture g, Widget w)
    {
        Input.FeedPointerPosition(w.Rect.Center);
        Input.FeedPointerButton(true);
        g.Host.RunFrame();
        Input.FeedPointerButton(false);
        settle(g);
    }

    /// <summary>
    /// With frames at 0 the release is fed but no frame follows it, so the next frame anyone runs
    /// takes it. That keeps repeated presses down to one frame each.
    /// </summary>
    static void key(GameFixture g, Key k, int frames = 5)
    {
        Input.FeedKey(k, true);
        g.Host.RunFrame();
        Input.FeedKey(k, false);
        settle(g, frames);
    }

    /// <summary>
    /// Feeds at most 32 characters a frame: a text of 70 takes three frames, with 32, 32 and 6
    /// characters.
    /// </summary>
    static void type(GameFixture g, string text)
    {
        foreach (char[] chunk in text.Chunk(32))
        {
            foreach (char c in chunk) Input.FeedChar(c);
            g.Host.RunFrame();
        }
    }

    /// <summary>
    /// Presses Tab until the target has the focus, not at all if it has it already. The limit of 60
    /// turns an unreachable button into a failed assertion instead of an endless loop.
    /// </summary>
    static void tabTo(GameFixture g, Button target)
    {
        for (int i = 0; i < 60 && canvas.Focused != target; i++) key(g, Key.Tab, 0);
        Assert.Same(target, canvas.Focused);
    }

    /// <summary>
    /// Returns a live list that goes on filling while the game runs. It holds only toasts shown
    /// after this call, so call it before the action under test. The entries are keys such as
    /// "CompleteTutorial", not the displayed text.
    /// </summary>
    static List<string> toasts()
    {
        var shown = new List<string>();
        Toast.Instance!.Shown += shown.Add;
        return shown;
    }

    /// <summary>
    /// The service's own file, with one unlock and one score. The panels must show the score as
    /// "123,456" and the times as local days.
    /// </summary>
    const string Stored = """
        {"Achievements":{"CompleteTutorial":{"Progress":100,"UnlockedUtc":"2025-03-04T12:00:00Z"}},
         "Leaderboards":{"HighScore_Collection1":{"Id":"HighScore_Collection1","Score":123456,"SetUtc":"2025-03-05T12:00:00Z"}}}
        """;

    /// <summary>
    /// Expected days are converted to local time as on the panels, so the tests hold in any time
    /// zone: noon UTC is already 01:00 of the next day at UTC+13.
    /// </summary>
    static string day(string utc) => DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal).ToLocalTime().ToString("yyyy-MM-dd");

    // Row, earned look, bar shown, its fill, the text beside it. The record: levels 1 (3 stars) and 2
    // (2 stars) solved, 250 objects struck; the service already holds "CompleteTutorial" unlocked.
    static readonly (int Row, bool Earned, bool Bar, float Fill, string Count)[] s_rows =
    {
        (0, true, false, 1f, day("2025-03-04T12:00:00Z")),   // the service's unlock counts, whatever the record
        (1, false, true, 2f / 9, "2 / 9"),
        (2, false, true, 2f / 25, "2 / 25"),
        (6, false, true, 0.5f, "250 / 500"),
        (8, false, false, 0.005f, "250 / 50000"),            // under 1 %: no bar
        (9, false, true, 0.1f, "1 / 10"),
        (19, false, false, 0f, "0 / 99"),
    };

    /// <summary>
    /// The expected numbers in s_rows and on the leaderboards follow from this record, for example
    /// 250 of 500 objects giving a fill of 0.5, so change them together. It has to run as the
    /// callback of game, when the fixture's data folder is the current one and the service has yet
    /// to read its file.
    /// </summary>
    static void prepared(DataStore d)
    {
        d.LevelsSolved["1"] = 3;
        d.LevelsSolved["2"] = 2;
        d.ShapeCount = 250;
        File.WriteAllText(Path.Combine(DataPaths.PersistentDataPath, DesktopGameService.AchievementsFileName), Stored);
    }

    [Fact]
    public void TheAchievementsPanelShowsThePreparedRecordAndScrollsOpenedAndClosedWithThePointer()
    {
        using GameFixture g = game(3, prepared);
        click(g, menu.Title.PlayButton);
        click(g, menu.LevelSelect.AchievementsButton);
        Assert.Equal("AchievementsPanel", panel);
        // The row number stands on both sides of the comparison only so that a failure names the
        // row. The fill is compared just for rows that show their bar, so the fills listed for
        // rows 0, 8 and 19 are not checked.
        foreach (var (row, earned, bar, fill, count) in s_rows)
        {
            AchievementButton b = menu.Achievements.Rows[row];
            Assert.Equal((row, earned, bar, count), (row, b.Earned, b.ProgressBackground.Active, b.CountText.Text));
            Assert.Equal(earned ? b.EarnedBackgroundColor : b.NormalBackgroundColor, b.Background.Color);
            if (bar) Assert.Equal(fill, b.Progress.FillAmount, 4);
        }
        Assert.Equal(TextLibrary.Get(StringId.S_ACHIEVEMENT_TUTORIAL), menu.Achievements.Rows[0].NameText.Text);
        Assert.Equal("Destroy 500 objects.", menu.Achievements.Rows[6].NameText.Text);
        Assert.Equal("1 of 20 earned", menu.Achievements.SummaryText.Text);

        // Twenty rows do not fit: the wheel scrolls by a row, a drag upwards scrolls on, the ends hold.
        ScrollList list = menu.Achievements.List;
        // Rows outside the visible part are inactive, which makes Active the test for what is
        // scrolled into view.
        Assert.True(list.Rows[0].Active);
        Assert.False(list.Rows[19].Active);
        // The pointer is put over the list before the wheel turns. One notch of -1 must raise the
        // offset by one row pitch, and the 40 frames let the movement come to rest.
        Input.FeedPointerPosition(list.Rect.Center);
        Input.FeedWheel(-1f);
        g.Host.RunFrames(40);
        Assert.Equal(list.Pitch, list.Offset, 1);
        Vector2 start = list.Rect.Center;
        Input.FeedPointerPosition(start);
        Input.FeedPointerButton(true);
        g.Host.RunFrame();
        // Twenty steps of a tenth of the list's height carry the pointer two list heights up, a
        // frame for each step, so the list sees a drag and not a jump. The offset must stop at
        // MaxOffset.
        for (int i = 1; i <= 20; i++) { Input.FeedPointerPosition(start - new Vector2(0, list.Rect.H * 0.1f * i)); g.Host.RunFrame(); }
        Input.FeedPointerButton(false);
        g.Host.RunFrames(40);
        Assert.Equal(list.MaxOffset, list.Offset, 1);
        Assert.True(list.Rows[19].Active);
        Assert.False(list.Rows[0].Active);

        // The leaderboards were opened from the achievements, yet Back leads to the level select,
        // where the pair of panels was entered.
        click(g, menu.Achievements.LeaderboardButton);
        Assert.Equal("LeaderboardsPanel", panel);
        click(g, menu.Leaderboards.BackButton);
        Assert.Equal("LevelSelectPanel", panel);
    }

    [Fact]
    public void ScrollingTheAchievementsAllocatesNothingOnceWarm()
    {
        using GameFixture g = game(3, prepared);
        key(g, Key.S);
        click(g, menu.Settings.AchievementsButton);
        Assert.Equal("AchievementsPanel", panel);
        ScrollList list = menu.Achievements.List;
        // One draw list is cleared and refilled for all frames, so its storage can grow during the
        // warm-up and be reused while measuring.
        var draw = new UIDrawList();
        void scroll(float rows)
        {
            list.ScrollBy(rows);
            for (int i = 0; i < 15; i++)
            {
                g.Host.RunFrame();
                draw.Clear();
                IReadOnlyList<UICanvas> all = UICanvas.All;
                // Indexed on purpose: a foreach over the interface would allocate an enumerator
                // and spoil the zero.
                for (int c = 0; c < all.Count; c++) all[c].Build(draw);
            }
        }
        // The remote settings look at their file every five seconds of real time (that builds a path):
        // the measured second and a half lies between two looks.
        while (Time.RealTimeSinceStartup < 5.5f) { scroll(20); scroll(-20); }
        // Three rounds of two scrolls at 15 frames each make 90 frames, the second and a half at
        // 60 frames a second. The warm-up before it went 20 rows each way, further than the 5
        // measured here.
        long bytes = Allocations.Of(() => { for (int i = 0; i < 3; i++) { scroll(5); scroll(-5); } });
        // Checks the premise first: had the measurement run on towards the ten-second look, the
        // byte count would say nothing about scrolling.
        Assert.True(Time.RealTimeSinceStartup < 9.5f);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void BothPanelsWithKeysOnlyAndEscGoesBackWhereTheyWereOpened()
    {
        using GameFixture g = game(3, prepared);
        key(g, Key.S);
        tabTo(g, menu.Settings.AchievementsButton);
        key(g, Key.Enter);
        Assert.Equal("AchievementsPanel", panel);
        Assert.Same(menu.Achievements.BackButton, canvas.Focused);
        key(g, Key.Down);
        // End and Home start a scroll that takes time, hence 40 frames instead of the usual 5
        // before the offset is read.
        key(g, Key.End, 40);
        Assert.Equal(menu.Achievements.List.MaxOffset, menu.Achievements.List.Offset, 1);
        key(g, Key.Home, 40);
        Assert.Equal(0f, menu.Achievements.List.Offset, 1);

        key(g, Key.Right);
        Assert.Same(menu.Achievements.LeaderboardButton, canvas.Focused);
        key(g, Key.Enter);
        Assert.Equal("LeaderboardsPanel", panel);
        // The stored file has no entry for row 0, so its value is "-" and the detail counts solved
        // levels, 2 of 99. Row 1 has a stored score and shows it with its day. Row 3 covers levels
        // 100-198, none of them solved.
        IReadOnlyList<LeaderboardRow> rows = menu.Leaderboards.Rows;
        Assert.Equal(("Fastest total time", "1-99", "-", "2 of 99 levels solved"), (rows[0].NameText.Text, rows[0].CollectionText.Text, rows[0].ValueText.Text, rows[0].DetailText.Text));
        Assert.Equal(("Highest total score", "123,456", day("2025-03-05T12:00:00Z")), (rows[1].NameText.Text, rows[1].ValueText.Text, rows[1].DetailText.Text));
        Assert.Equal(("100-198", "0 of 99 levels solved"), (rows[3].CollectionText.Text, rows[3].DetailText.Text));
        Assert.Equal(TextLibrary.Get(StringId.S_LEADERBOARD_SYNCONLY), menu.Leaderboards.NoteText.Text);

        // Escape passes over the achievements to the settings, and the focus returns to the button
        // that opened them, so a keyboard user carries on from the same place.
        key(g, Key.Escape);
        Assert.Equal("SettingsPanel", panel);
        Assert.Same(menu.Settings.AchievementsButton, canvas.Focused);
        key(g, Key.Escape);
        Assert.Equal("TitlePanel", panel);
    }

    /// <summary>
    /// Wins a level without playing it: the shape count is set by hand and the state forced to
    /// Solved. It then runs until the game waits for input, and settles so that unlocks have been
    /// answered by the service.
    /// </summary>
    static void solve(GameFixture g, int index)
    {
        g.Start(index);
        g.StartPlaying();
        TouchDrawPhysics.Instance!.ShapeCount = 1;
        g.Gsm.SetState(GameState.Solved);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 10));
        settle(g);
    }

    /// <summary>
    /// Levels 2 and 3 are solved beforehand, which leaves index 0, level 1, as the one missing for
    /// the unlock.
    /// </summary>
    [Fact]
    public void SolvingTheLastTutorialLevelShowsOneToastOverTheResultsAndThePanelShowsTheUnlock()
    {
        using GameFixture g = game(3, d => { d.LevelsSolved["2"] = 1; d.LevelsSolved["3"] = 1; });
        List<string> shown = toasts();
        solve(g, 0);
        Assert.Equal(new[] { "CompleteTutorial" }, shown);
        Toast toast = Toast.Instance!;
        Assert.True(toast.Panel.ActiveInHierarchy);
        Assert.Equal("GameCompletePanel", panel);
        Assert.Equal((TextLibrary.Get(StringId.S_ACHIEVEMENT_UNLOCKED), TextLibrary.Get(StringId.S_ACHIEVEMENT_TUTORIAL)), (toast.TitleText.Text, toast.BodyText.Text));
        // It takes no press: the results' buttons below it still answer the pointer.
        Assert.Null(toast.Canvas.Root.HitTest(toast.Panel.Rect.Center));
        // Converts the display time to frames at 60 a second, with 10 more as a margin for the
        // toast to close.
        g.Host.RunFrames((int)(Toast.ShowSeconds * 60) + 10);
        Assert.False(toast.Panel.Active);

        // Solving again unlocks nothing new: no second toast.
        solve(g, 0);
        Assert.Single(shown);

        g.Gsm.SetState(GameState.Cleanup);
        settle(g);
        Assert.Equal("LevelSelectPanel", panel);
        click(g, menu.LevelSelect.AchievementsButton);
        AchievementButton row = menu.Achievements.Rows[0];
        Assert.True(row.Earned);
        // This unlock was stamped during the test, so the row shows today's local day where an
        // unearned row would show its count.
        Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd"), row.CountText.Text);
    }

    [Fact]
    public void ASyncFolderChosenInTheEntryBringsProgressFromAnotherDataFolder()
    {
        // The folder is shared by both games but lies outside their data folders. The test never
        // creates it, so the file check further down also proves that the game does.
        string sync = Path.Combine(Path.GetTempPath(), "plorvex-menu-sync-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The two games run one after the other, each in its own using block. The first brings
            // level 1 with 3 stars, 1 shape and 2.5 seconds, values the second can only get
            // through the folder.
            using (GameFixture a = game(3, d => { d.LevelsSolved["1"] = 3; d.LevelsMinShapeCount["1"] = 1; d.LevelsMinTime["1"] = 2.5f; }))
            {
                List<string> shown = toasts();
                key(a, Key.S);
                click(a, menu.Settings.SyncFolderButton);
                Assert.True(dialogs.InputDialogPanel.Active);
                Assert.Equal(TextLibrary.Get(StringId.S_SYNC_FOLDER_NONE), menu.Settings.SyncFolderText.Text);

                // A folder that cannot be used is said so, nothing is kept, and "Try" opens the entry on it again.
                type(a, "relative/folder");
                key(a, Key.Enter);
                Assert.Equal(string.Format(TextLibrary.Get(StringId.S_SYNC_FOLDER_UNUSABLE), "relative/folder"), dialogs.YesNoBodyText.Text);
                Assert.Equal("", a.Data.GameSettings.SyncFolder);
                Assert.False(CloudApi.Instance!.IsSignedIn());
                click(a, dialogs.YesNoButton1);
                Assert.Equal("relative/folder", dialogs.InputText.Text);

                // Cleared with Backspace and pasted (the clipboard's first line).
                for (int i = 0; i < "relative/folder".Length; i++) key(a, Key.Backspace, 0);
                Assert.Equal("", dialogs.InputText.Text);
                a.Host.Platform.Clipboard = sync + "\nsecond line";
                // Control is fed down before the frame that sees V and let go after it. The 0
                // keeps this to a single frame, so the text is pasted once.
                Input.FeedKey(Key.Control, true);
                key(a, Key.V, 0);
                Input.FeedKey(Key.Control, false);
                Assert.Equal(sync, dialogs.InputText.Text);
                key(a, Key.Enter);
                Assert.False(DialogManager.Instance!.IsShown);
                // The list has been recording since before the refused folder, so a single entry
                // also shows that the refusal raised no toast.
                Assert.Equal(new[] { nameof(StringId.S_SYNC_FOLDER_ON) }, shown);
                Assert.Equal(sync, a.Data.GameSettings.SyncFolder);
                Assert.True(CloudApi.Instance.IsSignedIn());
                // Comparing only the last 20 characters leaves the label free to shorten the front
                // of a long path.
                Assert.EndsWith(sync[^20..], menu.Settings.SyncFolderText.Text);
                Assert.True(File.Exists(Path.Combine(sync, CloudFile.FileName)));
            }

            using (GameFixture b = game(3, d => d.LevelsSolved["2"] = 1))
            {
                Assert.False(b.Data.LevelsSolved.ContainsKey("1"));
                // With the keys alone: the Enter that answers the entry does not press the button behind it again.
                key(b, Key.S);
                tabTo(b, menu.Settings.SyncFolderButton);
                key(b, Key.Enter);
                type(b, sync);
                key(b, Key.Enter);
                Assert.False(DialogManager.Instance!.IsShown);
                Assert.Equal((3, 1, 2.5f), (b.Data.LevelsSolved["1"], b.Data.LevelsMinShapeCount["1"], b.Data.LevelsMinTime["1"]));
                Assert.Equal(1, b.Data.LevelsSolved["2"]);
                // The level select shows what came over.
                Assert.Equal("4", menu.LevelSelect.StarsText.Text);
                // The exchange goes both ways: level 2 of this game must have reached the folder
                // too. The value is stored as Base64 of UTF-8 text, so it is decoded before the
                // search for the quoted level id.
                CloudValues cloud = CloudFile.Load(sync, CloudApi.Variables)!;
                Assert.Contains("\"2\"", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(cloud.Texts[CloudApi.LevelsSolvedKey])));

                // An empty entry stops syncing.
                click(b, menu.Settings.SyncFolderButton);
                Assert.Equal(sync, dialogs.InputText.Text);
                // Fed directly because the key helper releases after one frame. The 300 held
                // frames must be enough to erase the whole path.
                Input.FeedKey(Key.Backspace, true);
                b.Host.RunFrames(300);   // held: it repeats
                Input.FeedKey(Key.Backspace, false);
                Assert.Equal("", dialogs.InputText.Text);
                key(b, Key.Enter);
                Assert.Equal("", b.Data.GameSettings.SyncFolder);
                Assert.False(CloudApi.Instance!.IsSignedIn());
            }
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException; swallowing it keeps an earlier failure visible.
            try { Directory.Delete(sync, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Yes and No settle the matter: reviewed is set and the count stays at 15. Later and Escape
    /// leave it open and set the count back to 0, so new levels have to be solved before the next
    /// question. Only Yes opens the page, and the reminder is counted once in each case.
    /// </summary>
    [Theory]
    // the answer (button index, -1 Esc) -> reviewed, new levels still counted, the review page opened
    [InlineData(0, true, 15, true)]
    [InlineData(1, false, 0, false)]
    [InlineData(2, true, 15, false)]
    [InlineData(-1, false, 0, false)]
    public void TheLevelSelectAsksForAReviewAfterEnoughNewLevelsWithTheFourOutcomes(int answer, bool reviewed, int counted, bool opened)
    {
        using GameFixture g = game(3, d =>
        {
            d.MarketingSettings.LevelsCompleted = 15;
            d.MarketingSettings.LastLevelSolved = true;
        });
        // Replaced before the click that leads to the question, so that a link is recorded instead
        // of opening a real browser.
        var opener = new FakeOpener();
        Links.Opener = opener;
        click(g, menu.Title.PlayButton);
        Assert.True(dialogs.OptionDialogPanel.Active);
        Assert.Equal(TextLibrary.Get(StringId.S_REVIEW_QUESTION) + "\n" + TextLibrary.Get(StringId.S_REVIEW_THANKYOU), dialogs.OptionBodyText.Text);
        Assert.Equal((TextLibrary.Get(StringId.S_REVIEW_YES), TextLibrary.Get(StringId.S_REVIEW_LATER), TextLibrary.Get(StringId.S_NO)),
            (dialogs.OptionButton1.Label!.Text, dialogs.OptionButton2.Label!.Text, dialogs.OptionButton3.Label!.Text));
        if (answer < 0) key(g, Key.Escape);
        else click(g, new[] { dialogs.OptionButton1, dialogs.OptionButton2, dialogs.OptionButton3 }[answer]);
        Assert.Equal("LevelSelectPanel", panel);
        // Read back from disk and not from the running game, which proves that the answer was
        // saved.
        DataStore saved = SaveData.Load()!;
        Assert.Equal((reviewed, counted, 1), (saved.MarketingSettings.HasReviewed, saved.MarketingSettings.LevelsCompleted, saved.MarketingSettings.ViewedReviewReminder));
        Assert.Equal(opened ? new[] { Marketing.s_reviewURL } : Array.Empty<string>(), opener.Opened);
    }

    [Fact]
    public void TheRoundButtonsOpenTheGamesAddressesAndTheAnalyticsSwitchStopsTheFile()
    {
        using GameFixture g = game(3);
        var opener = new FakeOpener();
        Links.Opener = opener;
        List<string> shown = toasts();
        string log = Path.Combine(DataPaths.PersistentDataPath, AnalyticsManager.FileName);
        key(g, Key.S);

        // The heart asks at once, without counting a reminder.
        click(g, menu.Settings.RateUsButton);
        Assert.True(dialogs.OptionDialogPanel.Active);
        key(g, Key.Escape);
        Assert.Equal(0, g.Data.MarketingSettings.ViewedReviewReminder);
        click(g, menu.Settings.WebsiteButton);
        click(g, menu.Settings.FeedbackButton);
        Assert.Equal(Marketing.WebsiteURL, opener.Opened[0]);
        // Only the start is compared; the body after it is left open.
        Assert.StartsWith("mailto:" + DataStore.SupportContact + "?subject=Plorvex%20Feedback%20/%20Bug&body=", opener.Opened[1]);
        // The count so far is the baseline for the check after the switch is turned off.
        int lines = File.ReadAllLines(log).Length;
        Assert.Equal(3, lines);

        click(g, menu.Settings.ToggleAnalytics);
        Assert.False(g.Data.GameSettings.AnalyticsFileOn);
        Assert.False(SaveData.Load()!.GameSettings.AnalyticsFileOn);
        Assert.Equal(new[] { nameof(StringId.S_ANALYTICS_FILE_OFF) }, shown);
        // The link still opens, as the third recorded address, while the log keeps its line count:
        // the switch stops the writing, not the button.
        click(g, menu.Settings.WebsiteButton);
        Assert.Equal(3, opener.Opened.Count);
        Assert.Equal(lines, File.ReadAllLines(log).Length);
    }
}
