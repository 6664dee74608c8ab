namespace Plorvex.Engine;

/// <summary>
/// All scene objects and their components, the frame loop that calls them, deferred destruction, the
/// physics world and the <see cref="SceneWorld"/> (clocks, input, layers, camera, services) they run on.
/// Each thread or async flow has its own current scene; new scene objects join it.
/// </summary>
public sealed class Scene
{
    static readonly AsyncLocal<Scene?> s_active = new();

    /// <summary>The current scene of this thread or async flow.</summary>
    public static Scene? Active => s_active.Value;

    public readonly SceneWorld World;
    public readonly PhysicsWorld Physics;
    readonly List<GameObject> m_objects = new();
    readonly List<Component> m_components = new();
    // Only components that override a per-frame method are called for it.
    readonly List<Component> m_fixedUpdaters = new(), m_updaters = new(), m_lateUpdaters = new();
    readonly List<Renderer> m_renderers = new();
    readonly List<TextRenderer> m_texts = new();
    readonly List<Component> m_toStart = new();
    readonly List<Component> m_startBatch = new();
    readonly List<GameObject> m_destroyObjects = new();
    readonly List<Component> m_destroyComponents = new();
    bool m_inPhysicsCallbacks;

    /// <summary>False once another scene replaced this one: its objects then count as gone.</summary>
    public bool IsLoaded { get; private set; } = true;

    // The thread that made the scene. Work started from it (a parallel loop, a task) sees the scene as
    // current too, but only this thread may retire it: a worker that builds scenes of its own must not
    // unload the scene it was started from.
    readonly int m_thread = Environment.CurrentManagedThreadId;

    /// <summary>A new scene replaces the current one of this thread or async flow.</summary>
    public Scene()
    {
        Scene? previous = Active;
        World = SceneWorld.ForNewScene(previous);
        previous?.retireFrom(m_thread);
        Physics = new PhysicsWorld();
        s_active.Value = this;
    }

    /// <summary>Puts the current scene away: the next scene on this flow starts from a fresh world.</summary>
    public static void Detach()
    {
        Active?.retireFrom(Environment.CurrentManagedThreadId);
        s_active.Value = null;
        SceneWorld.DropUnclaimed();
    }

    void retireFrom(int thread)
    {
        if (thread == m_thread) IsLoaded = false;
    }

    public IReadOnlyList<GameObject> Objects => m_objects;

    internal void Register(GameObject obj) => m_objects.Add(obj);

    internal void AttachComponent(GameObject obj, Component c)
    {
        if (obj.Destroyed) throw new InvalidOperationException($"cannot add a component to destroyed {obj.Name}");
        c.GameObject = obj;
        obj.Components.Add(c);
        m_components.Add(c);
        FrameHooks hooks = FrameHooksOf.Get(c.GetType());
        if ((hooks & FrameHooks.FixedUpdate) != 0) m_fixedUpdaters.Add(c);
        if ((hooks & FrameHooks.Update) != 0) m_updaters.Add(c);
        if ((hooks & FrameHooks.LateUpdate) != 0) m_lateUpdaters.Add(c);
        if (c is Renderer r) m_renderers.Add(r);
        else if (c is TextRenderer t) m_texts.Add(t);
        if (obj.ActiveInHierarchy) activate(c);
    }

    void activate(Component c)
    {
        if (!c.AwakeCalled) { c.AwakeCalled = true; safe(c, static x => x.Awake()); }
        if (c.Enabled && !c.EnableCalled && !c.Destroyed && c.GameObject.ActiveInHierarchy)
        {
            c.EnableCalled = true;
            safe(c, static x => x.OnEnable());
            if (!c.Started) m_toStart.Add(c);
        }
    }

    void deactivate(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        safe(c, static x => x.OnDisable());
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy) activate(c); else deactivate(c);
    }

    internal void RefreshActive(GameObject obj) => refreshActive(obj.Transform);

    // Depth first like Transform.Walk, without a closure: objects are switched on and off every frame.
    void refreshActive(Transform t)
    {
        GameObject o = t.GameObject;
        bool active = o.ActiveInHierarchy;
        for (int i = 0; i < o.Components.Count; i++)
        {
            Component c = o.Components[i];
            if (active) activate(c); else deactivate(c);
        }
        for (int i = 0; i < t.ChildCount; i++) refreshActive(t.GetChild(i));
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.Destroyed) return;
        obj.Transform.Walk(t => { if (!t.GameObject.Destroyed) { t.GameObject.Destroyed = true; m_destroyObjects.Add(t.GameObject); } });
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        m_destroyComponents.Add(c);
    }

    /// <summary>Destroys every pending object now. Never call it from inside a physics step.</summary>
    public void FlushDestroyed()
    {
        if (m_inPhysicsCallbacks) return;
        // Handlers may destroy more while we go; loop until nothing is left.
        while (m_destroyComponents.Count > 0 || m_destroyObjects.Count > 0)
        {
            for (int i = 0; i < m_destroyComponents.Count; i++)
            {
                Component c = m_destroyComponents[i];
                deactivate(c);
                if (c.AwakeCalled) safe(c, static x => x.OnDestroy());
                c.GameObject.Components.Remove(c);
                m_components.Remove(c);
                m_fixedUpdaters.Remove(c);
                m_updaters.Remove(c);
                m_lateUpdaters.Remove(c);
                if (c is Renderer r) m_renderers.Remove(r);
                else if (c is TextRenderer t) m_texts.Remove(t);
            }
            m_destroyComponents.Clear();

            if (m_destroyObjects.Count == 0) break;
            var batch = m_destroyObjects.ToArray();
            m_destroyObjects.Clear();
            foreach (GameObject o in batch)
                foreach (Component c in o.Components.ToArray())
                {
                    c.Destroyed = true;
                    deactivate(c);
                    if (c.AwakeCalled) safe(c, static x => x.OnDestroy());
                }
            var gone = new HashSet<GameObject>(batch);
            foreach (GameObject o in batch)
            {
                if (o.Transform.Parent != null && !gone.Contains(o.Transform.Parent.GameObject)) o.Transform.DetachForDestroy();
                o.Components.Clear();
            }
            m_components.RemoveAll(s_isDestroyed);
            m_fixedUpdaters.RemoveAll(s_isDestroyed);
            m_updaters.RemoveAll(s_isDestroyed);
            m_lateUpdaters.RemoveAll(s_isDestroyed);
            m_renderers.RemoveAll(s_isDestroyed);
            m_texts.RemoveAll(s_isDestroyed);
            m_objects.RemoveAll(o => gone.Contains(o));
            m_toStart.RemoveAll(c => c.Destroyed);
        }
    }

    /// <summary>One frame (this scene becomes the current one): queued actions, physics steps with their callbacks, Start, Update, LateUpdate, destruction.</summary>
    public void RunFrame(float realDelta)
    {
        if (!IsLoaded) return;
        if (Active != this) s_active.Value = this;
        SceneClock clock = World.Clock;
        int steps = clock.BeginFrame(realDelta);
        World.Dispatcher.RunPending();
        runStarts();
        for (int s = 0; s < steps; s++)
        {
            clock.InFixedStep = true;
            callEach(m_fixedUpdaters, static c => c.FixedUpdate());
            Physics.Step(clock.FixedDeltaTime);
            clock.InFixedStep = false;
            m_inPhysicsCallbacks = true;
            try { Physics.DeliverContacts(); }
            finally { m_inPhysicsCallbacks = false; }
        }
        runStarts();
        callEach(m_updaters, static c => c.Update());
        callEach(m_lateUpdaters, static c => c.LateUpdate());
        FlushDestroyed();
    }

    /// <summary>
    /// Calls the method on each live component of the list that was there when the loop began. The
    /// try sits around the loop, not each call: a fault is logged with its component and the loop
    /// goes on after it.
    /// </summary>
    static void callEach(List<Component> list, Action<Component> call)
    {
        int count = list.Count;
        int i = 0;
        while (true)
        {
            try
            {
                for (; i < count && i < list.Count; i++)
                {
                    Component c = list[i];
                    if (c.EnableCalled && c.Started && !c.Destroyed) call(c);
                }
                return;
            }
            catch (Exception e)
            {
                logFault(list[i], e);
                i++;
            }
        }
    }

    static readonly Predicate<Component> s_isDestroyed = static c => c.Destroyed;

    /// <summary>The live renderers, in creation order (the render queue filters and sorts them).</summary>
    public IReadOnlyList<Renderer> Renderers => m_renderers;
    public IReadOnlyList<TextRenderer> Texts => m_texts;

    void runStarts()
    {
        while (m_toStart.Count > 0)
        {
            m_startBatch.Clear();
            m_startBatch.AddRange(m_toStart);
            m_toStart.Clear();
            foreach (Component c in m_startBatch)
            {
                if (c.Started || c.Destroyed || !c.EnableCalled) continue;
                c.Started = true;
                safe(c, static x => x.Start());
            }
        }
    }

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused) => forEachEnabled(c => c.OnApplicationPause(paused));

    public void SendApplicationFocus(bool focused) => forEachEnabled(c => c.OnApplicationFocus(focused));

    void forEachEnabled(Action<Component> call)
    {
        foreach (Component c in m_components.ToArray())
            if (c.EnableCalled && !c.Destroyed) safe(c, call);
    }

    /// <summary>Every live component of a type, in creation order (includes inactive ones when asked).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (Component c in m_components)
            if (!c.Destroyed && c is T t && (includeInactive || c.GameObject.ActiveInHierarchy)) into.Add(t);
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (Component c in m_components) if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public GameObject? Find(string name)
    {
        foreach (GameObject o in m_objects) if (!o.Destroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>A component's fault is logged and the frame goes on: one broken object must not stop the game.</summary>
    static void safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { logFault(c, e); }
    }

    static void logFault(Component c, Exception e) => Log.Error($"{c.GetType().Name} on {c.GameObject.Name}: {e}");

    /// <summary>Destroys everything at once (a new scene, or the end of a test).</summary>
    public void Clear()
    {
        foreach (GameObject o in m_objects.ToArray()) if (o.Transform.Parent == null) Destroy(o);
        FlushDestroyed();
    }
}
