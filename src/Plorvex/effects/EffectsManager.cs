using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>Explosions, impacts, shake, flash and slow motion. Stand-in: it logs what it is asked.</summary>
public class EffectsManager : Component
{
    public static EffectsManager? Instance;
    protected override void Awake() { Instance = this; }
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void ClearAll() => Log.Info("effects: clear all");
}
