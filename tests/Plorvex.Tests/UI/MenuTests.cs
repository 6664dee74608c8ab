/*
 * Plays the menus around the levels from the title screen on, feeding pointer and key input and
 * stepping the host, then reading the current panel, the focus, the tiles and the stored data.
 * onTitle builds the game, optionally with real asset folders and a prepared save, and click and
 * key take a number of frames to let the result settle. Page turns are animated, so a test waits
 * with waitScroll before it relies on the new page. A second class switches languages and compares
 * the menu texts. Both share the "TextLibrary" collection, since language and direction are
 * static.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Flow;
using Plorvex.Save;
using Plorvex.Tests.Flow;
using Plorvex.Text;
using Plorvex.UI;
using static Plorvex.Tests.Flow.GameFixture;

namespace Plorvex.Tests.UI;

/// <summary>The title, level select, settings and language panels, played through the real pointer and keys.</summary>
// With the tests that switch the text direction: the layout mirrors with it, and the arrows follow the layout.
[Collection("TextLibrary")]
public class MenuTests
{
    static string level(int id) => Source(id, 1, 2, Box("floor", "wall", 0, -30, 40, 3), Circle("target", "reactive", 10, -26, 2));

    static MenuUIManager menu => MenuUIManager.Instance!;
    /// <summary>
    /// Compared by name, and null while no panel is shown. Like menu and dialogs it is read afresh
    /// on each use, so it belongs to the fixture now alive.
    /// </summary>
    static string? panel => ScreenManager.Instance!.CurrentPanel?.Name;
    static DialogManager dialogs => DialogManager.Instance!;

    /// <summary>A game on its title screen with <paramref name="levels"/> levels in the list.</summary>
    static GameFixture onTitle(int levels, Action<DataStore>? before = null, params string[] realAssets)
    {
        // Must be read before the fixture is made, because the fixture points Resources.Root at a
        // folder of its own. The callback then copies from this path into the new root and lets
        // the test fill the save.
        string real = Resources.Root;
        var g = new GameFixture(Enumerable.Range(1, levels).Select(level).ToArray(), d =>
        {
            foreach (string folder in realAssets) copy(Path.Combine(real, folder), Path.Combine(Resources.Root, folder));
            before?.Invoke(d);
        });
        g.Host.RunFrames(2);
        Assert.Equal("TitlePanel", panel);
        return g;
    }

    /// <summary>
    /// Copies a folder with all its subfolders. File.Copy throws if the target file exists, so the
    /// destination is expected not to hold these files yet.
    /// </summary>
    static void copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// settle is the number of frames run after the release. One is enough for a plain button; the
    /// tests pass more where a level, dialog or reset has to follow from the click.
    /// </summary>
    static void click(GameFixture g, Widget w, int settle = 1)
    {
        Input.FeedPointerPosition(w.Rect.Center);
        Input.FeedPointerButton(true);
        g.Host.RunFrame();
        Input.FeedPointerButton(false);
        g.Host.RunFrames(settle);
    }

    static void key(GameFixture g, Key k, int settle = 1)
    {
        Input.FeedKey(k, true);
        g.Host.RunFrame();
        Input.FeedKey(k, false);
        g.Host.RunFrames(settle);
    }

    /// <summary>
    /// Fetched from the centre page on every use, so after a page turn it yields the tiles now in
    /// the middle. A list kept from before the turn may belong to another page.
    /// </summary>
    static IReadOnlyList<TileButton> tiles => LevelSelectLayout.Tiles(menu.LevelPagePanel.CenterPanel);

    /// <summary>
    /// The hand is hidden by its position and not by an active flag, so it counts as shown once the
    /// parent of the first animator stands anywhere else.
    /// </summary>
    static bool handShown => Plorvex.Effects.AnimationManager.Instance!.Animators[0].Transform.Parent!.Position != Plorvex.Effects.AnimationManager.s_hiddenPosition;

    /// <summary>
    /// Fails the test if the scroll has not ended within the limit, so a page turn that got stuck
    /// is reported here and not by a later assertion.
    /// </summary>
    static void waitScroll(GameFixture g) => Assert.True(g.Host.RunUntil(() => !menu.LevelPagePanel.IsScrolling, 60));

    /// <summary>
    /// Goes through one whole visit: choose a collection, turn pages, play a level, quit and
    /// return. The wait after the page button is needed because the tiles checked next belong to
    /// the page scrolled to.
    /// </summary>
    [Fact]
    public void TheJourneyWithThePointer()
    {
        using GameFixture g = onTitle(12);
        click(g, menu.Title.PlayButton);
        Assert.Equal("LevelSelectPanel", panel);

        click(g, menu.LevelSelect.CollectionToggles[1]);
        Assert.Equal(1, g.Levels.Collection);
        Assert.Equal(MenuUIManager.CollectionBackgroundColor[1], Camera.Main!.BackgroundColor);
        click(g, menu.PageBar.ButtonList[3]);
        waitScroll(g);
        Assert.Equal((3, 3), (menu.LevelPagePanel.PanelIndex, menu.PageBar.Selected));
        Assert.Equal("128", tiles[1].LevelNumberText.Text);   // numbered over all collections: 99 + 28 + 1
        // LevelNumber counts from zero within its collection, nine to a page, so the second tile
        // of page 3 is 28. The text on the tile counts from one and includes the 99 levels of the
        // collection before.
        Assert.Equal(3 * 9 + 1, tiles[1].LevelNumber);

        click(g, menu.LevelSelect.CollectionToggles[0]);
        // Changing the collection also returns to the first page, so tiles[1] below is the second
        // level of the game.
        Assert.Equal((0, 0), (g.Levels.Collection, menu.LevelPagePanel.PanelIndex));
        click(g, tiles[1], settle: 3);
        Assert.Equal("GamePanel", panel);
        Assert.Equal(1, g.Count(GameState.Setup));
        Assert.Equal((0, 1), (g.Levels.Collection, g.Levels.LevelNumber));

        key(g, Key.Escape);
        Assert.True(dialogs.IsShown);
        click(g, dialogs.Layout.YesNoButton1, settle: 3);
        Assert.Equal(1, g.Count(GameState.Cleanup));
        Assert.Equal("LevelSelectPanel", panel);
        Assert.Equal(0, menu.LevelPagePanel.PanelIndex);
        // Confirms that the list of tiles holds the widgets that really stand on the page, not
        // copies of them.
        Assert.Same(tiles[1], menu.LevelPagePanel.CenterPanel.Children[0].Children[1]);
    }

    [Fact]
    public void LevelPicturesAreDrawnForTheSizeTheTilesShowThem()
    {
        using GameFixture g = onTitle(3);
        click(g, menu.Title.PlayButton);
        UIRect r = tiles[0].ScreenshotImage.Rect;
        // Pictures are fitted into the tile's picture box keeping their shape.
        float shown = MathF.Min(r.W, r.H * Plorvex.Cli.Pictures.TileWidth / Plorvex.Cli.Pictures.TileHeight);
        // The stored picture width may differ by a tenth from the width shown, so small layout
        // changes pass but pictures that would be scaled noticeably do not. The shown width is
        // limited by the box or by its height: for a 200 by 100 box and a 3:2 picture it is
        // min(200, 150) = 150.
        Assert.InRange(shown / Plorvex.Cli.Pictures.ShownWidth, 0.9f, 1.1f);
    }

    /// <summary>
    /// Makes the same visit as the pointer journey, with focus in place of the pointer. It depends
    /// on where the focus starts and where it lands: first tile on arrival, collection button above
    /// it, and the played tile again after leaving the level.
    /// </summary>
    [Fact]
    public void TheJourneyWithKeysOnly()
    {
        using GameFixture g = onTitle(12);
        key(g, Key.Enter);
        Assert.Equal("LevelSelectPanel", panel);
        UICanvas canvas = GameUIManager.Instance!.Canvas;
        Assert.Same(tiles[0], canvas.Focused);

        key(g, Key.Up);                                    // to the collection above the first tile
        Assert.Same(menu.LevelSelect.CollectionToggles[0], canvas.Focused);
        key(g, Key.Right);
        key(g, Key.Enter);
        Assert.Equal(1, g.Levels.Collection);
        // Waits after each key, as the next page turn should start from a page at rest. The focus
        // stays on the collection buttons meanwhile, which is why Left can go straight back to the
        // first collection.
        for (int i = 0; i < 3; i++) { key(g, Key.PageDown); waitScroll(g); }
        Assert.Equal(3, menu.LevelPagePanel.PanelIndex);

        key(g, Key.Left);
        // Space presses the focused button just as Enter does, so both keys are covered in one
        // journey.
        key(g, Key.Space);
        Assert.Equal((0, 0), (g.Levels.Collection, menu.LevelPagePanel.PanelIndex));
        key(g, Key.Down);
        key(g, Key.Right);
        Assert.Same(tiles[1], canvas.Focused);
        key(g, Key.Enter, settle: 3);
        Assert.Equal("GamePanel", panel);
        Assert.Equal((1, 0, 1), (g.Count(GameState.Setup), g.Levels.Collection, g.Levels.LevelNumber));

        key(g, Key.Escape);
        Assert.True(dialogs.IsShown);
        key(g, Key.Enter, settle: 3);
        Assert.Equal("LevelSelectPanel", panel);
        Assert.Same(tiles[1], canvas.Focused);             // Enter would play it again
    }

    /// <summary>
    /// Escape means something different at each step: from the settings it goes home, on the title
    /// it asks to quit, and over the question it cancels. The platform must not have been asked to
    /// quit at the end.
    /// </summary>
    [Fact]
    public void EscapeGoesHomeThenAsksToQuitAndASecondEscapeCancels()
    {
        using GameFixture g = onTitle(3);
        key(g, Key.S);
        Assert.Equal("SettingsPanel", panel);
        key(g, Key.Escape);
        Assert.Equal("TitlePanel", panel);
        key(g, Key.Escape);
        Assert.Equal(TextLibrary.Get(StringId.S_QUIT_CONFIRMATION), dialogs.Layout.YesNoBodyText.Text);
        key(g, Key.Escape, settle: 2);
        Assert.False(dialogs.IsShown);
        Assert.Equal("TitlePanel", panel);
        Assert.False(g.Host.Platform.QuitRequested);
    }

    [Theory]
    // collection, level, stars stored for it, tutorial solved, picture on disk -> stars shown, 3-star colour, can be pressed, padlock, picture
    [InlineData(0, 0, 3, false, true, 3, true, true, false, "images/1")]
    [InlineData(0, 1, 2, false, false, 2, false, true, false, MenuUIManager.LockedLevelImage)]
    [InlineData(0, 3, 0, false, false, 0, false, false, true, MenuUIManager.LockedLevelImage)]   // held back by the tutorial
    [InlineData(0, 3, 1, true, false, 1, false, true, false, MenuUIManager.LockedLevelImage)]
    [InlineData(1, 5, 0, false, false, 0, false, true, false, MenuUIManager.LockedLevelImage)]   // other collections are never held back
    public void TileStates(int collection, int levelNumber, int stars, bool tutorialSolved, bool picture,
        int shownStars, bool completeColour, bool interactable, bool padlock, string texture)
    {
        using GameFixture g = onTitle(120, _ =>
        {
            // Two bytes are enough, because the test looks only at which texture name the tile
            // picks and not at the picture itself. The 120 levels in the list reach into the
            // second collection: its level 5 is the 99 + 5 + 1 = 105th.
            if (!picture) return;
            Directory.CreateDirectory(Path.Combine(Resources.Root, "images"));
            File.WriteAllBytes(Path.Combine(Resources.Root, "images", "1.png"), new byte[] { 0x89, 0x50 });
        });
        // Solving the tutorial means an entry for each of the first three levels, stored under the
        // keys "1" to "3".
        if (tutorialSolved) for (int i = 0; i < 3; i++) g.Data.LevelsSolved[(i + 1).ToString()] = 1;
        string key = g.Levels.GetLevelKey(collection, levelNumber)!;
        // Keeps the higher of the two star counts, so a row whose level is part of the solved
        // tutorial would not lose the star stored just above.
        g.Data.LevelsSolved[key] = Math.Max(stars, g.Data.LevelsSolved.GetValueOrDefault(key));
        // CustomizeTileButton receives only the level number and takes the collection from the
        // level manager, so this has to be set first.
        g.Levels.Collection = collection;
        var tile = new TileButton("t");
        menu.CustomizeTileButton(tile, levelNumber);
        Assert.Equal(shownStars, tile.StarBar.SelectedCount);
        Assert.Equal(completeColour ? MenuUIManager.LevelCompleteColor : MenuUIManager.LevelIncompleteColor, tile.NormalColor);
        Assert.Equal((interactable, padlock, texture), (tile.Interactable, tile.LockIcon.Active, tile.ScreenshotImage.Texture));
        // A padlocked tile shows its picture at half opacity; a tile that can be pressed shows it
        // in full.
        Assert.Equal(padlock ? 0.5f : 1f, tile.ScreenshotImage.Color.A);
    }

    /// <summary>
    /// Needs no game: it looks the file up among the real assets and reads its header.
    /// </summary>
    [Fact]
    public void TheLockedPictureThatATileWithoutOneShowsShipsAtTheSizeOfTheLevelPictures()
    {
        string? file = Resources.Find(MenuUIManager.LockedLevelImage);
        Assert.True(file != null, "the locked picture is not among the assets: such a tile shows blank");
        byte[] png = File.ReadAllBytes(file!);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // In a PNG the header chunk follows the 8-byte signature and has 8 bytes of length and
        // type before its data, so the width starts at byte 16 and the height at byte 20, both
        // big-endian.
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((Plorvex.Cli.Pictures.TileWidth, Plorvex.Cli.Pictures.TileHeight), (width, height));
    }

    /// <summary>
    /// With three levels in the list, the third collection, which starts after 2 x 99 levels, has
    /// none. The tile still reacts to the press, but with a dialog, and no level is set up.
    /// </summary>
    [Fact]
    public void ATileWhoseLevelDoesNotExistYetSaysComingSoon()
    {
        using GameFixture g = onTitle(3);
        click(g, menu.Title.PlayButton);
        click(g, menu.LevelSelect.CollectionToggles[2]);
        click(g, tiles[0], settle: 3);
        Assert.Equal(TextLibrary.Get(StringId.S_COMINGSOON), dialogs.Layout.OkBodyText.Text);
        Assert.Equal("LevelSelectPanel", panel);
        Assert.Equal(0, g.Count(GameState.Setup));
    }

    [Fact]
    public void PagingStopsAtBothEndsIgnoresPressesWhileScrollingAndReopensOnTheSwipedPage()
    {
        using GameFixture g = onTitle(12);
        click(g, menu.Title.PlayButton);
        SwipePanel view = menu.LevelPagePanel;
        // On the first page there is nothing before, so the press must not even start a scroll.
        // The Next button is checked the same way on the last page.
        click(g, menu.LevelSelect.PreviousButton);
        Assert.False(view.IsScrolling);
        Assert.Equal(0, view.PanelIndex);

        key(g, Key.End);
        Assert.True(view.IsScrolling);
        click(g, tiles[0], settle: 3);                     // a press during the scroll opens nothing
        Assert.Equal(0, g.Count(GameState.Setup));
        waitScroll(g);
        Assert.Equal(LevelManager.s_packsPerCollection - 1, view.PanelIndex);
        // The last page has index 10, so its first tile is number 90: with nine tiles to a page, a
        // collection holds 11 x 9 = 99 levels.
        Assert.Equal(10 * 9, tiles[0].LevelNumber);
        click(g, menu.LevelSelect.NextButton);
        Assert.False(view.IsScrolling);
        key(g, Key.Home);
        waitScroll(g);
        Assert.Equal(0, view.PanelIndex);

        // A drag of half the view to the left turns to the next page; the press opens no tile.
        Vector2 start = tiles[4].Rect.Center;
        Input.FeedPointerPosition(start);
        Input.FeedPointerButton(true);
        g.Host.RunFrame();
        // Ten steps of a twentieth of the view add up to half its width. Moving over several
        // frames lets the view take the press as a drag, which is why the tile under the pointer
        // does not open on release.
        for (int i = 1; i <= 10; i++) { Input.FeedPointerPosition(start - new Vector2(view.Rect.W * 0.05f * i, 0)); g.Host.RunFrame(); }
        Input.FeedPointerButton(false);
        g.Host.RunFrame();
        waitScroll(g);
        g.Host.RunFrames(3);
        Assert.Equal((1, 0), (view.PanelIndex, g.Count(GameState.Setup)));
        // The swipe stores the first level of the new page, 1 x 9 = 9, as the last selection.
        // Going home and pressing Play then opens on that page.
        Assert.Equal(new LevelSelection(0, 9), g.Data.LastSelected);
        click(g, menu.LevelSelect.HomeButton);
        click(g, menu.Title.PlayButton);
        Assert.Equal(1, view.PanelIndex);
    }

    [Fact]
    public void ResetAnsweredNoKeepsEverythingAndYesClearsTheSavedFile()
    {
        using GameFixture g = onTitle(3, d => d.LevelsSolved["1"] = 3);
        key(g, Key.S);
        click(g, menu.Settings.ResetButton);
        Assert.Equal(TextLibrary.Get(StringId.S_RESETDATA_QUESTION), dialogs.Layout.YesNoBodyText.Text);
        // The second button is No, so the stars seeded above must survive. The first one, pressed
        // further down, is Yes.
        click(g, dialogs.Layout.YesNoButton2, settle: 3);
        Assert.Equal(3, g.Data.LevelsSolved["1"]);

        click(g, menu.Settings.ResetButton);
        click(g, dialogs.Layout.YesNoButton1, settle: 3);
        Assert.Empty(g.Data.LevelsSolved);
        // Dropping the instance and creating it again makes the store read its file, so the next
        // assertion is about what was saved and not about what is in memory.
        DataStore.Instance = null;
        DataStore.Create();
        Assert.Empty(DataStore.Instance!.LevelsSolved);
    }

    [Fact]
    public void SettingsAreStoredAndAnOldSaveReadsTheirDefaults()
    {
        using GameFixture g = onTitle(3, d => d.GameSettings.MusicVolume = 40);
        key(g, Key.S);
        // Volumes are stored as whole numbers up to 100 while the slider runs from 0 to 1, so 40
        // is shown as 0.4.
        Assert.Equal(0.4f, menu.Settings.MusicVolume.Value, 3);
        click(g, menu.Settings.ToggleMusic);
        Slider effects = menu.Settings.EffectsVolume;
        // Half the slider's height in from its left end is the point that yields zero, so this
        // single press sets the effects volume to 0.
        Input.FeedPointerPosition(new Vector2(effects.Rect.X + effects.Rect.H * 0.5f, effects.Rect.Center.Y));
        Input.FeedPointerButton(true);
        g.Host.RunFrame();
        Input.FeedPointerButton(false);
        g.Host.RunFrame();
        click(g, menu.Settings.ToggleKeyHints);
        Assert.Equal((false, 0, false), (g.Data.GameSettings.MusicOn, g.Data.GameSettings.EffectsVolume, UICanvas.ShowKeyCaps));
        DataStore.Instance = null;
        DataStore.Create();
        Assert.Equal((false, 40, 0, false), (DataStore.Instance!.GameSettings.MusicOn, DataStore.Instance.GameSettings.MusicVolume, DataStore.Instance.GameSettings.EffectsVolume, DataStore.Instance.GameSettings.ShowKeyHints));

        // A file written before these settings existed.
        File.WriteAllText(Path.Combine(DataPaths.PersistentDataPath, SaveData.FileName), "{\"GameSettings\":{\"MusicOn\":false,\"SoundOn\":true,\"Language\":\"\",\"ReduceFlashAndShake\":true}}");
        DataStore.Instance = null;
        DataStore.Create();
        DataStore old = DataStore.Instance!;
        // Values present in the file are kept, such as MusicOn being false. The missing ones take
        // their defaults: both volumes 100, key hints on and a window width of 0.
        Assert.Equal((false, true, 100, 100, true, 0), (old!.GameSettings.MusicOn, old.GameSettings.ReduceFlashAndShake, old.GameSettings.MusicVolume, old.GameSettings.EffectsVolume, old.GameSettings.ShowKeyHints, old.GameSettings.WindowWidth));
    }

    [Fact]
    public void APageTurnAllocatesNothingOnceThePicturesAreKnown()
    {
        using GameFixture g = onTitle(30);
        click(g, menu.Title.PlayButton);
        var list = new UIDrawList();
        void turn(bool next)
        {
            if (next) menu.NextClicked(); else menu.PreviousClicked();
            // The body runs at least once, so the turn is stepped and drawn before the scroll is
            // tested. Canvases are walked by index so that the loop itself allocates nothing.
            do
            {
                g.Host.RunFrame();
                list.Clear();
                IReadOnlyList<UICanvas> all = UICanvas.All;
                for (int c = 0; c < all.Count; c++) all[c].Build(list);
            } while (menu.LevelPagePanel.IsScrolling);
        }
        // Each pair of turns goes forward and back, so it ends where it began. The measured turns
        // below therefore show only pages whose pictures were already met in this warm-up.
        for (int i = 0; i < 4; i++) { turn(true); turn(false); }
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 4; i++) { turn(true); turn(false); } }));
    }

    [Fact]
    public void TheTutorialHandShowsAfterFourSecondsUnlessThePlayerDrewFirst()
    {
        // The real "effects" folder is copied in because the hand comes from those assets, which
        // the fixture's own folder lacks.
        using (GameFixture g = onTitle(3, null, "effects"))
        {
            g.Host.RunFrames(3 * 60);
            Assert.False(handShown);
            // At sixty frames a second this brings the total from three to five seconds, one check
            // on either side of the four-second mark.
            g.Host.RunFrames(2 * 60);
            Assert.True(handShown);
        }
        using (GameFixture g = onTitle(3, null, "effects"))
        {
            // Draws a short stroke well before the four seconds are up. The five seconds run
            // afterwards would be enough for the hand to appear if drawing had not called it off.
            g.Host.PointerPress(new Vector2(-10, -20));
            g.Host.RunFrames(3);
            g.Host.PointerTo(new Vector2(0, -20));
            g.Host.RunFrames(3);
            g.Host.PointerRelease();
            g.Host.RunFrames(5 * 60);
            Assert.False(handShown);
        }
    }
}

/// <summary>The language list: a choice refills the menus in the language's texts, font and direction.</summary>
[Collection("TextLibrary")]
public class MenuLanguageTests : Plorvex.Tests.Text.TextLibraryTestBase
{
    /// <summary>
    /// Switches to three languages in one game and ends with English, which shows that a choice can
    /// be undone: the texts must then equal those noted at the start. Japanese changes the font
    /// only, Arabic the direction as well.
    /// </summary>
    [Fact]
    public void ChoosingALanguageRefillsEveryMenuTextInItsFontAndDirection()
    {
        string real = Resources.Root;
        using var g = new GameFixture(new[] { Source(1, 1, 2, Box("floor", "wall", 0, -30, 40, 3)) });
        // The fixture's own folder has no translations, so they are read from the real one. This
        // has to be in place before a language is chosen.
        TextLibrary.TranslationSource = name => File.ReadAllText(Path.Combine(real, "text", name));
        g.Host.RunFrames(2);
        MenuUIManager menu = MenuUIManager.Instance!;
        void click(Widget w)
        {
            Input.FeedPointerPosition(w.Rect.Center);
            Input.FeedPointerButton(true);
            g.Host.RunFrame();
            Input.FeedPointerButton(false);
            g.Host.RunFrames(3);
        }
        menu.SettingsClicked();
        g.Host.RunFrame();
        // The desktop game's own texts are English in every language until the translations cover them.
        List<string> translated() => menu.LocalizedTexts.Where(t => TextLibrary.IsTranslated(t.Id)).Select(t => t.Label.Text).ToList();
        var english = translated();
        foreach (var (language, font, rtl) in new[] { ("Japanese", "fonts/Japanese.otf", false), ("Arabic", "fonts/Arabic.ttf", true), ("English", "fonts/Western.ttf", false) })
        {
            click(menu.Settings.LanguageButton);
            Assert.Equal("LanguagePanel", ScreenManager.Instance!.CurrentPanel!.Name);
            // Single also requires that the language stands in the list exactly once.
            click(menu.Language.LanguageButtons.Single(b => b.Language == language).Button);
            Assert.Equal("SettingsPanel", ScreenManager.Instance.CurrentPanel!.Name);
            Assert.Equal((language, font, rtl), (g.Data.GameSettings.Language, TextLibrary.CurrentFont.Path, TextLibrary.IsRightToLeft));
            Assert.Equal(TextLibrary.Get(StringId.S_SETTINGS_TITLE), menu.Settings.Title.Text);
            Assert.Equal(TextLibrary.Get(StringId.S_LANGUAGE), menu.Language.Title.Text);
            Assert.All(menu.GetAllText(), l => Assert.NotEmpty(l.Text));
            var texts = translated();
            // Texts are paired by position with the English ones from the start, and every pair
            // must differ, so a label that was not refilled is caught.
            if (language != "English") Assert.All(texts.Zip(english), p => Assert.NotEqual(p.Second, p.First));
            else Assert.Equal(english, texts);
            // Rows read from the right: the home button stands at the right in Arabic.
            g.Host.RunFrame();
            // Compares the home button's left edge with the middle of the panel: it must lie to
            // the right of it in Arabic and not in the other two languages.
            Assert.Equal(rtl, menu.Settings.HomeButton.Rect.X > menu.Settings.Panel.Rect.Center.X);
        }
    }
}
