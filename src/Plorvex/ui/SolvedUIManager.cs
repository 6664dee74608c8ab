using System.Globalization;
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>
/// Fills the results panel and plays its "Solved" animation: the progress bar fills from empty, passing
/// check points where it stops once it reaches <see cref="SolvedPercent"/>, and the stars zoom in as the
/// fill passes them.
/// </summary>
public sealed class SolvedUIManager : Component
{
    public static SolvedUIManager? Instance { get => SceneWorld.Current.Get<SolvedUIManager>(); set => SceneWorld.Current.Set(value); }

    public ResultsPanelLayout Panel = null!;
    /// <summary>Where the progress animation stops, 0.15 to 1.</summary>
    public float SolvedPercent;

    /// <summary>Fill per second of real time while the animation plays.</summary>
    public const float FillSpeed = 0.9f;
    const float ZoomTime = 0.28f;
    /// <summary>The animation's events: (fill reached, star to zoom or 0, check whether finished).</summary>
    static readonly (float At, int Star)[] s_events =
    {
        (0.05f, 1), (0.15f, 0), (0.25f, 0), (0.35f, 0), (0.5f, 2), (0.6f, 0), (0.7f, 0), (0.8f, 0), (0.9f, 0), (1f, 3),
    };

    float m_fill, m_speed;
    int m_nextEvent;
    readonly float[] m_zoomStart = { -1f, -1f, -1f };
    Vector2[] m_starSize = Array.Empty<Vector2>();

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void Bind(ResultsPanelLayout panel)
    {
        Panel = panel;
        m_stars = new[] { Panel.Star1, Panel.StarSilver, Panel.StarGold };
        m_starSize = new[] { m_stars[0].Parent!.Size, m_stars[1].Parent!.Size, m_stars[2].Parent!.Size };
    }

    Image[] m_stars = Array.Empty<Image>();

    public void Setup(int level, int goal2, int goal3, int shapesUsed, float time, int score, int bestScore, float bestTime, string? texture)
    {
        Panel.SolvedText.Text = format(StringId.S_SOLVED_LEVEL, level);
        Panel.ShapesText.Text = format(StringId.S_SOLVED_SHAPES, shapesUsed);
        Panel.TimeText.Text = string.Format(CultureInfo.CurrentCulture, TextLibrary.Get(StringId.S_SOLVED_TIME).Replace("{0}", "{0:0.0}"), time);
        Panel.ScoreText.Text = format(StringId.S_SCORE, score);
        Panel.BestTimeText.Text = string.Format(CultureInfo.CurrentCulture, TextLibrary.Get(StringId.S_BEST).Replace("{0}", "{0:0.0}"), bestTime);
        Panel.BestScoreText.Text = format(StringId.S_BEST, bestScore);
        Panel.Goal2Text.Text = goal2.ToString(CultureInfo.InvariantCulture);
        Panel.Goal3Text.Text = goal3.ToString(CultureInfo.InvariantCulture);
        Panel.LevelImage.Texture = texture;
        Panel.TrophyImage.Active = shapesUsed < goal3;
    }

    static string format(StringId id, int value) => string.Format(CultureInfo.CurrentCulture, TextLibrary.Get(id), value);

    public void PlayAnimation(float progress)
    {
        SolvedPercent = progress;
        m_fill = 0f;
        m_nextEvent = 0;
        m_speed = 1f;
        Panel.Progress.SetProgress(0f);
        for (int i = 0; i < 3; i++) { m_zoomStart[i] = -1f; m_stars[i].Alpha = 0f; }
    }

    /// <summary>Freezes the animation where it is; an earned star whose moment was not reached still comes in.</summary>
    public void StopAnimation()
    {
        m_speed = 0f;
        float now = Time.RealTimeSinceStartup;
        for (int i = 0; i < m_stars.Length; i++)
            if (m_stars[i].Active && m_zoomStart[i] < 0f && m_stars[i].Alpha <= 0f && Panel.Panel.Active) m_zoomStart[i] = now;
    }

    /// <summary>An event of the animation: stops it once the fill has reached the attempt's share.</summary>
    public void SliderCheckIfFinished(float progress)
    {
        if (progress >= SolvedPercent) StopAnimation();
    }

    /// <summary>An event of the animation: star 1, 2 or 3 zooms in; any other index does nothing.</summary>
    public void StarAnimation(int starIndex)
    {
        if (starIndex is >= 1 and <= 3) m_zoomStart[starIndex - 1] = Time.RealTimeSinceStartup;
    }

    protected override void Update()
    {
        if (!Panel.Panel.Active) return;
        if (m_speed > 0f)
        {
            m_fill = MathF.Min(1f, m_fill + FillSpeed * m_speed * Time.UnscaledDeltaTime);
            while (m_speed > 0f && m_nextEvent < s_events.Length && m_fill >= s_events[m_nextEvent].At)
            {
                (float at, int star) = s_events[m_nextEvent++];
                if (star != 0) StarAnimation(star);
                else SliderCheckIfFinished(at);
                if (star == 3) SliderCheckIfFinished(at);
            }
            // The bar never shows more than the attempt earned.
            Panel.Progress.SetProgress(MathF.Min(m_fill, SolvedPercent));
        }
        zoomStars();
    }

    void zoomStars()
    {
        float now = Time.RealTimeSinceStartup;
        for (int i = 0; i < m_stars.Length; i++)
        {
            if (m_zoomStart[i] < 0f) continue;
            float t = Math.Clamp((now - m_zoomStart[i]) / ZoomTime, 0f, 1f);
            // From one and a half times the slot's size down to rest, fading in (the star fills its slot).
            float k = 0.5f * (1f - t) * (1f - t);
            m_stars[i].Size = m_starSize[i] * k;
            m_stars[i].Alpha = MathF.Min(1f, t * 2f);
        }
    }
}
