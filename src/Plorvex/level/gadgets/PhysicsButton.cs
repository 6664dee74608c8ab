using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>A button that is an object of the world: tapped through <see cref="PhysicsButtonEvents"/>, it runs its listeners.</summary>
public sealed class PhysicsButton : Component
{
    public event Action? OnClick;
    public Color NormalColor = Color.White, MouseOverColor = Color.White, DisableColor = Color.White;

    MeshRenderer? m_spriteRenderer;
    Animator? m_animator;
    bool m_active = true;

    public bool Active
    {
        get => m_active;
        set
        {
            m_active = value;
            take();
            if (m_spriteRenderer != null) m_spriteRenderer.Tint = value ? NormalColor : DisableColor;
            trigger(value ? "Normal" : "Disabled");
        }
    }

    protected override void Start() => take();

    void take()
    {
        m_spriteRenderer ??= GetComponent<MeshRenderer>();
        m_animator ??= GetComponent<Animator>();
    }

    void trigger(string state) { if (m_animator != null && m_animator.HasState(state)) m_animator.Play(state); }

    public void MouseDown()
    {
        if (!m_active) return;
        if (m_spriteRenderer != null) m_spriteRenderer.Tint = MouseOverColor;
        trigger("Pressed");
    }

    public void MouseUp()
    {
        if (!m_active) return;
        if (m_spriteRenderer != null) m_spriteRenderer.Tint = NormalColor;
        trigger("Normal");
    }

    /// <summary>Runs the listeners (whether or not the button is active, as a release always does).</summary>
    public void Click() => OnClick?.Invoke();
}

/// <summary>
/// Turns taps into world-button presses: on press, of the colliders within 0.5 of the tap the one whose
/// object lies farthest from it is taken, and pressed if it is a button; on release every pressed button
/// is released and clicked. Nothing happens while a modal dialog is shown.
/// </summary>
public sealed class PhysicsButtonEvents : Component
{
    public static PhysicsButtonEvents? Instance { get => SceneWorld.Current.Get<PhysicsButtonEvents>(); set => SceneWorld.Current.Set(value); }

    public const float TapRadius = 0.5f;
    readonly List<PhysicsButton> m_buttonsDown = new();
    readonly List<Collider> m_hits = new();

    /// <summary>The scene's one instance, created on first use.</summary>
    public static PhysicsButtonEvents Ensure()
    {
        if (Instance is { IsAlive: true } live) return live;
        return new GameObject("Physics Button Events").AddComponent<PhysicsButtonEvents>();
    }

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Update()
    {
        if (UI.DialogManager.Instance is { IsShown: true }) return;
        if (Input.PointerDown) Press(Input.PointerWorldPosition);
        if (Input.PointerUp) Release();
    }

    /// <summary>A press at a world point; returns the button pressed, if any.</summary>
    public PhysicsButton? Press(Vector2 click)
    {
        if (GameObject.Scene.Physics.OverlapCircleAll(click, TapRadius, m_hits) == 0) return null;
        Collider farthest = m_hits[0];
        float best = distance(farthest, click);
        for (int i = 1; i < m_hits.Count; i++)
        {
            float d = distance(m_hits[i], click);
            if (d >= best) { best = d; farthest = m_hits[i]; }
        }
        m_hits.Clear();
        if (farthest.GameObject.GetComponent<PhysicsButton>() is not PhysicsButton button) return null;
        m_buttonsDown.Add(button);
        button.MouseDown();
        return button;
    }

    static float distance(Collider c, Vector2 click) => Vector3.Distance(c.Transform.Position, new Vector3(click, 0f));

    public void Release()
    {
        if (m_buttonsDown.Count == 0) return;
        foreach (PhysicsButton b in m_buttonsDown)
        {
            if (!b.IsAlive) continue;
            b.MouseUp();
            b.Click();
        }
        m_buttonsDown.Clear();
    }
}
