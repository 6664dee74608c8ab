namespace Plorvex.Engine;

/// <summary>
/// One frame of the whole engine, shared by the window and the headless host so both give the same
/// results for the same inputs: input, then the scene's frame.
/// </summary>
public static class EngineLoop
{
    public static IPlatform Platform = new HeadlessPlatform();

    public static void Frame(Scene scene, float realDelta)
    {
        Input.BeginFrame();
        scene.RunFrame(realDelta);
    }

    /// <summary>Fresh clocks, input, layers and dispatcher: a new process as far as the engine is concerned.</summary>
    public static void ResetStatics()
    {
        Time.Reset();
        Input.Reset();
        Layers.Reset();
        MainThreadDispatcher.Clear();
        Camera.Main = null;
    }
}
