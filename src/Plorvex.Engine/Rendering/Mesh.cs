/*
 * Stores indexed 2D triangles and derives a cached bounding box and an on-demand area from them.
 * RecalculateBounds must run after Vertices changes, since nothing else updates Bounds.
 */
using System.Numerics;

namespace Plorvex.Engine;

/// <summary>Triangles over 2D vertices (z = 0) with texture coordinates; triangles run counter-clockwise.</summary>
public sealed class Mesh
{
    public Vector2[] Vertices = Array.Empty<Vector2>();
    public int[] Triangles = Array.Empty<int>();
    public Vector2[] UV = Array.Empty<Vector2>();

    /// <summary>Per-mesh colour, multiplied with the material's.</summary>
    public Color Color = Color.White;

    public (Vector2 Min, Vector2 Max) Bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = (Vector2.Zero, Vector2.Zero); return; }
        Vector2 min = Vertices[0], max = Vertices[0];
        foreach (Vector2 v in Vertices) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        Bounds = (min, max);
    }

    /// <summary>Sum of the triangles' areas.</summary>
    public float Area
    {
        get
        {
            float a = 0;
            for (int i = 0; i + 2 < Triangles.Length; i += 3)
            {
                Vector2 p = Vertices[Triangles[i]], q = Vertices[Triangles[i + 1]], r = Vertices[Triangles[i + 2]];
                // Half the cross product of two edges, positive for a counter-clockwise triangle:
                // (0,0), (2,0), (0,2) adds 2. The sign is dropped only from the total, so the sum
                // relies on one winding throughout.
                a += ((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
            }
            return MathF.Abs(a);
        }
    }
}
