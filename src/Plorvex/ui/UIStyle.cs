using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;

namespace Plorvex.UI;

/// <summary>Colour roles of the interface; every panel takes its colours from here.</summary>
public enum StyleColor { White = 0, BackgroundLight = 1, BackgroundDark = 2, Accent = 3, ThemeLight = 4, ThemeMedium = 5, ThemeDark = 6, Black = 7 }

/// <summary>The palette and the few widget shapes every screen is made of.</summary>
public static class UIStyle
{
    public static readonly Color BackgroundLight = new(0.97f, 0.95f, 0.9f);
    public static readonly Color BackgroundDark = new(0.12f, 0.13f, 0.17f, 0.92f);
    public static readonly Color Accent = new(1f, 0.76f, 0.24f);
    public static readonly Color ThemeLight = new(0.55f, 0.78f, 0.95f);
    public static readonly Color ThemeMedium = new(0.26f, 0.55f, 0.85f);
    public static readonly Color ThemeDark = new(0.16f, 0.22f, 0.36f);
    public static readonly Color Ink = new(0.14f, 0.15f, 0.2f);
    public static readonly Color StarOff = new(0.55f, 0.55f, 0.6f);
    /// <summary>Behind the splash while the game starts; the title fades in from it.</summary>
    public static readonly Color Splash = new(33 / 255f, 51 / 255f, 84 / 255f);

    public static Color GetColor(StyleColor c) => c switch
    {
        StyleColor.BackgroundLight => BackgroundLight,
        StyleColor.BackgroundDark => BackgroundDark,
        StyleColor.Accent => Accent,
        StyleColor.ThemeLight => ThemeLight,
        StyleColor.ThemeMedium => ThemeMedium,
        StyleColor.ThemeDark => ThemeDark,
        StyleColor.Black => Color.Black,
        _ => Color.White,
    };

    /// <summary>A round icon button with a key cap.</summary>
    public static Button IconButton(string name, UIIcon icon, Key key, string cap, Color color, float size = 150f)
    {
        var b = new Button(name, color) { Radius = -1, Key = key, KeyCap = cap, BorderWidth = 6f, BorderColor = new Color(1, 1, 1, 0.85f) };
        b.Size = new Vector2(size);
        b.IconImage = b.Add(new Image(name + " Icon") { Icon = icon, Color = Color.White });
        b.IconImage.Stretch(size * 0.24f);
        return b;
    }

    /// <summary>A pill button with a label (and optionally an icon before it).</summary>
    public static Button TextButton(string name, string text, Color color, Color textColor, Vector2 size, Key key = Key.None, string? cap = null)
    {
        var b = new Button(name, color) { Radius = -1, Key = key, KeyCap = cap, Size = size };
        b.Label = b.Add(new Label(name + " Text", text) { FontSize = 52, MinSize = 26, Color = textColor, Shadow = false, Wrap = false });
        b.Label.Stretch(28f);
        return b;
    }

    /// <summary>A full-column backdrop that takes every press (nothing behind it reacts).</summary>
    public static Image Backdrop(string name, float alpha)
    {
        var i = new Image(name) { Color = new Color(0.02f, 0.03f, 0.06f, alpha), RaycastTarget = true };
        i.Stretch();
        return i;
    }

    /// <summary>A rounded card.</summary>
    public static Image Card(string name, Vector2 size, Color color)
    {
        // Opaque: nothing of the level shows through a card.
        var c = new Image(name) { Color = color.WithAlpha(1f), Radius = 48f, BorderWidth = 5f, BorderColor = new Color(1, 1, 1, 0.14f), RaycastTarget = true };
        c.At(new Vector2(0.5f), Vector2.Zero, size);
        return c;
    }

    public static Label Text(string name, float size, Color color, TextAlign align = TextAlign.Center) =>
        new(name) { FontSize = size, MinSize = MathF.Min(size, 24f), Color = color, Align = align };
}
