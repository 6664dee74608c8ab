using System.Numerics;

namespace Plorvex.Engine.UI;

/// <summary>A filled shape: a (rounded) rectangle or a named icon, tinted, optionally filled in part.</summary>
public class Image : Widget
{
    public Color Color = Color.White;
    /// <summary>Corner radius in reference units; a negative value rounds the short side fully (a pill).</summary>
    public float Radius;
    public float BorderWidth;
    public Color BorderColor = Color.Clear;
    public UIIcon Icon;
    public UIFill Fill;
    public float FillAmount = 1f;

    public Image(string name) : base(name) { }

    protected override void Emit(UIDrawList list, float alpha)
    {
        Color c = Color.WithAlpha(Color.A * alpha);
        if (Icon != UIIcon.None) { list.Icon(Rect, Icon, c); return; }
        float r = Radius < 0 ? MathF.Min(Rect.W, Rect.H) * 0.5f : Radius * Scale;
        list.Rect(Rect, c, r, BorderWidth * Scale, BorderColor.WithAlpha(BorderColor.A * alpha), Fill, Math.Clamp(FillAmount, 0f, 1f));
    }
}

/// <summary>A picture from the resources, fitted inside the rectangle; nothing when no texture is set.</summary>
public sealed class RawImage : Widget
{
    public string? Texture;
    public Color Color = Color.White;
    public RawImage(string name) : base(name) { }

    protected override void Emit(UIDrawList list, float alpha)
    {
        if (Texture != null) list.Texture(Rect, Texture, Color.WithAlpha(Color.A * alpha));
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Text in the current font, wrapped at spaces (anywhere in a word that cannot fit) and shrunk towards
/// <see cref="MinSize"/> until it fits its rectangle. Right-to-left text arrives in visual order, so it
/// wraps from its end and left alignment becomes right alignment.
/// </summary>
public sealed class Label : Widget
{
    string m_text = "";
    public float FontSize = 48f, MinSize = 24f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign = 0.5f;
    public bool Wrap = true;
    public bool Shadow = true;
    /// <summary>A font of its own (resource path), for text in another script than the current language's.</summary>
    public string? FontPath;

    // Layout of the text for the rectangle it was last fitted into.
    readonly List<(int Start, int Length)> m_lines = new();
    string? m_laidText;
    UIRect m_laidRect;
    bool m_laidRtl;
    float m_laidSize;
    ITextMetrics? m_laidMetrics;

    public Label(string name, string text = "") : base(name) => m_text = text;

    public string Text { get => m_text; set => m_text = value ?? ""; }
    /// <summary>The font size (pixels) the text was drawn at last.</summary>
    public float FittedSize { get; private set; }
    /// <summary>Whether the text fitted its rectangle at the last layout (at least at its smallest size).</summary>
    public bool Fits { get; private set; } = true;
    public int LineCount => m_lines.Count;
    const float LineSpacing = 1.2f;

    protected override void Emit(UIDrawList list, float alpha)
    {
        if (m_text.Length == 0) return;
        Fit(list.Metrics);
        bool rtl = FontSettings.RightToLeft;
        TextAlign align = rtl && Align == TextAlign.Left ? TextAlign.Right : rtl && Align == TextAlign.Right ? TextAlign.Left : Align;
        float lh = FittedSize * LineSpacing;
        float y = Rect.Y + (Rect.H - lh * m_lines.Count) * VerticalAlign;
        Color c = Color.WithAlpha(Color.A * alpha);
        foreach (var (start, length) in m_lines)
        {
            float w = list.Metrics.Measure(m_text.AsSpan(start, length), FittedSize, FontPath, m_text);
            float x = align switch { TextAlign.Left => Rect.X, TextAlign.Right => Rect.Right - w, _ => Rect.X + (Rect.W - w) * 0.5f };
            var r = new UIRect(x, y + (lh - FittedSize) * 0.5f, w, FittedSize);
            if (Shadow) list.Text(r with { X = r.X + FittedSize * 0.05f, Y = r.Y + FittedSize * 0.05f }, m_text, start, length, FittedSize, new Color(0, 0, 0, 0.35f * c.A), FontPath);
            list.Text(r, m_text, start, length, FittedSize, c, FontPath);
            y += lh;
        }
    }

    /// <summary>Lays the text out for the current rectangle; kept until the text, the rectangle or the metrics change.</summary>
    public void Fit(ITextMetrics metrics)
    {
        bool rtl = FontSettings.RightToLeft;
        if (ReferenceEquals(m_laidText, m_text) && m_laidRect == Rect && m_laidRtl == rtl && m_laidSize == FontSize && m_laidMetrics == metrics) return;
        m_laidText = m_text; m_laidRect = Rect; m_laidRtl = rtl; m_laidSize = FontSize; m_laidMetrics = metrics;
        float size = FontSize * Scale, min = MathF.Min(MinSize, FontSize) * Scale;
        // A text without a right-to-left letter (a path, a number, an untranslated line) reads left to
        // right whatever the language, so its lines run from its start.
        bool fromEnd = rtl && holdsRightToLeft(m_text);
        while (true)
        {
            Fits = layout(metrics, size, fromEnd);
            if (Fits || size <= min) break;
            size = MathF.Max(min, size * 0.92f);
        }
        FittedSize = size;
    }

    static bool holdsRightToLeft(string text)
    {
        foreach (char c in text)
            if (c >= 0x0590 && c <= 0x08FF || c >= 0xFB1D && c <= 0xFDFF || c >= 0xFE70 && c <= 0xFEFF) return true;
        return false;
    }

    bool layout(ITextMetrics metrics, float size, bool rtl)
    {
        m_lines.Clear();
        bool fits = true;
        int p = 0;
        while (p <= m_text.Length)
        {
            int end = m_text.IndexOf('\n', p);
            if (end < 0) end = m_text.Length;
            if (!Wrap) { m_lines.Add((p, end - p)); fits &= metrics.Measure(m_text.AsSpan(p, end - p), size, FontPath, m_text) <= Rect.W + 0.5f; }
            else if (rtl) wrapFromEnd(metrics, p, end, size);
            else wrapFromStart(metrics, p, end, size);
            p = end + 1;
        }
        return fits && m_lines.Count * size * LineSpacing <= Rect.H + 0.5f;
    }

    void wrapFromStart(ITextMetrics metrics, int s, int end, float size)
    {
        if (s >= end) { m_lines.Add((s, 0)); return; }
        while (s < end)
        {
            while (s < end && m_text[s] == ' ') s++;
            int best = s + 1, lastSpace = -1;
            for (int e = s + 1; e <= end; e++)
            {
                if (metrics.Measure(m_text.AsSpan(s, e - s), size, FontPath, m_text) > Rect.W) break;
                best = e;
                if (e < end && m_text[e] == ' ') lastSpace = e;
            }
            int cut = best >= end ? end : lastSpace > s ? lastSpace : best;
            m_lines.Add((s, trimEnd(s, cut) - s));
            s = cut;
        }
    }

    void wrapFromEnd(ITextMetrics metrics, int start, int e, float size)
    {
        if (start >= e) { m_lines.Add((start, 0)); return; }
        while (e > start)
        {
            while (e > start && m_text[e - 1] == ' ') e--;
            int best = e - 1, lastSpace = -1;
            for (int s = e - 1; s >= start; s--)
            {
                if (metrics.Measure(m_text.AsSpan(s, e - s), size, FontPath, m_text) > Rect.W) break;
                best = s;
                if (s > start && m_text[s - 1] == ' ') lastSpace = s;
            }
            int cut = best <= start ? start : lastSpace > 0 && lastSpace < e ? lastSpace : best;
            int s0 = cut;
            while (s0 < e && m_text[s0] == ' ') s0++;
            m_lines.Add((s0, e - s0));
            e = cut;
        }
    }

    int trimEnd(int s, int e)
    {
        while (e > s && m_text[e - 1] == ' ') e--;
        return e;
    }
}

public enum ButtonLook { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A pressable rounded shape with an optional icon and label. A click is a press and release both on the
/// button; its key (shown as a small key cap) clicks it too.
/// </summary>
public class Button : Image
{
    public Action? OnClick;
    public bool Interactable = true;
    /// <summary>Whether Tab and the arrows stop here.</summary>
    public bool Focusable = true;
    public Key Key;
    /// <summary>A second key that clicks it (Enter on a default button).</summary>
    public Key AltKey;
    /// <summary>The key's name on its cap; none hides the cap.</summary>
    public string? KeyCap;
    public Color NormalColor, HoverColor, PressedColor, DisabledColor;
    public ButtonLook Look { get; internal set; }
    public Image? IconImage;
    public Label? Label;

    public Button(string name, Color color) : base(name)
    {
        RaycastTarget = true;
        SetColors(color);
    }

    public void SetColors(Color color)
    {
        NormalColor = color;
        HoverColor = Color.Lerp(color, Color.White, 0.18f);
        PressedColor = Color.Lerp(color, Color.Black, 0.2f);
        DisabledColor = Color.Lerp(color, new Color(0.5f, 0.5f, 0.5f, color.A), 0.7f);
    }

    public virtual void Click()
    {
        if (!Interactable || !ActiveInHierarchy) return;
        UICanvas.PlayClick();
        OnClick?.Invoke();
    }

    protected override void Emit(UIDrawList list, float alpha)
    {
        Color = !Interactable ? DisabledColor : Look switch { ButtonLook.Pressed => PressedColor, ButtonLook.Hover => HoverColor, _ => NormalColor };
        base.Emit(list, alpha);
        if (KeyCap == null || !Interactable || !UICanvas.ShowKeyCaps) return;
        // The cap sits on the button's top right corner, half outside it.
        float h = MathF.Max(18f, 34f * Scale * 1.6f);
        float w = MathF.Max(h, EstimatedTextMetrics.Shared.Measure(KeyCap, h * 0.62f) + h * 0.5f);
        var cap = new UIRect(Rect.Right - w * 0.8f, Rect.Y - h * 0.3f, w, h);
        list.Rect(cap, new Color(0.96f, 0.96f, 0.92f, alpha), h * 0.22f, MathF.Max(1f, 2f * Scale), new Color(0.2f, 0.2f, 0.25f, alpha));
        float tw = list.Metrics.Measure(KeyCap, h * 0.62f);
        list.Text(new UIRect(cap.X + (w - tw) * 0.5f, cap.Y + h * 0.16f, tw, h * 0.62f), KeyCap, 0, KeyCap.Length, h * 0.62f, new Color(0.15f, 0.15f, 0.2f, alpha));
    }

    /// <summary>Where the key cap is drawn (it may stand out of the button), for layout checks.</summary>
    public UIRect KeyCapRect
    {
        get
        {
            float h = MathF.Max(18f, 34f * Scale * 1.6f);
            float w = MathF.Max(h, EstimatedTextMetrics.Shared.Measure(KeyCap ?? "", h * 0.62f) + h * 0.5f);
            return new UIRect(Rect.Right - w * 0.8f, Rect.Y - h * 0.3f, w, h);
        }
    }
}

/// <summary>An on/off button: a click flips it; the on and off objects show the state.</summary>
public sealed class Toggle : Button
{
    bool m_on;
    public Action<bool>? OnValueChanged;
    public Widget? OnObject, OffObject;

    public Toggle(string name, Color color) : base(name, color) { }

    public bool IsOn { get => m_on; set => SetToggle(value); }

    public void SetToggle(bool on)
    {
        bool changed = m_on != on;
        m_on = on;
        UpdateToggle();
        if (changed) OnValueChanged?.Invoke(on);
    }

    public void UpdateToggle()
    {
        if (OnObject != null) OnObject.Active = m_on;
        if (OffObject != null) OffObject.Active = !m_on;
    }

    public override void Click()
    {
        if (!Interactable || !ActiveInHierarchy) return;
        SetToggle(!m_on);
        base.Click();
    }
}

/// <summary>A row of images of which the selected ones are opaque and the rest faded.</summary>
public sealed class StarBar : Widget
{
    public readonly List<Image> ImageList = new();
    public float DeselectedAlpha = 0.5f;
    int m_selected, m_mask;

    public StarBar(string name) : base(name) { }

    public int SelectedCount
    {
        get => m_selected;
        set
        {
            m_selected = Math.Max(0, value);
            m_mask = m_selected >= 32 ? -1 : (1 << m_selected) - 1;
            Refresh();
        }
    }

    public int SelectedMask
    {
        get => m_mask;
        set
        {
            m_mask = value;
            m_selected = System.Numerics.BitOperations.PopCount((uint)value);
            Refresh();
        }
    }

    public void Refresh()
    {
        for (int i = 0; i < ImageList.Count; i++)
            ImageList[i].Color = ImageList[i].Color.WithAlpha(i < 32 && (m_mask & (1 << i)) != 0 ? 1f : DeselectedAlpha);
    }
}

/// <summary>A bar filled from the left; below <see cref="WarningLevel"/> it shows its warning colour.</summary>
public sealed class ProgressBar : Widget
{
    public float WarningLevel;
    public readonly Image ProgressImage;
    public Color NormalColor = new(1f, 0.76f, 0.24f), WarningColor = new(0.95f, 0.35f, 0.3f);
    /// <summary>"Warning" or "Normal": the look the last <see cref="SetProgress"/> chose.</summary>
    public string Trigger { get; private set; } = "Normal";
    public float Progress { get; private set; }

    public ProgressBar(string name, Color track) : base(name)
    {
        var back = Add(new Image("Track") { Color = track, Radius = -1 });
        back.Stretch();
        ProgressImage = Add(new Image("Fill") { Color = NormalColor, Radius = -1, Fill = UIFill.Horizontal });
        ProgressImage.Stretch();
    }

    public void SetProgress(float progress)
    {
        Progress = progress;
        ProgressImage.FillAmount = progress;
        Trigger = progress < WarningLevel ? "Warning" : "Normal";
        ProgressImage.Color = Trigger == "Warning" ? WarningColor : NormalColor;
    }
}

/// <summary>A value from 0 to 1 set by dragging along a track, or by Left and Right while it has the focus.</summary>
public sealed class Slider : Button
{
    float m_value;
    public float Step = 0.05f;
    public Action<float>? OnValueChanged;
    public Color TrackColor = new(1f, 1f, 1f, 0.18f), FillColor = new(1f, 0.76f, 0.24f), KnobColor = Color.White;

    public Slider(string name) : base(name, Color.Clear) => Radius = -1;

    public float Value { get => m_value; set => SetValue(value); }

    public void SetValue(float value, bool notify = true)
    {
        float v = Math.Clamp(MathF.Round(value / Step) * Step, 0f, 1f);
        if (v == m_value) return;
        m_value = v;
        if (notify) OnValueChanged?.Invoke(v);
    }

    /// <summary>The value under a window x on the track.</summary>
    public void DragTo(float x)
    {
        float knob = Rect.H * 0.5f;
        float t = (x - Rect.X - knob) / MathF.Max(1f, Rect.W - 2f * knob);
        SetValue(FontSettings.RightToLeft && MirrorInRightToLeft ? 1f - t : t);
    }

    /// <summary>Left and Right step the value; true when one of them was pressed this frame.</summary>
    internal bool Nudge()
    {
        int dir = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
        if (dir == 0) return false;
        SetValue(m_value + dir * Step);
        return true;
    }

    protected override void Emit(UIDrawList list, float alpha)
    {
        float h = Rect.H, knob = h * 0.5f;
        var track = new UIRect(Rect.X + knob, Rect.Y + h * 0.38f, Rect.W - 2f * knob, h * 0.24f);
        bool mirror = FontSettings.RightToLeft && MirrorInRightToLeft;
        float x = track.X + track.W * (mirror ? 1f - m_value : m_value);
        list.Rect(track, TrackColor.WithAlpha(TrackColor.A * alpha), track.H * 0.5f);
        var fill = mirror ? new UIRect(x, track.Y, track.Right - x, track.H) : new UIRect(track.X, track.Y, x - track.X, track.H);
        if (fill.W > 0.5f) list.Rect(fill, FillColor.WithAlpha(FillColor.A * alpha), track.H * 0.5f);
        Color k = Look == ButtonLook.Pressed ? Color.Lerp(KnobColor, FillColor, 0.4f) : KnobColor;
        list.Rect(new UIRect(x - knob * 0.8f, Rect.Y + h * 0.1f, knob * 1.6f, h * 0.8f), k.WithAlpha(alpha), knob * 0.8f, MathF.Max(1f, 4f * Scale), FillColor.WithAlpha(alpha));
    }
}
