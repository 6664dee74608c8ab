using System.Numerics;

namespace Plorvex.Engine;

/// <summary>
/// Runs frames with a given real delta and no window, for tests and command-line tools. The pointer is
/// driven in world units through the main camera, as a mouse over a 720x1280 window would be.
/// </summary>
public sealed class HeadlessHost
{
    public readonly Scene Scene;
    public float FrameDelta;
    public readonly HeadlessPlatform Platform = new();

    public HeadlessHost(Scene scene, float fps = 60f)
    {
        Scene = scene;
        FrameDelta = 1f / fps;
        EngineLoop.Platform = Platform;
    }

    public void RunFrame() => EngineLoop.Frame(Scene, FrameDelta);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    Vector2 toScreen(Vector2 world) => Camera.Main?.WorldToScreen(world) ?? world;

    public void PointerTo(Vector2 world) => Input.FeedPointerPosition(toScreen(world));
    public void PointerPress(Vector2 world) { PointerTo(world); Input.FeedPointerButton(true); }
    public void PointerRelease() => Input.FeedPointerButton(false);
}
