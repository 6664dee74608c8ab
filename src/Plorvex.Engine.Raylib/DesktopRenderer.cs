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
    readonly Dictionary<string, Texture2D> m_textures = new();
    // Patterns are drawn by the world's shader; without it (a driver that refuses it) fills stay plain.
    readonly Shader m_shader;
    readonly bool m_hasShader;
    readonly int m_patternScaleLoc;
    float m_patternScale = -1f;
    Font m_font;
    bool m_hasFont;
    int m_fontVersion = -1;
    const int FontBaseSize = 64;

    public DesktopRenderer()
    {
        Rlgl.DisableBackfaceCulling();
        m_shader = Raylib.LoadShaderFromMemory(PatternShader.Vertex, PatternShader.Fragment);
        m_hasShader = m_shader.Id != 0 && m_shader.Id != Rlgl.GetShaderIdDefault();
        if (m_hasShader) m_patternScaleLoc = Raylib.GetShaderLocation(m_shader, "patternScale");
        else Log.Warning("the pattern shader could not be built; fills are drawn plain");
    }

    /// <summary>
    /// How much smaller than drawn the frame will be seen (1 in the window; a level picture shown as a
    /// tile is far smaller). Patterns and marks keep a size that still reads at that scale.
    /// </summary>
    public float DisplayScale = 1f;

    /// <summary>A pattern's finest cell is never seen smaller than this (display pixels): coarser patterns then.</summary>
    const float MinCellPixels = 9f;
    /// <summary>The finest cell of the patterns, world units.</summary>
    const float FinestCell = 1.6f;
    /// <summary>Marked meshes seen smaller than this (display pixels) are ringed to this size.</summary>
    const float MarkPixels = 12f;

    /// <summary>
    /// Batches (GL draw calls) of the last frame, counted where rlgl starts one: a texture, blend or
    /// scissor change. Everything plain goes into one batch of quads.
    /// </summary>
    public int DrawCalls { get; private set; }
    uint m_boundTexture;
    /// <summary>Display pixels per world unit this frame.</summary>
    float m_displayPpu;

    public void Draw(Scene scene)
    {
        DrawCalls = 1;
        m_boundTexture = Rlgl.GetTextureIdDefault();
        Camera? cam = Camera.Main;
        if (cam == null) { Raylib.ClearBackground(RColor.Black); return; }
        // The bars beside the play column take the scene's own colour, darker, rather than black.
        EColor bars = cam.BackgroundColor;
        Raylib.ClearBackground(toRay(new EColor(bars.R * 0.55f, bars.G * 0.55f, bars.B * 0.55f, 1f)));
        Raylib.DrawRectangle((int)cam.ViewportX, (int)cam.ViewportY, (int)cam.ViewportWidth, (int)cam.ViewportHeight, toRay(cam.BackgroundColor));
        Raylib.BeginScissorMode((int)cam.ViewportX, (int)cam.ViewportY, (int)cam.ViewportWidth, (int)cam.ViewportHeight);
        DrawCalls++;
        m_queue.Build(scene);
        Matrix3x2 view = worldToScreen(cam);
        float upp = cam.UnitsPerPixel;
        m_displayPpu = DisplayScale / upp;
        // Straight after the scissor's own batch break, so the shader adds none.
        if (m_hasShader)
        {
            float scale = MathF.Max(1f, MinCellPixels / (FinestCell * m_displayPpu));
            if (scale != m_patternScale) { m_patternScale = scale; Raylib.SetShaderValue(m_shader, m_patternScaleLoc, scale, ShaderUniformDataType.Float); }
            Raylib.BeginShaderMode(m_shader);
        }
        BlendMode blend = BlendMode.Normal;
        foreach (Renderer r in m_queue.Items)
        {
            // Blending changes only where it differs from the renderer before: each change ends a batch.
            if (r.Material!.Blend != blend)
            {
                blend = r.Material.Blend;
                if (blend == BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                else Raylib.EndBlendMode();
                DrawCalls++;
            }
            if (r is MeshRenderer mr && mr.Mesh != null) drawMesh(view, mr);
            else if (r is LineRenderer lr) drawLine(view, upp, lr);
            else if (r is ParticleRenderer pr) drawParticles(view, pr);
        }
        if (blend != BlendMode.Normal) { Raylib.EndBlendMode(); DrawCalls++; }
        if (m_hasShader) Raylib.EndShaderMode();
        Raylib.EndScissorMode();
        DrawCalls++;
        ensureFont();
        foreach (TextRenderer t in m_queue.Texts) drawText(cam, t);
    }

    /// <summary>World to window pixels through the camera (y down on screen), shake included.</summary>
    static Matrix3x2 worldToScreen(Camera cam)
    {
        Vector2 c = cam.Transform.Position2D + cam.ShakeOffset;
        float ppu = 1f / cam.UnitsPerPixel;
        return new Matrix3x2(ppu, 0f, 0f, -ppu,
            cam.ViewportX + cam.ViewportWidth * 0.5f - c.X * ppu,
            cam.ViewportY + cam.ViewportHeight * 0.5f + c.Y * ppu);
    }

    /// <summary>Binds a texture (0: the white default); a different one from the last starts a batch.</summary>
    void bind(uint texture)
    {
        if (texture == 0) texture = Rlgl.GetTextureIdDefault();
        if (texture != m_boundTexture) { m_boundTexture = texture; DrawCalls++; }
        Rlgl.SetTexture(texture);
    }

    /// <summary>Plain colour and patterns both draw from the white default texture, so they share one batch.</summary>
    void bindPlain() => bind(0);

    void drawMesh(Matrix3x2 view, MeshRenderer mr)
    {
        Mesh mesh = mr.Mesh!;
        RenderMaterial mat = mr.Material!;
        EColor c = mat.Color * mesh.Color * mr.Tint;
        if (c.A <= 0.001f) return;
        Matrix3x2 m = mr.Transform.LocalToWorld * view;
        if (mat.Mark) drawMark(mesh, m, c);
        if (mat.Texture != null) bind(loadTexture(mat.Texture));
        else bindPlain();
        drawTriangles(mesh, m, toRay(c), mat.Texture != null ? Textured : Plain);
        if (mat.Pattern != FillPattern.Solid && m_hasShader)
        {
            EColor pc = mat.PatternColor * new EColor(1, 1, 1, c.A);
            bindPlain();
            drawTriangles(mesh, m, toRay(pc), (int)mat.Pattern);
        }
    }

    const int Plain = 0, Textured = -1;

    /// <summary>
    /// A glow under a marked mesh that would be seen smaller than <see cref="MarkPixels"/>: a target in a
    /// small picture stays visible, and a row of them reads as one lit band. In the window such meshes are
    /// rare, and then the glow helps there too.
    /// </summary>
    void drawMark(Mesh mesh, Matrix3x2 m, EColor color)
    {
        (Vector2 min, Vector2 max) = mesh.Bounds;
        // The mesh's largest extent on screen, in display pixels.
        Vector2 ex = Vector2.TransformNormal(new Vector2(max.X - min.X, 0f), m), ey = Vector2.TransformNormal(new Vector2(0f, max.Y - min.Y), m);
        float size = MathF.Max(ex.Length(), ey.Length());
        if (size * DisplayScale >= MarkPixels) return;
        Vector2 centre = Vector2.Transform((min + max) * 0.5f, m);
        float radius = MathF.Max(size * 0.5f + 2f / DisplayScale, MarkPixels * 0.5f / DisplayScale);
        RColor inner = toRay(EColor.Lerp(color, EColor.White, 0.4f).WithAlpha(0.8f * color.A));
        RColor outer = toRay(EColor.Lerp(color, EColor.White, 0.4f).WithAlpha(0f));
        bindPlain();
        Rlgl.Begin(DrawMode.Quads);
        const int Segments = 20;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            Vector2 d0 = new(MathF.Cos(a0), MathF.Sin(a0)), d1 = new(MathF.Cos(a1), MathF.Sin(a1));
            // Solid to half the radius, then fading out.
            plainVertex(centre, inner);
            plainVertex(centre + d0 * radius * 0.55f, inner);
            plainVertex(centre + d1 * radius * 0.55f, inner);
            plainVertex(centre, inner);
            plainVertex(centre + d0 * radius * 0.55f, inner);
            plainVertex(centre + d0 * radius, outer);
            plainVertex(centre + d1 * radius, outer);
            plainVertex(centre + d1 * radius * 0.55f, inner);
        }
        Rlgl.End();
    }

    static void plainVertex(Vector2 s, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>
    /// Triangles go to rlgl as quads whose last corner repeats the third, as Raylib draws its own textured
    /// triangles: textured triangle batches get padding vertices that corrupt the next draw. Quads also
    /// keep fills, lines and particles in one batch. <paramref name="kind"/> is <see cref="Plain"/>,
    /// <see cref="Textured"/> (the mesh's texture coordinates, flipped for the image) or a pattern number
    /// (the coordinates in the object's own units, moved by the pattern's stride for the shader).
    /// </summary>
    static void drawTriangles(Mesh mesh, Matrix3x2 m, RColor color, int kind)
    {
        int[] tris = mesh.Triangles;
        Vector2[] verts = mesh.Vertices, uv = mesh.UV;
        bool hasUv = uv.Length == verts.Length;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            vertex(verts, uv, hasUv, m, a, kind);
            vertex(verts, uv, hasUv, m, b, kind);
            vertex(verts, uv, hasUv, m, c, kind);
            vertex(verts, uv, hasUv, m, c, kind);
        }
        Rlgl.End();
    }

    static void vertex(Vector2[] verts, Vector2[] uv, bool hasUv, Matrix3x2 m, int k, int kind)
    {
        Vector2 s = Vector2.Transform(verts[k], m);
        if (kind == Plain) Rlgl.TexCoord2f(0f, 0f);
        else
        {
            Vector2 t = hasUv ? uv[k] : verts[k];
            if (kind == Textured) Rlgl.TexCoord2f(t.X, -t.Y);
            else Rlgl.TexCoord2f(Math.Clamp(t.X, -120f, 120f) + kind * PatternShader.Stride, t.Y);
        }
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>The particle system's quads, already in world space.</summary>
    void drawParticles(Matrix3x2 view, ParticleRenderer pr)
    {
        ParticleSystem? ps = pr.System;
        if (ps == null || ps.QuadCount == 0) return;
        ReadOnlySpan<Vector2> corners = ps.QuadCorners;
        ReadOnlySpan<EColor> colors = ps.QuadColors;
        EColor tint = pr.Material!.Color * pr.Tint;
        bindPlain();
        Rlgl.Begin(DrawMode.Quads);
        for (int q = 0; q < colors.Length; q++)
        {
            RColor c = toRay(colors[q] * tint);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 0; k < 4; k++)
            {
                Vector2 sp = Vector2.Transform(corners[q * 4 + k], view);
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex2f(sp.X, sp.Y);
            }
        }
        Rlgl.End();
    }

    /// <summary>The line's quads, kept in its own space and rebuilt only when it changes shape.</summary>
    void drawLine(Matrix3x2 view, float unitsPerPixel, LineRenderer lr)
    {
        if (lr.Positions.Length < 2) return;
        Matrix3x2 m = lr.UseWorldSpace ? view : lr.Transform.LocalToWorld * view;
        float scale = lr.UseWorldSpace ? 1f : MathF.Abs(lr.Transform.LossyScale.X);
        if (scale < 1e-5f) return;
        EColor tint = lr.Material!.Color * lr.Tint;
        EColor start = lr.StartColor * tint, end = lr.EndColor * tint;
        if (start.A <= 0.001f && end.A <= 0.001f) return;
        LineMesh mesh = lr.GetMesh(unitsPerPixel / scale);
        bool gradient = start != end;
        RColor solid = toRay(start);
        bindPlain();
        Rlgl.Begin(DrawMode.Quads);
        int corners = mesh.QuadCount * 4;
        for (int k = 0; k < corners; k++)
        {
            RColor c = gradient ? toRay(EColor.Lerp(start, end, mesh.Along[k])) : solid;
            Rlgl.Color4ub(c.R, c.G, c.B, (byte)(c.A * mesh.Opacity[k]));
            Rlgl.TexCoord2f(0f, 0f);
            Vector2 s = Vector2.Transform(mesh.Corners[k], m);
            Rlgl.Vertex2f(s.X, s.Y);
        }
        Rlgl.End();
    }

    /// <summary>One line of developer text at a window pixel, in the game's font.</summary>
    internal void DrawOverlayLine(ReadOnlySpan<char> line, Vector2 at, float size)
    {
        Font font = m_hasFont ? m_font : Raylib.GetFontDefault();
        drawLine(font, line, at.X, at.Y, size, RColor.White, false);
    }

    void drawText(Camera cam, TextRenderer t)
    {
        float size = MathF.Max(6f, t.Size * cam.ViewportHeight);
        Font font = m_hasFont ? m_font : Raylib.GetFontDefault();
        if (font.Texture.Id != m_boundTexture) { m_boundTexture = font.Texture.Id; DrawCalls++; }
        // Lines are walked in place: text is drawn every frame, so nothing is split into new strings.
        ReadOnlySpan<char> text = t.Text;
        float lineHeight = size * 1.15f;
        float total = lineHeight * (text.Count('\n') + 1);
        Vector2 anchorPx = new(cam.ViewportX + t.ScreenPosition.X * cam.ViewportWidth, cam.ViewportY + t.ScreenPosition.Y * cam.ViewportHeight);
        (float ax, float ay) = t.Anchor switch
        {
            TextAnchor.TopLeft => (0f, 0f), TextAnchor.Top => (0.5f, 0f), TextAnchor.TopRight => (1f, 0f),
            TextAnchor.Left => (0f, 0.5f), TextAnchor.Right => (1f, 0.5f),
            TextAnchor.BottomLeft => (0f, 1f), TextAnchor.Bottom => (0.5f, 1f), TextAnchor.BottomRight => (1f, 1f),
            _ => (0.5f, 0.5f),
        };
        float y = anchorPx.Y - total * ay;
        while (true)
        {
            int end = text.IndexOf('\n');
            ReadOnlySpan<char> line = end < 0 ? text : text[..end];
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
        m_fontVersion = FontSettings.Version;
        if (m_hasFont) { Raylib.UnloadFont(m_font); m_hasFont = false; }
        string? path = FontSettings.FontPath;
        if (path == null) return;
        string? file = FontSettings.FindFile(path);
        if (file == null) return;
        int[] cps = FontSettings.Codepoints;
        m_font = Raylib.LoadFontEx(file, FontBaseSize, cps, cps.Length);
        m_hasFont = m_font.Texture.Id != 0;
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

    static RColor toRay(EColor c) => new(toByte(c.R), toByte(c.G), toByte(c.B), toByte(c.A));
    /// <summary>
    /// Multiplied colours can exceed 1, and a bare byte cast would wrap: 1.4 gives 357, which
    /// clamps to 255 instead of becoming 101.
    /// </summary>
    static byte toByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Unload()
    {
        if (m_hasShader) Raylib.UnloadShader(m_shader);
        foreach (Texture2D t in m_textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        if (m_hasFont) Raylib.UnloadFont(m_font);
    }
}

