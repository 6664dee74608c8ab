/*
 * Builds the widget trees of the menu's title, level select, settings and language screens. Each
 * layout class does its work in its constructor: it creates a root panel, nests the controls in
 * it, places them with fixed numbers and keeps references in public readonly fields. The layouts
 * don't depend on each other and attach no click handlers; code such as MenuUIManager reaches
 * through the fields to do that. The level select hands its swipe panel a factory that makes
 * LevelPanel grids of TileButtons, and its Tiles method gets the tiles back from such a page.
 * Vertical offsets grow downwards, so bottom-anchored controls have negative ones.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>The title screen: the game's name, the play button, settings, the version; the pen is free around them.</summary>
public sealed class TitlePanelLayout
{
    public readonly Widget Panel = new("TitlePanel");
    public readonly Label GameName, VersionText;
    public readonly Button PlayButton, SettingsButton, CheatSolveButton;
    public readonly Widget Cheats;

    /// <summary>
    /// GameName gets its text here, while VersionText is only styled and placed, so its text has to
    /// be set through the field.
    /// </summary>
    public TitlePanelLayout()
    {
        Panel.Stretch();
        GameName = Panel.Add(UIStyle.Text("GameName", 170f, UIStyle.Accent));
        GameName.Wrap = false;
        GameName.Text = Marketing.GameName;
        GameName.At(new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(940f, 240f), new Vector2(0.5f, 0f));
        PlayButton = Panel.Add(UIStyle.IconButton("PlayButton", UIIcon.Play, Key.Enter, "Enter", UIStyle.Accent, 300f));
        // At takes a size as well as a place, so the size that IconButton gave the button is
        // passed back in to keep it. The same pattern recurs wherever a button's own Size is an
        // argument.
        PlayButton.At(new Vector2(0.5f, 0f), new Vector2(0f, 560f), PlayButton.Size, new Vector2(0.5f, 0f));
        SettingsButton = Panel.Add(UIStyle.IconButton("SettingsButton", UIIcon.Gear, Key.S, "S", UIStyle.ThemeMedium, 150f));
        SettingsButton.At(new Vector2(1f, 0f), new Vector2(-40f, 48f), SettingsButton.Size);
        // This button hangs on one side of the screen, so it has to change sides in a
        // right-to-left language. PlayButton needs no such flag because it is centred with no
        // sideways offset.
        SettingsButton.MirrorInRightToLeft = true;
        VersionText = Panel.Add(UIStyle.Text("VersionText", 40f, new Color(1, 1, 1, 0.6f)));
        VersionText.Wrap = false;
        VersionText.At(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 60f), new Vector2(0.5f, 1f));
        Cheats = Panel.Add(new Widget("Cheats"));
        Cheats.At(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(300f, 110f), new Vector2(0f, 1f));
        // A developer's panel: plain English on purpose.
        CheatSolveButton = Cheats.Add(UIStyle.TextButton("CheatSolveAll", "Solve all", new Color(0.7f, 0.25f, 0.3f), Color.White, new Vector2(300f, 110f)));
        // Fills the Cheats container, so the container's 300 x 110 decides the button's final
        // extent; resize the container to resize the button.
        CheatSolveButton.Stretch();
        // Hidden from the start. The button is a child of this widget, so showing the panel takes
        // setting Cheats.Active, not anything on the button.
        Cheats.Active = false;
    }
}

/// <summary>
/// One level tile: the frame in its completion colour, the level's picture, its number and the stars of
/// its best solve; a padlock and half alpha while the tutorial holds it back.
/// </summary>
public sealed class TileButton : Button
{
    public readonly RawImage ScreenshotImage;
    public readonly StarBar StarBar;
    public readonly Label LevelNumberText;
    public readonly Image LockIcon, NumberBadge;
    /// <summary>The level's 0-based number within its collection.</summary>
    public int LevelNumber;

    /// <summary>
    /// Builds the tile in its neutral state: no picture, no number and no lock showing. LevelNumber
    /// stays 0 and the completion colour is not chosen here, so whoever fills a page must set these
    /// for each tile. The parts' names are derived from the tile's name, as in "Tile1 Stars".
    /// </summary>
    public TileButton(string name) : base(name, UIStyle.ThemeMedium)
    {
        Radius = 36f;
        BorderWidth = 5f;
        BorderColor = new Color(1, 1, 1, 0.5f);
        ScreenshotImage = Add(new RawImage(name + " Picture"));
        ScreenshotImage.AnchorMin = Vector2.Zero;
        ScreenshotImage.AnchorMax = Vector2.One;
        ScreenshotImage.Position = new Vector2(0f, -16f);
        // With anchors at both corners, Size is added to the tile's own size, so negative values
        // inset the picture. On the 3 x 3 grid a tile is about 297 x 353, which leaves a picture
        // of about 261 x 253. The -16 above lifts it to leave more room for the stars at the
        // bottom.
        ScreenshotImage.Size = new Vector2(-36f, -100f);
        StarBar = Add(new StarBar(name + " Stars") { DeselectedAlpha = 0.28f });
        StarBar.At(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(210f, 66f), new Vector2(0.5f, 1f));
        for (int i = 0; i < 3; i++)
        {
            var star = StarBar.Add(new Image(name + " Star" + (i + 1)) { Icon = UIIcon.Star, Color = UIStyle.Accent });
            // Offsets run -70, 0 and 70 around the bar's centre. At 62 wide the stars have gaps of
            // 8 and span 202 of the bar's 210.
            star.At(new Vector2(0.5f), new Vector2((i - 1) * 70f, 0f), new Vector2(62f, 62f));
            // Adding the star as a child isn't enough: StarBar works on ImageList, so each star is
            // registered there too, in left-to-right order.
            StarBar.ImageList.Add(star);
        }
        NumberBadge = Add(new Image(name + " Badge") { Color = UIStyle.BackgroundDark, Radius = -1 });
        NumberBadge.At(Vector2.Zero, new Vector2(-14f, -14f), new Vector2(120f, 80f));
        NumberBadge.MirrorInRightToLeft = true;
        LevelNumberText = NumberBadge.Add(new Label(name + " Number") { FontSize = 52, MinSize = 30, Color = Color.White, Wrap = false, Shadow = false });
        LevelNumberText.Stretch(6f);
        LockIcon = Add(new Image(name + " Lock") { Icon = UIIcon.Lock, Color = Color.White });
        LockIcon.At(new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(120f, 120f));
        // Unlocked is the starting state; the lock has to be switched on for a level that is held
        // back.
        LockIcon.Active = false;
    }
}

/// <summary>The level select: collections at the top, three swipeable pages of 3 x 3 tiles, the page dots below.</summary>
public sealed class LevelSelectLayout
{
    /// <summary>
    /// These set how many tiles a page has, and LevelPanel divides a fixed area among them. Four
    /// columns would make tiles (1000 - 4 * 36) / 4 = 214 wide, barely more than the 210 of a
    /// tile's star bar, whose size doesn't scale.
    /// </summary>
    public const int Columns = 3, Rows = 3;
    public readonly Image Panel;
    public readonly Button HomeButton, SettingsButton, PreviousButton, NextButton, AchievementsButton, LeaderboardButton;
    public readonly Label StarsText;
    public readonly Widget CollectionPanel;
    public readonly Toggle[] CollectionToggles;
    public readonly SwipePanel LevelPagePanel;
    public readonly PageSelectBar PageBar;

    /// <summary>
    /// Takes the number of collection toggles and of pages. The toggles share a fixed width, so
    /// more collections make narrower ones; zero gives an empty array, and a negative count throws
    /// when the array is created.
    /// </summary>
    public LevelSelectLayout(int collections, int pages)
    {
        // Takes every press: nothing is drawn behind the level select.
        Panel = UIStyle.Backdrop("LevelSelectPanel", 0f);
        // Esc is the menu's back key (it goes home from here); the cap only says so.
        HomeButton = Panel.Add(UIStyle.IconButton("HomeButton", UIIcon.Home, Key.None, "Esc", UIStyle.ThemeMedium, 150f));
        HomeButton.At(Vector2.Zero, new Vector2(40f, 48f), HomeButton.Size);
        HomeButton.MirrorInRightToLeft = true;
        SettingsButton = Panel.Add(UIStyle.IconButton("LevelSelectSettings", UIIcon.Gear, Key.S, "S", UIStyle.ThemeMedium, 150f));
        SettingsButton.At(new Vector2(1f, 0f), new Vector2(-40f, 48f), SettingsButton.Size);
        SettingsButton.MirrorInRightToLeft = true;

        var stars = Panel.Add(new Image("StarsPanel") { Color = UIStyle.BackgroundDark, Radius = -1, BorderWidth = 5f, BorderColor = new Color(1, 1, 1, 0.2f) });
        stars.At(new Vector2(0.5f, 0f), new Vector2(0f, 63f), new Vector2(330f, 120f), new Vector2(0.5f, 0f));
        var star = stars.Add(new Image("StarsIcon") { Icon = UIIcon.Star, Color = UIStyle.Accent });
        star.At(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(80f, 80f), new Vector2(0f, 0.5f));
        star.MirrorInRightToLeft = true;
        StarsText = stars.Add(new Label("StarsText") { FontSize = 64, MinSize = 32, Color = Color.White, Wrap = false });
        // The text box ends 24 from the panel's right edge and is 190 wide, so it starts at 116 of
        // 330, just past the star, which ends at 110. Widening it would run it into the star.
        StarsText.At(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(190f, 90f), new Vector2(1f, 0.5f));
        StarsText.MirrorInRightToLeft = true;

        CollectionPanel = Panel.Add(new Widget("CollectionPanel"));
        CollectionPanel.At(new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(960f, 120f), new Vector2(0.5f, 0f));
        CollectionToggles = new Toggle[collections];
        // A float division, so the slots fill the 960 of the panel whatever the count. With two
        // collections a slot is 480, the toggles are centred at 240 and 720, and each is 450 wide
        // because 30 is kept as the gap.
        float w = 960f / collections;
        for (int c = 0; c < collections; c++)
        {
            var t = CollectionPanel.Add(new Toggle("Collection" + (c + 1), UIStyle.ThemeDark) { Radius = -1, BorderWidth = 5f, BorderColor = new Color(1, 1, 1, 0.25f) });
            t.At(new Vector2(0f, 0.5f), new Vector2(c * w + w * 0.5f, 0f), new Vector2(w - 30f, 110f), new Vector2(0.5f, 0.5f));
            t.MirrorInRightToLeft = true;
            t.Label = t.Add(new Label(t.Name + " Text") { FontSize = 50, MinSize = 28, Color = Color.White, Wrap = false, Shadow = false });
            t.Label.Stretch(16f);
            // The collection's level numbers, as the tiles and the results count them.
            int first = c * 99 + 1;
            // The first collection reads "1-99" and the second "100-198". The 99 per collection is
            // a literal in these two lines, so a different collection size must be changed here as
            // well. The invariant culture keeps the text the same whatever the player's regional
            // settings.
            t.Label.Text = first.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + (first + 98).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A clear fill with only a border, so the selected state is a ring around the toggle
            // and leaves the label readable. It becomes the toggle's OnObject below.
            var on = t.Add(new Image(t.Name + " On") { Color = Color.Clear, Radius = -1, BorderWidth = 9f, BorderColor = UIStyle.Accent });
            on.Stretch();
            t.OnObject = on;
            CollectionToggles[c] = t;
        }

        // The panel gets makePage as a factory and builds its pages through it, rather than being
        // given finished ones.
        LevelPagePanel = Panel.Add(new SwipePanel("LevelPagePanel", makePage, pages));
        LevelPagePanel.AnchorMin = new Vector2(0f, 0f);
        LevelPagePanel.AnchorMax = new Vector2(1f, 0f);
        LevelPagePanel.Pivot = new Vector2(0.5f, 0f);
        LevelPagePanel.Position = new Vector2(0f, 410f);
        // The anchors span the full width, so a width of 0 means exactly as wide as the parent.
        // The height has to match the 1160 that LevelPanel lays its grid out for; the page then
        // ends at 1570, above the dots at 1640.
        LevelPagePanel.Size = new Vector2(0f, 1160f);

        PageBar = Panel.Add(new PageSelectBar("PageBar", pages, 44f, Color.White));
        PageBar.At(new Vector2(0.5f, 0f), new Vector2(0f, 1640f), PageBar.Size, new Vector2(0.5f, 0f));
        // Links the dots to the swipe panel. The bar must exist first, which is why this waits
        // until after PageBar is made.
        LevelPagePanel.PageSelectBar = PageBar;
        PreviousButton = Panel.Add(UIStyle.IconButton("PreviousButton", UIIcon.Previous, Key.PageUp, "PgUp", UIStyle.ThemeMedium, 130f));
        PreviousButton.At(new Vector2(0f, 0f), new Vector2(40f, 1770f), PreviousButton.Size);
        PreviousButton.MirrorInRightToLeft = true;
        NextButton = Panel.Add(UIStyle.IconButton("NextButton", UIIcon.Play, Key.PageDown, "PgDn", UIStyle.ThemeMedium, 130f));
        NextButton.At(new Vector2(1f, 0f), new Vector2(-40f, 1770f), NextButton.Size);
        NextButton.MirrorInRightToLeft = true;
        AchievementsButton = bottomButton("LevelSelectAchievements", UIIcon.Trophy, -95f);
        LeaderboardButton = bottomButton("LevelSelectLeaderboards", UIIcon.Podium, 95f);
    }

    /// <summary>
    /// Makes one of the pair under the page dots, x being the offset from the screen's centre. At
    /// -95 and 95, buttons 130 wide leave 60 between them. They are centre-anchored but off-centre,
    /// so they still need mirroring to swap places.
    /// </summary>
    Button bottomButton(string name, UIIcon icon, float x)
    {
        Button b = Panel.Add(UIStyle.IconButton(name, icon, Key.None, "", UIStyle.ThemeDark, 130f));
        b.KeyCap = null;
        b.At(new Vector2(0.5f, 0f), new Vector2(x, 1770f), b.Size, new Vector2(0.5f, 0f));
        b.MirrorInRightToLeft = true;
        return b;
    }

    /// <summary>The tiles of a page, left to right and top to bottom (in reading order).</summary>
    public static IReadOnlyList<TileButton> Tiles(Widget page) => ((LevelPanel)page).Tiles;

    /// <summary>
    /// Must return a LevelPanel, because Tiles casts the page back to that type and would throw on
    /// any other widget.
    /// </summary>
    static Widget makePage() => new LevelPanel(Columns, Rows);
}

/// <summary>One page of the level select: a grid of tiles sized to fill it.</summary>
public sealed class LevelPanel : Widget
{
    /// <summary>
    /// Filled once in the constructor, row by row, so the index is row * columns + column. Code
    /// that maps levels to tiles relies on this order.
    /// </summary>
    public readonly List<TileButton> Tiles = new();

    public LevelPanel(int columns, int rows) : base("LevelPanel")
    {
        const float spacingX = 36f, spacingY = 34f, width = 1000f, height = 1160f;
        // One full spacing is set aside per column and row, not one fewer, because half a spacing
        // also goes on each outer edge. For 3 x 3 that gives (1000 - 108) / 3 = 297.3 wide and
        // (1160 - 102) / 3 = 352.7 high.
        float cw = (width - spacingX * columns) / columns, ch = (height - spacingY * rows) / rows;
        var grid = Add(new Widget("ButtonGrid"));
        grid.At(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 0f));
        for (int i = 0; i < columns * rows; i++)
        {
            int col = i % columns, row = i / columns;
            var tile = grid.Add(new TileButton("Tile" + (i + 1)));
            // Starts half a spacing in, then steps by tile plus spacing. Tile index 5 is column 2,
            // row 1: x = 18 + 2 * 333.3 = 684.7, so it ends at 982 and leaves the same 18 on the
            // right.
            tile.At(Vector2.Zero, new Vector2(spacingX * 0.5f + col * (cw + spacingX), spacingY * 0.5f + row * (ch + spacingY)), new Vector2(cw, ch), Vector2.Zero);
            tile.MirrorInRightToLeft = true;
            Tiles.Add(tile);
        }
    }
}

/// <summary>
/// Settings: sound (music and effects, each a switch and a volume), the desktop switches (full screen,
/// reduced flashing and shaking, key hints, the local analytics file), language, credits, achievements,
/// the sync folder, the outside links and the progress reset.
/// </summary>
public sealed class SettingsLayout
{
    public readonly Widget Panel;
    public readonly Label Title;
    public readonly Toggle ToggleMusic, ToggleSound, ToggleFullscreen, ToggleReduceFlash, ToggleKeyHints, ToggleAnalytics;
    public readonly Slider MusicVolume, EffectsVolume;
    public readonly Button LanguageButton, CreditsButton, ResetButton, AchievementsButton, SyncFolderButton, RateUsButton, WebsiteButton, FeedbackButton, HomeButton;
    /// <summary>The sync folder in use (or that none is set), under the button's name.</summary>
    public readonly Label SyncFolderText;

    /// <summary>
    /// Places everything on a card of 960 x 1640 by hand-set offsets, so moving or adding a row
    /// means shifting those below it. The text buttons start with empty labels to be filled through
    /// the fields.
    /// </summary>
    public SettingsLayout()
    {
        Panel = UIStyle.Backdrop("SettingsPanel", 0.35f);
        Image card = Panel.Add(UIStyle.Card("SettingsCard", new Vector2(960f, 1640f), UIStyle.BackgroundDark));
        card.Position = new Vector2(0f, 60f);
        HomeButton = Panel.Add(UIStyle.IconButton("SettingsHome", UIIcon.Home, Key.None, "Esc", UIStyle.ThemeMedium, 150f));
        HomeButton.At(Vector2.Zero, new Vector2(40f, 48f), HomeButton.Size);
        HomeButton.MirrorInRightToLeft = true;
        Title = card.Add(UIStyle.Text("SettingsTitle", 80f, UIStyle.Accent));
        Title.Wrap = false;
        Title.At(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(640f, 110f), new Vector2(0.5f, 0f));

        ToggleMusic = iconToggle(card, "ToggleMusic", UIIcon.Music, new Vector2(80f, 200f));
        // Sliders start 30 below their toggle. Being 90 high against the toggle's 150, they come
        // out centred on it; keep that difference when moving a row.
        MusicVolume = slider(card, "MusicVolume", 230f);
        ToggleSound = iconToggle(card, "ToggleSound", UIIcon.Sound, new Vector2(80f, 370f));
        EffectsVolume = slider(card, "EffectsVolume", 400f);
        // The four switches step by 192, leaving 42 between them. They run from 117 to 843, so the
        // margin is 117 on both sides of the card; a fifth would need new positions for the whole
        // row.
        ToggleFullscreen = iconToggle(card, "ToggleFullscreen", UIIcon.Fullscreen, new Vector2(117f, 560f));
        ToggleReduceFlash = iconToggle(card, "ToggleReduceFlash", UIIcon.Flash, new Vector2(309f, 560f));
        ToggleKeyHints = iconToggle(card, "ToggleKeyHints", UIIcon.Keyboard, new Vector2(501f, 560f));
        // The local file of usage events (nothing is ever sent).
        ToggleAnalytics = iconToggle(card, "ToggleAnalytics", UIIcon.Chart, new Vector2(693f, 560f));

        // The five text buttons step by 134: 122 of height plus a gap of 12. The last ends at
        // 1402, and the link buttons, measured from the card's bottom, begin at about 1440, so
        // there is no room for another at this size.
        LanguageButton = textButton(card, "LanguageButton", UIIcon.Globe, 744f, UIStyle.Accent, UIStyle.Ink);
        CreditsButton = textButton(card, "CreditsButton", UIIcon.Info, 878f, UIStyle.ThemeMedium, Color.White);
        AchievementsButton = textButton(card, "AchievementsButton", UIIcon.Trophy, 1012f, UIStyle.ThemeMedium, Color.White);
        SyncFolderButton = textButton(card, "SyncFolderButton", UIIcon.Cloud, 1146f, UIStyle.ThemeMedium, Color.White);
        // The name above, the folder below it in smaller type.
        SyncFolderButton.Label!.Position = new Vector2(50f, -20f);
        // Of the button's 122, the name keeps 60 centred 20 above the middle (11 to 71), and the
        // folder line below gets 44 centred 34 under it (73 to 117). The two only just clear each
        // other, so change these numbers together.
        SyncFolderButton.Label.Size = new Vector2(-156f, -62f);
        SyncFolderText = SyncFolderButton.Add(new Label("SyncFolderText") { FontSize = 36f, MinSize = 22f, Color = new Color(1f, 1f, 1f, 0.8f), Wrap = false, Shadow = false });
        SyncFolderText.Stretch(28f);
        SyncFolderText.Position = new Vector2(50f, 34f);
        SyncFolderText.Size = new Vector2(-156f, -78f);
        SyncFolderText.MirrorInRightToLeft = true;
        ResetButton = textButton(card, "ResetButton", UIIcon.Reset, 1280f, new Color(0.72f, 0.28f, 0.3f), Color.White);

        RateUsButton = linkButton(card, "RateUsButton", UIIcon.Heart, -200f);
        WebsiteButton = linkButton(card, "WebsiteButton", UIIcon.Link, 0f);
        FeedbackButton = linkButton(card, "FeedbackButton", UIIcon.Mail, 200f);
    }

    /// <summary>
    /// Makes a round switch with its two state marks. Both marks are created here and handed over
    /// as OnObject and OffObject, so the toggle can show the one that fits its state.
    /// </summary>
    static Toggle iconToggle(Widget card, string name, UIIcon icon, Vector2 at)
    {
        var t = card.Add(new Toggle(name, UIStyle.ThemeMedium) { Radius = -1, BorderWidth = 6f, BorderColor = new Color(1, 1, 1, 0.85f) });
        t.At(Vector2.Zero, at, new Vector2(150f, 150f));
        t.MirrorInRightToLeft = true;
        t.IconImage = t.Add(new Image(name + " Icon") { Icon = icon, Color = Color.White });
        t.IconImage.Stretch(36f);
        // Off: a struck-through icon on a dim button; on: a check badge.
        var off = t.Add(new Image(name + " Off") { Color = new Color(0.95f, 0.35f, 0.3f), Radius = -1 });
        off.At(new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 14f));
        var on = t.Add(new Image(name + " On") { Color = UIStyle.Accent, Radius = -1 });
        on.At(new Vector2(1f, 1f), new Vector2(6f, 6f), new Vector2(56f, 56f), new Vector2(1f, 1f));
        var check = on.Add(new Image(name + " Check") { Icon = UIIcon.Check, Color = UIStyle.Ink });
        check.Stretch(10f);
        t.OnObject = on;
        t.OffObject = off;
        return t;
    }

    static Slider slider(Widget card, string name, float y)
    {
        var s = card.Add(new Slider(name));
        s.At(Vector2.Zero, new Vector2(280f, y), new Vector2(600f, 90f));
        s.MirrorInRightToLeft = true;
        return s;
    }

    /// <summary>
    /// Makes a full-width button with an icon at its left and an empty label, then adds it to the
    /// card. The text colour is used for the icon too.
    /// </summary>
    static Button textButton(Widget card, string name, UIIcon icon, float y, Color color, Color text)
    {
        Button b = UIStyle.TextButton(name, "", color, text, new Vector2(760f, 122f));
        b.At(new Vector2(0.5f, 0f), new Vector2(0f, y), b.Size, new Vector2(0.5f, 0f));
        b.Label!.Stretch(28f);
        // Stretch sets the anchors, then its even margin is replaced, so it must come first. The
        // label becomes 760 - 156 = 604 wide and is shifted 50 right: it runs from 128, past the
        // icon's end at 120, to 732, keeping 28 free on the right.
        b.Label.Position = new Vector2(50f, 0f);
        b.Label.Size = new Vector2(-156f, -36f);
        b.Label.MirrorInRightToLeft = true;
        b.IconImage = b.Add(new Image(name + " Icon") { Icon = icon, Color = text });
        b.IconImage.At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(80f, 80f), new Vector2(0f, 0.5f));
        b.IconImage.MirrorInRightToLeft = true;
        return card.Add(b);
    }

    /// <summary>
    /// Makes one of the three buttons along the card's bottom edge, x being the offset from its
    /// centre. They have no shortcut, so the key cap is cleared.
    /// </summary>
    static Button linkButton(Widget card, string name, UIIcon icon, float x)
    {
        Button b = card.Add(UIStyle.IconButton(name, icon, Key.None, "", UIStyle.ThemeDark, 140f));
        b.KeyCap = null;
        b.At(new Vector2(0.5f, 1f), new Vector2(x, -60f), b.Size, new Vector2(0.5f, 1f));
        b.MirrorInRightToLeft = true;
        return b;
    }
}

/// <summary>The language list: every translation, each written in its own script and font.</summary>
public sealed class LanguageLayout
{
    public readonly Widget Panel;
    public readonly Label Title;
    public readonly Button BackButton, HelpButton;
    /// <summary>
    /// Pairs each language with its button in the order of the list given to the constructor, so a
    /// click handler can be bound without parsing button names.
    /// </summary>
    public readonly List<(string Language, Button Button)> LanguageButtons = new();

    /// <summary>
    /// Builds one button per entry, and an empty list simply gives none. A native name is shown as
    /// given, with the entry's font, which may be null. The grid doesn't scroll: rows step by 100
    /// from 160, so 15 rows, or 30 languages, end at 1648 on the card of 1660.
    /// </summary>
    public LanguageLayout(IReadOnlyList<(string Language, string NativeName, string? Font)> languages)
    {
        Panel = UIStyle.Backdrop("LanguagePanel", 0.35f);
        Image card = Panel.Add(UIStyle.Card("LanguageCard", new Vector2(980f, 1660f), UIStyle.BackgroundDark));
        card.Position = new Vector2(0f, 70f);
        // Back to the settings; Esc goes home, as everywhere in the menu.
        BackButton = Panel.Add(UIStyle.IconButton("LanguageBack", UIIcon.Back, Key.None, "", UIStyle.ThemeMedium, 150f));
        BackButton.KeyCap = null;
        BackButton.At(Vector2.Zero, new Vector2(40f, 48f), BackButton.Size);
        BackButton.MirrorInRightToLeft = true;
        HelpButton = Panel.Add(UIStyle.IconButton("LanguageHelp", UIIcon.Info, Key.None, "", UIStyle.ThemeMedium, 150f));
        HelpButton.KeyCap = null;
        HelpButton.At(new Vector2(1f, 0f), new Vector2(-40f, 48f), HelpButton.Size);
        HelpButton.MirrorInRightToLeft = true;
        Title = card.Add(UIStyle.Text("LanguageTitle", 76f, UIStyle.Accent));
        Title.Wrap = false;
        Title.At(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(640f, 100f), new Vector2(0.5f, 0f));
        const int columns = 2;
        const float w = 440f, h = 88f, gapX = 30f, gapY = 12f, top = 160f;
        for (int i = 0; i < languages.Count; i++)
        {
            var (language, native, font) = languages[i];
            int col = i % columns, row = i / columns;
            var b = new Button("Language " + language, UIStyle.ThemeDark) { Radius = -1, BorderWidth = 4f, BorderColor = new Color(1, 1, 1, 0.18f) };
            // Subtracting 0.5 puts the two columns evenly about the card's centre, at -235 and
            // 235, which only works for two columns. Entry 5 is column 1, row 2, so it lands at x
            // = 235, y = 160 + 2 * 100 = 360.
            b.At(new Vector2(0.5f, 0f), new Vector2((col - 0.5f) * (w + gapX), top + row * (h + gapY)), new Vector2(w, h), new Vector2(0.5f, 0f));
            b.MirrorInRightToLeft = true;
            b.Label = b.Add(new Label(b.Name + " Text", native) { FontSize = 46, MinSize = 26, Color = Color.White, Wrap = false, Shadow = false, FontPath = font });
            b.Label.Stretch(14f);
            card.Add(b);
            LanguageButtons.Add((language, b));
        }
    }
}
