/*
 * Builds the widget tree of the results panel once, in the constructor, and exposes the pieces as
 * read-only fields. Small helpers create each kind of piece, anchor it to the card and return it
 * for its field. Offsets run down from the card's top edge, except for the buttons, which hang
 * from its bottom edge. No text, level picture or click handler is set here, so whoever holds the
 * layout must fill those in through the fields.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;

namespace Plorvex.UI;

/// <summary>
/// The results panel, top to bottom on one card: heading, "Solved Level N!", three stars, the progress
/// bar with the silver and gold goals, the level's picture and the trophy, the attempt's figures beside the
/// bests, and the buttons menu, retry, share and next.
/// </summary>
public sealed class ResultsPanelLayout
{
    public readonly Widget Panel;
    public readonly Label CompleteText, SolvedText, Goal2Text, Goal3Text, ShapesText, TimeText, ScoreText, BestTimeText, BestScoreText;
    public readonly Image Star1, StarSilver, StarGold, TrophyImage;
    public readonly RawImage LevelImage;
    public readonly ProgressBar Progress;
    public readonly Button ButtonMenu, ButtonRetry, ButtonShare, ButtonNext;

    /// <summary>
    /// Inner leaves a 70 unit margin on each side of the card: (960 - 820) / 2.
    /// </summary>
    const float CardWidth = 960f, CardHeight = 1560f, Inner = 820f;

    public ResultsPanelLayout()
    {
        Panel = UIStyle.Backdrop("GameCompletePanel", 0.5f);
        Image card = Panel.Add(UIStyle.Card("ResultsCard", new Vector2(CardWidth, CardHeight), UIStyle.BackgroundDark));

        CompleteText = row(card, "CompleteText", 40f, 110f, 84f, UIStyle.Accent);
        SolvedText = row(card, "SolvedText", 150f, 80f, 56f, Color.White);

        // The middle star is larger, 210 against 170; star() lines up their centres, so only x and
        // size are given here.
        Star1 = star(card, "Star1", -230f, 170f, 1f);
        StarSilver = star(card, "StarSilver", 0f, 210f, 1f);
        StarGold = star(card, "StarGold", 230f, 170f, 1f);

        // The 0.5 warning level is the same share of the bar at which Goal2Text is placed below;
        // change the two together.
        Progress = card.Add(new ProgressBar("ProgressBar", new Color(1, 1, 1, 0.15f)) { WarningLevel = 0.5f });
        Progress.At(new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(Inner, 44f), new Vector2(0.5f, 0f));
        Goal2Text = goal(card, "Goal2Text", 0.5f);
        Goal3Text = goal(card, "Goal3Text", 1f);

        LevelImage = card.Add(new RawImage("LevelImage"));
        LevelImage.At(new Vector2(0.5f, 0f), new Vector2(0f, 690f), new Vector2(420f, 340f), new Vector2(0.5f, 0f));
        TrophyImage = card.Add(new Image("TrophyImage") { Icon = UIIcon.Trophy, Color = UIStyle.Accent });
        TrophyImage.At(new Vector2(0.5f, 0f), new Vector2(320f, 780f), new Vector2(150f, 150f), new Vector2(0.5f, 0f));

        ShapesText = row(card, "ShapesText", 1050f, 70f, 50f, Color.White);
        TimeText = half(card, "TimeText", 1130f, left: true, Color.White);
        BestTimeText = half(card, "BestTimeText", 1130f, left: false, UIStyle.ThemeLight);
        ScoreText = half(card, "ScoreText", 1205f, left: true, Color.White);
        BestScoreText = half(card, "BestScoreText", 1205f, left: false, UIStyle.ThemeLight);

        ButtonMenu = button(card, UIStyle.IconButton("ButtonMenu", UIIcon.Menu, Key.M, "M", UIStyle.ThemeMedium, 140f), -340f);
        ButtonRetry = button(card, UIStyle.IconButton("ButtonResultsRetry", UIIcon.Retry, Key.R, "R", UIStyle.ThemeMedium, 140f), -170f);
        ButtonShare = button(card, UIStyle.IconButton("ButtonShare", UIIcon.Share, Key.S, "S", UIStyle.ThemeMedium, 140f), 0f);
        ButtonNext = button(card, UIStyle.IconButton("ButtonNext", UIIcon.Next, Key.N, "N", UIStyle.Accent, 190f), 260f);
        // Next answers to Enter as well as to the N given above.
        ButtonNext.AltKey = Key.Enter;
    }

    /// <summary>
    /// Adds a centred line as wide as Inner; y is the line's top edge, so the next line can start
    /// at y + h.
    /// </summary>
    static Label row(Widget card, string name, float y, float h, float size, Color color)
    {
        var l = card.Add(UIStyle.Text(name, size, color));
        l.At(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(Inner, h), new Vector2(0.5f, 0f));
        return l;
    }

    /// <summary>
    /// Two calls with the same y make one line: the attempt's figure on the left, the best on the
    /// right.
    /// </summary>
    static Label half(Widget card, string name, float y, bool left, Color color)
    {
        var l = card.Add(UIStyle.Text(name, 46f, color, left ? TextAlign.Left : TextAlign.Right));
        l.Wrap = false;
        l.MirrorInRightToLeft = true;
        // With Inner 820 the centres lie at -210 and 210 and each label is 400 wide, so they span
        // -410 to -10 and 10 to 410, leaving a gap of 20.
        l.At(new Vector2(0.5f, 0f), new Vector2(left ? -Inner / 4f - 5f : Inner / 4f + 5f, y), new Vector2(Inner / 2f - 10f, 64f), new Vector2(0.5f, 0f));
        return l;
    }

    /// <summary>
    /// Returns the coloured star, a child stretched over the grey slot; hide or fade this one and
    /// the slot stays.
    /// </summary>
    static Image star(Widget card, string name, float x, float size, float alpha)
    {
        // A grey star under each, so a star not earned still shows its place.
        var back = card.Add(new Image(name + " Slot") { Icon = UIIcon.Star, Color = new Color(1, 1, 1, 0.12f) });
        // Half the size difference is added to the top: 170 gives 270 and 210 gives 250, so both
        // centres lie at 355.
        back.At(new Vector2(0.5f, 0f), new Vector2(x, 250f + (210f - size) * 0.5f), new Vector2(size), new Vector2(0.5f, 0f));
        var s = back.Add(new Image(name) { Icon = UIIcon.Star, Color = UIStyle.Accent.WithAlpha(alpha) });
        s.Stretch();
        return s;
    }

    /// <summary>
    /// Puts a star and its number above the bar at the share given by at; a share of 1 or more
    /// takes the accent colour, a lower one the silver grey.
    /// </summary>
    Label goal(Widget card, string name, float at)
    {
        var marker = card.Add(new Image(name + " Star") { Icon = UIIcon.Star, Color = at >= 1f ? UIStyle.Accent : new Color(0.8f, 0.82f, 0.88f) });
        // Turns the share into an offset from the card's centre: 0.5 gives 0 and 1 gives 410, the
        // bar's right end.
        float x = (at - 0.5f) * Inner;
        marker.At(new Vector2(0.5f, 0f), new Vector2(x - 26f, 490f), new Vector2(56f, 56f), new Vector2(0.5f, 0f));
        var l = card.Add(UIStyle.Text(name, 44f, Color.White));
        l.Wrap = false;
        // At share 1 this label spans 405 to 475, just inside the card's half width of 480, so a
        // wider one would stick out.
        l.At(new Vector2(0.5f, 0f), new Vector2(x + 30f, 490f), new Vector2(70f, 60f), new Vector2(0.5f, 0f));
        return l;
    }

    /// <summary>
    /// Places a finished button by its bottom centre, 70 above the card's bottom edge, so buttons
    /// of different sizes share a base line; its own size is passed back unchanged.
    /// </summary>
    static Button button(Widget card, Button b, float x)
    {
        b.At(new Vector2(0.5f, 1f), new Vector2(x, -70f), b.Size, new Vector2(0.5f, 1f));
        b.MirrorInRightToLeft = true;
        return card.Add(b);
    }
}
