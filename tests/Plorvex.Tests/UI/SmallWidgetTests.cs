/*
 * Checks the safe area's fitting as plain arithmetic and then through a canvas laid out on a
 * platform with a notch, and steps an image fade frame by frame. The canvas tests start from a
 * fresh headless scene and build their widgets in code, so the expected numbers follow from the
 * sizes and times given here.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;

namespace Plorvex.Tests.UI;

/// <summary>The safe area and the fade, on a bare canvas.</summary>
public class SmallWidgetTests
{
    /// <summary>
    /// In the fourth case a width of 600 at 1:2 allows a height of 1200; the 200 left over are
    /// split evenly, giving y = 100.
    /// </summary>
    [Theory]
    // area, safe, enforce 0.5 -> fitted area
    [InlineData(new[] { 0f, 0, 720, 1280 }, new[] { 0f, 0, 720, 1280 }, false, new[] { 0f, 0, 720, 1280 })]      // the desktop: all of it
    [InlineData(new[] { 0f, 0, 720, 1280 }, new[] { 0f, 40, 720, 1200 }, false, new[] { 0f, 40, 720, 1200 })]    // a notch: cut in height, centre kept
    [InlineData(new[] { 100f, 0, 400, 800 }, new[] { 0f, 0, 720, 1280 }, false, new[] { 100f, 0, 400, 800 })]     // never enlarged
    [InlineData(new[] { 0f, 0, 600, 1400 }, new[] { 0f, 0, 600, 1400 }, true, new[] { 0f, 100, 600, 1200 })]      // too tall a phone: 1:2 at most
    [InlineData(new[] { 0f, 0, 600, 1000 }, new[] { 0f, 0, 600, 1000 }, true, new[] { 0f, 0, 600, 1000 })]        // wide enough already
    public void TheSafeAreaOnlyEverCutsAroundTheCentre(float[] area, float[] safe, bool enforce, float[] expected)
    {
        static UIRect r(float[] v) => new(v[0], v[1], v[2], v[3]);
        Assert.Equal(r(expected), new SafeArea { EnforceMaxAspectRatio = enforce }.Fit(r(area), r(safe)));
    }

    /// <summary>
    /// Takes 60 off both the top and the bottom: a height of 1280 leaves 1160, starting at y = 60.
    /// </summary>
    sealed class NotchedPlatform : IPlatform
    {
        public bool HasWindow => true;
        public void SetTitle(string title) { }
        public void Quit() { }
        public IAudioOutput Audio { get; } = new SilentAudio();
        public UIRect SafeArea(float width, float height) => new(0, 60, width, height - 120);
    }

    [Fact]
    public void ACanvasKeepsItsWidgetsInsideTheSafeArea()
    {
        HeadlessHost host = TestScene.New();
        EngineLoop.Platform = new NotchedPlatform();
        var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
        Widget top = canvas.Root.Add(new Image("Top"));
        top.At(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(100, 100));
        host.RunFrame();
        Assert.Equal(new UIRect(0, 60, 720, 1160), canvas.Column);
        Assert.Equal(60f, top.Rect.Y);
        // Without a safe area the column is the full canvas again, so the next layout puts the top
        // widget back at 0.
        canvas.SafeArea = null;
        canvas.Layout();
        Assert.Equal(0f, top.Rect.Y);
    }

    [Fact]
    public void AFadeWaitsForItsStartShowsTheImageAndEndsOnItsLastColour()
    {
        // Ten frames a second make each frame 0.1 s. After four, (0.4 - 0.25) / 0.4 = 0.375 of the
        // fade is done: red has risen to 0.375 and alpha has fallen to 0.625.
        HeadlessHost host = TestScene.New(fps: 10f);
        var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
        Image image = canvas.Root.Add(new Image("Veil") { Active = false });
        ImageFade fade = canvas.GameObject.AddComponent<ImageFade>();
        (fade.Image, fade.StartTime, fade.Duration, fade.StartColor, fade.EndColor) = (image, 0.25f, 0.4f, Color.Black, Color.White.WithAlpha(0f));
        host.RunFrames(2);   // 0.2 s
        Assert.False(image.Active);
        host.RunFrames(2);   // 0.4 s: 3/8 of the way
        Assert.True(image.Active);
        Assert.Equal(0.375f, image.Color.R, 3);
        Assert.Equal(0.625f, image.Color.A, 3);
        // Now at 0.8 s, past the end at 0.65 s: the colour must be exactly the last one, and the
        // fade switches itself off.
        host.RunFrames(4);
        Assert.Equal(Color.White.WithAlpha(0f), image.Color);
        Assert.False(fade.Enabled);
    }
}
