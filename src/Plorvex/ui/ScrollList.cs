using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;

namespace Plorvex.UI;

/// <summary>
/// A column of rows taller than its rectangle, scrolled by the wheel, a drag, the keys Up, Down, Page Up,
/// Page Down, Home and End, or by pressing its bar. Rows wholly outside the rectangle are not drawn; the
/// owner covers the strips just above and below it (opaque images drawn after the list) so a row sliding
/// out is cut at the edge. Scrolls ease on real time.
/// </summary>
public sealed class ScrollList : Widget
{
    public readonly List<Widget> Rows = new();
    public readonly float RowHeight, Gap;
    /// <summary>The bar beside the rows: the track and the part that shows where the view is.</summary>
    public readonly Image Track, Thumb;

    float m_offset, m_target, m_pressY, m_pressOffset;
    bool m_dragging;
    const float Ease = 14f;

    public ScrollList(string name, float rowHeight, float gap, Color barColor) : base(name)
    {
        RowHeight = rowHeight;
        Gap = gap;
        Track = new Image(name + " Track") { Color = barColor.WithAlpha(0.15f), Radius = -1 };
        Thumb = new Image(name + " Thumb") { Color = barColor.WithAlpha(0.6f), Radius = -1 };
    }

    public float Pitch => RowHeight + Gap;
    /// <summary>How far the rows are scrolled, in reference units from the top.</summary>
    public float Offset => m_offset;
    public float MaxOffset => MathF.Max(0f, Rows.Count * Pitch - Gap - Size.Y);
    /// <summary>The first row wholly in view.</summary>
    public int FirstVisible => (int)MathF.Ceiling(m_offset / Pitch - 0.001f);
    public bool IsScrolling => MathF.Abs(m_target - m_offset) > 0.5f;

    public T AddRow<T>(T row) where T : Widget
    {
        Add(row);
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0f);
        row.Pivot = new Vector2(0.5f, 0f);
        row.Size = new Vector2(row.Size.X, RowHeight);
        Rows.Add(row);
        place();
        return row;
    }

    /// <summary>Places the bar beside the list (it is a sibling, so it can stand outside the rows' rectangle).</summary>
    public void PlaceBar(Widget parent, float x, float width)
    {
        parent.Add(Track);
        Track.At(new Vector2(0f, 0f), new Vector2(x, Position.Y), new Vector2(width, Size.Y), Vector2.Zero);
        Track.MirrorInRightToLeft = true;
        Track.Add(Thumb);
        place();
    }

    public void ScrollBy(float rows) => ScrollTo(m_target + rows * Pitch);

    public void ScrollTo(float offset, bool animate = true)
    {
        m_target = Math.Clamp(offset, 0f, MaxOffset);
        if (!animate) m_offset = m_target;
        place();
    }

    /// <summary>
    /// One frame: the wheel and a drag when <paramref name="pointerMayStart"/> (the press is this view's),
    /// the keys when <paramref name="keys"/>, then the easing towards the target.
    /// </summary>
    public void Tick(bool pointerMayStart, bool keys)
    {
        Vector2 p = Input.PointerPosition;
        float s = Scale <= 0f ? 1f : Scale;
        if (pointerMayStart && Input.Wheel != 0f && (Rect.Contains(p) || Track.Rect.Contains(p))) ScrollBy(-Input.Wheel);
        if (Input.PointerDown && pointerMayStart && Rect.Contains(p))
        {
            m_dragging = true;
            m_pressY = p.Y;
            m_pressOffset = m_offset;
        }
        else if (Input.PointerDown && pointerMayStart && Track.Rect.Contains(p))
        {
            // A press on the bar pages towards it.
            ScrollBy((p.Y < Thumb.Rect.Y ? -1f : 1f) * MathF.Max(1f, MathF.Floor(Size.Y / Pitch)));
        }
        if (m_dragging)
        {
            m_target = m_offset = Math.Clamp(m_pressOffset - (p.Y - m_pressY) / s, 0f, MaxOffset);
            if (!Input.PointerHeld || Input.PointerUp)
            {
                m_dragging = false;
                // Let go between rows: settle on the nearer one.
                ScrollTo(MathF.Round(m_offset / Pitch) * Pitch);
            }
        }
        if (keys)
        {
            float page = MathF.Max(1f, MathF.Floor(Size.Y / Pitch) - 1f);
            if (Input.GetKeyDown(Key.Down)) ScrollBy(1f);
            if (Input.GetKeyDown(Key.Up)) ScrollBy(-1f);
            if (Input.GetKeyDown(Key.PageDown)) ScrollBy(page);
            if (Input.GetKeyDown(Key.PageUp)) ScrollBy(-page);
            if (Input.GetKeyDown(Key.Home)) ScrollTo(0f);
            if (Input.GetKeyDown(Key.End)) ScrollTo(MaxOffset);
        }
        if (!m_dragging && m_offset != m_target)
        {
            float k = 1f - MathF.Exp(-Ease * Time.UnscaledDeltaTime);
            m_offset += (m_target - m_offset) * k;
            if (MathF.Abs(m_target - m_offset) < 0.5f) m_offset = m_target;
        }
        place();
    }

    void place()
    {
        for (int i = 0; i < Rows.Count; i++)
        {
            Widget row = Rows[i];
            float top = i * Pitch - m_offset;
            row.Position = new Vector2(row.Position.X, top);
            // Rows wholly outside are not drawn; the owner's covers cut the ones across an edge.
            row.Active = top + RowHeight > 0f && top < Size.Y;
        }
        float content = Rows.Count * Pitch - Gap;
        bool needed = content > Size.Y + 0.5f;
        Track.Active = needed;
        if (!needed) return;
        float visible = Size.Y / content;
        Thumb.AnchorMin = new Vector2(0f, m_offset / content);
        Thumb.AnchorMax = new Vector2(1f, MathF.Min(1f, m_offset / content + visible));
        Thumb.Pivot = new Vector2(0.5f);
        Thumb.Position = Vector2.Zero;
        Thumb.Size = Vector2.Zero;
    }
}
