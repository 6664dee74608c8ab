using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Effects;

/// <summary>
/// Music and sound effects: the music loops while the player's music setting is on, effects play as
/// one-shots on one channel with a slightly random pitch, or a rising one for a quick run of strikes,
/// and the whole output fades in over the first seconds.
/// </summary>
public class AudioManager : Component
{
    /// <summary>The current scene's one AudioManager.</summary>
    public static AudioManager? Instance { get => SceneWorld.Current.Get<AudioManager>(); set => SceneWorld.Current.Set(value); }

    /// <summary>Effects closer together than this (real seconds) climb in pitch.</summary>
    public const float s_pitchRunGap = 2f;
    public const float s_pitchStep = 1.07f;
    public const float s_maxPitch = 2f;

    public AudioChannel Music = new("music", isMusic: true) { Volume = 0.6f };
    public AudioChannel Effects = new("effects", isMusic: false);
    public float MinimumEffectsVolume = 0.1f;
    public int CurrentlyPlaying { get; private set; }

    bool m_musicPaused;
    // Far in the past, so the first rising-pitch effect of a session starts at the normal pitch.
    float m_lastPitchEffectTime = float.NegativeInfinity;
    float m_lastPitch = 1f;
    float m_pitchNormalVariance = 0.025f;
    bool m_fadeIn;
    float m_fadeStartTime;
    float m_fadeInDuration = 5f;

    readonly Random m_random = new();

    public float MasterVolume => Music.MasterVolume;
    public bool IsFadingIn => m_fadeIn;
    public float LastPitch => m_lastPitch;

    static bool soundOn => DataStore.Instance?.GameSettings.SoundOn ?? true;
    static bool musicOn => DataStore.Instance?.GameSettings.MusicOn ?? true;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        if (AudioLibrary.Instance == null || !AudioLibrary.Instance.IsAlive) AddComponent<AudioLibrary>();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Music.Stop();
        Instance = null;
    }

    protected override void Start()
    {
        setMaster(0f);
        m_fadeIn = true;
        m_fadeStartTime = Time.GameTime;
        PlayMusic(0);
    }

    protected override void Update()
    {
        if (m_fadeIn)
        {
            float f = m_fadeInDuration > 0f ? Math.Clamp((Time.GameTime - m_fadeStartTime) / m_fadeInDuration, 0f, 1f) : 1f;
            setMaster(f);
            if (f >= 1f) m_fadeIn = false;
        }
        if (m_musicPaused) return;
        bool on = musicOn;
        if (!Music.IsPlaying && on) Music.Play();
        else if (Music.IsPlaying && !on) Music.Stop();
    }

    void setMaster(float v)
    {
        Music.MasterVolume = v;
        Effects.MasterVolume = v;
    }

    /// <summary>The phone's pause (the desktop's focus loss) holds every sound until it resumes.</summary>
    protected override void OnApplicationPause(bool paused) => EngineLoop.Platform.Audio.PauseAll(paused);

    public void PlayEffect(string? clip) => playEffect(clip, 1f);

    public void PlayEffect(string? clip, float volume) => playEffect(clip, Math.Max(finite(volume), MinimumEffectsVolume));

    void playEffect(string? clip, float volume)
    {
        if (!soundOn) return;
        Effects.Pitch = 1f - m_pitchNormalVariance + (float)m_random.NextDouble() * 2f * m_pitchNormalVariance;
        Effects.PlayOneShot(clip, volume);
    }

    /// <summary>Each effect less than two seconds after the last one plays 7% higher, up to twice the pitch.</summary>
    public void PlayEffectIncreasingPitch(string? clip, float volume)
    {
        if (!soundOn) return;
        float now = Time.RealTimeSinceStartup;
        float pitch = now - m_lastPitchEffectTime < s_pitchRunGap ? MathF.Min(m_lastPitch * s_pitchStep, s_maxPitch) : 1f;
        m_lastPitch = pitch;
        Effects.Pitch = pitch;
        Effects.PlayOneShot(clip, Math.Max(finite(volume), MinimumEffectsVolume));
        m_lastPitchEffectTime = now;
    }

    /// <summary>Starts the rising pitch again; the first effect within two seconds after plays at one step up.</summary>
    public void Reset()
    {
        m_lastPitch = 1f;
        m_lastPitchEffectTime = Time.RealTimeSinceStartup;
    }

    /// <summary>Selects a music clip; it starts on the next frame if music is on.</summary>
    public void PlayMusic(int index)
    {
        string[] clips = AudioLibrary.Instance?.Music ?? AudioClips.Music.ToArray();
        if (index < 0 || index >= clips.Length)
        {
            Log.Warning($"there is no music clip {index} (there are {clips.Length})");
            return;
        }
        if (Music.IsPlaying || Music.IsPaused) Music.Stop();
        CurrentlyPlaying = index;
        Music.Clip = clips[index];
        m_musicPaused = false;
    }

    public void PauseMusic()
    {
        Music.Pause();
        m_musicPaused = true;
    }

    public void ResumeMusic()
    {
        Music.UnPause();
        m_musicPaused = false;
    }

    public void ChangeMusicPitch(float pitch) => Music.Pitch = pitch;

    static float finite(float v) => float.IsFinite(v) ? v : 1f;
}
