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
        // The pieces first: destroying the root would take them with it.
        foreach (GameObject piece in m_drawShape) releasePiece(piece);
        m_drawShape.Clear();
        destroyNow(m_rootObject);
        m_rootObject = null;
        m_drawPoints.Clear();
    }

    // ---- pieces ---------------------------------------------------------------------------------

    /// <summary>The parts of a piece that are set again each time it is used: pieces are kept and reused.</summary>
    sealed class Piece : Component
    {
        public bool IsSegment;
        public MeshRenderer Fill = null!;
        public PolygonCollider? Collider;
        public MeshRenderer? Outline;
        // A segment's collider split: its one convex piece, rewritten for each length.
        public Vector2[][] Split = Array.Empty<Vector2[]>();
    }

    // The pieces of ended strokes wait, switched off under a holder, for later strokes to take them back
    // with their meshes, colliders and physics bodies: once a stroke as long has been drawn, drawing
    // makes nothing new. Past this many of a kind they are destroyed.
    const int s_maxSparePieces = 256;
    GameObject? m_spareHolder;
    readonly Stack<Piece> m_spareJoints = new(), m_spareSegments = new();
    // Flat pieces (no collider: a hint's) are kept apart from the solid ones.
    readonly Stack<Piece> m_spareFlatJoints = new(), m_spareFlatSegments = new();

    /// <summary>Spare pieces of each kind kept ready for a level: a stroke of this many points makes nothing new.</summary>
    const int s_preparedPieces = 64;

    /// <summary>
    /// Tops the spare pieces up to <see cref="s_preparedPieces"/> of each kind, their physics built,
    /// parked as ended strokes' pieces are: otherwise the first stroke of a scene makes every piece it
    /// draws. Costs nothing once they are there (a retry).
    /// </summary>
    public void PrepareSpares()
    {
        spareHolder();
        int segments = s_preparedPieces - m_spareSegments.Count, joints = s_preparedPieces - m_spareJoints.Count;
        if (segments <= 0 && joints <= 0) return;
        var holder = new GameObject("Preparing stroke pieces", GameObject.Scene);
        var pieces = new List<GameObject>(Math.Max(segments, 0) + Math.Max(joints, 0));
        for (int i = 0; i < segments; i++) pieces.Add(addShapeSegment(holder, new Vector3(i + 1, 0f, 0f), new Vector3(i, 0f, 0f), ShapeMaterial, true));
        for (int i = 0; i < joints; i++) pieces.Add(addShapeSegmentConnector(holder, new Vector3(i, 0f, 0f), ShapeMaterial, true));
        GameObject.Scene.Physics.EnsureSynced();
        foreach (GameObject piece in pieces) releasePiece(piece);
        destroyNow(holder);
    }

    /// <summary>A round joint piece of the stroke in progress at <paramref name="point"/>.</summary>
    public GameObject addShapeSegmentConnector(GameObject parent, Vector3 point, KestrumMaterial? material, bool hasCollision)
    {
        Piece piece = takeSpare(sparesOf(false, hasCollision)) ?? newPiece("Joint", false, hasCollision);
        var joint = jointShape(m_pointRadius);
        piece.Fill.Mesh = joint.Mesh;
        piece.Collider?.SetPath(joint.Outline, joint.Pieces);
        if (piece.Outline != null) piece.Outline.Mesh = jointShape(m_pointRadius + OutlineThickness * 0.5f).Mesh;
        piece.Transform.LocalRotation = 0f;
        finishPiece(piece, material, parent, point);
        return piece.GameObject;
    }

    /// <summary>A rectangular segment piece from <paramref name="previousPoint"/> to <paramref name="point"/>, reaching 0.25 past both.</summary>
    public GameObject addShapeSegment(GameObject parent, Vector3 point, Vector3 previousPoint, KestrumMaterial? material, bool hasCollision)
    {
        float angle = StrokeOutline.SegmentPlacement(new Vector2(point.X, point.Y), new Vector2(previousPoint.X, previousPoint.Y)).AngleDegrees;
        float length = Vector3.Distance(point, previousPoint) + 0.5f;
        Piece piece = takeSpare(sparesOf(true, hasCollision)) ?? newPiece("Segment", true, hasCollision);
        Mesh fill = piece.Fill.Mesh!;
        shapeRectangle(fill, length, 2f * m_pointRadius);
        if (piece.Collider != null)
        {
            // The corners as the convex splitter puts them, without splitting a rectangle every time.
            ConvexDecomposition.ConvexPiece(fill.Vertices, piece.Split[0]);
            piece.Collider.SetPath(fill.Vertices, piece.Split);
        }
        if (piece.Outline != null) shapeRectangle(piece.Outline.Mesh!, length, 2f * m_pointRadius + OutlineThickness);
        piece.Transform.LocalRotation = angle;
        finishPiece(piece, material, parent, (point + previousPoint) * 0.5f);
        return piece.GameObject;
    }

    /// <summary>A new piece with its outline (when outlines are drawn); its shape is set by the caller.</summary>
    Piece newPiece(string name, bool segment, bool collision)
    {
        var obj = new GameObject(name);
        var piece = obj.AddComponent<Piece>();
        piece.IsSegment = segment;
        piece.Fill = addRenderer(obj, segment ? rectangleMesh() : null, null);
        if (collision)
        {
            piece.Collider = obj.AddComponent<PolygonCollider>();
            if (segment) piece.Split = new[] { new Vector2[4] };
        }
        if (HasOutline)
        {
            var outline = new GameObject(name);
            piece.Outline = addRenderer(outline, segment ? rectangleMesh() : null, null);
            outline.Transform.SetParent(obj.Transform, false);
            outline.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
            piece.Fill.SortingOrder = -1;
        }
        return piece;
    }

    Stack<Piece> sparesOf(bool segment, bool solid) => solid ? (segment ? m_spareSegments : m_spareJoints) : segment ? m_spareFlatSegments : m_spareFlatJoints;

    Piece? takeSpare(Stack<Piece> spares)
    {
        while (spares.Count > 0)
        {
            Piece piece = spares.Pop();
            if (!piece.IsAlive) continue;
            if ((piece.Outline != null) != HasOutline) { Destroy(piece.GameObject); continue; }
            // Drawn as a new piece would be: after everything made before.
            piece.Fill.RenewCreationOrder();
            piece.Outline?.RenewCreationOrder();
            return piece;
        }
        return null;
    }

    /// <summary>Takes a piece out of the scene at once (its collider too) and keeps it for reuse.</summary>
    void releasePiece(GameObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        Piece? piece = obj.GetComponent<Piece>();
        Stack<Piece>? spares = piece == null ? null : sparesOf(piece.IsSegment, piece.Collider != null);
        if (spares == null || spares.Count >= s_maxSparePieces) { destroyNow(obj); return; }
        obj.Transform.SetParent(spareHolder(), false);
        spares.Push(piece!);
    }

    Transform spareHolder()
    {
        if (m_spareHolder == null || !m_spareHolder.IsAlive)
        {
            m_spareJoints.Clear();
            m_spareSegments.Clear();
            m_spareFlatJoints.Clear();
            m_spareFlatSegments.Clear();
            m_spareHolder = new GameObject("Spare stroke pieces", GameObject.Scene);
            m_spareHolder.SetActive(false);
            m_spareHolder.Transform.SetParent(GameObject.Transform, false);
        }
        return m_spareHolder.Transform;
    }

    void finishPiece(Piece piece, KestrumMaterial? material, GameObject parent, Vector3 worldPosition)
    {
        GameObject obj = piece.GameObject;
        piece.Fill.Material = material?.Material;
        // As a new piece: a hint fades its pieces, and hides the scene's while it shows.
        piece.Fill.Tint = Color.White;
        piece.Fill.Visible = true;
        if (piece.Collider != null) piece.Collider.SharedMaterial = ShapeMaterial?.PhysicsMaterial;
        int layer = Layers.NameToLayer(s_ignoreRaycast);
        obj.Layer = layer;
        if (piece.Outline != null)
        {
            piece.Outline.Material = OutlineMaterial;
            piece.Outline.Visible = true;
            piece.Outline.GameObject.Layer = layer;
        }
        obj.Transform.SetParent(parent.Transform, false);
        float rotation = obj.Transform.LocalRotation;
        obj.Transform.Position = worldPosition;
        obj.Transform.Rotation = rotation;
    }

    /// <summary>The outline, mesh and collider split of a joint piece of one size, made once.</summary>
    (Vector2[] Outline, Mesh Mesh, IReadOnlyList<Vector2[]> Pieces) jointShape(float size)
    {
        if (!m_joints.TryGetValue(size, out var joint))
        {
            Vector2[] outline = StrokeOutline.JointPieceOutline(size);
            joint = (outline, pieceMesh(outline), PolygonCollider.PiecesOf(outline));
            m_joints[size] = joint;
        }
        return joint;
    }

    static MeshRenderer addRenderer(GameObject obj, Mesh? mesh, RenderMaterial? material)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.SortingOrder = 0;
        return renderer;
    }

    // A rectangle needs no tessellation: two triangles, counter-clockwise on screen.
    static readonly int[] s_rectangleTriangles = { 0, 2, 1, 0, 3, 2 };

    static Mesh rectangleMesh() => new() { Vertices = new Vector2[4], Triangles = s_rectangleTriangles, UV = new Vector2[4] };

    /// <summary>A segment piece's rectangle of <paramref name="width"/> by <paramref name="height"/>, written into its mesh.</summary>
    static void shapeRectangle(Mesh mesh, float width, float height)
    {
        StrokeOutline.SegmentPieceOutline(width, height, mesh.Vertices);
        mesh.Vertices.CopyTo(mesh.UV, 0);
        mesh.RecalculateBounds();
    }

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
        foreach (GameObject piece in shapeObjects) releasePiece(piece);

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
