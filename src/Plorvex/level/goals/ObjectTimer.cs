using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// A timer dial placed in the world: its image shows the time left (full at the start, empty when the
/// time is up) and its actions run, in order, when the time is up. Runs on game time, so slow motion
/// slows it and play at time scale 2 halves it.
/// </summary>
public class ObjectTimer : Component
{
    public DialImage? TargetImage;
    public float TimeLimit;
    public List<Action?> PerformActions = new();

    float m_startTime;
    bool m_running;

    public bool IsRunning => m_running;

    protected override void Start() => SetProgress(1f);

    public void StartTimer()
    {
        m_startTime = Time.GameTime;
        m_running = true;
    }

    public void SetProgress(float progress)
    {
        if (TargetImage != null) TargetImage.FillAmount = progress;
    }

    protected override void Update()
    {
        if (!m_running) return;
        float elapsed = Time.GameTime - m_startTime;
        SetProgress(TimeLimit > 0f ? 1f - elapsed / TimeLimit : 0f);
        if (elapsed <= TimeLimit) return;
        m_running = false;
        foreach (Action? a in PerformActions.ToArray()) a?.Invoke();
        if (TargetImage != null) TargetImage.Enabled = false;
    }

    // ---- the dial's look ----------------------------------------------------------------------

    /// <summary>Radius of the dial at scale 1, in world units.</summary>
    public static float s_radius = 1.6f;

    static readonly RenderMaterial s_faceMaterial = new("timer-face", new Color(0.05f, 0.06f, 0.1f, 0.7f));
    static readonly RenderMaterial s_fillMaterial = new("timer-fill", new Color(1f, 0.93f, 0.78f, 0.95f));
    static readonly RenderMaterial s_rimMaterial = new("timer-rim", Color.White);

    /// <summary>
    /// Builds a dial at the position with a uniform scale: a dark face, the fill that empties clockwise
    /// from twelve o'clock, and a rim. Drawn in front of the level objects.
    /// </summary>
    public static ObjectTimer CreateDial(Vector3 position, float scale, float timeLimit)
    {
        var root = new GameObject("Timer Dial");
        root.Transform.Position = position;
        root.Transform.LocalScale = new Vector2(scale, scale);
        var timer = root.AddComponent<ObjectTimer>();
        timer.TimeLimit = timeLimit;

        var face = new GameObject("face");
        face.Transform.SetParent(root.Transform, false);
        var faceRenderer = face.AddComponent<MeshRenderer>();
        faceRenderer.Material = s_faceMaterial;
        faceRenderer.SortingOrder = 200;
        var faceImage = face.AddComponent<DialImage>();
        faceImage.Radius = s_radius;
        faceImage.FillAmount = 1f;

        var fill = new GameObject("fill");
        fill.Transform.SetParent(root.Transform, false);
        var fillRenderer = fill.AddComponent<MeshRenderer>();
        fillRenderer.Material = s_fillMaterial;
        fillRenderer.SortingOrder = 201;
        timer.TargetImage = fill.AddComponent<DialImage>();
        timer.TargetImage.Radius = s_radius * 0.82f;
        timer.TargetImage.FillAmount = 1f;

        var rim = root.AddComponent<LineRenderer>();
        var ring = new Vector3[DialImage.Segments];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * MathF.Tau / ring.Length;
            ring[i] = new Vector3(MathF.Cos(a) * s_radius, MathF.Sin(a) * s_radius, 0f);
        }
        rim.Positions = ring;
        rim.Loop = true;
        rim.WidthMultiplier = 0.18f;
        rim.StartColor = rim.EndColor = new Color(1f, 0.93f, 0.78f, 1f);
        rim.Material = s_rimMaterial;
        rim.SortingOrder = 202;
        return timer;
    }
}

/// <summary>
/// A fillable round image: a pie of <see cref="FillAmount"/> of a full turn, from twelve o'clock
/// counter-clockwise, so an emptying fill uncovers the dial clockwise. One mesh and its arrays are made
/// once and rewritten in place when the amount changes, so a running dial allocates nothing.
/// </summary>
public class DialImage : Component
{
    public const int Segments = 48;

    float m_radius = 1f;
    readonly Mesh m_mesh = new()
    {
        Vertices = new Vector2[Segments + 2],
        Triangles = new int[Segments * 3],
    };
    float m_fill = -1f;
    MeshRenderer? m_renderer;

    public Mesh Mesh => m_mesh;

    public float Radius
    {
        get => m_radius;
        set { m_radius = value; if (m_fill >= 0f) rebuild(); }
    }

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
        for (int i = 0; i < Segments; i++)
        {
            m_mesh.Triangles[i * 3] = 0;
            m_mesh.Triangles[i * 3 + 1] = i + 1;
            m_mesh.Triangles[i * 3 + 2] = i + 2;
        }
        m_renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        m_renderer.Mesh = m_mesh;
        if (m_fill < 0f) FillAmount = 1f;
    }

    protected override void OnEnable() { if (m_renderer != null) m_renderer.Visible = m_fill > 0f; }
    protected override void OnDisable() { if (m_renderer != null) m_renderer.Visible = false; }

    void rebuild()
    {
        Vector2[] v = m_mesh.Vertices;
        v[0] = Vector2.Zero;
        float sweep = m_fill * MathF.Tau;
        for (int i = 0; i <= Segments; i++)
        {
            float a = MathF.PI * 0.5f + sweep * i / Segments;
            v[i + 1] = new Vector2(MathF.Cos(a) * m_radius, MathF.Sin(a) * m_radius);
        }
        m_mesh.RecalculateBounds();
        if (m_renderer != null) m_renderer.Visible = m_fill > 0f && Enabled;
    }
}
