namespace Plorvex.Engine;

/// <summary>
/// Behaviour attached to a scene object. The scene calls the virtual methods at fixed moments:
/// Awake when added, OnEnable/OnDisable, Start before the first frame it takes part in, Update every
/// frame, FixedUpdate every physics step, the contact and trigger callbacks after the step that
/// produced them, OnApplicationPause/Focus, and OnDestroy at the end of the frame it was destroyed in.
/// </summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;

    bool m_enabled = true;
    internal bool Started;
    internal bool Destroyed;
    internal bool AwakeCalled;
    internal bool EnableCalled;

    /// <summary>A disabled component gets no Update, FixedUpdate or callbacks.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            GameObject.Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an active object (the state in which the scene calls it).</summary>
    public bool IsActiveAndEnabled => m_enabled && !Destroyed && GameObject.ActiveInHierarchy;

    /// <summary>False once destroyed (a destroyed component must not be used).</summary>
    public bool IsAlive => !Destroyed && GameObject.IsAlive;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called by the scene when this object's transform (or a parent's) changed.</summary>
    protected internal virtual void OnTransformChanged(bool scaleChanged) { }

    /// <summary>
    /// Adds a copy of this component's settings to <paramref name="target"/> (see <see cref="GameObject.Copy"/>).
    /// Kinds that carry no settings worth copying, or cannot be copied, add nothing and are left out.
    /// </summary>
    protected internal virtual void CopyTo(GameObject target) { }

    /// <summary>Called when this object or an ancestor moved to another parent.</summary>
    protected internal virtual void OnHierarchyChanged() { }

    public static void Destroy(Component component) => component.GameObject.Scene.Destroy(component);
    public static void Destroy(GameObject obj) => obj.Scene.Destroy(obj);
}
