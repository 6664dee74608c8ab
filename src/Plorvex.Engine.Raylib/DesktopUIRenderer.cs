/*
 * Once a frame, Draw refreshes the language font, has each active canvas fill one shared command
 * list, and paints that list before moving to the next canvas. Rectangles, icons, text and
 * pictures each have their own drawing routine, built on Raylib's immediate calls. Measuring and
 * drawing text share drawText, so the two advance by the same glyph widths. Fonts and pictures are
 * loaded on first use and held in caches until Unload, so the Raylib window must be open from the
 * first Draw until after Unload.
 */
using System.Numerics;
using Raylib_cs;
using Plorvex.Engine.UI;
using EColor = Plorvex.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Plorvex.Engine.Desktop;

/// <summary>
/// Draws the scene's canvases over the world: rounded shapes, the named icons, pictures and text in the
/// current language's font (loaded large, so buttons and headings stay crisp). It is also the canvases'
/// text measure, so wrapping matches what is drawn.
/// </summary>
public sealed class DesktopUIRenderer : ITextMetrics
{
    /// <summary>
    /// Reused from canvas to canvas: its commands belong to the canvas being drawn and last only
    /// until the next Clear.
    /// </summary>
    readonly UIDrawList m_list = new();
    /// <summary>
    /// Keyed by the path a command names. Failed loads are kept too, with texture id 0, so a
    /// missing picture is looked for once and not on each frame.
    /// </summary>
    readonly Dictionary<string, Texture2D> m_textures = new();
    Font m_font;
    bool m_hasFont;
    /// <summary>
    /// The FontSettings.Version that m_font was loaded for. ensureFont compares the two and reloads
    /// on a difference; -1 stands for nothing loaded yet.
    /// </summary>
    int m_fontVersion = -1;
    /// <summary>
    /// Pixel height the language font's glyphs are rasterised at; drawText scales down or up from
    /// it. Fonts loaded for a single text use half of it, 48.
    /// </summary>
    const int FontBaseSize = 96;

    /// <summary>
    /// The list carries this object as its text measure, so it has to be set before the first
    /// canvas is built.
    /// </summary>
    public DesktopUIRenderer() => m_list.Metrics = this;

    /// <summary>
    /// Call between BeginDrawing and EndDrawing, after the world. Canvases paint in the order of
    /// UICanvas.All and commands in list order, so later ones cover earlier ones.
    /// </summary>
    public void Draw()
    {
        // Comes before any Build, because a canvas may measure text while building; a font swapped
        // in afterwards would draw lines at widths they were not wrapped for.
        ensureFont();
        IReadOnlyList<UICanvas> canvases = UICanvas.All;
        for (int c = 0; c < canvases.Count; c++)
        {
            UICanvas canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            // Without this the previous canvas's commands would be painted again along with this
            // one's.
            m_list.Clear();
            canvas.Build(m_list);
            for (int i = 0; i < m_list.Count; i++) draw(m_list[i]);
        }
    }

    void draw(in UIDrawCommand d)
    {
        switch (d.Kind)
        {
            case UIDrawKind.Rect: drawRect(d); break;
            case UIDrawKind.Icon: drawIcon(d.Rect, d.Icon, toRay(d.Color)); break;
            // Only the slice from Start for Length is drawn, but the font is chosen by the whole
            // string, so the wrapped lines of one text share one loaded font.
            case UIDrawKind.Text: drawText(fontFor(d.Font, d.Text!), d.Text!.AsSpan(d.Start, d.Length), d.Rect.X, d.Rect.Y, d.FontSize, toRay(d.Color), false); break;
            case UIDrawKind.Texture: drawTexture(d); break;
        }
    }

    static void drawRect(in UIDrawCommand d)
    {
        UIRect r = d.Rect;
        // A radial fill becomes a pie slice in the largest circle that fits the rectangle, and
        // returns before the corner and border code.
        if (d.Fill == UIFill.Radial)
        {
            float rad = MathF.Min(r.W, r.H) * 0.5f;
            // Raylib's 0 degrees points right and angles grow clockwise on screen, so -90 starts
            // at the top. A FillAmount of 0.25 sweeps from -90 to 0, the upper right quarter.
            Raylib.DrawCircleSector(r.Center, rad, -90f, -90f + 360f * d.FillAmount, 48, toRay(d.Color));
            return;
        }
        if (d.Fill == UIFill.Horizontal)
        {
            if (d.FillAmount <= 0f) return;
            // The bar never gets narrower than its shorter side, which leaves room for its rounded
            // ends: a 200 by 20 bar at 0.05 would be 10 wide and is drawn 20 wide. An empty bar
            // has already returned above. The border further down follows this shortened rectangle
            // too.
            r = r with { W = MathF.Max(MathF.Min(r.W, r.H), r.W * d.FillAmount) };
        }
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        // Raylib wants roundness as a share of half the shorter side, from 0 to 1, not a radius in
        // pixels. Radius 10 on a 100 by 40 rectangle gives 20 / 40 = 0.5. The inner Max avoids
        // dividing by zero on an empty rectangle, and the outer Min caps a radius that is too
        // large at a full pill.
        float roundness = d.Radius <= 0 ? 0f : MathF.Min(1f, d.Radius * 2f / MathF.Max(1f, MathF.Min(r.W, r.H)));
        if (d.Color.A > 0.001f)
        {
            if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness, 12, toRay(d.Color));
            else Raylib.DrawRectangleRec(rect, toRay(d.Color));
        }
        // Tested apart from the fill, so a transparent rectangle can still show an outline; drawn
        // second so the fill does not cover it.
        if (d.BorderWidth > 0 && d.BorderColor.A > 0.001f)
        {
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, d.BorderWidth, toRay(d.BorderColor));
            else Raylib.DrawRectangleLinesEx(rect, d.BorderWidth, toRay(d.BorderColor));
        }
    }

    void drawTexture(in UIDrawCommand d)
    {
        Texture2D tex = texture(d.Text!);
        // Id 0 marks a picture that was not found or failed to load; nothing is drawn, and the
        // division by its zero size is avoided.
        if (tex.Id == 0) return;
        UIRect r = d.Rect;
        // The smaller ratio fits the whole picture without stretching it, and the remainder is
        // split evenly. A 200 by 100 picture in a 100 by 100 rectangle gets s = 0.5, is drawn 100
        // by 50 and starts 25 down.
        float s = MathF.Min(r.W / tex.Width, r.H / tex.Height);
        float w = tex.Width * s, h = tex.Height * s;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.X + (r.W - w) * 0.5f, r.Y + (r.H - h) * 0.5f, w, h), Vector2.Zero, 0f, toRay(d.Color));
    }

    /// <summary>
    /// Icons are composed of simple shapes placed around the centre m in units of s, half the
    /// shorter side, so they scale with the rectangle. Raylib culls triangles wound the wrong way:
    /// keep the corners counter-clockwise as seen on screen, or the triangle vanishes.
    /// </summary>
    static void drawIcon(UIRect r, UIIcon icon, RColor c)
    {
        Vector2 m = r.Center;
        float s = MathF.Min(r.W, r.H) * 0.5f;
        // Stroke thickness, kept to at least 2 pixels so small icons stay legible: s = 20 gives
        // 4.4, while s = 5 would give 1.1 and gets 2.
        float t = MathF.Max(2f, s * 0.22f);
        switch (icon)
        {
            case UIIcon.Star: star(m, s, c); break;
            case UIIcon.Retry:
                // The radii lie half a thickness either side of 0.62 s, so the stroke is centred
                // on the circle that the arrow head is placed on.
                Raylib.DrawRing(m, s * 0.62f - t * 0.5f, s * 0.62f + t * 0.5f, 40f, 330f, 32, c);
                // Raylib's ring angles start at the right; the arrow head sits where the arc ends, pointing on.
                Vector2 a = m + angle(60f) * s * 0.62f;
                // The tip points along 150 degrees, the clockwise tangent at 60; the other two
                // corners lie outward and inward along the radius.
                Raylib.DrawTriangle(a + angle(150f) * s * 0.42f, a + angle(60f) * s * 0.32f, a + angle(240f) * s * 0.32f, c);
                break;
            case UIIcon.Pause:
                Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.45f, m.Y - s * 0.6f, s * 0.32f, s * 1.2f), 0.4f, 6, c);
                Raylib.DrawRectangleRounded(new Rectangle(m.X + s * 0.13f, m.Y - s * 0.6f, s * 0.32f, s * 1.2f), 0.4f, 6, c);
                break;
            case UIIcon.Play:
                Raylib.DrawTriangle(m + new Vector2(-s * 0.4f, -s * 0.6f), m + new Vector2(-s * 0.4f, s * 0.6f), m + new Vector2(s * 0.6f, 0), c);
                break;
            case UIIcon.Next:
                Raylib.DrawTriangle(m + new Vector2(-s * 0.55f, -s * 0.55f), m + new Vector2(-s * 0.55f, s * 0.55f), m + new Vector2(s * 0.35f, 0), c);
                Raylib.DrawRectangleRec(new Rectangle(m.X + s * 0.35f, m.Y - s * 0.55f, s * 0.22f, s * 1.1f), c);
                break;
            case UIIcon.Hint:
                Raylib.DrawCircleV(m - new Vector2(0, s * 0.18f), s * 0.45f, c);
                Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.22f, m.Y + s * 0.22f, s * 0.44f, s * 0.38f), 0.3f, 6, c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.16f, m.Y + s * 0.64f, s * 0.32f, s * 0.1f), c);
                break;
            case UIIcon.Menu:
                // i runs -1, 0, 1, which puts one bar above the centre, one on it and one below;
                // taking off half of t centres each bar on its line.
                for (int i = -1; i <= 1; i++)
                    Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.6f, m.Y + i * s * 0.42f - t * 0.5f, s * 1.2f, t), 1f, 6, c);
                break;
            case UIIcon.Share:
            {
                Vector2 p0 = m + new Vector2(-s * 0.45f, 0), p1 = m + new Vector2(s * 0.42f, -s * 0.5f), p2 = m + new Vector2(s * 0.42f, s * 0.5f);
                Raylib.DrawLineEx(p0, p1, t * 0.8f, c);
                Raylib.DrawLineEx(p0, p2, t * 0.8f, c);
                Raylib.DrawCircleV(p0, s * 0.2f, c);
                Raylib.DrawCircleV(p1, s * 0.2f, c);
                Raylib.DrawCircleV(p2, s * 0.2f, c);
                break;
            }
            case UIIcon.Close:
                Raylib.DrawLineEx(m + new Vector2(-s * 0.5f, -s * 0.5f), m + new Vector2(s * 0.5f, s * 0.5f), t, c);
                Raylib.DrawLineEx(m + new Vector2(-s * 0.5f, s * 0.5f), m + new Vector2(s * 0.5f, -s * 0.5f), t, c);
                break;
            case UIIcon.Stroke:
                // Runs between the corners of r itself rather than around m, so this icon
                // stretches with a rectangle that is not square. The two circles, with half the
                // line's thickness as radius, round off its ends.
                Raylib.DrawLineBezier(new Vector2(r.X + t, r.Bottom - t), new Vector2(r.Right - t, r.Y + t), t * 1.2f, c);
                Raylib.DrawCircleV(new Vector2(r.X + t, r.Bottom - t), t * 0.6f, c);
                Raylib.DrawCircleV(new Vector2(r.Right - t, r.Y + t), t * 0.6f, c);
                break;
            case UIIcon.Trophy:
                Raylib.DrawCircleSector(m - new Vector2(0, s * 0.25f), s * 0.55f, 0f, 180f, 24, c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.55f, m.Y - s * 0.7f, s * 1.1f, s * 0.46f), c);
                Raylib.DrawRing(new Vector2(m.X - s * 0.55f, m.Y - s * 0.35f), s * 0.16f, s * 0.26f, 90f, 270f, 12, c);
                Raylib.DrawRing(new Vector2(m.X + s * 0.55f, m.Y - s * 0.35f), s * 0.16f, s * 0.26f, -90f, 90f, 12, c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.09f, m.Y + s * 0.28f, s * 0.18f, s * 0.3f), c);
                Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.4f, m.Y + s * 0.56f, s * 0.8f, s * 0.18f), 0.4f, 6, c);
                break;
            case UIIcon.Copy:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(m.X - s * 0.6f, m.Y - s * 0.6f, s * 0.85f, s * 0.95f), 0.2f, 6, t * 0.7f, c);
                Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.2f, m.Y - s * 0.3f, s * 0.85f, s * 0.95f), 0.2f, 6, c);
                break;
            case UIIcon.Gear:
                Raylib.DrawRing(m, s * 0.3f, s * 0.62f, 0f, 360f, 32, c);
                // Eight teeth, 45 degrees apart. They start at 0.55 s, inside the ring's outer
                // edge of 0.62 s, so no gap shows between tooth and wheel.
                for (int i = 0; i < 8; i++)
                {
                    Vector2 a0 = m + angle(i * 45f) * s * 0.55f, a1 = m + angle(i * 45f) * s * 0.88f;
                    Raylib.DrawLineEx(a0, a1, s * 0.28f, c);
                }
                break;
            case UIIcon.Music:
                Raylib.DrawCircleV(m + new Vector2(-s * 0.42f, s * 0.5f), s * 0.24f, c);
                Raylib.DrawCircleV(m + new Vector2(s * 0.42f, s * 0.38f), s * 0.24f, c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.26f, m.Y - s * 0.62f, t * 0.8f, s * 1.12f), c);
                Raylib.DrawRectangleRec(new Rectangle(m.X + s * 0.58f - t * 0.8f, m.Y - s * 0.74f, t * 0.8f, s * 1.12f), c);
                Raylib.DrawTriangle(m + new Vector2(-s * 0.26f, -s * 0.62f), m + new Vector2(s * 0.58f, -s * 0.5f), m + new Vector2(s * 0.58f, -s * 0.74f), c);
                Raylib.DrawTriangle(m + new Vector2(-s * 0.26f, -s * 0.62f), m + new Vector2(-s * 0.26f, -s * 0.38f), m + new Vector2(s * 0.58f, -s * 0.5f), c);
                break;
            case UIIcon.Sound:
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.7f, m.Y - s * 0.22f, s * 0.32f, s * 0.44f), c);
                Raylib.DrawTriangle(m + new Vector2(-s * 0.45f, -s * 0.22f), m + new Vector2(-s * 0.45f, s * 0.22f), m + new Vector2(0f, s * 0.6f), c);
                Raylib.DrawTriangle(m + new Vector2(-s * 0.45f, -s * 0.22f), m + new Vector2(0f, s * 0.6f), m + new Vector2(0f, -s * 0.6f), c);
                Raylib.DrawRing(m + new Vector2(s * 0.05f, 0), s * 0.3f, s * 0.3f + t * 0.7f, 45f, 135f, 12, c);
                Raylib.DrawRing(m + new Vector2(s * 0.05f, 0), s * 0.56f, s * 0.56f + t * 0.7f, 45f, 135f, 12, c);
                break;
            case UIIcon.Globe:
                Raylib.DrawRing(m, s * 0.72f - t * 0.5f, s * 0.72f + t * 0.5f, 0f, 360f, 36, c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.72f, m.Y - t * 0.35f, s * 1.44f, t * 0.7f), c);
                Raylib.DrawEllipseLines((int)m.X, (int)m.Y, s * 0.32f, s * 0.72f, c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - t * 0.35f, m.Y - s * 0.72f, t * 0.7f, s * 1.44f), c);
                break;
            case UIIcon.Back:
            case UIIcon.Previous:
                Raylib.DrawTriangle(m + new Vector2(s * 0.45f, -s * 0.6f), m + new Vector2(-s * 0.45f, 0), m + new Vector2(s * 0.45f, s * 0.6f), c);
                break;
            case UIIcon.Home:
                Raylib.DrawTriangle(m + new Vector2(0, -s * 0.75f), m + new Vector2(-s * 0.8f, -s * 0.05f), m + new Vector2(s * 0.8f, -s * 0.05f), c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.55f, m.Y - s * 0.1f, s * 1.1f, s * 0.75f), c);
                break;
            case UIIcon.Lock:
                // The shackle is the upper half of a ring; the two rectangles carry its legs down
                // from the ring's centre to the body, which begins slightly above where they end.
                Raylib.DrawRing(m - new Vector2(0, s * 0.2f), s * 0.3f, s * 0.3f + t, 180f, 360f, 16, c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.3f - t, m.Y - s * 0.2f, t, s * 0.2f), c);
                Raylib.DrawRectangleRec(new Rectangle(m.X + s * 0.3f, m.Y - s * 0.2f, t, s * 0.2f), c);
                Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.6f, m.Y - s * 0.02f, s * 1.2f, s * 0.8f), 0.25f, 6, c);
                break;
            case UIIcon.Fullscreen:
                // Each k holds the signs of one corner. Subtracting along k turns both arms of the
                // bracket back towards the centre.
                foreach (Vector2 k in stackalloc Vector2[] { new(-1, -1), new(1, -1), new(-1, 1), new(1, 1) })
                {
                    Vector2 corner = m + k * s * 0.7f;
                    Raylib.DrawLineEx(corner, corner - new Vector2(k.X * s * 0.45f, 0), t, c);
                    Raylib.DrawLineEx(corner, corner - new Vector2(0, k.Y * s * 0.45f), t, c);
                }
                break;
            case UIIcon.Flash:
                Raylib.DrawTriangle(m + new Vector2(s * 0.2f, -s * 0.8f), m + new Vector2(-s * 0.45f, s * 0.15f), m + new Vector2(s * 0.1f, s * 0.1f), c);
                Raylib.DrawTriangle(m + new Vector2(-s * 0.1f, -s * 0.1f), m + new Vector2(-s * 0.2f, s * 0.8f), m + new Vector2(s * 0.45f, -s * 0.15f), c);
                break;
            case UIIcon.Keyboard:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(m.X - s * 0.8f, m.Y - s * 0.45f, s * 1.6f, s * 0.9f), 0.2f, 6, t * 0.6f, c);
                for (int row = 0; row < 2; row++)
                    for (int col = 0; col < 4; col++)
                        Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.6f + col * s * 0.32f, m.Y - s * 0.27f + row * s * 0.26f, s * 0.2f, s * 0.16f), c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.4f, m.Y + s * 0.22f, s * 0.8f, s * 0.12f), c);
                break;
            case UIIcon.Info:
                Raylib.DrawRing(m, s * 0.72f - t * 0.5f, s * 0.72f + t * 0.5f, 0f, 360f, 36, c);
                Raylib.DrawCircleV(m - new Vector2(0, s * 0.34f), t * 0.75f, c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - t * 0.5f, m.Y - s * 0.12f, t, s * 0.5f), c);
                break;
            case UIIcon.Link:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(m.X - s * 0.7f, m.Y - s * 0.28f, s * 0.8f, s * 0.56f), 1f, 8, t * 0.7f, c);
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(m.X - s * 0.1f, m.Y - s * 0.28f, s * 0.8f, s * 0.56f), 1f, 8, t * 0.7f, c);
                break;
            case UIIcon.Heart:
                Raylib.DrawCircleV(m + new Vector2(-s * 0.3f, -s * 0.2f), s * 0.34f, c);
                Raylib.DrawCircleV(m + new Vector2(s * 0.3f, -s * 0.2f), s * 0.34f, c);
                Raylib.DrawTriangle(m + new Vector2(-s * 0.62f, -s * 0.08f), m + new Vector2(0, s * 0.7f), m + new Vector2(s * 0.62f, -s * 0.08f), c);
                break;
            case UIIcon.Reset:
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.6f, m.Y - s * 0.55f, s * 1.2f, t * 0.8f), c);
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.18f, m.Y - s * 0.72f, s * 0.36f, t * 0.8f), c);
                Raylib.DrawTriangle(m + new Vector2(-s * 0.45f, -s * 0.35f), m + new Vector2(-s * 0.32f, s * 0.72f), m + new Vector2(s * 0.45f, -s * 0.35f), c);
                Raylib.DrawTriangle(m + new Vector2(s * 0.45f, -s * 0.35f), m + new Vector2(-s * 0.32f, s * 0.72f), m + new Vector2(s * 0.32f, s * 0.72f), c);
                break;
            case UIIcon.Check:
                Raylib.DrawLineEx(m + new Vector2(-s * 0.55f, 0), m + new Vector2(-s * 0.15f, s * 0.45f), t * 1.2f, c);
                Raylib.DrawLineEx(m + new Vector2(-s * 0.15f, s * 0.45f), m + new Vector2(s * 0.6f, -s * 0.5f), t * 1.2f, c);
                break;
            case UIIcon.Folder:
                Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.65f, m.Y - s * 0.5f, s * 0.6f, s * 0.3f), 0.3f, 6, c);
                Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.65f, m.Y - s * 0.35f, s * 1.3f, s * 0.9f), 0.15f, 6, c);
                break;
            case UIIcon.Podium:
                // Three steps, the winner's in the middle.
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.25f, m.Y - s * 0.3f, s * 0.5f, s * 1.0f), c);
                // The three steps start at different heights but share a base at 0.7 s below the
                // centre: 0.05 + 0.65 here, 0.25 + 0.45 for the lowest, -0.3 + 1.0 for the middle.
                // Change a top and its height together.
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.8f, m.Y + s * 0.05f, s * 0.5f, s * 0.65f), c);
                Raylib.DrawRectangleRec(new Rectangle(m.X + s * 0.3f, m.Y + s * 0.25f, s * 0.5f, s * 0.45f), c);
                star(m - new Vector2(0, s * 0.62f), s * 0.26f, c);
                break;
            case UIIcon.Mail:
            {
                var env = new Rectangle(m.X - s * 0.75f, m.Y - s * 0.5f, s * 1.5f, s * 1.0f);
                Raylib.DrawRectangleRoundedLinesEx(env, 0.12f, 6, t * 0.7f, c);
                Raylib.DrawLineEx(new Vector2(env.X + t * 0.3f, env.Y + t * 0.3f), m + new Vector2(0, s * 0.12f), t * 0.7f, c);
                Raylib.DrawLineEx(m + new Vector2(0, s * 0.12f), new Vector2(env.X + env.Width - t * 0.3f, env.Y + t * 0.3f), t * 0.7f, c);
                break;
            }
            case UIIcon.Chart:
                Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.7f, m.Y + s * 0.6f, s * 1.4f, t * 0.6f), c);
                for (int i = 0; i < 3; i++)
                {
                    // Bars grow by 0.35 s each, to 0.45, 0.80 and 1.15 s. Subtracting h from the
                    // common foot at 0.55 s makes them rise from one line.
                    float h = s * (0.45f + 0.35f * i);
                    Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.6f + i * s * 0.45f, m.Y + s * 0.55f - h, s * 0.3f, h), c);
                }
                break;
            case UIIcon.Cloud:
                Raylib.DrawCircleV(m + new Vector2(-s * 0.38f, s * 0.12f), s * 0.3f, c);
                Raylib.DrawCircleV(m + new Vector2(s * 0.05f, -s * 0.12f), s * 0.42f, c);
                Raylib.DrawCircleV(m + new Vector2(s * 0.45f, s * 0.14f), s * 0.28f, c);
                Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.68f, m.Y + s * 0.05f, s * 1.4f, s * 0.37f), 0.9f, 8, c);
                break;
        }
    }

    /// <summary>
    /// Unit vector for an angle counted clockwise from straight up: 0 gives (0, -1) and 90 gives
    /// (1, 0). Raylib counts from the right instead, so its 330 degrees is 60 here.
    /// </summary>
    static Vector2 angle(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    static void star(Vector2 m, float s, RColor c)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        // Ten points 36 degrees apart, the even ones at the tips and the odd ones in the notches.
        // The tip reaches s upwards but the lower points only about 0.81 s downwards, so the small
        // shift down balances the star around m.
        for (int i = 0; i < 10; i++) p[i] = m + angle(i * 36f) * (i % 2 == 0 ? s : s * 0.45f) + new Vector2(0, s * 0.08f);
        // A fan around m, wrapping from the last point to the first. The next point goes before
        // the current one because the points run clockwise and Raylib needs the opposite.
        for (int i = 0; i < 10; i++) Raylib.DrawTriangle(m, p[(i + 1) % 10], p[i], c);
    }

    // ---- text ---------------------------------------------------------------------------------

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        // Until Draw has loaded a language font, or when none is found, widths are estimates.
        if (!m_hasFont) return EstimatedTextMetrics.Shared.Measure(text, fontSize);
        return drawText(m_font, text, 0, 0, fontSize, default, true);
    }

    /// <summary>
    /// Pass as whole the same full string that the draw command will carry: it is part of the
    /// font's cache key and decides which glyphs are loaded. The first call for a pair may load a
    /// font, so it needs the open window.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize, string? font, string whole) =>
        font == null ? Measure(text, fontSize) : drawText(fontFor(font, whole), text, 0, 0, fontSize, default, true);

    // A text in a font of its own loads the glyphs of that one text; kept for the run (the language list).
    readonly Dictionary<(string, string), Font> m_ownFonts = new();

    Font fontFor(string? path, string text)
    {
        // No path means the language font, or Raylib's built-in one when that is not loaded.
        if (path == null) return m_hasFont ? m_font : Raylib.GetFontDefault();
        if (m_ownFonts.TryGetValue((path, text), out Font f)) return f;
        string? file = FontSettings.FindFile(path);
        // The set drops repeated characters. Printable ASCII, 0x20 to 0x7E, is included whatever
        // the text holds, and runes join surrogate pairs so a character beyond 0xFFFF counts as
        // one code point.
        var cps = new SortedSet<int>();
        for (int c = 0x20; c < 0x7F; c++) cps.Add(c);
        foreach (System.Text.Rune r in text.EnumerateRunes()) cps.Add(r.Value);
        int[] list = cps.ToArray();
        f = file == null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(file, FontBaseSize / 2, list, list.Length);
        // The file test keeps the filter of Raylib's shared default font unchanged when no file
        // was found.
        if (f.Texture.Id != 0 && file != null) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // The fallback is stored as well, so a missing font file is not searched for again with
        // each measure or draw.
        m_ownFonts[(path, text)] = f;
        return f;
    }

    /// <summary>Draws (or measures) a line glyph by glyph; combining marks take no advance of their own.</summary>
    static float drawText(Font font, ReadOnlySpan<char> line, float x, float y, float size, RColor color, bool measureOnly)
    {
        // Glyph advances are in pixels at the size the font was loaded at. Text of size 24 from a
        // 96 pixel font scales by 0.25, so an advance of 48 moves the pen 12.
        float scale = size / font.BaseSize;
        float pen = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            // A valid surrogate pair becomes one code point, and ++i steps over its second half.
            // An unpaired half goes through as its own value.
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1])) cp = char.ConvertToUtf32(line[i], line[++i]);
            if (!measureOnly && cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x + pen, y), size, color);
            // Must follow the drawing call: the mark is still painted at the pen, and only its
            // advance is skipped.
            if (FontSettings.IsCombiningMark(cp)) continue;
            int g = Raylib.GetGlyphIndex(font, cp);
            unsafe
            {
                GlyphInfo info = font.Glyphs[g];
                // A glyph with no advance of its own moves the pen by its width in the font's
                // atlas. Glyphs and Recs are raw pointers into Raylib's memory, hence the unsafe
                // block.
                pen += (info.AdvanceX != 0 ? info.AdvanceX : font.Recs[g].Width) * scale;
            }
        }
        return pen;
    }

    void ensureFont()
    {
        if (m_fontVersion == FontSettings.Version) return;
        // Recorded before loading, so a missing or broken font is not tried again on each frame
        // but only once the version changes.
        m_fontVersion = FontSettings.Version;
        // The flag drops along with the font, so an early return below leaves the renderer on its
        // fallbacks rather than on a freed font.
        if (m_hasFont) { Raylib.UnloadFont(m_font); m_hasFont = false; }
        string? file = FontSettings.FontPath == null ? null : FontSettings.FindFile(FontSettings.FontPath);
        if (file == null) return;
        int[] cps = FontSettings.Codepoints;
        m_font = Raylib.LoadFontEx(file, FontBaseSize, cps, cps.Length);
        m_hasFont = m_font.Texture.Id != 0;
        if (m_hasFont)
        {
            // Mipmaps come before the trilinear filter, which blends between them; they keep
            // glyphs smooth when drawn well below 96 pixels. The call takes a ref because it
            // updates the mipmap count in the struct.
            Raylib.GenTextureMipmaps(ref m_font.Texture);
            Raylib.SetTextureFilter(m_font.Texture, TextureFilter.Trilinear);
        }
    }

    Texture2D texture(string path)
    {
        // Also hits for a path that failed before, returning the texture with id 0.
        if (m_textures.TryGetValue(path, out Texture2D tex)) return tex;
        string? file = Resources.Find(path);
        tex = file != null ? Raylib.LoadTexture(file) : default;
        if (tex.Id != 0)
        {
            // Pictures are mostly shown smaller than they are (level tiles): mipmaps keep them from shimmering.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        // Stored only now because Texture2D is a struct: the cached copy has to include the mipmap
        // count set above.
        m_textures[path] = tex;
        return tex;
    }

    /// <summary>
    /// Maps channels from 0..1 to 0..255, rounding and then clamping. The clamp matters for
    /// brighter values: 1.2 gives 306, which a bare byte cast would wrap to 50 instead of 255.
    /// </summary>
    static RColor toRay(EColor c) => new((byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// Call once, while the window is still open, and draw nothing afterwards: the caches keep
    /// their entries, whose handles are then freed.
    /// </summary>
    public void Unload()
    {
        foreach (Texture2D t in m_textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        if (m_hasFont) Raylib.UnloadFont(m_font);
        // Entries that fell back to Raylib's default font are skipped, since Raylib owns it and
        // frees it with the window.
        foreach (Font f in m_ownFonts.Values) if (f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }
}
