using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;

namespace Plorvex.UI;

/// <summary>
/// The play panel: retry and hint at the top left, pause at the top right, the shape-goal counter in the
/// middle of the top bar (three stars, the shapes still allowed under gold, the stroke icon), and the
/// retry veil that a swipe up from the bottom edge drags in.
/// </summary>
public sealed class GamePanelLayout
{
    public readonly Widget Panel = new("GamePanel");
    public readonly Button ButtonRetry, ButtonHint, ButtonPause;
    public readonly Image GoalPanel, GoalStar1, GoalStar2, GoalStar3, GoalLineImage;
    public readonly Label StarGoalText;
    public readonly Widget GoalLineIcon;
    /// <summary>Dragged in by the edge swipe; hidden otherwise.</summary>
    public readonly Image SwipePanel;

    const float Top = 48f, ButtonSize = 150f;

    public GamePanelLayout()
    {
        Panel.Stretch();
        ButtonRetry = Panel.Add(UIStyle.IconButton("ButtonRetry", UIIcon.Retry, Key.R, "R", UIStyle.ThemeMedium, ButtonSize));
        ButtonRetry.At(Vector2.Zero, new Vector2(40f, Top), ButtonRetry.Size);
        ButtonHint = Panel.Add(UIStyle.IconButton("ButtonHint", UIIcon.Hint, Key.H, "H", UIStyle.ThemeMedium, ButtonSize));
        ButtonHint.At(Vector2.Zero, new Vector2(40f + ButtonSize + 36f, Top), ButtonHint.Size);
        ButtonPause = Panel.Add(UIStyle.IconButton("ButtonPause", UIIcon.Pause, Key.P, "P", UIStyle.ThemeMedium, ButtonSize));
        ButtonPause.At(new Vector2(1f, 0f), new Vector2(-40f, Top), ButtonPause.Size);

        GoalPanel = Panel.Add(new Image("GoalPanel") { Color = UIStyle.BackgroundDark, Radius = -1, BorderWidth = 5f, BorderColor = new Color(1, 1, 1, 0.2f) });
        GoalPanel.At(new Vector2(0.5f, 0f), new Vector2(120f, Top + 15f), new Vector2(330f, 120f), new Vector2(0.5f, 0f));
        GoalStar1 = star("GoalStar1", 0);
        GoalStar2 = star("GoalStar2", 1);
        GoalStar3 = star("GoalStar3", 2);
        StarGoalText = GoalPanel.Add(new Label("StarGoalText") { FontSize = 72, MinSize = 40, Color = Color.White, Wrap = false, Align = TextAlign.Center });
        StarGoalText.At(new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(70f, 100f), new Vector2(0f, 0.5f));
        GoalLineIcon = GoalPanel.Add(new Widget("GoalLineIcon"));
        GoalLineIcon.At(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(60f, 60f));
        GoalLineImage = GoalLineIcon.Add(new Image("GoalLineImage") { Icon = UIIcon.Stroke });
        GoalLineImage.Stretch();

        SwipePanel = Panel.Add(new Image("SwipePanel") { Color = UIStyle.ThemeDark.WithAlpha(0.75f), Active = false });
        SwipePanel.Stretch();
        var disc = SwipePanel.Add(new Image("SwipeDisc") { Color = UIStyle.ThemeMedium, Radius = -1, BorderWidth = 8f, BorderColor = new Color(1, 1, 1, 0.85f) });
        // At the veil's top edge, so it shows as soon as the drag comes near the distance that counts.
        disc.At(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(320f), new Vector2(0.5f, 0f));
        var icon = disc.Add(new Image("SwipeIcon") { Icon = UIIcon.Retry, Color = Color.White });
        icon.Stretch(70f);
    }

    Image star(string name, int i)
    {
        var s = GoalPanel.Add(new Image(name) { Icon = UIIcon.Star, Color = UIStyle.Accent });
        s.At(new Vector2(0f, 0.5f), new Vector2(30f + i * 52f, 0f), new Vector2(56f, 56f), new Vector2(0f, 0.5f));
        return s;
    }
}

/// <summary>The pause panel: a dimmed column with a card holding resume and retry.</summary>
public sealed class PausePanelLayout
{
    public readonly Widget Panel;
    public readonly Button ButtonResume, ButtonRetry;

    public PausePanelLayout()
    {
        Panel = UIStyle.Backdrop("PausePanel", 0.6f);
        Image card = Panel.Add(UIStyle.Card("PauseCard", new Vector2(720f, 560f), UIStyle.BackgroundDark));
        var icon = card.Add(new Image("PauseIcon") { Icon = UIIcon.Pause, Color = UIStyle.Accent });
        icon.At(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(170f, 170f), new Vector2(0.5f, 0f));
        ButtonResume = card.Add(UIStyle.IconButton("ButtonResume", UIIcon.Play, Key.P, "P", UIStyle.Accent, 190f));
        ButtonResume.AltKey = Key.Enter;
        ButtonResume.MirrorInRightToLeft = true;
        ButtonResume.At(new Vector2(0.5f, 1f), new Vector2(110f, -60f), ButtonResume.Size, new Vector2(0.5f, 1f));
        ButtonRetry = card.Add(UIStyle.IconButton("ButtonPauseRetry", UIIcon.Retry, Key.R, "R", UIStyle.ThemeMedium, 150f));
        ButtonRetry.At(new Vector2(0.5f, 1f), new Vector2(-130f, -80f), ButtonRetry.Size, new Vector2(0.5f, 1f));
        ButtonRetry.MirrorInRightToLeft = true;
    }
}

/// <summary>The hint panel: the title at the top and the close button; the replay runs behind it.</summary>
public sealed class HintPanelLayout
{
    public readonly Widget Panel;
    public readonly Label Title;
    public readonly Button ButtonClose;

    public HintPanelLayout()
    {
        // The whole column takes presses, so nothing is drawn while the hint plays.
        Panel = UIStyle.Backdrop("HintPanel", 0f);
        var bar = Panel.Add(new Image("HintBar") { Color = UIStyle.ThemeDark, Radius = -1, BorderWidth = 5f, BorderColor = UIStyle.Accent.WithAlpha(0.6f) });
        bar.At(new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(520f, 150f), new Vector2(0.5f, 0f));
        var bulb = bar.Add(new Image("HintIcon") { Icon = UIIcon.Hint, Color = UIStyle.Accent });
        bulb.At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(90f, 90f), new Vector2(0f, 0.5f));
        Title = bar.Add(UIStyle.Text("HintTitle", 72f, UIStyle.Accent));
        Title.Wrap = false;
        Title.AnchorMin = Vector2.Zero;
        Title.AnchorMax = Vector2.One;
        Title.Pivot = new Vector2(0.5f);
        Title.Position = new Vector2(30f, 0f);
        Title.Size = new Vector2(-200f, -20f);
        ButtonClose = Panel.Add(UIStyle.IconButton("ButtonCloseHint", UIIcon.Close, Key.H, "H", UIStyle.ThemeMedium, 150f));
        ButtonClose.At(new Vector2(1f, 0f), new Vector2(-40f, 48f), ButtonClose.Size);
    }
}
