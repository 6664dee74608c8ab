using System.Numerics;
using Clipper2Lib;
using Plorvex.Engine;
using Plorvex.Engine.Geometry;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Draw;

/// <summary>
/// The building side of the drawing controller: the pieces that show a stroke while it is drawn, the
/// body a finished stroke becomes, the time scale and clearing.
/// </summary>
public partial class TouchDrawPhysics
{
    // Every joint piece of one size has the same outline, so its mesh and collider split are made once.
    readonly Dictionary<float, (Vector2[] Outline, Mesh Mesh, IReadOnlyList<Vector2[]> Pieces)> m_joints = new();

    // ---- time scale ---------------------------------------------------------------------------

    PlayClock? m_clock;
    /// <summary>The scene's clock, which owns the time scale; these operations only ask it.</summary>
    PlayClock clock => m_clock ??= PlayClock.Of(GameObject.Scene);

    /// <summary>True: normal time scale and step; false: physics paused (time scale 0.00001, not 0).</summary>
    public void EnablePhysics(bool enable)
    {
        if (enable) RestoreTimeScale();
        else clock.PausePhysics();
    }

    public void RestoreTimeScale() => clock.RestorePlaySpeed();

    public bool IsPhysicsEnabled => !clock.IsPhysicsPaused;

    // ---- small operations -----------------------------------------------------------------------

    public void SetShapeMaterial(KestrumMaterial? material) => ShapeMaterial = material;

    public void SetCollisionMode(int collisionMode) => m_collisionMode = collisionMode;

    public int GetAmountDrawingShapes() => m_shapeList.Count;

    /// <summary>Sum of the masses of the drawn bodies that still exist.</summary>
    public float GetDrawingShapesMass()
    {
        float mass = 0f;
        foreach (GameObject shape in m_shapeList)
            if (shape.IsAlive && shape.GetComponent<Rigidbody>() is Rigidbody rb) mass += rb.Mass;
        return mass;
    }

    /// <summary>Child objects of the drawn bodies plus the pieces of the stroke in progress.</summary>
    public int GetPointCount()
    {
        int count = m_drawShape.Count;
        foreach (GameObject shape in m_shapeList) if (shape.IsAlive) count += shape.Transform.ChildCount;
        return count;
    }

    /// <summary>The finished bodies of this level, oldest first (destroyed ones included until cleared).</summary>
    public IReadOnlyList<GameObject> Shapes => m_shapeList;

    /// <summary>Removes every drawn shape and the stroke in progress; the shape count stays.</summary>
    public void ClearShapes()
    {
        foreach (GameObject shape in m_shapeList) destroyNow(shape);
        m_shapeList.Clear();
        destroyNow(m_rootObject);
        m_rootObject = null;
        foreach (GameObject piece in m_drawShape) destroyNow(piece);
        m_drawShape.Clear();
        m_drawPoints.Clear();
    }

    // ---- pieces ---------------------------------------------------------------------------------

    /// <summary>A round joint piece of the stroke in progress at <paramref name="point"/>.</summary>
    public GameObject addShapeSegmentConnector(GameObject parent, Vector3 point, KestrumMaterial? material, bool hasCollision)
    {
        GameObject piece = createCircleObject(m_pointRadius, material?.Material, hasCollision);
        finishPiece(piece, parent, point);
        if (HasOutline)
        {
            GameObject outline = createCircleObject(m_pointRadius + OutlineThickness * 0.5f, OutlineMaterial, false);
            attachOutline(piece, outline);
        }
        return piece;
    }

    /// <summary>A rectangular segment piece from <paramref name="previousPoint"/> to <paramref name="point"/>, reaching 0.25 past both.</summary>
    public GameObject addShapeSegment(GameObject parent, Vector3 point, Vector3 previousPoint, KestrumMaterial? material, bool hasCollision)
    {
        float angle = StrokeOutline.SegmentPlacement(new Vector2(point.X, point.Y), new Vector2(previousPoint.X, previousPoint.Y)).AngleDegrees;
        float length = Vector3.Distance(point, previousPoint) + 0.5f;
        GameObject piece = createLineObject(length, 2f * m_pointRadius, material?.Material, hasCollision);
        piece.Transform.LocalRotation = angle;
        finishPiece(piece, parent, (point + previousPoint) * 0.5f);
        if (HasOutline)
        {
            GameObject outline = createLineObject(length, 2f * m_pointRadius + OutlineThickness, OutlineMaterial, false);
            attachOutline(piece, outline);
        }
        return piece;
    }

    void finishPiece(GameObject piece, GameObject parent, Vector3 worldPosition)
    {
        piece.Layer = Layers.NameToLayer(s_ignoreRaycast);
        piece.Transform.SetParent(parent.Transform, false);
        float rotation = piece.Transform.LocalRotation;
        piece.Transform.Position = worldPosition;
        piece.Transform.Rotation = rotation;
    }

    static void attachOutline(GameObject piece, GameObject outline)
    {
        outline.Transform.SetParent(piece.Transform, false);
        outline.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        outline.Layer = piece.Layer;
        if (piece.GetComponent<MeshRenderer>() is MeshRenderer r) r.SortingOrder = -1;
    }

    GameObject createCircleObject(float size, RenderMaterial? material, bool collision)
    {
        var obj = new GameObject("Joint");
        if (!m_joints.TryGetValue(size, out var joint))
        {
            Vector2[] outline = StrokeOutline.JointPieceOutline(size);
            joint = (outline, pieceMesh(outline), PolygonCollider.PiecesOf(outline));
            m_joints[size] = joint;
        }
        addRenderer(obj, joint.Mesh, material);
        if (collision)
        {
            var col = obj.AddComponent<PolygonCollider>();
            col.SharedMaterial = ShapeMaterial?.PhysicsMaterial;
            col.SetPath(joint.Outline, joint.Pieces);
        }
        return obj;
    }

    GameObject createLineObject(float width, float height, RenderMaterial? material, bool collision)
    {
        var obj = new GameObject("Segment");
        Vector2[] corners = StrokeOutline.SegmentPieceOutline(width, height);
        // A rectangle needs no tessellation: two triangles, counter-clockwise on screen.
        addRenderer(obj, meshOf(corners, s_rectangleTriangles, 1f), material);
        if (collision) addPieceCollider(obj, corners);
        return obj;
    }

    void addPieceCollider(GameObject obj, Vector2[] outline)
    {
        var col = obj.AddComponent<PolygonCollider>();
        col.SharedMaterial = ShapeMaterial?.PhysicsMaterial;
        col.SetPath(0, outline);
    }

    static void addRenderer(GameObject obj, Mesh mesh, RenderMaterial? material)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.SortingOrder = 0;
    }

    static readonly int[] s_rectangleTriangles = { 0, 2, 1, 0, 3, 2 };

    static Mesh pieceMesh(IReadOnlyList<Vector2> outline)
    {
        var (vertices, indices) = Tessellator.Tessellate(new[] { outline });
        return meshOf(vertices, indices, 1f);
    }

    static Mesh meshOf(Vector2[] vertices, int[] indices, float textureSize)
    {
        var uv = new Vector2[vertices.Length];
        float scale = textureSize > 0 ? 1f / textureSize : 1f;
        for (int i = 0; i < uv.Length; i++) uv[i] = vertices[i] * scale;
        var mesh = new Mesh { Vertices = vertices, Triangles = indices, UV = uv };
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---- the body -------------------------------------------------------------------------------

    /// <summary>
    /// Turns a finished stroke into one dynamic body on <paramref name="rootObject"/>: the united outline
    /// becomes its collider and mesh, the pieces go. False (and the root removed) when the points give
    /// no area at all.
    /// </summary>
    public bool addShape(List<Vector3> drawPoints, List<GameObject> shapeObjects, GameObject rootObject)
    {
        keepWithinFixedWalls(drawPoints);
        Vector3 origin = rootObject.Transform.Position;
        var relative = new List<Vector2>(drawPoints.Count);
        foreach (Vector3 p in drawPoints) relative.Add(new Vector2(p.X - origin.X, p.Y - origin.Y));
        Paths64 outline = StrokeOutline.Build(relative, m_pointRadius);
        List<Vector2[]> polygons = StrokeOutline.ToWorld(outline);

        PhysicsMaterial? physicsMaterial = ShapeMaterial?.PhysicsMaterial;
        Collider collider;
        if (drawPoints.Count == 1)
        {
            var circle = rootObject.AddComponent<CircleCollider>();
            circle.Radius = m_pointRadius;
            collider = circle;
        }
        else
        {
            var polygon = rootObject.AddComponent<PolygonCollider>();
            polygon.SetPaths(polygons);
            collider = polygon;
        }
        collider.SharedMaterial = physicsMaterial;

        // The pieces leave the scene now, so the new body never counts them, not even for this frame.
        foreach (GameObject piece in shapeObjects) destroyNow(piece);

        bool usable = polygons.Count > 0 && (collider is CircleCollider || ((PolygonCollider)collider).ConvexPieces.Count > 0);
        if (!usable)
        {
            Log.Warning($"a stroke of {drawPoints.Count} points gave no outline; nothing was built");
            destroyNow(rootObject);
            if (m_rootObject == rootObject) m_rootObject = null;
            return false;
        }

        var contours = new List<IReadOnlyList<Vector2>>(polygons.Count);
        foreach (Vector2[] polygon in polygons)
        {
            var reversed = (Vector2[])polygon.Clone();
            Array.Reverse(reversed);
            contours.Add(reversed);
        }
        var (vertices, indices) = Tessellator.Tessellate(contours);
        addRenderer(rootObject, meshOf(vertices, indices, ShapeMaterial?.TextureSize ?? 1f), ShapeMaterial?.Material);

        var body = rootObject.AddComponent<Rigidbody>();
        body.CollisionDetectionMode = m_collisionMode == 1 ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
        rootObject.AddComponent<ShapeRest>();
        m_shapeList.Add(rootObject);

        // Every finished shape casts shadows, whether or not anyone listens for shapes.
        if (rootObject.GetComponent<Collider>() is Collider col) Effects.Light2D.RegisterCollider(col);
        if (OnDrawShape != null) OnDrawShape(rootObject, body.Mass);
        return true;
    }

    /// <summary>
    /// Cuts the stroke at the first segment whose centre line crosses fixed geometry. Steering round
    /// moving shapes may push a corner through a wall behind them (a pile in a closed box); the shape
    /// must stay on the side of the walls where the pointer was, reaching into them by its half-width at
    /// most.
    /// </summary>
    void keepWithinFixedWalls(List<Vector3> drawPoints)
    {
        for (int i = 1; i < drawPoints.Count; i++)
        {
            var a = new Vector2(drawPoints[i - 1].X, drawPoints[i - 1].Y);
            var b = new Vector2(drawPoints[i].X, drawPoints[i].Y);
            float distance = Vector2.Distance(a, b);
            if (!(distance > 0f)) continue;
            physics.CircleCastAll(a, s_wallProbeRadius, b - a, distance, m_hits, queryMask, includeTriggers: false);
            bool crosses = false;
            foreach (RaycastHit hit in m_hits)
                if (hit.Collider.AttachedRigidbody is not { BodyType: RigidbodyType.Dynamic }) { crosses = true; break; }
            m_hits.Clear();
            if (!crosses) continue;
            Log.Info($"a stroke crossed a fixed wall after {i} of its {drawPoints.Count} points; the rest was left out");
            drawPoints.RemoveRange(i, drawPoints.Count - i);
            return;
        }
    }

    // A thin probe: the centre line, not the stroke's width, must not cross a wall.
    const float s_wallProbeRadius = 0.01f;

    // A floating pen's shape rises at 0.35 g.
    static void addFloating(GameObject root) => root.AddComponent<Level.FloatForce>();
}
