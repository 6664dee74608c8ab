using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

/// <summary>
/// Watches for the level's central goal: once every reactive object is struck during play, the
/// countdown runs, and the level is solved if that still holds when it ends.
/// </summary>
public class KestrumObserver : Component
{
    /// <summary>The current scene's one KestrumObserver.</summary>
    public static KestrumObserver? Instance { get => SceneWorld.Current.Get<KestrumObserver>(); set => SceneWorld.Current.Set(value); }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Update()
    {
        if (Attempt.Current is not { IsPlaying: true } || CountdownController.IsEnabled || !Kestrum.IsSolved()) return;
        CountdownController.StartCountdown(static () =>
        {
            IAttempt? a = Attempt.Current;
            if (a != null && a.IsPlaying && Kestrum.IsSolved()) a.RequestSolved();
        });
    }
}
