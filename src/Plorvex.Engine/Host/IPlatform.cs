namespace Plorvex.Engine;

/// <summary>What a host offers the game beyond the scene: a window title, quitting, audio.</summary>
public interface IPlatform
{
    bool HasWindow { get; }
    void SetTitle(string title);
    void Quit();
    IAudioOutput Audio { get; }
    bool IsFullscreen => false;
    void SetFullscreen(bool on) { }
    /// <summary>Keeps the display from dimming or sleeping while set (nothing where there is no such switch).</summary>
    void KeepScreenAwake(bool on) { }
    /// <summary>Puts text on the system clipboard (nothing where there is none).</summary>
    void SetClipboard(string text) { }
    /// <summary>The part of a window of this size clear of notches and rounded corners: all of it where there are none.</summary>
    UI.UIRect SafeArea(float width, float height) => new(0, 0, width, height);
    /// <summary>The text on the system clipboard (empty where there is none).</summary>
    string GetClipboard() => "";
}

/// <summary>Plays sound clips by resource path; a host without sound answers with <see cref="SilentAudio"/>.</summary>
public interface IAudioOutput
{
    bool IsReady { get; }
    /// <summary>Starts a one-shot clip at a volume (0..1) and pitch (1 = as recorded).</summary>
    void PlayOneShot(string clip, float volume, float pitch);
    /// <summary>Starts (or replaces) the looping music.</summary>
    void PlayMusic(string clip, float volume);
    void SetMusicVolume(float volume);
    void StopMusic();
    void PauseAll(bool paused);
    /// <summary>Pauses or resumes the music alone; apart from <see cref="PauseAll"/>, which also holds it.</summary>
    void PauseMusic(bool paused) { }
    void SetMusicPitch(float pitch) { }
    /// <summary>Changes the pitch of the one-shots still sounding (slow motion bends them).</summary>
    void SetOneShotPitch(float pitch) { }
}

public sealed class SilentAudio : IAudioOutput
{
    public bool IsReady => false;
    public void PlayOneShot(string clip, float volume, float pitch) { }
    public void PlayMusic(string clip, float volume) { }
    public void SetMusicVolume(float volume) { }
    public void StopMusic() { }
    public void PauseAll(bool paused) { }
}

/// <summary>The platform of the headless host: no window, no sound; the title, quit requests and clipboard are recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public bool HasWindow => false;
    public string Title = "";
    public bool QuitRequested;
    public void SetTitle(string title) => Title = title;
    public void Quit() => QuitRequested = true;
    public IAudioOutput Audio { get; } = new SilentAudio();
    /// <summary>A clipboard of its own, so copy and paste can be tried without a desktop.</summary>
    public string Clipboard = "";
    public void SetClipboard(string text) => Clipboard = text;
    public string GetClipboard() => Clipboard;
}
