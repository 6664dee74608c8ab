using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>
/// A timer dial: its image empties over <see cref="TimeLimit"/> seconds of game time, then it runs its
/// actions in order and hides the image.
/// </summary>
public class ObjectTimer : Component
{
    public RadialFill? TargetImage;
    public float TimeLimit;
    public List<Action?> PerformActions = new();
    float m_startTime;
    bool m_running;

    public bool IsRunning => m_running;

    protected override void Awake() => TargetImage ??= GameObject.GetComponentInChildren<RadialFill>(includeInactive: true);

    protected override void Start() => SetProgress(1f);

    public void StartTimer()
    {
        m_startTime = Time.GameTime;
        m_running = true;
    }

    public void SetProgress(float progress)
    {
        if (TargetImage != null) TargetImage.FillAmount = progress;
    }

    protected override void Update()
    {
        if (!m_running) return;
        float elapsed = Time.GameTime - m_startTime;
        SetProgress(TimeLimit > 0f ? 1f - elapsed / TimeLimit : 0f);
        if (elapsed <= TimeLimit) return;
        m_running = false;
        foreach (Action? a in PerformActions.ToArray()) a?.Invoke();
        if (TargetImage != null && TargetImage.IsAlive) TargetImage.Renderer.Visible = false;
    }
}
