/*
 * Plays dialogs on a headless host: a test shows one through the static DialogManager calls, feeds
 * pointer, key or character input, runs frames and then looks at the answer, the layout or the
 * draw list. Fed input is handled by the next frame that runs, so the order of feeding and running
 * decides what the dialog sees. Answers reach the callback on a later frame than the press, which
 * is why tests run a few frames before checking. The last test uses the full game fixture to
 * follow a failed save to its dialog.
 */
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.UI;

namespace Plorvex.Tests.UI;

/// <summary>The dialog service alone on a scene: kinds, answers, the keys and the one-frame delay.</summary>
public class DialogTests
{
    static (HeadlessHost Host, DialogManager Dialogs) scene()
    {
        HeadlessHost host = TestScene.New();
        DialogManager d = new GameObject("Dialogs").AddComponent<DialogManager>();
        host.RunFrame();
        return (host, d);
    }

    /// <summary>
    /// An unknown kind shows nothing, and the caller's IsShown check then fails.
    /// </summary>
    static void show(string kind, Action<int> answer)
    {
        switch (kind)
        {
            case "three": DialogManager.ShowDialog("body", "one", "two", "three", answer); break;
            case "two": DialogManager.ShowDialog("body", "yes", "no", answer); break;
            case "one": DialogManager.ShowDialog("body", "ok", answer); break;
            case "notice": DialogManager.ShowNotice("body", "title", "close", answer); break;
            case "input": DialogManager.ShowInputDialog("title", "name...", "ok", 8, answer); break;
        }
    }

    /// <summary>
    /// The discard in a kind's last row takes any remaining index, so an index too high for the
    /// dialog still gives its last button.
    /// </summary>
    static Button button(DialogLayout l, string kind, int i) => (kind, i) switch
    {
        ("three", 0) => l.OptionButton1, ("three", 1) => l.OptionButton2, ("three", _) => l.OptionButton3,
        ("two", 0) => l.YesNoButton1, ("two", _) => l.YesNoButton2,
        ("one", _) => l.OkButton1,
        ("notice", _) => l.NoticeButton,
        ("input", 0) => l.SubmitButton, _ => l.SubmitCancelButton,
    };

    [Theory]
    // dialog kind, what the player does -> the answer (none: the dialog stays and nothing is answered)
    [InlineData("three", "click 0", 0)]
    [InlineData("three", "click 1", 1)]
    [InlineData("three", "click 2", 2)]
    [InlineData("two", "click 0", 0)]
    [InlineData("two", "click 1", 1)]
    [InlineData("one", "click 0", 0)]
    [InlineData("notice", "click 0", 0)]
    [InlineData("input", "click 0", 0)]
    [InlineData("input", "click 1", 1)]
    [InlineData("three", "Enter", 0)]
    [InlineData("two", "Enter", 0)]
    [InlineData("notice", "Enter", 0)]
    [InlineData("two", "Esc", -1)]
    [InlineData("one", "Esc", -1)]
    [InlineData("notice", "Esc", -1)]
    [InlineData("two", "outside", null)]   // modal: a press beside the card changes nothing
    public void Answers(string kind, string action, int? expected)
    {
        var (host, d) = scene();
        var answers = new List<(int Index, int Frame)>();
        // The frame is kept with the index so that the delay can be checked at the end.
        show(kind, i => answers.Add((i, Time.FrameCount)));
        host.RunFrame();
        Assert.True(d.IsShown);
        int pressed;
        if (action.StartsWith("click"))
        {
            // The last character is the button number: "click 2" gives '2' - '0' = 2.
            Button b = button(d.Layout, kind, action[^1] - '0');
            Input.FeedPointerPosition(b.Rect.Center);
            Input.FeedPointerButton(true);
            // Press and release need a frame each. This one sees the press, and the shared
            // RunFrame below sees the release that completes the click.
            host.RunFrame();
            Input.FeedPointerButton(false);
        }
        else if (action == "outside")
        {
            Input.FeedPointerPosition(new System.Numerics.Vector2(5, 5));
            Input.FeedPointerButton(true);
            host.RunFrame();
            Input.FeedPointerButton(false);
            // The point lies beside the card but still counts as over the UI, which is how the
            // dialog keeps the press from what is behind it.
            Assert.True(UICanvas.IsPointerOverUI(new System.Numerics.Vector2(5, 5)));
        }
        else Input.FeedKey(action == "Enter" ? Key.Enter : Key.Escape, true);
        host.RunFrame();
        // Taken after the frame that handled the input, so an answer given within that same frame
        // would fail the last check.
        pressed = Time.FrameCount;
        Input.FeedKey(Key.Enter, false);
        Input.FeedKey(Key.Escape, false);
        // Long enough for the delayed answer to arrive, and for a second one to show up and fail
        // the Single check.
        host.RunFrames(3);
        if (expected == null)
        {
            Assert.Empty(answers);
            Assert.True(d.IsShown);
            return;
        }
        var (index, frame) = Assert.Single(answers);
        Assert.Equal(expected.Value, index);
        Assert.False(d.IsShown);
        Assert.True(frame > pressed, "the answer comes on a later frame than the press");
    }

    [Fact]
    public void AButtonWithoutTextIsHiddenAndANewDialogClosesTheOldOneUnanswered()
    {
        var (host, d) = scene();
        var answers = new List<string>();
        DialogManager.ShowDialog("first", "a", "", i => answers.Add("first " + i));
        Assert.False(d.Layout.YesNoButton2.Active);
        // Opened while the first is still showing. The first panel must go, and its callback must
        // never run, or the list would hold an entry starting with "first".
        DialogManager.ShowDialog("second", "ok", i => answers.Add("second " + i));
        Assert.False(d.Layout.YesNoDialogPanel.Active);
        // Cancel gives -1, the same answer as Esc, which belongs to no button.
        d.Cancel();
        host.RunFrames(3);
        Assert.Equal(new[] { "second -1" }, answers);
        d.Cancel();   // nothing shown: nothing happens
        host.RunFrames(3);
        Assert.Single(answers);
    }

    [Fact]
    public void ATimedMessageClosesAfterItsRealTimeAndTheEntryKeepsWhatWasTyped()
    {
        var (host, d) = scene();
        DialogManager.ShowDialog("wait", 0.5f);
        // Game time stands still from here, so the message can only close by real time. Half a
        // second falls between 20 and 40 frames of the host.
        Time.TimeScale = 0f;
        host.RunFrames(20);
        Assert.True(d.IsShown);
        host.RunFrames(20);
        Assert.False(d.IsShown);

        // No button has index 99, so a 0 at the end proves that the callback ran.
        int answer = 99;
        DialogManager.ShowInputDialog("name", "...", "ok", 4, i => answer = i);
        // The limit of 4 keeps "abcd", and Backspace then leaves "abc". The text can still be read
        // from InputValue after Enter has answered.
        foreach (char c in "abcdef") Input.FeedChar(c);
        host.RunFrame();
        Input.FeedKey(Key.Backspace, true);
        host.RunFrame();
        Input.FeedKey(Key.Backspace, false);
        Input.FeedKey(Key.Enter, true);
        host.RunFrames(3);
        Assert.Equal((0, "abc"), (answer, d.InputValue));
    }

    /// <summary>
    /// The caret starts at the end of the given text. In the first row it goes from 6 to 4, and
    /// Backspace removes the d, leaving "abcef" with the caret at 3. In the paste row two of six
    /// places are taken, so only "/p/q" of the clipboard's "/p/q/r" fits, and the caret moves from
    /// 1 to 5.
    /// </summary>
    [Theory]
    // text to start with, steps (a word types its letters, "<" Left, ">" Right, "^" Home, "$" End,
    // "B" Backspace, "D" Delete, "V" Ctrl+V), limit -> the text and where the caret stands
    [InlineData("", "abcdef < < B", 8, "abcef", 3)]
    [InlineData("", "abc ^ D > x $ y", 8, "bxcy", 4)]
    [InlineData("/home/me", "B B x", 20, "/home/x", 7)]
    [InlineData("ab", "< V", 6, "a/p/qb", 5)]          // the clipboard's first line, cut to the limit
    [InlineData("", "^ < B D", 8, "", 0)]             // nothing to remove, nowhere to go
    [InlineData("abcdefgh", "i", 8, "abcdefgh", 8)]    // full: typing changes nothing
    public void TheEntryEditsAtTheCaret(string start, string steps, int limit, string text, int caret)
    {
        var (host, d) = scene();
        ((HeadlessPlatform)EngineLoop.Platform).Clipboard = "/p/q/r\nnext";
        DialogManager.ShowInputDialog("folder", "...", "ok", limit, null, start);
        host.RunFrame();
        // Null means that the step is a word to type. Only the capitals B, D and V are keys, so
        // small letters can be typed.
        Key? keyOf(string step) => step switch
        {
            "<" => Key.Left, ">" => Key.Right, "^" => Key.Home, "$" => Key.End, "B" => Key.Backspace, "D" => Key.Delete, "V" => Key.V, _ => null,
        };
        foreach (string step in steps.Split(' '))
        {
            if (keyOf(step) is not Key k)
            {
                foreach (char c in step) Input.FeedChar(c);
                host.RunFrame();
                continue;
            }
            // Control has to be down in the same frame as V for the step to count as a paste.
            if (k == Key.V) Input.FeedKey(Key.Control, true);
            Input.FeedKey(k, true);
            host.RunFrame();
            Input.FeedKey(k, false);
            Input.FeedKey(Key.Control, false);
            // The frame after the release makes the next step a new press, which repeated steps
            // such as "< <" need.
            host.RunFrame();
        }
        Assert.Equal((text, caret), (d.InputValue, d.Layout.InputText.Caret));
    }

    [Fact]
    public void AnEntryWiderThanItsFieldKeepsTheCaretInViewAndAnEmptyOneShowsThePlaceholder()
    {
        var (host, d) = scene();
        DialogManager.ShowInputDialog("folder", "Folder path...", "ok", 200, null);
        var list = new UIDrawList();
        string drawn()
        {
            host.RunFrame();
            list.Clear();
            d.ParentCanvas.Build(list);
            UIDrawCommand t = Enumerable.Range(0, list.Count).Select(i => list[i]).Last(c => c.Kind == UIDrawKind.Text && c.Text == d.Layout.InputText.Text || c.Text == "Folder path...");
            Assert.True(t.Rect.Right <= d.Layout.InputText.Rect.Right + 0.5f, "the text stays inside its field");
            // The command carries the whole text, and Start and Length mark the part that is
            // really drawn.
            return t.Text!.Substring(t.Start, t.Length);
        }
        Assert.Equal("Folder path...", drawn());
        string path = "/home/someone/Sync/a rather long folder name/and deeper still/Plorvex";
        foreach (char c in path[..40]) Input.FeedChar(c);
        host.RunFrame();
        foreach (char c in path[40..]) Input.FeedChar(c);
        // drawn() runs the frame that takes in the second half. The caret is then at the end, so
        // the end of the path must be visible.
        Assert.EndsWith("Plorvex", drawn());
        // The start of the path has scrolled out of the field, which shows that the text was too
        // wide to fit.
        Assert.False(drawn().StartsWith("/home", StringComparison.Ordinal));
        Input.FeedKey(Key.Home, true);
        // Home puts the caret at 0, and the visible part follows it back to the beginning.
        Assert.StartsWith("/home", drawn());
        Input.FeedKey(Key.Home, false);
    }

    [Fact]
    [LogsErrors]
    public void AFailedSaveIsShownToThePlayer()
    {
        using var g = new Flow.GameFixture(new[] { Flow.GameFixture.Source(1, 1, 2, Flow.GameFixture.Box("floor", "wall", 0, -30, 40, 3)) });
        var opened = new List<string>();
        // Collects the body of each dialog as it opens, so the test does not depend on one still
        // being shown.
        DialogManager.Instance!.Opened += opened.Add;
        // A folder with something in it where the temporary file goes makes the write fail (a folder in
        // place of the save file itself is set aside and saved over).
        string file = Path.Combine(DataPaths.PersistentDataPath, Plorvex.Save.SaveData.TempFileName);
        Directory.CreateDirectory(Path.Combine(file, "inside"));
        Plorvex.Save.DataStore.Save();
        // No frame runs after the save, so the dialog must have opened before Save returned, and
        // Save must not have thrown. Only the start of the message is fixed.
        Assert.Contains(opened, body => body.StartsWith("Failed to save game data."));
    }
}
