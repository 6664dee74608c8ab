using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Draw;

/// <summary>
/// The hint's progress: a bar along the bottom of the view that fills from the left (0 to 1); the
/// hint panel above shows the title. It follows the main camera, so it stays in view wherever the camera looks.
/// </summary>
public sealed class HintProgressBar : Component
{
    /// <summary>Bar size as shares of the view's width and height, and its centre's height above the bottom.</summary>
    public float WidthShare = 0.7f, HeightShare = 0.012f, BottomShare = 0.06f;
    /// <summary>Depth in front of everything in the level and the hint.</summary>
    public float Z = -45f;

    MeshRenderer m_track = null!, m_fill = null!;
    float m_fillAmount;

    /// <summary>Share of the bar filled, 0 to 1 (anything else is clamped; not a number counts as 0).</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>A bar on a new object, hidden until a hint shows it.</summary>
    public static HintProgressBar Create()
    {
        var obj = new GameObject("Hint Progress");
        HintProgressBar bar = obj.AddComponent<HintProgressBar>();
        obj.SetActive(false);
        return bar;
    }

    protected override void Awake()
    {
        m_track = part("Track", new Color(1f, 1f, 1f, 0.18f), 0);
        m_fill = part("Fill", new Color(1f, 0.76f, 0.24f), 1);
    }

    MeshRenderer part(string name, Color color, int order)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(Transform, false);
        var r = obj.AddComponent<MeshRenderer>();
        // A unit square from x 0 to 1, so scaling it in x fills it from the left.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector2(0, -0.5f), new Vector2(1, -0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
            UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        };
        mesh.RecalculateBounds();
        r.Mesh = mesh;
        r.Material = new RenderMaterial("Hint " + name, color);
        r.SortingOrder = 1000 + order;
        return r;
    }

    protected override void OnEnable() => follow();
    protected override void LateUpdate() => follow();

    void follow()
    {
        Camera? cam = Camera.Main;
        if (cam == null || m_track == null) return;
        Vector2 view = cam.ViewSize;
        Vector2 centre = cam.Transform.Position2D;
        float width = view.X * WidthShare, height = view.Y * HeightShare;
        var left = new Vector2(centre.X - width * 0.5f, centre.Y - view.Y * 0.5f + view.Y * BottomShare);
        Transform.Position = new Vector3(left, Z);
        m_track.Transform.LocalPosition = Vector3.Zero;
        m_track.Transform.LocalScale = new Vector2(width, height);
        m_fill.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        m_fill.Transform.LocalScale = new Vector2(MathF.Max(width * m_fillAmount, 0.0001f), height);
        m_fill.Visible = m_fillAmount > 0f;
    }
}
