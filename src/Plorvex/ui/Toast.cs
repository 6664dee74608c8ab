using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Save;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>
/// A short note over everything, dialogs included: an achievement newly unlocked, a setting confirmed. It
/// slides in at the top of the column, stays a few seconds of real time (the pause does not hold it) and
/// slides out; notes that come meanwhile wait their turn. It takes no press.
/// </summary>
public sealed class Toast : Component
{
    public static Toast? Instance { get => SceneWorld.Current.Get<Toast>(); set => SceneWorld.Current.Set(value); }

    public const float ShowSeconds = 3.2f, SlideSeconds = 0.25f;
    const float Top = 40f, Height = 230f;

    public UICanvas Canvas = null!;
    public readonly Image Panel = new("ToastPanel");
    public Image IconImage = null!;
    public Label TitleText = null!, BodyText = null!;

    /// <summary>Told of every note as it appears, with its name (an achievement's identifier, a text's).</summary>
    public event Action<string>? Shown;

    readonly Queue<(string Name, UIIcon Icon, string Title, string Body)> m_waiting = new();
    float m_shownAt;
    /// <summary>The name of the note on screen, or null.</summary>
    public string? Current { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        Canvas = AddComponent<UICanvas>();
        Canvas.SetSortOrder(200);
        Panel.Color = UIStyle.BackgroundDark.WithAlpha(0.97f);
        Panel.Radius = 40f;
        Panel.BorderWidth = 6f;
        Panel.BorderColor = UIStyle.Accent;
        Panel.At(new Vector2(0.5f, 0f), new Vector2(0f, Top), new Vector2(940f, Height), new Vector2(0.5f, 0f));
        Canvas.Root.Add(Panel);
        var badge = Panel.Add(new Image("ToastBadge") { Color = new Color(0f, 0f, 0f, 0.3f), Radius = -1 });
        badge.At(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(140f, 140f), new Vector2(0f, 0.5f));
        badge.MirrorInRightToLeft = true;
        IconImage = badge.Add(new Image("ToastIcon") { Color = UIStyle.Accent });
        IconImage.Stretch(26f);
        TitleText = Panel.Add(UIStyle.Text("ToastTitle", 50f, UIStyle.Accent, TextAlign.Left));
        TitleText.Wrap = false;
        TitleText.At(Vector2.Zero, new Vector2(200f, 24f), new Vector2(700f, 66f), Vector2.Zero);
        TitleText.MirrorInRightToLeft = true;
        BodyText = Panel.Add(UIStyle.Text("ToastBody", 46f, Color.White, TextAlign.Left));
        BodyText.MinSize = 26f;
        BodyText.At(Vector2.Zero, new Vector2(200f, 94f), new Vector2(710f, 118f), Vector2.Zero);
        BodyText.MirrorInRightToLeft = true;
        Panel.Active = false;
    }

    protected override void Start()
    {
        if (CloudApi.Instance is CloudApi cloud) cloud.OnAchievementUnlocked ??= ShowAchievement;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>Queues a note; <paramref name="name"/> is what tools print for it.</summary>
    public void Show(string name, UIIcon icon, string title, string body) => m_waiting.Enqueue((name, icon, title, body));

    /// <summary>The note of an achievement the service confirmed unlocked.</summary>
    public void ShowAchievement(string id)
    {
        Achievement? a = AchievementManager.Instance?.Achievements.FirstOrDefault(x => x.Id == id);
        Show(id, UIIcon.Trophy, TextLibrary.Get(StringId.S_ACHIEVEMENT_UNLOCKED), a != null ? ServicesPanels.Description(a) : id);
    }

    protected override void Update()
    {
        float now = Time.RealTimeSinceStartup;
        if (Current != null && now - m_shownAt >= ShowSeconds)
        {
            Current = null;
            Panel.Active = false;
        }
        if (Current == null && m_waiting.Count > 0)
        {
            var (name, icon, title, body) = m_waiting.Dequeue();
            Current = name;
            m_shownAt = now;
            IconImage.Icon = icon;
            TitleText.Text = title;
            BodyText.Text = body;
            Panel.Active = true;
            Shown?.Invoke(name);
        }
        if (Current == null) return;
        // Slides down from above the column, and back up at the end.
        float t = now - m_shownAt;
        float into = Math.Clamp(MathF.Min(t, ShowSeconds - t) / SlideSeconds, 0f, 1f);
        float eased = 1f - (1f - into) * (1f - into);
        Panel.Position = new Vector2(0f, Top - (Top + Height + 20f) * (1f - eased));
    }
}
