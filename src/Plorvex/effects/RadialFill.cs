using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>
/// A pie that shows a fraction: full at 1, empty at 0, emptying clockwise from the top, as a dial's
/// image. Its mesh is made once and only its rim points move.
/// </summary>
public sealed class RadialFill : Component
{
    public const int Segments = 48;
    public float Radius = 1f;
    public MeshRenderer Renderer = null!;
    readonly Mesh m_mesh = new();
    float m_fill = -1f;

    public float FillAmount
    {
        get => m_fill;
        set
        {
            float f = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (f == m_fill) return;
            m_fill = f;
            rebuild();
        }
    }

    protected override void Awake()
    {
        Renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        m_mesh.Vertices = new Vector2[Segments + 2];
        var tris = new int[Segments * 3];
        for (int i = 0; i < Segments; i++)
        {
            // Clockwise rim, so each triangle is (centre, next, this) to stay counter-clockwise.
            tris[i * 3] = 0; tris[i * 3 + 1] = i + 2; tris[i * 3 + 2] = i + 1;
        }
        m_mesh.Triangles = tris;
        Renderer.Mesh = m_mesh;
        FillAmount = 1f;
    }

    void rebuild()
    {
        Vector2[] v = m_mesh.Vertices;
        v[0] = Vector2.Zero;
        float sweep = m_fill * MathF.Tau;
        for (int i = 0; i <= Segments; i++)
        {
            float a = MathF.PI / 2f - sweep * i / Segments;
            v[i + 1] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
        }
        m_mesh.RecalculateBounds();
    }
}
