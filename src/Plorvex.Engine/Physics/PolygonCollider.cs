using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = System.Numerics.Vector2;
using Plorvex.Engine.Geometry;

namespace Plorvex.Engine;

/// <summary>
/// A collider made of one or more closed paths in local coordinates. The area is what the paths enclose
/// under the even-odd rule, so a path inside another is a hole. Concave outlines are split into convex
/// pieces; the physics engine would otherwise replace them by their hull.
/// </summary>
public sealed class PolygonCollider : Collider
{
    readonly List<Vector2[]> m_paths = new();

    public int PathCount => m_paths.Count;
    public Vector2[] GetPath(int index) => m_paths[index];
    public IReadOnlyList<Vector2[]> Paths => m_paths;

    protected internal override void CopyTo(GameObject target)
    {
        var c = target.AddComponent<PolygonCollider>();
        c.SetPaths(m_paths);
        c.IsTrigger = IsTrigger; c.Density = Density; c.SharedMaterial = SharedMaterial;
    }

    public void SetPath(int index, IReadOnlyList<Vector2> points)
    {
        while (m_paths.Count <= index) m_paths.Add(Array.Empty<Vector2>());
        m_paths[index] = points.ToArray();
        m_pieces = null;
        MarkDirty();
    }

    /// <summary>The convex pieces a collider of this one path has.</summary>
    public static IReadOnlyList<Vector2[]> PiecesOf(Vector2[] path) => ConvexDecomposition.Decompose(new[] { path }, Settings.MaxPolygonVertices);

    /// <summary>
    /// One path with its pieces from <see cref="PiecesOf"/>: many colliders of one shape share a single
    /// split. Neither is changed afterwards.
    /// </summary>
    public void SetPath(Vector2[] path, IReadOnlyList<Vector2[]> convexPieces)
    {
        m_paths.Clear();
        m_paths.Add(path);
        m_pieces = convexPieces;
        MarkDirty();
    }

    public void SetPaths(IEnumerable<IReadOnlyList<Vector2>> paths)
    {
        m_paths.Clear();
        foreach (var p in paths) m_paths.Add(p.ToArray());
        m_pieces = null;
        MarkDirty();
    }

    /// <summary>Convex pieces in local coordinates, cached until the paths change.</summary>
    IReadOnlyList<Vector2[]>? m_pieces;

    public IReadOnlyList<Vector2[]> ConvexPieces => m_pieces ??= ConvexDecomposition.Decompose(m_paths, Settings.MaxPolygonVertices);

    internal override bool TryReshape(Matrix3x2 toBody, Vector2 lossyScale)
    {
        IReadOnlyList<Vector2[]> pieces = ConvexPieces;
        if (Fixtures.Count != pieces.Count) return false;
        // A mirrored transform flips the winding; the physics engine wants counter-clockwise.
        bool mirrored = toBody.GetDeterminant() < 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            Vector2[] piece = pieces[i];
            if (Fixtures[i].Shape is not PolygonShape shape || shape.Vertices.Count != piece.Length) return false;
            Vertices verts = shape.Vertices, normals = shape.Normals;
            for (int k = 0; k < piece.Length; k++)
                verts[mirrored ? piece.Length - 1 - k : k] = Vector2.Transform(piece[k], toBody).ToA();
            if (MathF.Abs(verts.GetSignedArea()) < 1e-6f) return false;
            for (int k = 0; k < verts.Count; k++)
            {
                var edge = verts[(k + 1) % verts.Count] - verts[k];
                var n = new nkast.Aether.Physics2D.Common.Vector2(edge.Y, -edge.X);
                n.Normalize();
                normals[k] = n;
            }
            // Setting the density recomputes the shape's area, centroid and inertia.
            shape.Density = Density;
        }
        return true;
    }

    internal override void CreateShapes(Matrix3x2 toBody, Vector2 lossyScale, List<Shape> shapes)
    {
        foreach (Vector2[] piece in ConvexPieces)
        {
            var verts = new Vertices(piece.Length);
            foreach (Vector2 p in piece) verts.Add(Vector2.Transform(p, toBody).ToA());
            // A mirrored transform flips the winding; the physics engine wants counter-clockwise.
            if (verts.GetSignedArea() < 0) verts.Reverse();
            if (MathF.Abs(verts.GetSignedArea()) < 1e-6f) continue;
            try { shapes.Add(new PolygonShape(verts, Density)); }
            catch (Exception e) { Log.Warning($"collider piece of {GameObject.Name} skipped: {e.Message}"); }
        }
    }
}
