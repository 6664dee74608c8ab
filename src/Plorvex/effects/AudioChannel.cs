using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>
/// One audio channel over the platform's output: the music channel plays one clip in a loop, the effect
/// channel plays one-shots. The channel's pitch applies to everything it plays, including one-shots
/// still sounding; <see cref="MasterVolume"/> scales all of it (the start-up fade).
/// </summary>
public sealed class AudioChannel
{
    public readonly string Name;
    public readonly bool IsMusic;
    /// <summary>Resource path of the music clip.</summary>
    public string? Clip;

    float m_volume = 1f, m_pitch = 1f, m_master = 1f;

    public AudioChannel(string name, bool isMusic)
    {
        Name = name;
        IsMusic = isMusic;
    }

    static IAudioOutput output => EngineLoop.Platform.Audio;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    public float Volume
    {
        get => m_volume;
        set { m_volume = clamp01(value); pushMusicVolume(); }
    }

    public float MasterVolume
    {
        get => m_master;
        set { float v = clamp01(value); if (v == m_master) return; m_master = v; pushMusicVolume(); }
    }

    public float Pitch
    {
        get => m_pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
            if (p == m_pitch) return;
            m_pitch = p;
            if (IsMusic) output.SetMusicPitch(p); else output.SetOneShotPitch(p);
        }
    }

    /// <summary>Starts the music clip from its beginning.</summary>
    public void Play()
    {
        if (!IsMusic || Clip == null) return;
        output.PlayMusic(Clip, m_volume * m_master);
        output.SetMusicPitch(m_pitch);
        IsPlaying = true;
        IsPaused = false;
    }

    public void Stop()
    {
        if (IsMusic && (IsPlaying || IsPaused)) output.StopMusic();
        IsPlaying = IsPaused = false;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        output.PauseMusic(true);
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        output.PauseMusic(false);
        IsPaused = false;
        IsPlaying = true;
    }

    /// <summary>Plays a clip once at the channel's pitch; a volume that comes to nothing plays nothing.</summary>
    public void PlayOneShot(string? clip, float volumeScale)
    {
        if (string.IsNullOrEmpty(clip)) return;
        float v = m_volume * clamp01(volumeScale) * m_master;
        if (!(v > 0f)) return;
        output.PlayOneShot(clip, v, m_pitch);
    }

    void pushMusicVolume()
    {
        if (IsMusic && (IsPlaying || IsPaused)) output.SetMusicVolume(m_volume * m_master);
    }

    static float clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
