using System.Numerics;

namespace Plorvex.Engine;

/// <summary>A polyline of a given width, in world space or in the object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The points. Assign a new array, or call <see cref="SetPositions"/> or <see cref="MarkChanged"/> after writing into it.</summary>
    public Vector3[] Positions = Array.Empty<Vector3>();
    public bool UseWorldSpace;
    public bool Loop;
    public float StartWidth = 1f, EndWidth = 1f, WidthMultiplier = 1f;
    public Color StartColor = Color.White, EndColor = Color.White;

    public int PositionCount => Positions.Length;

    readonly LineMesh m_mesh = new();
    int m_version, m_builtVersion = -1;
    Vector3[]? m_builtFrom;
    bool m_builtLoop;
    float m_builtStart, m_builtEnd, m_builtFringe;

    protected internal override void CopyTo(GameObject target)
    {
        var r = target.AddComponent<LineRenderer>();
        r.Positions = (Vector3[])Positions.Clone(); r.UseWorldSpace = UseWorldSpace; r.Loop = Loop;
        r.StartWidth = StartWidth; r.EndWidth = EndWidth; r.WidthMultiplier = WidthMultiplier; r.StartColor = StartColor; r.EndColor = EndColor;
        r.Material = Material; r.SortingLayer = SortingLayer; r.SortingOrder = SortingOrder; r.Tint = Tint; r.Visible = Visible;
    }

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        if (Positions.Length != points.Count) Positions = new Vector3[points.Count];
        for (int i = 0; i < points.Count; i++) Positions[i] = points[i];
        m_version++;
    }

    /// <summary>The points were changed in place.</summary>
    public void MarkChanged() => m_version++;

    /// <summary>
    /// The line's quads in its own space, rebuilt only when the points, widths or loop change, or when the
    /// fringe (about a pixel, in the line's units) moves by more than a quarter.
    /// </summary>
    public LineMesh GetMesh(float fringe)
    {
        float start = StartWidth * WidthMultiplier, end = EndWidth * WidthMultiplier;
        bool fringeMoved = MathF.Abs(fringe - m_builtFringe) > 0.25f * m_builtFringe;
        if (m_builtVersion != m_version || !ReferenceEquals(m_builtFrom, Positions) || m_builtLoop != Loop
            || m_builtStart != start || m_builtEnd != end || fringeMoved)
        {
            m_mesh.Build(Positions, Loop, start, end, fringe);
            m_builtVersion = m_version;
            m_builtFrom = Positions;
            m_builtLoop = Loop;
            m_builtStart = start;
            m_builtEnd = end;
            m_builtFringe = fringe;
        }
        return m_mesh;
    }
}
