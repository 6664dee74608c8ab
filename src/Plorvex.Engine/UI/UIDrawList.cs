namespace Plorvex.Engine.UI;

public enum UIDrawKind { Rect, Icon, Text, Texture }

/// <summary>Small drawings the backend knows how to make; widgets name them instead of shipping pictures.</summary>
public enum UIIcon { None, Star, Retry, Pause, Play, Hint, Menu, Next, Share, Close, Stroke, Trophy, Copy, Folder,
    Gear, Music, Sound, Globe, Back, Home, Lock, Fullscreen, Flash, Keyboard, Info, Link, Heart, Reset, Check, Previous,
    Podium, Mail, Chart, Cloud }

public enum UIFill { None, Horizontal, Radial }

/// <summary>One drawing of a canvas frame; the list keeps them in painting order.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public UIRect Rect;
    public Color Color;
    /// <summary>Rounded corners, in pixels (a rectangle); half the height makes a pill.</summary>
    public float Radius;
    public float BorderWidth;
    public Color BorderColor;
    public UIFill Fill;
    public float FillAmount;
    public UIIcon Icon;
    /// <summary>Text: the whole string and the part of it on this line; Texture: the resource path.</summary>
    public string? Text;
    public int Start, Length;
    public float FontSize;
    /// <summary>Text in a font of its own (resource path); none uses the current language's font.</summary>
    public string? Font;
}

/// <summary>A canvas frame as drawing commands, rebuilt every frame into the same list.</summary>
public sealed class UIDrawList
{
    readonly List<UIDrawCommand> m_items = new();
    public ITextMetrics Metrics = EstimatedTextMetrics.Shared;

    public int Count => m_items.Count;
    public UIDrawCommand this[int i] => m_items[i];
    public void Clear() => m_items.Clear();

    public void Rect(UIRect r, Color c, float radius = 0f, float borderWidth = 0f, Color border = default, UIFill fill = UIFill.None, float amount = 1f) =>
        m_items.Add(new UIDrawCommand { Kind = UIDrawKind.Rect, Rect = r, Color = c, Radius = radius, BorderWidth = borderWidth, BorderColor = border, Fill = fill, FillAmount = amount });

    public void Icon(UIRect r, UIIcon icon, Color c) =>
        m_items.Add(new UIDrawCommand { Kind = UIDrawKind.Icon, Rect = r, Icon = icon, Color = c });

    public void Text(UIRect r, string text, int start, int length, float size, Color c, string? font = null) =>
        m_items.Add(new UIDrawCommand { Kind = UIDrawKind.Text, Rect = r, Text = text, Start = start, Length = length, FontSize = size, Color = c, Font = font });

    public void Texture(UIRect r, string path, Color c) =>
        m_items.Add(new UIDrawCommand { Kind = UIDrawKind.Texture, Rect = r, Text = path, Color = c });
}

/// <summary>How wide a run of text is in the font the backend draws with.</summary>
public interface ITextMetrics
{
    float Measure(ReadOnlySpan<char> text, float fontSize);
    /// <summary>The width in a font of its own; <paramref name="whole"/> is the text the run belongs to (its glyphs load together).</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize, string? font, string whole) => Measure(text, fontSize);
}

/// <summary>
/// Widths from character classes, for runs without a window: East Asian characters are a full em,
/// combining marks nothing, the rest a little over half an em (wider than the shipped Latin font's average,
/// so a text that fits here fits on screen too).
/// </summary>
public sealed class EstimatedTextMetrics : ITextMetrics
{
    public static readonly EstimatedTextMetrics Shared = new();

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        foreach (char ch in text)
        {
            if (char.IsLowSurrogate(ch) || FontSettings.IsCombiningMark(ch)) continue;
            w += ch >= 0x2E80 && ch < 0xD800 || ch >= 0xF900 && ch < 0xFB00 || ch >= 0xFF00 && ch < 0xFFEF ? 1f
                : ch == ' ' ? 0.28f : char.IsUpper(ch) || char.IsDigit(ch) ? 0.64f : 0.56f;
        }
        return w * fontSize;
    }
}
