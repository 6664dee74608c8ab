using System.Numerics;

namespace Plorvex.Tests.Geometry;

/// <summary>Test outlines, all counter-clockwise; tests reverse them for the other winding.</summary>
static class Shapes
{
    public static Vector2[] Square(float size = 4, float x = 0, float y = 0) =>
        [new(x, y), new(x + size, y), new(x + size, y + size), new(x, y + size)];

    public static readonly Vector2[] Hexagon = Enumerable.Range(0, 6)
        .Select(k => new Vector2(MathF.Cos(k * MathF.PI / 3), MathF.Sin(k * MathF.PI / 3)) * 2).ToArray();

    /// <summary>4×4 with the top-right 3×3 cut away; (3, 3) is in the notch.</summary>
    public static readonly Vector2[] L = [new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 4), new(0, 4)];

    /// <summary>3 wide, 3 high, a 1-wide slot from (1, 1) up; (1.5, 2) is in the slot.</summary>
    public static readonly Vector2[] U =
        [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];

    public static readonly Vector2[] Star = Enumerable.Range(0, 10)
        .Select(k => new Vector2(MathF.Cos(k * MathF.PI / 5 + MathF.PI / 2), MathF.Sin(k * MathF.PI / 5 + MathF.PI / 2)) * (k % 2 == 0 ? 2f : 0.8f))
        .ToArray();

    /// <summary>A square with points on its edges and doubled corners.</summary>
    public static readonly Vector2[] SquareWithCollinearPoints =
        [new(0, 0), new(1, 0), new(2, 0), new(2, 0), new(2, 1), new(2, 2), new(1, 2), new(0, 2), new(0, 2), new(0, 1)];

    /// <summary>A base with 8 teeth: many reflex corners in a row.</summary>
    public static Vector2[] Comb(int teeth = 8)
    {
        var pts = new List<Vector2> { new(0, 0), new(2 * teeth - 1, 0) };
        for (int i = teeth - 1; i >= 0; i--)
        {
            float x0 = 2 * i, x1 = 2 * i + 1;
            pts.Add(new(x1, 3));
            pts.Add(new(x0, 3));
            if (i > 0) { pts.Add(new(x0, 1)); pts.Add(new(x0 - 1, 1)); }
        }
        return pts.ToArray();
    }

    /// <summary>A strip 1 wide winding twice round the origin.</summary>
    public static Vector2[] Spiral()
    {
        var outer = new List<Vector2>();
        var inner = new List<Vector2>();
        for (float t = 0; t <= 4 * MathF.PI + 1e-3f; t += 0.1f)
        {
            var dir = new Vector2(MathF.Cos(t), MathF.Sin(t));
            outer.Add(dir * (1.5f + 0.6f * t));
            inner.Add(dir * (0.5f + 0.6f * t));
        }
        inner.Reverse();
        return outer.Concat(inner).ToArray();
    }

    public static Vector2[] Reversed(Vector2[] outline) => outline.Reverse().ToArray();

    public static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;

    /// <summary>True when every corner turns left (y up) or runs straight on.</summary>
    public static bool IsConvexCcw(IReadOnlyList<Vector2> piece)
    {
        int n = piece.Count;
        for (int i = 0; i < n; i++)
            if (TriangleArea(piece[i], piece[(i + 1) % n], piece[(i + 2) % n]) < 0) return false;
        return n >= 3;
    }

    public static float TotalArea(IEnumerable<Vector2[]> pieces) => pieces.Sum(p => Plorvex.Engine.Geometry.Polygon2D.SignedArea(p));
}
