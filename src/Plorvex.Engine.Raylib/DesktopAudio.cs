/*
 * Plays short clips and one music stream through Raylib. Open creates the output once the device
 * is ready, silencing native stderr only while the device starts. One-shots go through voices,
 * which loads a clip on first request and hands back its set of overlapping voices; music is a
 * single stream that Update must keep feeding. Two pause flags are shared: one holds everything,
 * the other only the music, and holdMusic combines them. Close comes last, since it frees the
 * clips and the device.
 */
using Raylib_cs;
using Plorvex.Engine;

namespace Plorvex.Engine.Desktop;

/// <summary>Sound through Raylib's audio device; clips are loaded on first use and kept.</summary>
public sealed class DesktopAudio : IAudioOutput
{
    const int Voices = 4;
    readonly Dictionary<string, Sound[]> m_sounds = new();
    /// <summary>
    /// Running count of plays per clip; its remainder by the voice count picks the next voice.
    /// </summary>
    readonly Dictionary<string, int> m_nextVoice = new();
    Music m_music;
    bool m_hasMusic, m_paused, m_musicPaused;
    /// <summary>
    /// Kept apart from the stream so that a pitch set while nothing plays still applies to the next
    /// track.
    /// </summary>
    float m_musicPitch = 1f;

    public bool IsReady => true;

    DesktopAudio() { }

    /// <summary>The audio device, or null (logged once) when there is none: the game then runs silently.</summary>
    public static DesktopAudio? Open()
    {
        // The sound library's device probe talks to the terminal (ALSA lines); the log says what matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The using ends with this statement, so stderr is back before anything below can log.
        using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new DesktopAudio();
        Log.Info("no audio device: the game runs without sound");
        return null;
    }

    /// <summary>
    /// A missing clip gives null the first time and the cached empty array afterwards, so callers
    /// must check for both; caching it also limits the warning and the file search to one per clip.
    /// </summary>
    Sound[]? voices(string clip)
    {
        if (m_sounds.TryGetValue(clip, out Sound[]? s)) return s;
        string? file = Resources.Find(clip);
        if (file == null) { Log.Warning($"sound \"{clip}\" not found"); m_sounds[clip] = Array.Empty<Sound>(); return null; }
        Sound first = Raylib.LoadSound(file);
        var list = new Sound[Voices];
        list[0] = first;
        // Aliases share the samples, so the same clip can overlap itself.
        for (int i = 1; i < Voices; i++) list[i] = Raylib.LoadSoundAlias(first);
        m_sounds[clip] = list;
        return list;
    }

    public void PlayOneShot(string clip, float volume, float pitch)
    {
        if (m_paused || volume <= 0f) return;
        Sound[]? v = voices(clip);
        if (v == null || v.Length == 0) return;
        // An unknown clip leaves next at 0. With four voices, successive plays use 0, 1, 2, 3,
        // then 0 again, so a fifth overlapping play restarts the oldest voice.
        m_nextVoice.TryGetValue(clip, out int next);
        Sound s = v[next % v.Length];
        m_nextVoice[clip] = next + 1;
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.1f, 4f));
        Raylib.PlaySound(s);
    }

    public void PlayMusic(string clip, float volume)
    {
        // The old stream is released first, even when the new clip turns out to be missing, which
        // then leaves silence.
        StopMusic();
        string? file = Resources.Find(clip);
        if (file == null) { Log.Warning($"music \"{clip}\" not found"); return; }
        m_music = Raylib.LoadMusicStream(file);
        m_music.Looping = true;
        m_hasMusic = true;
        // A new track drops the music-only pause, but the global pause still holds it below.
        m_musicPaused = false;
        Raylib.SetMusicVolume(m_music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPitch(m_music, m_musicPitch);
        Raylib.PlayMusicStream(m_music);
        if (m_paused) Raylib.PauseMusicStream(m_music);
    }

    public void SetMusicVolume(float volume) { if (m_hasMusic) Raylib.SetMusicVolume(m_music, Math.Clamp(volume, 0f, 1f)); }

    public void StopMusic()
    {
        if (!m_hasMusic) return;
        Raylib.StopMusicStream(m_music);
        Raylib.UnloadMusicStream(m_music);
        m_hasMusic = false;
    }

    public void PauseAll(bool paused)
    {
        m_paused = paused;
        foreach (Sound[] v in m_sounds.Values)
            foreach (Sound s in v)
                if (paused) { if (Raylib.IsSoundPlaying(s)) Raylib.PauseSound(s); }
                else Raylib.ResumeSound(s);
        holdMusic();
    }

    public void PauseMusic(bool paused)
    {
        m_musicPaused = paused;
        holdMusic();
    }

    /// <summary>
    /// Music resumes only when both flags are clear: lifting the global pause leaves separately
    /// paused music held, and the reverse.
    /// </summary>
    void holdMusic()
    {
        if (!m_hasMusic) return;
        if (m_paused || m_musicPaused) Raylib.PauseMusicStream(m_music); else Raylib.ResumeMusicStream(m_music);
    }

    public void SetMusicPitch(float pitch)
    {
        m_musicPitch = Math.Clamp(pitch, 0.1f, 4f);
        if (m_hasMusic) Raylib.SetMusicPitch(m_music, m_musicPitch);
    }

    /// <summary>
    /// Changes only voices sounding now; the next PlayOneShot sets its own pitch.
    /// </summary>
    public void SetOneShotPitch(float pitch)
    {
        float p = Math.Clamp(pitch, 0.1f, 4f);
        foreach (Sound[] v in m_sounds.Values)
            foreach (Sound s in v)
                if (Raylib.IsSoundPlaying(s)) Raylib.SetSoundPitch(s, p);
    }

    internal void Update() { if (m_hasMusic && !m_paused && !m_musicPaused) Raylib.UpdateMusicStream(m_music); }

    internal void Close()
    {
        StopMusic();
        foreach (Sound[] v in m_sounds.Values)
        {
            // Aliases go before the sound at index 0, because they use its samples.
            for (int i = 1; i < v.Length; i++) Raylib.UnloadSoundAlias(v[i]);
            if (v.Length > 0) Raylib.UnloadSound(v[0]);
        }
        m_sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Points the process's standard error at /dev/null for a native call that chatters (Linux and macOS).</summary>
sealed class QuietStandardError : IDisposable
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup")] static extern int dup(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup2")] static extern int dup2(int from, int to);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open")] static extern int open(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")] static extern int close(int fd);

    /// <summary>
    /// Stays -1 when /dev/null cannot be opened, which tells Dispose there is nothing to restore.
    /// </summary>
    readonly int m_saved = -1;

    QuietStandardError()
    {
        // Pushes out pending managed text while descriptor 2 still points at the real stderr.
        Console.Error.Flush();
        int devnull = open("/dev/null", 1);
        if (devnull < 0) return;
        // The duplicate keeps the real stderr open while descriptor 2 is redirected, so Dispose
        // can copy it back.
        m_saved = dup(2);
        dup2(devnull, 2);
        close(devnull);
    }

    public static IDisposable Begin()
    {
        if (OperatingSystem.IsWindows()) return new QuietStandardErrorNone();
        try { return new QuietStandardError(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return new QuietStandardErrorNone(); }
    }

    public void Dispose()
    {
        if (m_saved < 0) return;
        dup2(m_saved, 2);
        close(m_saved);
    }
}

sealed class QuietStandardErrorNone : IDisposable { public void Dispose() { } }
