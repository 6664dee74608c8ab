/*
 * Renders one frame of a scene with Raylib: filled and patterned meshes, lines and particles
 * clipped to the main camera's viewport, then text on top. Draw rebuilds the render queue, walks
 * its items in queue order and hands each to the method for its kind, which turns world positions
 * into pixels through the camera. Pattern tiles are made once in the constructor, while textures
 * and the font are loaded when first needed and kept between frames. All of these live on the
 * graphics device, so construction, drawing and Unload must happen while the window is open.
 */
using System.Numerics;
using Raylib_cs;
using Plorvex.Engine;
using EColor = Plorvex.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Plorvex.Engine.Desktop;

/// <summary>Draws the scene's renderers through the main camera, and the text over them.</summary>
public sealed class DesktopRenderer
{
    readonly RenderQueue m_queue = new();
    readonly Dictionary<FillPattern, Texture2D> m_patterns = new();
    readonly Dictionary<string, Texture2D> m_textures = new();
    Font m_font;
    bool m_hasFont;
    /// <summary>
    /// Starts at -1 so that a settings version of 0 already counts as a change and the first
    /// ensureFont call does its work.
    /// </summary>
    int m_fontVersion = -1;
    const int FontBaseSize = 64;

    public DesktopRenderer()
    {
        // A mirroring transform reverses the corner order of a triangle, and culling would then
        // drop it.
        Rlgl.DisableBackfaceCulling();
        foreach (FillPattern p in Enum.GetValues<FillPattern>())
            if (p != FillPattern.Solid) m_patterns[p] = makePattern(p);
    }

    /// <summary>
    /// Call between BeginDrawing and EndDrawing. Without a main camera the frame is just cleared to
    /// black.
    /// </summary>
    public void Draw(Scene scene)
    {
        Raylib.ClearBackground(RColor.Black);
        Camera? cam = Camera.Main;
        if (cam == null) return;
        // Only the viewport gets the camera's background, so window area outside it keeps the
        // black of the clear.
        Raylib.DrawRectangle((int)cam.ViewportX, (int)cam.ViewportY, (int)cam.ViewportWidth, (int)cam.ViewportHeight, toRay(cam.BackgroundColor));
        Raylib.BeginScissorMode((int)cam.ViewportX, (int)cam.ViewportY, (int)cam.ViewportWidth, (int)cam.ViewportHeight);
        // Build has to run before Items and Texts are read below.
        m_queue.Build(scene);
        foreach (Renderer r in m_queue.Items)
        {
            // The blend mode is opened and closed around a single item, so an additive renderer
            // does not affect the next one.
            if (r.Material!.Blend == BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            if (r is MeshRenderer mr && mr.Mesh != null) drawMesh(cam, mr);
            else if (r is LineRenderer lr) drawLine(cam, lr);
            else if (r is ParticleRenderer pr) drawParticles(cam, pr);
            if (r.Material.Blend == BlendMode.Additive) Raylib.EndBlendMode();
        }
        // Clipping ends here, so text may extend past the viewport edges.
        Raylib.EndScissorMode();
        ensureFont();
        foreach (TextRenderer t in m_queue.Texts) drawText(cam, t);
    }

    void drawMesh(Camera cam, MeshRenderer mr)
    {
        Mesh mesh = mr.Mesh!;
        RenderMaterial mat = mr.Material!;
        Matrix3x2 m = mr.Transform.LocalToWorld;
        EColor c = mat.Color * mesh.Color * mr.Tint;
        // A nearly invisible fill skips its pattern too, and its texture is not loaded.
        if (c.A <= 0.001f) return;
        uint texture = 0;
        // A texture that could not be loaded gives id 0, which drawTriangles turns into a plain
        // fill.
        if (mat.Texture != null) texture = loadTexture(mat.Texture);
        drawTriangles(cam, mesh, m, toRay(c), texture, 1f);
        if (mat.Pattern != FillPattern.Solid && m_patterns.TryGetValue(mat.Pattern, out Texture2D pattern))
        {
            // The pattern takes on the fill's final alpha, so both fade together: a fill at 0.5
            // halves the pattern's own alpha.
            EColor pc = mat.PatternColor * new EColor(1, 1, 1, c.A);
            // With a scale of 0.5 one pattern tile spans two UV units.
            drawTriangles(cam, mesh, m, toRay(pc), pattern.Id, 0.5f);
        }
    }

    /// <summary>
    /// Triangles go to rlgl as quads whose last corner repeats the third, as Raylib draws its own textured
    /// triangles: textured triangle batches get padding vertices that corrupt the next draw.
    /// </summary>
    static void drawTriangles(Camera cam, Mesh mesh, Matrix3x2 m, RColor color, uint texture, float uvScale)
    {
        int[] tris = mesh.Triangles;
        Vector2[] verts = mesh.Vertices, uv = mesh.UV;
        // UVs count only when there is one per vertex; otherwise each corner samples the texel at
        // (0, 0).
        bool hasUv = uv.Length == verts.Length;
        // Texture 0 would keep whatever texture was bound last; plain fills use the white default one.
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // One or two leftover indices are ignored: 7 indices give 2 triangles.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // Cast to uint, a negative index becomes huge, so one comparison rejects both ends of
            // the range and only that triangle is skipped.
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            vertex(cam, verts, uv, hasUv, m, a, uvScale);
            vertex(cam, verts, uv, hasUv, m, b, uvScale);
            vertex(cam, verts, uv, hasUv, m, c, uvScale);
            vertex(cam, verts, uv, hasUv, m, c, uvScale);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void vertex(Camera cam, Vector2[] verts, Vector2[] uv, bool hasUv, Matrix3x2 m, int k, float uvScale)
    {
        Vector2 s = cam.WorldToScreen(Vector2.Transform(verts[k], m));
        // V is negated because mesh V runs opposite to the texture's. This relies on the Repeat
        // wrap set on loaded and pattern textures: -0.25 samples the same place as 0.75.
        if (hasUv) Rlgl.TexCoord2f(uv[k].X * uvScale, -uv[k].Y * uvScale);
        else Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>The particle system's quads, already in world space, as one batch.</summary>
    static void drawParticles(Camera cam, ParticleRenderer pr)
    {
        ParticleSystem? ps = pr.System;
        if (ps == null || ps.QuadCount == 0) return;
        ReadOnlySpan<Vector2> corners = ps.QuadCorners;
        ReadOnlySpan<EColor> colors = ps.QuadColors;
        EColor tint = pr.Material!.Color * pr.Tint;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        // Each colour owns four consecutive corners, so quad 2 reads corners 8 to 11.
        for (int q = 0; q < colors.Length; q++)
        {
            RColor c = toRay(colors[q] * tint);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 0; k < 4; k++)
            {
                Vector2 sp = cam.WorldToScreen(corners[q * 4 + k]);
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex2f(sp.X, sp.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void drawLine(Camera cam, LineRenderer lr)
    {
        int n = lr.Positions.Length;
        if (n < 2) return;
        Matrix3x2 m = lr.UseWorldSpace ? Matrix3x2.Identity : lr.Transform.LocalToWorld;
        // Width follows the X scale alone; the absolute value keeps a mirrored line from getting a
        // negative width.
        float scale = lr.UseWorldSpace ? 1f : MathF.Abs(lr.Transform.LossyScale.X);
        EColor tint = lr.Material!.Color * lr.Tint;
        // A loop has one more segment, from the last point back to the first through the modulo
        // below: 4 points give 4 segments instead of 3.
        int segments = lr.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            // Width and colour are constant within a segment and step between them: 3 segments use
            // t = 0, 0.5 and 1. A single segment uses the start values, which also avoids dividing
            // by zero.
            float t = segments <= 1 ? 0 : (float)i / (segments - 1);
            Vector3 a3 = lr.Positions[i], b3 = lr.Positions[(i + 1) % n];
            Vector2 a = cam.WorldToScreen(Vector2.Transform(new Vector2(a3.X, a3.Y), m));
            Vector2 b = cam.WorldToScreen(Vector2.Transform(new Vector2(b3.X, b3.Y), m));
            // Dividing by world units per pixel gives pixels: 0.1 units at 0.01 units per pixel is
            // 10 pixels.
            float width = (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t) * lr.WidthMultiplier * scale / cam.UnitsPerPixel;
            RColor col = toRay(EColor.Lerp(lr.StartColor, lr.EndColor, t) * tint);
            Raylib.DrawLineEx(a, b, MathF.Max(1f, width), col);
            // Round joints, so corners do not show notches.
            if (width > 2f) Raylib.DrawCircleV(b, width * 0.5f, col);
        }
    }

    void drawText(Camera cam, TextRenderer t)
    {
        // Text size is a fraction of the viewport height, at least 6 pixels: 0.05 of 1280 is 64
        // pixels.
        float size = MathF.Max(6f, t.Size * cam.ViewportHeight);
        Font font = m_hasFont ? m_font : Raylib.GetFontDefault();
        // Lines are walked in place: text is drawn every frame, so nothing is split into new strings.
        ReadOnlySpan<char> text = t.Text;
        float lineHeight = size * 1.15f;
        // Counts newlines plus one, matching the loop below, where a trailing newline also yields
        // a final empty line.
        float total = lineHeight * (text.Count('\n') + 1);
        Vector2 anchorPx = new(cam.ViewportX + t.ScreenPosition.X * cam.ViewportWidth, cam.ViewportY + t.ScreenPosition.Y * cam.ViewportHeight);
        (float ax, float ay) = t.Anchor switch
        {
            TextAnchor.TopLeft => (0f, 0f), TextAnchor.Top => (0.5f, 0f), TextAnchor.TopRight => (1f, 0f),
            TextAnchor.Left => (0f, 0.5f), TextAnchor.Right => (1f, 0.5f),
            TextAnchor.BottomLeft => (0f, 1f), TextAnchor.Bottom => (0.5f, 1f), TextAnchor.BottomRight => (1f, 1f),
            _ => (0.5f, 0.5f),
        };
        // Shifts the whole block by its anchor: three lines at size 100 are 345 pixels tall, so a
        // centred block starts 172.5 above the anchor point.
        float y = anchorPx.Y - total * ay;
        while (true)
        {
            int end = text.IndexOf('\n');
            ReadOnlySpan<char> line = end < 0 ? text : text[..end];
            // Measuring runs the same loop as drawing, so the alignment matches the glyphs
            // exactly; each line is aligned by its own width.
            float width = drawLine(font, line, 0, 0, size, default, measureOnly: true);
            float x = anchorPx.X - width * ax;
            // A dark shadow keeps text readable over any background.
            drawLine(font, line, x + size * 0.05f, y + size * 0.05f, size, new RColor(0, 0, 0, (int)(160 * t.Color.A)), false);
            drawLine(font, line, x, y, size, toRay(t.Color), false);
            y += lineHeight;
            if (end < 0) break;
            text = text[(end + 1)..];
        }
    }

    /// <summary>
    /// Draws (or measures) one line glyph by glyph. Combining marks take no advance of their own, which
    /// Raylib's own text drawing gets wrong (Thai vowels and tones would stand apart).
    /// </summary>
    static float drawLine(Font font, ReadOnlySpan<char> line, float x, float y, float size, RColor color, bool measureOnly)
    {
        // Glyph metrics are in pixels at the font's base size: at base 64 and size 32, an advance
        // of 40 moves the pen 20.
        float scale = size / font.BaseSize;
        float pen = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = codepointAt(line, ref i);
            if (!measureOnly && cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x + pen, y), size, color);
            if (FontSettings.IsCombiningMark(cp)) continue;
            int g = Raylib.GetGlyphIndex(font, cp);
            unsafe
            {
                GlyphInfo info = font.Glyphs[g];
                // Where a glyph records no advance, its width in the atlas stands in, or the
                // following glyph would land on top of it.
                float advance = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[g].Width;
                pen += advance * scale;
            }
        }
        return pen;
    }

    /// <summary>The codepoint at <paramref name="i"/>; a surrogate pair moves <paramref name="i"/> onto its second half.</summary>
    static int codepointAt(ReadOnlySpan<char> s, ref int i)
    {
        // Arguments are evaluated left to right, so the high half is read before the index moves;
        // the caller's own i++ then passes the low half. An unpaired surrogate is returned as it
        // is.
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(s[i], s[++i]);
        return s[i];
    }

    void ensureFont()
    {
        if (m_fontVersion == FontSettings.Version) return;
        // Recorded before loading, so a font that fails is warned about once per settings version
        // and not retried every frame.
        m_fontVersion = FontSettings.Version;
        // Clearing the flag first means that each early return below leaves the built-in font in
        // use.
        if (m_hasFont) { Raylib.UnloadFont(m_font); m_hasFont = false; }
        string? path = FontSettings.FontPath;
        if (path == null) return;
        string? file = Resources.Find(path);
        if (file == null) { Log.Warning($"font \"{path}\" not found; using the built-in font"); return; }
        int[] cps = FontSettings.Codepoints;
        m_font = Raylib.LoadFontEx(file, FontBaseSize, cps, cps.Length);
        m_hasFont = m_font.Texture.Id != 0;
        // Glyphs are baked at one size and scaled to many, which bilinear filtering smooths.
        if (m_hasFont) Raylib.SetTextureFilter(m_font.Texture, TextureFilter.Bilinear);
        else Log.Warning($"font \"{path}\" could not be loaded; using the built-in font");
    }

    uint loadTexture(string path)
    {
        if (m_textures.TryGetValue(path, out Texture2D tex)) return tex.Id;
        string? file = Resources.Find(path);
        tex = file != null ? Raylib.LoadTexture(file) : default;
        if (tex.Id != 0) Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        else Log.Warning($"texture \"{path}\" not found");
        // Failures are cached too, as id 0, so a missing file is searched for and warned about
        // once, not every frame.
        m_textures[path] = tex;
        return tex.Id;
    }

    /// <summary>A small tileable white-on-transparent pattern, tinted when drawn.</summary>
    static Texture2D makePattern(FillPattern pattern)
    {
        // The shapes below repeat every 32 or 64 pixels, so a 64-pixel tile joins without seams; a
        // new pattern needs a period that divides 64.
        const int n = 64;
        Image img = Raylib.GenImageColor(n, n, new RColor(0, 0, 0, 0));
        RColor w = RColor.White;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Crosshatch adds 64 to keep x - y positive, and Waves wraps twice because % keeps
                // the sign: -8 becomes 24. Bricks shifts every second row by half a brick, putting
                // its joint at x = 32 to 34 instead of 0 to 2.
                bool on = pattern switch
                {
                    FillPattern.Stripes => ((x + y) % 32) < 10,
                    FillPattern.Dots => (Math.Pow((x % 32) - 16, 2) + Math.Pow((y % 32) - 16, 2)) < 36,
                    FillPattern.Checker => ((x / 16) + (y / 16)) % 2 == 0,
                    FillPattern.Crosshatch => ((x + y) % 32) < 5 || ((x - y + 64) % 32) < 5,
                    FillPattern.Waves => Math.Abs(((y + 8 * Math.Sin(x * Math.PI / 32)) % 32 + 32) % 32 - 16) < 4,
                    FillPattern.Bricks => y % 32 < 3 || ((y / 32) % 2 == 0 ? x % 64 < 3 : (x + 32) % 64 < 3),
                    _ => false,
                };
                if (on) Raylib.ImageDrawPixel(ref img, x, y, w);
            }
        Texture2D tex = Raylib.LoadTextureFromImage(img);
        // The pixels are on the graphics device by now, so the copy in main memory can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    static RColor toRay(EColor c) => new(toByte(c.R), toByte(c.G), toByte(c.B), toByte(c.A));
    /// <summary>
    /// Multiplied colours can exceed 1, and a bare byte cast would wrap: 1.4 gives 357, which
    /// clamps to 255 instead of becoming 101.
    /// </summary>
    static byte toByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Must be the last call on the renderer, made before the window closes, since the caches keep
    /// their freed entries. Failed textures hold id 0 and have nothing to release.
    /// </summary>
    public void Unload()
    {
        foreach (Texture2D t in m_patterns.Values) Raylib.UnloadTexture(t);
        foreach (Texture2D t in m_textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        if (m_hasFont) Raylib.UnloadFont(m_font);
    }
}

