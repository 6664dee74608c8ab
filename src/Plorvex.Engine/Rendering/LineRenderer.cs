using System.Numerics;

namespace Plorvex.Engine;

/// <summary>A polyline of a given width, in world space or in the object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public bool UseWorldSpace;
    public bool Loop;
    public float StartWidth = 1f, EndWidth = 1f, WidthMultiplier = 1f;
    public Color StartColor = Color.White, EndColor = Color.White;

    public int PositionCount => Positions.Length;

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
    }
}
