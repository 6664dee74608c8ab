/*
 * Ties a transform and a list of components to one scene. The constructor registers the object,
 * and components join through the scene, which sets their owner and calls their lifecycle methods.
 * Activity is read up the parent chain, while changes to it are pushed down the subtree by the
 * scene. Destruction first only marks, and marked components stay listed until the scene flushes,
 * so lookups skip them.
 */
namespace Plorvex.Engine;

/// <summary>A named scene object: a transform, a layer, an active flag and a list of components.</summary>
public sealed class GameObject
{
    public string Name;
    public readonly Transform Transform;
    public readonly Scene Scene;
    internal readonly List<Component> Components = new();
    int m_layer;
    bool m_activeSelf = true;
    internal bool Destroyed;

    /// <summary>Free for the game's use (tags objects without a component).</summary>
    public string Tag = "";

    public GameObject(string name = "GameObject", Scene? scene = null)
    {
        Name = name;
        Scene = scene ?? Scene.Active ?? throw new InvalidOperationException("no active scene");
        Transform = new Transform(this);
        Scene.Register(this);
    }

    public int Layer
    {
        get => m_layer;
        set
        {
            if (m_layer == value) return;
            m_layer = value;
            // Colliders are told of the new layer here; other components get no notice.
            foreach (Component c in Components) if (c is Collider col) col.MarkDirty();
        }
    }

    public bool IsAlive => !Destroyed && Scene.IsLoaded;
    public bool ActiveSelf => m_activeSelf;
    /// <summary>
    /// Recurses to the root: with A off, B under it reads false though B's own flag is still true.
    /// </summary>
    public bool ActiveInHierarchy => m_activeSelf && !Destroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (m_activeSelf == active) return;
        m_activeSelf = active;
        Scene.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        // On an active object Awake and OnEnable run inside this call, so values the caller sets
        // on the result come after both; Start waits for the frame.
        Scene.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in Components) if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        // Appends without clearing, which lets the child search below gather a whole subtree in
        // one list.
        foreach (Component c in Components) if (!c.Destroyed && c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, children included.
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        foreach (Transform child in Transform.Children)
        {
            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (Transform child in Transform.Children) child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void OnTransformChanged(bool scale)
    {
        // Indexed because a handler may add a component, which would make a foreach throw.
        for (int i = 0; i < Components.Count; i++) Components[i].OnTransformChanged(scale);
    }

    internal void OnHierarchyChanged()
    {
        Transform.Walk(t => { foreach (Component c in t.GameObject.Components) c.OnHierarchyChanged(); });
        // The new parent may differ in activity, so components are enabled or disabled to match.
        Scene.RefreshActive(this);
    }

    /// <summary>
    /// A copy of this object and its children, at the same world pose under <paramref name="parent"/>:
    /// name, layer, activity and each component that knows how to copy itself (renderers, colliders,
    /// bodies and the game's own components that override <see cref="Component.CopyTo"/>).
    /// </summary>
    public GameObject Copy(Transform? parent)
    {
        var copy = new GameObject(Name, Scene) { Tag = Tag, Layer = Layer };
        copy.Transform.SetParent(parent, false);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = Transform.Rotation;
        copy.Transform.LocalScale = Transform.LocalScale;
        for (int i = 0; i < Components.Count; i++) if (!Components[i].Destroyed) Components[i].CopyTo(copy);
        foreach (Transform child in Transform.Children)
        {
            GameObject c = child.GameObject.Copy(copy.Transform);
            // The recursive call gave the child its source's world pose; restoring the local one
            // keeps its offset from the copied parent.
            c.Transform.LocalPosition = child.LocalPosition;
            c.Transform.LocalRotation = child.LocalRotation;
        }
        // Comes last, so under an active parent components of an inactive source's copy are
        // enabled first, then disabled here.
        copy.SetActive(ActiveSelf);
        return copy;
    }

    public override string ToString() => Name;
}
