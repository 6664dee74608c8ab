using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;

namespace Plorvex.UI;

/// <summary>
/// Drags a panel in from an edge: a press in the band along an enabled edge takes the panel along with
/// the pointer; released far enough the right way, the panel slides fully in, rests for twice the slide,
/// goes, and <see cref="OnSwipe"/> runs; otherwise it slides back. The press is the swipe's, never the
/// pen's (<see cref="Claims"/>). Bands are measured on the play column and reach out to the window's
/// edges, so in a wide window the margin beside the column belongs to the band too. Positions are
/// pixels from the column's bottom left, y up.
/// </summary>
public sealed class ScreenSwipe : Component
{
    public static ScreenSwipe? Instance { get => SceneWorld.Current.Get<ScreenSwipe>(); set => SceneWorld.Current.Set(value); }

    /// <summary>The panel dragged in; its position is moved, its anchors stay.</summary>
    public Widget? PanelTransform;
    public bool AllowXMovement, AllowYMovement;
    /// <summary>Band width as a share of the column's width, the same for all four edges.</summary>
    public float EdgePercent = 0.05f;
    public bool SwipeEdgeLeft, SwipeEdgeRight, SwipeEdgeTop, SwipeEdgeBottom;
    /// <summary>How far the pointer must travel, as a share of the column's width (sideways) or height.</summary>
    public float ValidSwipePercent = 0.2f;
    public Action? OnSwipe;

    public const float s_slideDuration = 0.12f;

    bool m_swipeActive;
    Vector2 m_startPanelPosition, m_startTouchPosition;
    int m_edgeWidth;
    bool m_touchStartLeft, m_touchStartRight, m_touchStartTop, m_touchStartBottom;
    bool m_slide;
    float m_slideTime;
    Vector2 m_slidePosition, m_slideDestination;
    bool m_validSwipe;
    Action m_swiped = null!;

    /// <summary>Whether the swipe listens; switching it either way hides the panel and drops a swipe under way.</summary>
    public bool Active
    {
        get => GameObject.ActiveSelf;
        set
        {
            GameObject.SetActive(value);
            m_swipeActive = m_slide = false;
            hidePanel();
        }
    }

    /// <summary>True while the pointer drags the panel or it slides.</summary>
    public bool IsBusy => m_swipeActive || m_slide;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        m_swiped = () => OnSwipe?.Invoke();
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>Whether a press at this window point begins a swipe (so it must not draw).</summary>
    public static bool Claims(Vector2 windowPoint) =>
        Instance is ScreenSwipe s && s.IsActiveAndEnabled && !s.m_slide && Camera.Main is Camera cam && s.inBand(toColumn(windowPoint, cam), cam);

    static Vector2 toColumn(Vector2 p, Camera cam) => new(p.X - cam.ViewportX, cam.ViewportY + cam.ViewportHeight - p.Y);

    int edgeWidth(Camera cam) => (int)(EdgePercent * cam.ViewportWidth);

    bool inBand(Vector2 p, Camera cam)
    {
        int e = edgeWidth(cam);
        return SwipeEdgeLeft && p.X < e || SwipeEdgeRight && p.X > cam.ViewportWidth - e ||
               SwipeEdgeTop && p.Y > cam.ViewportHeight - e || SwipeEdgeBottom && p.Y < e;
    }

    protected override void Update()
    {
        Camera? cam = Camera.Main;
        if (PanelTransform == null || cam == null) return;
        float width = cam.ViewportWidth, height = cam.ViewportHeight;
        if (m_slide)
        {
            float t = (Time.RealTimeSinceStartup - m_slideTime) / s_slideDuration;
            setPanel(m_slidePosition + (m_slideDestination - m_slidePosition) * Math.Clamp(t, 0f, 1f));
            if (t < (m_validSwipe ? 3f : 1f)) return;
            m_slide = false;
            setPanel(m_startPanelPosition);
            hidePanel();
            m_touchStartLeft = m_touchStartRight = m_touchStartTop = m_touchStartBottom = false;
            if (m_validSwipe) MainThreadDispatcher.Enqueue(m_swiped);
            return;
        }
        m_validSwipe = false;
        Vector2 p = toColumn(Input.PointerPosition, cam);

        if (Input.PointerDown && Claims(Input.PointerPosition) && !UICanvas.IsPointerOverUI(Input.PointerPosition))
        {
            m_edgeWidth = edgeWidth(cam);
            m_swipeActive = true;
            m_touchStartLeft = SwipeEdgeLeft && p.X < m_edgeWidth;
            m_touchStartRight = SwipeEdgeRight && p.X > width - m_edgeWidth;
            m_touchStartTop = SwipeEdgeTop && p.Y > height - m_edgeWidth;
            m_touchStartBottom = SwipeEdgeBottom && p.Y < m_edgeWidth;
            setPanel(new Vector2(m_touchStartRight ? width : m_touchStartLeft ? -width : 0f, m_touchStartTop ? height : m_touchStartBottom ? -height : 0f));
            m_startTouchPosition = p;
            m_startPanelPosition = panelPosition();
            PanelTransform.Active = true;
        }
        else if (m_swipeActive && Input.PointerHeld)
        {
            float dx = AllowXMovement ? Math.Clamp(p.X - m_startTouchPosition.X, -width, width) : 0f;
            float dy = AllowYMovement ? Math.Clamp(p.Y - m_startTouchPosition.Y, -height, height) : 0f;
            setPanel(m_startPanelPosition + new Vector2(dx, dy));
        }

        if (m_swipeActive && (Input.PointerUp || !Input.PointerHeld))
        {
            m_swipeActive = false;
            float dx = p.X - m_startTouchPosition.X, dy = p.Y - m_startTouchPosition.Y;
            float across = ValidSwipePercent * width, along = ValidSwipePercent * height;
            m_validSwipe = m_touchStartLeft && dx > 0 && dx >= across || m_touchStartRight && dx < 0 && -dx >= across ||
                           m_touchStartTop && dy < 0 && -dy >= along || m_touchStartBottom && dy > 0 && dy >= along;
            m_slideDestination = m_validSwipe ? Vector2.Zero : m_startPanelPosition;
            m_slide = true;
            m_slideTime = Time.RealTimeSinceStartup;
            m_slidePosition = panelPosition();
        }
    }

    // The panel's position is in reference units with y down; the swipe works in pixels with y up.
    float scale => PanelTransform is { Scale: > 0f } w ? w.Scale : 1f;

    Vector2 panelPosition() => PanelTransform == null ? Vector2.Zero : new Vector2(PanelTransform.Position.X, -PanelTransform.Position.Y) * scale;

    void setPanel(Vector2 pixels)
    {
        if (PanelTransform != null) PanelTransform.Position = new Vector2(pixels.X, -pixels.Y) / scale;
    }

    void hidePanel()
    {
        if (PanelTransform != null) PanelTransform.Active = false;
    }
}
