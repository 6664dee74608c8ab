/*
 * Keeps an object's pose relative to its parent and computes world values by walking up the parent
 * links on each read. World setters convert back to local values and go through the local setters,
 * which call changed to raise Version and notify the components of the whole subtree. The x/y
 * plane goes through matrices, while z is simply summed along the parents. SetParent keeps the
 * parent field and the child lists in step and refuses cycles.
 */
using System.Numerics;

namespace Plorvex.Engine;

/// <summary>
/// Position (z orders drawing, larger z is farther back), rotation about z in degrees, and x/y scale,
/// relative to the parent. World values are derived on demand.
/// </summary>
public sealed class Transform
{
    public readonly GameObject GameObject;
    Transform? m_parent;
    readonly List<Transform> m_children = new();
    Vector3 m_localPosition;
    float m_localRotation;
    Vector2 m_localScale = Vector2.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => m_parent;
    public IReadOnlyList<Transform> Children => m_children;
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];

    public Vector3 LocalPosition { get => m_localPosition; set { m_localPosition = value; changed(); } }
    public float LocalRotation { get => m_localRotation; set { m_localRotation = value; changed(); } }
    public Vector2 LocalScale { get => m_localScale; set { m_localScale = value; changed(true); } }

    /// <summary>Raised-by-one on every change of this transform or of a parent (cheap "did it move" test).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Version rises before the components are told, so a handler already sees the new number.
    /// Handlers must not add or remove children of a transform being notified, as that would break
    /// the foreach.
    /// </summary>
    void changed(bool scale = false)
    {
        Version++;
        GameObject.OnTransformChanged(scale);
        foreach (Transform c in m_children) c.changed(scale);
    }

    /// <summary>Local-to-world matrix of the x/y plane (z handled apart).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Matrix3x2 local = LocalMatrix;
            // Matrix3x2 works on row vectors, so the left factor applies first: local, then
            // parent, then its ancestors.
            return m_parent == null ? local : local * m_parent.LocalToWorld;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(m_localScale) * Matrix3x2.CreateRotation(m_localRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(m_localPosition.X, m_localPosition.Y);

    /// <summary>
    /// A zero scale anywhere up the chain leaves no inverse; world points then pass through
    /// unchanged instead of becoming NaN.
    /// </summary>
    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out Matrix3x2 inv) ? inv : Matrix3x2.Identity;

    public Vector3 Position
    {
        get
        {
            Vector2 p = m_parent == null ? new(m_localPosition.X, m_localPosition.Y)
                : Vector2.Transform(new Vector2(m_localPosition.X, m_localPosition.Y), m_parent.LocalToWorld);
            return new Vector3(p, WorldZ);
        }
        set
        {
            if (m_parent == null) { LocalPosition = value; return; }
            Vector2 local = Vector2.Transform(new Vector2(value.X, value.Y), m_parent.WorldToLocal);
            LocalPosition = new Vector3(local, value.Z - m_parent.WorldZ);
        }
    }

    public Vector2 Position2D => new(Position.X, Position.Y);

    float WorldZ => m_localPosition.Z + (m_parent?.WorldZ ?? 0f);

    /// <summary>World rotation about z, degrees.</summary>
    public float Rotation
    {
        // A top-level object returns the stored angle as it is, so 270 stays 270; a child's comes
        // from Atan2 and lies between -180 and 180, so 270 reads as -90.
        get => m_parent == null ? m_localRotation : angleOf(LocalToWorld);
        set => LocalRotation = m_parent == null ? value : value - angleOf(m_parent.LocalToWorld);
    }

    /// <summary>Accumulated scale (exact without rotation under non-uniform parents, as usual).</summary>
    public Vector2 LossyScale
    {
        get
        {
            if (m_parent == null) return m_localScale;
            Matrix3x2 m = LocalToWorld;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            // Row lengths lose the sign, so a mirrored matrix is reported with a negative y. A
            // child scaled (-1, 1) under a plain parent reads as (1, -1), with the half-turn
            // showing up in Rotation.
            if (m.GetDeterminant() < 0) sy = -sy;
            return new Vector2(sx, sy);
        }
    }

    static float angleOf(Matrix3x2 m) => MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>Moves this object under a new parent (or to the top level). By default the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_parent) return;
        // Climbs from the new parent to the top; meeting this transform would mean a cycle, in
        // which every world value would recurse without end.
        for (Transform? p = parent; p != null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {GameObject.Name} under its own descendant");
        // The world pose must be read before the links change, since it is computed through the
        // old parent.
        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Vector2 worldScale = LossyScale;
        m_parent?.m_children.Remove(this);
        m_parent = parent;
        parent?.m_children.Add(this);
        if (worldPositionStays)
        {
            if (parent == null)
            {
                m_localPosition = worldPos; m_localRotation = worldRot; m_localScale = worldScale;
            }
            else
            {
                Vector2 ps = parent.LossyScale;
                // Dividing by the parent's scale keeps the world size: 4 under a parent of 2
                // becomes 2. A zero parent scale gives 0 rather than infinity.
                m_localScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
                m_localRotation = worldRot - parent.Rotation;
                Vector2 local = Vector2.Transform(new Vector2(worldPos.X, worldPos.Y), parent.WorldToLocal);
                m_localPosition = new Vector3(local, worldPos.Z - parent.WorldZ);
            }
        }
        // The fields above were written directly, bypassing the setters, so the notifications go
        // out once here, after links and pose agree.
        GameObject.OnHierarchyChanged();
        changed(true);
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public void Walk(Action<Transform> visit)
    {
        visit(this);
        // The count is read again on each pass, so children added by a visit are visited too.
        for (int i = 0; i < m_children.Count; i++) m_children[i].Walk(visit);
    }

    public Transform? Find(string name)
    {
        foreach (Transform c in m_children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Unlinks without any notification. The scene uses it only where a destroyed object hangs
    /// under a surviving parent, so that parent's child list drops it.
    /// </summary>
    internal void DetachForDestroy()
    {
        m_parent?.m_children.Remove(this);
        m_parent = null;
    }
}
