using System.Globalization;
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Save;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>
/// One achievement as a row: its trophy, what it asks for, a bar while it is under way and the count
/// beside it, or the day it was unlocked. Earned rows take the earned colours.
/// </summary>
public sealed class AchievementButton : Widget
{
    public Color NormalColor = new(1f, 1f, 1f, 0.2f), EarnedColor = UIStyle.Accent;
    public Color NormalBackgroundColor = UIStyle.ThemeDark, EarnedBackgroundColor = new(0.6f, 0.43f, 0.1f);
    public readonly Image Border, Background, ProgressBackground, Progress, Badge, IconImage, CheckImage;
    public readonly Label NameText, CountText;
    public bool Earned { get; private set; }

    public AchievementButton(string name, float width) : base(name)
    {
        Size = new Vector2(width, 0f);
        Background = Add(new Image(name + " Background") { Radius = 34f });
        Background.Stretch();
        Border = Add(new Image(name + " Border") { Color = Color.Clear, Radius = 34f, BorderWidth = 5f });
        Border.Stretch();
        Badge = Add(new Image(name + " Badge") { Color = new Color(0f, 0f, 0f, 0.25f), Radius = -1 });
        Badge.At(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(116f, 116f), new Vector2(0f, 0.5f));
        Badge.MirrorInRightToLeft = true;
        IconImage = Badge.Add(new Image(name + " Icon") { Icon = UIIcon.Trophy });
        IconImage.Stretch(22f);
        NameText = Add(UIStyle.Text(name + " Name", 44f, Color.White, TextAlign.Left));
        NameText.MinSize = 26f;
        NameText.At(new Vector2(0f, 0f), new Vector2(160f, 12f), new Vector2(width - 190f, 88f), Vector2.Zero);
        NameText.MirrorInRightToLeft = true;
        ProgressBackground = Add(new Image(name + " ProgressBackground") { Color = new Color(1f, 1f, 1f, 0.14f), Radius = -1 });
        ProgressBackground.At(new Vector2(0f, 0f), new Vector2(160f, 112f), new Vector2(width - 400f, 26f), Vector2.Zero);
        ProgressBackground.MirrorInRightToLeft = true;
        // Filled from the start of the row's reading direction: the bar's width follows the amount.
        Progress = ProgressBackground.Add(new Image(name + " Progress") { Radius = -1 });
        Progress.Stretch();
        Progress.Pivot = Vector2.Zero;
        Progress.MirrorInRightToLeft = true;
        CheckImage = Add(new Image(name + " Check") { Icon = UIIcon.Check, Color = Color.White });
        CheckImage.At(new Vector2(0f, 0f), new Vector2(160f, 102f), new Vector2(46f, 46f), Vector2.Zero);
        CheckImage.MirrorInRightToLeft = true;
        CountText = Add(UIStyle.Text(name + " Count", 36f, new Color(1f, 1f, 1f, 0.8f), TextAlign.Right));
        CountText.Wrap = false;
        CountText.Shadow = false;
        CountText.At(new Vector2(1f, 0f), new Vector2(-30f, 100f), new Vector2(220f, 50f), new Vector2(1f, 0f));
        CountText.MirrorInRightToLeft = true;
        // As the button starts: the bar is filled in the earned background colour.
        Progress.Color = EarnedBackgroundColor;
        SetEarned(false);
        SetProgress(0f);
    }

    public void SetEarned(bool earned)
    {
        Earned = earned;
        Border.BorderColor = earned ? EarnedColor : NormalColor;
        Background.Color = earned ? EarnedBackgroundColor : NormalBackgroundColor;
        // Opaque: a see-through icon would show where its parts overlap.
        IconImage.Color = earned ? UIStyle.Accent : new Color(0.45f, 0.5f, 0.6f);
        CheckImage.Active = earned;
    }

    /// <summary>The bar shows only while the achievement is under way (above 1 % and below complete).</summary>
    public void SetProgress(float progress)
    {
        bool shown = progress > 0.01f && progress < 1f;
        ProgressBackground.Active = shown;
        Progress.Active = shown;
        Progress.FillAmount = Math.Clamp(progress, 0f, 1f);
        // At least as wide as it is high, so a little progress shows as a dot.
        float least = ProgressBackground.Size.Y / MathF.Max(1f, ProgressBackground.Size.X);
        Progress.AnchorMax = new Vector2(Math.Max(Progress.FillAmount, least), 1f);
    }
}

/// <summary>
/// The achievements panel, the game's own stand-in for the service's overlay: the twenty rows in a
/// scrolling list, how many are earned, a way back and a way to the leaderboards.
/// </summary>
public sealed class AchievementsLayout
{
    public readonly Widget Panel;
    public readonly Label Title, SummaryText;
    public readonly Button BackButton, LeaderboardButton;
    public readonly ScrollList List;
    public readonly List<AchievementButton> Rows = new();

    const float ListTop = 190f, ListBottom = 1480f, RowWidth = 860f, RowHeight = 160f, Gap = 14f;

    public AchievementsLayout(int rows)
    {
        Panel = UIStyle.Backdrop("AchievementsPanel", 0.35f);
        Image card = ServicesPanels.Card(Panel, "AchievementsCard");
        BackButton = ServicesPanels.BackButton(Panel, "AchievementsBack");
        LeaderboardButton = ServicesPanels.CornerButton(Panel, "AchievementsToLeaderboards", UIIcon.Podium);

        List = card.Add(new ScrollList("AchievementList", RowHeight, Gap, Color.White));
        List.At(new Vector2(0.5f, 0f), new Vector2(-20f, ListTop), new Vector2(RowWidth, ListBottom - ListTop), new Vector2(0.5f, 0f));
        List.MirrorInRightToLeft = true;
        for (int i = 0; i < rows; i++) Rows.Add(List.AddRow(new AchievementButton("Achievement" + (i + 1), RowWidth)));
        List.PlaceBar(card, ServicesPanels.CardWidth - 64f, 18f);
        // Opaque strips in the card's colour above and below the list cut the rows sliding out of it.
        ServicesPanels.Cover(card, 16f, ListTop);
        ServicesPanels.Cover(card, ListBottom, ServicesPanels.CardHeight - 16f);

        Title = card.Add(UIStyle.Text("AchievementsTitle", 76f, UIStyle.Accent));
        Title.Wrap = false;
        Title.At(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 110f), new Vector2(0.5f, 0f));
        SummaryText = card.Add(UIStyle.Text("AchievementsSummary", 46f, Color.White));
        SummaryText.Wrap = false;
        SummaryText.At(new Vector2(0.5f, 0f), new Vector2(0f, ListBottom + 50f), new Vector2(800f, 80f), new Vector2(0.5f, 0f));
    }
}

/// <summary>One leaderboard: what it ranks, the collection, the player's best total and the day it was set.</summary>
public sealed class LeaderboardRow : Widget
{
    public readonly Image Background, Badge, IconImage;
    public readonly Label NameText, CollectionText, ValueText, DetailText;

    public LeaderboardRow(string name, float width, float height) : base(name)
    {
        Background = Add(new Image(name + " Background") { Color = UIStyle.ThemeDark, Radius = 34f, BorderWidth = 5f, BorderColor = new Color(1f, 1f, 1f, 0.2f) });
        Background.Stretch();
        Badge = Add(new Image(name + " Badge") { Color = new Color(0f, 0f, 0f, 0.25f), Radius = -1 });
        Badge.At(new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(140f, 140f), new Vector2(0f, 0.5f));
        Badge.MirrorInRightToLeft = true;
        IconImage = Badge.Add(new Image(name + " Icon") { Icon = UIIcon.Podium, Color = UIStyle.Accent });
        IconImage.Stretch(28f);
        NameText = Add(UIStyle.Text(name + " Name", 46f, Color.White, TextAlign.Left));
        NameText.MinSize = 26f;
        NameText.At(new Vector2(0f, 0f), new Vector2(196f, 22f), new Vector2(width - 420f, 70f), Vector2.Zero);
        NameText.MirrorInRightToLeft = true;
        var pill = Add(new Image(name + " CollectionPill") { Color = new Color(1f, 1f, 1f, 0.12f), Radius = -1 });
        pill.At(new Vector2(1f, 0f), new Vector2(-28f, 22f), new Vector2(190f, 70f), new Vector2(1f, 0f));
        pill.MirrorInRightToLeft = true;
        CollectionText = pill.Add(UIStyle.Text(name + " Collection", 40f, Color.White));
        CollectionText.Wrap = false;
        CollectionText.Shadow = false;
        CollectionText.Stretch(8f);
        ValueText = Add(UIStyle.Text(name + " Value", 76f, UIStyle.Accent, TextAlign.Left));
        ValueText.Wrap = false;
        ValueText.At(new Vector2(0f, 0f), new Vector2(196f, 100f), new Vector2(width - 230f, 90f), Vector2.Zero);
        ValueText.MirrorInRightToLeft = true;
        DetailText = Add(UIStyle.Text(name + " Detail", 36f, new Color(1f, 1f, 1f, 0.75f), TextAlign.Left));
        DetailText.Shadow = false;
        DetailText.At(new Vector2(0f, 0f), new Vector2(196f, 194f), new Vector2(width - 230f, 50f), Vector2.Zero);
        DetailText.MirrorInRightToLeft = true;
        Size = new Vector2(width, height);
    }
}

/// <summary>The leaderboards panel, the stand-in for the service's overlay: the four boards with the player's bests.</summary>
public sealed class LeaderboardsLayout
{
    public readonly Widget Panel;
    public readonly Label Title, NoteText;
    public readonly Button BackButton, AchievementsButton;
    public readonly List<LeaderboardRow> Rows = new();

    const float RowWidth = 880f, RowHeight = 260f;

    public LeaderboardsLayout(int boards)
    {
        Panel = UIStyle.Backdrop("LeaderboardsPanel", 0.35f);
        Image card = ServicesPanels.Card(Panel, "LeaderboardsCard");
        BackButton = ServicesPanels.BackButton(Panel, "LeaderboardsBack");
        AchievementsButton = ServicesPanels.CornerButton(Panel, "LeaderboardsToAchievements", UIIcon.Trophy);
        Title = card.Add(UIStyle.Text("LeaderboardsTitle", 76f, UIStyle.Accent));
        Title.Wrap = false;
        Title.At(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 110f), new Vector2(0.5f, 0f));
        for (int i = 0; i < boards; i++)
        {
            var row = card.Add(new LeaderboardRow("Leaderboard" + (i + 1), RowWidth, RowHeight));
            row.At(new Vector2(0.5f, 0f), new Vector2(0f, 190f + i * (RowHeight + 26f)), row.Size, new Vector2(0.5f, 0f));
            Rows.Add(row);
        }
        NoteText = card.Add(UIStyle.Text("LeaderboardsNote", 40f, new Color(1f, 1f, 1f, 0.7f)));
        NoteText.At(new Vector2(0.5f, 0f), new Vector2(0f, 1370f), new Vector2(RowWidth, 180f), new Vector2(0.5f, 0f));
    }
}

/// <summary>What the two service panels share: their corner buttons, the list covers and their texts.</summary>
public static class ServicesPanels
{
    /// <summary>Both panels' card: the same size and place, so switching between them moves nothing.</summary>
    public const float CardWidth = 980f, CardHeight = 1660f;

    public static Image Card(Widget panel, string name)
    {
        Image card = panel.Add(UIStyle.Card(name, new Vector2(CardWidth, CardHeight), UIStyle.BackgroundDark));
        card.Position = new Vector2(0f, 70f);
        return card;
    }

    /// <summary>Back to the panel they were opened from (Esc does the same).</summary>
    public static Button BackButton(Widget panel, string name)
    {
        Button b = panel.Add(UIStyle.IconButton(name, UIIcon.Back, Key.None, "Esc", UIStyle.ThemeMedium, 150f));
        b.At(Vector2.Zero, new Vector2(40f, 48f), b.Size);
        b.MirrorInRightToLeft = true;
        return b;
    }

    public static Button CornerButton(Widget panel, string name, UIIcon icon)
    {
        Button b = panel.Add(UIStyle.IconButton(name, icon, Key.None, "", UIStyle.ThemeMedium, 150f));
        b.KeyCap = null;
        b.At(new Vector2(1f, 0f), new Vector2(-40f, 48f), b.Size);
        b.MirrorInRightToLeft = true;
        return b;
    }

    public static void Cover(Widget card, float top, float bottom)
    {
        // Inset from the sides (and kept 16 from the top and bottom) so the rounded corners stay round.
        var c = card.Add(new Image(card.Name + " Cover") { Color = UIStyle.BackgroundDark.WithAlpha(1f) });
        c.At(new Vector2(0.5f, 0f), new Vector2(0f, top), new Vector2(card.Size.X - 2f * 24f, bottom - top), new Vector2(0.5f, 0f));
    }

    static string number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string format(StringId id, params object[] args) => string.Format(CultureInfo.CurrentCulture, TextLibrary.Get(id), args);

    /// <summary>A collection's level numbers as the level select shows them ("1-99").</summary>
    public static string CollectionRange(int collection)
    {
        int first = collection * Flow.LevelManager.s_levelsPerCollection + 1;
        return number(first) + "-" + number(first + Flow.LevelManager.s_levelsPerCollection - 1);
    }

    /// <summary>What an achievement asks for, in the current language where the translations have it.</summary>
    public static string Description(Achievement a)
    {
        string first = number(1), last = number(Flow.LevelManager.s_levelsPerCollection);
        string first2 = number(Flow.LevelManager.s_levelsPerCollection + 1), last2 = number(2 * Flow.LevelManager.s_levelsPerCollection);
        return a.Id switch
        {
            "CompleteTutorial" => TextLibrary.Get(StringId.S_ACHIEVEMENT_TUTORIAL),
            "SolveFirstPage" => format(StringId.S_ACHIEVEMENT_FIRSTLEVELS, a.Target),
            "Collection1Complete" => format(StringId.S_ACHIEVEMENT_COLLECTION, first, last),
            "Collection2Complete" => format(StringId.S_ACHIEVEMENT_COLLECTION, first2, last2),
            "PerfectCollection1" => format(StringId.S_ACHIEVEMENT_PERFECTCOLLECTION, first, last),
            "PerfectCollection2" => format(StringId.S_ACHIEVEMENT_PERFECTCOLLECTION, first2, last2),
            _ when a.Id.StartsWith("Destroy", StringComparison.Ordinal) => format(StringId.S_ACHIEVEMENT_DESTROYOBJECTS, a.Target),
            _ when a.Id.EndsWith("With3", StringComparison.Ordinal) => format(StringId.S_ACHIEVEMENT_THREESTARS, a.Target),
            _ when a.Id.EndsWith("Below", StringComparison.Ordinal) => format(StringId.S_ACHIEVEMENT_BELOWSHAPEGOAL, a.Target),
            _ => format(StringId.S_ACHIEVEMENT_SOLVELEVELS, a.Target),
        };
    }

    /// <summary>Progress as a count towards the target ("2 / 3").</summary>
    public static string Count(Achievement a, float progress) =>
        number(Math.Min(a.Target, (int)(progress * a.Target + 0.001f))) + " / " + number(a.Target);

    /// <summary>A day as the panels show it: year, month, day in the player's time zone.</summary>
    public static string Day(DateTime utc) => utc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A total time as hours, minutes and seconds ("1:02:03", or "12:05" under an hour).</summary>
    public static string TotalTime(long milliseconds)
    {
        TimeSpan t = TimeSpan.FromMilliseconds(milliseconds);
        return t.TotalHours >= 1
            ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + t.ToString("mm\\:ss", CultureInfo.InvariantCulture)
            : ((int)t.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + t.ToString("ss", CultureInfo.InvariantCulture);
    }

    public static string Summary(int earned, int total) => format(StringId.S_ACHIEVEMENTS_EARNED, earned, total);

    public static string Solved(int solved, int total) => format(StringId.S_LEADERBOARD_PROGRESS, solved, total);
}
