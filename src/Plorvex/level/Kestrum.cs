using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>The behaviour a level object takes from its material.</summary>
public class Kestrum : Component
{
    public KestrumMaterial Material = new();

    /// <summary>The reactive objects not yet struck in this attempt.</summary>
    public static readonly List<Kestrum> s_allObjects = new();
    public static float s_explosionForce = 1000f;
    public static bool s_vorpaneTriggered;

    public Rigidbody? Body;
    public PolygonCollider? Collider;
    public MeshRenderer? Renderer;
    public LineRenderer? LineRenderer;
    public int DelayedDestruction;

    /// <summary>Caches the object's parts.</summary>
    public void Init()
    {
        Collider = GetComponent<PolygonCollider>();
        Body = GetComponent<Rigidbody>();
        Renderer = GetComponent<MeshRenderer>();
        LineRenderer = GetComponent<LineRenderer>();
    }

    /// <summary>Resets the per-attempt state of the level objects.</summary>
    public static void Setup()
    {
        s_vorpaneTriggered = false;
    }
}
