using System.Numerics;

namespace Plorvex.Engine.UI;

/// <summary>
/// A swipeable row of pages of which only three exist: the centre page and one on each side, recycled as
/// the view turns. A drag moves them with the pointer; its release scrolls on (past a twelfth of the
/// width) or snaps back. Scrolls are timed on real time, so pausing the game does not hold them. The
/// owner fills the pages: the side it scrolls towards before <see cref="ScrollTo"/>, and the recycled one
/// (<see cref="DirtyPanel"/>, <see cref="DirtyPanelIndex"/>) in <see cref="OnScrollComplete"/>.
/// </summary>
public sealed class SwipePanel : Widget
{
    public const float ScrollDurationMax = 0.4f, ScrollDurationMin = 0.1f;
    /// <summary>Pointer travel (pixels) after which a press is a drag and no longer a click.</summary>
    public const float ClickSlop = 12f;

    public int PanelCount;
    public PageSelectBar? PageSelectBar;
    public Action? OnScrollComplete;
    /// <summary>Shape of every scroll: time 0..1 to progress 0..1.</summary>
    public Func<float, float> SwipeCurve = EaseOutCubic;

    Widget m_center, m_left, m_right, m_dirty;
    float m_scrollPosition, m_pressX;
    bool m_scrolling, m_pointerDown;
    float m_scrollStartTime, m_scrollStartPosition, m_scrollEndPosition, m_scrollDuration;
    int m_scrollToIndex = -1, m_panelIndex, m_dirtyIndex;
    Action? m_onScrollToComplete;

    public SwipePanel(string name, Func<Widget> makePage, int panelCount) : base(name)
    {
        PanelCount = panelCount;
        RaycastTarget = false;
        m_center = Add(makePage());
        m_left = Add(makePage());
        m_right = Add(makePage());
        m_dirty = m_right;
        foreach (Widget p in Children) p.Stretch();
        place(0f);
    }

    public static float EaseOutCubic(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    public Widget CenterPanel => m_center;
    public Widget LeftPanel => m_left;
    public Widget RightPanel => m_right;
    public Widget DirtyPanel => m_dirty;
    public int PanelIndex => m_panelIndex;
    public int DirtyPanelIndex => m_dirtyIndex;
    public bool IsScrolling => m_scrolling;
    /// <summary>The current press moved further than a click may (its release must not press a tile).</summary>
    public bool WasDragged { get; private set; }
    float width => MathF.Max(1f, Rect.W);
    float threshold => width / 12f;
    float pastEnd => width * 0.25f;

    /// <summary>Animated scroll to a page: one page width whatever the distance.</summary>
    public void ScrollTo(int index, Action? onComplete)
    {
        m_scrolling = true;
        m_scrollStartTime = Time.RealTimeSinceStartup;
        m_scrollStartPosition = 0f;
        m_scrollEndPosition = index < m_panelIndex ? width : -width;
        m_scrollToIndex = index;
        m_onScrollToComplete = onComplete;
        m_scrollDuration = ScrollDurationMax * 0.5f;
        if (PageSelectBar != null) PageSelectBar.Selected = index;
    }

    /// <summary>Makes a page current at once; the owner refills the three pages.</summary>
    public void JumpTo(int index)
    {
        m_panelIndex = index;
        m_scrolling = false;
        m_scrollToIndex = -1;
        place(0f);
        if (PageSelectBar != null) PageSelectBar.Selected = index;
    }

    /// <summary>One frame of the view: the pointer's drag (when the press is this view's) and the running scroll.</summary>
    public void Tick(bool pointerMayStart)
    {
        Vector2 p = Input.PointerPosition;
        if (Input.PointerDown && pointerMayStart && !m_scrolling && !m_pointerDown && ActiveInHierarchy && Rect.Contains(p))
        {
            m_pointerDown = true;
            m_pressX = p.X;
            WasDragged = false;
        }
        else if (m_pointerDown && !m_scrolling && (Input.PointerHeld || Input.PointerUp))
        {
            float offset = Math.Clamp(p.X - m_pressX, -width, width);
            if (MathF.Abs(offset) > ClickSlop) WasDragged = true;
            if (WasDragged) place(offset);
            if (!Input.PointerHeld || Input.PointerUp)
            {
                m_pointerDown = false;
                startScrolling();
            }
        }
        if (m_scrolling) scroll();
    }

    void startScrolling()
    {
        if (m_scrollPosition == 0f) return;
        m_scrolling = true;
        m_scrollStartTime = Time.RealTimeSinceStartup;
        float start = m_scrollStartPosition = m_scrollPosition;
        float end = start > threshold ? width : start < -threshold ? -width : 0f;
        if (start > 0f && m_panelIndex == 0 || start < 0f && m_panelIndex == PanelCount - 1) end = 0f;
        m_scrollEndPosition = end;
        m_scrollDuration = MathF.Max(ScrollDurationMin, ScrollDurationMax * MathF.Abs(end - start) / width);
    }

    void scroll()
    {
        float t = MathF.Min((Time.RealTimeSinceStartup - m_scrollStartTime) / m_scrollDuration, 1f);
        float progress = Math.Clamp(SwipeCurve(t), 0f, 1f);
        place(m_scrollStartPosition + (m_scrollEndPosition - m_scrollStartPosition) * progress);
        if (t < 1f) return;
        m_scrolling = false;
        if (m_scrollEndPosition == 0f) return;
        swapPanels(m_scrollPosition < 0f);
        OnScrollComplete?.Invoke();
        Action? done = m_onScrollToComplete;
        m_onScrollToComplete = null;
        done?.Invoke();
        if (PageSelectBar != null) PageSelectBar.Selected = m_panelIndex;
    }

    void swapPanels(bool towardsNext)
    {
        Widget c = m_center, l = m_left, r = m_right;
        int index = m_scrollToIndex >= 0 ? m_scrollToIndex : m_panelIndex + (towardsNext ? 1 : -1);
        m_scrollToIndex = -1;
        if (towardsNext) { m_center = r; m_left = c; m_right = l; m_dirty = l; m_dirtyIndex = index + 1; }
        else { m_center = l; m_right = c; m_left = r; m_dirty = r; m_dirtyIndex = index - 1; }
        m_panelIndex = index;
        place(0f);
    }

    /// <summary>Puts the pages at a drag offset (pixels), holding the ends back past a quarter width.</summary>
    void place(float offset)
    {
        float previous = m_scrollPosition;
        if (m_panelIndex == 0 && offset > pastEnd) offset = pastEnd;
        else if (m_panelIndex == PanelCount - 1 && offset < -pastEnd) offset = -pastEnd;
        float s = Scale <= 0f ? 1f : Scale, w = width;
        m_center.Position = new Vector2(offset / s, 0f);
        m_left.Position = new Vector2((m_panelIndex == 0 && previous >= 0f ? -w : offset - w) / s, 0f);
        m_right.Position = new Vector2((m_panelIndex == PanelCount - 1 && previous <= 0f ? w : offset + w) / s, 0f);
        // Pages off to the side are not drawn and take no press.
        m_left.Active = offset > 0f;
        m_right.Active = offset < 0f;
        m_center.Active = true;
        m_scrollPosition = offset;
    }
}

/// <summary>One dot per page: the selected one opaque, the others faded; a completed page shows its mark.</summary>
public sealed class PageSelectBar : Widget
{
    public readonly List<PageSelectButton> ButtonList = new();
    public float DeselectedAlpha = 0.5f;
    public event Action? OnClick;
    public int IndexClicked { get; private set; }
    /// <summary>Whether a page is complete (its mark shows); none shows no marks.</summary>
    public Func<int, bool>? IsPageComplete;
    int m_selected;

    public PageSelectBar(string name, int pages, float dot, Color color) : base(name)
    {
        float spacing = dot * 1.7f;
        for (int i = 0; i < pages; i++)
        {
            int index = i;
            var b = Add(new PageSelectButton("Page " + (i + 1), dot, color));
            b.At(new Vector2(0.5f), new Vector2((i - (pages - 1) * 0.5f) * spacing, 0f), new Vector2(dot * 1.5f));
            b.MirrorInRightToLeft = true;
            b.OnClick = () => ImageClicked(index);
            ButtonList.Add(b);
        }
        Size = new Vector2(spacing * pages, dot * 1.5f);
        Refresh();
    }

    public int Selected { get => m_selected; set { m_selected = value; Refresh(); } }

    public void ImageClicked(int index)
    {
        IndexClicked = index;
        OnClick?.Invoke();
    }

    public void Refresh()
    {
        for (int i = 0; i < ButtonList.Count; i++)
        {
            PageSelectButton b = ButtonList[i];
            b.PageImage.Color = b.PageImage.Color.WithAlpha(i == m_selected ? 1f : DeselectedAlpha);
            b.PageImage.Size = new Vector2(i == m_selected ? 0f : -b.Size.X * 0.25f);
            b.PageCompleteImage.Active = IsPageComplete?.Invoke(i) ?? false;
        }
    }
}

/// <summary>A page dot: a round button (invisible itself) holding the dot and the completed mark.</summary>
public sealed class PageSelectButton : Button
{
    public readonly Image PageImage, PageCompleteImage;

    public PageSelectButton(string name, float dot, Color color) : base(name, Color.Clear)
    {
        Radius = -1;
        PageImage = Add(new Image(name + " Dot") { Color = color, Radius = -1 });
        PageImage.At(new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        PageImage.AnchorMin = new Vector2(0.2f);
        PageImage.AnchorMax = new Vector2(0.8f);
        PageCompleteImage = Add(new Image(name + " Complete") { Icon = UIIcon.Star, Color = new Color(1f, 0.76f, 0.24f) });
        PageCompleteImage.At(new Vector2(0.5f), new Vector2(0f, -dot * 1.1f), new Vector2(dot * 0.9f));
    }
}
