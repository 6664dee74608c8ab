namespace Plorvex.Engine;

/// <summary>
/// Pictures of the window: a request made during a frame is taken by the backend once that frame is
/// drawn (the interface included) and written as a PNG file. Without a window nothing is written and the
/// answer is false.
/// </summary>
public static class Screenshot
{
    sealed class Pending { public string? Path; public Action<bool>? Done; }

    static Pending pending => SceneWorld.Current.Local<Pending>();

    /// <summary>Asks for a picture of this frame at <paramref name="path"/>; <paramref name="done"/> hears whether it was written.</summary>
    public static void Capture(string path, Action<bool>? done = null)
    {
        if (!EngineLoop.Platform.HasWindow) { done?.Invoke(false); return; }
        Pending p = pending;
        p.Path = path;
        p.Done = done;
    }

    /// <summary>For the backend: the picture asked for this frame, if any (the request is taken).</summary>
    public static bool TakeRequest(out string path, out Action<bool>? done)
    {
        Pending p = pending;
        path = p.Path ?? "";
        done = p.Done;
        p.Path = null;
        p.Done = null;
        return path.Length > 0;
    }
}
