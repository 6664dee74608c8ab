/*
 * Plays the screens around a running level without a window: input is fed by hand, the host is
 * stepped frame by frame, and the outcome is read from the current panel, the widgets and the
 * number of times a game state was entered. Most tests begin with started, which brings a level to
 * the point where it waits for the player, and then act through click and key. The managers are
 * reached through static instances, so a GameFixture must be alive before hud or panel is read.
 * GameUIManager's two pure scoring functions are checked from tables with no game at all.
 */
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Flow;
using Plorvex.Tests.Flow;
using Plorvex.UI;
using static Plorvex.Tests.Flow.GameFixture;

namespace Plorvex.Tests.UI;

/// <summary>The HUD, pause, hint and results panels played through the real pointer and keys.</summary>
public class HudTests
{
    /// <summary>
    /// A floor and a reactive target are common to these levels, and extra shapes are appended
    /// after them. The 1 passed to Source is the gold goal: the counter shows "1" before anything
    /// is drawn and goes empty after one shape.
    /// </summary>
    static string level(int id, params string[] extra) =>
        Source(id, 1, 2, new[] { Box("floor", "wall", 0, -30, 40, 3), Circle("target", "reactive", 10, -26, 2) }.Concat(extra).ToArray());

    /// <summary>
    /// Looked up on each read rather than cached, so it follows the game of the fixture now alive.
    /// The same holds for panel, which changes as soon as another panel is shown.
    /// </summary>
    static GameUIManager hud => GameUIManager.Instance!;
    static Widget? panel => ScreenManager.Instance!.CurrentPanel;

    /// <summary>A press and release on the middle of a widget, a frame each.</summary>
    static void click(GameFixture g, Widget w)
    {
        // The position goes in before the button so that the press lands on this widget. Rect is
        // in window pixels, the unit Input works in, whereas the host's PointerPress takes world
        // coordinates.
        Input.FeedPointerPosition(w.Rect.Center);
        Input.FeedPointerButton(true);
        g.Host.RunFrame();
        Input.FeedPointerButton(false);
        g.Host.RunFrame();
    }

    /// <summary>
    /// Down and up get a frame each, so two calls with the same key count as two presses. The tests
    /// that open and close a panel with one key depend on that.
    /// </summary>
    static void key(GameFixture g, Key k)
    {
        Input.FeedKey(k, true);
        g.Host.RunFrame();
        Input.FeedKey(k, false);
        g.Host.RunFrame();
    }

    /// <summary>
    /// Without sources it plays a single default level. The wait is bounded, so a level that fails
    /// to get ready fails the assertion instead of hanging the run. The caller owns the returned
    /// fixture and must dispose it.
    /// </summary>
    static GameFixture started(params string[] sources)
    {
        var g = new GameFixture(sources.Length > 0 ? sources : new[] { level(1) });
        g.Start(0);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForPlayerStart, 10));
        g.Host.RunFrame();
        return g;
    }

    /// <summary>
    /// One game goes through hint, pause and retry in turn, since each must hand back the game
    /// panel for the next button to be reachable. Every click here is also a pointer press over the
    /// play area, so the closing counts show that the widgets kept those presses from the pen.
    /// </summary>
    [Fact]
    public void ButtonsPressedByThePointerRunTheirHandlersAndNeverDraw()
    {
        using GameFixture g = started();
        TouchDrawPhysics draw = TouchDrawPhysics.Instance!;
        Assert.Same(hud.GamePanel, panel);

        click(g, hud.Hud.ButtonHint);
        g.Host.RunFrame();   // the hint opens from the deferred queue
        Assert.Same(hud.HintPanel, panel);
        Assert.True(HintManager.Instance!.IsOpen);
        click(g, hud.Hint.ButtonClose);
        Assert.Same(hud.GamePanel, panel);
        Assert.False(HintManager.Instance!.IsOpen);

        click(g, hud.Hud.ButtonPause);
        Assert.Same(hud.PausePanel, panel);
        // Asserting that the "or" is false demands that both are off: drawing and physics stop
        // together while paused. The check after resume uses "and" to demand that both are back.
        Assert.False(draw.TouchEnabled || draw.IsPhysicsEnabled);
        click(g, hud.Pause.ButtonResume);
        Assert.Same(hud.GamePanel, panel);
        Assert.True(draw.TouchEnabled && draw.IsPhysicsEnabled);

        click(g, hud.Hud.ButtonRetry);
        Assert.Equal(1, g.Count(GameState.Retry));
        // No press on a widget began the attempt or left a stroke.
        Assert.Equal(0, g.Count(GameState.Playing));
        Assert.Equal(0, draw.ShapeCount);
        Assert.Equal(0, draw.ShapesParent!.Transform.ChildCount);
    }

    /// <summary>
    /// Going to the background opens the pause panel, but coming back must not close it. The three
    /// frames after the return leave time for an unwanted resume to show itself before the panel is
    /// checked again.
    /// </summary>
    [Fact]
    public void LosingFocusPausesAndOnlyResumeThaws()
    {
        using GameFixture g = started();
        g.StartPlaying();
        g.Scene.SendApplicationPause(true);
        g.Host.RunFrame();
        Assert.Same(hud.PausePanel, panel);
        g.Scene.SendApplicationPause(false);
        g.Host.RunFrames(3);
        Assert.Same(hud.PausePanel, panel);
        Assert.False(TouchDrawPhysics.Instance!.TouchEnabled);
        click(g, hud.Pause.ButtonResume);
        Assert.Same(hud.GamePanel, panel);
        Assert.True(TouchDrawPhysics.Instance!.TouchEnabled);
    }

    [Fact]
    public void TheHintTitleIsTheHintPanelsOwnAndStandsClearOfTheButtons()
    {
        using GameFixture g = started();
        key(g, Key.H);
        // The extra frame is needed because the hint opens from the deferred queue, after the key
        // press has been handled.
        g.Host.RunFrame();
        // No text of the world is drawn over the panel (the old title and status line are gone).
        var texts = new List<TextRenderer>();
        g.Scene.FindAll(texts);
        // A text counts as drawn only if it is visible, active and not empty, so renderers that
        // merely exist in the scene do not fail this.
        Assert.DoesNotContain(texts, t => t.Visible && t.IsActiveAndEnabled && t.Text.Length > 0);
        Assert.Equal("Hint", hud.Hint.Title.Text);
        Assert.False(hud.Hint.Title.Rect.Overlaps(hud.Hint.ButtonClose.Rect));
    }

    /// <summary>
    /// Follows the same route as the pointer test but by keys. H both opens and closes the hint;
    /// opening needs one more frame than closing, hence the RunFrame after the first H only.
    /// </summary>
    [Fact]
    public void KeysOnTheButtonsDoWhatTheButtonsDo()
    {
        using GameFixture g = started();
        key(g, Key.P);
        Assert.Same(hud.PausePanel, panel);
        key(g, Key.Enter);   // the default button: resume
        Assert.Same(hud.GamePanel, panel);
        key(g, Key.H);
        g.Host.RunFrame();
        Assert.Same(hud.HintPanel, panel);
        key(g, Key.H);
        Assert.Same(hud.GamePanel, panel);
        key(g, Key.R);
        Assert.Equal(1, g.Count(GameState.Retry));
    }

    /// <summary>
    /// The first string picks the preparation in TheBackKey and the second is the outcome expected
    /// there. "play" matches no preparation branch, so Escape then acts on the bare game panel.
    /// </summary>
    public static TheoryData<string, string> BackKeyCases() => new()
    {
        // where the key is pressed -> what it does
        { "play", "quit question" },
        { "hint", "hint closed" },
        { "dialog", "dialog cancelled" },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void TheBackKey(string where, string expected)
    {
        using GameFixture g = started();
        DialogManager dialogs = DialogManager.Instance!;
        // 99 is an answer no dialog here gives. It stays in place if the callback does not run,
        // which keeps "not answered" apart from the -1 that a cancelled dialog reports.
        int answer = 99;
        if (where == "hint") { key(g, Key.H); g.Host.RunFrame(); Assert.Same(hud.HintPanel, panel); }
        if (where == "dialog") { DialogManager.ShowDialog("body", "A", "B", i => answer = i); g.Host.RunFrame(); }
        key(g, Key.Escape);
        g.Host.RunFrames(2);
        // The first match wins. The quit question is recognised by its text and not just by a
        // dialog being open, so the dialog the test opened itself cannot be mistaken for it.
        // "nothing" equals no expected value, so an Escape without effect fails with a readable
        // message.
        string outcome = dialogs.IsShown && dialogs.Layout.YesNoBodyText.Text == Plorvex.Text.TextLibrary.Get(Plorvex.Text.StringId.S_QUIT_CONFIRMATION) ? "quit question"
            : where == "hint" && panel == hud.GamePanel && !HintManager.Instance!.IsOpen ? "hint closed"
            : answer == -1 && !dialogs.IsShown ? "dialog cancelled" : "nothing";
        Assert.Equal(expected, outcome);
    }

    /// <summary>
    /// Asks the question twice in one game. No comes first because it must leave the level running
    /// with touch and physics restored; Yes comes second because it ends the level, which shows as
    /// one Cleanup and the level select panel.
    /// </summary>
    [Fact]
    public void TheQuitQuestionAnsweredYesLeavesTheLevelAndNoGivesBackWhatRan()
    {
        using GameFixture g = started();
        TouchDrawPhysics draw = TouchDrawPhysics.Instance!;
        key(g, Key.Escape);
        Assert.False(draw.TouchEnabled);
        // The second button is No. Yes is the first one and also what Enter presses, as the second
        // half relies on.
        click(g, DialogManager.Instance!.Layout.YesNoButton2);
        g.Host.RunFrames(2);
        Assert.True(draw.TouchEnabled && draw.IsPhysicsEnabled);
        Assert.Equal(0, g.Count(GameState.Cleanup));
        key(g, Key.Escape);
        key(g, Key.Enter);   // Yes
        g.Host.RunFrames(2);
        Assert.Equal(1, g.Count(GameState.Cleanup));
        Assert.Equal("LevelSelectPanel", panel!.Name);
    }

    /// <summary>
    /// The bar is full up to gold, falls evenly to a half at silver, then loses 0.35 over the next
    /// three shapes and stays at 0.15. With gold 2 and silver 4, three shapes are halfway between
    /// the goals and give 0.75; five are one past silver and give 0.5 - 0.35 / 3 = 0.38333. When
    /// both goals are equal, the silver value of 0.5 wins. Results are compared to five decimals.
    /// </summary>
    [Theory]
    // shapes, gold, silver -> fraction of the results bar
    [InlineData(0, 2, 4, 1f)]
    [InlineData(2, 2, 4, 1f)]        // exactly gold with silver above it
    [InlineData(3, 2, 4, 0.75f)]
    [InlineData(4, 2, 4, 0.5f)]      // exactly silver
    [InlineData(5, 2, 4, 0.3833333f)]
    [InlineData(6, 2, 4, 0.2666667f)]
    [InlineData(7, 2, 4, 0.15f)]     // three past silver
    [InlineData(20, 2, 4, 0.15f)]
    [InlineData(3, 3, 3, 0.5f)]      // silver equal to gold, exactly that many
    public void ResultsFraction(int shapes, int gold, int silver, float expected) =>
        Assert.Equal(expected, GameUIManager.ResultsFraction(shapes, gold, silver), 5);

    /// <summary>
    /// Below gold the number is the shapes left before gold is reached: gold 2 with one drawn gives
    /// "1". Past gold it is counted against silver instead, 4 - 3 = "1", though the counter is
    /// hidden. Past silver the text is empty too. Reaching gold exactly leaves the counter visible
    /// but empty, so visibility and text have to be checked separately.
    /// </summary>
    [Theory]
    // shapes, gold, silver -> counter shown, number, stroke icon shown
    [InlineData(0, 2, 4, true, "2", true)]
    [InlineData(1, 2, 4, true, "1", true)]
    [InlineData(2, 2, 4, true, "", false)]   // at gold: empty, icon hidden
    [InlineData(3, 2, 4, false, "1", true)]  // past gold: hidden (the silver count is kept behind it)
    [InlineData(5, 2, 4, false, "", false)]
    public void GoalCounter(int shapes, int gold, int silver, bool visible, string text, bool icon) =>
        Assert.Equal((visible, text, icon), GameUIManager.GoalCounter(shapes, gold, silver));

    [Fact]
    public void TheGoalCounterCountsDrawnShapesAndTakesThePenColour()
    {
        using GameFixture g = started();
        // Read before anything is drawn: the gold goal is 1, so one shape is left and the stroke
        // icon is on.
        Assert.Equal(("1", true, true), (hud.Hud.StarGoalText.Text, hud.Hud.GoalLineIcon.Active, hud.Hud.GoalPanel.Active));
        g.Host.PointerPress(new Vector2(-15, 10));
        g.Host.PointerRelease();
        g.Host.RunFrames(3);
        Assert.Equal(1, hud.ShapeCount);
        // One shape reaches the goal, so number and icon go while the panel stays, as in the "at
        // gold" row of GoalCounter.
        Assert.Equal(("", false, true), (hud.Hud.StarGoalText.Text, hud.Hud.GoalLineIcon.Active, hud.Hud.GoalPanel.Active));
        // The pen's colour is compared with its alpha forced to 1, because the icon is drawn
        // opaque whatever transparency the material has.
        Assert.Equal(TouchDrawPhysics.Instance!.ShapeMaterial!.Material!.Color.WithAlpha(1f), hud.Hud.GoalLineImage.Color);
    }

    /// <summary>
    /// Sets the Solved state directly, so nothing has to be drawn and the attempt ends with no
    /// shapes. That is within gold, hence both stars, the trophy and a full bar.
    /// </summary>
    [Fact]
    public void TheResultsShowTheAttemptAndASolveFreezesTheScene()
    {
        // A box that would fall on a forbidden block two seconds after the solve.
        using GameFixture g = started(level(1, Box("lid", "forbidden", -12, -27, 6, 3), Box("drop", "movable", -12, 5, 3, 3)));
        g.StartPlaying();
        g.Gsm.SetState(GameState.Solved);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 10));
        // Taken only once the results are up, because the freeze is judged from here on: the box
        // must be at exactly this position 180 frames later, about three seconds and longer than
        // its fall would need.
        Vector2 before = g.Obj("drop").Transform.Position2D;
        Assert.Same(hud.GameCompletePanel, panel);
        ResultsPanelLayout r = hud.Results;
        Assert.Equal(("Solved Level 1!", "Shapes used: 0", true, true, true), (r.SolvedText.Text, r.ShapesText.Text, r.StarSilver.Active, r.StarGold.Active, r.TrophyImage.Active));
        g.Host.RunFrames(180);
        Assert.Equal(1f, r.Progress.Progress);
        // Frozen: the box hangs where it was and the forbidden block is never touched.
        Assert.Equal(before, g.Obj("drop").Transform.Position2D);
        Assert.Equal(0, g.Count(GameState.Retry));
        Assert.Equal(GameState.WaitForInput, g.Gsm.State);
        click(g, r.ButtonRetry);
        Assert.Equal(1, g.Count(GameState.Retry));
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForPlayerStart, 10));
        Assert.True(TouchDrawPhysics.Instance!.IsPhysicsEnabled);
    }

    /// <summary>
    /// Both rows make Next fail for a different reason. With one level, index 0 is also the last.
    /// With four, index 2 is solved but the levels before it are not, so the tutorial is unfinished
    /// and index 3 stays locked.
    /// </summary>
    [Theory]
    // levels in the list, the level solved -> next has nowhere to go
    [InlineData(1, 0)]   // past the last level
    [InlineData(4, 2)]   // the fourth level, locked until the tutorial is solved
    public void NextWithNowhereToGoHandsOverToTheLevelSelectAndNothingCanBeDrawnOrGraded(int count, int index)
    {
        using var g = new GameFixture(Enumerable.Range(1, count).Select(i => level(i)).ToArray());
        g.Start(index);
        g.StartPlaying();
        g.Gsm.SetState(GameState.Solved);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 10));
        // Remembered after the real solve, so that the last assertion can show that the later
        // request for a solve added no further result.
        int solved = g.Data.LevelsSolved.Count;
        click(g, hud.Results.ButtonNext);
        g.Host.RunFrames(3);
        Assert.Equal(1, g.Count(GameState.Cleanup));
        Assert.Equal("LevelSelectPanel", panel!.Name);
        Assert.Null(g.Levels.Level);

        // A tap on the empty scene draws nothing, begins nothing and grades nothing.
        g.Host.PointerPress(new Vector2(0, -10));
        g.Host.PointerRelease();
        g.Host.RunFrames(3);
        Attempt.Current!.RequestSolved();
        g.Host.RunFrames(5);
        // The single Solved and the single Playing both come from the attempt at the top of the
        // test. A second one would mean that the tap or the request had started or graded
        // something with no level loaded.
        Assert.Equal(1, g.Count(GameState.Solved));
        Assert.Equal(1, g.Count(GameState.Playing));
        Assert.Equal(0, TouchDrawPhysics.Instance!.ShapeCount);
        Assert.Equal(solved, g.Data.LevelsSolved.Count);
    }

    /// <summary>
    /// Listens to the Opened event to get the body text as the dialog received it. Assert.Single
    /// also makes sure that one click opens one notice. The results panel must still be the current
    /// one, since a dialog lies over the panels and does not replace them.
    /// </summary>
    [Fact]
    public void ShareWritesTheSolutionIntoANoticeWithTheScreenshotPath()
    {
        using GameFixture g = started();
        g.StartPlaying();
        g.Gsm.SetState(GameState.Solved);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 10));
        var opened = new List<string>();
        DialogManager.Instance!.Opened += opened.Add;
        click(g, hud.Results.ButtonShare);
        g.Host.RunFrames(8);
        string body = Assert.Single(opened);
        Assert.StartsWith("I solved level 1 in #Plorvex with ☆☆☆.", body);
        Assert.EndsWith(Path.Combine(DataPaths.PersistentDataPath, "screenshot.png"), body);
        Assert.True(DialogManager.Instance.Layout.NoticeCopyButton.Active && DialogManager.Instance.Layout.NoticeFolderButton.Active);
        Assert.Same(hud.GameCompletePanel, panel);
    }

    [Fact]
    public void TheCursorShowsWhereAPressWouldDraw()
    {
        using GameFixture g = started(level(1, Box("zone", "nodraw", -10, 10, 8, 8)));
        // Cursor.At expects window pixels, so points of the level go through the camera first,
        // while points on widgets or window edges are passed as they are.
        Camera cam = Camera.Main!;
        CursorShape at(Vector2 world) => Cursor.At(cam.WorldToScreen(world));
        Assert.Equal(CursorShape.Crosshair, at(new Vector2(5, 10)));       // open sky
        Assert.Equal(CursorShape.NotAllowed, at(new Vector2(-10, 10)));    // no-draw zone
        Assert.Equal(CursorShape.NotAllowed, at(new Vector2(0, -30)));     // inside the floor
        Assert.Equal(CursorShape.NotAllowed, at(new Vector2(10, -26)));    // inside the target
        Assert.Equal(CursorShape.Arrow, Cursor.At(hud.Hud.ButtonRetry.Rect.Center));
        Assert.Equal(CursorShape.Arrow, Cursor.At(new Vector2(360, 1270)));   // the swipe's band along the bottom edge
        // A wide window: beside the play column nothing can be drawn, and it is not the play area either.
        cam.SetScreen(1920, 1080);
        Assert.Equal(CursorShape.Arrow, Cursor.At(new Vector2(20, 540)));
        Assert.Equal(CursorShape.Crosshair, at(new Vector2(5, 10)));
        // Back to the portrait window before the state checks, so that they run under the same
        // view as the first half.
        cam.SetScreen(720, 1280);

        // Paused, and once solved (frozen), the pen has no say anywhere.
        key(g, Key.P);
        Assert.Equal(CursorShape.Arrow, at(new Vector2(5, 10)));
        key(g, Key.P);
        Assert.Equal(CursorShape.Crosshair, at(new Vector2(5, 10)));
        g.StartPlaying();
        g.Gsm.SetState(GameState.Solved);
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 10));
        Assert.Equal(CursorShape.Arrow, at(new Vector2(5, 10)));
    }

    /// <summary>
    /// Window y grows downwards, so 1270 is ten pixels above the bottom edge. A fifth of 1280 is
    /// 256 pixels: the first swipe climbs 270 and retries, the second climbs 230 and does not. The
    /// third moves 500 sideways but only 10 up. A start at 1180 lies outside the bottom band and
    /// belongs to the pen.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool, bool> SwipeCases() => new()
    {
        // window pixels in a 720x1280 window: start, end -> retried, stroke drawn
        { "up from the bottom edge, a fifth of the height", new(360, 1270), new(360, 1000), true, false },
        { "up from the bottom edge, too short", new(360, 1270), new(360, 1040), false, false },
        { "from the bottom edge sideways", new(100, 1270), new(600, 1260), false, false },
        { "up from above the band draws", new(360, 1180), new(360, 900), false, true },
        { "from the left edge (not a swipe edge) draws", new(10, 700), new(400, 700), false, true },
    };

    [Theory]
    [MemberData(nameof(SwipeCases))]
    public void AnEdgeSwipeUpRetriesAndNeverDraws(string what, Vector2 from, Vector2 to, bool retried, bool drawn)
    {
        using GameFixture g = started();
        Image veil = hud.Hud.SwipePanel;
        Input.FeedPointerPosition(from);
        Input.FeedPointerButton(true);
        g.Host.RunFrame();
        // Six even steps, the last landing exactly on the end point, so the swipe is seen as a
        // movement over several frames and not as a jump.
        for (int i = 1; i <= 6; i++)
        {
            Input.FeedPointerPosition(Vector2.Lerp(from, to, i / 6f));
            g.Host.RunFrame();
        }
        // Must be read before the release, because a swipe that was too short hides the veil again
        // shortly afterwards.
        bool shownWhileDragged = veil.ActiveInHierarchy;
        Input.FeedPointerButton(false);
        g.Host.RunFrame();
        // The veil slides in over 0.12 s and rests twice that long before the retry; a miss slides back within 0.12 s.
        g.Host.RunFrames(15);
        // Sixteen frames after the release are about 0.27 s: a missed swipe has slid back by now,
        // while a good one still rests until 0.36 s and has not retried yet.
        Assert.Equal(retried, veil.ActiveInHierarchy);
        Assert.Equal(0, g.Count(GameState.Retry));
        // Ten more frames pass the 0.36 s mark, so the retry has happened and the veil is gone in
        // every case.
        g.Host.RunFrames(10);
        Assert.False(veil.ActiveInHierarchy);
        Assert.True(retried == (g.Count(GameState.Retry) == 1), what);
        // The veil follows any drag that starts in the bottom band, including the two that end in
        // no retry. It stays hidden exactly when the drag draws a stroke.
        Assert.Equal(!drawn, shownWhileDragged);
        Assert.Equal(drawn ? 1 : 0, TouchDrawPhysics.Instance!.ShapeCount);
    }
}
