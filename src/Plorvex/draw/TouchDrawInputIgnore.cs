using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Draw;

/// <summary>
/// Suspends drawing for presses that begin in a band along chosen window edges (where a swipe from the
/// edge is meant, not a stroke). When the press ends, drawing returns to what it was.
/// </summary>
public class TouchDrawInputIgnore : Component
{
    /// <summary>Band width as a fraction of the window width.</summary>
    public float EdgePercent = 0.05f;
    public bool IgnoreEdgeLeft, IgnoreEdgeRight, IgnoreEdgeTop, IgnoreEdgeBottom;

    int m_edgeWidth;
    bool m_touchDrawActive;
    bool m_ignoreInput;
    bool m_restoreQueued;
    bool m_measured;
    int m_lastFrame = -1;

    sealed class Bands : List<TouchDrawInputIgnore>;
    static Bands s_instances => SceneWorld.Current.Local<Bands>();

    /// <summary>True while this component holds drawing off.</summary>
    public bool IsIgnoringInput => m_ignoreInput;

    protected override void OnEnable() { Bands all = GameObject.Scene.World.Local<Bands>(); if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() => GameObject.Scene.World.Local<Bands>().Remove(this);

    /// <summary>Runs every edge band for this frame; the drawing controller calls it before it reads the press.</summary>
    public static void UpdateAll()
    {
        Bands all = s_instances;
        for (int i = 0; i < all.Count; i++) all[i].step();
    }

    protected override void Update() => step();

    void step()
    {
        if (m_lastFrame == Time.FrameCount || !IsAlive) return;
        m_lastFrame = Time.FrameCount;
        Camera? camera = Camera.Main;
        float width = camera?.ScreenWidth ?? 0f, height = camera?.ScreenHeight ?? 0f;
        if (!m_measured) { m_edgeWidth = (int)(EdgePercent * width); m_measured = true; }

        bool pressed = Input.PointerDown;
        bool held = Input.PointerHeld && !Input.PointerUp;
        Vector2 screen = Vector2.Zero;
        if (Input.PointerUp || held || pressed) screen = Input.PointerPosition;
        // Window rows count down from the top; the bands are measured from the bottom left.
        float x = screen.X, y = height - screen.Y;

        bool near = (IgnoreEdgeLeft && x < m_edgeWidth) || (IgnoreEdgeRight && x > width - m_edgeWidth) ||
                    (IgnoreEdgeTop && y > height - m_edgeWidth) || (IgnoreEdgeBottom && y < m_edgeWidth);

        TouchDrawPhysics? draw = TouchDrawPhysics.Instance;
        if (pressed)
        {
            if (near && draw != null && !m_ignoreInput)
            {
                m_touchDrawActive = draw.TouchEnabled;
                draw.TouchEnabled = false;
                m_ignoreInput = true;
            }
            return;
        }
        if (!held && m_ignoreInput && !m_restoreQueued)
        {
            m_restoreQueued = true;
            MainThreadDispatcher.Enqueue(() =>
            {
                m_restoreQueued = false;
                if (!m_ignoreInput) return;
                if (TouchDrawPhysics.Instance is TouchDrawPhysics d) d.TouchEnabled = m_touchDrawActive;
                m_ignoreInput = false;
            });
        }
    }
}
