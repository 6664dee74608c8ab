using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.Geometry;

namespace Plorvex.Level;

/// <summary>Builds what a polygon outline needs to be seen and simulated: mesh, renderer, outline and collider.</summary>
public static class PolyCreate
{
    /// <summary>Width of the outline of level objects and fragments.</summary>
    public const float BorderWidth = 0.2f;

    public static void CreatePolyMesh(GameObject obj, IReadOnlyList<Vector2> vertices2D, KestrumMaterial material)
    {
        Mesh mesh = CreateMesh(vertices2D, material.TextureSize, Vector2.Zero);
        if (material.HasBorder) CreateBorder(obj, vertices2D, material.BorderMaterial, material.BorderColor, BorderWidth);
        MeshRenderer renderer = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
        renderer.Material = material.Material;
        renderer.Mesh = mesh;
        if (material.PhysicsMaterial == null) return;
        PolygonCollider collider = obj.GetComponent<PolygonCollider>() ?? obj.AddComponent<PolygonCollider>();
        collider.SetPath(0, vertices2D);
        collider.SharedMaterial = material.PhysicsMaterial;
    }

    public static Mesh CreateMesh(IReadOnlyList<Vector2> vertices2D, float textureSize, Vector2 textureOffset)
    {
        Mesh mesh = meshOf(vertices2D);
        var uv = new Vector2[vertices2D.Count];
        for (int i = 0; i < uv.Length; i++) uv[i] = (vertices2D[i] + textureOffset) / textureSize;
        mesh.UV = uv;
        return mesh;
    }

    public static Mesh CreateMesh(IReadOnlyList<Vector2> vertices2D, IReadOnlyList<Vector2> textureCoords, float textureSize)
    {
        Mesh mesh = meshOf(vertices2D);
        var uv = new Vector2[vertices2D.Count];
        for (int i = 0; i < uv.Length; i++) uv[i] = textureCoords[i] / textureSize;
        mesh.UV = uv;
        return mesh;
    }

    static Mesh meshOf(IReadOnlyList<Vector2> vertices2D)
    {
        var mesh = new Mesh { Vertices = vertices2D.ToArray(), Triangles = Triangulator.Triangulate(vertices2D) };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The outline as a line that starts and ends in the middle of the closing edge, so that no corner
    /// of the polygon is a line end.
    /// </summary>
    public static void CreateBorder(GameObject obj, IReadOnlyList<Vector2> points, RenderMaterial? material, Color col, float width)
    {
        if (material == null || points.Count == 0) return;
        LineRenderer line = obj.GetComponent<LineRenderer>() ?? obj.AddComponent<LineRenderer>();
        int n = points.Count;
        var positions = new Vector3[n + 2];
        Vector2 mid = (points[0] + points[n - 1]) * 0.5f;
        positions[0] = new Vector3(mid, 0);
        for (int i = 0; i < n; i++) positions[i + 1] = new Vector3(points[i], 0);
        positions[n + 1] = new Vector3(mid, 0);
        line.Positions = positions;
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 1f;
        line.WidthMultiplier = width;
        line.StartColor = line.EndColor = col;
        line.Material = material;
    }

    /// <summary>A regular polygon of <paramref name="count"/> points, counter-clockwise from the positive x axis.</summary>
    public static List<Vector2> GetCirclePoints(int count, float radius)
    {
        var points = new List<Vector2>(count);
        float angle = 0f;
        for (int k = 0; k < count; k++)
        {
            points.Add(new Vector2(radius, 0).Rotate(angle));
            angle += 360f / count;
        }
        return points;
    }
}

/// <summary>Orders points clockwise around a centre, starting straight below it.</summary>
public sealed class ClockwiseVector2Comparer : IComparer<Vector2>
{
    readonly Vector2 m_center;
    public ClockwiseVector2Comparer(Vector2 center) => m_center = center;

    public int Compare(Vector2 v1, Vector2 v2) =>
        MathF.Atan2(v1.X - m_center.X, v1.Y - m_center.Y) < MathF.Atan2(v2.X - m_center.X, v2.Y - m_center.Y) ? -1 : 1;
}
