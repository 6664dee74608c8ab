using System.Numerics;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Draw;

/// <summary>
/// Plays timed stroke points through the pointer, as a finger would: pressed at a stroke's start, moved
/// through its points, lifted at its end. Each frame it goes to where the finger is at that moment, so
/// the same strokes arrive whatever the frame rate.
/// </summary>
public sealed class HintFinger
{
    readonly List<HintPoint> m_points;
    readonly Func<Vector2, Vector2> m_toScreen;
    int m_next;
    bool m_down;

    public HintFinger(IEnumerable<HintPoint> points, Func<Vector2, Vector2> worldToScreen)
    {
        m_points = points.OrderBy(p => p.Time).ToList();
        m_toScreen = worldToScreen;
    }

    public bool Finished => m_next >= m_points.Count && !m_down;

    public int Count => m_points.Count;

    /// <summary>Time of the last point.</summary>
    public float Duration => m_points.Count == 0 ? 0f : m_points[^1].Time;

    /// <summary>Feeds everything due up to <paramref name="time"/> (seconds since the first point's clock zero).</summary>
    public void Advance(float time)
    {
        while (m_next < m_points.Count && m_points[m_next].Time <= time)
        {
            HintPoint p = m_points[m_next++];
            Input.FeedPointerPosition(m_toScreen(p.Position));
            switch (p.PointType)
            {
                case HintPointType.Start:
                    if (m_down) Input.FeedPointerButton(false);
                    Input.FeedPointerButton(true);
                    m_down = true;
                    break;
                case HintPointType.End:
                    Input.FeedPointerButton(false);
                    m_down = false;
                    break;
            }
        }
    }

    /// <summary>Lifts the finger if it is still down.</summary>
    public void Release()
    {
        if (m_down) Input.FeedPointerButton(false);
        m_down = false;
    }
}
