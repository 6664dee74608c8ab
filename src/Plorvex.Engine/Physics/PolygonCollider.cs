using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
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
        // The split of the same paths is the same: a copy (a spawner's every few seconds) shares it.
        if (!m_splitGiven) c.m_pieces = ConvexPieces;
        c.IsTrigger = IsTrigger; c.Density = Density; c.SharedMaterial = SharedMaterial;
    }

    public void SetPath(int index, IReadOnlyList<Vector2> points)
    {
        while (m_paths.Count <= index) m_paths.Add(Array.Empty<Vector2>());
        m_paths[index] = points.ToArray();
        m_pieces = null;
        m_splitGiven = false;
        MarkDirty();
    }

    /// <summary>The convex pieces a collider of this one path has.</summary>
    public static IReadOnlyList<Vector2[]> PiecesOf(Vector2[] path) => ConvexDecomposition.Decompose(new[] { path }, Settings.MaxPolygonVertices);

    /// <summary>
    /// One path with its convex pieces (from <see cref="PiecesOf"/> or <see cref="ConvexDecomposition.ConvexPiece"/>):
    /// many colliders of one shape share a single split. Both are read as they are at the next build; whoever
    /// rewrites them in place calls this again.
    /// </summary>
    public void SetPath(Vector2[] path, IReadOnlyList<Vector2[]> convexPieces)
    {
        m_paths.Clear();
        m_paths.Add(path);
        m_pieces = convexPieces;
        m_splitGiven = true;
        MarkDirty();
    }

    public void SetPaths(IEnumerable<IReadOnlyList<Vector2>> paths)
    {
        m_paths.Clear();
        foreach (var p in paths) m_paths.Add(p.ToArray());
        m_pieces = null;
        m_splitGiven = false;
        MarkDirty();
    }

    /// <summary>Convex pieces in local coordinates, cached until the paths change.</summary>
    IReadOnlyList<Vector2[]>? m_pieces;
    // The pieces came with the path (SetPath with pieces) rather than from splitting the paths.
    bool m_splitGiven;

    public IReadOnlyList<Vector2[]> ConvexPieces => m_pieces ??= ConvexDecomposition.Decompose(m_paths, Settings.MaxPolygonVertices);

    internal override bool TryReshape(List<Fixture> fixtures, Matrix3x2 toBody, Vector2 lossyScale)
    {
        IReadOnlyList<Vector2[]> pieces = ConvexPieces;
        if (fixtures.Count != pieces.Count) return false;
        Span<AVector2> points = stackalloc AVector2[Settings.MaxPolygonVertices];
        for (int i = 0; i < pieces.Count; i++)
        {
            Vector2[] piece = pieces[i];
            int n = piece.Length;
            if (fixtures[i].Shape is not PolygonShape shape || shape.Vertices.Count != n || n < 3 || n > points.Length) return false;
            if (!canonical(piece, toBody, points[..n])) return false;
            Vertices verts = shape.Vertices, normals = shape.Normals;
            for (int k = 0; k < n; k++) verts[k] = points[k];
            for (int k = 0; k < n; k++)
            {
                var edge = verts[(k + 1) % n] - verts[k];
                var normal = new AVector2(edge.Y, -edge.X);
                normal.Normalize();
                normals[k] = normal;
            }
            // Setting the density recomputes the shape's area, centroid and inertia.
            shape.Density = Density;
        }
        return true;
    }

    /// <summary>
    /// A piece's points in the body's frame as a new polygon shape would hold them: counter-clockwise and,
    /// past three points, from the rightmost one (the lowest of equals), where the physics engine's hull
    /// starts. Keeping that order keeps the contact points' identities, so contacts go on from the last
    /// step. False for a piece that is no longer strictly convex: only a rebuild makes what a new shape would.
    /// </summary>
    static bool canonical(Vector2[] piece, Matrix3x2 toBody, Span<AVector2> into)
    {
        int n = piece.Length;
        Span<AVector2> p = stackalloc AVector2[n];
        for (int k = 0; k < n; k++) p[k] = Vector2.Transform(piece[k], toBody).ToA();
        // The same tests as a new shape's, in the same arithmetic.
        if (signedArea(p) < 0) p.Reverse();
        if (MathF.Abs(signedArea(p)) < 1e-6f) return false;
        for (int k = 0; k < n; k++)
        {
            AVector2 a = p[k], b = p[(k + 1) % n], c = p[(k + 2) % n];
            if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) <= 0f) return false;
        }
        int start = 0;
        if (n > 3)
            for (int k = 1; k < n; k++)
                if (p[k].X > p[start].X || (p[k].X == p[start].X && p[k].Y < p[start].Y)) start = k;
        for (int k = 0; k < n; k++) into[k] = p[(start + k) % n];
        return true;
    }

    static float signedArea(Span<AVector2> p)
    {
        float sum = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            AVector2 a = p[i], b = p[(i + 1) % p.Length];
            sum += a.X * b.Y;
            sum -= a.Y * b.X;
        }
        return sum / 2f;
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
