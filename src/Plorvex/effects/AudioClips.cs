namespace Plorvex.Effects;

/// <summary>
/// Resource paths of the built-in sound clips, one for each clip field of <c>AudioLibrary</c> and named
/// like it. The files are WAV under assets/audio, made by tools/AudioGen; regenerate them there rather
/// than editing them by hand.
/// </summary>
public static class AudioClips
{
    /// <summary>Background music; entry 0 plays from start-up. The clip loops without a seam.</summary>
    public static readonly IReadOnlyList<string> Music = new[] { "audio/music-1" };

    public const string EffectCameraShutter = "audio/camera-shutter";
    public const string EffectClick = "audio/click-1";
    public const string EffectClick2 = "audio/click-2";
    public const string EffectShatter = "audio/shatter-1";
    public const string EffectShatter2 = "audio/shatter-2";
    public const string EffectCollision = "audio/collision";
    /// <summary>Named after the library field, which is spelled this way.</summary>
    public const string EffectExlposion = "audio/explosion";
    public const string EffectGong = "audio/gong";
    public const string EffectBlip = "audio/blip";

    /// <summary>Every clip as (library field, resource path); music entries are "Music[i]".</summary>
    public static readonly IReadOnlyList<(string Field, string Path)> All = build();

    static (string, string)[] build()
    {
        var all = new List<(string, string)>();
        for (int i = 0; i < Music.Count; i++) all.Add(($"Music[{i}]", Music[i]));
        all.Add((nameof(EffectCameraShutter), EffectCameraShutter));
        all.Add((nameof(EffectClick), EffectClick));
        all.Add((nameof(EffectClick2), EffectClick2));
        all.Add((nameof(EffectShatter), EffectShatter));
        all.Add((nameof(EffectShatter2), EffectShatter2));
        all.Add((nameof(EffectCollision), EffectCollision));
        all.Add((nameof(EffectExlposion), EffectExlposion));
        all.Add((nameof(EffectGong), EffectGong));
        all.Add((nameof(EffectBlip), EffectBlip));
        return all.ToArray();
    }
}
