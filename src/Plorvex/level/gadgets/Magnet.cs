using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// Pulls (or pushes) the magnetic bodies inside its own collider, made a trigger zone, with an
/// inverse-square force: Strength × its body's mass × the object's mass / r². A magnetic object with a
/// magnet of the same polarity is pushed away; one of the other polarity, or of none, is pulled.
/// </summary>
public sealed class Magnet : Component
{
    public bool Up = true;
    public float Strength = 1f;

    Rigidbody? m_body;
    readonly List<Magnetic> m_magneticObjects = new();
    Collider? m_forceArea;
    float m_strength;

    /// <summary>The magnetic objects in the zone, in order of entry (an object entering twice is listed twice).</summary>
    public IReadOnlyList<Magnetic> MagneticObjects => m_magneticObjects;

    protected override void Awake()
    {
        m_body = Magnetic.FindBody(GameObject);
        if (m_body == null) { Enabled = false; return; }
        m_forceArea = GetComponent<Collider>();
        if (m_forceArea != null) m_forceArea.IsTrigger = true;
    }

    // The body's mass is fixed once the level (children and colliders) is assembled, on the first frame.
    protected override void Start() { if (m_body != null) m_strength = Strength * m_body.Mass; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || other.GameObject.GetComponent<Magnetic>() is not Magnetic m) return;
        m_magneticObjects.Add(m);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.IsTrigger || other.GameObject.GetComponent<Magnetic>() is not Magnetic m) return;
        m_magneticObjects.Remove(m);
    }

    protected override void FixedUpdate()
    {
        if (Time.TimeScale == 0f || m_body == null) return;
        Vector2 centre = m_body.Transform.Position2D;
        for (int i = 0; i < m_magneticObjects.Count; i++)
        {
            Magnetic m = m_magneticObjects[i];
            if (!m.IsAlive || m.Body == null) continue;
            m.Body.AddForce(ForceOn(m, centre));
        }
    }

    /// <summary>The force this magnet puts on a magnetic object (zero within 0.01 of the centre).</summary>
    public Vector2 ForceOn(Magnetic m, Vector2 centre)
    {
        Vector2 d = m.Body!.Transform.Position2D - centre;
        float r2 = d.LengthSquared();
        if (r2 <= 0.0001f) return Vector2.Zero;
        float len = MathF.Sqrt(r2);
        Vector2 u = len <= 0.00001f ? Vector2.Zero : d / len;
        float c = m.Magnet != null && m.Magnet.Up == Up ? -1f : 1f;
        return -c * m_strength * u / r2 * m.Body.Mass;
    }
}

/// <summary>A body that magnets act on; a magnet on the object (or below it) gives it a polarity.</summary>
public sealed class Magnetic : Component
{
    public Rigidbody? Body;
    public Magnet? Magnet;

    protected override void Awake()
    {
        Body = FindBody(GameObject);
        if (Body == null) { Enabled = false; return; }
        Magnet = GameObject.GetComponentInChildren<Magnet>(true);
    }

    protected override void Start() => Magnet ??= GameObject.GetComponentInChildren<Magnet>(true);

    /// <summary>The object's own rigid body or the nearest ancestor's.</summary>
    public static Rigidbody? FindBody(GameObject obj) => obj.GetComponentInParent<Rigidbody>();
}
