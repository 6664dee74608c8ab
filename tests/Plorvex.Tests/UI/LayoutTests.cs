/*
 * Checks the geometry of the interface without rendering it: canvases are built into a draw list,
 * which lays out their widgets, and the resulting rectangles and text sizes are then examined. The
 * broad test opens panels and dialogs in each known language and passes every canvas to check,
 * which uses walk to visit the active widgets and collects problems as text. The narrower tests
 * cover line order, shrinking of text and allocations per frame. Language and font are static
 * state, which is why the class joins the "TextLibrary" collection and a test that changes the
 * font settings puts them back.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Flow;
using Plorvex.Tests.Text;
using Plorvex.Text;
using Plorvex.UI;

namespace Plorvex.Tests.UI;

/// <summary>
/// Every panel and dialog in every language at three window shapes: each widget inside the window, no
/// two buttons over each other and every text fitting its box (measured by the estimating metrics, which
/// are wider than the shipped fonts).
/// </summary>
[Collection("TextLibrary")]
public class LayoutTests : TextLibraryTestBase
{
    /// <summary>
    /// Problems are gathered over the whole run instead of stopping at the first, so a single
    /// failure lists what is wrong across languages and panels. A new scene is made for each
    /// language, and window size, language and font are set before the managers are added.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void EveryPanelFitsTheWindowInEveryLanguage(int width, int height)
    {
        var problems = new List<string>();
        foreach (string language in TextLibrary.KnownTranslations)
        {
            HeadlessHost host = TestScene.New();
            Camera.Main!.SetScreen(width, height);
            Start().LoadLanguage(language);
            GameScene.ApplyFont();
            DialogManager dialogs = new GameObject("Dialogs").AddComponent<DialogManager>();
            var ui = new GameObject("UI");
            GameUIManager hud = ui.AddComponent<GameUIManager>();
            ui.AddComponent<Plorvex.Save.AchievementManager>();
            MenuUIManager menu = ui.AddComponent<MenuUIManager>();
            host.RunFrame();
            menu.RefreshAchievements();
            menu.RefreshLeaderboards();
            // The widest figures a player can reach.
            hud.Solved.Setup(999, 99, 99, 999, 999.9f, 999999, 999999, 999.9f, null);
            hud.Hud.StarGoalText.Text = "99";

            // Loops over a copy of the list, so showing a panel cannot disturb the enumeration.
            foreach (Widget panel in ScreenManager.Instance!.Panels.ToList())
            {
                ScreenManager.Instance.ShowPanel(panel);
                check(hud.Canvas, $"{language} {panel.Name}", problems);
            }
            ScreenManager.Instance.ShowPanel(hud.GamePanel);
            string G(StringId id) => TextLibrary.Get(id);
            // The dialogs are kept as delegates because only one can be on screen at a time: each
            // is opened just before it is checked and takes the place of the one before. Some
            // bodies carry long paths on purpose, as these have few places to break a line.
            var shows = new (string Name, Action Show)[]
            {
                ("quit", () => DialogManager.ShowDialog(G(StringId.S_QUIT_CONFIRMATION), G(StringId.S_YES), G(StringId.S_NO), null)),
                ("review", () => DialogManager.ShowDialog(G(StringId.S_REVIEW_QUESTION), G(StringId.S_REVIEW_YES), G(StringId.S_REVIEW_BUG), G(StringId.S_REVIEW_LATER), null)),
                ("save failed", () => DialogManager.ShowDialog("Failed to save game data. Please contact support@plorvex.example for help.", G(StringId.S_OK), null)),
                ("share", () => DialogManager.ShowNotice(GameUIManager.SolutionText() + "\n\n/home/someone/.local/share/Plorvex/screenshot.png", Marketing.GameName, G(StringId.S_OK), null, () => { }, () => { })),
                ("row locked", () => DialogManager.ShowNotice(G(StringId.S_ROWLOCKED), G(StringId.S_NOTICEBOARD), G(StringId.S_CLOSE), null)),
                ("loading", DialogManager.ShowLoadingDialog),
                ("input", () => DialogManager.ShowInputDialog(G(StringId.S_FUEL_SELECTLEVEL), G(StringId.S_SOCIAL_FACEBOOK_PLACEHOLDER), G(StringId.S_OK), 20, null)),
                ("sync folder", menu.SyncFolderClicked),
                ("sync folder unusable", () => DialogManager.ShowDialog(string.Format(G(StringId.S_SYNC_FOLDER_UNUSABLE), "/media/someone/a-rather-long-folder-name/Plorvex"), G(StringId.S_TRY), G(StringId.S_CLOSE), null)),
                ("rate us", () => DialogManager.ShowDialog(G(StringId.S_REVIEW_QUESTION) + "\n" + G(StringId.S_REVIEW_THANKYOU), G(StringId.S_REVIEW_YES), G(StringId.S_REVIEW_LATER), G(StringId.S_NO), null)),
            };
            foreach (var (name, show) in shows)
            {
                show();
                check(dialogs.ParentCanvas, $"{language} dialog {name}", problems);
            }
            DialogManager.CloseDialog();
        }
        // The count covers every problem, but the message is cut to the first 40 to stay readable.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    /// <summary>
    /// Adds to the caller's list and asserts nothing itself. Build has to come first, since the
    /// rectangles and Fits read below are the outcome of that layout pass.
    /// </summary>
    static void check(UICanvas canvas, string where, List<string> problems)
    {
        var list = new UIDrawList();
        canvas.Build(list);
        UIRect window = canvas.Window;
        var buttons = new List<Button>();
        walk(canvas.Root, w =>
        {
            if (!w.Rect.Inside(window)) problems.Add($"{where}: {w.Name} {w.Rect} leaves the window {window}");
            if (w is Label { Text.Length: > 0 } l && !l.Fits) problems.Add($"{where}: \"{l.Text}\" does not fit {l.Name}");
            if (w is Button b)
            {
                buttons.Add(b);
                // The key cap has a rectangle of its own, so a button inside the window does not
                // prove that its cap is inside too.
                if (b.KeyCap != null && !b.KeyCapRect.Inside(window)) problems.Add($"{where}: the key cap of {b.Name} leaves the window");
            }
        });
        // Starting j after i compares each pair once and no button with itself: three buttons give
        // 0-1, 0-2 and 1-2.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                if (buttons[i].Rect.Overlaps(buttons[j].Rect)) problems.Add($"{where}: {buttons[i].Name} overlaps {buttons[j].Name}");
    }

    /// <summary>
    /// Visits a parent before its children. An inactive widget ends the descent, so whatever lies
    /// below it is skipped even if marked active itself.
    /// </summary>
    static void walk(Widget w, Action<Widget> visit)
    {
        if (!w.Active) return;
        visit(w);
        foreach (Widget c in w.Children) walk(c, visit);
    }

    [Fact]
    public void RightToLeftTextWrapsFromItsEndAndAlignsRightAndATextWithoutSuchLettersRunsFromItsStart()
    {
        TestScene.New();
        FontSettings.Set(null, Array.Empty<int>(), rightToLeft: true);
        // The text direction is static, so it is reset in the finally block; otherwise a failed
        // assertion would leave later tests reading right to left.
        try
        {
            var canvas = new GameObject("c").AddComponent<UICanvas>();
            // Visual order: the first word read stands at the right end.
            var label = canvas.Root.Add(new Label("rtl", "\u05D2\u05D2\u05D2 \u05D1\u05D1\u05D1 \u05D0\u05D0\u05D0") { FontSize = 40, MinSize = 40, Align = TextAlign.Left });
            // The box is too narrow for two words side by side, and MinSize equals FontSize so the
            // text cannot shrink to make room. That forces one word onto each line.
            label.At(new Vector2(0.5f), Vector2.Zero, new Vector2(120, 400));
            // Builds the canvas anew on each call, so it reflects the label's present text. A
            // drawn line is a slice of the label's string, cut out by Start and Length, and
            // entries with an alpha of a half or less are left out.
            List<(string Text, float Right)> lines()
            {
                var list = new UIDrawList();
                canvas.Build(list);
                return Enumerable.Range(0, list.Count).Select(i => list[i]).Where(d => d.Kind == UIDrawKind.Text && d.Color.A > 0.5f)
                    .Select(d => (Text: d.Text!.Substring(d.Start, d.Length), Right: d.Rect.Right)).ToList();
            }
            Assert.Equal(new[] { "\u05D0\u05D0\u05D0", "\u05D1\u05D1\u05D1", "\u05D2\u05D2\u05D2" }, lines().Select(l => l.Text));
            // The label asks for left alignment, yet its lines must end at the right edge: under
            // right-to-left the alignment is mirrored. The plain English text below keeps its word
            // order but is mirrored the same way.
            Assert.All(lines(), l => Assert.Equal(label.Rect.Right, l.Right, 1));
            // An English line left untranslated, or a path, reads left to right: its first word comes first.
            label.Text = "one two three";
            Assert.Equal(new[] { "one", "two", "three" }, lines().Select(l => l.Text));
            Assert.All(lines(), l => Assert.Equal(label.Rect.Right, l.Right, 1));
        }
        finally { FontSettings.Set(null, Array.Empty<int>()); }
    }

    [Fact]
    public void ATextTooLongShrinksTowardsItsSmallestSizeAndSaysWhetherItFits()
    {
        TestScene.New();
        var canvas = new GameObject("c").AddComponent<UICanvas>();
        var label = canvas.Root.Add(new Label("l", "a rather long sentence that needs more than one line") { FontSize = 80, MinSize = 30 });
        label.At(new Vector2(0.5f), Vector2.Zero, new Vector2(600, 300));
        canvas.Build(new UIDrawList());
        Assert.True(label.Fits);
        // FittedSize includes the canvas scale, so the requested 80 has to be scaled before
        // comparing. The text must have both shrunk and wrapped.
        Assert.True(label.FittedSize < 80f * label.Scale && label.LineCount > 1);
        label.Text = string.Concat(Enumerable.Repeat("word ", 200));
        canvas.Build(new UIDrawList());
        Assert.False(label.Fits);
        // Two hundred words do not fit even at the smallest size, so shrinking stops at 30 times
        // the scale and Fits reports false.
        Assert.Equal(30f * label.Scale, label.FittedSize, 2);
    }

    [Fact]
    public void AUIFrameAllocatesNothingOnceWarm()
    {
        HeadlessHost host = TestScene.New();
        new GameObject("Dialogs").AddComponent<DialogManager>();
        GameUIManager hud = new GameObject("UI").AddComponent<GameUIManager>();
        host.RunFrame();
        ScreenManager.Instance!.ShowPanel(hud.GameCompletePanel);
        hud.Solved.Setup(12, 4, 2, 3, 12.5f, 40000, 50000, 10.2f, null);
        hud.Solved.PlayAnimation(0.75f);
        var list = new UIDrawList();
        // Reuses one draw list and walks the canvases by index, because a foreach over the
        // interface type would allocate an enumerator and spoil the measurement.
        void frame()
        {
            host.RunFrame();
            list.Clear();
            IReadOnlyList<UICanvas> all = UICanvas.All;
            for (int c = 0; c < all.Count; c++) all[c].Build(list);
        }
        // Warm means the results' animation has played out: its stars zoom in over real time, which a
        // loaded machine may stretch past the first 120 frames.
        float shown = Time.RealTimeSinceStartup;
        // Both conditions must be met before measuring: at least 120 frames, and a full second of
        // real time since the panel was shown.
        for (int i = 0; i < 120 || Time.RealTimeSinceStartup < shown + 1f; i++) frame();
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 120; i++) frame(); }));
    }
}
