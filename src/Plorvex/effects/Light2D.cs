using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>
/// A 2D light drawn as a fan of triangles around its position, reaching out to Range and cut short where a
/// shadow caster blocks the way, so casters throw sharp shadows. Every frame it casts rays against the
/// colliders it knows, sorts the points where light ends clockwise from up and rebuilds its mesh in place.
/// Casters join by registration (drawn shapes, forbidden and hinged level objects) and, outside ray-cast
/// mode, every collider present when the light is made.
/// </summary>
public sealed class Light2D : Component
{
    public float Range = 5f;
    public Color LightColor = Color.White;
    public float Intensity = 1f;
    /// <summary>Opening of the cone in degrees, centred on the light's up direction; 0 turns the light off.</summary>
    public float Angle = 360f;
    public int ShadowMask = ~0;
    public int SortingLayer;
    public int OrderInLayer;
    public int MaxVertCount = 1000;
    /// <summary>Many cone rays and only the two silhouette vertices of each caster.</summary>
    public bool RaycastMode;
    public int RaycastSegments = 512;

    public int LeftMostPointIndex, RightMostPointIndex;

    /// <summary>The built-in material of lights: drawn added onto what lies beneath.</summary>
    public const string AdditiveMaterialName = "Light2D-Additive";
    public const string MeshName = "2D Light Mesh";
    /// <summary>A caster contributes at most this many outline points.</summary>
    public const int MaxCasterPoints = 256;
    /// <summary>At most this many outline points are drawn, whatever MaxVertCount is.</summary>
    public const int MaxDrawnPoints = 1000;
    const int EdgeHits = 16;
    const float Near = 0.001f;
    const float SideSin = 0.0005f, SideCos = 0.9999999f;

    /// <summary>A point of the light's outline in its local coordinates, with its clockwise sort key.</summary>
    public readonly record struct PointAngle(Vector2 point, float angle);

    readonly List<Collider> _colliders = new();
    readonly List<Vector2[]> _pointSets = new();
    readonly List<Vector2> _edgePoints = new();
    readonly Vector2[] _pointBuffer = new Vector2[MaxCasterPoints];
    readonly RaycastHit[] _edgeHitBuffer = new RaycastHit[EdgeHits];
    readonly List<PointAngle> _raycastHits = new();
    MeshRenderer? _meshRenderer;
    Mesh? _mesh;
    Vector2[] _vertBuffer = Array.Empty<Vector2>(), _uvBuffer = Array.Empty<Vector2>();
    int[] _triBuffer = Array.Empty<int>();
    float _maxAngle;
    const int _segments = 10;
    int _prevSortLayer, _prevSortOrder;
    bool _sortDirty = true;
    string? _tooManyWarning;

    // Sorting a span with a cached delegate allocates nothing (a comparer would wrap its method anew each time).
    static readonly Comparison<PointAngle> s_byAngle = (a, b) => a.angle.CompareTo(b.angle);

    /// <summary>The shadow casters this light knows.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;
    /// <summary>This frame's outline points, sorted, the first repeated at the end.</summary>
    public IReadOnlyList<PointAngle> RaycastHits => _raycastHits;
    public Mesh? LightMesh => _mesh;

    /// <summary>The lights of one scene, so that a collider registered once reaches every light.</summary>
    public sealed class Manager
    {
        readonly List<Light2D> _lights = new();
        public IReadOnlyList<Light2D> Lights => _lights;

        public void RegisterLight(Light2D light) { if (!_lights.Contains(light)) _lights.Add(light); }
        public void DeregisterLight(Light2D light) => _lights.Remove(light);

        public void RegisterCollider(Collider col)
        {
            foreach (Light2D l in _lights) l.add(col);
        }
    }

    static Manager manager => SceneWorld.Current.Local<Manager>();

    /// <summary>Makes the collider cast shadows from every light of the scene.</summary>
    public static void RegisterCollider(Collider col) => manager.RegisterCollider(col);

    /// <summary>Registers the object's first collider.</summary>
    public static void RegisterCollider(GameObject go)
    {
        if (go.GetComponent<Collider>() is Collider c) RegisterCollider(c);
    }

    void add(Collider col)
    {
        if (col.IsTrigger || _colliders.Contains(col)) return;
        _colliders.Add(col);
        _pointSets.Add(GetPoints(col));
    }

    protected override void Awake()
    {
        _meshRenderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        _meshRenderer.Material ??= CreateAdditiveMaterial();
        _mesh = new Mesh();
        _meshRenderer.Mesh = _mesh;
        manager.RegisterLight(this);
        if (HintManager.Instance is HintManager hints && hints.Light is not { IsAlive: true }) hints.Light = GameObject;
        Refresh();
    }

    /// <summary>The light material: additive, white, tinted by the mesh colour.</summary>
    public static RenderMaterial CreateAdditiveMaterial() => new(AdditiveMaterialName, Color.White) { Blend = BlendMode.Additive };

    protected override void OnDestroy()
    {
        manager.DeregisterLight(this);
        if (_meshRenderer != null && _meshRenderer.Mesh == _mesh) _meshRenderer.Mesh = null;
        _mesh = null;
    }

    /// <summary>Takes every solid collider of the scene (none in ray-cast mode) and makes the buffers.</summary>
    public void Refresh()
    {
        _colliders.Clear();
        _pointSets.Clear();
        if (!RaycastMode)
        {
            var all = new List<Collider>();
            GameObject.Scene.FindAll(all);
            foreach (Collider c in all) add(c);
        }
        int n = Math.Max(MaxVertCount, 3);
        _vertBuffer = new Vector2[n];
        _uvBuffer = new Vector2[n];
        _triBuffer = new int[3 * n];
        _raycastHits.Capacity = Math.Max(_raycastHits.Capacity, n + 8);
        if (_mesh != null) { _mesh.Vertices = _vertBuffer; _mesh.UV = _uvBuffer; _mesh.Triangles = _triBuffer; }
    }

    /// <summary>A collider's outline in its local coordinates: polygon paths in turn, or 32 points round a circle.</summary>
    public static Vector2[] GetPoints(Collider col)
    {
        switch (col)
        {
            case PolygonCollider p:
            {
                int count = 0;
                foreach (Vector2[] path in p.Paths) count += path.Length;
                var pts = new Vector2[count];
                int k = 0;
                foreach (Vector2[] path in p.Paths) foreach (Vector2 v in path) pts[k++] = v;
                return pts;
            }
            case CircleCollider c:
            {
                var pts = new Vector2[32];
                for (int k = 0; k < 32; k++)
                {
                    float a = 2f * MathF.PI * k / 32f;
                    pts[k] = c.Offset + c.Radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
                }
                return pts;
            }
            default: return Array.Empty<Vector2>();
        }
    }

    /// <summary>Sort key of a direction: half the clockwise angle from up, in radians (0 up, π/4 right, π/2 down).</summary>
    public static float Key(Vector2 u)
    {
        if (u.Length() <= 0.00001f) u = Vector2.Zero;
        return -MathF.Atan2(u.Y - 1f, u.X);
    }

    /// <summary>Whether a sort key lies inside the cone (always, for a full circle).</summary>
    public bool InCone(float key)
    {
        if (Angle == 360f) return true;
        float phi = key * 2f * 180f / MathF.PI;
        phi = ((phi % 360f) + 360f) % 360f;
        float z = Transform.Rotation;
        float lo = (-Angle / 2f - z + 3600000f) % 360f, hi = (Angle / 2f - z + 3600000f) % 360f;
        return lo < hi ? phi >= lo && phi <= hi : phi <= hi || phi >= lo;
    }

    protected override void LateUpdate() => Rebuild();

    /// <summary>Casts and rebuilds the mesh for this frame.</summary>
    public void Rebuild()
    {
        Cast();
        BuildMesh();
        if (_sortDirty || SortingLayer != _prevSortLayer || OrderInLayer != _prevSortOrder)
        {
            if (_meshRenderer != null) { _meshRenderer.SortingLayer = SortingLayer; _meshRenderer.SortingOrder = OrderInLayer; }
            _prevSortLayer = SortingLayer;
            _prevSortOrder = OrderInLayer;
            _sortDirty = false;
        }
    }

    static Vector2 turn(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    RaycastHit? ray(Vector2 origin, Vector2 dir) => GameObject.Scene.Physics.Raycast(origin, dir, Range, ShadowMask, includeTriggers: false);

    Vector2 local(Vector2 world) => Transform.InverseTransformPoint(world);

    void append(Vector2 world, float key) => _raycastHits.Add(new PointAngle(local(world), key));

    /// <summary>Collects this frame's outline points: cone rays, edge crossings and caster vertices.</summary>
    public void Cast()
    {
        _raycastHits.Clear();
        if (Angle == 0f) return;
        Vector2 light = Transform.Position2D;
        float z = Transform.Rotation;

        int n = RaycastMode ? RaycastSegments : _segments;
        for (int i = 0; i <= n; i++)
        {
            float clockwise = Math.Clamp(i / (float)n, 0f, 1f) * Angle - Angle / 2f;
            Vector2 dir = turn(Vector2.UnitY, -clockwise + z);
            Vector2 end = ray(light, dir) is RaycastHit h ? h.Point : light + dir * Range;
            float key = Key(Vector2.Normalize(end - light));
            append(end, key);
            if (i == n) _maxAngle = key;
        }

        if (!RaycastMode) castEdges(light);

        int destroyed = -1;
        for (int c = 0; c < _colliders.Count; c++)
        {
            Collider col = _colliders[c];
            if (!col.IsAlive) { destroyed = c; continue; }
            if (!col.IsActiveAndEnabled || ((1 << col.GameObject.Layer) & ShadowMask) == 0) continue;
            Vector2[] outline = _pointSets[c];
            int count = Math.Min(outline.Length, MaxCasterPoints);
            if (count == 0) continue;
            Matrix3x2 toWorld = col.Transform.LocalToWorld;
            int left = 0, right = 0;
            for (int k = 0; k < count; k++)
            {
                _pointBuffer[k] = Vector2.Transform(outline[k], toWorld);
                if (_pointBuffer[k].X < _pointBuffer[left].X) left = k;
                if (_pointBuffer[k].X > _pointBuffer[right].X) right = k;
            }
            LeftMostPointIndex = left;
            RightMostPointIndex = right;
            if (RaycastMode)
            {
                castVertex(light, col, _pointBuffer[left]);
                if (right != left) castVertex(light, col, _pointBuffer[right]);
            }
            else for (int k = 0; k < count; k++) castVertex(light, col, _pointBuffer[k]);
        }
        if (destroyed >= 0)
        {
            _colliders.RemoveAt(destroyed);
            _pointSets.RemoveAt(destroyed);
        }

        if (_raycastHits.Count == 0) return;
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_raycastHits).Sort(s_byAngle);
        _raycastHits.Add(_raycastHits[0]);
    }

    // Where casters cross the edge of the lit area (a polygon of _segments sides stands for the circle),
    // the points that are directly lit belong to the outline.
    void castEdges(Vector2 light)
    {
        _edgePoints.Clear();
        PhysicsWorld physics = GameObject.Scene.Physics;
        float side = 2f * Range * MathF.Sin(MathF.PI / _segments);
        for (int k = 0; k < _segments; k++)
        {
            Vector2 a = light + turn(Vector2.UnitY, -k * 360f / _segments) * Range;
            Vector2 b = light + turn(Vector2.UnitY, -(k + 1) * 360f / _segments) * Range;
            Vector2 s = Vector2.Normalize(b - a);
            int hits = physics.RaycastNonAlloc(a, s, side, _edgeHitBuffer, ShadowMask, includeTriggers: false);
            for (int h = 0; h < hits; h++) _edgePoints.Add(_edgeHitBuffer[h].Point);
            hits = physics.RaycastNonAlloc(b, -s, side, _edgeHitBuffer, ShadowMask, includeTriggers: false);
            for (int h = 0; h < hits; h++) _edgePoints.Add(_edgeHitBuffer[h].Point);
        }
        for (int i = 0; i < _edgePoints.Count; i++)
        {
            Vector2 p = _edgePoints[i];
            Vector2 d = p - light;
            if (d.LengthSquared() < 1e-10f) continue;
            Vector2 u = Vector2.Normalize(d);
            float key = Key(u);
            if (!InCone(key)) continue;
            if (ray(light, u) is RaycastHit hit && Vector2.Distance(hit.Point, p) <= Near) append(p, key);
        }
    }

    void castVertex(Vector2 light, Collider col, Vector2 v)
    {
        Vector2 d = v - light;
        float dist = d.Length();
        if (dist > Range || dist < 1e-5f) return;
        Vector2 u = d / dist;
        float key = Key(u);
        if (!InCone(key)) return;
        RaycastHit? hit = ray(light, u);
        if (hit is RaycastHit h)
        {
            // Hidden behind another caster: neither the vertex nor its sides count.
            if (h.Collider != col && h.Distance < dist - Near) return;
            if (Vector2.Distance(h.Point, v) <= Near) append(h.Point, key);
        }
        else append(v, key);
        side(light, new Vector2(u.X * SideCos - u.Y * SideSin, u.X * SideSin + u.Y * SideCos));
        side(light, new Vector2(u.X * SideCos + u.Y * SideSin, -u.X * SideSin + u.Y * SideCos));
    }

    void side(Vector2 light, Vector2 dir)
    {
        Vector2 end = ray(light, dir) is RaycastHit h ? h.Point : light + dir * Range;
        append(end, Key(dir));
    }

    /// <summary>Fills the mesh buffers from this frame's points; nothing is allocated.</summary>
    public void BuildMesh()
    {
        if (_mesh == null) return;
        Array.Clear(_vertBuffer);
        Array.Clear(_uvBuffer);
        Array.Clear(_triBuffer);
        if (Angle == 0f || _raycastHits.Count == 0) return;
        int entries = Math.Min(_raycastHits.Count, MaxDrawnPoints);
        if (entries + 1 > _vertBuffer.Length || 3 * entries > _triBuffer.Length)
        {
            Array.Clear(_vertBuffer);
            _tooManyWarning ??= $"Light2D \"{GameObject.Name}\" is attempting to create more than {MaxVertCount} verticies. Either reduce shadow collider complexity or increase MaxVertCount";
            Log.Warning(_tooManyWarning);
            return;
        }
        _mesh.Color = new Color(LightColor.R * Intensity, LightColor.G * Intensity, LightColor.B * Intensity, LightColor.A * Intensity);
        Vector2 scale = Transform.LossyScale;
        Vector2 uvScale = new(2f * Range / (scale.X == 0 ? 1 : scale.X), 2f * Range / (scale.Y == 0 ? 1 : scale.Y));
        _uvBuffer[0] = new Vector2(0.5f, 0.5f);
        bool cone = Angle != 360f;
        for (int j = 0; j < entries; j++)
        {
            PointAngle pa = _raycastHits[j];
            _vertBuffer[j + 1] = pa.point;
            _uvBuffer[j + 1] = pa.point / uvScale + new Vector2(0.5f);
            if (j + 2 > entries) continue;
            if (cone && MathF.Abs(pa.angle - _maxAngle) <= Near) continue;
            // The fan runs clockwise; triangles are stored counter-clockwise.
            _triBuffer[3 * j] = 0;
            _triBuffer[3 * j + 1] = j + 2;
            _triBuffer[3 * j + 2] = j + 1;
        }
        _mesh.RecalculateBounds();
    }

    /// <summary>Triangles of this frame's mesh that are not empty.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i + 2 < _triBuffer.Length; i += 3)
                if (_triBuffer[i] != _triBuffer[i + 1] || _triBuffer[i + 1] != _triBuffer[i + 2]) n++;
            return n;
        }
    }
}
