using System.Numerics;

namespace Plorvex.Engine;

/// <summary>
/// One animation state: curves over seconds. Colour curves multiply the renderers' tints; X, Y and
/// Rotation add to the rest pose, Scale multiplies it. A property without a curve is left alone.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Duration = 1f;
    public bool Loop;
    public AnimationCurve? Alpha, Red, Green, Blue, Scale, X, Y, Rotation;

    public bool ChangesTint => Alpha != null || Red != null || Green != null || Blue != null;
    public bool ChangesPose => Scale != null || X != null || Y != null || Rotation != null;
}

/// <summary>Named animation states, one of them played first.</summary>
public sealed class AnimatorController
{
    public string Name = "";
    public readonly Dictionary<string, AnimationClip> States = new(StringComparer.Ordinal);
    public string? DefaultState;
    /// <summary>States run on real time instead of game time.</summary>
    public bool UnscaledTime;
    /// <summary>States tint the renderers of the children too, not only the object's own.</summary>
    public bool IncludeChildren = true;

    public AnimatorController() { }
    public AnimatorController(string name) { Name = name; }

    public AnimatorController Add(AnimationClip clip)
    {
        States[clip.Name] = clip;
        DefaultState ??= clip.Name;
        return this;
    }
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: the object's pose and the
/// tint of its renderers (and its children's, unless the controller says otherwise). The rest pose and
/// tints are taken when the first state plays.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    public float Speed = 1f;
    public bool Paused;

    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }
    AnimationClip? m_clip;

    bool m_bound;
    Vector3 m_restPosition;
    Vector2 m_restScale;
    float m_restRotation;
    readonly List<Renderer> m_renderers = new();
    Color[] m_restTints = Array.Empty<Color>();

    /// <summary>A state that does not loop has reached its end.</summary>
    public bool IsFinished => m_clip != null && !m_clip.Loop && StateTime >= m_clip.Duration;

    public bool HasState(string state) => Controller != null && Controller.States.ContainsKey(state);

    /// <summary>Plays a state from its start; false (nothing changes) when the controller has no such state.</summary>
    public bool Play(string state)
    {
        if (Controller == null || !Controller.States.TryGetValue(state, out AnimationClip? clip)) return false;
        bind();
        CurrentState = state;
        m_clip = clip;
        StateTime = 0f;
        apply();
        return true;
    }

    /// <summary>Takes the current pose and tints as the rest values again (after the object was rebuilt or moved).</summary>
    public void Rebind()
    {
        m_bound = false;
        bind();
    }

    protected internal override void Start()
    {
        if (CurrentState == null && Controller?.DefaultState is string s) Play(s);
    }

    protected internal override void Update()
    {
        if (m_clip == null || Paused) return;
        StateTime += (Controller?.UnscaledTime == true ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        apply();
    }

    void bind()
    {
        if (m_bound) return;
        m_bound = true;
        Transform t = Transform;
        m_restPosition = t.LocalPosition;
        m_restScale = t.LocalScale;
        m_restRotation = t.LocalRotation;
        m_renderers.Clear();
        if (Controller?.IncludeChildren != false) GameObject.GetComponentsInChildren(m_renderers, includeInactive: true);
        else GameObject.GetComponents(m_renderers);
        m_restTints = new Color[m_renderers.Count];
        for (int i = 0; i < m_renderers.Count; i++) m_restTints[i] = m_renderers[i].Tint;
    }

    void apply()
    {
        AnimationClip? c = m_clip;
        if (c == null) return;
        float t = StateTime;
        if (c.Loop && c.Duration > 0f) t %= c.Duration;
        else if (t > c.Duration) t = c.Duration;

        if (c.ChangesTint)
        {
            var k = new Color(c.Red?.Evaluate(t) ?? 1f, c.Green?.Evaluate(t) ?? 1f, c.Blue?.Evaluate(t) ?? 1f, c.Alpha?.Evaluate(t) ?? 1f);
            for (int i = 0; i < m_renderers.Count; i++)
                if (m_renderers[i].IsAlive) m_renderers[i].Tint = m_restTints[i] * k;
        }
        if (c.ChangesPose)
        {
            Transform tr = Transform;
            if (c.X != null || c.Y != null)
                tr.LocalPosition = m_restPosition + new Vector3(c.X?.Evaluate(t) ?? 0f, c.Y?.Evaluate(t) ?? 0f, 0f);
            if (c.Scale != null) tr.LocalScale = m_restScale * c.Scale.Evaluate(t);
            if (c.Rotation != null) tr.LocalRotation = m_restRotation + c.Rotation.Evaluate(t);
        }
    }
}
