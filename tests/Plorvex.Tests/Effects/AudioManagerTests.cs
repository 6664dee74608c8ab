/*
 * Checks the audio manager by what it asks of the output: EffectsScene wires it to a
 * RecordingAudio, and the tests read the lists of one-shots, music starts and volumes kept there.
 * Time moves only when a test runs frames, at 60 to the real second, while game time runs twice as
 * fast at play speed. A new scene begins inside the sound's start-up fade, so tests that compare
 * effect volumes or pitches call AfterFade first.
 */
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Tests.Level;

namespace Plorvex.Tests.Effects;

public class AudioManagerTests
{
    const string Blip = AudioClips.EffectBlip;

    [Fact]
    public void QuickStrikesClimbInPitchToTheCapAndStartAgainAfterAPause()
    {
        // With the fade over the master volume is 1, so the recorded volumes equal the requested
        // 0.5.
        var s = EffectsScene.New().AfterFade();
        for (int i = 0; i < 12; i++)
        {
            s.Audio.PlayEffectIncreasingPitch(Blip, 0.5f);
            s.Frames(60);   // one second of real time
        }
        // The pitch is 1.07 to the power of the strikes before it: the eleventh reaches 1.07^10,
        // about 1.967. The twelfth would be 2.105 and is held at 2.
        float[] expected = Enumerable.Range(0, 11).Select(i => MathF.Pow(1.07f, i)).Append(2f).ToArray();
        Assert.Equal(expected.Length, s.Out.OneShots.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], s.Out.OneShots[i].Pitch, 3);

        // The loop already ran 60 frames after its last strike, so these 70 make about 2.17 s of
        // silence, enough to end the run.
        s.Frames(70);       // a pause of two seconds since the last one
        s.Audio.PlayEffectIncreasingPitch(Blip, 0.5f);
        Assert.Equal(1f, s.Out.OneShots[^1].Pitch);

        s.Audio.PlayEffectIncreasingPitch(Blip, 0.5f);
        // Reset puts the pitch back to 1 but does not end the run, so the strike half a second
        // later gives 1.07. Without it the third strike would have reached about 1.145.
        s.Audio.Reset();                                       // a retry
        s.Frames(30);
        s.Audio.PlayEffectIncreasingPitch(Blip, 0.5f);
        Assert.Equal(1.07f, s.Out.OneShots[^1].Pitch, 4);      // one step up from the reset pitch
        Assert.All(s.Out.OneShots, o => Assert.Equal((Blip, 0.5f), (o.Clip, o.Volume)));
    }

    [Fact]
    public void SoundOffPlaysNothingAndLeavesTheRunAlone()
    {
        var s = EffectsScene.New().AfterFade();
        s.Audio.PlayEffectIncreasingPitch(Blip, 1f);           // at 1
        // The silent strike comes 1.5 s after the audible one and the next audible one a second
        // after that. Only the gap between audible strikes is long enough to start again at 1.
        s.Frames(90);
        s.Data.GameSettings.SoundOn = false;
        s.Audio.PlayEffectIncreasingPitch(Blip, 1f);
        s.Audio.PlayEffect(AudioClips.EffectGong, 1f);
        s.Audio.PlayEffect(AudioClips.EffectClick);
        Assert.Single(s.Out.OneShots);
        s.Frames(60);
        s.Data.GameSettings.SoundOn = true;
        // 2.5 s after the last blip that sounded: had the silent one counted, this would be 1.07.
        s.Audio.PlayEffectIncreasingPitch(Blip, 1f);
        Assert.Equal(2, s.Out.OneShots.Count);
        Assert.Equal(1f, s.Out.OneShots[^1].Pitch);
    }

    /// <summary>
    /// Requests are held between 0.1 and 1. NaN has a row of its own because it fails every
    /// comparison and would slip through an ordinary clamp; it plays at full volume.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]    // a caller's quiet volume is raised to the floor
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void EffectVolumeHasAFloor(float asked, float played)
    {
        var s = EffectsScene.New().AfterFade();
        s.Audio.PlayEffect(AudioClips.EffectShatter, asked);
        var shot = Assert.Single(s.Out.OneShots);
        Assert.Equal(played, shot.Volume, 4);
        // Plain effects may vary in pitch by 2.5 percent either way, so a range is checked and not
        // a value.
        Assert.InRange(shot.Pitch, 0.975f, 1.025f);
    }

    [Fact]
    public void AChannelAtVolumeZeroPlaysNothing()
    {
        var s = EffectsScene.New().AfterFade();
        // The fade is already over, so the silence can only come from the channel's volume.
        s.Audio.Effects.Volume = 0f;
        s.Audio.PlayEffect(AudioClips.EffectClick);
        s.Audio.PlayEffectIncreasingPitch(Blip, 1f);
        Assert.Empty(s.Out.OneShots);
    }

    [Fact]
    public void EverythingFadesInOverFiveSecondsOfGameTime()
    {
        var s = EffectsScene.New();
        Assert.True(s.Audio.IsFadingIn);
        Assert.Equal(AudioClips.Music[0], Assert.Single(s.Out.MusicStarts).Clip);
        Assert.Equal(0f, s.Out.MusicStarts[0].Volume);          // the first frame is silent
        s.Frames(60);                                           // 1 s real, 2 s of game time at play speed
        // One second of frames is 2 s of game time, and 2 / 5 of the fade is 0.4. One decimal of
        // tolerance covers the frame that New already ran.
        Assert.Equal(0.4f, s.Audio.MasterVolume, 1);
        s.Audio.PlayEffect(AudioClips.EffectClick);
        Assert.Equal(s.Audio.MasterVolume, s.Out.OneShots[^1].Volume, 4);
        // Together with the frames before, about 5.4 s of game time have passed, just beyond the
        // fade.
        s.Frames(100);
        Assert.False(s.Audio.IsFadingIn);
        Assert.Equal(1f, s.Audio.MasterVolume);
        List<float> v = s.Out.MusicVolumes;
        // Pairs each volume with its successor; equal neighbours are allowed.
        Assert.True(v.Zip(v.Skip(1)).All(p => p.Second >= p.First), "music volume only rises");
        Assert.Equal(0.6f, v[^1], 4);                           // the music channel's own volume at full output
    }

    [Fact]
    public void MusicFollowsTheSettingOnTheNextFrameAndPausesApart()
    {
        var s = EffectsScene.New();
        Assert.True(s.Audio.Music.IsPlaying);
        s.Data.GameSettings.MusicOn = false;
        // Changing the setting does nothing by itself: the manager reads it when a frame runs, so
        // the stop is counted only after the next one.
        Assert.Equal(0, s.Out.MusicStops);
        s.Frames(1);
        Assert.Equal(1, s.Out.MusicStops);
        Assert.False(s.Audio.Music.IsPlaying);
        s.Frames(5);
        Assert.Single(s.Out.MusicStarts);
        s.Data.GameSettings.MusicOn = true;
        s.Frames(1);
        Assert.Equal(2, s.Out.MusicStarts.Count);               // from the start of the clip again

        s.Audio.PauseMusic();
        Assert.True(s.Out.MusicPaused);
        s.Frames(5);
        Assert.Equal(2, s.Out.MusicStarts.Count);               // a paused channel is not restarted
        s.Audio.ResumeMusic();
        Assert.False(s.Out.MusicPaused);
        s.Audio.ChangeMusicPitch(0.5f);
        Assert.Equal(0.5f, s.Out.MusicPitch);

        using var log = new LogCapture("music clip");
        // An index without a clip logs one line and leaves track 0 as the current one.
        s.Audio.PlayMusic(5);
        Assert.Single(log.Lines);
        Assert.Equal(0, s.Audio.CurrentlyPlaying);
    }

    /// <summary>
    /// Lets a test raise the click by hand. It sits on the same object as PlaySoundOnClick, which
    /// reaches it through IButton.
    /// </summary>
    sealed class FakeButton : Component, IButton
    {
        public event Action? Clicked;
        public void Click() => Clicked?.Invoke();
    }

    [Fact]
    public void AButtonWithPlaySoundOnClickClicks()
    {
        var s = EffectsScene.New().AfterFade();
        var button = new GameObject("button").AddComponent<FakeButton>();
        button.AddComponent<PlaySoundOnClick>();
        s.Frames(1);
        button.Click();
        Assert.Equal(AudioClips.EffectClick, Assert.Single(s.Out.OneShots).Clip);
    }
}
