namespace Plorvex.Engine.Desktop;

/// <summary>
/// The world's shader: Raylib's own for everything, plus the fill patterns, computed per pixel from
/// the mesh's texture coordinate (world units in the object's own space) and anti-aliased, so they
/// stay crisp at any size and all patterns share one batch with the fills. A patterned vertex carries
/// its pattern in its texture coordinate: u is moved by <see cref="Stride"/> per pattern number, which
/// the vertex stage takes off again; plain and textured vertices stay within ±Stride/2 (pattern 0).
/// </summary>
internal static class PatternShader
{
    public const float Stride = 256f;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int fragPattern;
        void main()
        {
            float id = floor((vertexTexCoord.x + 128.0) / 256.0);
            fragPattern = int(id);
            fragTexCoord = vec2(vertexTexCoord.x - id * 256.0, vertexTexCoord.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Each pattern is a signed distance to its marks (negative inside), in world units; cover() turns it
    // into the share of the pixel covered. Marks on a grid sit on the object's own origin, so even a small
    // object shows one at its centre.
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragPattern;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float patternScale;
        out vec4 finalColor;

        float px;
        const float R2 = 0.70710678;

        float cover(float d) { return clamp(0.5 - d / px, 0.0, 1.0); }
        // Distance to the nearest line t = k * period, less the line's half width.
        float stripe(float t, float period, float halfWidth) { return abs(fract(t / period + 0.5) - 0.5) * period - halfWidth; }
        // The point relative to the nearest grid point (multiples of period).
        vec2 cell(vec2 p, float period) { return p - period * floor(p / period + 0.5); }
        // The same on a grid whose every other row is moved by half a cell.
        vec2 staggered(vec2 p, vec2 size)
        {
            float row = floor(p.y / size.y + 0.5);
            float x = p.x + mod(row, 2.0) * size.x * 0.5;
            return vec2(x - size.x * floor(x / size.x + 0.5), p.y - size.y * row);
        }
        float box(vec2 q, vec2 h) { vec2 d = abs(q) - h; return length(max(d, 0.0)) + min(max(d.x, d.y), 0.0); }
        float segment(vec2 q, vec2 a, vec2 b, float halfWidth)
        {
            vec2 pa = q - a, ba = b - a;
            return length(pa - ba * clamp(dot(pa, ba) / dot(ba, ba), 0.0, 1.0)) - halfWidth;
        }

        float mask(int id, vec2 p)
        {
            switch (id)
            {
            case 1: return cover(stripe((p.x + p.y) * R2, 1.6, 0.36));                                   // Stripes
            case 2: return cover(length(cell(p, 1.6)) - 0.4);                                            // Dots
            case 3: { float a = cover(stripe(p.x, 2.4, 0.6)), b = cover(stripe(p.y, 2.4, 0.6));          // Checker
                      return a + b - 2.0 * a * b; }
            case 4: return max(cover(stripe((p.x + p.y) * R2, 1.4, 0.12)), cover(stripe((p.x - p.y) * R2, 1.4, 0.12)));  // Crosshatch
            case 5: { float k = 6.2831853 / 2.4, a = 0.3;                                                // Waves
                      return cover(stripe(p.y + a * sin(p.x * k), 1.2, 0.13) / sqrt(1.0 + pow(a * k * cos(p.x * k), 2.0))); }
            case 6: { float off = mod(floor(p.y), 2.0);                                                  // Bricks
                      return cover(min(stripe(p.y, 1.0, 0.08), stripe(p.x - off, 2.0, 0.08))); }
            case 7: return cover(abs(length(cell(p, 1.6)) - 0.36) - 0.12);                              // Rings
            case 8: { float t = abs(fract(p.x / 0.8) - 0.5) * 2.0;                                       // Zigzag
                      return cover(stripe(p.y + t * 0.45, 1.2, 0.13) / 1.5); }
            case 9: { vec2 q = cell(p, 2.4);                                                             // Glint
                      return cover(min(segment(q, vec2(-0.65, -0.3), vec2(0.1, 0.45), 0.11), segment(q, vec2(-0.1, -0.6), vec2(0.35, -0.15), 0.11))); }
            case 10: { vec2 q = cell(p, 2.2); return cover(min(box(q, vec2(0.62, 0.17)), box(q, vec2(0.17, 0.62)))); }  // Plus
            case 11: return cover(box(cell(p, 2.2), vec2(0.62, 0.17)));                                 // Minus
            case 12: { vec2 q = cell(p, 2.4);                                                            // Ban
                       return cover(min(abs(length(q) - 0.64) - 0.12, segment(q, vec2(-0.45, 0.45), vec2(0.45, -0.45), 0.12))); }
            case 13: { vec2 q = staggered(p, vec2(1.8, 1.3));                                            // Chevrons, pointing down
                       return cover(min(segment(q, vec2(-0.5, 0.25), vec2(0.0, -0.25), 0.14), segment(q, vec2(0.0, -0.25), vec2(0.5, 0.25), 0.14))); }
            case 14: return cover(min(stripe(p.x, 1.5, 0.08), stripe(p.y, 1.5, 0.08)));                 // Grid
            case 15: return cover(stripe(p.y, 0.9, 0.1));                                                // Lines
            case 16: { vec2 q = staggered(p, vec2(2.4, 1.8));                                            // Cracks: a jagged split with a branch
                       float d = min(segment(q, vec2(-0.75, 0.6), vec2(-0.2, 0.15), 0.1), segment(q, vec2(-0.2, 0.15), vec2(0.05, 0.3), 0.1));
                       d = min(d, min(segment(q, vec2(0.05, 0.3), vec2(0.7, -0.6), 0.1), segment(q, vec2(0.25, 0.02), vec2(0.65, 0.2), 0.08)));
                       return cover(d); }
            }
            return 0.0;
        }

        void main()
        {
            if (fragPattern == 0) { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; return; }
            vec2 p = fragTexCoord / patternScale;
            px = max(length(fwidth(p)) * R2, 1e-5);
            finalColor = vec4(fragColor.rgb, fragColor.a * mask(fragPattern, p));
        }
        """;
}
