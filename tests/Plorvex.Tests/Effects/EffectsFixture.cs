using Plorvex.Draw;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Tests.Effects;

/// <summary>An audio output that plays nothing and remembers what it was asked.</summary>
sealed class RecordingAudio : IAudioOutput
{
    public readonly List<(string Clip, float Volume, float Pitch)> OneShots = new();
    public readonly List<(string Clip, float Volume)> MusicStarts = new();
    public readonly List<float> MusicVolumes = new();
    public int MusicStops;
    public bool AllPaused, MusicPaused;
    public float MusicPitch = 1f, OneShotPitch = 1f;

    public bool IsReady => true;
    public void PlayOneShot(string clip, float volume, float pitch) => OneShots.Add((clip, volume, pitch));
    public void PlayMusic(string clip, float volume) => MusicStarts.Add((clip, volume));
    public void SetMusicVolume(float volume) => MusicVolumes.Add(volume);
    public void StopMusic() => MusicStops++;
    public void PauseAll(bool paused) => AllPaused = paused;
    public void PauseMusic(bool paused) => MusicPaused = paused;
    public void SetMusicPitch(float pitch) => MusicPitch = pitch;
    public void SetOneShotPitch(float pitch) => OneShotPitch = pitch;
}

sealed class RecordingPlatform(RecordingAudio audio) : IPlatform
{
    public bool HasWindow => false;
    public void SetTitle(string title) { }
    public void Quit() { }
    public IAudioOutput Audio => audio;
}

/// <summary>The managers the effects need, in the game's order, with a fresh progress record and a recording audio output.</summary>
sealed class EffectsScene
{
    public HeadlessHost Host = null!;
    public EffectsManager Fx = null!;
    public AudioManager Audio = null!;
    public RecordingAudio Out = new();
    public DataStore Data = new();

    public static EffectsScene New(float fps = 60f, EffectLibrary? library = null)
    {
        // The last test's managers go first, so the new ones become the instances.
        Scene.Active?.Clear();
        var s = new EffectsScene { Host = TestScene.New(fps) };
        EngineLoop.Platform = new RecordingPlatform(s.Out);
        DataStore.Instance = s.Data;
        EffectLibrary? before = library == null ? null : EffectLibrary.Shared;
        if (library != null) EffectLibrary.Shared = library;
        var managers = new GameObject("Managers");
        var touch = managers.AddComponent<TouchDrawPhysics>();
        s.Fx = managers.AddComponent<EffectsManager>();
        managers.AddComponent<AnimationManager>();
        managers.AddComponent<AudioLibrary>();
        s.Audio = managers.AddComponent<AudioManager>();
        if (before != null) EffectLibrary.Shared = before;
        touch.RestoreTimeScale();
        s.Host.RunFrame();
        return s;
    }

    /// <summary>Runs frames until the start-up fade of the sound is over.</summary>
    public EffectsScene AfterFade()
    {
        Assert.True(Host.RunUntil(() => !Audio.IsFadingIn, 1000));
        return this;
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until the condition holds; fails the test after a generous limit.</summary>
    public void Until(Func<bool> condition, int maxFrames = 2000) => Assert.True(Host.RunUntil(condition, maxFrames), "the condition never held");
}
