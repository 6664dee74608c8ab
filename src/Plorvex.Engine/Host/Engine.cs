namespace Plorvex.Engine;

/// <summary>
/// One frame of the whole engine, shared by the window and the headless host so both give the same
/// results for the same inputs: input, then the scene's frame.
/// </summary>
public static class EngineLoop
{
    /// <summary>The current scene's platform (window or headless).</summary>
    public static IPlatform Platform { get => SceneWorld.Current.Platform; set => SceneWorld.Current.Platform = value; }

    public static void Frame(Scene scene, float realDelta)
    {
        scene.World.Input.BeginFrame();
        scene.RunFrame(realDelta);
    }

    /// <summary>
    /// A fresh start on this thread or async flow: the current scene is put away, and the next scene
    /// begins with new clocks, input, layers, queue and services, as in a new process.
    /// </summary>
    public static void ResetStatics() => Scene.Detach();
}
