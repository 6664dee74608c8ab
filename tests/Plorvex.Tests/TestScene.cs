/*
 * Builds the small engine set-up that tests run in: New clears static state and returns a host for
 * a fresh scene, and Box adds colliders. Call New first, because it resets the engine.
 */
using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Tests;

public static class TestScene
{
    /// <summary>A fresh engine: clean statics, a new scene with a main camera at the origin, a headless host.</summary>
    public static HeadlessHost New(float fps = 60f)
    {
        Log.FileEnabled = false;
        EngineLoop.ResetStatics();
        var scene = new Scene();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        Camera.Main = cam;
        cam.SetScreen(720, 1280);
        return new HeadlessHost(scene, fps);
    }

    /// <summary>
    /// Corners are relative to the centre: size (2, 4) gives (-1, -2), (1, -2), (1, 2) and (-1, 2).
    /// Only a dynamic box gets a Rigidbody.
    /// </summary>
    public static GameObject Box(string name, Vector2 position, Vector2 size, bool dynamic)
    {
        var o = new GameObject(name);
        o.Transform.Position = new Vector3(position, 0);
        var col = o.AddComponent<PolygonCollider>();
        Vector2 h = size * 0.5f;
        col.SetPath(0, new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) });
        if (dynamic) o.AddComponent<Rigidbody>();
        return o;
    }
}
