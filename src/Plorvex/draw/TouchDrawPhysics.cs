using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Draw;

/// <summary>An axis-aligned box given by its centre and half-sizes.</summary>
public struct DrawBounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public DrawBounds(Vector3 center, Vector3 extents) { Center = center; Extents = extents; }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;
}

/// <summary>
/// The drawing controller: the mouse is the one finger. Each press that starts at a drawable place
/// becomes a stroke; points are accepted only inside the drawing area, never inside or through level
/// objects and never over forbidden areas, and a stroke dragged across an obstacle is steered round
/// it. While drawn, the stroke shows as segment and joint pieces; when it ends it becomes one dynamic
/// body (see TouchDrawPhysics.Shapes.cs). One instance, reached through <see cref="Instance"/>.
/// </summary>
public partial class TouchDrawPhysics : Component
{
    /// <summary>The current scene's one TouchDrawPhysics.</summary>
    public static TouchDrawPhysics? Instance { get => SceneWorld.Current.Get<TouchDrawPhysics>(); set => SceneWorld.Current.Set(value); }

    // ---- set in the scene ---------------------------------------------------------------------

    /// <summary>Stroke thickness; the point radius is derived from it on creation.</summary>
    public float ShapeScale = 2.5f;
    /// <summary>Material of drawn shapes; the level catalogue sets the level's pen whenever a level is loaded.</summary>
    public KestrumMaterial? ShapeMaterial;
    public KestrumMaterial? HintMaterial;
    public float OutlineThickness = 0.1f;
    public bool HasOutline = true;
    /// <summary>The default drawing area.</summary>
    public DrawBounds Boundary = new(Vector3.Zero, new Vector3(20.5f, 37.5f, 1f));
    /// <summary>Parent of all drawn shapes; its world z is the z of every stroke point.</summary>
    public GameObject? ShapesParent;
    /// <summary>Strokes are accepted only while true.</summary>
    public bool TouchEnabled = true;
    public RenderMaterial? OutlineMaterial;

    /// <summary>Told of every accepted stroke point (the recorder listens).</summary>
    public Action<Vector2, PointType>? OnRecordPoint;
    /// <summary>Told when a stroke starts.</summary>
    public Action? OnStartDraw;
    /// <summary>Told when a stroke has become a body, with the body's mass.</summary>
    public Action<GameObject, float>? OnDrawShape;

    /// <summary>
    /// Answers whether a window position lies over a user-interface element; a press that begins there
    /// never draws. Set by the user interface; none means nothing is ever over it.
    /// </summary>
    sealed class PointerOverUI { public Func<Vector2, bool>? Test; }
    /// <summary>Set by the user interface of this scene: whether a window point lies over one of its widgets.</summary>
    public static Func<Vector2, bool>? IsPointerOverUI { get => SceneWorld.Current.Local<PointerOverUI>().Test; set => SceneWorld.Current.Local<PointerOverUI>().Test = value; }

    /// <summary>Strokes started since the last <see cref="ResetCounts"/>.</summary>
    public int ShapeCount;

    /// <summary>Collision detection mode for new bodies: 0 discrete (set on every Setup), 1 continuous.</summary>
    public int m_collisionMode;

    // ---- fixed numbers --------------------------------------------------------------------------

    // The clock owns the time numbers; the drawing controller keeps their names.
    public static float s_timeScale => PlayClock.s_timeScale;
    public static float s_fixedTimestep => PlayClock.s_fixedTimestep;
    public static float s_timeScalePaused => PlayClock.s_timeScalePaused;
    /// <summary>Minimum spacing of accepted points, world units.</summary>
    public const float s_minimumDistance = 0.75f;
    public const float s_sharpAngle = 25f;
    /// <summary>Turns below this (degrees) drop the joint piece at the turning point.</summary>
    public const float s_subtleAngle = 20f;
    /// <summary>Extra gap kept between a corrected point and an obstacle's surface.</summary>
    public const float s_snapPadding = 0.2f;
    public const float s_pointRadiusPadding = 0.025f;
    public const string s_ignoreRaycast = "Ignore Raycast";
    public const float s_clipperPrecision = 256f;
    /// <summary>The detour round an obstacle walks at most this many of its vertices.</summary>
    public const int s_maxDetourVertices = 24;
    /// <summary>A stroke catching up with the pointer bends round at most this many touches in a frame.</summary>
    const int s_maxBends = 8;
    Vector2 m_clampBottomLeft, m_clampTopRight;

    // ---- stroke state ---------------------------------------------------------------------------

    readonly List<Vector3> m_drawPoints = new();
    readonly List<GameObject> m_drawShape = new();
    readonly List<GameObject> m_shapeList = new();
    Vector3 m_lastDrawPoint, m_lastlastDrawPoint;
    float m_pointRadius;
    float m_edgeTolerance;
    Vector2 m_prev2DPosition;
    GameObject? m_rootObject;
    bool m_startDrawValid;
    bool m_waitForMouseUp;
    bool m_mouseDown;
    bool m_overUI;

    // Query scratch, reused every frame.
    readonly List<Collider> m_overlaps = new();
    readonly List<RaycastHit> m_hits = new(), m_pathHits = new();
    readonly List<Vector2> m_shapeVertices = new();
    readonly List<Vector2> m_shapeNormals = new();
    readonly List<Vector2> m_detour = new();

    public float PointRadius => m_pointRadius;

    /// <summary>The drawing area currently in force.</summary>
    public static (Vector2 BottomLeft, Vector2 TopRight) ClampRectangle => Instance is TouchDrawPhysics t ? (t.m_clampBottomLeft, t.m_clampTopRight) : default;

    protected override void Awake()
    {
        // A second controller in the same scene removes itself; one left over from an old scene is replaced.
        if (Instance != null && Instance != this && Instance.IsAlive && Instance.GameObject.Scene == GameObject.Scene) { Destroy(GameObject); return; }
        Instance = this;
        m_pointRadius = ShapeScale * 0.5f + s_pointRadiusPadding;
        m_edgeTolerance = 3f * m_pointRadius;
        ShapesParent ??= new GameObject("Shapes");
        // Drawn shapes lie in front of the level's objects.
        if (ShapesParent.Transform.Parent == null && ShapesParent.Transform.LocalPosition == Vector3.Zero)
            ShapesParent.Transform.LocalPosition = new Vector3(0, 0, -1f);
        OutlineMaterial ??= new RenderMaterial("Stroke Outline", new Color(0.55f, 0.6f, 0.7f));
        SetDefaultBoundary();
        ShapeCount = 0;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void ResetCounts() => ShapeCount = 0;

    public void SetDefaultBoundary() => SetBoundary(new Vector2(Boundary.Min.X, Boundary.Min.Y), new Vector2(Boundary.Max.X, Boundary.Max.Y));

    public void SetBoundary(Vector2 bottomLeft, Vector2 topRight)
    {
        m_clampBottomLeft = bottomLeft;
        m_clampTopRight = topRight;
    }

    /// <summary>A press in progress (not one over the user interface) is ignored until it is released.</summary>
    public void ResetInput()
    {
        if (m_mouseDown && !m_overUI) m_waitForMouseUp = true;
    }

    /// <summary>True when <paramref name="obj"/> is one of the pieces of the stroke in progress.</summary>
    public bool IsDrawShape(GameObject? obj) => obj != null && m_drawShape.Contains(obj);

    /// <summary>True while a stroke is being drawn.</summary>
    public bool IsDrawing => m_drawPoints.Count > 0;

    // ---- per frame ------------------------------------------------------------------------------

    protected override void Update()
    {
        // Edge bands must decide about a new press before it is read here.
        TouchDrawInputIgnore.UpdateAll();

        bool down = Input.PointerDown;
        bool up = Input.PointerUp;
        // A press and release inside one frame is a tap: it starts and ends here, and is not also a hold.
        bool held = Input.PointerHeld && !up;
        Vector2 screenPoint = Input.PointerPosition;
        m_mouseDown = held || down;

        Camera? camera = Camera.Main;
        if (camera == null) return;
        Vector2 point = camera.ScreenToWorld(screenPoint);
        bool valid = validate(ref point);

        if (down && IsPointerOverUI?.Invoke(screenPoint) == true) m_overUI = true;
        if (m_overUI)
        {
            // The whole press belongs to the user interface, its release included.
            if (up) m_overUI = false;
            return;
        }

        bool release = up;
        if (m_waitForMouseUp)
        {
            if (release) { m_waitForMouseUp = false; m_startDrawValid = false; }
            return;
        }
        if (!TouchEnabled) return;

        if (down && valid)
        {
            // The first valid press begins the attempt, even where no stroke can start.
            Attempt.Current?.BeginPlay();
            m_prev2DPosition = point;
            if (canStartAt(point, out Vector2 p))
            {
                StartDrawObject(p);
                m_startDrawValid = true;
            }
        }

        if (release)
        {
            Vector2 p = point;
            if (valid && !testCollide2DPath(ref p, m_prev2DPosition) && canDraw(p) && validate(ref p) && (canExtend(p) || bendRound(p))) DrawObject(p);
            p = clampPosition(p);
            EndDrawObject(p, false);
            m_startDrawValid = false;
        }

        if (held && (valid || m_startDrawValid))
        {
            if (!m_startDrawValid) m_prev2DPosition = point;
            m_startDrawValid = true;
            checkForPath(point, m_prev2DPosition);
            Vector2 p = point;
            if (!testCollide2DPath(ref p, m_prev2DPosition) && canDraw(p) && validate(ref p) && (canExtend(p) || bendRound(p))) DrawObject(p);
            m_prev2DPosition = p;
        }
    }

    /// <summary>Whether a press at a valid world point starts a stroke, and where.</summary>
    bool canStartAt(Vector2 point, out Vector2 start)
    {
        start = point;
        return !testCollide2DPath(ref start, point) && canDraw(start) && validate(ref start);
    }

    /// <summary>
    /// The pointer picture at a window point: a crosshair where a press would start a stroke, "not
    /// allowed" over the play area where it would not (no-draw zones, inside objects, past the drawing
    /// area), an arrow over the interface, outside the play area and while drawing is off.
    /// </summary>
    public CursorShape CursorAt(Vector2 screenPoint)
    {
        Camera? camera = Camera.Main;
        if (camera == null || m_overUI || IsPointerOverUI?.Invoke(screenPoint) == true) return CursorShape.Arrow;
        if (!TouchEnabled || m_waitForMouseUp) return CursorShape.Arrow;
        Vector2 point = camera.ScreenToWorld(screenPoint);
        if (validate(ref point) && canStartAt(point, out _)) return CursorShape.Crosshair;
        bool inView = screenPoint.X >= camera.ViewportX && screenPoint.X < camera.ViewportX + camera.ViewportWidth &&
                      screenPoint.Y >= camera.ViewportY && screenPoint.Y < camera.ViewportY + camera.ViewportHeight;
        return inView ? CursorShape.NotAllowed : CursorShape.Arrow;
    }

    // Focus or pause, either way, finishes the stroke where it is. The rest of a press that is still
    // down is ignored, so coming back with the button held does not start a second stroke.
    protected override void OnApplicationFocus(bool focused) => interrupted();
    protected override void OnApplicationPause(bool paused) => interrupted();

    void interrupted()
    {
        if (!TouchEnabled || m_drawPoints.Count == 0) return;
        EndDrawObject(Vector2.Zero, false);
        m_startDrawValid = false;
        if (m_mouseDown && !m_overUI) m_waitForMouseUp = true;
    }

    // ---- tests on points ------------------------------------------------------------------------

    /// <summary>The layers the drawing tests see: everything but the pieces of the stroke in progress.</summary>
    static int queryMask => ~(1 << Layers.NameToLayer(s_ignoreRaycast));

    /// <summary>
    /// Pulls a point up to three point radii outside the drawing area onto its edge; a point farther out
    /// is invalid and left as it is.
    /// </summary>
    bool validate(ref Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return false;
        float x = Math.Clamp(position.X, m_clampBottomLeft.X, m_clampTopRight.X);
        if (MathF.Abs(x - position.X) > m_edgeTolerance) return false;
        float y = Math.Clamp(position.Y, m_clampBottomLeft.Y, m_clampTopRight.Y);
        if (MathF.Abs(y - position.Y) > m_edgeTolerance) return false;
        position = new Vector2(x, y);
        return true;
    }

    Vector2 clampPosition(Vector2 p) => new(
        Math.Clamp(p.X, m_clampBottomLeft.X, m_clampTopRight.X), Math.Clamp(p.Y, m_clampBottomLeft.Y, m_clampTopRight.Y));

    PhysicsWorld physics => GameObject.Scene.Physics;

    /// <summary>
    /// Whether the move from <paramref name="prevPosition"/> to <paramref name="position"/> is blocked.
    /// A point that would cross or enter an object is moved back to just outside the surface it would
    /// hit, and the move is clear only if the straight way to the corrected point is free; a point that
    /// only comes too close to one slides out to the gap. Trigger zones do not block (a stroke may be
    /// drawn into a zone that wants filling).
    /// </summary>
    bool testCollide2DPath(ref Vector2 position, Vector2 prevPosition)
    {
        int mask = queryMask;
        bool prevInside = physics.OverlapPoint(prevPosition, mask, includeTriggers: false) != null;
        bool posInside = physics.OverlapPoint(position, mask, includeTriggers: false) != null;
        if (prevInside && posInside)
        {
            position = prevPosition;
            return true;
        }
        Vector2 from = prevPosition, to = position;
        if (prevInside && !posInside) (from, to) = (position, prevPosition);
        float distance = Vector2.Distance(from, to);
        RaycastHit? hit = physics.CircleCast(from, m_pointRadius, to - from, distance, mask, includeTriggers: false);
        bool blocked = false;
        if (hit != null && !prevInside && !posInside && crossesNothing(prevPosition, position) && slideOut(position, out Vector2 free))
        {
            // A pointer that only comes too close to something, or grazes it on the way, crossing
            // nothing, slides: it is pushed straight out to the gap (or left where it is) instead of
            // held back where the circle first touched, so the stroke keeps to the pointer's path and
            // rejoins it once it is clear. The stroke's own way there is the extension's to find.
            blocked = !crossesNothing(prevPosition, free);
            position = free;
        }
        else if (hit is RaycastHit h)
        {
            Vector2 corrected = h.Point + h.Normal * (m_pointRadius + s_snapPadding);
            float d2 = Vector2.Distance(prevPosition, corrected);
            blocked = physics.CircleCast(prevPosition, m_pointRadius, corrected - prevPosition, d2, mask, includeTriggers: false) != null;
            position = corrected;
        }
        position = clampPosition(position);
        return blocked;
    }

    bool crossesNothing(Vector2 a, Vector2 b) =>
        a == b || physics.Raycast(a, b - a, Vector2.Distance(a, b), queryMask, includeTriggers: false) == null;

    /// <summary>
    /// The nearest place to a point (outside every object) where the stroke's circle keeps the gap from
    /// what it overlaps; false when a few pushes do not free it or would carry it through something.
    /// </summary>
    bool slideOut(Vector2 position, out Vector2 free)
    {
        free = position;
        for (int push = 0; push < 4; push++)
        {
            physics.CircleCastAll(free, m_pointRadius, Vector2.UnitX, 0f, m_hits, queryMask, includeTriggers: false);
            if (m_hits.Count == 0) return crossesNothing(position, free);
            RaycastHit touch = m_hits[0];
            m_hits.Clear();
            free = touch.Point + touch.Normal * (m_pointRadius + s_snapPadding);
        }
        return false;
    }

    /// <summary>Drawing is refused where the stroke's circle overlaps a forbidden area (a NoDrawTrigger or the "NoDraw" layer).</summary>
    bool canDraw(Vector2 position)
    {
        int noDrawLayer = Layers.NameToLayer(KestrumLevel.NoDrawLayer);
        physics.OverlapCircleAll(position, m_pointRadius, m_overlaps, queryMask, includeTriggers: true);
        foreach (Collider c in m_overlaps)
            if (c.GameObject.Layer == noDrawLayer || c.GameObject.GetComponent<NoDrawTrigger>() != null) { m_overlaps.Clear(); return false; }
        m_overlaps.Clear();
        return true;
    }

    /// <summary>
    /// Whether the stroke can reach the point from its last accepted point without entering an object.
    /// The path test starts where the pointer was, which after a correction need not be where the
    /// stroke is; without this a segment could cut a corner or cross a thin wall.
    /// </summary>
    bool canExtend(Vector2 position)
    {
        if (m_drawPoints.Count == 0) return true;
        var last = new Vector2(m_lastDrawPoint.X, m_lastDrawPoint.Y);
        float distance = Vector2.Distance(last, position);
        if (!(distance > s_minimumDistance)) return true;   // too close to become a point anyway
        physics.CircleCastAll(last, m_pointRadius, position - last, distance, m_hits, queryMask, includeTriggers: false);
        // Something already touching the stroke's end (a body resting on it) does not hold it back.
        foreach (RaycastHit hit in m_hits) if (hit.Distance > 0f) { m_hits.Clear(); return false; }
        m_hits.Clear();
        return true;
    }

    /// <summary>
    /// Takes the stroke round what its circle would graze on the straight way from its end to a point
    /// the pointer reached without crossing anything (it came round a corner faster than the stroke
    /// followed): wherever the circle would touch, a point is added just off the touch, a few at most.
    /// True when the point can then be reached.
    /// </summary>
    bool bendRound(Vector2 target)
    {
        if (m_drawPoints.Count == 0) return false;
        var from = new Vector2(m_lastDrawPoint.X, m_lastDrawPoint.Y);
        if (!crossesNothing(from, target)) return false;
        for (int bend = 0; bend < s_maxBends; bend++)
        {
            float distance = Vector2.Distance(from, target);
            if (!(distance > 0f)) return false;
            physics.CircleCastAll(from, m_pointRadius, target - from, distance, m_hits, queryMask, includeTriggers: false);
            RaycastHit? touch = null;
            foreach (RaycastHit hit in m_hits) if (hit.Distance > 0f) { touch = hit; break; }
            m_hits.Clear();
            if (touch is not RaycastHit h) return canExtend(target);
            Vector2 corner = h.Point + h.Normal * (m_pointRadius + s_snapPadding);
            if (!validate(ref corner) || physics.OverlapCircle(corner, m_pointRadius, queryMask, includeTriggers: false) != null
                || !canDraw(corner) || !canExtend(corner)) return false;
            DrawObject(corner);
            from = corner;
        }
        return false;
    }

    // ---- steering round obstacles ---------------------------------------------------------------

    /// <summary>Steers the stroke round each object the move from <paramref name="prevPosition"/> runs into, nearest first.</summary>
    void checkForPath(Vector2 position, Vector2 prevPosition)
    {
        float distance = Vector2.Distance(prevPosition, position);
        if (!(distance > 0)) return;
        physics.CircleCastAll(prevPosition, m_pointRadius, position - prevPosition, distance, m_hits, queryMask, includeTriggers: false);
        if (m_hits.Count == 0) return;
        // The detours test and draw, which use the scratch list: they walk a copy.
        m_pathHits.AddRange(m_hits);
        m_hits.Clear();
        foreach (RaycastHit hit in m_pathHits) pathAroundShape(hit.Collider, hit.Point, position);
        m_pathHits.Clear();
    }

    void pathAroundShape(Collider collider, Vector2 hitPoint, Vector2 destPoint)
    {
        if (collider is not PolygonCollider polygon || !collider.IsAlive) return;
        m_shapeVertices.Clear();
        m_shapeNormals.Clear();
        Transform t = polygon.Transform;
        foreach (Vector2[] path in polygon.Paths)
        {
            int first = m_shapeVertices.Count;
            foreach (Vector2 v in path) m_shapeVertices.Add(t.TransformPoint(v));
            addCornerNormals(first, path.Length);
        }
        createPath(m_shapeVertices, m_shapeNormals, hitPoint, destPoint);
    }

    // The outward push at each corner of one path, per unit of distance wanted from both edges beside
    // it (the mitre of the two outward edge normals, at most three times as long at a sharp spike).
    void addCornerNormals(int first, int count)
    {
        double twiceArea = 0;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = m_shapeVertices[first + i], b = m_shapeVertices[first + (i + 1) % count];
            twiceArea += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        float side = twiceArea >= 0 ? 1f : -1f;
        for (int i = 0; i < count; i++)
        {
            Vector2 prev = m_shapeVertices[first + (i + count - 1) % count], v = m_shapeVertices[first + i], next = m_shapeVertices[first + (i + 1) % count];
            Vector2 n1 = edgeNormal(prev, v, side), n2 = edgeNormal(v, next, side);
            Vector2 sum = n1 + n2;
            float denominator = 1f + Vector2.Dot(n1, n2);
            Vector2 mitre = denominator > 1e-4f ? sum / denominator : Vector2.Zero;
            if (mitre.LengthSquared() > 9f) mitre = Vector2.Normalize(mitre) * 3f;
            m_shapeNormals.Add(mitre);
        }
    }

    static Vector2 edgeNormal(Vector2 a, Vector2 b, float side)
    {
        Vector2 e = b - a;
        float length = e.Length();
        return length > 1e-6f ? new Vector2(e.Y, -e.X) * (side / length) : Vector2.Zero;
    }

    /// <summary>
    /// Adds the obstacle's vertices between the one nearest the first contact and the one nearest the
    /// pointer (the shorter way round, at most 24), each pushed out from its corner by the point radius
    /// and the gap; only once the pointer has come within one point radius of a vertex.
    /// </summary>
    void createPath(List<Vector2> points, List<Vector2> normals, Vector2 hitPoint, Vector2 destPoint)
    {
        int count = points.Count;
        if (count == 0) return;
        int from = nearest(points, hitPoint), to = nearest(points, destPoint);
        if (physics.OverlapPoint(destPoint, queryMask, includeTriggers: false) != null) return;
        if (from == to || Vector2.Distance(destPoint, points[to]) > m_pointRadius) return;

        int forward = ((to - from) % count + count) % count;
        int backward = ((from - to) % count + count) % count;
        int step = forward < backward ? 1 : -1;
        if (Math.Min(forward, backward) > s_maxDetourVertices) return;

        // Each corner is pushed out along its own mitre, so a single corner (the end of a wall) moves
        // out as well as a run of them round a rounded object, and the way between two pushed corners
        // keeps the full gap from the edge between them.
        // The walk ends at the corner nearest the pointer, so the stroke reaches round to the pointer's side.
        m_detour.Clear();
        int index = from;
        for (int guard = 0; guard <= s_maxDetourVertices; guard++)
        {
            m_detour.Add(points[index] + normals[index] * (m_pointRadius + s_snapPadding));
            if (index == to) break;
            index = ((index + step) % count + count) % count;
        }
        if (m_detour.Count == 0) return;

        // A corner the stroke already went round (the pointer lingering near the obstacle repeats the
        // detour) is not drawn again, or the stroke would zig-zag back to it.
        int start = 0;
        while (start < m_detour.Count && nearRecentPoint(m_detour[start])) start++;
        if (start == m_detour.Count) return;

        Vector2 prev = m_prev2DPosition;
        for (int i = start; i < m_detour.Count; i++)
        {
            Vector2 p = m_detour[i];
            if (!testCollide2DPath(ref p, prev) && canDraw(p) && canExtend(p)) DrawObject(p);
            prev = p;
        }
        m_prev2DPosition = clampPosition(prev);
    }

    bool nearRecentPoint(Vector2 p)
    {
        float limit = s_minimumDistance;
        for (int i = m_drawPoints.Count - 1; i >= 0 && i >= m_drawPoints.Count - 8; i--)
            if (Vector2.Distance(p, new Vector2(m_drawPoints[i].X, m_drawPoints[i].Y)) <= limit) return true;
        return false;
    }

    // Index of the point nearest the target; the first of equally near points wins.
    static int nearest(List<Vector2> points, Vector2 target)
    {
        int best = 0;
        float bestDistance = 9999f;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector2.Distance(points[i], target);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    // ---- the stroke -----------------------------------------------------------------------------

    float strokeZ => ShapesParent != null && ShapesParent.IsAlive ? ShapesParent.Transform.Position.Z : 0f;

    /// <summary>Starts a stroke at a point (also used by recorded playback); a stroke in progress is ended first.</summary>
    public void StartDrawObject(Vector2 position)
    {
        OnStartDraw?.Invoke();
        if (m_drawPoints.Count > 0) EndDrawObject(position, false);
        float z = strokeZ;
        m_drawPoints.Clear();
        m_drawShape.Clear();
        var p = new Vector3(position, z);
        m_rootObject = new GameObject("Shape");
        if (ShapesParent != null && ShapesParent.IsAlive) m_rootObject.Transform.SetParent(ShapesParent.Transform);
        m_rootObject.Transform.Position = p;
        m_drawPoints.Add(p);
        m_lastDrawPoint = m_lastlastDrawPoint = p;
        m_drawShape.Add(addShapeSegmentConnector(m_rootObject, p, ShapeMaterial, true));
        ShapeCount++;
        OnRecordPoint?.Invoke(position, PointType.Begin);
    }

    /// <summary>Offers the next point of the stroke; points too close to the last accepted one are ignored.</summary>
    public void DrawObject(Vector2 position)
    {
        if (m_drawPoints.Count == 0 || m_rootObject == null || !m_rootObject.IsAlive)
        {
            StartDrawObject(position);
            return;
        }
        var p = new Vector3(position, strokeZ);
        if (!(Vector3.Distance(p, m_lastDrawPoint) > s_minimumDistance)) return;
        m_drawPoints.Add(p);

        if (m_drawShape.Count >= 2)
        {
            float a1 = directionDegrees(p, m_lastDrawPoint);
            float a2 = directionDegrees(m_lastDrawPoint, m_lastlastDrawPoint);
            float d = a2 - a1;
            d -= MathF.Floor(d / 360f) * 360f;
            if (d > 180f) d -= 360f;
            if (MathF.Abs(d) < s_subtleAngle)
            {
                GameObject joint = m_drawShape[^1];
                m_drawShape.RemoveAt(m_drawShape.Count - 1);
                releasePiece(joint);
            }
        }

        GameObject segment = addShapeSegment(m_rootObject, p, m_lastDrawPoint, ShapeMaterial, true);
        GameObject connector = addShapeSegmentConnector(m_rootObject, p, ShapeMaterial, true);
        m_lastlastDrawPoint = m_lastDrawPoint;
        m_lastDrawPoint = p;
        int layer = Layers.NameToLayer(s_ignoreRaycast);
        segment.Layer = layer;
        connector.Layer = layer;
        m_drawShape.Add(segment);
        m_drawShape.Add(connector);
        OnRecordPoint?.Invoke(position, PointType.Middle);
    }

    /// <summary>
    /// Ends the stroke and builds its body; false when there was no stroke. With
    /// <paramref name="addLastPoint"/> (recorded playback) the position joins the stroke first when it
    /// is far enough from the last point.
    /// </summary>
    public bool EndDrawObject(Vector2 position, bool addLastPoint)
    {
        if (m_drawPoints.Count == 0 || m_rootObject == null || !m_rootObject.IsAlive) return false;
        var last = new Vector3(position, strokeZ);
        if (addLastPoint && Vector3.Distance(last, m_lastDrawPoint) > s_minimumDistance) m_drawPoints.Add(last);

        GameObject root = m_rootObject;
        bool built = addShape(m_drawPoints, m_drawShape, root);
        if (built && ShapeMaterial != null)
        {
            if (ShapeMaterial.IsFloating) addFloating(root);
            else if (ShapeMaterial.IsExplosive)
            {
                var k = root.AddComponent<Kestrum>();
                k.Material = ShapeMaterial;
                k.Init();
            }
        }
        m_drawShape.Clear();
        m_drawPoints.Clear();
        if (!built) return false;
        OnRecordPoint?.Invoke(position, PointType.End);
        return true;
    }

    static float directionDegrees(Vector3 from, Vector3 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * (180f / MathF.PI);

    /// <summary>Takes an object out of the scene at once (colliders included) and destroys it at the end of the frame.</summary>
    static void destroyNow(GameObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        obj.SetActive(false);
        Destroy(obj);
    }
}
