using System.Numerics;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Save;

namespace Plorvex.Level;

/// <summary>
/// The behaviour a level object takes from its material. Every reactive object must be struck by
/// something with a rigid body (a drawn shape, a movable or hinged level object): an ordinary one
/// lights up and vanishes five frames later, a shatterable one breaks, an explosive one explodes and
/// breaks the shatterable objects around it. Touching a forbidden object fails the attempt.
/// </summary>
public partial class Kestrum : Component
{
    /// <summary>Set by the restorer before <see cref="Init"/>.</summary>
    public KestrumMaterial Material = new();

    /// <summary>The reactive objects not yet struck in this attempt.</summary>
    /// <summary>The reactive objects of this attempt still to be struck.</summary>
    public static List<Kestrum> s_allObjects => SceneWorld.Current.Local<ReactiveSet>().Reactive;
    public const float s_explosionForce = 1000f;
    /// <summary>A forbidden object was touched in this attempt.</summary>
    /// <summary>A forbidden object was touched in this attempt.</summary>
    public static bool s_vorpaneTriggered { get => SceneWorld.Current.Local<ReactiveSet>().VorpaneTriggered; set => SceneWorld.Current.Local<ReactiveSet>().VorpaneTriggered = value; }

    /// <summary>What one scene's attempt knows about its level objects.</summary>
    sealed class ReactiveSet
    {
        public readonly List<Kestrum> Reactive = new();
        public bool VorpaneTriggered;
    }

    public Rigidbody? Body;
    public PolygonCollider? Collider;
    public MeshRenderer? Renderer;
    /// <summary>The outline, when the material draws one.</summary>
    public LineRenderer? LineRenderer;
    /// <summary>Frames left before a struck ordinary object is removed; 0 while not struck.</summary>
    public int DelayedDestruction;

    /// <summary>Frames a struck ordinary object stays lit before it is removed.</summary>
    public const int StruckFrames = 5;

    [ThreadStatic] static List<Collider>? t_hits;
    static List<Collider> s_hits => t_hits ??= new();
    [ThreadStatic] static List<Kestrum>? t_found;
    static List<Kestrum> s_found => t_found ??= new();

    /// <summary>Caches the object's parts; forbidden and hinged objects cast shadows.</summary>
    public void Init()
    {
        Collider = GetComponent<PolygonCollider>();
        Body = GetComponent<Rigidbody>();
        Renderer = GetComponent<MeshRenderer>();
        LineRenderer = GetComponent<LineRenderer>();
        if (Collider != null && (Material.IsVorpane || GetComponent<HingeJoint>() != null)) Light2D.RegisterCollider(Collider);
    }

    /// <summary>A copy (a spawner's) behaves as its original; a reactive copy must be struck too.</summary>
    protected override void CopyTo(GameObject target)
    {
        var k = target.AddComponent<Kestrum>();
        k.Material = Material;
        k.Init();
        if (Material.IsReactive && s_allObjects.Contains(this)) s_allObjects.Add(k);
    }

    /// <summary>Rebuilds the list of objects to strike for a new attempt.</summary>
    public static void Setup()
    {
        s_allObjects.Clear();
        s_vorpaneTriggered = false;
        KestrumLevel? level = LevelManager.Instance?.Level;
        if (level != null)
        {
            foreach (KestrumObject o in level.Objects)
            {
                Kestrum? k = o.ObjRef is { IsAlive: true } obj ? obj.GetComponent<Kestrum>() : null;
                if (k != null && k.Material.IsReactive) s_allObjects.Add(k);
            }
            return;
        }
        var all = new List<Kestrum>();
        Scene.Active?.FindAll(all);
        foreach (Kestrum k in all) if (k.Material != null && k.Material.IsReactive) s_allObjects.Add(k);
    }

    /// <summary>Every reactive object has been struck and no forbidden one was touched.</summary>
    public static bool IsSolved() => s_allObjects.Count == 0 && !s_vorpaneTriggered;

    /// <summary>Takes a struck object off the list and removes it; one that was not listed stays.</summary>
    public static void Cleanup(Kestrum ti)
    {
        if (!s_allObjects.Remove(ti))
        {
            Log.Error("Failed to remove");
            return;
        }
        Destroy(ti.GameObject);
    }

    /// <summary>
    /// A struck or broken object goes: a goal through <see cref="Cleanup"/>; one that never was a goal
    /// (a drawn charge) simply leaves the scene.
    /// </summary>
    static void spent(Kestrum k)
    {
        if (s_allObjects.Contains(k)) Cleanup(k);
        else Destroy(k.GameObject);
    }

    // The frame of the last strike: the count starts in the frame after it, so a struck object shows
    // lit for the full five frames whether the strike came before or after this frame's update.
    int m_struckFrame = -1;

    protected override void Update()
    {
        if (DelayedDestruction <= 0 || !IsAlive || Time.FrameCount == m_struckFrame) return;
        DelayedDestruction--;
        if (DelayedDestruction == 0) spent(this);
    }

    /// <summary>Volume of an impact sound: 0.3 at rest, full from a speed of 20.</summary>
    public static float getVolumeByVelocity(Vector2 velocity) => MathF.Min(velocity.Length() / 20f * 0.7f + 0.3f, 1f);

    /// <summary>Blast radius, effect size and sound volume of an explosion from the collider's bounds.</summary>
    public static (float Radius, float Size, float Volume) GetBlast(float width, float height)
    {
        float radius = (width + height) * 0.5f * 2f;
        float size = radius * 2f * 1.1f;
        return (radius, size, MathF.Min(size / 40f * 0.7f + 0.3f, 1f));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.PointCount == 0) return;
        if (isFragment(collision.Collider.GameObject) || Material.IsNonReactive) return;
        // Already broken earlier this frame (contacts of several steps arrive together): it is going, and
        // striking it again would count it twice. An object that is no goal (a charge drawn with the
        // explosive pen) still reacts.
        if (!GameObject.IsAlive) return;
        // Only this object's own collider counts (a child reacts for itself), and only a body can strike.
        if (collision.OtherCollider.GameObject != GameObject) return;
        Rigidbody? body = collision.Rigidbody;
        if (body == null) return;

        Vector2 point = collision.GetContactPoint(0);
        Vector2 velocity = collision.RelativeVelocity;
        if (Material.IsVorpane)
        {
            vorpaneTouched(point, velocity);
            return;
        }

        bool broken = false;
        if (Material.IsShatterable && Material.IsExplosive) broken = explode();
        else if (Material.IsShatterable) broken = shatterAt(point, velocity, body.Mass);

        if (DataStore.Instance != null) DataStore.Instance.ShapeCount++;

        if (broken) spent(this);
        else struck(velocity);
    }

    /// <summary>An ordinary object lights up and goes after a few frames; a second strike restarts them silently.</summary>
    void struck(Vector2 velocity)
    {
        takeNormalLook();
        if (DelayedDestruction == 0) AudioManager.Instance?.PlayEffectIncreasingPitch(AudioClips.EffectBlip, getVolumeByVelocity(velocity));
        DelayedDestruction = StruckFrames;
        m_struckFrame = Time.FrameCount;
    }

    void takeNormalLook()
    {
        KestrumMaterial? normal = LevelManager.Instance?.MaterialList.NormalMaterial;
        if (normal == null) return;
        if (Renderer != null) Renderer.Material = normal.Material;
        if (LineRenderer != null) LineRenderer.StartColor = LineRenderer.EndColor = normal.FragmentBorderColor;
    }

    void vorpaneTouched(Vector2 point, Vector2 velocity)
    {
        // The HUD's star goal would be hidden here; there is no HUD yet.
        CountdownController.StopCountdown();
        EffectsManager? effects = EffectsManager.Instance;
        Action onComplete;
        if (!s_vorpaneTriggered)
        {
            Log.Info("forbidden object touched: the attempt fails");
            s_vorpaneTriggered = true;
            effects?.CameraFlash();
            effects?.CameraShake(static () => { });
            effects?.SlowTime(1.25f);
            onComplete = static () =>
            {
                EffectsManager.Instance?.CameraFlash();
                Attempt.Current?.FailWithRetry();
            };
        }
        else
        {
            // Only the first touch of an attempt retries; later ones only show and sound.
            Log.Info("forbidden object touched again");
            onComplete = static () => { };
        }
        effects?.Impact(new Vector3(point, 0f), Vector3.One, new Vector3(10f, 10f, 1f), 1.3f, onComplete);
        AudioManager.Instance?.PlayEffect(AudioClips.EffectGong, getVolumeByVelocity(velocity));
    }

    /// <summary>Breaks this object where it was hit; false when it could not be broken.</summary>
    bool shatterAt(Vector2 point, Vector2 velocity, float mass)
    {
        List<GameObject>? fragments = polyShatter(GameObject, point, velocity, mass, even: false);
        if (fragments == null) return false;
        setupFragments(fragments);
        KestrumMaterial material = Material;
        MainThreadDispatcher.Enqueue(() => setupFragmentsBehaviour(fragments, material));
        playShatterAudio(material, getVolumeByVelocity(velocity));
        return true;
    }

    /// <summary>
    /// Sets off the explosion that breaks the shatterable objects around this one, then breaks this
    /// object from its centre; false when this object itself could not be broken.
    /// </summary>
    bool explode()
    {
        (Vector2 min, Vector2 max) = worldBounds();
        var (radius, size, volume) = GetBlast(max.X - min.X, max.Y - min.Y);
        Vector3 origin = Transform.Position;

        var victims = new List<Kestrum>();
        GameObject.Scene.Physics.OverlapCircleAll(new Vector2(origin.X, origin.Y), radius, s_hits);
        foreach (Collider hit in s_hits)
        {
            GameObject target = hit.AttachedRigidbody?.GameObject ?? hit.GameObject;
            s_found.Clear();
            target.GetComponentsInChildren(s_found);
            foreach (Kestrum k in s_found)
                if (k.Material.IsShatterable && !k.Material.IsExplosive && Vector3.Distance(k.Transform.Position, origin) < 1.5f * radius)
                    victims.Add(k);
        }
        s_hits.Clear();
        s_found.Clear();

        AudioManager.Instance?.PlayEffect(AudioClips.EffectExlposion, volume);
        EffectsManager.Instance?.Explosion(origin, Vector3.One, new Vector3(size, size, 1f), 0.85f,
            () =>
            {
                KestrumMaterial? normal = LevelManager.Instance?.MaterialList.NormalMaterial;
                foreach (Kestrum v in victims)
                    if (v.IsAlive && v.Renderer != null && normal != null) v.Renderer.Material = normal.Material;
            },
            () =>
            {
                foreach (Kestrum v in victims.Distinct().ToList())
                    if (v.IsAlive) v.blownUp(volume);
            });

        return Shatter() != null;
    }

    /// <summary>A victim of an explosion breaks from its centre.</summary>
    void blownUp(float volume)
    {
        List<GameObject>? fragments = polyShatter(GameObject);
        if (fragments == null)
        {
            // Cannot break: it goes like a struck ordinary object.
            takeNormalLook();
            DelayedDestruction = StruckFrames;
            m_struckFrame = Time.FrameCount;
            return;
        }
        setupFragments(fragments);
        spent(this);
        KestrumMaterial material = Material;
        MainThreadDispatcher.Enqueue(() => setupFragmentsBehaviour(fragments, material));
        playShatterAudio(material, volume);
    }

    /// <summary>
    /// Breaks this object from its centre under the fragment parent and gives the fragments their
    /// behaviour at once; null when it cannot be broken.
    /// </summary>
    public List<GameObject>? Shatter()
    {
        List<GameObject>? fragments = polyShatter(GameObject);
        if (fragments == null) return null;
        setupFragments(fragments);
        setupFragmentsBehaviour(fragments, Material);
        return fragments;
    }

    /// <summary>Explosive fragments fly outward from this object; floating ones get their lift.</summary>
    void setupFragmentsBehaviour(List<GameObject> fragments, KestrumMaterial material)
    {
        Vector3 origin = Transform.Position;
        foreach (GameObject f in fragments)
        {
            if (!f.IsAlive) continue;
            if (material.IsExplosive && f.GetComponent<Rigidbody>() is Rigidbody rb)
            {
                Vector3 d = f.Transform.Position - origin;
                float length = d.Length();
                d = length > 0.00001f ? d / length : Vector3.Zero;
                // A force for one step, not an impulse: heavier pieces get proportionally more.
                rb.AddForce(new Vector2(d.X, d.Y) * (rb.Mass * 2f * s_explosionForce));
            }
            if (material.IsFloating) addFloatForce(f);
        }
    }

    static void playShatterAudio(KestrumMaterial material, float volume) =>
        AudioManager.Instance?.PlayEffect(material.IsFloating ? AudioClips.EffectShatter2 : AudioClips.EffectShatter, volume);

    /// <summary>World-space box of the collider (an outline, or the circle of a tapped charge); empty at the object's position without one.</summary>
    (Vector2 Min, Vector2 Max) worldBounds()
    {
        Vector2 p = Transform.Position2D;
        if (Collider == null && GetComponent<CircleCollider>() is CircleCollider circle)
        {
            Vector2 scale = circle.Transform.LossyScale;
            float r = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            Vector2 c = circle.Transform.TransformPoint(circle.Offset);
            return (c - new Vector2(r), c + new Vector2(r));
        }
        PolygonCollider? collider = Collider;
        if (collider == null || collider.PathCount == 0) return (p, p);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        Matrix3x2 toWorld = collider.Transform.LocalToWorld;
        foreach (Vector2[] path in collider.Paths)
            foreach (Vector2 local in path)
            {
                Vector2 w = Vector2.Transform(local, toWorld);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }
        return min.X <= max.X ? (min, max) : (p, p);
    }
}
