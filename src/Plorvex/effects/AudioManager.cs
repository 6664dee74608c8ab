using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>Music and sound effects. Stand-in: it logs what it is asked.</summary>
public class AudioManager : Component
{
    public static AudioManager? Instance;
    protected override void Awake() { Instance = this; }
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void Reset() => Log.Info("audio: reset the rising pitch");

    public void PlayEffect(string clip) => PlayEffect(clip, 1f);

    public void PlayEffect(string clip, float volume) => Log.Info($"audio: play {clip} at {volume:0.###}");

    public void PlayEffectIncreasingPitch(string clip, float volume) => Log.Info($"audio: play {clip} at {volume:0.###}, rising pitch");
}
