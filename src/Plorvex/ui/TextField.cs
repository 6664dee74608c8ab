using System.Text;
using Plorvex.Engine;
using Plorvex.Engine.UI;

namespace Plorvex.UI;

/// <summary>
/// A one-line text entry. Typed characters go in at the caret; Backspace and Delete remove, Left, Right,
/// Home and End move the caret (held keys repeat), Ctrl+V pastes the clipboard's first line. A text wider
/// than the field scrolls to keep the caret in view; an empty field shows its placeholder, dimmed. The text
/// reads left to right in every language: it is typed, not translated (a folder path, a name).
/// </summary>
public sealed class TextField : Widget
{
    readonly StringBuilder m_text = new();
    string m_value = "";
    public string Placeholder = "";
    public int MaxLength = 256;
    public float FontSize = 52f;
    public Color Color = UIStyle.Ink, PlaceholderColor = new(0.14f, 0.15f, 0.2f, 0.45f), CaretColor = new(0.16f, 0.35f, 0.75f);

    /// <summary>Where the caret stands: the number of characters before it.</summary>
    public int Caret { get; private set; }

    // The first character drawn (the text scrolls left when the caret would leave the field).
    int m_first;
    float m_blinkFrom;
    Key m_repeatKey;
    float m_repeatAt;
    const float RepeatDelay = 0.45f, RepeatInterval = 0.035f, BlinkPeriod = 1.06f;

    public TextField(string name) : base(name) { }

    public string Text
    {
        get => m_value;
        set
        {
            m_text.Clear();
            Caret = m_first = 0;
            insert(value ?? "");
            m_value = m_text.ToString();
        }
    }

    /// <summary>Takes this frame's typing and editing keys; true when the text changed.</summary>
    public bool HandleInput(Func<string> clipboard)
    {
        float now = Time.RealTimeSinceStartup;
        bool control = Input.GetKey(Key.Control);
        bool changed = false;
        if (!control)
            foreach (char c in Input.TypedText)
                if (!char.IsControl(c)) changed |= insert(c.ToString());
        if (control && Input.GetKeyDown(Key.V)) changed |= insert(firstLine(clipboard()));
        foreach (Key k in s_editKeys)
        {
            bool fire = Input.GetKeyDown(k);
            if (fire) { m_repeatKey = k; m_repeatAt = now + RepeatDelay; }
            else if (k == m_repeatKey && Input.GetKey(k) && now >= m_repeatAt) { fire = true; m_repeatAt = now + RepeatInterval; }
            if (fire) changed |= edit(k);
        }
        if (Input.GetKeyDown(Key.Home)) move(0);
        if (Input.GetKeyDown(Key.End)) move(m_text.Length);
        return changed;
    }

    static readonly Key[] s_editKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    bool edit(Key k)
    {
        switch (k)
        {
            case Key.Backspace when Caret > 0:
                m_text.Remove(Caret - 1, 1);
                Caret--;
                return changedText();
            case Key.Delete when Caret < m_text.Length:
                m_text.Remove(Caret, 1);
                return changedText();
            case Key.Left: move(Caret - 1); return false;
            case Key.Right: move(Caret + 1); return false;
            default: return false;
        }
    }

    void move(int caret)
    {
        Caret = Math.Clamp(caret, 0, m_text.Length);
        m_blinkFrom = Time.RealTimeSinceStartup;
    }

    bool insert(string s)
    {
        int room = MaxLength - m_text.Length;
        if (room <= 0 || s.Length == 0) return false;
        if (s.Length > room) s = s[..room];
        m_text.Insert(Caret, s);
        Caret += s.Length;
        return changedText();
    }

    bool changedText()
    {
        m_value = m_text.ToString();
        m_blinkFrom = Time.RealTimeSinceStartup;
        return true;
    }

    static string firstLine(string text)
    {
        int end = text.AsSpan().IndexOfAny('\r', '\n');
        var line = new StringBuilder();
        foreach (char c in end < 0 ? text : text[..end])
            if (!char.IsControl(c)) line.Append(c);
        return line.ToString().Trim();
    }

    protected override void Emit(UIDrawList list, float alpha)
    {
        ITextMetrics metrics = list.Metrics;
        float size = FontSize * Scale;
        UIRect r = Rect;
        float y = r.Y + (r.H - size) * 0.5f;
        if (m_value.Length == 0)
        {
            m_first = 0;
            if (Placeholder.Length > 0)
            {
                float w = metrics.Measure(Placeholder, size);
                float s = w > r.W ? size * r.W / w : size;
                list.Text(new UIRect(r.X, r.Y + (r.H - s) * 0.5f, MathF.Min(w, r.W), s), Placeholder, 0, Placeholder.Length, s, PlaceholderColor.WithAlpha(PlaceholderColor.A * alpha));
            }
        }
        else
        {
            // Keep the caret in view: scroll back to it, or on until the text before it fits.
            if (Caret < m_first) m_first = Caret;
            while (m_first < Caret && width(metrics, m_first, Caret, size) > r.W) m_first++;
            int end = Caret;
            while (end < m_value.Length && width(metrics, m_first, end + 1, size) <= r.W) end++;
            list.Text(new UIRect(r.X, y, width(metrics, m_first, end, size), size), m_value, m_first, end - m_first, size, Color.WithAlpha(Color.A * alpha));
        }
        if ((Time.RealTimeSinceStartup - m_blinkFrom) % BlinkPeriod < BlinkPeriod * 0.55f)
        {
            float x = r.X + (m_value.Length == 0 ? 0f : width(metrics, m_first, Caret, size));
            list.Rect(new UIRect(x, y - size * 0.08f, MathF.Max(2f, 4f * Scale), size * 1.16f), CaretColor.WithAlpha(alpha));
        }
    }

    float width(ITextMetrics metrics, int from, int to, float size) =>
        to <= from ? 0f : metrics.Measure(m_value.AsSpan(from, to - from), size, null, m_value);
}
