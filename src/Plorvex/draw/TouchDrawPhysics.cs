using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Draw;

/// <summary>
/// The drawing controller. For now only the state the game flow needs; a press at any point while the
/// level waits for the player starts the attempt.
/// </summary>
public class TouchDrawPhysics : Component
{
    public static TouchDrawPhysics? Instance;

    public static float s_timeScale = 2f;
    public static float s_fixedTimestep = 0.02f;
    public static float s_timeScalePaused = 0.00001f;

    public bool TouchEnabled;
    public int ShapeCount;
    public int m_collisionMode;
    public KestrumMaterial? ShapeMaterial;
    bool m_waitForRelease;

    protected override void Awake() { Instance = this; }
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void ResetCounts() => ShapeCount = 0;

    /// <summary>A press in progress is ignored until it is released.</summary>
    public void ResetInput() => m_waitForRelease = Input.PointerHeld;

    public void EnablePhysics(bool enable)
    {
        if (enable) RestoreTimeScale();
        else Time.TimeScale = s_timeScalePaused;
    }

    public void RestoreTimeScale()
    {
        Time.TimeScale = s_timeScale;
        Time.FixedDeltaTime = s_fixedTimestep;
    }

    public bool IsPhysicsEnabled => Time.TimeScale != s_timeScalePaused;

    public void ClearShapes() { }

    protected override void Update()
    {
        if (m_waitForRelease) { if (!Input.PointerHeld) m_waitForRelease = false; else return; }
        if (!TouchEnabled || !Input.PointerDown) return;
        GameStateManager? gsm = GameStateManager.Instance;
        if (gsm != null && gsm.State == GameState.WaitForPlayerStart) gsm.SetState(GameState.Playing);
    }
}
