/*
 * Holds the clip paths as fields of a scene component, so they can be changed there without
 * touching the constants in AudioClips. AudioManager adds this component when the scene has no
 * living one and takes its music list from it.
 */
using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>The table of every clip the game plays, as resource paths (see <see cref="AudioClips"/>).</summary>
public class AudioLibrary : Component
{
    /// <summary>The current scene's one AudioLibrary.</summary>
    public static AudioLibrary? Instance { get => SceneWorld.Current.Get<AudioLibrary>(); set => SceneWorld.Current.Set(value); }

    /// <summary>
    /// ToArray gives each component an array of its own, so replacing an entry leaves the shared
    /// list alone.
    /// </summary>
    public string[] Music = AudioClips.Music.ToArray();
    public string EffectCameraShutter = AudioClips.EffectCameraShutter;
    public string EffectClick = AudioClips.EffectClick;
    public string EffectClick2 = AudioClips.EffectClick2;
    public string EffectShatter = AudioClips.EffectShatter;
    public string EffectShatter2 = AudioClips.EffectShatter2;
    public string EffectCollision = AudioClips.EffectCollision;
    public string EffectExlposion = AudioClips.EffectExlposion;
    public string EffectGong = AudioClips.EffectGong;
    public string EffectBlip = AudioClips.EffectBlip;

    protected override void Awake()
    {
        // Returning before the assignment keeps the living instance registered while the
        // duplicate's whole GameObject goes.
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
    }

    /// <summary>
    /// A destroyed duplicate must not clear the slot the first instance holds.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }
}
